namespace Formrunner.Platform;

/// <summary>A declared parameter of a state machine and its default value.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(int index, string name, AnimParamKind kind)
    {
        Index = index;
        Name = name;
        Kind = kind;
    }

    public int Index { get; }
    public string Name { get; }
    public AnimParamKind Kind { get; }
    public bool DefaultBool { get; internal set; }
    public float DefaultFloat { get; internal set; }
    public int DefaultInt { get; internal set; }
}

/// <summary>
/// Shared definition of a state machine: parameters, states, transitions. Content builds it
/// in code, parameters first, then states, then transitions:
/// <code>
/// var c = new AnimatorController("Runner").AddTrigger("Win").AddBool("Swimming").AddFloat("Speed");
/// var run = c.AddState("Run", runClip);          // the first state added is the default
/// var swim = c.AddState("Swim", swimClip);
/// run.TransitionTo(swim).When("Swimming");
/// swim.TransitionTo(run).WhenNot("Swimming");
/// c.FromAnyState(c.AddState("Win", winClip)).When("Win");
/// </code>
/// The first machine that uses it freezes it; changing it after that throws.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private AnimatorState? _default;

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;
    /// <summary>True once a machine has used it.</summary>
    public bool IsFrozen { get; private set; }

    /// <summary>The state a machine starts in; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => _default;
        set
        {
            ThrowIfFrozen();
            if (value != null && value.Controller != this)
                throw new ArgumentException($"state '{value.Name}' belongs to controller '{value.Controller.Name}', not '{Name}'");
            _default = value;
        }
    }

    /// <summary>A controller with one state that plays <paramref name="clip"/>.</summary>
    public static AnimatorController ForClip(AnimationClip clip, string? name = null)
    {
        var c = new AnimatorController(name ?? clip.Name);
        c.AddState(clip.Name, clip);
        return c;
    }

    // ---- parameters ----------------------------------------------------------------------

    public AnimatorController AddBool(string name, bool defaultValue = false)
    {
        AddParameter(name, AnimParamKind.Bool).DefaultBool = defaultValue;
        return this;
    }

    public AnimatorController AddFloat(string name, float defaultValue = 0f)
    {
        AddParameter(name, AnimParamKind.Float).DefaultFloat = defaultValue;
        return this;
    }

    public AnimatorController AddInt(string name, int defaultValue = 0)
    {
        AddParameter(name, AnimParamKind.Int).DefaultInt = defaultValue;
        return this;
    }

    public AnimatorController AddTrigger(string name)
    {
        AddParameter(name, AnimParamKind.Trigger);
        return this;
    }

    public AnimatorParameter? FindParameter(string name)
        => _index.TryGetValue(name, out int i) ? _parameters[i] : null;

    internal int IndexOf(string name) => _index.TryGetValue(name, out int i) ? i : -1;

    private AnimatorParameter AddParameter(string name, AnimParamKind kind)
    {
        ThrowIfFrozen();
        if (string.IsNullOrEmpty(name)) throw new ArgumentException($"controller '{Name}': a parameter needs a name");
        if (_index.ContainsKey(name)) throw new ArgumentException($"controller '{Name}' already has a parameter '{name}'");
        var p = new AnimatorParameter(_parameters.Count, name, kind);
        _index.Add(name, p.Index);
        _parameters.Add(p);
        return p;
    }

    // ---- states and transitions ---------------------------------------------------------

    /// <summary>Adds a state playing <paramref name="clip"/> (or nothing) at <paramref name="speed"/> times.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        ThrowIfFrozen();
        if (string.IsNullOrEmpty(name)) throw new ArgumentException($"controller '{Name}': a state needs a name");
        if (FindState(name) != null) throw new ArgumentException($"controller '{Name}' already has a state '{name}'");
        if (!(speed >= 0f) || float.IsInfinity(speed)) throw new ArgumentException($"controller '{Name}', state '{name}': speed {speed} must be zero or more");
        var s = new AnimatorState(this, _states.Count, name, clip, speed);
        _states.Add(s);
        _default ??= s;
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        for (int i = 0; i < _states.Count; i++)
            if (string.Equals(_states[i].Name, name, StringComparison.Ordinal)) return _states[i];
        return null;
    }

    /// <summary>A transition taken from whatever state is current; these are tested before the
    /// current state's own, in the order added.</summary>
    public AnimatorTransition FromAnyState(AnimatorState target)
    {
        ThrowIfFrozen();
        CheckOwn(target);
        var t = new AnimatorTransition(this, null, target);
        _anyState.Add(t);
        return t;
    }

    internal void CheckOwn(AnimatorState s)
    {
        if (s.Controller != this)
            throw new ArgumentException($"state '{s.Name}' belongs to controller '{s.Controller.Name}', not '{Name}'");
    }

    internal void ThrowIfFrozen()
    {
        if (IsFrozen) throw new InvalidOperationException($"animator controller '{Name}' is in use and can no longer change");
    }

    // ---- the frozen form the machines read ----------------------------------------------

    internal AnimatorTransition[] AnyStateArray = Array.Empty<AnimatorTransition>();
    /// <summary>The most tracks any state's clip has: the size of a machine's binding table.</summary>
    internal int MaxTracks;

    internal void Freeze()
    {
        if (IsFrozen) return;
        IsFrozen = true;
        AnyStateArray = _anyState.ToArray();
        int max = 0;
        bool anyTimed = _anyState.Exists(static t => t.ExitTime.HasValue);
        foreach (var s in _states)
        {
            s.CanLeave = _anyState.Count > 0 || s.Transitions.Count > 0;
            s.LeavesOnTime = anyTimed || s.Transitions.Any(static t => t.ExitTime.HasValue);
        }
        foreach (var s in _states)
        {
            s.Freeze();
            if (s.Clip != null) max = Math.Max(max, s.Clip.Tracks.Count);
        }
        MaxTracks = max;
    }
}

