namespace Formrunner.Platform;

/// <summary>
/// A node of the scene tree: name, tag, layer, parent and ordered children, an active flag,
/// a transform and a list of components. Built unattached ("unborn"); it comes alive when its
/// root is added to a <see cref="World"/> (scene load or template instantiation).
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name, SceneObject? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent != null) parent.AddChild(this);
    }

    public string Name;
    public string Tag = "Untagged";
    /// <summary>Collision layer, 0..31; layer 2 is "ignore rays".</summary>
    public int Layer;
    public readonly Transform Transform;

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The world this object lives in; null while unborn or after destruction.</summary>
    public World? World { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>"Still exists": alive in a world and not destroyed.</summary>
    public bool Exists => !IsDestroyed;
    public bool SurvivesSceneLoad { get; set; }
    internal bool DestroyPending;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // The answer holds until some object's flag or parent changes anywhere; the frame's
            // callback loops ask it of every component, and a walk up deep chains adds up.
            long stamp = Volatile.Read(ref s_treeStamp);
            if (_liveStamp == stamp) return _liveCached;
            bool live = true;
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf) { live = false; break; }
            _liveCached = live;
            _liveStamp = stamp;
            return live;
        }
    }

    // Bumped after every change of an active flag or a parent link, in any world: a stale
    // answer is then never read. Objects belong to one thread; other threads' bumps only cost
    // a walk.
    private static long s_treeStamp = 1;
    private long _liveStamp;
    private bool _liveCached;

    private static void TreeChanged() => Interlocked.Increment(ref s_treeStamp);

    // Bumped after every change of a parent link, in any world: while it stands still, links
    // that were checked since still hold.
    private static long s_parentStamp = 1;
    internal static long ParentStamp => Volatile.Read(ref s_parentStamp);

    private static void ParentChanged()
    {
        Interlocked.Increment(ref s_parentStamp);
        TreeChanged();
    }

    /// <summary>Alive in a world and active in the hierarchy.</summary>
    public bool IsLive => World != null && !IsDestroyed && ActiveInHierarchy;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        if (World == null) { _activeSelf = active; TreeChanged(); return; }
        bool wasLive = ActiveInHierarchy;
        if (!active && wasLive) World.Lifecycle.Deactivate(this, clearActiveFlag: true);
        else
        {
            _activeSelf = active;
            TreeChanged();
            if (active && ActiveInHierarchy) World.Lifecycle.Activate(this);
        }
        if (active) World.MarkDirty();
        else World.MarkShrunk();
    }

    public void AddChild(SceneObject child, bool keepWorldPlacement = false)
    {
        if (child.Parent == this) return;
        var pos = child.Transform.Position;
        var rot = child.Transform.Rotation;
        child.Parent?._children.Remove(child);
        child.Parent = this;
        ParentChanged();
        _children.Add(child);
        if (keepWorldPlacement)
        {
            child.Transform.Position = pos;
            child.Transform.Rotation = rot;
        }
        if (World != null && child.World == null) World.Lifecycle.Birth(child);
        World?.MarkDirty();
    }

    /// <summary>Detaches the object from its parent, making it a root of its world.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        if (parent != null) { parent.AddChild(this, keepWorldPlacement); return; }
        if (Parent == null) return;
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        Parent._children.Remove(this);
        Parent = null;
        ParentChanged();
        if (keepWorldPlacement) { Transform.LocalPosition = pos; Transform.LocalRotation = rot; }
        World?.AdoptRoot(this);
    }

    internal void ClearActiveSelfInternal() { _activeSelf = false; TreeChanged(); }

    internal void RemoveChildInternal(SceneObject child) => _children.Remove(child);
    internal void ClearParentInternal() { Parent = null; ParentChanged(); }

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        if (component.Owner != null) throw new InvalidOperationException("component already belongs to an object");
        component.Owner = this;
        _components.Add(component);
        if (World != null)
        {
            World.Lifecycle.ComponentAdded(component);
            World.MarkDirty();
        }
        return component;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    // ---- lookups ----------------------------------------------------------------------

    public T? Get<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public bool Has<T>() where T : class => Get<T>() != null;

    /// <summary>The component on this object or on its nearest ancestor that has one.</summary>
    public T? GetInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.Get<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first component found on this object or below it, depth first in child order.</summary>
    public T? GetInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !_activeSelf) return null;
        var c = Get<T>();
        if (c != null) return c;
        for (int i = 0; i < _children.Count; i++)
        {
            var r = _children[i].GetInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Every component of the type on this object or below it, in tree order.</summary>
    public void GetAllInChildren<T>(List<T> into, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var ch in _children) ch.GetAllInChildren(into, includeInactive);
    }

    public List<T> GetAllInChildren<T>(bool includeInactive = true) where T : class
    {
        var l = new List<T>();
        GetAllInChildren(l, includeInactive);
        return l;
    }

    /// <summary>Child by name, one level down.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Descendant by a slash-separated path of names, e.g. "Gate/Door".</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        foreach (var part in path.Split('/'))
        {
            o = o.FindChild(part);
            if (o == null) return null;
        }
        return o;
    }

    /// <summary>True if this object is <paramref name="other"/> or lies below it.</summary>
    public bool IsDescendantOf(SceneObject other)
    {
        for (var o = this; o != null; o = o.Parent) if (o == other) return true;
        return false;
    }

    public override string ToString() => Name;
}
