using System.Numerics;

namespace Formrunner.Platform;

/// <summary>
/// An authored animation: a length, looping or not, property tracks and events. A track moves
/// one property of an object below the machine's object, named by a path of child names
/// ("" = the machine's own object, "Panel/Icon" = its child Panel's child Icon). Keys are
/// interpolated linearly (booleans step). Events call a named public method on the components
/// of the machine's own object.
/// <code>
/// var pop = new AnimationClip("Pop", 0.4f)
///     .Scale("Icon", (0f, Vector3.Zero), (0.25f, new Vector3(1.2f)), (0.4f, Vector3.One))
///     .Active("Icon/Glow", (0f, false), (0.25f, true))
///     .Event(0.25f, "Play_Pop")
///     .Event(0.4f, "Swimming_Speed", 3f);
/// </code>
/// The first state machine that uses it freezes it.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool looping = false)
    {
        if (!(length >= MinLength) || float.IsInfinity(length))
            throw new ArgumentException($"clip '{name}': length {length} must be at least {MinLength} s");
        Name = name;
        Length = length;
        Looping = looping;
    }

    public const float MinLength = 0.001f;

    public string Name { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    public bool Looping { get; }
    public IReadOnlyList<AnimationTrack> Tracks => _tracks;
    /// <summary>In time order (events at the same time keep the order they were added).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;
    public bool IsFrozen { get; private set; }

    internal AnimationEvent[] EventArray = Array.Empty<AnimationEvent>();
    internal AnimationTrack[] TrackArray = Array.Empty<AnimationTrack>();

    // ---- tracks --------------------------------------------------------------------------

    public AnimationClip Position(string path, params (float Time, Vector3 Value)[] keys)
        => Add(new Vector3Track(this, path, TrackProperty.LocalPosition, keys));

    public AnimationClip Scale(string path, params (float Time, Vector3 Value)[] keys)
        => Add(new Vector3Track(this, path, TrackProperty.LocalScale, keys));

    /// <summary>Local rotation as Euler degrees (z, x, y), interpolated per angle, so turns beyond
    /// 180 degrees between keys are kept.</summary>
    public AnimationClip EulerRotation(string path, params (float Time, Vector3 Degrees)[] keys)
        => Add(new Vector3Track(this, path, TrackProperty.LocalEulerRotation, keys));

    /// <summary>Local rotation as quaternions, interpolated along the shortest arc.</summary>
    public AnimationClip Rotation(string path, params (float Time, Quaternion Value)[] keys)
        => Add(new QuaternionTrack(this, path, keys));

    /// <summary>The object's own active flag; steps at each key.</summary>
    public AnimationClip Active(string path, params (float Time, bool Value)[] keys)
        => Add(new BoolTrack(this, path, keys));

    /// <summary>Colour of the first UI graphic (image or text) on the object.</summary>
    public AnimationClip UiColor(string path, params (float Time, Color Value)[] keys)
        => Add(new ColorTrack(this, path, TrackProperty.UiColor, keys));

    /// <summary>Alpha of the panel group on the object.</summary>
    public AnimationClip UiAlpha(string path, params (float Time, float Value)[] keys)
        => Add(new FloatTrack(this, path, TrackProperty.UiAlpha, null, keys));

    /// <summary>Anchored position of the UI rectangle on the object (UI slides).</summary>
    public AnimationClip UiPosition(string path, params (float Time, Vector2 Value)[] keys)
        => Add(new Vector2Track(this, path, keys));

    /// <summary>Scale of the UI rectangle on the object (UI pops).</summary>
    public AnimationClip UiScale(string path, params (float Time, Vector3 Value)[] keys)
        => Add(new Vector3Track(this, path, TrackProperty.UiScale, keys));

    /// <summary>Main colour of the mesh renderer's own material (a private copy, made once).</summary>
    public AnimationClip MaterialColor(string path, params (float Time, Color Value)[] keys)
        => Add(new ColorTrack(this, path, TrackProperty.MaterialColor, keys));

    /// <summary>Any other property: <paramref name="apply"/> receives the object and the
    /// interpolated value every frame (pass a static lambda to keep frames allocation-free).</summary>
    public AnimationClip Curve(string path, Action<SceneObject, float> apply, params (float Time, float Value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(apply);
        return Add(new FloatTrack(this, path, TrackProperty.Custom, apply, keys));
    }

    private AnimationClip Add(AnimationTrack t)
    {
        ThrowIfFrozen();
        _tracks.Add(t);
        return this;
    }

    // ---- events --------------------------------------------------------------------------

    /// <summary>Calls the public method <paramref name="operation"/>() at <paramref name="time"/> seconds.</summary>
    public AnimationClip Event(float time, string operation) => AddEvent(time, operation, EventArg.None, 0f, 0, null);
    public AnimationClip Event(float time, string operation, float argument) => AddEvent(time, operation, EventArg.Float, argument, 0, null);
    public AnimationClip Event(float time, string operation, int argument) => AddEvent(time, operation, EventArg.Int, 0f, argument, null);
    public AnimationClip Event(float time, string operation, string argument)
    {
        ArgumentNullException.ThrowIfNull(argument);
        return AddEvent(time, operation, EventArg.String, 0f, 0, argument);
    }

    private AnimationClip AddEvent(float time, string operation, EventArg kind, float f, int i, string? s)
    {
        ThrowIfFrozen();
        if (string.IsNullOrEmpty(operation)) throw new ArgumentException($"clip '{Name}': an event needs an operation name");
        if (!(time >= 0f && time <= Length))
            throw new ArgumentException($"clip '{Name}': event '{operation}' at {time} s lies outside the clip (0 to {Length} s)");
        var e = new AnimationEvent(time, operation, kind, f, i, s);
        int at = _events.Count;
        while (at > 0 && _events[at - 1].Time > time) at--;
        _events.Insert(at, e);
        return this;
    }

    internal void Freeze()
    {
        if (IsFrozen) return;
        IsFrozen = true;
        EventArray = _events.ToArray();
        TrackArray = _tracks.ToArray();
        foreach (var t in _tracks) if (t.Property == TrackProperty.Active) HasActiveTracks = true;
        PoseOnly = _events.Count == 0 && _tracks.Count > 0;
        foreach (var t in _tracks)
            if (t.Property is not (TrackProperty.LocalPosition or TrackProperty.LocalRotation or TrackProperty.LocalEulerRotation or TrackProperty.LocalScale))
                PoseOnly = false;
    }

    /// <summary>A clip with no events whose tracks only place objects: what it shows at any
    /// moment depends on its time alone.</summary>
    internal bool PoseOnly;

    /// <summary>Some track switches objects on or off (those are applied last).</summary>
    internal bool HasActiveTracks;

    private void ThrowIfFrozen()
    {
        if (IsFrozen) throw new InvalidOperationException($"clip '{Name}' is in use and can no longer change");
    }

    public override string ToString() => Name;
}

public enum EventArg { None, Float, Int, String }

/// <summary>A call, at a time of a clip, to a public method of the machine's own object's components.</summary>
public sealed class AnimationEvent
{
    internal AnimationEvent(float time, string operation, EventArg kind, float f, int i, string? s)
    {
        Time = time;
        Operation = operation;
        ArgKind = kind;
        FloatArg = f;
        IntArg = i;
        StringArg = s;
        Slot = EventSlot.For(operation, kind);
    }

    public float Time { get; }
    public string Operation { get; }
    public EventArg ArgKind { get; }
    public float FloatArg { get; }
    public int IntArg { get; }
    public string? StringArg { get; }
    internal readonly EventSlot Slot;
}

public enum TrackProperty
{
    LocalPosition, LocalEulerRotation, LocalRotation, LocalScale, Active,
    UiColor, UiAlpha, UiPosition, UiScale, MaterialColor, Custom,
}

/// <summary>What a track drives on one machine: the object its path names and, for component
/// properties, the component.</summary>
internal struct TrackBinding
{
    public SceneObject? Object;
    public Component? Component;
    // The last angles a rotation track turned into a quaternion, and the result.
    public Vector3 Euler;
    public Quaternion Turn;
    public bool HasTurn;
}

/// <summary>One animated property of one object below the machine.</summary>
public abstract class AnimationTrack
{
    private protected AnimationTrack(AnimationClip clip, string path, TrackProperty property)
    {
        ArgumentNullException.ThrowIfNull(path);
        Path = path;
        Property = property;
        Parts = path.Length == 0 ? Array.Empty<string>() : path.Split('/');
        foreach (var p in Parts)
            if (p.Length == 0) throw new ArgumentException($"clip '{clip.Name}': track path '{path}' has an empty name in it");
    }

    /// <summary>Child names from the machine's object, separated by '/'; "" is the object itself.</summary>
    public string Path { get; }
    public TrackProperty Property { get; }
    internal readonly string[] Parts;

    /// <summary>Finds the object and component for one machine; false when something is missing.</summary>
    internal bool Bind(SceneObject root, ref TrackBinding b)
    {
        var o = root;
        for (int i = 0; i < Parts.Length && o != null; i++) o = o.FindChild(Parts[i]);
        b.Object = o != null && !o.IsDestroyed ? o : null;
        b.Component = null;
        b.HasTurn = false;
        if (b.Object == null) return false;
        switch (Property)
        {
            case TrackProperty.UiColor: b.Component = b.Object.Get<UiGraphic>(); break;
            case TrackProperty.UiAlpha: b.Component = b.Object.Get<PanelGroup>(); break;
            case TrackProperty.UiPosition:
            case TrackProperty.UiScale: b.Component = b.Object.Get<UiRect>(); break;
            case TrackProperty.MaterialColor: b.Component = b.Object.Get<MeshRenderer>(); break;
            default: return true;
        }
        return b.Component != null;
    }

    internal static string ComponentNeeded(TrackProperty p) => p switch
    {
        TrackProperty.UiColor => nameof(UiGraphic),
        TrackProperty.UiAlpha => nameof(PanelGroup),
        TrackProperty.UiPosition or TrackProperty.UiScale => nameof(UiRect),
        TrackProperty.MaterialColor => nameof(MeshRenderer),
        _ => "",
    };

    internal abstract void Apply(ref TrackBinding b, float time);

    private protected static float[] Times<T>(AnimationClip clip, string path, (float Time, T Value)[] keys, out T[] values)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException($"clip '{clip.Name}': track '{path}' has no keys");
        var sorted = ((float Time, T Value)[])keys.Clone();
        for (int i = 0; i < sorted.Length; i++)
            if (!(sorted[i].Time >= 0f) || float.IsInfinity(sorted[i].Time))
                throw new ArgumentException($"clip '{clip.Name}': track '{path}' has a key at {sorted[i].Time} s");
        // Stable insertion sort: authored order breaks ties (a step at one instant).
        for (int i = 1; i < sorted.Length; i++)
        {
            var k = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j].Time > k.Time) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = k;
        }
        var times = new float[sorted.Length];
        values = new T[sorted.Length];
        for (int i = 0; i < sorted.Length; i++) { times[i] = sorted[i].Time; values[i] = sorted[i].Value; }
        return times;
    }

    /// <summary>The key pair around <paramref name="time"/> and the blend between them.</summary>
    private protected static int Segment(float[] times, float time, out float t)
    {
        int n = times.Length;
        if (time <= times[0]) { t = 0f; return 0; }
        if (time >= times[n - 1]) { t = 1f; return Math.Max(0, n - 2); }
        int i = 0;
        while (times[i + 1] < time) i++;
        float span = times[i + 1] - times[i];
        t = span <= 0f ? 1f : (time - times[i]) / span;
        return i;
    }

    /// <summary>Index of the last key at or before <paramref name="time"/> (the first before any).
    /// The slack matches the events': a step and an event at one time land in the same frame.</summary>
    private protected static int Step(float[] times, float time)
    {
        int i = 0;
        while (i + 1 < times.Length && times[i + 1] <= time + 1e-5f) i++;
        return i;
    }
}

