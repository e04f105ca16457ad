/*
 * Other components write speeds and obstacle flags here, and the physics step turns them into one
 * velocity for the capsule mover. That step works as a chain of overrides in which later blocks
 * replace or add to what earlier ones set, so their order is the priority between climbing,
 * swimming, breaking, ice and gates. Trigger contacts handle coins, reset markers and the
 * opponent's morph cues. The frame callback, for the player alone, maps the same flags onto button
 * restrictions. Set-up must have run before the physics step, because it finds the mover and the
 * animator.
 */
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Turns a form's speeds and obstacle flags into motion, and drives the button locks from them.</summary>
public sealed class MovementManager : Component
{
    public bool Enemy = false;
    private CapsuleMover characterController = null!;
    public float jumpSpeed = 8f;
    /// <summary>
    /// Kept between steps: a falling form that does not fly builds on the previous step's value,
    /// which is how its fall accelerates.
    /// </summary>
    private Vector3 moveDirection = Vector3.Zero;
    public float gravity = 20f;
    /// <summary>
    /// The form's normal running speed; speed is set back to it whenever a stop or a zone ends.
    /// </summary>
    public float speed_x = 0f;
    // Internal, not private: the swimming component writes it on entering water.
    internal float water_speed = 0f;
    /// <summary>
    /// The current running speed. WallDetection sets it to zero at a blocking wall and back to
    /// speed_x once its probe hits nothing.
    /// </summary>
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
    /// <summary>
    /// Set by OpenGateManager to let the form through a gate's wall, while opening_gate2 is the
    /// later hold at the lever, released by OpenGate.Resume_Run.
    /// </summary>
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

    /// <summary>The velocity the last physics step applied.</summary>
    public Vector3 MoveDirection => moveDirection;

    protected override void OnStart()
    {
        PlayerScripts = Owner.GetInParent<PlayerScripts>()!;
        var controllerHolder = PlayerScripts.MainCamera;
        metamorphManager = controllerHolder.Get<MetamorphManager>();
        enemyMetamorph = controllerHolder.Get<EnemyMetamorph>();
        buttonsClick = controllerHolder.Get<ButtonsClick>();
        destroying = false;
        escaping = false;
        speed = speed_x;
        // The physics step reads this copy, so changing gravity after set-up does not alter the
        // fall.
        the_gravity = gravity;
        animator = Owner.GetInChildren<Animator>()!;
        characterController = Owner.Get<CapsuleMover>()!;
    }

    protected override void OnActivate()
    {
        // The first activation comes before the set-up: no animator and no morph controllers yet.
        if (swimming)
        {
            if (Enemy) enemyMetamorph?.Position_Swimming(Animal_Pos);
            else metamorphManager?.Position_Swimming(Animal_Pos);
        }
        // A form taken inside an ice zone starts clear; Sliding sets the flag again while contact
        // lasts.
        ice_zone = false;
        if (Slider_Animal && animator != null) animator.SetBool(Vocabulary.Params.Sliding, false);
        speed = speed_x;
        if (animator != null) animator.Speed = 1f;
        LegsIced_Off();
    }

    protected override void OnPhysicsStep()
    {
        float dt = World.Time.Delta;
        // The mover's report from its last move; it holds for the whole step.
        bool onGround = characterController.IsGrounded;

        // A flying form restarts from level motion each step, so its fall never accumulates.
        // Others restart only on the ground and otherwise keep their airborne velocity.
        if (Flying_Animal) moveDirection = new Vector3(speed, 0f, 0f);
        if (onGround && !Flying_Animal && !climbing) moveDirection = new Vector3(speed, 0f, 0f);

        // A whole gravity per step on the ground keeps the capsule pressed down.
        if (onGround || climbing || swimming)
        {
            moveDirection.Y -= the_gravity;
            grounded = true;
        }
        else
        {
            moveDirection.Y -= the_gravity * dt;
            grounded = false;
        }

        // Climbing discards the gravity just applied. Other non-flying forms get an extra pull:
        // with the_gravity at 20 and dt at 0.02, an airborne step adds 0.4 + 0.8 = 1.2 downward.
        if (climbing) moveDirection = new Vector3(speed, climbing_speed, 0f);
        else if (!Flying_Animal) moveDirection.Y -= 40f * dt;

        // Coming off a climb adds a further pull until the mover reports ground, which ends it.
        if (end_climbing && !onGround) moveDirection.Y -= 20f * dt;
        if (onGround) end_climbing = false;

        // Replaces the vertical part too, so gravity does not sink a swimmer; SwimmingManager
        // holds the height instead.
        if (swimming) moveDirection = new Vector3(water_speed, 0f, 0f);
        if (flying) moveDirection.Y += 5f;
        // A breaking run has a fixed pace, so a speed of zero does not halt it, and it overrides
        // swimming and lift.
        if (destroying) moveDirection = new Vector3(8f, 0f, 0f);

        if (ice_zone)
        {
            // On ice a slider glides at 7 and other non-flying forms crawl at 0.5 with doubled
            // animation speed. Flying forms keep the velocity worked out above.
            if (Slider_Animal)
            {
                animator.SetBool(Vocabulary.Params.Sliding, true);
                moveDirection = new Vector3(7f, 0f, 0f);
                var skating = AudioManager.Instance.SFX_IceSkating;
                if (!skating.IsPlaying) skating.Play();
            }
            else if (!Flying_Animal)
            {
                moveDirection = new Vector3(0.5f, 0f, 0f);
                animator.Speed = 2f;
            }
        }

        // The gate hold wins over everything, including a speed restored since the last step.
        if (opening_gate2)
        {
            moveDirection = Vector3.Zero;
            speed = 0f;
        }

        characterController.Move(moveDirection * dt);
        // The animator gets the running speed, not the applied velocity, so on ice or in water the
        // two can differ.
        animator.SetFloat(Vocabulary.Params.Speed, speed);
    }

