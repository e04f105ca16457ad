/*
 * Builds a form's animation state machine from curves computed in code. Controller is the way in:
 * it declares the parameters, asks one clip method for the clip of each state, then links the
 * states with transitions. Each clip method gives ClipMaker functions of time, or timed keys, that
 * turn limbs in degrees and shift the body by fractions of the form's height. The rig that a
 * FormModels builder recorded must exist first, because its gait decides which poses several clips
 * use. Nothing is kept between calls, so the same spec and rig give the same motion.
 */
using System.Numerics;
using Formrunner.Platform;
using P = Formrunner.Game.Vocabulary.Params;

namespace Formrunner.Game.Content;

/// <summary>
/// The animation state machine of a form: idle, a run cycle timed to the form's own speed, and
/// the poses the obstacles and the podium ask for. Pitch is about the model's x axis (positive
/// tips the nose down), so a leg swinging back is a positive pitch.
/// </summary>
internal static class FormAnimations
{
    /// <summary>
    /// Each name serves twice, as the state's name in Controller and as the name of the clip that
    /// state plays, so a rename here changes both together.
    /// </summary>
    public const string Idle = "Idle", Run = "Run", Climb = "Climb", Grab = "Grab", Swim = "Swim", Slide = "Slide",
        Attack = "Attack", FireDown = "FireDown", OpenGate = "OpenGate", Win0 = "Win0", Win1 = "Win1", Defeat = "Defeat";

    /// <summary>Seconds of the spray pose, and its water events: the fire wall's sequence is 2.5 s + 1 s.</summary>
    public const float SprayLength = 3f, SprayStart = 0.3f, SprayEnd = 2.8f;

    /// <summary>
    /// One full turn in radians, so that curves can be written by their period in seconds.
    /// </summary>
    private const float Tau = MathF.PI * 2f;

    /// <summary>
    /// A sine that takes its period in seconds and its phase in radians. In a looping clip of
    /// length T, a period of T, T / 2 or T / 4 brings value and slope back to where they began, so
    /// the loop has no jump. Sin(t, T * 0.5f), for example, swings twice per loop.
    /// </summary>
    private static float Sin(float t, float period, float phase = 0f) => MathF.Sin(Tau * t / period + phase);

    /// <summary>Length of one run cycle: one stride of about the form's own height.</summary>
    public static float CycleLength(FormSpec s)
    {
        // A flyer covers more ground per cycle than a walker of the same height. At height 1 a
        // walker's stride is 1.1 + 0.4 = 1.5 units and a flyer's is 1.6 + 0.4 = 2.
        float stride = s.Height * (s.Flying ? 1.6f : 1.1f) + 0.4f;
        // Stride over speed gives seconds: 1.5 units at speed 5 is a cycle of 0.3 s. The clamp
        // keeps very fast forms from blurring and very slow ones from freezing; 2 units at speed
        // 10 would be 0.2 s and is held at 0.22. A speed of zero divides to infinity and ends at
        // 1.1.
        return Math.Clamp(stride / s.CycleSpeed, 0.22f, 1.1f);
    }

