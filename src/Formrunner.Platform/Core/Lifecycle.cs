namespace Formrunner.Platform;

/// <summary>Creation, activation, set-up, deactivation and destruction, in the order the
/// component base documents.</summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    private readonly List<Component> _pendingStarts = new();
    private readonly List<Component> _startBatch = new();

    public Lifecycle(World world) => _world = world;

    public bool HasPendingStarts => _pendingStarts.Count > 0;

    /// <summary>Attaches an unborn tree to the world and runs its creation.</summary>
    public void Birth(SceneObject root)
    {
        Attach(root);
        Awaken(root);
    }

    /// <summary>Marks the whole tree as belonging to the world; no callbacks yet.</summary>
    public void Attach(SceneObject o)
    {
        o.World = _world;
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) Attach(ch[i]);
    }

    /// <summary>Creation then activation, object by object in tree order, for what is active.</summary>
    public void Awaken(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        ActivateComponents(o);
        // Copy: a creation may add children (they are born by AddChild already).
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var c = ch[i];
            if (c.ActiveSelf) Awaken(c);
        }
    }

    private void ActivateComponents(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || o.IsDestroyed || !o.ActiveInHierarchy) return;
            if (!c.Created)
            {
                c.Created = true;
                Guard(c, "creation", static x => x.OnCreate());
            }
            if (c.IsDestroyed || !o.ActiveInHierarchy) continue;
            if (c.Enabled && !c.Activated) ActivateOne(c);
        }
    }

    private void ActivateOne(Component c)
    {
        c.Activated = true;
        Guard(c, "activation", static x => x.OnActivate());
        QueueStart(c);
    }

    private void QueueStart(Component c)
    {
        if (c.Started || c.StartQueued || c.IsDestroyed) return;
        if ((c.Callbacks & CallbackMask.Start) == 0) { c.Started = true; return; }
        c.StartQueued = true;
        _pendingStarts.Add(c);
    }

    /// <summary>An object became active: wake what is now active below it.</summary>
    public void Activate(SceneObject o) => Awaken(o);

    /// <summary>The object is leaving the active hierarchy (its flag is already cleared by the
    /// caller's action).</summary>
    public void Deactivate(SceneObject o, bool clearActiveFlag)
    {
        // Collect first: the flag change hides the subtree from ActiveInHierarchy tests.
        // Lists are pooled: a deactivation callback may deactivate something else.
        var live = _listPool.Count > 0 ? _listPool.Pop() : new List<Component>();
        CollectActivated(o, live);
        if (clearActiveFlag) o.ClearActiveSelfInternal();
        _world.Sequences.StopBelow(o);
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (!c.Activated || c.IsDestroyed) continue;
            c.Activated = false;
            Guard(c, "deactivation", static x => x.OnDeactivate());
        }
        live.Clear();
        _listPool.Push(live);
    }

    private readonly Stack<List<Component>> _listPool = new();

    private static void CollectActivated(SceneObject o, List<Component> into)
    {
        if (!o.ActiveSelf) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i].Activated) into.Add(comps[i]);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) CollectActivated(ch[i], into);
    }

    public void ComponentAdded(Component c)
    {
        if (!c.Owner.IsLive) return;
        c.Created = true;
        Guard(c, "creation", static x => x.OnCreate());
        if (!c.IsDestroyed && c.Enabled && c.Owner.IsLive && !c.Activated) ActivateOne(c);
    }

    public void ComponentEnabled(Component c)
    {
        if (!c.Owner.IsLive) return;
        if (!c.Created)
        {
            c.Created = true;
            Guard(c, "creation", static x => x.OnCreate());
        }
        if (!c.IsDestroyed && !c.Activated) ActivateOne(c);
    }

    public void ComponentDisabled(Component c)
    {
        if (!c.Activated) return;
        c.Activated = false;
        Guard(c, "deactivation", static x => x.OnDeactivate());
    }

    /// <summary>Runs the queued set-ups in tree order.</summary>
    public void RunStarts(List<SceneObject> roots)
    {
        // Set-ups may queue more (an instantiation); loop until none are left.
        int guard = 0;
        while (_pendingStarts.Count > 0 && guard++ < 64)
        {
            _startBatch.Clear();
            foreach (var c in _pendingStarts) c.StartQueued = false;
            var pending = new HashSet<Component>(_pendingStarts);
            _pendingStarts.Clear();
            for (int i = 0; i < roots.Count; i++) CollectInOrder(roots[i], pending, _startBatch);
            foreach (var c in _startBatch)
            {
                if (c.Started || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Guard(c, "set-up", static x => x.OnStart());
            }
            // A queued component that is no longer live keeps waiting for its next activation.
        }
    }

    private static void CollectInOrder(SceneObject o, HashSet<Component> pending, List<Component> into)
    {
        foreach (var c in o.Components) if (pending.Contains(c)) into.Add(c);
        foreach (var ch in o.Children) CollectInOrder(ch, pending, into);
    }

    /// <summary>Destroys the object and its subtree: deactivation, then destruction callbacks.</summary>
    public void Kill(SceneObject o)
    {
        if (o.IsDestroyed) return;
        if (o.IsLive) Deactivate(o, clearActiveFlag: false);
        var all = new List<SceneObject>();
        CollectObjects(o, all);
        _world.Sequences.StopBelow(o);
        foreach (var x in all)
        {
            foreach (var c in x.Components)
            {
                if (c.IsDestroyed) continue;
                if (c.Activated) { c.Activated = false; Guard(c, "deactivation", static y => y.OnDeactivate()); }
                c.IsDestroyed = true;
                if (c.Created) Guard(c, "destruction", static y => y.OnDestroyed());
            }
        }
        foreach (var x in all) { x.IsDestroyed = true; x.World = null; }
        _pendingStarts.RemoveAll(static c => c.IsDestroyed);
    }

    public void KillComponent(Component c)
    {
        if (c.Activated) { c.Activated = false; Guard(c, "deactivation", static y => y.OnDeactivate()); }
        _world.Sequences.StopOwnedBy(c);
        c.IsDestroyed = true;
        if (c.Created) Guard(c, "destruction", static y => y.OnDestroyed());
        _pendingStarts.Remove(c);
    }

    private static void CollectObjects(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.Children) CollectObjects(c, into);
    }

    private void Guard(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e)
        {
            _world.Log.Error($"{c.GetType().Name} on '{c.Owner.Name}' failed in {what}: {e}");
        }
    }
}
