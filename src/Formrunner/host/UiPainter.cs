/*
 * Accepts fonts, textures, a world and canvases; its bodies are empty and draw nothing.
 */
using Formrunner.Platform;
namespace Formrunner.Host;
public sealed class UiPainter : IDisposable
{
    public UiPainter(FontBook fonts, TextureCache textures) { }
    public void RegisterTexts(World world) { }
    public void Draw(List<Canvas> canvases, int width, int height) { }
    public void Dispose() { }
}