/// <summary>A state of a machine: a clip (or none), a playback speed, behaviours and the
/// transitions leaving it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly List<StateBehaviour> _shared = new();
    private readonly List<Type> _types = new();
    // Behaviours in the order attached: -k is shared instance k-1, +k is type k-1.
    private readonly List<int> _order = new();

    internal AnimatorState(AnimatorController controller, int index, string name, AnimationClip? clip, float speed)
    {
        Controller = controller;
        Index = index;
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public AnimatorController Controller { get; }
    public int Index { get; }
    public string Name { get; }
    public AnimationClip? Clip { get; }
    /// <summary>Multiplies the machine's playback speed while in this state.</summary>
    public float Speed { get; }
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>A transition from this state; tested in the order added, after the any-state ones.</summary>
    public AnimatorTransition TransitionTo(AnimatorState target)
    {
        Controller.ThrowIfFrozen();
        Controller.CheckOwn(target);
        var t = new AnimatorTransition(Controller, this, target);
        _transitions.Add(t);
        return t;
    }

    /// <summary>Attaches one instance shared by every machine that uses the controller.</summary>
    public AnimatorState AddBehaviour(StateBehaviour shared)
    {
        Controller.ThrowIfFrozen();
        ArgumentNullException.ThrowIfNull(shared);
        _shared.Add(shared);
        _order.Add(-_shared.Count);
        return this;
    }

    /// <summary>Attaches a behaviour type: each machine gets its own instance.</summary>
    public AnimatorState AddBehaviour<T>() where T : StateBehaviour, new() => AddBehaviour(typeof(T));

    public AnimatorState AddBehaviour(Type type)
    {
        Controller.ThrowIfFrozen();
        if (!typeof(StateBehaviour).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"controller '{Controller.Name}', state '{Name}': {type.Name} is not a StateBehaviour with a parameterless constructor");
        _types.Add(type);
        _order.Add(_types.Count);
        return this;
    }

    internal AnimatorTransition[] Outgoing = Array.Empty<AnimatorTransition>();
    /// <summary>Some transition, its own or from any state, may leave it.</summary>
    internal bool CanLeave;
    /// <summary>Some of those wait for an exit time; the others depend on the parameters alone.</summary>
    internal bool LeavesOnTime;
    /// <summary>The behaviours when no type needs a per-machine instance (shared by all).</summary>
    internal StateBehaviour[]? SharedBehaviours;

    internal void Freeze()
    {
        Outgoing = _transitions.ToArray();
        Clip?.Freeze();
        if (_types.Count == 0) SharedBehaviours = _shared.ToArray();
    }

    /// <summary>The behaviour list one machine uses for this state.</summary>
    internal StateBehaviour[] BehavioursFor()
    {
        if (SharedBehaviours != null) return SharedBehaviours;
        var list = new StateBehaviour[_order.Count];
        for (int i = 0; i < _order.Count; i++)
        {
            int k = _order[i];
            list[i] = k < 0 ? _shared[-k - 1] : (StateBehaviour)Activator.CreateInstance(_types[k - 1])!;
        }
        return list;
    }
}

public enum AnimConditionMode { If, IfNot, Greater, Less, Equals, NotEquals }

/// <summary>One test of a transition against a parameter.</summary>
public readonly struct AnimatorCondition
{
    internal AnimatorCondition(int parameter, AnimParamKind kind, AnimConditionMode mode, float threshold, int intThreshold)
    {
        Parameter = parameter;
        Kind = kind;
        Mode = mode;
        Threshold = threshold;
        IntThreshold = intThreshold;
    }

    public int Parameter { get; }
    public AnimParamKind Kind { get; }
    public AnimConditionMode Mode { get; }
    public float Threshold { get; }
    public int IntThreshold { get; }
}

