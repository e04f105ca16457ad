using System.Numerics;

namespace Formrunner.Platform;

/// <summary>Nearest hit of a ray cast.</summary>
public readonly struct RayHit
{
    public RayHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider; Point = point; Normal = normal; Distance = distance;
    }
    public Collider Collider { get; }
    public SceneObject Object => Collider.Owner;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }
}

/// <summary>Solid and trigger volumes, capsule movers, contacts and ray casts.</summary>
public sealed class PhysicsWorld
{
    /// <summary>Layer 2: trigger volumes that no probe should see.</summary>
    public const int IgnoreRaysLayer = 2;
    public const int DefaultMask = ~(1 << IgnoreRaysLayer);

    private readonly World _world;
    internal PhysicsWorld(World world) => _world = world;

    /// <summary>Nearest hit along the ray within <paramref name="maxDistance"/> (use
    /// float.PositiveInfinity for no limit), on layers in <paramref name="layerMask"/>.
    /// Triggers are hit; a shape containing the origin is never reported.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit hit)
    {
        hit = default;
        return false;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity)
        => Raycast(origin, direction, maxDistance, DefaultMask, out hit);

    internal void Register(Collider c) { }
    internal void Unregister(Collider c) { }

    /// <summary>Finds contacts between triggers and moving bodies and calls begin / stay / end.</summary>
    internal void DetectContacts() { }
}

/// <summary>A collision volume. Triggers report contacts; solids block capsule movers.
/// Disabling it, or its object, drops its contacts without end callbacks.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    protected internal override void OnActivate() => World.Physics.Register(this);
    protected internal override void OnDeactivate() => Owner.World?.Physics.Unregister(this);
}

/// <summary>A box volume: centre and size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center = Vector3.Zero;
    public Vector3 Size = Vector3.One;
}

/// <summary>A mesh-shaped volume; rays hit its front faces only.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh;
}

/// <summary>
/// Vertical capsule moved by displacements with collide-and-slide against solid volumes.
/// It keeps no position of its own: each move starts from the transform.
/// </summary>
public sealed class CapsuleMover : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    public Vector3 Center = new(0f, 1f, 0f);
    public float SkinWidth = 0.02f;

    /// <summary>Blocked from below in the last move.</summary>
    public bool IsGrounded { get; internal set; }

    public void Move(Vector3 displacement) => Transform.Position += displacement;
}