    /// <summary>
    /// Takes the spec for sizes and speeds and the rig for gait and limbs. A builder makes pivots
    /// just for the limbs its form has, while the clips also name limbs of other body plans: the
    /// human has no tail, yet its idle clip turns one. Parameters and states are added before the
    /// transitions that refer to them.
    /// </summary>
    public static AnimatorController Controller(FormSpec desc, FormRig rig)
    {
        // Sliding and Swimming are bools because their states last as long as the condition does
        // and end when it clears. The one-off moves are triggers. RandomWinDance is a number that
        // is read together with the Win trigger.
        var c = new AnimatorController(desc.Name)
            .AddFloat(P.Speed)
            .AddBool(P.Sliding)
            .AddBool(P.Swimming)
            .AddTrigger(P.Climbing)
            .AddTrigger(P.Grab)
            .AddTrigger(P.Attack)
            .AddTrigger(P.unAttack)
            .AddTrigger(P.FireDown)
            .AddTrigger(P.opengate)
            .AddTrigger(P.Win)
            .AddTrigger(P.Defeat)
            .AddInt(P.RandomWinDance);

        var idle = c.AddState(Idle, IdleClip(desc, rig));
        var run = c.AddState(Run, RunClip(desc, rig));
        var climb = c.AddState(Climb, ClimbClip(desc, rig));
        var grab = c.AddState(Grab, GrabClip(desc, rig));
        var swim = c.AddState(Swim, SwimClip(desc, rig));
        var slide = c.AddState(Slide, SlideClip(desc, rig));
        var attack = c.AddState(Attack, AttackClip(desc, rig));
        var fire = c.AddState(FireDown, SprayClip(desc, rig));
        var gate = c.AddState(OpenGate, LeverClip(desc, rig));
        var win0 = c.AddState(Win0, JumpDance(desc, rig));
        var win1 = c.AddState(Win1, SpinDance(desc, rig));
        var defeat = c.AddState(Defeat, DefeatClip(desc, rig));

        // The podium comes first: nothing else may take a winner out of its dance.
        c.FromAnyState(win0).When(P.Win).WhenEquals(P.RandomWinDance, 0);
        // The dance is chosen by number, 0 for the jump and 1 for the spin, so RandomWinDance has
        // to be set by the time Win is raised. With any other value neither line matches and the
        // winner gets no dance.
        c.FromAnyState(win1).When(P.Win).WhenEquals(P.RandomWinDance, 1);
        c.FromAnyState(defeat).When(P.Defeat);
        // These lines follow the podium's in order of priority, so a new any-state move belongs
        // below the three above. Swimming stands ahead of sliding, and both ahead of the triggered
        // moves.
        c.FromAnyState(swim).When(P.Swimming);
        c.FromAnyState(slide).When(P.Sliding);
        c.FromAnyState(climb).When(P.Climbing);
        c.FromAnyState(grab).When(P.Grab);
        c.FromAnyState(attack).When(P.Attack);
        c.FromAnyState(fire).When(P.FireDown);
        c.FromAnyState(gate).When(P.opengate);

        // Idle and run test the same threshold, 0.1, from opposite sides, so a form at rest with a
        // tiny leftover speed still stands idle.
        idle.TransitionTo(run).WhenGreater(P.Speed, 0.1f);
        run.TransitionTo(idle).WhenLess(P.Speed, 0.1f);
        // Swim and slide hand over to idle, not to run. A form that is still moving then goes on
        // to run through the speed test above, so leaving the water needs no transition of its own
        // for each case.
        swim.TransitionTo(idle).WhenNot(P.Swimming);
        slide.TransitionTo(idle).WhenNot(P.Sliding);
        // Grab, like the spray and the lever below, is a one-shot clip that ends by exit time, so
        // no parameter has to be cleared for the form to return to idle.
        grab.TransitionTo(idle).AfterExitTime(1f);
        // The attack clip loops, so this state lasts until unAttack is raised, and it goes
        // straight back into the run. Climb, the two dances and the defeat have no outgoing line
        // here: they are left through an any-state transition, as when Grab ends a climb.
        attack.TransitionTo(run).When(P.unAttack);
        fire.TransitionTo(idle).AfterExitTime(1f);
        gate.TransitionTo(idle).AfterExitTime(1f);
        return c;
    }

    // ---- clips ----------------------------------------------------------------------------

    private static AnimationClip IdleClip(FormSpec s, FormRig rig)
    {
        // h scales the body's movement, so a mouse and an elephant breathe in proportion to their
        // size; the angles are the same for both.
        float h = s.Height, T = 1.6f;
        var m = new ClipMaker(Idle, T, true, rig);
        // A flyer at rest may be hovering at a wall: it keeps its wings going.
        if (s.Flying)
            m.Turn(Limb.WingL, t => new Vector3(0f, 0f, -30f * Sin(t, T / 4f)), 33)
             .Turn(Limb.WingR, t => new Vector3(0f, 0f, 30f * Sin(t, T / 4f)), 33);
        // 1 + Sin runs from 0 to 2, so the body rises by 0 to 2.4% of its height and never sinks
        // below its rest position into the ground. The head's nod is shifted by one radian so that
        // it doesn't move in step with the breathing.
        return m
            .MoveBody(t => new Vector3(0f, 0.012f * h * (1f + Sin(t, T)), 0f))
            .Turn(Limb.Head, t => new Vector3(3f * Sin(t, T, 1f), 4f * Sin(t, T * 2f), 0f))
            .Turn(Limb.Tail, t => new Vector3(0f, 10f * Sin(t, T), 0f))
            .Turn(Limb.WingL, t => new Vector3(0f, 0f, -4f * Sin(t, T)))
            .Turn(Limb.WingR, t => new Vector3(0f, 0f, 4f * Sin(t, T)))
            .Turn(Limb.EarL, t => new Vector3(0f, 6f * Sin(t, T), 0f))
            .Turn(Limb.EarR, t => new Vector3(0f, -6f * Sin(t, T), 0f))
            .Turn(Limb.Trunk, t => new Vector3(8f * Sin(t, T), 0f, 0f))
            .Finish();
    }

