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
        // Over a copy: a creation may add, move or destroy children (those it adds are born by
        // AddChild already; those it moves away are no longer below).
        var ch = RentObjects(o.Children);
        for (int i = 0; i < ch.Count; i++)
        {
            var c = ch[i];
            if (c.Parent == o && c.ActiveSelf) Awaken(c);
        }
        Return(ch);
    }

    private void ActivateComponents(SceneObject o)
    {
        var comps = RentComponents(o.Components);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) break;
            if (c.IsDestroyed || c.Owner != o) continue;
            if (!c.Created)
            {
                c.Created = true;
                Guard(c, "creation", static x => x.OnCreate());
            }
            if (c.IsDestroyed || !o.ActiveInHierarchy) continue;
            if (c.Enabled && !c.Activated) ActivateOne(c);
        }
        Return(comps);
    }

    // Copies of child and component lists for the passes, pooled: passes nest when a callback
    // switches or destroys something.
    private readonly Stack<List<SceneObject>> _objectLists = new();
    private readonly Stack<List<Component>> _componentLists = new();

    private List<SceneObject> RentObjects(IReadOnlyList<SceneObject>? from = null)
    {
        var l = _objectLists.Count > 0 ? _objectLists.Pop() : new List<SceneObject>();
        if (from != null) for (int i = 0; i < from.Count; i++) l.Add(from[i]);
        return l;
    }

    private List<Component> RentComponents(IReadOnlyList<Component>? from = null)
    {
        var l = _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>();
        if (from != null) for (int i = 0; i < from.Count; i++) l.Add(from[i]);
        return l;
    }

    private void Return(List<SceneObject> l) { l.Clear(); _objectLists.Push(l); }
    private void Return(List<Component> l) { l.Clear(); _componentLists.Push(l); }

    private void ActivateOne(Component c)
    {
        c.Activated = true;
        // Only a component with frame or step callbacks changes those lists; switching on the
        // thousands of objects that have none costs no walk of the tree.
        if ((c.Callbacks & (CallbackMask.Frame | CallbackMask.Physics)) != 0) _world.Joined(c);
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
        var live = RentComponents();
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
        Return(live);
    }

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
            // Only the branches that lead to a queued set-up are walked: the chains above them
            // are marked first.
            int mark = ++_startMark;
            _startBatch.Clear();
            foreach (var c in _pendingStarts)
            {
                c.StartQueued = false;
                c.StartMark = mark;
                for (var o = c.Owner; o != null && o.StartMark != mark; o = o.Parent) o.StartMark = mark;
            }
            _pendingStarts.Clear();
            for (int i = 0; i < roots.Count; i++) CollectInOrder(roots[i], mark, _startBatch);
            foreach (var c in _startBatch)
            {
                if (c.Started || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Guard(c, "set-up", static x => x.OnStart());
            }
            // A queued component that is no longer live keeps waiting for its next activation.
        }
        _startBatch.Clear();
    }

    private int _startMark;

    private static void CollectInOrder(SceneObject o, int mark, List<Component> into)
    {
        if (o.StartMark != mark) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i].StartMark == mark) into.Add(comps[i]);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) CollectInOrder(ch[i], mark, into);
    }

    /// <summary>Destroys the object and its subtree: deactivation, then destruction callbacks.</summary>
    public void Kill(SceneObject o)
    {
        if (o.IsDestroyed || o.Dying) return;
        o.Dying = true;
        if (o.IsLive) Deactivate(o, clearActiveFlag: false);
        // Over copies: a destruction callback may destroy siblings, components or other objects.
        var all = RentObjects();
        CollectObjects(o, all);
        _world.Sequences.StopBelow(o);
        var comps = RentComponents();
        for (int k = 0; k < all.Count; k++)
        {
            var x = all[k];
            x.Dying = true;
            comps.Clear();
            var list = x.Components;
            for (int i = 0; i < list.Count; i++) comps.Add(list[i]);
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                if (c.Activated) { c.Activated = false; Guard(c, "deactivation", static y => y.OnDeactivate()); }
                if (c.IsDestroyed) continue;
                c.IsDestroyed = true;
                if (c.Created) Guard(c, "destruction", static y => y.OnDestroyed());
            }
        }
        for (int k = 0; k < all.Count; k++) { all[k].IsDestroyed = true; all[k].World = null; }
        Return(comps);
        Return(all);
        _pendingStarts.RemoveAll(static c => c.IsDestroyed);
    }

    public void KillComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Activated) { c.Activated = false; Guard(c, "deactivation", static y => y.OnDeactivate()); }
        if (c.IsDestroyed) return; // its deactivation destroyed it
        _world.Sequences.StopOwnedBy(c);
        c.IsDestroyed = true;
        if (c.Created) Guard(c, "destruction", static y => y.OnDestroyed());
        _pendingStarts.Remove(c);
    }

    private static void CollectObjects(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) CollectObjects(ch[i], into);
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