/// <summary>
/// A switch to <see cref="Target"/> when every condition holds (and the exit time, if it has
/// one, is reached). The switch is instant; <see cref="Crossfade"/> is kept for a host that blends.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(AnimatorController controller, AnimatorState? source, AnimatorState target)
    {
        Controller = controller;
        Source = source;
        Target = target;
    }

    public AnimatorController Controller { get; }
    /// <summary>The state it leaves; null for an any-state transition.</summary>
    public AnimatorState? Source { get; }
    public AnimatorState Target { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    /// <summary>Normalised time of the source clip at which it may leave (1 = the clip's end); null if none.</summary>
    public float? ExitTime { get; private set; }
    /// <summary>Seconds of blending a host may show; the machine itself switches at once.</summary>
    public float Crossfade { get; private set; }
    /// <summary>Any-state transitions only: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; private set; }

    /// <summary>The bool is true, or the trigger is set (and then consumed).</summary>
    public AnimatorTransition When(string parameter)
    {
        var p = Need(parameter, "When", AnimParamKind.Bool, AnimParamKind.Trigger);
        return Add(p, AnimConditionMode.If, 0f, 0);
    }

    /// <summary>The bool is false.</summary>
    public AnimatorTransition WhenNot(string parameter)
        => Add(Need(parameter, "WhenNot", AnimParamKind.Bool, AnimParamKind.Bool), AnimConditionMode.IfNot, 0f, 0);

    /// <summary>The float or int is strictly greater than <paramref name="threshold"/>.</summary>
    public AnimatorTransition WhenGreater(string parameter, float threshold)
        => Add(Need(parameter, "WhenGreater", AnimParamKind.Float, AnimParamKind.Int), AnimConditionMode.Greater, threshold, 0);

    /// <summary>The float or int is strictly less than <paramref name="threshold"/>.</summary>
    public AnimatorTransition WhenLess(string parameter, float threshold)
        => Add(Need(parameter, "WhenLess", AnimParamKind.Float, AnimParamKind.Int), AnimConditionMode.Less, threshold, 0);

    public AnimatorTransition WhenEquals(string parameter, int value)
        => Add(Need(parameter, "WhenEquals", AnimParamKind.Int, AnimParamKind.Int), AnimConditionMode.Equals, value, value);

    public AnimatorTransition WhenNotEquals(string parameter, int value)
        => Add(Need(parameter, "WhenNotEquals", AnimParamKind.Int, AnimParamKind.Int), AnimConditionMode.NotEquals, value, value);

    /// <summary>
    /// Leave only once the source clip reached <paramref name="normalisedTime"/> (1 = its end).
    /// A clip that plays once may leave any time after; a looping clip at that point of each pass.
    /// A state without a clip counts one second as its length.
    /// </summary>
    public AnimatorTransition AfterExitTime(float normalisedTime = 1f)
    {
        Controller.ThrowIfFrozen();
        if (!(normalisedTime >= 0f) || float.IsInfinity(normalisedTime))
            throw new ArgumentException($"controller '{Controller.Name}': exit time {normalisedTime} must be zero or more");
        ExitTime = normalisedTime;
        return this;
    }

    public AnimatorTransition WithCrossfade(float seconds)
    {
        Controller.ThrowIfFrozen();
        Crossfade = Math.Max(0f, seconds);
        return this;
    }

    public AnimatorTransition AllowTransitionToSelf(bool allow = true)
    {
        Controller.ThrowIfFrozen();
        CanTransitionToSelf = allow;
        return this;
    }

    internal AnimatorCondition[] ConditionArray = Array.Empty<AnimatorCondition>();

    private AnimatorTransition Add(AnimatorParameter p, AnimConditionMode mode, float threshold, int intThreshold)
    {
        _conditions.Add(new AnimatorCondition(p.Index, p.Kind, mode, threshold, intThreshold));
        ConditionArray = _conditions.ToArray();
        return this;
    }

    private AnimatorParameter Need(string name, string test, AnimParamKind a, AnimParamKind b)
    {
        Controller.ThrowIfFrozen();
        var p = Controller.FindParameter(name)
            ?? throw new ArgumentException($"controller '{Controller.Name}': {test}(\"{name}\") names no parameter; declare it first");
        if (p.Kind != a && p.Kind != b)
            throw new ArgumentException($"controller '{Controller.Name}': {test}(\"{name}\") cannot test a {p.Kind.ToString().ToLowerInvariant()} parameter");
        return p;
    }
}
