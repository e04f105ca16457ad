/*
 * Builds a small physics world for the tests and moves it on by whole steps. The helpers set up a
 * scene object with its collider or mover and put it in the world, and Steps then runs the frames
 * in which component callbacks fire. Driver pushes a capsule in each of those steps, while
 * Recorder notes the trigger callbacks its object gets, stamped with the step number taken from
 * the world's clock.
 */
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Tests.Physics;

/// <summary>A world with helpers that place boxes and capsule runners.</summary>
internal sealed class PhysicsFixture
{
    public const float Step = World.PhysicsStep;
    public readonly World World = new();

    public PhysicsWorld Physics => World.Physics;

    /// <summary>
    /// Position and turn are local to the parent when one is given. The box then reaches the world
    /// through that parent instead of being added itself.
    /// </summary>
    public BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0, float turnY = 0f, SceneObject? parent = null)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.LocalPosition = position;
        if (turnY != 0f) o.Transform.LocalRotation = MathX.FromEuler(0f, turnY, 0f);
        var b = o.Add<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        if (parent != null) parent.AddChild(o);
        else World.Add(o);
        return b;
    }

    /// <summary>Floor with its top at y = 0.</summary>
    public BoxCollider Floor(float length = 200f, float x = 0f)
        => Box("Floor", new Vector3(x, -0.5f, 0f), new Vector3(length, 1f, 20f));

    public MeshCollider Mesh(string name, Mesh mesh, Vector3 position, bool trigger = false, Quaternion? rotation = null, Vector3? scale = null)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        o.Transform.LocalScale = scale ?? Vector3.One;
        var m = o.Add<MeshCollider>();
        m.Mesh = mesh;
        m.IsTrigger = trigger;
        World.Add(o);
        return m;
    }

    /// <summary>A runner whose feet are at <paramref name="feet"/>: capsule radius 0.5, height 2.</summary>
    public CapsuleMover Runner(Vector3 feet, string name = "Runner")
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = feet;
        var m = o.Add<CapsuleMover>();
        World.Add(o);
        return m;
    }

    /// <summary>A runner driven every physics step at a constant velocity.</summary>
    public (CapsuleMover Mover, Driver Driver) DrivenRunner(Vector3 feet, Vector3 velocity, string name = "Runner")
    {
        var m = Runner(feet, name);
        var d = m.Owner.Add<Driver>();
        d.Velocity = velocity;
        return (m, d);
    }

    /// <summary>Runs whole physics steps (frames of exactly one step each).</summary>
    public void Steps(int n)
    {
        // Each frame lasts exactly one step, so n frames raise the step number Recorder reads by
        // n.
        for (int i = 0; i < n; i++) World.Frame(Step);
    }

    public static Recorder Record(SceneObject o) => o.Add<Recorder>();
}

/// <summary>Moves its object's capsule by a velocity every physics step.</summary>
internal sealed class Driver : Component
{
    public Vector3 Velocity;
    public CapsuleMover? Mover;
    public int Steps;

    protected internal override void OnPhysicsStep()
    {
        // Looked up at the first step and kept, so the mover may be added after the driver.
        Mover ??= Get<CapsuleMover>();
        // Velocity is per second: 5 units a second over a 0.02 step moves 0.1.
        Mover!.Move(Velocity * World.Time.Delta);
        Steps++;
    }
}

/// <summary>Writes down every trigger callback it gets: "Begin:Other@step".</summary>
internal sealed class Recorder : Component
{
    public readonly List<string> Events = new();
    public readonly List<Collider> Others = new();
    public Action<Collider>? OnBegin;

    /// <summary>
    /// Rounded, because the division can land just under a whole number and a bare cast would then
    /// give the step before. The first step is 1.
    /// </summary>
    private int StepNo => (int)Math.Round(World.Time.PhysicsTime / World.PhysicsStep);

    /// <summary>
    /// The event is written before OnBegin runs, so a hook that switches the other collider off
    /// still leaves its Begin on the list.
    /// </summary>
    protected internal override void OnTriggerBegin(Collider other) { Add("Begin", other); OnBegin?.Invoke(other); }
    protected internal override void OnTriggerStay(Collider other) => Add("Stay", other);
    protected internal override void OnTriggerEnd(Collider other) => Add("End", other);

    private void Add(string kind, Collider other)
    {
        // Events and Others grow together, so the same index in both means the same callback.
        Events.Add($"{kind}:{other.Owner.Name}@{StepNo}");
        Others.Add(other);
    }

    public int Count(string kind) => Events.Count(e => e.StartsWith(kind + ":", StringComparison.Ordinal));

    public void Clear() { Events.Clear(); Others.Clear(); }
}
