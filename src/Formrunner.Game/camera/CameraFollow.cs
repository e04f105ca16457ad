#pragma warning disable CS0169, CS0649 // the follow step fills this in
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
}
