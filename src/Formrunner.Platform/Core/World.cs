namespace Formrunner.Platform;

/// <summary>
/// The runtime: the live scene tree, the frame loop and every engine system. One world per
/// game (or per test). Each frame, in order: input (taps routed to the UI); the due 0.02 s
/// physics steps (physics callbacks in tree order, then trigger contacts); frame callbacks;
/// timed sequences; animation state machines; end-of-frame destruction and scene loads.
/// </summary>
public sealed class World
{
    public const float PhysicsStep = 0.02f;
    public const float MaxFrameTime = 0.1f;
    public const int MaxStepsPerFrame = 5;

    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Component> _physicsList = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _destroyComponentQueue = new();
    private bool _dirty = true;
    private bool _shrunk;
    private readonly List<Component> _joins = new(16);
    // Every object's Ordinal is its place in a walk of the tree (set by the last full walk).
    private bool _numbered;
    private int _ordinal;
    private double _accumulator;
    private int _pendingScene = -1;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = new DebugLog(options.Echo);
        Random = new GameRandom(options.Seed);
        Lifecycle = new Lifecycle(this);
        Sequences = new SequenceRunner(this);
        Physics = new PhysicsWorld(this);
        Animation = new AnimationSystem(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this);
        Rendering = new RenderingSystem(this);
        Settings = new SettingsStore(options.DataDir, Log);
        Analytics = new AnalyticsService(options.DataDir, Log);
        Haptics = new HapticsService(Time);
        Destruction = new DestructionService(this);
        Log.BreakEnabled = options.DebugBreak;
    }

    public readonly GameTime Time = new();
    public readonly TurnsAboutY TurnsAboutY = new();
    public readonly InputState Input = new();
    public readonly Screen Screen = new();
    public readonly ResourceLibrary Resources = new();
    public readonly SceneLibrary Scenes = new();
    public DebugLog Log { get; }
    public GameRandom Random { get; }
    internal Lifecycle Lifecycle { get; }
    public SequenceRunner Sequences { get; }
    public PhysicsWorld Physics { get; }
    public AnimationSystem Animation { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public RenderingSystem Rendering { get; }
    public SettingsStore Settings { get; }
    public AnalyticsService Analytics { get; }
    public HapticsService Haptics { get; }
    public DestructionService Destruction { get; }

    /// <summary>While paused the frame routes taps to the UI and nothing else runs.</summary>
    public bool Paused { get; set; }

    /// <summary>The player asked for less motion on screen: effects that shake, sweep, flash or fill the screen stay still.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>Runs first in every frame, paused or not (a pause key must work while paused).</summary>
    public event Action<World>? BeforeFrame;

    /// <summary>Asked by the game (a quit control); the host closes the window.</summary>
    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;

    public IReadOnlyList<SceneObject> Roots => _roots;
    /// <summary>Index of the scene loaded last, or -1.</summary>
    public int SceneIndex { get; private set; } = -1;
    /// <summary>Raised after a scene load has built its objects and run their creation.</summary>
    public event Action<int>? SceneLoaded;

    /// <summary>The tree changed shape (a move, a new root): the lists are walked again.</summary>
    internal void MarkDirty()
    {
        _dirty = true;
        _numbered = false;
    }

    /// <summary>A component with frame or step callbacks became activated: it joins the lists
    /// at its place in tree order, found from the objects' numbers, with no walk.</summary>
    internal void Joined(Component c) => _joins.Add(c);

    /// <summary>Something only left the lists (switched off, destroyed): they are filtered in
    /// place at the next use, with the same result as a walk of the whole tree.</summary>
    internal void MarkShrunk() => _shrunk = true;

    // ---- building the tree ------------------------------------------------------------

    /// <summary>Adds an unborn tree as a root and brings it to life.</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.World != null) throw new InvalidOperationException($"'{root.Name}' is already in a world");
        if (root.Parent != null) throw new InvalidOperationException($"'{root.Name}' is not a root");
        _roots.Add(root);
        _numbered = false;
        Lifecycle.Birth(root);
        return root;
    }

    internal void AdoptRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
        MarkDirty();
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (_roots.Remove(o)) MarkDirty();
    }

    /// <summary>Bumped after every change of an active flag or a parent link in this world: an
    /// object's cached active-in-hierarchy answer holds while it stands still.</summary>
    internal long TreeStamp { get; private set; } = 1;

    internal void TreeChanged() => TreeStamp++;

    /// <summary>Builds a template and brings it to life at its own placement, or at the given one.</summary>
    public SceneObject Instantiate(Template template, SceneObject? parent = null)
    {
        var root = template.Build();
        if (parent != null) parent.AddChild(root);
        else Add(root);
        return root;
    }

    public SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, SceneObject? parent = null)
    {
        var root = template.Build();
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = rotation;
        if (parent != null) parent.AddChild(root);
        else Add(root);
        return root;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in _roots)
        {
            var f = FindWithTag(r, tag);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindWithTag(SceneObject o, string tag)
    {
        if (o.IsDestroyed) return null;
        if (o.ActiveInHierarchy && string.Equals(o.Tag, tag, StringComparison.Ordinal)) return o;
        foreach (var c in o.Children)
        {
            var f = FindWithTag(c, tag);
            if (f != null) return f;
        }
        return null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        foreach (var r in _roots) Collect(r, tag, into);
        static void Collect(SceneObject o, string tag, List<SceneObject> into)
        {
            if (o.IsDestroyed) return;
            if (o.ActiveInHierarchy && string.Equals(o.Tag, tag, StringComparison.Ordinal)) into.Add(o);
            foreach (var c in o.Children) Collect(c, tag, into);
        }
    }

    /// <summary>The first component of the type anywhere in the live tree, in tree order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Keeps the object's root across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        var r = o;
        while (r.Parent != null) r = r.Parent;
        r.SurvivesSceneLoad = true;
    }

    // ---- destruction -------------------------------------------------------------------

    /// <summary>Destroys the object (and everything below it) at the end of the frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed || o.DestroyPending) return;
        o.DestroyPending = true;
        _destroyQueue.Add(o);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        _destroyComponentQueue.Add(c);
    }

    /// <summary>Destroys the object at once.</summary>
    public void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed || o.Dying) return;
        Lifecycle.Kill(o);
        if (o.Parent != null) { o.Parent.RemoveChildInternal(o); o.ClearParentInternal(); }
        else _roots.Remove(o);
        _shrunk = true;
    }

    public void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        Lifecycle.KillComponent(c);
        c.Owner.RemoveComponentInternal(c);
        _shrunk = true;
    }

    // ---- scenes ------------------------------------------------------------------------

    /// <summary>Loads the scene of that index at the end of this frame.</summary>
    public void LoadScene(int index) => _pendingScene = index;

    /// <summary>Loads a scene at once: everything not kept across loads is destroyed first.</summary>
    public void LoadSceneNow(int index)
    {
        var build = Scenes.Get(index) ?? throw new InvalidOperationException($"no scene with index {index}");
        ClearScene();
        SceneIndex = index;
        var roots = new List<SceneObject>();
        build(this, roots);
        foreach (var r in roots) { if (r.World == null) _roots.Add(r); }
        foreach (var r in roots) Lifecycle.Attach(r);
        foreach (var r in roots) if (!r.IsDestroyed) Lifecycle.Awaken(r);
        MarkDirty();
        SceneLoaded?.Invoke(index);
    }

    private readonly List<SceneObject> _teardown = new();

    /// <summary>Destroys every root not kept across loads, last first. Destruction callbacks may
    /// destroy other roots or make new ones: the roots are looked at again until none is left.</summary>
    private void ClearScene()
    {
        for (int round = 0; round < 64; round++)
        {
            _teardown.Clear();
            for (int i = _roots.Count - 1; i >= 0; i--)
                if (!_roots[i].SurvivesSceneLoad) _teardown.Add(_roots[i]);
            if (_teardown.Count == 0) return;
            for (int i = 0; i < _teardown.Count; i++) DestroyNow(_teardown[i]);
        }
        _teardown.Clear();
        Log.Error("scene load: destruction callbacks kept making new objects; the rest are left in place");
    }

    // ---- the loop ----------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (capped at 0.1 s).</summary>
    public void Frame(float dt)
    {
        if (dt < 0f) dt = 0f;
        if (dt > MaxFrameTime) dt = MaxFrameTime;
        Log.BeginFrame();
        BeforeFrame?.Invoke(this);

        if (Paused)
        {
            Ui.ProcessInput();
            Input.EndFrame();
            EndOfFrame();
            return;
        }

        Time.FrameCount++;
        Time.Now += dt;
        Time.FrameDelta = dt;
        Time.Delta = dt;

        var timings = Timings;
        long t0 = timings != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;

        // 1. input
        Ui.ProcessInput();
        long t1 = timings != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;

        // 2. physics steps
        _accumulator += dt;
        int steps = 0;
        while (_accumulator + 1e-9 >= PhysicsStep && steps < MaxStepsPerFrame)
        {
            _accumulator -= PhysicsStep;
            steps++;
            Time.Delta = PhysicsStep;
            Time.PhysicsTime += PhysicsStep;
            RunPendingStarts();
            RebuildIfDirty();
            RunList(_physicsList, CallbackKind.Physics);
            Physics.DetectContacts();
        }
        if (steps == MaxStepsPerFrame && _accumulator > PhysicsStep) _accumulator = 0;
        Time.Delta = dt;
        long t2 = timings != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;

        // 3. frame callbacks
        RunPendingStarts();
        RebuildIfDirty();
        RunList(_frameList, CallbackKind.Frame);
        long t3 = timings != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;

        // 4. timed sequences, 5. animation, then the time-driven models
        Sequences.Resume();
        long t4 = timings != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        Animation.Advance(dt);
        long t5 = timings != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        Audio.Advance(dt);
        Rendering.Advance(dt);

        Input.EndFrame();
        EndOfFrame();
        if (timings != null)
        {
            long t6 = System.Diagnostics.Stopwatch.GetTimestamp();
            timings.Add(steps, t1 - t0, t2 - t1, t3 - t2, t4 - t3, t5 - t4, t6 - t5);
        }
    }

    /// <summary>Set to time each part of every frame (the bench does); null costs nothing.</summary>
    public FrameTimings? Timings { get; set; }

    /// <summary>Runs frames of a fixed length until <paramref name="seconds"/> of game time have passed.</summary>
    /// <remarks>Game time stands still while paused; the run then ends after as many frames.</remarks>
    public void Run(float seconds, float frameTime = 1f / 60f)
    {
        double end = Time.Now + seconds - 1e-9;
        long maxFrames = (long)Math.Ceiling(seconds / frameTime) + 1;
        for (long i = 0; i < maxFrames && Time.Now < end; i++) Frame(frameTime);
    }

    public void RunFrames(int frames, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Frame(frameTime);
    }

    private void EndOfFrame()
    {
        // Destruction callbacks may queue more; those go too, in this frame.
        for (int i = 0; i < _destroyComponentQueue.Count; i++) DestroyNow(_destroyComponentQueue[i]);
        _destroyComponentQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        if (_pendingScene >= 0)
        {
            int s = _pendingScene;
            _pendingScene = -1;
            LoadSceneNow(s);
        }
    }

    private enum CallbackKind { Frame, Physics }

    /// <summary>Calls every listed component that is still activated: a callback may switch
    /// others off (the list is filtered later). Activated means enabled on a live object: it is
    /// cleared before the object leaves the hierarchy or the component is disabled or destroyed.</summary>
    private void RunList(List<Component> list, CallbackKind kind)
    {
        // PERF: one protected region for the whole pass, entered again after a failure, rather
        // than one per call.
        int i = 0;
        while (i < list.Count)
        {
            try
            {
                if (kind == CallbackKind.Frame)
                    for (; i < list.Count; i++) { var c = list[i]; if (c.Activated) c.OnFrame(); }
                else
                    for (; i < list.Count; i++) { var c = list[i]; if (c.Activated) c.OnPhysicsStep(); }
            }
            catch (Exception e)
            {
                var c = list[i];
                Log.Error($"{c.GetType().Name} on '{c.Owner.Name}' failed: {e}");
                i++;
            }
        }
    }

    internal void RunPendingStarts()
    {
        if (!Lifecycle.HasPendingStarts) return;
        Lifecycle.RunStarts(_roots);
    }

    /// <summary>How many times the callback lists were rebuilt (a tree change marks them stale).</summary>
    public long ListRebuilds { get; private set; }

    private void RebuildIfDirty()
    {
        if (_joins.Count > 0 && !_numbered) _dirty = true;
        if (_dirty)
        {
            _dirty = false;
            _shrunk = false;
            ListRebuilds++;
            Unlist(_frameList);
            Unlist(_physicsList);
            _joins.Clear();
            _ordinal = 0;
            for (int i = 0; i < _roots.Count; i++) Collect(_roots[i], collect: true);
            _numbered = true;
            return;
        }
        if (_shrunk)
        {
            // Only removals: what stays keeps its order, so filtering the lists gives what the
            // walk would, without visiting the thousands of objects that have none.
            _shrunk = false;
            ListRebuilds++;
            Keep(_frameList);
            Keep(_physicsList);
        }
        if (_joins.Count > 0)
        {
            ListRebuilds++;
            for (int i = 0; i < _joins.Count; i++)
            {
                var c = _joins[i];
                if (c.InCallbackList || !StillListed(c)) continue;
                c.InCallbackList = true;
                var m = c.Callbacks;
                if ((m & CallbackMask.Frame) != 0) Insert(_frameList, c);
                if ((m & CallbackMask.Physics) != 0) Insert(_physicsList, c);
            }
            _joins.Clear();
        }
    }

    private static void Unlist(List<Component> list)
    {
        for (int i = 0; i < list.Count; i++) list[i].InCallbackList = false;
        list.Clear();
    }

    private static void Keep(List<Component> list)
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Activated implies still listed (it is cleared before a component stops being
            // enabled on a live object), and it is one flag rather than a walk up the tree.
            if (c.Activated || StillListed(c))
            {
                if (kept != i) list[kept] = c;
                kept++;
            }
            else c.InCallbackList = false;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    /// <summary>Puts the component at its place in tree order: by its object's number, then by
    /// its place among the object's components.</summary>
    private static void Insert(List<Component> list, Component c)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Before(list[mid], c)) lo = mid + 1;
            else hi = mid;
        }
        list.Insert(lo, c);
    }

    private static bool Before(Component a, Component b)
    {
        var oa = a.Owner;
        var ob = b.Owner;
        if (oa != ob) return oa.Ordinal < ob.Ordinal;
        var comps = oa.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] == a) return true;
            if (comps[i] == b) return false;
        }
        return false;
    }

    /// <summary>What <see cref="Collect"/> asks of a component and each object above it.</summary>
    private static bool StillListed(Component c)
    {
        if (c.IsDestroyed || !c.Enabled) return false;
        for (var o = c.Owner; o != null; o = o.Parent)
            if (o.IsDestroyed || !o.ActiveSelf) return false;
        return true;
    }

    /// <summary>Numbers every object in walk order and lists the live components that have
    /// frame or step callbacks.</summary>
    private void Collect(SceneObject o, bool collect)
    {
        o.Ordinal = _ordinal++;
        collect = collect && !o.IsDestroyed && o.ActiveSelf;
        if (collect && o.ListedBelow > 0)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed || !c.Enabled) continue;
                var m = c.Callbacks;
                if ((m & (CallbackMask.Frame | CallbackMask.Physics)) == 0) continue;
                c.InCallbackList = true;
                if ((m & CallbackMask.Frame) != 0) _frameList.Add(c);
                if ((m & CallbackMask.Physics) != 0) _physicsList.Add(c);
            }
        }
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i], collect);
    }

    /// <summary>Counts the live objects of the tree (for leak checks).</summary>
    public int CountObjects()
    {
        int n = 0;
        foreach (var r in _roots) n += Count(r);
        return n;
        static int Count(SceneObject o)
        {
            int k = 1;
            foreach (var c in o.Children) k += Count(c);
            return k;
        }
    }
}

