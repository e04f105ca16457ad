namespace Formrunner.Host;

/// <summary>Where the time of a frame went: the engine's update, and the host's drawing.</summary>
public sealed class HostTimings
{
    public long Frames;
    public double EngineSeconds;
    public double DrawSeconds;
    public double LastEngineSeconds;
    public double LastDrawSeconds;
    /// <summary>The drawing half split: the 3D view, the UI, and handing the frame over (EndDrawing, vsync).</summary>
    public double SceneSeconds;
    public double UiSeconds;
    public double PresentSeconds;
    /// <summary>Managed bytes allocated on the main thread by each half, all frames so far.</summary>
    public long EngineAllocatedBytes;
    public long DrawAllocatedBytes;
    /// <summary>The engine's share of all frame work so far, 0..1.</summary>
    public double EngineShare => EngineSeconds + DrawSeconds <= 0 ? 0 : EngineSeconds / (EngineSeconds + DrawSeconds);
}
