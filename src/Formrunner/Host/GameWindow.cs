using Formrunner.Platform;
using Formrunner.Game;
using Formrunner.Game.Audio.Synth;
using Raylib_cs;

namespace Formrunner.Host;

/// <summary>
/// The window's lifetime: opened (the world built meanwhile), the frames run until it is closed,
/// then everything freed and the window closed.
/// </summary>
public static class GameWindow
{
    public const string Title = "Formrunner";

    /// <summary>
    /// Runs the game in a window until it is closed. Returns the exit code: 0 when closed,
    /// 2 when there is no display (said in one line on <paramref name="settings"/>.Notices).
    /// </summary>
    public static int Run(HostSettings settings, IWorlds worlds, Func<World> createWorld, IWindowDriver? probe = null)
    {
        // The world builds (sounds synthesized, the level read and laid out) while the window
        // opens: it touches no GL, and the first frame comes that much sooner. The long sound
        // loops are left until after the first frame. The fonts are found and their glyphs
        // rasterized meanwhile too; only their upload waits for the window.
        var flags = WindowFlags(settings, probe);
        var compiledElsewhere = PipelineHelpers.StartIfCold(settings, flags);
        StartupCompileCache.Start();
        SoundLibrary.RenderLongClipsLater();
        var making = Task.Run(createWorld);
        worlds.Fonts.PrepareAhead(settings.Marks);
        ClickEvents.PrepareAhead();
        using (var display = DisplayProbe.Hold(out var why))
        {
            if (why != null)
            {
                settings.Notices.WriteLine($"formrunner: {why}");
                return 2;
            }
            settings.Marks.Mark("display checked");
            Open(settings.Width, settings.Height, flags);
            settings.Marks.Mark("window open");
        }
        if (!Raylib.IsWindowReady())
        {
            settings.Notices.WriteLine("formrunner: no display: the window could not be opened");
            return 2;
        }
        int exit = 0;
        bool quit = false;
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; quit = true; };
        Console.CancelKeyPress += onCancel;
        try
        {
            Raylib.SetWindowMinSize(HostSettings.MinWidth, HostSettings.MinHeight);
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's pause
            Raylib.SetTargetFPS(0);
            ClickEvents.Hook(settings.Notices);
            // The speakers open on another thread meanwhile: it touches no GL.
            var opening = Task.Run(() => new SoundOutput(settings.Notices));
            var fonts = worlds.Fonts.TakeAhead(settings.Notices) ?? new FontBook(settings.Notices, worlds.Fonts);
            fonts.Load(); // every codepoint the game registered up front
            settings.Marks.Mark("fonts loaded");
            // The scene's programs are compiled and their pipelines warmed while the world is still
            // being made; the host takes the renderer.
            var scene = new SceneRenderer(new MeshCache(), new TextureCache());
            World world;
            try
            {
                WarmUp(scene, fonts, () => making.IsCompleted, settings.Marks, last: compiledElsewhere);
                world = making.GetAwaiter().GetResult();
            }
            catch
            {
                DisposeScene(scene);
                fonts.Dispose();
                opening.GetAwaiter().GetResult().Dispose();
                throw;
            }
            settings.Marks.Mark("world made");
            var host = new GameHost(world, worlds, settings.EffectsSeed, settings.Notices, fonts, scene);
            settings.Marks.Mark("host made");
            host.Marks = settings.Marks;
            SetIcon(worlds, settings.Notices);
            FramePacer? pacer = null;
            try
            {
                host.OpenSound(opening.GetAwaiter().GetResult());
                settings.Marks.Mark("sound open");
                host.SyncScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                host.PrepareFonts();
                settings.Marks.Mark("world's texts registered");
                // --fullscreen or the player's preference starts in full screen; a later change
                // of the preference (the pause menu) switches it.
                bool preference = worlds.WantsFullscreen(world);
                bool fullscreen = settings.Fullscreen || preference;
                if (fullscreen) Raylib.ToggleBorderlessWindowed();
                probe?.Begin(host);
                // A driver (the benches, the window tests) runs as fast as it can.
                pacer = probe == null ? new FramePacer(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())) : null;
                bool vsync = settings.VSync && probe == null;
                bool paceDetail = ProgramEnvironment.Current.BenchDetail;
                bool first = true;
                // A driver sees each frame once it is drawn, before the next one is made.
                Func<bool>? drawn = probe == null ? null : () => probe.Step(host);
                while (!quit && !Raylib.WindowShouldClose() && !world.QuitRequested)
                {
                    if (pacer != null) vsync = Pace(pacer, settings, worlds, world, vsync);
                    bool go = host.WindowFrame(drawn);
                    if (pacer != null)
                    {
                        pacer.Presented(FramePacer.Now());
                        FramePacer.Sleep(pacer.WaitFor(FramePacer.Now()));
                        pacer.Resumed(FramePacer.Now());
                        if (paceDetail && host.Timings.Frames % 600 == 0) settings.Notices.WriteLine("formrunner: " + pacer.Summary());
                    }
                    if (first)
                    {
                        // The long loops left for later: rendered now, a voice that waits for one starts when it is there.
                        first = false;
                        RenderLaterClips(settings.Notices);
                        PipelineHelpers.MarkWarm();
                    }
                    if (!go) break;
                    bool now = worlds.WantsFullscreen(world);
                    if (now == preference) continue;
                    preference = now;
                    if (now != fullscreen) { Raylib.ToggleBorderlessWindowed(); fullscreen = now; }
                }
            }
            finally
            {
                probe?.BeforeDispose(host);
                host.Dispose();
            }
            if (pacer != null && ProgramEnvironment.Current.BenchDetail) settings.Notices.WriteLine("formrunner: " + pacer.Summary());
            probe?.Finish(host);
        }
        catch (Exception e)
        {
            settings.Notices.WriteLine($"formrunner: {e.Message}");
            exit = 1;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            ClickEvents.Unhook();
            Raylib.CloseWindow();
        }
        return exit;
    }

    /// <summary>
    /// Compiles the pipelines of the first frame's draws (the scene's and the UI's), the likeliest
    /// first, until <paramref name="enough"/> says so (the window: once the world is made; what is
    /// left then waits for the frames that need it). <paramref name="only"/> names the steps to take
    /// and their order, all when null; the steps named in <paramref name="last"/> are taken after the others.
    /// </summary>
    internal static void WarmUp(SceneRenderer scene, FontBook fonts, Func<bool> enough, StartupMarks? marks,
        IReadOnlyList<string>? only = null, IReadOnlySet<string>? last = null)
    {
        using var ui = new UiPainter(fonts, scene.Textures);
        var steps = scene.WarmUpSteps(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).ToList();
        steps.Insert(SceneRenderer.FirstFrameSteps, (UiStep, ui.WarmUp));
        var byName = steps.ToDictionary(s => s.Name, s => s.Draw, StringComparer.Ordinal);
        bool drew = false;
        foreach (var name in WarmUpOrder(steps.Select(s => s.Name), only, last))
        {
            var draw = byName[name];
            if (enough()) break;
            draw();
            drew = true;
            marks?.Mark($"{name} pipelines compiled");
        }
        if (drew) Raylib.ClearBackground(Raylib_cs.Color.Black);
    }

    /// <summary>The UI's warm-up step, among the scene's.</summary>
    internal const string UiStep = "UI";

    /// <summary>
    /// The steps a warm-up takes, in order: <paramref name="only"/>'s in its order (those that are steps),
    /// else all of <paramref name="names"/>; then those in <paramref name="last"/> moved to the end.
    /// </summary>
    internal static List<string> WarmUpOrder(IEnumerable<string> names, IReadOnlyList<string>? only, IReadOnlySet<string>? last)
    {
        var order = names.ToList();
        if (only != null) order = [.. only.Where(order.Contains)];
        if (last != null) order = [.. order.Where(n => !last.Contains(n)), .. order.Where(last.Contains)];
        return order;
    }

    internal static void DisposeScene(SceneRenderer scene)
    {
        scene.Dispose();
        scene.Textures.Dispose();
        scene.Meshes.Dispose();
    }

    /// <summary>Gives the window the game's icon; the window manager copies the pixels.</summary>
    private static unsafe void SetIcon(IWorlds worlds, TextWriter notices)
    {
        Sprite icon;
        try { if (worlds.Icon() is not { } made) return; icon = made; }
        catch (Exception e) { notices.WriteLine($"formrunner: no window icon: {e.Message}"); return; }
        fixed (byte* px = icon.Pixels)
        {
            var image = new Image { Data = px, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    /// <summary>Sets the pacer's limit from the command line or the player's preference, and vsync to match; returns whether vsync is on.</summary>
    private static bool Pace(FramePacer pacer, HostSettings settings, IWorlds worlds, World world, bool vsync)
    {
        pacer.SetLimit(settings.FrameLimit ?? worlds.WantsFrameLimit(world));
        bool want = settings.VSync && pacer.WantsVsync;
        if (want == vsync) return vsync;
        if (want) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        return want;
    }

    /// <summary>Renders the sound clips left for after the first frame on another thread; a failure is said, and those clips stay silent.</summary>
    private static void RenderLaterClips(TextWriter notices) => Task.Run(() =>
    {
        try { SoundLibrary.PrepareSharedLater(); }
        catch (Exception e) { notices.WriteLine($"formrunner: the music could not be made: {e.Message}"); }
    });

    private static ConfigFlags WindowFlags(HostSettings settings, IWindowDriver? probe)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (settings.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (settings.VSync && probe == null) flags |= ConfigFlags.VSyncHint;
        if (settings.Hidden || (probe != null && probe.HiddenWindow)) flags |= ConfigFlags.HiddenWindow;
        if (probe != null && probe.RunsMinimized) flags |= ConfigFlags.AlwaysRunWindow;
        return flags;
    }

    internal static void Open(int width, int height, ConfigFlags flags)
    {
        Raylib.SetTraceLogLevel(RaylibLogLevel());
        Raylib.SetConfigFlags(flags);
        SoftwareGl.ChooseRasterThreads(width, height);
        Raylib.InitWindow(width, height, Title);
        // A software rasterizer pays four times the fill for multisampling: keep it single-sampled.
        if ((flags & ConfigFlags.Msaa4xHint) != 0 && SoftwareGl.IsSoftware(SoftwareGl.Renderer())) SoftwareGl.DisableMultisample();
    }

    /// <summary>raylib's own log, errors only unless FORMRUNNER_RAYLIB_LOG asks for more (info, warning).</summary>
    private static TraceLogLevel RaylibLogLevel() => ProgramEnvironment.Current.RaylibLog switch
    {
        "info" => TraceLogLevel.Info,
        "warning" => TraceLogLevel.Warning,
        _ => TraceLogLevel.Error,
    };
}