internal sealed class Vector3Track : AnimationTrack
{
    private readonly float[] _times;
    private readonly Vector3[] _values;

    public Vector3Track(AnimationClip clip, string path, TrackProperty property, (float, Vector3)[] keys) : base(clip, path, property)
        => _times = Times(clip, path, keys, out _values);

    internal override void Apply(ref TrackBinding b, float time)
    {
        int i = Segment(_times, time, out float t);
        var v = _values.Length == 1 ? _values[0] : Vector3.Lerp(_values[i], _values[i + 1], t);
        var tr = b.Object!.Transform;
        // A value that did not move is not set again: nothing below is marked as moved then.
        switch (Property)
        {
            case TrackProperty.LocalPosition:
                if (tr.LocalPosition != v) tr.LocalPosition = v;
                break;
            case TrackProperty.LocalScale:
                if (tr.LocalScale != v) tr.LocalScale = v;
                break;
            case TrackProperty.LocalEulerRotation:
                if (!b.HasTurn || b.Euler != v)
                {
                    b.Euler = v;
                    b.Turn = MathX.FromEuler(v);
                    b.HasTurn = true;
                }
                if (tr.LocalRotation != b.Turn) tr.LocalRotation = b.Turn;
                break;
            case TrackProperty.UiScale: ((UiRect)b.Component!).Scale = v; break;
        }
    }
}

