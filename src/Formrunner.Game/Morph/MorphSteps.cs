using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>
/// The steps the player's and the opponent's morphs share: where the incoming form stands,
/// the hand-over of motion, the white flash and the water height.
/// </summary>
internal static class MorphSteps
{
    public enum Placement { Normal, Swimming, NearWall }

    /// <summary>Tried in this order; swimming wins over a wall.</summary>
    public static Placement Choose(SceneObject outgoing, MovementManager outgoingMove)
    {
        var walls = outgoing.Get<WallDetection>()!;
        bool nearWall = walls.NearWall || walls.NearClimbableWall;
        if (!nearWall && !outgoingMove.swimming) return Placement.Normal;
        // Only the outgoing form says where the runner is. The hidden incoming form's flag is the
        // one it kept from its last use, in some earlier water, and would sink it into dry ground.
        if (outgoingMove.swimming) return Placement.Swimming;
        return Placement.NearWall;
    }

    // The runner's reference point is the form's root minus its offset; every rule keeps it
    // on the axes it does not pin.
    public static Vector3 Normal(SceneObject outgoing, Vector3 current, Vector3 incoming)
    {
        var p = outgoing.Transform.Position;
        return new Vector3(p.X + incoming.X - current.X, p.Y + incoming.Y - current.Y, p.Z + incoming.Z - current.Z);
    }

    public static Vector3 Swimming(SceneObject outgoing, Vector3 current, Vector3 incoming, float swimOffset, float swimReference)
    {
        var p = outgoing.Transform.Position;
        return new Vector3(p.X + incoming.X - current.X, swimOffset + swimReference, p.Z + incoming.Z - current.Z);
    }

    public static Vector3 NearWall(SceneObject outgoing, Vector3 current, Vector3 incoming, float wallOffset, float wallReference)
    {
        var p = outgoing.Transform.Position;
        return new Vector3(wallOffset + wallReference, p.Y + incoming.Y - current.Y, p.Z + incoming.Z - current.Z);
    }

    /// <summary>Moves the motion from the outgoing form's components to the incoming form's.</summary>
    public static void HandOver(SceneObject outgoing, MovementManager outgoingMove, SceneObject incoming, MovementManager incomingMove)
    {
        incoming.Get<CapsuleMover>()!.Enabled = true;
        incomingMove.previous_Animal_Speed = outgoingMove.speed_x;
        incomingMove.previous_Animal_Gravity = outgoingMove.gravity;
        incomingMove.Enabled = true;
        var climbing = incoming.Get<Climbing>();
        if (climbing != null) climbing.Enabled = true;

        var mover = outgoing.Get<CapsuleMover>()!;
        if (mover.Enabled)
        {
            mover.Enabled = false;
            outgoingMove.Enabled = false;
            var oldClimbing = outgoing.Get<Climbing>();
            if (oldClimbing != null) oldClimbing.Enabled = false;
        }
    }

    /// <summary>
    /// Whitens every renderer shown on the form or below it, keeping its material. A hidden
    /// form yields none. The shared material is swapped, not a private copy, so recolouring
    /// of shared materials still reaches the form afterwards.
    /// </summary>
    public static void Whiten(SceneObject form, Material white, List<Renderer> renderers, List<Material> originals)
    {
        // Cleared, not replaced: the lists are private to the morph and reused from one morph to the next.
        renderers.Clear();
        originals.Clear();
        // Reduced motion: no flash, and nothing to put back afterwards.
        if (form.World is { ReducedMotion: true }) return;
        if (form.ActiveInHierarchy) form.GetAllInChildren(renderers, includeInactive: false);
        for (int i = 0; i < renderers.Count; i++)
        {
            originals.Add(renderers[i].SharedMaterial);
            renderers[i].SharedMaterial = white;
        }
    }

    public static void Restore(List<Renderer> renderers, List<Material> originals)
    {
        if (originals.Count == 0) return;
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i].Exists) renderers[i].SharedMaterial = originals[i];
    }

    /// <summary>
    /// Puts a swimming form at its height in the water. Returns false when it already stands
    /// there to the bit (exact 32-bit comparison: any difference moves it).
    /// </summary>
    public static bool HoldAtSwimHeight(SceneObject form, float swimOffset, float swimReference)
    {
        var p = form.Transform.Position;
        if ((float)(p.Y - swimReference) == swimOffset) return false;
        form.Transform.Position = new Vector3(p.X, swimOffset + swimReference, p.Z);
        return true;
    }

    /// <summary>The entry, or nothing for a list too short (effects are looks only).</summary>
    public static T? ItemAt<T>(List<T> list, int index) where T : class
        => index >= 0 && index < list.Count ? list[index] : null;
}
