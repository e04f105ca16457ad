namespace Formrunner.Host;

/// <summary>Something that runs the window instead of a player: told of the host, then asked after every frame whether to go on.</summary>
public interface IWindowDriver
{
    /// <summary>Opens the window hidden (and never waits for vsync).</summary>
    bool HiddenWindow { get; }
    /// <summary>Keeps the frames coming while the window is minimized (raylib otherwise waits for it to come back).</summary>
    bool RunsMinimized => false;
    /// <summary>Once, after the host is made and before the first frame.</summary>
    void Begin(GameHost host);
    /// <summary>After each frame has been drawn and handed to the GL, before the next is made (it is shown after); false closes the window.</summary>
    bool Step(GameHost host);
    /// <summary>Before the host frees its caches.</summary>
    void BeforeDispose(GameHost host);
    /// <summary>After the host has freed everything.</summary>
    void Finish(GameHost host);
}
