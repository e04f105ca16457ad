using Formrunner.Platform;
using System.Diagnostics;
using Raylib_cs;
using Formrunner.Game;

namespace Formrunner.Host;

/// <summary>
/// The window, the drawing and the speakers around one world. Each frame: read input, run the
/// world's frame, then draw it; the two halves are timed apart. All GPU and sound resources
/// are made once in caches and freed once when the host is disposed.
/// </summary>
public sealed class GameHost : IDisposable
{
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

    public MeshCache Meshes { get; }
    public TextureCache Textures { get; }
    public SceneRenderer Renderer { get; }
    public FontBook Fonts { get; }
    public UiPainter Ui { get; }
    public SoundOutput? Sound { get; private set; }
    public HostTimings Timings { get; } = new();
    /// <summary>The recorded rays drawn over the scene (F3, or FORMRUNNER_SHOW_RAYS=1 from the start).</summary>
    public bool ShowRays { get; set; } = ProgramEnvironment.Current.ShowRays;

    /// <summary>Builds the host around a world; the window (or hidden window) must be open.</summary>
    public GameHost(World world, IWorlds worlds, int effectsSeed, TextWriter notices) : this(world, worlds, effectsSeed, notices, null) { }

    /// <summary>
    /// Builds the host with fonts loaded beforehand and a scene renderer made and warmed up beforehand
    /// (the host frees both, and the renderer's caches), or new ones.
    /// </summary>
    public GameHost(World world, IWorlds worlds, int effectsSeed, TextWriter notices, FontBook? fonts, SceneRenderer? renderer = null)
    {
        _world = world;
        Worlds = worlds;
        _notices = notices;
        _particles = new ParticleSimulation(effectsSeed);
        _shake = new CameraShake(effectsSeed + 1);
        _batch = new BatchRing();
        Meshes = renderer?.Meshes ?? new MeshCache();
        Textures = renderer?.Textures ?? new TextureCache();
        Renderer = renderer ?? new SceneRenderer(Meshes, Textures);
        if (!Renderer.ShaderCompiled) notices.WriteLine("formrunner: the lighting shader did not compile; drawing unlit");
        Fonts = fonts ?? new FontBook(notices, worlds.Fonts);
        Ui = new UiPainter(Fonts, Textures);
        Renderer.Cover = Ui;
        world.Haptics.Pulse += OnHaptic;
    }

    public World World => _world;
    /// <summary>Where the world came from, and the game's session behind it.</summary>
    public IWorlds Worlds { get; }

    /// <summary>Called in each window frame after the input is read, before the world's frame (a bot taps here).</summary>
    public Action<World>? BeforeFrame { get; set; }
    /// <summary>Called in each window frame before the input is read: a bot that clicks as a person does queues its clicks here.</summary>
    public Action<World>? BeforeInput { get; set; }
    /// <summary>Where the first frame's steps are marked (the start-up detail), if anywhere.</summary>
    public StartupMarks? Marks { get; set; }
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

    /// <summary>Takes speakers opened beforehand (the host closes them).</summary>
    public void OpenSound(SoundOutput opened)
    {
        if (Sound != null && Sound != opened) throw new InvalidOperationException("the host's sound is open already");
        Sound = opened;
    }

    /// <summary>Loads the fonts for every text in the world now and every codepoint registered.</summary>
    public void PrepareFonts()
    {
        Ui.RegisterTexts(_world);
        Fonts.Load();
    }

    // The next frame's input, world frame and scene, made before this frame is shown.
    private bool _ahead;
    private int _aheadWidth, _aheadHeight;
    private long _steppedAt;