internal sealed class Vector2Track : AnimationTrack
{
    private readonly float[] _times;
    private readonly Vector2[] _values;

    public Vector2Track(AnimationClip clip, string path, (float, Vector2)[] keys) : base(clip, path, TrackProperty.UiPosition)
        => _times = Times(clip, path, keys, out _values);

    internal override void Apply(ref TrackBinding b, float time)
    {
        int i = Segment(_times, time, out float t);
        ((UiRect)b.Component!).AnchoredPosition = _values.Length == 1 ? _values[0] : Vector2.Lerp(_values[i], _values[i + 1], t);
    }
}

internal sealed class QuaternionTrack : AnimationTrack
{
    private readonly float[] _times;
    private readonly Quaternion[] _values;

    public QuaternionTrack(AnimationClip clip, string path, (float, Quaternion)[] keys) : base(clip, path, TrackProperty.LocalRotation)
        => _times = Times(clip, path, keys, out _values);

    internal override void Apply(ref TrackBinding b, float time)
    {
        int i = Segment(_times, time, out float t);
        var q = _values.Length == 1 ? _values[0] : Quaternion.Slerp(_values[i], _values[i + 1], t);
        var tr = b.Object!.Transform;
        if (tr.LocalRotation != q) tr.LocalRotation = q;
    }
}

