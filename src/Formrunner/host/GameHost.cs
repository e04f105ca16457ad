using System.Diagnostics;
using Formrunner.Game.Audio.Synth;
using Formrunner.Platform;
using Raylib_cs;
using Formrunner.Game;

namespace Formrunner.Host;

/// <summary>What a shot draws: the game advanced to a time, written as a PNG.</summary>
public sealed class ShotRequest
{
    public int Width = HostSettings.DefaultWidth;
    public int Height = HostSettings.DefaultHeight;
    /// <summary>Game time after the main scene loads at which the picture is taken.</summary>
    public double Time;
    public string OutPath = "shot.png";
    /// <summary>Presses the pause key once the time is reached and draws the paused frame.</summary>
    public bool Pause;
    public float FrameTime = 1f / 60f;
    /// <summary>Called before every frame (a bot taps here).</summary>
    public Action<World>? BeforeFrame;
    /// <summary>Called once the time is reached, before one last frame and the picture.</summary>
    public Action<World>? BeforePicture;
    public int EffectsSeed = 12345;
    public required TextWriter Notices;
}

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

/// <summary>
/// The window, the drawing and the speakers around one world. Each frame: read input, run the
/// world's frame, then draw it; the two halves are timed apart. All GPU and sound resources
/// are made once in caches and freed once when the host is disposed.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const string Title = "Formrunner";

    private readonly World _world;
    private readonly TextWriter _notices;
    private readonly SceneGather _scene = new();
    private readonly InputReader _input = new();
    private readonly PadReader _pads = new();
    private readonly ParticleSimulation _particles;
    private readonly CameraShake _shake;
    private bool _firstFrame = true;
    private bool _disposed;
    private readonly BatchRing _batch;

    public MeshCache Meshes { get; } = new();
    public TextureCache Textures { get; } = new();
    public SceneRenderer Renderer { get; }
    public FontBook Fonts { get; }
    public UiPainter Ui { get; }
    public SoundOutput? Sound { get; private set; }
    public HostTimings Timings { get; } = new();
    /// <summary>The recorded rays drawn over the scene (F3, or FORMRUNNER_SHOW_RAYS=1 from the start).</summary>
    public bool ShowRays { get; set; } = ProgramEnvironment.Current.ShowRays;

    /// <summary>Builds the host around a world; the window (or hidden window) must be open.</summary>
    public GameHost(World world, IWorlds worlds, int effectsSeed, TextWriter notices) : this(world, worlds, effectsSeed, notices, null) { }

    /// <summary>Builds the host with fonts loaded beforehand (the host frees them), or new ones.</summary>
    public GameHost(World world, IWorlds worlds, int effectsSeed, TextWriter notices, FontBook? fonts)
    {
        _world = world;
        Worlds = worlds;
        _notices = notices;
        _particles = new ParticleSimulation(effectsSeed);
        _shake = new CameraShake(effectsSeed + 1);
        _batch = new BatchRing();
        Renderer = new SceneRenderer(Meshes, Textures);
        if (!Renderer.ShaderCompiled) notices.WriteLine("formrunner: the lighting shader did not compile; drawing unlit");
        Fonts = fonts ?? new FontBook(notices);
        Ui = new UiPainter(Fonts, Textures);
        world.Haptics.Pulse += OnHaptic;
    }

    public World World => _world;
    /// <summary>Where the world came from, and the game's session behind it.</summary>
    public IWorlds Worlds { get; }

    /// <summary>Called in each window frame after the input is read, before the world's frame (a bot taps here).</summary>
    public Action<World>? BeforeFrame { get; set; }
    /// <summary>Called in each window frame before the input is read: a bot that clicks as a person does queues its clicks here.</summary>
    public Action<World>? BeforeInput { get; set; }
    /// <summary>The game time of the last window frame.</summary>
    public float LastFrameTime { get; private set; }
    /// <summary>Game time per window frame; 0: the real time between frames.</summary>
    public float FixedFrameTime { get; set; }
    /// <summary>Stands in for the window's focus when set (tests: X without a window manager never moves it).</summary>
    public bool? FocusOverride { get; set; }
    /// <summary>Whether the window had the focus at the last frame; held keys and the pointer are let go when it goes.</summary>
    public bool Focused { get; private set; } = true;
    public int FocusChanges { get; private set; }
    public ParticleSimulation Particles => _particles;
    public PadReader Pads => _pads;
    public SceneGather Scene => _scene;

    /// <summary>Shows a haptic pulse as a camera shake, unless the player switched shaking off.</summary>
    public void OnHaptic(HapticKind kind)
    {
        if (_world.ReducedMotion) return;
        if (Worlds.WantsShake(_world)) _shake.Pulse(kind);
    }

    /// <summary>Opens the speakers (window runs only; shots are silent).</summary>
    public void OpenSound() => Sound ??= new SoundOutput(_notices);

    /// <summary>Loads the fonts for every text in the world now and every codepoint registered.</summary>
    public void PrepareFonts()
    {
        Ui.RegisterTexts(_world);
        Fonts.Load();
    }

    // ---- the window --------------------------------------------------------------------

    /// <summary>
    /// Runs the game in a window until it is closed. Returns the exit code: 0 when closed,
    /// 2 when there is no display (said in one line on <paramref name="settings"/>.Notices).
    /// </summary>
    public static int RunWindow(HostSettings settings, IWorlds worlds, Func<World> createWorld, IWindowDriver? probe = null)
    {
        // The world builds (sounds synthesized, the level read and laid out) while the window
        // opens: it touches no GL, and the first frame comes that much sooner. The long sound
        // loops are left until after the first frame. The fonts are found and their glyphs
        // rasterized meanwhile too; only their upload waits for the window.
        StartJitProfile();
        SoundLibrary.RenderLongClipsLater();
        var making = Task.Run(createWorld);
        FontBook.PrepareAhead();
        ClickEvents.PrepareAhead();
        using (var display = DisplayProbe.Hold(out var why))
        {
            if (why != null)
            {
                settings.Notices.WriteLine($"formrunner: {why}");
                return 2;
            }
            StartupMark("display checked");
            OpenWindow(settings.Width, settings.Height, WindowFlags(settings, probe));
            StartupMark("window open");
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
            var fonts = FontBook.TakeAhead(settings.Notices) ?? new FontBook(settings.Notices);
            fonts.Load(); // every codepoint the game registered up front
            StartupMark("fonts loaded");
            World world;
            try { world = making.GetAwaiter().GetResult(); }
            catch { fonts.Dispose(); throw; }
            StartupMark("world made");
            var host = new GameHost(world, worlds, settings.EffectsSeed, settings.Notices, fonts);
            StartupMark("host made");
            SetIcon(worlds, settings.Notices);
            FramePacer? pacer = null;
            try
            {
                host.OpenSound();
                StartupMark("sound open");
                host.SyncScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                host.PrepareFonts();
                StartupMark("world's texts registered");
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
                while (!quit && !Raylib.WindowShouldClose() && !world.QuitRequested)
                {
                    if (pacer != null) vsync = Pace(pacer, settings, worlds, world, vsync);
                    host.WindowFrame();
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
                    }
                    if (probe != null && !probe.Step(host)) break;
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

    /// <summary>
    /// Start-up is mostly first-time code: the runtime records which methods it compiled and, on the
    /// next start, compiles them ahead on spare cores. The record lives in the user's cache folder;
    /// without one the window starts all the same.
    /// </summary>
    private static void StartJitProfile()
    {
        try
        {
            var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(cache) || !Path.IsPathRooted(cache))
                cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            var folder = Path.Combine(cache, "formrunner");
            Directory.CreateDirectory(folder);
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile("window.jit");
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>One frame of the window: input, the world's frame, drawing, present.</summary>
    public void WindowFrame()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // The first frame's time includes loading; it is not game time.
        float dt = FixedFrameTime > 0f ? FixedFrameTime
            : _firstFrame ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, World.MaxFrameTime);
        _firstFrame = false;
        LastFrameTime = dt;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        bool focused = FocusOverride ?? Raylib.IsWindowFocused();
        if (focused != Focused)
        {
            Focused = focused;
            FocusChanges++;
        }
        BeforeInput?.Invoke(_world);
        _input.Read(_world.Input, h, focused);
        _pads.Read(_world.Input, focused);
        if (_input.DebugTogglePressed) ShowRays = !ShowRays;
        BeforeFrame?.Invoke(_world);
        SyncScreen(w, h);
        _world.Frame(dt);
        long t1 = Stopwatch.GetTimestamp();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        AfterFrame(dt);
        Sound?.Sync(_world.Audio);
        Raylib.BeginDrawing();
        DrawFrame(w, h);
        long tp = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long t2 = Stopwatch.GetTimestamp();
        Timings.PresentSeconds += (t2 - tp) / (double)Stopwatch.Frequency;
        Timings.EngineAllocatedBytes += a1 - a0;
        Timings.DrawAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - a1;
        Account(t0, t1, t2);
    }

    // ---- the shot ----------------------------------------------------------------------

    /// <summary>
    /// Advances a fresh world with the fixed frame time to the requested game time and writes
    /// that frame as a PNG. Returns 0, 1 on failure, 2 when there is no display.
    /// </summary>
    public static int RunShot(ShotRequest req, IWorlds worlds, Func<World> createWorld)
    {
        using (var display = DisplayProbe.Hold(out var why))
        {
            if (why != null)
            {
                req.Notices.WriteLine($"formrunner: {why}");
                return 2;
            }
            OpenWindow(req.Width, req.Height, ConfigFlags.HiddenWindow);
        }
        if (!Raylib.IsWindowReady())
        {
            req.Notices.WriteLine("formrunner: no display: the window could not be opened");
            return 2;
        }
        try
        {
            var world = createWorld();
            using var host = new GameHost(world, worlds, req.EffectsSeed, req.Notices);
            host.SyncScreen(req.Width, req.Height);
            host.AdvanceTo(req.Time, req.FrameTime, req.BeforeFrame);
            if (req.BeforePicture != null)
            {
                req.BeforePicture(world);
                host.StepHeadless(req.FrameTime, null);
            }
            if (req.Pause)
            {
                world.Input.PressKey(Key.Escape);
                host.StepHeadless(req.FrameTime, req.BeforeFrame);
            }
            host.PrepareFonts();
            host.WritePng(req.OutPath, req.Width, req.Height);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            req.Notices.WriteLine($"formrunner: shot: {req.OutPath} not written: {SafeFile.OneLine(e.Message)}");
            return 1;
        }
        catch (Exception e)
        {
            req.Notices.WriteLine($"formrunner: shot failed: {SafeFile.OneLine(e.Message)}");
            return 1;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Runs fixed frames until the world's time reaches <paramref name="time"/>.</summary>
    public void AdvanceTo(double time, float frameTime, Action<World>? beforeFrame)
    {
        double end = _world.Time.Now + time - 1e-9;
        while (_world.Time.Now < end) StepHeadless(frameTime, beforeFrame);
    }

    /// <summary>One fixed frame without drawing; host effects advance as they would on screen.</summary>
    public void StepHeadless(float frameTime, Action<World>? beforeFrame)
    {
        beforeFrame?.Invoke(_world);
        long t0 = Stopwatch.GetTimestamp();
        _world.Frame(frameTime);
        long t1 = Stopwatch.GetTimestamp();
        AfterFrame(frameTime);
        Account(t0, t1, Stopwatch.GetTimestamp());
    }

    /// <summary>Draws the current state into an off-screen target and writes it as a PNG (RGB), whole or not at all.</summary>
    public void WritePng(string path, int width, int height)
    {
        var full = Path.GetFullPath(path);
        var target = Raylib.LoadRenderTexture(width, height);
        byte[] png;
        try
        {
            _scene.Collect(_world);
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(target);
            // Twice: the picture is the second, a steady frame, with the UI's cached layers in use.
            DrawFrame(width, height);
            DrawFrame(width, height);
            Raylib.EndTextureMode();
            Raylib.EndDrawing();
            var img = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref img);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            png = EncodePng(img);
            Raylib.UnloadImage(img);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
        // Encoded in memory, so the file is written and checked the one careful way.
        SafeFile.WriteAtomically(full, png);
    }

    private static unsafe byte[] EncodePng(Image img)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
        if (data == null || size <= 0) throw new IOException("the picture could not be encoded as PNG");
        try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
        finally { Raylib.MemFree(data); }
    }

    // ---- shared ------------------------------------------------------------------------

    private static ConfigFlags WindowFlags(HostSettings settings, IWindowDriver? probe)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (settings.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (settings.VSync && probe == null) flags |= ConfigFlags.VSyncHint;
        if (settings.Hidden || (probe != null && probe.HiddenWindow)) flags |= ConfigFlags.HiddenWindow;
        if (probe != null && probe.RunsMinimized) flags |= ConfigFlags.AlwaysRunWindow;
        return flags;
    }

    private static void OpenWindow(int width, int height, ConfigFlags flags)
    {
        Raylib.SetTraceLogLevel(RaylibLogLevel());
        Raylib.SetConfigFlags(flags);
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

    /// <summary>The canvas and the cameras follow the window (a camera's aspect reads the screen unless fixed).</summary>
    public void SyncScreen(int width, int height)
    {
        _world.Screen.Width = width;
        _world.Screen.Height = height;
    }

    private void AfterFrame(float dt)
    {
        _scene.Collect(_world);
        _particles.Update(_scene.Effects, dt);
        var cam = _scene.Camera;
        _shake.Update(dt, cam != null ? cam.Transform.Rotation : System.Numerics.Quaternion.Identity);
    }

    /// <summary>Draws the 3D view and the UI over it into the current target.</summary>
    public void DrawFrame(int width, int height)
    {
        long a = Stopwatch.GetTimestamp();
        if (!SkipScene) Renderer.Draw(_scene, _particles, _world.Rendering.Debris, ShowRays ? _world.Log : null, width, height, _shake.Offset, _shake.Roll);
        Rlgl.DrawRenderBatchActive();
        if (FinishParts) SoftwareGl.Finish();
        long b = Stopwatch.GetTimestamp();
        if (!SkipUi) Ui.Draw(_world, height);
        if (FinishParts) { Rlgl.DrawRenderBatchActive(); SoftwareGl.Finish(); }
        long c = Stopwatch.GetTimestamp();
        Timings.SceneSeconds += (b - a) / (double)Stopwatch.Frequency;
        Timings.UiSeconds += (c - b) / (double)Stopwatch.Frequency;
        Meshes.EndFrame();
        Textures.EndFrame();
    }

    /// <summary>FORMRUNNER_PROFILE=finish waits for the GPU after each part, so the probe's per-part times hold their own drawing.</summary>
    private static readonly string Profile = ProgramEnvironment.Current.Profile;
    private static readonly bool FinishParts = Profile.Contains("finish");
    private static readonly bool SkipScene = Profile.Contains("noscene");
    private static readonly bool SkipUi = Profile.Contains("noui");

    internal static void StartupMark(string what)
    {
        if (!ProgramEnvironment.Current.BenchDetail) return;
        Console.Error.WriteLine($"{(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms: {what}");
    }

    private void Account(long t0, long t1, long t2)
    {
        double f = Stopwatch.Frequency;
        Timings.Frames++;
        Timings.LastEngineSeconds = (t1 - t0) / f;
        Timings.LastDrawSeconds = (t2 - t1) / f;
        Timings.EngineSeconds += Timings.LastEngineSeconds;
        Timings.DrawSeconds += Timings.LastDrawSeconds;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Haptics.Pulse -= OnHaptic;
        Sound?.Dispose();
        Ui.Dispose();
        Fonts.Dispose();
        Renderer.Dispose();
        _batch.Dispose();
        Textures.Dispose();
        Meshes.Dispose();
    }
}
