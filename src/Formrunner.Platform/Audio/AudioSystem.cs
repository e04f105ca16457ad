namespace Formrunner.Platform;

/// <summary>Keeps the audio sources' playback in game time; the host mirrors it to speakers.</summary>
public sealed class AudioSystem
{
    private readonly World _world;
    internal AudioSystem(World world) => _world = world;
    internal void Advance(float dt) { }
}
