using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Follows the player's current form during the race and glides to the finish view after it.</summary>
public sealed class CameraFollow : Component
{
    public Vector3 offset;
    public SceneObject target = null!;
    public Vector3 animal_offset;
    public float x_y_smoothSpeed = 0.125f;
    public SceneObject other_camera = null!;
    public float transitionSpeed = 16f;
    public static bool gameover;
    private Vector3 desiredPosition;
    public Vector3 Rotation_Offset;

    /// <summary>A runner at or below this height has fallen: the camera stays where it is.</summary>
    public const float FallenHeight = -13f;

    /// <summary>Extra turning rate while following, on top of <see cref="transitionSpeed"/>.</summary>
    public const float FollowTurnBoost = 10f;

    protected override void OnStart() => gameover = false;

    protected override void OnPhysicsStep()
    {
        float dt = World.Time.Delta;
        if (!gameover)
        {
            var p = target.Transform.Position;
            desiredPosition = p + offset - animal_offset;
            var r = Transform.Position;
            if (!(p.Y > FallenHeight)) return;
            float s = Math.Clamp(x_y_smoothSpeed, 0f, 1f);
            // Across the track (z) the rig keeps up exactly; along it and upwards it eases.
            Transform.Position = new Vector3(
                r.X + (desiredPosition.X - r.X) * s,
                r.Y + (desiredPosition.Y - r.Y) * s,
                desiredPosition.Z);
            Transform.EulerAngles = EaseAngles(Transform.EulerAngles, Rotation_Offset, dt * (transitionSpeed + FollowTurnBoost));
        }
        else
        {
            var r = Transform.Position;
            var q = other_camera.Transform.Position;
            float t = dt * transitionSpeed;
            Transform.Position = r + (q - r) * Math.Clamp(t, 0f, 1f);
            Transform.EulerAngles = EaseAngles(Transform.EulerAngles, other_camera.Transform.EulerAngles, t);
        }
    }

    /// <summary>Each axis eased by itself the shorter way round; a gap of exactly 180 goes forwards.</summary>
    public static Vector3 EaseAngles(Vector3 current, Vector3 goal, float t)
        => new(EaseAngle(current.X, goal.X, t), EaseAngle(current.Y, goal.Y, t), EaseAngle(current.Z, goal.Z, t));

    public static float EaseAngle(float current, float goal, float t)
    {
        float g = goal - current;
        float d = Math.Clamp(g - 360f * MathF.Floor(g / 360f), 0f, 360f);
        if (d > 180f) d -= 360f;
        return current + d * Math.Clamp(t, 0f, 1f);
    }
}