/// <summary>Stopwatch ticks spent in each part of the frames run while attached to a world.</summary>
public sealed class FrameTimings
{
    public long Frames, Steps;
    public long Input, Physics, FrameCallbacks, Sequences, Animation, Rest;
    public long Total => Input + Physics + FrameCallbacks + Sequences + Animation + Rest;

    internal void Add(int steps, long input, long physics, long frame, long sequences, long animation, long rest)
    {
        Frames++;
        Steps += steps;
        Input += input;
        Physics += physics;
        FrameCallbacks += frame;
        Sequences += sequences;
        Animation += animation;
        Rest += rest;
    }

    public void Clear() => Frames = Steps = Input = Physics = FrameCallbacks = Sequences = Animation = Rest = 0;

    public static double Microseconds(long ticks) => ticks * 1e6 / System.Diagnostics.Stopwatch.Frequency;
}

public sealed class WorldOptions
{
    public int Seed = 1;
    /// <summary>Folder of the settings file and the analytics log; null keeps both in memory.</summary>
    public string? DataDir;
    /// <summary>Where the log is echoed; null: nowhere.</summary>
    public LogEcho? Echo;
    public bool DebugBreak;
}

/// <summary>Game time. <see cref="Delta"/> is the elapsed time of the current frame, or of the
/// physics step inside physics callbacks.</summary>
public sealed class GameTime
{
    public double Now;
    public double PhysicsTime;
    public float Delta;
    public float FrameDelta;
    public long FrameCount;
}

