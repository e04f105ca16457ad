#pragma warning disable CS0169, CS0414, CS0649 // set-up and motion fill these in
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Turns a form's speeds and obstacle flags into motion, and drives the button locks from them.</summary>
public sealed class MovementManager : Component
{
    public bool Enemy = false;
    private CapsuleMover characterController = null!;
    public float jumpSpeed = 8f;
    private Vector3 moveDirection = Vector3.Zero;
    public float gravity = 20f;
    public float speed_x = 0f;
    // Internal, not private: the swimming component writes it on entering water.
    internal float water_speed = 0f;
    public float speed = 0f;
    public float the_gravity = 0f;
    public float previous_Animal_Speed = 0f;
    public float previous_Animal_Gravity = 0f;
    public bool Flying_Animal = false;
    public bool Slider_Animal = false;
    public bool grounded = false;
    public bool climbing = false;
    public bool flying = false;
    public bool swimming = false;
    public bool end_climbing = false;
    public bool destroying = false;
    public bool escaping = false;
    public bool overlava = false;
    public bool opening_gate = false;
    public bool opening_gate2 = false;
    public bool stopping_fire = false;
    public Animator animator = null!;
    public float climbing_speed = 0f;
    public int Animal_Pos = 0;
    private PlayerScripts PlayerScripts = null!;
    // Only one side has each of these; the other leaves it empty.
    private MetamorphManager? metamorphManager;
    private EnemyMetamorph? enemyMetamorph;
    private ButtonsClick? buttonsClick;
    public List<SceneObject> Legs_Ice_Cubes = new();
    public bool ice_zone = false;

    public void Resume_Normal_Speed() { }

    public void Stop_Moving() { }

    public void Swimming_Speed(float s) { }

    public void LegsIced() { }

    public void LegsIced_Off() { }

    public void IceZoneExit() { }
}