    /// <summary>
    /// Builds the run in two layers: the switch gives the body, and limbs special to a gait, their
    /// own motion, then a shared block swings legs, arms and the rest. Every curve is based on T
    /// from CycleLength, so limb speed follows the form's speed.
    /// </summary>
    private static AnimationClip RunClip(FormSpec s, FormRig rig)
    {
        float T = CycleLength(s), h = s.Height;
        var m = new ClipMaker(Run, T, true, rig);
        // Swing to either side in degrees, read by the shared block after the switch. A case that
        // wants shorter steps lowers these instead of writing its own leg curves.
        float legs = 38f, arms = 42f;
        // A limb named both in a case and in the shared block reaches ClipMaker twice, the case's
        // turn first, as with the frog's back legs. Check how ClipMaker treats the second one
        // before changing the order.
        switch (rig.Gait)
        {
            // MathF.Max(0f, ...) cuts away the lower half of the sine, so the first half of the
            // cycle is the leap and the second half is spent on the ground. At height 0.5 the top
            // of the leap is 0.175 units, a quarter of the way through the cycle.
            case Gait.Hop:
                // Both hind legs kick together; the body leaps once a cycle.
                m.MoveBody(t => new Vector3(0f, 0.35f * h * MathF.Max(0f, Sin(t, T)), 0f));
                // Negative pitch lifts the nose, and it peaks together with the leap.
                m.TurnBody(t => new Vector3(-12f * MathF.Max(0f, Sin(t, T)), 0f, 0f));
                m.Turn(Limb.BackL, t => new Vector3(55f * MathF.Max(0f, Sin(t, T)), 0f, 0f));
                m.Turn(Limb.BackR, t => new Vector3(55f * MathF.Max(0f, Sin(t, T)), 0f, 0f));
                m.Turn(Limb.FrontL, t => new Vector3(-30f * MathF.Max(0f, Sin(t, T)), 0f, 0f));
                m.Turn(Limb.FrontR, t => new Vector3(-30f * MathF.Max(0f, Sin(t, T)), 0f, 0f));
                break;
            case Gait.Waddle:
                // MathF.Abs makes two bobs per cycle, one for each step, while the sideways roll
                // below goes once left and once right.
                m.MoveBody(t => new Vector3(0f, 0.03f * h * MathF.Abs(Sin(t, T)), 0f));
                m.TurnBody(t => new Vector3(0f, 0f, 10f * Sin(t, T)));
                // Both flippers take the same -15 swing around opposite rest angles, so one opens
                // as the other closes: at the sine's peak they stand at -40 and 10, half a cycle
                // later at -10 and 40.
                m.Turn(Limb.WingL, t => new Vector3(0f, 0f, -25f - 15f * Sin(t, T)));
                m.Turn(Limb.WingR, t => new Vector3(0f, 0f, 25f - 15f * Sin(t, T)));
                legs = 30f;
                break;
            case Gait.Crawl:
                // Out of the water: a heave on the flippers, the tail pushing.
                m.MoveBody(t => new Vector3(0f, 0.05f * h * MathF.Abs(Sin(t, T)), 0f));
                m.TurnBody(t => new Vector3(5f * Sin(t, T), 0f, 0f));
                // The tail turns about x, beating up and down, because this gait's tail ends in a
                // flat fluke; the other tails sway about y.
                m.Turn(Limb.Tail, t => new Vector3(-25f * Sin(t, T), 0f, 0f));
                arms = 35f;
                break;
            case Gait.Bird:
                m.MoveBody(t => new Vector3(0f, 0.05f * h * MathF.Abs(Sin(t, T)), 0f));
                // Opposite signs on the two sides make a mirrored flap, both wings up and then
                // both down.
                m.Turn(Limb.WingL, t => new Vector3(0f, 0f, -40f * Sin(t, T)));
                m.Turn(Limb.WingR, t => new Vector3(0f, 0f, 40f * Sin(t, T)));
                legs = 30f;
                break;
            case Gait.Knuckle:
                m.MoveBody(t => new Vector3(0f, 0.03f * h * MathF.Abs(Sin(t, T)), 0f));
                m.TurnBody(t => new Vector3(12f, 0f, 3f * Sin(t, T)));
                // Short swings of long arms: the fists stay inside the nose's reach.
                arms = 12f;
                legs = 30f;
                break;
            case Gait.Sprawl:
                // Body and tail yaw in opposite directions, which gives the wriggle of a low,
                // wide-legged walker.
                m.TurnBody(t => new Vector3(0f, 8f * Sin(t, T), 0f));
                m.Turn(Limb.Tail, t => new Vector3(0f, -18f * Sin(t, T), 0f));
                break;
            default:
                // Of the gaits the builders use, Biped and Trot come here. A biped leans 6 degrees
                // into the run, while a trotting quadruped keeps its back level.
                m.MoveBody(t => new Vector3(0f, 0.04f * h * MathF.Abs(Sin(t, T)), 0f));
                m.TurnBody(t => new Vector3(rig.Gait == Gait.Trot ? 0f : 6f, 0f, 0f));
                break;
        }
        // Legs in pairs, arms against legs, quadrupeds on the diagonals.
        m.Turn(Limb.LegL, t => new Vector3(legs * Sin(t, T), 0f, 0f))
         .Turn(Limb.LegR, t => new Vector3(-legs * Sin(t, T), 0f, 0f))
         .Turn(Limb.ArmL, t => new Vector3(-arms * Sin(t, T), 0f, 0f))
         .Turn(Limb.ArmR, t => new Vector3(arms * Sin(t, T), 0f, 0f))
         .Turn(Limb.FrontL, t => new Vector3(legs * Sin(t, T), 0f, 0f))
         .Turn(Limb.BackR, t => new Vector3(legs * Sin(t, T), 0f, 0f))
         .Turn(Limb.FrontR, t => new Vector3(-legs * Sin(t, T), 0f, 0f))
         .Turn(Limb.BackL, t => new Vector3(-legs * Sin(t, T), 0f, 0f))
         .Turn(Limb.Tail, t => new Vector3(0f, 15f * Sin(t, T), 0f))
         .Turn(Limb.Head, t => new Vector3(4f * Sin(t, T * 0.5f), 0f, 0f))
         .Turn(Limb.EarL, t => new Vector3(0f, 10f * Sin(t, T), 0f))
         .Turn(Limb.EarR, t => new Vector3(0f, -10f * Sin(t, T), 0f))
         .Turn(Limb.Trunk, t => new Vector3(15f * Sin(t, T), 0f, 0f));
        return m.Finish();
    }