/// <summary>The window's size in pixels (headless: the size a shot would have).</summary>
public sealed class Screen
{
    public int Width = 540;
    public int Height = 960;
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;
}

/// <summary>A recipe for a tree of scene objects: each build makes a fresh, unborn copy.</summary>
public sealed class Template
{
    private readonly Func<SceneObject> _build;
    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }
    public string Name { get; }
    public SceneObject Build() => _build();
}

/// <summary>Templates by path ("Levels/Level_3").</summary>
public sealed class ResourceLibrary
{
    private readonly Dictionary<string, Template> _byPath = new(StringComparer.Ordinal);
    private readonly List<Func<string, Template?>> _providers = new();
    public void Register(string path, Template t) => _byPath[path] = t;
    /// <summary>A provider is asked for paths that were not registered.</summary>
    public void AddProvider(Func<string, Template?> provider) => _providers.Add(provider);
    public Template? Load(string path)
    {
        if (_byPath.TryGetValue(path, out var t)) return t;
        foreach (var p in _providers)
        {
            var r = p(path);
            if (r != null) return r;
        }
        return null;
    }
}

/// <summary>Scene builders by index. A builder makes the scene's root objects, unborn.</summary>
public sealed class SceneLibrary
{
    private readonly Dictionary<int, Action<World, List<SceneObject>>> _scenes = new();
    public void Register(int index, Action<World, List<SceneObject>> build) => _scenes[index] = build;
    public Action<World, List<SceneObject>>? Get(int index) => _scenes.TryGetValue(index, out var b) ? b : null;
}
