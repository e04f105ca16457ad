namespace Formrunner.Platform;

/// <summary>Advances every live animation state machine once a frame, after the sequences.</summary>
public sealed class AnimationSystem
{
    private readonly World _world;
    private readonly List<Animator> _live = new();
    // The pass works on a copy: events may switch machines on and off, or load a scene.
    private Animator[] _pass = new Animator[16];

    internal AnimationSystem(World world) => _world = world;

    /// <summary>Machines that are active and enabled, in the order they were activated.</summary>
    public int Count => _live.Count;

    internal void Register(Animator a)
    {
        if (a.InSystem) return;
        a.InSystem = true;
        _live.Add(a);
    }

    internal void Unregister(Animator a)
    {
        if (!a.InSystem) return;
        a.InSystem = false;
        _live.Remove(a);
    }

    internal void Advance(float dt)
    {
        int n = _live.Count;
        if (n == 0) return;
        if (_pass.Length < n) _pass = new Animator[Math.Max(n, _pass.Length * 2)];
        _live.CopyTo(_pass);
        for (int i = 0; i < n; i++)
        {
            var a = _pass[i];
            _pass[i] = null!;
            // A machine leaves the system as it is switched off (its deactivation), so one still
            // in it is live; no walk up its chain is needed.
            if (!a.InSystem) continue;
            try { a.Advance(dt); }
            catch (Exception e) { _world.Log.Error($"animator on '{a.Owner.Name}' failed: {e}"); }
        }
    }
}
