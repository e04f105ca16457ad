namespace Formrunner.Platform;

/// <summary>Advances every live animation state machine once a frame, after the sequences.</summary>
public sealed class AnimationSystem
{
    private readonly World _world;
    private readonly List<Animator> _live = new();
    // Events may switch machines on and off, or load a scene: the pass then goes on over the
    // list as it stood when it began, copied at the first change (most frames change nothing).
    private Animator[] _pass = new Animator[16];
    private bool _passing, _copied;
    // The components an event is delivered to, copied as a stack: a receiver may set off
    // another delivery before the first is done, which takes the slots above it.
    private Component[] _receivers = new Component[16];
    private int _receiversTop;

    internal AnimationSystem(World world) => _world = world;

    /// <summary>
    /// A machine in a state whose clip has no events and whose tracks only place objects, with
    /// no state behaviours, shows a pose that depends on the state's time alone: its transforms
    /// pull the pose when something reads them, rather than being set every frame whether anyone
    /// looks or not (transitions are still tested every frame). What any read sees is the same
    /// either way. Takes effect at the next state entry.
    /// </summary>
    public bool PoseOnRead { get; set; } = true;

    /// <summary>Machines that are active and enabled, in the order they were activated.</summary>
    public int Count => _live.Count;

    internal void Register(Animator a)
    {
        if (a.InSystem) return;
        KeepPass();
        a.InSystem = true;
        _live.Add(a);
    }

    internal void Unregister(Animator a)
    {
        if (!a.InSystem) return;
        KeepPass();
        a.InSystem = false;
        _live.Remove(a);
    }

    /// <summary>Copies <paramref name="components"/> to the top of the receivers' stack; they sit in
    /// the returned array from <paramref name="start"/> until <see cref="ReleaseReceivers"/>.</summary>
    internal Component[] TakeReceivers(IReadOnlyList<Component> components, out int start)
    {
        start = _receiversTop;
        int end = start + components.Count;
        // Sized as objects grow: a steady frame allocates nothing. A delivery below this one keeps
        // the array it was given, which still holds its copy.
        if (end > _receivers.Length) Array.Resize(ref _receivers, Math.Max(end, _receivers.Length * 2));
        for (int i = 0; i < components.Count; i++) _receivers[start + i] = components[i];
        _receiversTop = end;
        return _receivers;
    }

    /// <summary>Gives back the slots from <paramref name="start"/>, holding no component alive.</summary>
    internal void ReleaseReceivers(int start)
    {
        Array.Clear(_receivers, start, _receiversTop - start);
        _receiversTop = start;
    }

    private void KeepPass()
    {
        if (!_passing || _copied) return;
        _live.CopyTo(_pass);
        _copied = true;
    }

    internal void Advance(float dt)
    {
        int n = _live.Count;
        if (n == 0) return;
        // Sized as the list grows, so a copy made in a steady frame allocates nothing.
        if (_pass.Length < n) _pass = new Animator[Math.Max(n, _pass.Length * 2)];
        _passing = true;
        _copied = false;
        try
        {
            // PERF: one protected region for the pass, entered again after a failing machine.
            int i = 0;
            while (i < n)
            {
                try
                {
                    for (; i < n; i++)
                    {
                        var a = _copied ? _pass[i] : _live[i];
                        // A machine leaves the system as it is switched off (its deactivation), so one
                        // still in it is live; no walk up its chain is needed.
                        if (a.InSystem) a.Advance(dt);
                    }
                }
                catch (Exception e)
                {
                    var a = _copied ? _pass[i] : _live[i];
                    _world.Log.Error($"animator on '{a.Owner.Name}' failed: {e}");
                    i++;
                }
            }
        }
        finally
        {
            _passing = false;
            if (_copied) Array.Clear(_pass, 0, n);
            _copied = false;
        }
    }
}