    /// <summary>
    /// One frame of the window: the frame made ready is drawn and handed to the GL, then the next
    /// one's input is read, its world frame run and its scene prepared, and then this one is shown.
    /// PERF: a software GL shades the frame on its own threads after it is handed over and the swap
    /// waits for them; the next frame's work fills that wait. <paramref name="drawn"/> is told once
    /// the frame is drawn, before the next one is made (false: there is no next one).
    /// </summary>
    public bool WindowFrame(Func<bool>? drawn = null)
    {
        if (!_ahead) Step();
        _ahead = false;
        bool first = _firstFrame;
        _firstFrame = false;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // Made for another size (the window changed after the step): the view is made again.
        if (w != _aheadWidth || h != _aheadHeight)
        {
            SyncScreen(w, h);
            PrepareScene(w, h);
        }
        Raylib.BeginDrawing();
        DrawPrepared(w, h, first);
        long tp = Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        Renderer.HandOver();
        Raylib.PollInputEvents();
        long td = Stopwatch.GetTimestamp();
        long ad = GC.GetAllocatedBytesForCurrentThread();
        bool go = drawn?.Invoke() ?? true;
        long driverBytes = GC.GetAllocatedBytesForCurrentThread() - ad;
        long driver = Stopwatch.GetTimestamp() - td;
        double engine = 0;
        long engineBytes = 0;
        if (go)
        {
            long before = Timings.EngineAllocatedBytes;
            Step();
            engine = Timings.LastEngineSeconds;
            engineBytes = Timings.EngineAllocatedBytes - before;
        }
        long ts = Stopwatch.GetTimestamp();
        Raylib.SwapScreenBuffer();
        if (first) Marks?.Mark("first frame: presented");
        long t2 = Stopwatch.GetTimestamp();
        double f = Stopwatch.Frequency;
        Timings.PresentSeconds += (td - tp + t2 - ts) / f;
        Timings.DrawAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - a0 - driverBytes - engineBytes;
        Timings.Frames++;
        Timings.LastDrawSeconds = Math.Max(0, (t2 - t0 - driver) / f - engine);
        Timings.DrawSeconds += Timings.LastDrawSeconds;
        return go;
    }

    // A window frame's input and world frame, then its scene made ready to draw.
    private void Step()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        long now = Stopwatch.GetTimestamp();
        // The first frame's time includes loading; it is not game time.
        float dt = FixedFrameTime > 0f ? FixedFrameTime
            : _steppedAt == 0 ? 1f / 60f : Math.Clamp((float)((now - _steppedAt) / (double)Stopwatch.Frequency), 0f, World.MaxFrameTime);
        bool first = _steppedAt == 0;
        _steppedAt = now;
        LastFrameTime = dt;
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
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        _world.Frame(dt);
        long t1 = Stopwatch.GetTimestamp();
        Timings.EngineAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
        Timings.LastEngineSeconds = (t1 - t0) / (double)Stopwatch.Frequency;
        Timings.EngineSeconds += Timings.LastEngineSeconds;
        AfterFrame(dt);
        Sound?.Sync(_world.Audio);
        if (first) Marks?.Mark("first frame: world's frame run");
        PrepareScene(w, h);
        _ahead = true;
    }

    private void PrepareScene(int width, int height)
    {
        _aheadWidth = width;
        _aheadHeight = height;
        if (DrawProfile.SkipScene) return;
        long a = Stopwatch.GetTimestamp();
        Renderer.Prepare(_scene, _world.Rendering.Debris, width, height, _shake.Offset, _shake.Roll);
        Timings.SceneSeconds += (Stopwatch.GetTimestamp() - a) / (double)Stopwatch.Frequency;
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
        _ahead = false; // a frame made ready before would show the world as it was
        beforeFrame?.Invoke(_world);
        long t0 = Stopwatch.GetTimestamp();
        _world.Frame(frameTime);
        long t1 = Stopwatch.GetTimestamp();
        AfterFrame(frameTime);
        Account(t0, t1, Stopwatch.GetTimestamp());
    }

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

    /// <summary>Draws the 3D view and the UI over it into the current target, the scene as it stands.</summary>
    public void DrawFrame(int width, int height)
    {
        PrepareScene(width, height);
        DrawPrepared(width, height, false);
    }

    private void DrawPrepared(int width, int height, bool marked)
    {
        long a = Stopwatch.GetTimestamp();
        // The UI's cached layers are repainted before the scene: reading one back then waits for it alone.
        if (!DrawProfile.SkipUi) Ui.Prepare(_world, height);
        if (!DrawProfile.SkipScene) Renderer.Submit(_particles, ShowRays ? _world.Log : null, width, height);
        Rlgl.DrawRenderBatchActive();
        if (DrawProfile.FinishParts) SoftwareGl.Finish();
        if (marked) Marks?.Mark("first frame: scene drawn");
        long b = Stopwatch.GetTimestamp();
        if (!DrawProfile.SkipUi) Ui.Draw(_world, height);
        if (DrawProfile.FinishParts) { Rlgl.DrawRenderBatchActive(); SoftwareGl.Finish(); }
        if (marked) Marks?.Mark("first frame: UI drawn");
        long c = Stopwatch.GetTimestamp();
        Timings.SceneSeconds += (b - a) / (double)Stopwatch.Frequency;
        Timings.UiSeconds += (c - b) / (double)Stopwatch.Frequency;
        Meshes.EndFrame();
        Textures.EndFrame();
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
        if (Renderer.Cover == Ui) Renderer.Cover = null;
        Ui.Dispose();
        Fonts.Dispose();
        Renderer.Dispose();
        _batch.Dispose();
        Textures.Dispose();
        Meshes.Dispose();
    }
}
