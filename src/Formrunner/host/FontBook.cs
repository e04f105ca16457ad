namespace Formrunner.Host;
public sealed class FontBook : IDisposable
{
    public FontBook(TextWriter notices) { }
    public static void RequireCodepoints(string text) { }
    public void Load() { }
    public void Dispose() { }
}
