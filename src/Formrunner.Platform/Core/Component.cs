using System.Reflection;

namespace Formrunner.Platform;

/// <summary>
/// Behaviour attached to a scene object. Every callback is optional; the world calls only the
/// ones a type overrides.
///
/// When they run:
/// - <see cref="OnCreate"/>: once, when the object is first active in a live world. A scene or
///   template is built whole first, so siblings and authored references already exist.
/// - <see cref="OnActivate"/>: right after creation, and each time the component becomes
///   enabled on an active object or its object becomes active again.
/// - <see cref="OnStart"/>: once, before the first physics step or frame, whichever comes first;
///   set-ups due together run in tree order (parent first, components in the order added).
/// - <see cref="OnPhysicsStep"/>: every 0.02 s physics step, then trigger contacts
///   (<see cref="OnTriggerBegin"/>, <see cref="OnTriggerStay"/>, <see cref="OnTriggerEnd"/>).
/// - <see cref="OnFrame"/>: every frame, after the physics steps; timed sequences resume after it.
/// - <see cref="OnDeactivate"/>: when disabled, or when its object leaves the active hierarchy;
///   the object's sequences stop then and its contacts are dropped without end callbacks.
/// - <see cref="OnDestroyed"/>: once, when the component or its object is destroyed.
/// Physics and frame callbacks run only while the object is active and the component enabled.
/// Moving an object in the tree runs activation or deactivation when that changes whether it is
/// active in the hierarchy, as switching it does. Switching or moving an object while its own
/// activation or deactivation runs is refused, with one line in the debug log. Every pass walks
/// a copy of the lists a callback may change, so destroying or switching things from a callback
/// never skips the next one.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject Owner { get; internal set; } = null!;
    public Transform Transform => Owner.Transform;
    public World World => Owner.World ?? throw new InvalidOperationException($"'{Owner.Name}' is not in a world");

    internal bool Created;
    internal bool Started;
    internal bool StartQueued;
    internal int StartMark; // queued in the set-up batch of this mark
    internal bool Activated; // OnActivate ran and OnDeactivate has not yet
    internal bool InDrawList; // held by one of the rendering system's lists
    internal bool InCallbackList; // held by the world's frame or step list
    public bool IsDestroyed { get; internal set; }
    /// <summary>"Still exists".</summary>
    public bool Exists => !IsDestroyed && !Owner.IsDestroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            var w = Owner?.World;
            if (w == null) return;
            if (value) w.Lifecycle.ComponentEnabled(this);
            else w.Lifecycle.ComponentDisabled(this);
            // Only the frame and step lists hold components (switching a collider or a renderer
            // does not change them); one switched on joins them through its activation.
            if (!value && (Callbacks & (CallbackMask.Frame | CallbackMask.Physics)) != 0) w.MarkShrunk();
        }
    }

    /// <summary>Enabled and on an active object in a live world.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Owner.IsLive;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnActivate() { }
    protected internal virtual void OnDeactivate() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnTriggerBegin(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerEnd(Collider other) { }
    protected internal virtual void OnDestroyed() { }

    // ---- timed sequences --------------------------------------------------------------

    /// <summary>
    /// Starts a timed sequence owned by this component, whoever calls. Its first step runs
    /// now; it ends when this component's object is deactivated or destroyed.
    /// </summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => World.Sequences.Start(this, routine);

    public void StopSequence(Sequence? sequence) => sequence?.Stop();
    public void StopAllSequences() => Owner.World?.Sequences.StopOwnedBy(this);

    // ---- lookups, shorthand for the owner's -------------------------------------------

    public T? Get<T>() where T : class => Owner.Get<T>();
    public T? GetInParent<T>() where T : class => Owner.GetInParent<T>();
    public T? GetInChildren<T>() where T : class => Owner.GetInChildren<T>();

    // ---- which callbacks a type overrides (cached per type) ---------------------------

    // Cached on the instance: the list rebuilds ask for it once per component each time.
    private CallbackMask _callbacks = Unknown;
    private const CallbackMask Unknown = (CallbackMask)(-1);

    internal CallbackMask Callbacks
    {
        get
        {
            var m = _callbacks;
            if (m == Unknown) _callbacks = m = CallbackMaskOf(GetType());
            return m;
        }
    }

    private static readonly Dictionary<Type, CallbackMask> s_masks = new();

    internal static CallbackMask CallbackMaskOf(Type t)
    {
        lock (s_masks)
        {
            if (s_masks.TryGetValue(t, out var m)) return m;
            m = CallbackMask.None;
            if (Overrides(t, nameof(OnFrame))) m |= CallbackMask.Frame;
            if (Overrides(t, nameof(OnPhysicsStep))) m |= CallbackMask.Physics;
            if (Overrides(t, nameof(OnTriggerBegin)) || Overrides(t, nameof(OnTriggerStay)) || Overrides(t, nameof(OnTriggerEnd)))
                m |= CallbackMask.Triggers;
            if (Overrides(t, nameof(OnStart))) m |= CallbackMask.Start;
            s_masks[t] = m;
            return m;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return mi != null && mi.DeclaringType != typeof(Component);
    }
}

[Flags]
internal enum CallbackMask
{
    None = 0,
    Frame = 1,
    Physics = 2,
    Triggers = 4,
    Start = 8,
}