internal sealed class ColorTrack : AnimationTrack
{
    private readonly float[] _times;
    private readonly Color[] _values;

    public ColorTrack(AnimationClip clip, string path, TrackProperty property, (float, Color)[] keys) : base(clip, path, property)
        => _times = Times(clip, path, keys, out _values);

    internal override void Apply(ref TrackBinding b, float time)
    {
        int i = Segment(_times, time, out float t);
        var c = _values.Length == 1 ? _values[0] : Color.Lerp(_values[i], _values[i + 1], t);
        if (Property == TrackProperty.UiColor) ((UiGraphic)b.Component!).Color = c;
        else ((MeshRenderer)b.Component!).Material.Color = c;
    }
}

internal sealed class FloatTrack : AnimationTrack
{
    private readonly float[] _times;
    private readonly float[] _values;
    private readonly Action<SceneObject, float>? _apply;

    public FloatTrack(AnimationClip clip, string path, TrackProperty property, Action<SceneObject, float>? apply, (float, float)[] keys)
        : base(clip, path, property)
    {
        _apply = apply;
        _times = Times(clip, path, keys, out _values);
    }

    internal override void Apply(ref TrackBinding b, float time)
    {
        int i = Segment(_times, time, out float t);
        float v = _values.Length == 1 ? _values[0] : MathX.Lerp(_values[i], _values[i + 1], t);
        if (_apply != null) _apply(b.Object!, v);
        else ((PanelGroup)b.Component!).Alpha = v;
    }
}

internal sealed class BoolTrack : AnimationTrack
{
    private readonly float[] _times;
    private readonly bool[] _values;

    public BoolTrack(AnimationClip clip, string path, (float, bool)[] keys) : base(clip, path, TrackProperty.Active)
        => _times = Times(clip, path, keys, out _values);

    internal override void Apply(ref TrackBinding b, float time)
        => b.Object!.SetActive(_values[Step(_times, time)]);
}
