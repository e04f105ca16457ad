namespace Formrunner.Platform;

/// <summary>What a timed sequence waits for: a number of seconds of game time, or one frame.</summary>
public readonly struct Wait
{
    /// <summary>Seconds to wait; zero or less means "one frame".</summary>
    public readonly float Seconds;
    private Wait(float seconds) => Seconds = seconds;

    public static Wait NextFrame => default;
    public static Wait For(float seconds) => new(seconds);
}

/// <summary>A running timed sequence (a C# iterator yielding <see cref="Wait"/>s).</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component Owner { get; }
    internal readonly IEnumerator<Wait> Routine;
    internal double ResumeAt;      // game time at which a seconds-wait ends
    internal long ResumeFrame;     // earliest frame at which it may resume
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>Runs timed sequences after the frame callbacks, in start order.</summary>
public sealed class SequenceRunner
{
    private readonly World _world;
    private readonly List<Sequence> _running = new();
    // A wait ends in the first frame at which its seconds have passed; the slack absorbs the
    // rounding of summed frame times (18 frames of 1/60 s make 0.3 s).
    private const double Slack = 1e-6;

    internal SequenceRunner(World world) => _world = world;

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var s in _running) if (s.IsRunning) n++;
            return n;
        }
    }

    internal Sequence Start(Component owner, IEnumerator<Wait> routine)
    {
        var seq = new Sequence(owner, routine);
        if (!owner.Exists || !owner.Owner.IsLive)
        {
            seq.IsRunning = false;
            _world.Log.Warning($"a sequence of {owner.GetType().Name} on '{owner.Owner.Name}' is not started: '{owner.Owner.Name}' is not active");
            return seq;
        }
        Advance(seq);
        if (seq.IsRunning) _running.Add(seq);
        return seq;
    }

    /// <summary>Steps run so far, for telling quiet frames from eventful ones.</summary>
    public long StepsRun { get; private set; }

    private void Advance(Sequence seq)
    {
        StepsRun++;
        bool more;
        try { more = seq.Routine.MoveNext(); }
        catch (Exception e)
        {
            seq.IsRunning = false;
            _world.Log.Error($"sequence on '{seq.Owner.Owner.Name}' failed: {e}");
            return;
        }
        if (!more || !seq.IsRunning) { seq.IsRunning = false; return; }
        var w = seq.Routine.Current;
        seq.ResumeFrame = _world.Time.FrameCount + 1;
        seq.ResumeAt = w.Seconds > 0f ? _world.Time.Now + w.Seconds : double.NegativeInfinity;
    }

    internal void Resume()
    {
        long frame = _world.Time.FrameCount;
        double now = _world.Time.Now;
        int count = _running.Count; // ones started during this pass wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var s = _running[i];
            if (!s.IsRunning) continue;
            if (frame < s.ResumeFrame || now + Slack < s.ResumeAt) continue;
            if (!s.Owner.Exists || !s.Owner.Owner.IsLive) { s.IsRunning = false; continue; }
            Advance(s);
        }
        _running.RemoveAll(static s => !s.IsRunning);
    }

    internal void StopOwnedBy(Component c)
    {
        foreach (var s in _running) if (s.Owner == c) s.IsRunning = false;
    }

    /// <summary>Stops every sequence whose owner lies on <paramref name="root"/> or below it.</summary>
    internal void StopBelow(SceneObject root)
    {
        foreach (var s in _running)
            if (s.IsRunning && s.Owner.Owner.IsDescendantOf(root)) s.IsRunning = false;
    }

    internal void Clear() => _running.Clear();
}