    protected override void OnTriggerBegin(Collider other)
    {
        var touched = other.Owner;
        var name = touched.Name;
        var board = AudioManager.Instance;

        if (!Enemy && name == Vocabulary.Volumes.Reset_Collider)
        {
            // Switched off so that the marker deals its forms only once.
            other.Enabled = false;
            board.SFX_Reset.Play();
            buttonsClick!.Click_Button_0();
            var reset = touched.Get<MetamorphReset>()!;
            int a1 = reset.Animal1, a2 = reset.Animal2, a3 = reset.Animal3;
            // The six cases are the six possible orders of three forms, so each form lands on
            // exactly one button.
            switch (World.Random.Range(0, 6))
            {
                case 0: buttonsClick.Set_Buttons(a1, a2, a3); break;
                case 1: buttonsClick.Set_Buttons(a1, a3, a2); break;
                case 2: buttonsClick.Set_Buttons(a2, a1, a3); break;
                case 3: buttonsClick.Set_Buttons(a2, a3, a1); break;
                case 4: buttonsClick.Set_Buttons(a3, a1, a2); break;
                default: buttonsClick.Set_Buttons(a3, a2, a1); break;
            }
        }

        if (touched.Tag == Vocabulary.Tags.Coins)
        {
            other.Enabled = false;
            // Relies on child order: the first child carries the burst effect and the second is
            // hidden on pickup.
            touched.GetChild(0).Get<ParticleEffect>()!.Play();
            touched.GetChild(1).SetActive(false);
            if (Enemy) board.SFX_CoinsEnemy.Play();
            else
            {
                board.SFX_Coins.Play();
                CoinManager.CoinsCollected = CoinManager.AddCoins(CoinManager.CoinsCollected, 5);
                World.Haptics.MediumImpact();
            }
        }

        if (Enemy && touched.Tag == Vocabulary.Tags.EnemyMorpher)
        {
            other.Enabled = false;
            touched.Get<EnemyMorpher>()?.Morph();
            var multiple = touched.Get<EnemyMorpherMultiple>();
            // Started on the cue, so the list runs there and not on this form.
            if (multiple != null) multiple.StartSequence(multiple.Morphing_Time());
        }

        if (Enemy && name == Vocabulary.Volumes.Reset_Collider)
        {
            other.Enabled = false;
            board.SFX_ResetEnemy.Play();
        }

        // Ends the player's gate exemption, so WallDetection can stop the form at walls again and
        // the gate restriction no longer applies.
        if (!Enemy && name == Vocabulary.Volumes.RemoveGateRestrain) opening_gate = false;
    }

    protected override void OnFrame()
    {
        // The opponent has no buttons to lock, and the player's are left alone before the start
        // and after the game ends.
        if (Enemy || !Countdown.started || CameraFollow.gameover) return;
        var buttons = buttonsClick!;
        // These tests are independent, so overlapping flags apply several restrictions in this
        // order in the same frame.
        if (climbing) buttons.Restrain_Non_Climbers();
        if (destroying) buttons.Restrain_Non_Destroyes();
        if (escaping) buttons.Restrain_Non_Escapers();
        if (flying || overlava) buttons.Restrain_Non_Flyers();
        if (opening_gate) buttons.Restrain_Non_GateOpeners();
        if (stopping_fire) buttons.Restrain_Non_FireStoppers();
        // Must list each flag tested above; one left out would have its restriction lifted in the
        // same frame.
        if (!climbing && !destroying && !escaping && !flying && !overlava && !opening_gate && !stopping_fire)
            buttons.Reset_Restrain();
    }

    public void Resume_Normal_Speed() => speed = speed_x;

    public void Stop_Moving() => speed = 0f;

    public void Swimming_Speed(float s) => water_speed = s;

    public void LegsIced()
    {
        for (int i = 0; i < Legs_Ice_Cubes.Count; i++)
        {
            var cube = Legs_Ice_Cubes[i];
            if (!cube.ActiveSelf) cube.SetActive(true);
        }
    }

    public void LegsIced_Off()
    {
        for (int i = 0; i < Legs_Ice_Cubes.Count; i++)
        {
            var cube = Legs_Ice_Cubes[i];
            if (cube.ActiveSelf) cube.SetActive(false);
        }
        // Hiding the cubes also silences skating, so a form change on ice does not leave the loop
        // running.
        StopSkating();
    }

    /// <summary>
    /// Sliding calls this on leaving the zone; it undoes both ice effects, the slider's pose and
    /// the other forms' faster animation.
    /// </summary>
    public void IceZoneExit()
    {
        World.Log.Info(Vocabulary.LogTexts.ResumeSpeed);
        ice_zone = false;
        speed = speed_x;
        animator.Speed = 1f;
        LegsIced_Off();
        if (Slider_Animal) animator.SetBool(Vocabulary.Params.Sliding, false);
        StopSkating();
    }

    private static void StopSkating()
    {
        // A form's first activation can come before the sound board of the first load exists.
        var board = AudioManager.Instance;
        // The reference can outlast the board itself, so both are tested before its sources are
        // touched.
        if (board == null || !board.Exists) return;
        var skating = board.SFX_IceSkating;
        if (skating.IsPlaying) skating.Stop();
    }
}
