namespace Formrunner.Platform;

public enum AnimParamKind { Bool, Float, Int, Trigger }

/// <summary>
/// An animation state machine on a scene object: named parameters, states with clips,
/// transitions, and clip events that call named operations on the components of this object.
/// The definition (<see cref="AnimatorController"/>) is shared; parameter values are per machine.
///
/// Each frame, after the timed sequences: time advances by dt x <see cref="Speed"/> x the
/// state's speed; events passed on the way fire in time order; the first transition whose
/// conditions hold is taken (any-state ones first); then the clip's tracks are applied.
/// Each activation restarts the machine in its default state at the next frame; deactivation
/// puts the parameters back to their defaults. Unknown parameter names are ignored with one
/// warning per machine and name.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? Controller;
    /// <summary>Playback speed multiplier (zero or less holds the clip still).</summary>
    public float Speed = 1f;

    private struct ParamValue
    {
        public bool B; // bools and triggers
        public float F;
        public int I;
    }

    // Slack on time tests: frames of 1/60 s sum to just under round numbers.
    private const double Slack = 1e-6;
    private const int MaxPassesPerFrame = 64;

    private AnimatorController? _bound;
    private ParamValue[] _values = Array.Empty<ParamValue>();
    private StateBehaviour[][] _behaviours = Array.Empty<StateBehaviour[]>();
    private TrackBinding[] _bindings = Array.Empty<TrackBinding>();
    private AnimatorState? _state;
    private double _time;       // seconds in the state, scaled by the speeds
    private double _passStart;  // where the current pass of a looping clip began
    private int _nextEvent;     // next event of the current pass
    // Bumped on every state entry, restart and rebind, so a caller out to game code (events,
    // behaviours, tracks that switch objects) can tell that the machine moved under it.
    private int _version;
    private AnimationSystem? _system;
    internal bool InSystem;
    // A pose-only state (see AnimationSystem.PoseOnRead): its objects' transforms name this machine
    // their driver and pull the pose when read; due from the end of each frame until then.
    private bool _onRead;
    internal bool PosePending;
    // The current state's speed and whether it has transitions, kept here for the quiet path.
    private float _stateSpeed;
    private bool _stateCanLeave;
    // A state none of whose transitions held, none of them waiting for an exit time: they are
    // not tested again until a parameter is written.
    private AnimatorState? _stillIn;
    private HashSet<(object, int)>? _warned;

    // ---- parameters ----------------------------------------------------------------------

    public void SetBool(string name, bool value)
    {
        int i = Param(name, AnimParamKind.Bool);
        if (i >= 0) { _stillIn = null; _values[i].B = value; }
    }

    public bool GetBool(string name)
    {
        int i = Param(name, AnimParamKind.Bool);
        return i >= 0 && _values[i].B;
    }

    public void SetFloat(string name, float value)
    {
        int i = Param(name, AnimParamKind.Float);
        if (i >= 0) { _stillIn = null; _values[i].F = value; }
    }

    public float GetFloat(string name)
    {
        int i = Param(name, AnimParamKind.Float);
        return i >= 0 ? _values[i].F : 0f;
    }

    public void SetInteger(string name, int value)
    {
        int i = Param(name, AnimParamKind.Int);
        if (i >= 0) { _stillIn = null; _values[i].I = value; }
    }

    public int GetInteger(string name)
    {
        int i = Param(name, AnimParamKind.Int);
        return i >= 0 ? _values[i].I : 0;
    }

    /// <summary>Sets the trigger; it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name)
    {
        int i = Param(name, AnimParamKind.Trigger);
        if (i >= 0) { _stillIn = null; _values[i].B = true; }
    }

    public void ResetTrigger(string name)
    {
        int i = Param(name, AnimParamKind.Trigger);
        if (i >= 0) { _stillIn = null; _values[i].B = false; }
    }

    public bool GetTrigger(string name)
    {
        int i = Param(name, AnimParamKind.Trigger);
        return i >= 0 && _values[i].B;
    }

    public bool HasParameter(string name) => Controller?.FindParameter(name) != null;

    // ---- state -----------------------------------------------------------------------------

    /// <summary>Name of the current state, or "" before the first frame.</summary>
    public string CurrentState => _state?.Name ?? "";
    /// <summary>Seconds into the current state's clip (scaled by speed); keeps counting past the
    /// end of a clip and across the passes of a looping one.</summary>
    public float StateTime => _state == null ? 0f : (float)_time;
    /// <summary>Passes through the current clip: 0.5 is half way, 1 its end, 2.5 half way
    /// through the third pass of a looping clip. A state without a clip counts one second.</summary>
    public float NormalizedTime => _state == null ? 0f : (float)Normalized(_time);
    /// <summary>The state left by the last transition, or "".</summary>
    public string PreviousState { get; private set; } = "";
    /// <summary>Crossfade seconds of the last transition taken, for a host that blends.</summary>
    public float LastCrossfade { get; private set; }

    public bool IsInState(string name) => _state != null && string.Equals(_state.Name, name, StringComparison.Ordinal);

    /// <summary>This machine's instance of a behaviour type attached to a state, or null.</summary>
    public T? GetBehaviour<T>(string? state = null) where T : StateBehaviour
    {
        if (!EnsureBound()) return null;
        for (int s = 0; s < _behaviours.Length; s++)
        {
            if (state != null && !string.Equals(_bound!.States[s].Name, state, StringComparison.Ordinal)) continue;
            foreach (var b in _behaviours[s]) if (b is T t) return t;
        }
        return null;
    }

    /// <summary>Switches to the named state at once (exit and enter run now; its clip applies
    /// from the next frame). Unknown names are ignored with a warning.</summary>
    public void Play(string stateName)
    {
        if (!EnsureBound()) { WarnNoController(); return; }
        var s = _bound!.FindState(stateName);
        if (s == null)
        {
            if (FirstTime(stateName, 10)) WarnText($"animator on '{Owner?.Name}' ({_bound.Name}) has no state '{stateName}'");
            return;
        }
        if (_state == null) Enter(s);
        else Change(s, 0f);
    }

    // ---- lifecycle ------------------------------------------------------------------------

    protected internal override void OnActivate()
    {
        _system = World.Animation;
        _system.Register(this);
    }

    protected internal override void OnDeactivate()
    {
        _system?.Unregister(this);
        Restart();
    }

    protected internal override void OnDestroyed()
    {
        _system?.Unregister(this);
        StopPoseOnRead();
    }

    /// <summary>Back to "not started", parameters at their defaults.</summary>
    private void Restart()
    {
        StopPoseOnRead();
        _version++;
        _state = null;
        _time = 0;
        PreviousState = "";
        LastCrossfade = 0f;
        if (_bound != null && _bound == Controller) ResetValues();
    }

    private bool EnsureBound()
    {
        if (Controller != _bound) Bind();
        return _bound != null;
    }

    private void Bind()
    {
        StopPoseOnRead();
        _stillIn = null;
        _version++;
        _bound = Controller;
        _state = null;
        _time = 0;
        if (_bound == null)
        {
            _values = Array.Empty<ParamValue>();
            _behaviours = Array.Empty<StateBehaviour[]>();
            _bindings = Array.Empty<TrackBinding>();
            return;
        }
        _bound.Freeze();
        _values = new ParamValue[_bound.Parameters.Count];
        ResetValues();
        var states = _bound.States;
        _behaviours = new StateBehaviour[states.Count][];
        for (int i = 0; i < states.Count; i++) _behaviours[i] = states[i].BehavioursFor();
        _bindings = new TrackBinding[_bound.MaxTracks];
    }

    private void ResetValues()
    {
        _stillIn = null;
        var ps = _bound!.Parameters;
        for (int i = 0; i < ps.Count; i++)
        {
            var p = ps[i];
            _values[i] = new ParamValue { B = p.DefaultBool, F = p.DefaultFloat, I = p.DefaultInt };
        }
    }

    private int Param(string name, AnimParamKind kind)
    {
        if (!EnsureBound()) { WarnNoController(); return -1; }
        int i = _bound!.IndexOf(name);
        if (i < 0)
        {
            if (FirstTime(name, 0)) WarnText($"animator on '{Owner?.Name}' ({_bound.Name}) has no parameter '{name}'");
            return -1;
        }
        var actual = _bound.Parameters[i].Kind;
        if (actual != kind)
        {
            if (FirstTime(name, 1 + (int)kind)) WarnText($"animator parameter '{name}' on '{Owner?.Name}' ({_bound.Name}) is a {Lower(actual)}, not a {Lower(kind)}");
            return -1;
        }
        return i;
    }

    private static string Lower(AnimParamKind k) => k switch
    {
        AnimParamKind.Bool => "bool",
        AnimParamKind.Float => "float",
        AnimParamKind.Int => "int",
        _ => "trigger",
    };

    private void WarnNoController()
    {
        if (FirstTime(this, 20)) WarnText($"animator on '{Owner?.Name}' has no controller");
    }

    /// <summary>True the first time this machine meets this problem; callers build the text only then.</summary>
    private bool FirstTime(object key, int kind)
    {
        _warned ??= new HashSet<(object, int)>();
        return _warned.Add((key, kind));
    }

    private void WarnText(string text) => Owner?.World?.Log.Warning(text);

    // ---- the frame --------------------------------------------------------------------------

    internal void Advance(float dt)
    {
        // PERF: most machines show a pose on demand with no transition to test; those only count
        // time, from fields of their own.
        if (_onRead && (!_stateCanLeave || _stillIn == _state) && Controller == _bound)
        {
            _time += (double)dt * (Speed > 0f && dt > 0f ? Speed * _stateSpeed : 0f);
            if (!PosePending) MarkPose();
            return;
        }
        if (Controller != _bound) Bind();
        if (_bound == null) return;
        if (_state == null)
        {
            var first = _bound.DefaultState;
            if (first == null || !Enter(first)) return;
        }
        var st = _state!;
        int v = _version;
        double before = _time;
        float rate = Speed > 0f && dt > 0f ? Speed * st.Speed : 0f;
        _time += (double)dt * rate;
        var clip = st.Clip;
        // PERF: most machines loop one clip with no events and no way out; those only apply it.
        if (clip != null && clip.EventArray.Length > 0 && !FireEvents(v)) return;

        if (st.CanLeave && _stillIn != st)
        {
            var t = FindTransition(st, Normalized(before), Normalized(_time));
            if (t == null && !st.LeavesOnTime) _stillIn = st;
            if (t != null)
            {
                // What the old state showed until now is its pose before this frame's step.
                if (_onRead && PosePending) ApplyPoseAt(before);
                Consume(t);
                if (!Change(t.Target, t.Crossfade)) return;
                v = _version;
                if (!FireEvents(v)) return; // the new state's events at time 0
            }
        }
        // A pose read on demand: its objects are only told it is due (every frame, as applying
        // it would overwrite what others set meanwhile).
        if (_onRead)
        {
            if (!PosePending) MarkPose();
        }
        else ApplyTracks(v);
    }

    private double Normalized(double time)
    {
        var clip = _state?.Clip;
        return clip == null ? time : time / clip.Length;
    }

    /// <summary>Enters a state at time 0; false if an enter callback moved the machine on.</summary>
    private bool Enter(AnimatorState s)
    {
        StopPoseOnRead();
        int v = ++_version;
        _state = s;
        _stateSpeed = s.Speed;
        _stateCanLeave = s.CanLeave;
        _time = 0;
        _passStart = 0;
        _nextEvent = 0;
        BindTracks(s);
        var bs = _behaviours[s.Index];
        if (bs.Length == 0) StartPoseOnRead(s);
        for (int i = 0; i < bs.Length; i++)
        {
            try { bs[i].OnStateEnter(this); }
            catch (Exception e) { LogError($"{bs[i].GetType().Name} failed entering state '{s.Name}'", e); }
            if (_version != v) return false;
        }
        return true;
    }

    private bool Change(AnimatorState target, float crossfade)
    {
        var old = _state!;
        int v = _version;
        PreviousState = old.Name;
        LastCrossfade = crossfade;
        var bs = _behaviours[old.Index];
        for (int i = 0; i < bs.Length; i++)
        {
            try { bs[i].OnStateExit(this); }
            catch (Exception e) { LogError($"{bs[i].GetType().Name} failed leaving state '{old.Name}'", e); }
            if (_version != v) return false;
        }
        return Enter(target);
    }

    private AnimatorTransition? FindTransition(AnimatorState st, double prevN, double nowN)
    {
        var any = _bound!.AnyStateArray;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (t.Target == st && !t.CanTransitionToSelf) continue;
            if (Holds(t, st, prevN, nowN)) return t;
        }
        var own = st.Outgoing;
        for (int i = 0; i < own.Length; i++)
            if (Holds(own[i], st, prevN, nowN)) return own[i];
        return null;
    }

    private bool Holds(AnimatorTransition t, AnimatorState st, double prevN, double nowN)
    {
        var exit = t.ExitTime;
        if (exit.HasValue && !ExitReached(st, exit.GetValueOrDefault(), prevN, nowN)) return false;
        var cs = t.ConditionArray;
        for (int i = 0; i < cs.Length; i++)
        {
            ref readonly var c = ref cs[i];
            ref readonly var p = ref _values[c.Parameter];
            bool ok = c.Mode switch
            {
                AnimConditionMode.If => p.B,
                AnimConditionMode.IfNot => !p.B,
                AnimConditionMode.Greater => c.Kind == AnimParamKind.Float ? p.F > c.Threshold : p.I > c.Threshold,
                AnimConditionMode.Less => c.Kind == AnimParamKind.Float ? p.F < c.Threshold : p.I < c.Threshold,
                AnimConditionMode.Equals => p.I == c.IntThreshold,
                _ => p.I != c.IntThreshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>A clip that plays once may leave any time from the exit time on; a looping one
    /// in the frame that passes the exit time of some pass.</summary>
    private static bool ExitReached(AnimatorState st, double exit, double prevN, double nowN)
    {
        if (nowN + Slack < exit) return false;
        if (st.Clip == null || !st.Clip.Looping) return true;
        if (prevN + Slack < exit) return true;
        return Math.Floor(nowN - exit + Slack) > Math.Floor(prevN - exit + Slack);
    }

    private void Consume(AnimatorTransition t)
    {
        _stillIn = null;
        var cs = t.ConditionArray;
        for (int i = 0; i < cs.Length; i++)
            if (cs[i].Kind == AnimParamKind.Trigger) _values[cs[i].Parameter].B = false;
    }

    // ---- events ---------------------------------------------------------------------------

    /// <summary>Fires the events between the last one fired and now, pass by pass; false if one
    /// of them moved the machine on (deactivated it, changed its state).</summary>
    private bool FireEvents(int v)
    {
        var clip = _state!.Clip;
        if (clip == null) return true;
        var evs = clip.EventArray;
        if (evs.Length == 0) return true;
        double len = clip.Length;
        for (int pass = 0; ; pass++)
        {
            double local = _time - _passStart;
            bool passEnds = clip.Looping && local + Slack >= len;
            double limit = passEnds ? len : local;
            while (_nextEvent < evs.Length && evs[_nextEvent].Time <= limit + Slack)
            {
                Deliver(evs[_nextEvent++], clip);
                if (_version != v) return false;
            }
            if (!passEnds) return true;
            _passStart += len;
            _nextEvent = 0;
            if (pass == MaxPassesPerFrame)
            {
                // A runaway speed: skip to the pass we are in rather than replay hundreds.
                _passStart += Math.Floor((_time - _passStart) / len) * len;
            }
        }
    }

    private void Deliver(AnimationEvent e, AnimationClip clip)
    {
        // A copy: a receiver may add or destroy components.
        var system = World.Animation;
        var buf = system.TakeReceivers(Owner.Components, out int start);
        int end = start + Owner.Components.Count;
        bool received = false;
        try
        {
            for (int i = start; i < end; i++)
            {
                var c = buf[i];
                if (c.IsDestroyed) continue;
                var call = e.Slot.Resolve(c.GetType());
                if (call == null) continue;
                received = true;
                try
                {
                    var seq = call(c, e);
                    if (seq != null && c.Exists && c.Owner.IsLive) c.StartSequence(seq);
                }
                catch (Exception ex)
                {
                    LogError($"{c.GetType().Name}.{e.Operation} failed in an event of clip '{clip.Name}'", ex);
                }
            }
        }
        finally
        {
            system.ReleaseReceivers(start);
        }
        if (!received && FirstTime(e, 30))
            WarnText($"animation event '{e.Operation}' of clip '{clip.Name}' found no receiver on '{Owner.Name}'");
    }

    // ---- tracks ---------------------------------------------------------------------------

    private void BindTracks(AnimatorState s)
    {
        var clip = s.Clip;
        if (clip == null) return;
        var tracks = clip.TrackArray;
        for (int i = 0; i < tracks.Length; i++)
        {
            ref var b = ref _bindings[i];
            if (tracks[i].Bind(Owner, ref b)) continue;
            var tr = tracks[i];
            if (b.Object == null)
            {
                if (FirstTime(tr, 40)) WarnText($"clip '{clip.Name}' on '{Owner.Name}': no object at '{tr.Path}'");
            }
            else if (FirstTime(tr, 41))
            {
                WarnText($"clip '{clip.Name}' on '{Owner.Name}': '{tr.Path}' has no {AnimationTrack.ComponentNeeded(tr.Property)}");
            }
            b.Object = null;
            b.Component = null;
        }
    }

    private void ApplyTracks(int v)
    {
        var clip = _state!.Clip;
        if (clip == null) return;
        if (clip.TrackArray.Length == 0) return;
        double len = clip.Length;
        float at = (float)(clip.Looping ? Wrap(len) : Math.Min(_time, len));
        // Visibility last: a track that hides the machine's own object ends the pass, and the
        // pose of that frame should be complete by then.
        if (!clip.HasActiveTracks)
        {
            ApplyPass(clip, at, v, TrackPass.All);
            return;
        }
        if (ApplyPass(clip, at, v, TrackPass.Placement)) ApplyPass(clip, at, v, TrackPass.Visibility);
    }

    private enum TrackPass { All, Placement, Visibility }

    // ---- poses applied on read ------------------------------------------------------------

    /// <summary>A state with a pose-only clip and no behaviours hands its pose to its objects'
    /// transforms, if no other machine drives them.</summary>
    private void StartPoseOnRead(AnimatorState s)
    {
        var clip = s.Clip;
        if (_system == null || !_system.PoseOnRead || clip == null || !clip.PoseOnly) return;
        int n = clip.TrackArray.Length;
        for (int i = 0; i < n; i++)
        {
            var o = _bindings[i].Object;
            if (o != null && o.Transform.Driver != null && o.Transform.Driver != this) return;
        }
        for (int i = 0; i < n; i++)
        {
            var o = _bindings[i].Object;
            if (o != null) o.Transform.Driver = this;
        }
        _onRead = true;
        // As when applied every frame: the state's first pose shows after its first frame.
        PosePending = false;
    }

    /// <summary>Applies the pose that is due and takes the transforms back.</summary>
    private void StopPoseOnRead()
    {
        if (!_onRead) return;
        if (PosePending) ApplyPose();
        _onRead = false;
        var clip = _state?.Clip;
        if (clip == null) return;
        for (int i = 0; i < clip.TrackArray.Length; i++)
        {
            var o = _bindings[i].Object;
            if (o != null && o.Transform.Driver == this) o.Transform.Driver = null;
        }
    }

    /// <summary>The pose is due: every transform it reaches is marked stale, so the first read of
    /// any of them (or of anything below) pulls it. While due they stay stale, so this runs once
    /// however many frames pass unread.</summary>
    private void MarkPose()
    {
        PosePending = true;
        var tracks = _state!.Clip!.TrackArray;
        for (int i = 0; i < tracks.Length; i++)
        {
            var o = _bindings[i].Object;
            if (o != null && !o.IsDestroyed) o.Transform.Changed();
        }
    }

    private void ApplyPoseAt(double time)
    {
        double now = _time;
        _time = time;
        ApplyPose();
        _time = now;
    }

    /// <summary>Called by a transform this machine drives, before it is read or written.</summary>
    internal void ApplyPose()
    {
        PosePending = false;
        if (_state != null) ApplyTracks(_version);
    }

    /// <summary>False if a track switched this machine off or moved it on.</summary>
    private bool ApplyPass(AnimationClip clip, float at, int v, TrackPass which)
    {
        var tracks = clip.TrackArray;
        // PERF: one protected region for the pass, entered again after a failing track.
        int i = 0;
        while (i < tracks.Length)
        {
            try
            {
                for (; i < tracks.Length; i++)
                {
                    var track = tracks[i];
                    if (which != TrackPass.All && (track.Property == TrackProperty.Active) != (which == TrackPass.Visibility)) continue;
                    ref var b = ref _bindings[i];
                    var o = b.Object;
                    if (o == null) continue;
                    if (o.IsDestroyed || (b.Component != null && b.Component.IsDestroyed))
                    {
                        b.Object = null;
                        continue;
                    }
                    track.Apply(ref b, at);
                    if (_version != v) return false;
                }
            }
            catch (Exception e)
            {
                LogError($"track '{tracks[i].Path}' of clip '{clip.Name}' failed", e);
                if (_version != v) return false;
                i++;
            }
        }
        return true;
    }

    // Whole passes of the looping clip counted so far: the time into this pass is then one fused
    // multiply-add, exactly the remainder (which is representable), with no division.
    private double _passes;

    /// <summary>The time into the current pass of a looping clip: <c>_time % len</c>, bit for bit.</summary>
    private double Wrap(double len)
    {
        double t = _time;
        if (t < len) return t;
        double r = Math.FusedMultiplyAdd(-_passes, len, t);
        if (r < 0 || r >= len + len)
        {
            _passes = Math.Floor(t / len);
            r = Math.FusedMultiplyAdd(-_passes, len, t);
        }
        while (r >= len) { _passes++; r = Math.FusedMultiplyAdd(-_passes, len, t); }
        while (r < 0) { _passes--; r = Math.FusedMultiplyAdd(-_passes, len, t); }
        return r;
    }

    private void LogError(string what, Exception e) => Owner?.World?.Log.Error($"{what} on '{Owner?.Name}': {e}");
}