    /// <summary>
    /// A looping climb of fixed length with two body poses: upright forms hang by raised arms, the
    /// others crawl up with the body pitched against the wall. GrabClip starts from these same
    /// poses, so the angles and offsets have to be changed in both.
    /// </summary>
    private static AnimationClip ClimbClip(FormSpec s, FormRig rig)
    {
        float T = 0.5f, h = s.Height;
        var m = new ClipMaker(Climb, T, true, rig);
        bool upright = rig.Gait is Gait.Biped or Gait.Knuckle;
        if (upright)
        {
            m.TurnBody(_ => new Vector3(-8f, 0f, 0f));
            // A hanging arm at -150 is swung forward and up over the head. The added 25 has
            // opposite signs on the two arms, so one reaches -175 while the other is at -125, hand
            // over hand.
            m.Turn(Limb.ArmL, t => new Vector3(-150f + 25f * Sin(t, T), 0f, 0f))
             .Turn(Limb.ArmR, t => new Vector3(-150f - 25f * Sin(t, T), 0f, 0f))
             .Turn(Limb.LegL, t => new Vector3(-25f - 20f * Sin(t, T), 0f, 0f))
             .Turn(Limb.LegR, t => new Vector3(-25f + 20f * Sin(t, T), 0f, 0f))
             .Turn(Limb.Head, _ => new Vector3(-20f, 0f, 0f));
        }
        else
        {
            // Belly to the wall, nose up.
            m.TurnBody(t => new Vector3(-75f, 6f * Sin(t, T), 0f));
            // Pitching back by 75 degrees carries the top of the body behind its origin. The shift
            // of a quarter height forward, with a small lift, brings it back towards the wall.
            m.MoveBody(_ => new Vector3(0f, 0.1f * h, 0.25f * h));
            // Diagonal legs share a sign and move together. Each pass of the foreach has its own
            // role and sign, so the functions keep the right values even when they are run later.
            foreach (var (role, sign) in new[] { (Limb.FrontL, 1f), (Limb.BackR, 1f), (Limb.FrontR, -1f), (Limb.BackL, -1f) })
                m.Turn(role, t => new Vector3(sign * 35f * Sin(t, T), 0f, 0f));
            m.Turn(Limb.Tail, t => new Vector3(0f, 15f * Sin(t, T), 0f));
        }
        return m.Finish();
    }

