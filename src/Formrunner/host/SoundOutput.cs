/*
 * Takes audio sources and a notice writer; its empty bodies keep nothing.
 */
using Formrunner.Platform;
namespace Formrunner.Host;
public sealed class SoundOutput : IDisposable
{
    public SoundOutput(TextWriter notices) { }
    public void Sync(List<AudioSource> sources) { }
    public void Dispose() { }
}
