using System.Numerics;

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
    /// <summary>Its destruction has begun.</summary>
    internal bool Dying;
    internal int StartMark; // a set-up of this batch lies on it or below it
    internal int Ordinal; // its place in the world's last full walk of the tree

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // The answer holds until some object's flag or parent changes in this world; the
            // frame's callback loops ask it of every component, and a walk up deep chains adds up.
            var w = World;
            if (w != null && _liveStamp == w.TreeStamp) return _liveCached;
            bool live = true;
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf) { live = false; break; }
            if (w != null)
            {
                _liveCached = live;
                _liveStamp = w.TreeStamp;
            }
            return live;
        }
    }

    private long _liveStamp;
    private bool _liveCached;

    private void TreeChanged() => World?.TreeChanged();

    /// <summary>Being activated or deactivated right now: switching it again is refused.</summary>
    internal Switching Switching;

    /// <summary>Alive in a world and active in the hierarchy.</summary>
    public bool IsLive => World != null && !IsDestroyed && ActiveInHierarchy;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        var w = World;
        if (w == null) { _activeSelf = active; return; }
        if (RefusedWhileSwitching(active ? "switch it on" : "switch it off")) return;
        bool wasLive = ActiveInHierarchy;
        Switching = active ? Switching.On : Switching.Off;
        try
        {
            if (!active && wasLive) w.Lifecycle.Deactivate(this, clearActiveFlag: true);
            else
            {
                _activeSelf = active;
                TreeChanged();
                if (active && ActiveInHierarchy) w.Lifecycle.Activate(this);
            }
        }
        finally { Switching = Switching.None; }
        // What comes alive joins the callback lists through its activation.
        if (!active) w.MarkShrunk();
    }

    private bool RefusedWhileSwitching(string what)
    {
        if (Switching == Switching.None) return false;
        World?.Log.Warning($"'{Name}' is being {(Switching == Switching.On ? "activated" : "deactivated")}: cannot {what} now");
        return true;
    }

    /// <summary>Puts <paramref name="child"/> under this object, last among its children. With
    /// <paramref name="keepWorldPlacement"/> it stays where it is in the world; by default it keeps
    /// its local placement, now relative to this object. A move that changes whether the child is
    /// active in the hierarchy runs its activation or deactivation, as <see cref="SetActive"/> does.</summary>
    public void AddChild(SceneObject child, bool keepWorldPlacement = false)
    {
        if (child.Parent == this || child.IsDestroyed || child.Dying || IsDestroyed || Dying) return;
        if (IsDescendantOf(child)) throw new InvalidOperationException($"'{child.Name}' cannot go under '{Name}', which lies below it");
        if (child.World != null && World != child.World)
            throw new InvalidOperationException($"'{child.Name}' lives in a world '{Name}' is not in: move it under an object of its own world");
        if (child.RefusedWhileSwitching("move it")) return;
        Relink(child, this, keepWorldPlacement);
    }

    /// <summary>Moves the object under <paramref name="parent"/> (see <see cref="AddChild"/>), or
    /// with null out to the top, making it a root of its world.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = false)
    {
        if (parent != null) { parent.AddChild(this, keepWorldPlacement); return; }
        if (Parent == null || IsDestroyed || Dying) return;
        if (RefusedWhileSwitching("move it")) return;
        Relink(this, null, keepWorldPlacement);
    }

    private static void Relink(SceneObject child, SceneObject? parent, bool keepWorldPlacement)
    {
        var w = child.World;
        bool wasLive = w != null && child.ActiveInHierarchy;
        Vector3 pos = default;
        Quaternion rot = default;
        if (keepWorldPlacement)
        {
            pos = child.Transform.Position;
            rot = child.Transform.Rotation;
        }
        if (child.Parent != null)
        {
            child.Parent._children.Remove(child);
            child.Parent.CountListed(-child.ListedBelow);
        }
        else w?.RemoveRoot(child);
        child.Parent = parent;
        if (parent != null)
        {
            parent._children.Add(child);
            parent.CountListed(child.ListedBelow);
        }
        if (parent == null) w?.AdoptRoot(child);
        child.TreeChanged();
        child.Transform.Changed();
        if (keepWorldPlacement)
        {
            child.Transform.Position = pos;
            child.Transform.Rotation = rot;
        }
        var pw = parent?.World;
        if (w == null)
        {
            // An unborn tree joining a live one comes alive.
            if (pw != null) pw.Lifecycle.Birth(child);
            pw?.MarkDirty();
            return;
        }
        w.Physics.TreeMoved(child);
        bool live = child.ActiveInHierarchy;
        if (live == wasLive)
        {
            w.MarkDirty();
            return;
        }
        child.Switching = live ? Switching.On : Switching.Off;
        try
        {
            if (live) w.Lifecycle.Activate(child);
            else w.Lifecycle.Deactivate(child, clearActiveFlag: false);
        }
        finally { child.Switching = Switching.None; }
        if (live) w.MarkDirty();
        else w.MarkShrunk();
    }

    internal void ClearActiveSelfInternal() { _activeSelf = false; TreeChanged(); }

    internal void RemoveChildInternal(SceneObject child)
    {
        if (_children.Remove(child)) CountListed(-child.ListedBelow);
    }

    /// <summary>Components with frame or step callbacks on this object or below it, destroyed
    /// ones aside: the walk that builds those lists skips the branches that have none.</summary>
    internal int ListedBelow { get; private set; }

    private void CountListed(int delta)
    {
        if (delta == 0) return;
        for (var o = this; o != null; o = o.Parent) o.ListedBelow += delta;
    }

    private static bool Listed(Component c) => (c.Callbacks & (CallbackMask.Frame | CallbackMask.Physics)) != 0;
    internal void ClearParentInternal() { Parent = null; TreeChanged(); }

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        if (component.Owner != null) throw new InvalidOperationException("component already belongs to an object");
        component.Owner = this;
        _components.Add(component);
        if (Listed(component)) CountListed(1);
        World?.Lifecycle.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponentInternal(Component c)
    {
        if (_components.Remove(c) && Listed(c)) CountListed(-1);
    }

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

internal enum Switching : byte { None, On, Off }