    /// <summary>How long a form's pull over the top lasts: from its head reaching the grab volume
    /// to its feet leaving it above the edge, at the grab's 2 u/s.</summary>
    public static float GrabLength(FormSpec s) => (s.Height + ClimbKind.GrabBelowTop + ClimbKind.GrabAboveTop) / 2f + 0.15f;

    private static AnimationClip GrabClip(FormSpec s, FormRig rig)
    {
        // The last 0.35 s are the press over the edge; everything before mantle is still climbing.
        // If height and the two grab distances add up to 2 units, T is 1.15 and mantle 0.8. That
        // sum has to stay above 0.4, or mantle would not be positive and the keys below would be
        // out of order.
        float T = GrabLength(s), h = s.Height, mantle = T - 0.35f;
        var m = new ClipMaker(Grab, T, false, rig);
        bool upright = rig.Gait is Gait.Biped or Gait.Knuckle;
        // Pitch and lift repeat ClimbClip's values, so the body doesn't jump when the climb passes
        // into the grab.
        float pitch = upright ? -8f : -75f;
        var bodyPitch = new Vector3(pitch, 0f, 0f);
        var climbLift = upright ? Vector3.Zero : new Vector3(0f, 0.1f * h, 0.25f * h);
        // The first list is rotation, the second position. The climbing pitch is held until mantle
        // while the body rises another tenth of its height, then both go to zero at T, which
        // leaves the form standing level for idle.
        m.BodyKeys(
            new[] { (0f, bodyPitch), (mantle, bodyPitch), (T, Vector3.Zero) },
            new[] { (0f, climbLift), (mantle, climbLift + new Vector3(0f, 0.1f * h, 0f)), (T, Vector3.Zero) });
        // Hand over hand, then both arms press down over the edge.
        float P(float t) => MathF.Sin(Tau * t / 0.5f);
        if (upright)
        {
            // Before mantle this is the climbing swing with the same half-second beat. After it,
            // the arms come down in a straight line, from -150 to -75 halfway through the press
            // and 0 at T.
            m.Turn(Limb.ArmL, t => t < mantle ? new Vector3(-150f + 25f * P(t), 0f, 0f) : new Vector3(-150f * (T - t) / (T - mantle), 0f, 0f), 25);
            m.Turn(Limb.ArmR, t => t < mantle ? new Vector3(-150f - 25f * P(t), 0f, 0f) : new Vector3(-150f * (T - t) / (T - mantle), 0f, 0f), 25);
            m.Turn(Limb.LegL, t => t < mantle ? new Vector3(-25f - 20f * P(t), 0f, 0f) : Vector3.Zero, 25);
            m.Turn(Limb.LegR, t => t < mantle ? new Vector3(-25f + 20f * P(t), 0f, 0f) : Vector3.Zero, 25);
        }
        else
        {
            foreach (var (role, sign) in new[] { (Limb.FrontL, 1f), (Limb.BackR, 1f), (Limb.FrontR, -1f), (Limb.BackL, -1f) })
                m.Turn(role, t => t < mantle ? new Vector3(sign * 35f * P(t), 0f, 0f) : Vector3.Zero, 25);
        }
        return m.Finish();
    }

    /// <summary>
    /// Two styles share one set of limb curves: the Crawl gait undulates up and down with a quick
    /// beat, while the others lean forward and roll from side to side.
    /// </summary>
    private static AnimationClip SwimClip(FormSpec s, FormRig rig)
    {
        float T = rig.Gait == Gait.Crawl ? 0.45f : 0.8f, h = s.Height;
        var m = new ClipMaker(Swim, T, true, rig);
        if (rig.Gait == Gait.Crawl)
        {
            m.TurnBody(t => new Vector3(6f * Sin(t, T), 0f, 0f));
            m.MoveBody(t => new Vector3(0f, 0.04f * h * Sin(t, T), 0f));
            // The phase of 0.8 radians puts the tail out of step with the body, so the movement
            // looks like a wave running along it.
            m.Turn(Limb.Tail, t => new Vector3(-35f * Sin(t, T, 0.8f), 0f, 0f));
        }
        else
        {
            m.TurnBody(t => new Vector3(10f, 0f, 5f * Sin(t, T)));
            m.MoveBody(t => new Vector3(0f, 0.03f * h * Sin(t, T * 0.5f), 0f));
            m.Turn(Limb.Tail, t => new Vector3(0f, 20f * Sin(t, T), 0f));
        }
        // The arms stroke in turn between -10 and -110 degrees. Head and trunk are held still, the
        // nose lifted and the trunk stretched forward and up.
        return m
            .Turn(Limb.ArmL, t => new Vector3(-60f + 50f * Sin(t, T), 0f, 0f))
            .Turn(Limb.ArmR, t => new Vector3(-60f - 50f * Sin(t, T), 0f, 0f))
            .Turn(Limb.LegL, t => new Vector3(30f * Sin(t, T), 0f, 0f))
            .Turn(Limb.LegR, t => new Vector3(-30f * Sin(t, T), 0f, 0f))
            .Turn(Limb.FrontL, t => new Vector3(40f * Sin(t, T), 0f, 0f))
            .Turn(Limb.FrontR, t => new Vector3(-40f * Sin(t, T), 0f, 0f))
            .Turn(Limb.BackL, t => new Vector3(-40f * Sin(t, T), 0f, 0f))
            .Turn(Limb.BackR, t => new Vector3(40f * Sin(t, T), 0f, 0f))
            .Turn(Limb.WingL, t => new Vector3(0f, 0f, -20f * Sin(t, T)))
            .Turn(Limb.WingR, t => new Vector3(0f, 0f, 20f * Sin(t, T)))
            .Turn(Limb.Head, _ => new Vector3(-15f, 0f, 0f))
            .Turn(Limb.Trunk, _ => new Vector3(-70f, 0f, 0f))
            .Finish();
    }

    private static AnimationClip SlideClip(FormSpec s, FormRig rig)
    {
        float T = 0.6f, h = s.Height;
        var m = new ClipMaker(Slide, T, true, rig);
        if (s.Slider)
        {
            // Flat on the belly, head first, flippers back.
            m.TurnBody(t => new Vector3(78f, 0f, 3f * Sin(t, T)));
            // Pitched 78 degrees nose down, the body lies ahead of its origin. Moving it back by
            // 0.42 of its height centres it again, and the lift keeps the belly from sinking into
            // the ground. The head's -60 then leaves 78 - 60 = 18 degrees, so it looks nearly
            // straight ahead.
            m.MoveBody(_ => new Vector3(0f, 0.26f * h, -0.42f * h));
            m.Turn(Limb.WingL, _ => new Vector3(40f, 0f, -30f));
            m.Turn(Limb.WingR, _ => new Vector3(40f, 0f, 30f));
            m.Turn(Limb.Head, _ => new Vector3(-60f, 0f, 0f));
            m.Turn(Limb.LegL, _ => new Vector3(60f, 0f, 0f));
            m.Turn(Limb.LegR, _ => new Vector3(60f, 0f, 0f));
        }
        else
        {
            // Other forms slide on their feet: a slight crouch, a slight lean and a sideways
            // wobble.
            m.MoveBody(_ => new Vector3(0f, -0.05f * h, 0f));
            m.TurnBody(t => new Vector3(5f, 0f, 6f * Sin(t, T)));
        }
        return m.Finish();
    }

    /// <summary>
    /// A short, fast loop, played until unAttack is raised. The body's 14 degrees and the head's 28
    /// add up to 42 nose down, which puts the head in front as the ram.
    /// </summary>
    private static AnimationClip AttackClip(FormSpec s, FormRig rig)
    {
        float T = 0.32f, h = s.Height;
        return new ClipMaker(Attack, T, true, rig)
            .TurnBody(t => new Vector3(14f, 0f, 0f))
            .MoveBody(t => new Vector3(0f, 0.04f * h * MathF.Abs(Sin(t, T)), 0f))
            .Turn(Limb.Head, _ => new Vector3(28f, 0f, 0f))
            .Turn(Limb.LegL, t => new Vector3(50f * Sin(t, T), 0f, 0f))
            .Turn(Limb.LegR, t => new Vector3(-50f * Sin(t, T), 0f, 0f))
            .Turn(Limb.ArmL, t => new Vector3(-70f - 30f * Sin(t, T), 0f, 0f))
            .Turn(Limb.ArmR, t => new Vector3(-70f + 30f * Sin(t, T), 0f, 0f))
            .Turn(Limb.FrontL, t => new Vector3(50f * Sin(t, T), 0f, 0f))
            .Turn(Limb.BackR, t => new Vector3(50f * Sin(t, T), 0f, 0f))
            .Turn(Limb.FrontR, t => new Vector3(-50f * Sin(t, T), 0f, 0f))
            .Turn(Limb.BackL, t => new Vector3(-50f * Sin(t, T), 0f, 0f))
            .Turn(Limb.Tail, _ => new Vector3(-30f, 0f, 0f))
            .Finish();
    }

    /// <summary>
    /// The trunk and head reach their pose at SprayStart, hold it until SprayEnd and relax by the
    /// end, so the water starts with the trunk already up. The jet runs 2.8 - 0.3 = 2.5 s. The
    /// events are bound through nameof, so renaming a WaterSpraying method can't leave a stale name
    /// behind.
    /// </summary>
    private static AnimationClip SprayClip(FormSpec s, FormRig rig)
    {
        float T = SprayLength;
        var m = new ClipMaker(FireDown, T, false, rig)
            .TurnKeys(Limb.Trunk, (0f, Vector3.Zero), (SprayStart, new Vector3(-150f, 0f, 0f)), (SprayEnd, new Vector3(-150f, 0f, 0f)), (T, Vector3.Zero))
            .TurnKeys(Limb.Head, (0f, Vector3.Zero), (SprayStart, new Vector3(-12f, 0f, 0f)), (SprayEnd, new Vector3(-12f, 0f, 0f)), (T, Vector3.Zero))
            .Turn(Limb.EarL, t => new Vector3(0f, 14f * Sin(t, 0.5f), 0f))
            .Turn(Limb.EarR, t => new Vector3(0f, -14f * Sin(t, 0.5f), 0f), 25)
            .BodyKeys(new[] { (0f, Vector3.Zero), (SprayStart, new Vector3(-6f, 0f, 0f)), (SprayEnd, new Vector3(-6f, 0f, 0f)), (T, Vector3.Zero) },
                      new[] { (0f, Vector3.Zero) });
        // Only a form that sprays has the receiver of these.
        if (s.StopsFire)
            m.Event(SprayStart, nameof(WaterSpraying.Water_Spray))
             .Event(SprayEnd, nameof(WaterSpraying.WaterEnd))
             .Event(T, nameof(WaterSpraying.Water_Stop));
        return m.Finish();
    }

    private static AnimationClip LeverClip(FormSpec s, FormRig rig)
    {
        const float T = 1.5f;
        // Both arms go up in 0.35 s, hold until 0.55, then pull down until 1.0 and return to rest.
        // The body leans back by 6 degrees before the pull and forward by 14 at its end, so the
        // weight seems to go into the lever.
        return new ClipMaker(OpenGate, T, false, rig)
            .TurnKeys(Limb.ArmR, (0f, Vector3.Zero), (0.35f, new Vector3(-165f, 0f, 0f)), (0.55f, new Vector3(-165f, 0f, 0f)),
                (1.0f, new Vector3(-35f, 0f, 0f)), (T, Vector3.Zero))
            .TurnKeys(Limb.ArmL, (0f, Vector3.Zero), (0.35f, new Vector3(-150f, 0f, 0f)), (0.55f, new Vector3(-150f, 0f, 0f)),
                (1.0f, new Vector3(-30f, 0f, 0f)), (T, Vector3.Zero))
            .BodyKeys(new[] { (0f, Vector3.Zero), (0.55f, new Vector3(-6f, 0f, 0f)), (1.0f, new Vector3(14f, 0f, 0f)), (T, Vector3.Zero) },
                      new[] { (0f, Vector3.Zero) })
            .Finish();
    }

    private static AnimationClip JumpDance(FormSpec s, FormRig rig)
    {
        float T = 0.7f, h = s.Height;
        // This list is wider than the climbing one: penguin and birds also stay level when they
        // jump. The others rear up by 18 degrees at the top of each leap, which fills the first
        // half of every 0.7 s.
        bool upright = rig.Gait is Gait.Biped or Gait.Knuckle or Gait.Waddle or Gait.Bird;
        return new ClipMaker(Win0, T, true, rig)
            .MoveBody(t => new Vector3(0f, 0.28f * h * MathF.Max(0f, Sin(t, T)), 0f))
            .TurnBody(t => new Vector3(upright ? 0f : -18f * MathF.Max(0f, Sin(t, T)), 0f, 0f))
            .Turn(Limb.ArmL, t => new Vector3(-165f, 0f, -15f * Sin(t, T * 0.5f)))
            .Turn(Limb.ArmR, t => new Vector3(-165f, 0f, 15f * Sin(t, T * 0.5f)))
            .Turn(Limb.WingL, t => new Vector3(0f, 0f, -55f * Sin(t, T * 0.5f)))
            .Turn(Limb.WingR, t => new Vector3(0f, 0f, 55f * Sin(t, T * 0.5f)))
            .Turn(Limb.LegL, t => new Vector3(-20f * MathF.Max(0f, Sin(t, T)), 0f, 0f))
            .Turn(Limb.LegR, t => new Vector3(-20f * MathF.Max(0f, Sin(t, T)), 0f, 0f))
            .Turn(Limb.FrontL, t => new Vector3(-35f * MathF.Max(0f, Sin(t, T)), 0f, 0f))
            .Turn(Limb.FrontR, t => new Vector3(-35f * MathF.Max(0f, Sin(t, T)), 0f, 0f))
            .Turn(Limb.Tail, t => new Vector3(-25f, 25f * Sin(t, T * 0.5f), 0f))
            .Turn(Limb.Head, t => new Vector3(-15f, 0f, 0f))
            .Turn(Limb.Trunk, t => new Vector3(-130f + 20f * Sin(t, T), 0f, 0f))
            .Turn(Limb.EarL, t => new Vector3(0f, 25f * Sin(t, T * 0.5f), 0f))
            .Turn(Limb.EarR, t => new Vector3(0f, -25f * Sin(t, T * 0.5f), 0f))
            .Finish();
    }

    private static AnimationClip SpinDance(FormSpec s, FormRig rig)
    {
        float T = 1.4f, h = s.Height;
        // One even turn per loop: 360 degrees at the end is the same facing as 0 at the start, so
        // the dance repeats without a visible break. The bounce has half the period and is made
        // positive by Abs, which gives four hops of 0.35 s per turn.
        return new ClipMaker(Win1, T, true, rig)
            .TurnBody(t => new Vector3(0f, 360f * t / T, 0f), 25)
            .MoveBody(t => new Vector3(0f, 0.08f * h * MathF.Abs(Sin(t, T * 0.5f)), 0f))
            .Turn(Limb.ArmL, t => new Vector3(-10f, 0f, -80f + 10f * Sin(t, T * 0.25f)))
            .Turn(Limb.ArmR, t => new Vector3(-10f, 0f, 80f - 10f * Sin(t, T * 0.25f)))
            .Turn(Limb.WingL, t => new Vector3(0f, 0f, -30f * Sin(t, T * 0.25f)))
            .Turn(Limb.WingR, t => new Vector3(0f, 0f, 30f * Sin(t, T * 0.25f)))
            .Turn(Limb.Tail, t => new Vector3(-20f, 30f * Sin(t, T * 0.5f), 0f))
            .Turn(Limb.Trunk, t => new Vector3(-90f + 30f * Sin(t, T * 0.5f), 0f, 0f))
            .Finish();
    }

    private static AnimationClip DefeatClip(FormSpec s, FormRig rig)
    {
        const float T = 1f;
        float h = s.Height;
        // The slump is complete at 0.6 s and no later key undoes it, as the form is meant to stay
        // bowed. Body and head add up to 22 + 35 = 57 degrees nose down.
        return new ClipMaker(Defeat, T, false, rig)
            .BodyKeys(new[] { (0f, Vector3.Zero), (0.6f, new Vector3(22f, 0f, 0f)) },
                      new[] { (0f, Vector3.Zero), (0.6f, new Vector3(0f, -0.04f * h, 0f)) })
            .TurnKeys(Limb.Head, (0f, Vector3.Zero), (0.6f, new Vector3(35f, 0f, 0f)))
            .TurnKeys(Limb.ArmL, (0f, Vector3.Zero), (0.6f, new Vector3(-15f, 0f, -8f)))
            .TurnKeys(Limb.ArmR, (0f, Vector3.Zero), (0.6f, new Vector3(-15f, 0f, 8f)))
            .TurnKeys(Limb.Tail, (0f, Vector3.Zero), (0.6f, new Vector3(30f, 0f, 0f)))
            .TurnKeys(Limb.EarL, (0f, Vector3.Zero), (0.6f, new Vector3(0f, 20f, 0f)))
            .TurnKeys(Limb.EarR, (0f, Vector3.Zero), (0.6f, new Vector3(0f, -20f, 0f)))
            .TurnKeys(Limb.WingL, (0f, Vector3.Zero), (0.6f, new Vector3(0f, 0f, 25f)))
            .TurnKeys(Limb.WingR, (0f, Vector3.Zero), (0.6f, new Vector3(0f, 0f, -25f)))
            .TurnKeys(Limb.Trunk, (0f, Vector3.Zero), (0.6f, new Vector3(10f, 0f, 0f)))
            .Finish();
    }
}
