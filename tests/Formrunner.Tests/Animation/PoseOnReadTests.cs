/*
 * Checks that putting off a pose until someone reads it cannot be noticed from outside. Build
 * makes the same small hierarchy with PoseOnRead on or off, a scene script steps frames and
 * disturbs the objects, and Scene.Read writes what it sees into a journal. The main theory plays a
 * script once in each mode, in separate worlds, and compares the two journals entry by entry. The
 * remaining tests look inside, through Driver and PosePending, to check which clips may wait and
 * that a read settles the pose.
 */
using System.Globalization;
using System.Numerics;
using Formrunner.Platform;
using static Formrunner.Tests.Animation.Anim;

namespace Formrunner.Tests.Animation;

/// <summary>
/// A looping pose that nothing else can happen in is applied when its objects are read. Each
/// scene below is played with that on and off, reading placements the ways the game and the
/// host do; every read must see the same values both ways.
/// </summary>
public class PoseOnReadTests
{
    /// <summary>Writes the arm's local position in its frame callback, then notes where the hand is.</summary>
    private sealed class Meddler : Component
    {
        /// <summary>
        /// Set by the scene script right after the component is added, before the next frame calls
        /// OnFrame.
        /// </summary>
        public SceneObject Arm = null!, Hand = null!;
        public List<string> Journal = null!;
        /// <summary>
        /// ReadFirst chooses which path is tested. With it off, the write itself meets a pose that
        /// may still be pending; with it on, the read has already settled that pose.
        /// </summary>
        public bool Write = true, ReadFirst = true;
        protected internal override void OnFrame()
        {
            if (ReadFirst) Journal.Add("before write " + F(Hand.Transform.Position));
            // The pending pose also holds a rotation that the hand's position depends on. The
            // write must replace the arm's position alone, and the older pose must not land on top
            // of it later.
            if (Write) Arm.Transform.LocalPosition = new Vector3(9, 9, 9);
            Journal.Add("after write " + F(Hand.Transform.Position));
        }
    }

    public sealed class Scene
    {
        public World W = null!;
        public SceneObject Root = null!, Machine = null!, Arm = null!, Hand = null!;
        public Animator A = null!;
        public readonly List<string> Journal = new();

        /// <summary>
        /// The arm's local position is read first, so that is the read which has to settle a
        /// pending pose. Rotation is printed by its own ToString and not rounded to five decimals
        /// as the vectors are.
        /// </summary>
        public void Read(string label) => Journal.Add($"{label}: arm {F(Arm.Transform.LocalPosition)} {F(Arm.Transform.LocalEulerAngles)} hand {F(Hand.Transform.Position)} {Hand.Transform.Rotation} {F(Hand.Transform.LossyScale)}");
    }

    /// <summary>
    /// Moves, turns and scales at once, so a pose applied only in part would show. Halfway, at 0.5
    /// s, the arm is at (2,1,0) and turned by 180 degrees, and the hand is scaled by 2. The hand's
    /// own position has no keys.
    /// </summary>
    private static AnimationClip Sway(string prefix = "") => new AnimationClip("sway", 1f, looping: true)
        .Position(prefix + "Arm", (0f, Vector3.Zero), (0.5f, new Vector3(2, 1, 0)), (1f, Vector3.Zero))
        .EulerRotation(prefix + "Arm", (0f, Vector3.Zero), (1f, new Vector3(0, 360, 0)))
        .Scale(prefix + "Arm/Hand", (0f, Vector3.One), (0.5f, new Vector3(2)), (1f, Vector3.One));

    /// <summary>root / machine (the animator) / Arm / Hand.</summary>
    private static Scene Build(bool onRead, AnimatorController c, Action<Scene>? dress = null)
    {
        var s = new Scene { W = new World() };
        // Set before the scene joins the world, so the first frame already runs in the chosen
        // mode.
        s.W.Animation.PoseOnRead = onRead;
        s.Root = new SceneObject("root");
        s.Machine = new SceneObject("machine", s.Root);
        s.Machine.Add<EventReceiver>();
        s.A = s.Machine.Add<Animator>();
        s.A.Controller = c;
        s.Arm = new SceneObject("Arm", s.Machine);
        // Away from the clip's first key at zero, so a pose that was never applied shows up in a
        // read.
        s.Arm.Transform.LocalPosition = new Vector3(5, 0, 0);
        s.Hand = new SceneObject("Hand", s.Arm);
        s.Hand.Transform.LocalPosition = new Vector3(0, 0, 1);
        dress?.Invoke(s);
        s.W.Add(s.Root);
        return s;
    }

    /// <summary>
    /// The controller comes from a factory because each of the two runs needs its own: a controller
    /// and its clips freeze once in use. A script must do the same steps in both runs, as the
    /// journals are compared by position.
    /// </summary>
    public static TheoryData<string, Func<AnimatorController>, Action<Scene>> Scenes => new()
    {
        { "read after every frame", () => AnimatorController.ForClip(Sway()), s => Frames(s, 40, every: 1) },
        { "read now and then, the hand before the arm", () => AnimatorController.ForClip(Sway()), s =>
            {
                for (int i = 1; i <= 40; i++)
                {
                    s.W.Frame(Dt);
                    // Six unread frames come before each of these reads. Asking for the hand first
                    // checks that reading a child settles a pose that also moves its parent.
                    if (i % 7 == 0) s.Journal.Add($"{i}: hand {F(s.Hand.Transform.Position)} arm {F(s.Arm.Transform.Position)}");
                }
            } },
        { "written, then read, by a component between frames", () => AnimatorController.ForClip(Sway()), s =>
            {
                var m = s.Root.Add<Meddler>();
                (m.Arm, m.Hand, m.Journal, m.ReadFirst) = (s.Arm, s.Hand, s.Journal, false);
                Frames(s, 20, every: 3);
            } },
        { "read, written and read again by a component between frames", () => AnimatorController.ForClip(Sway()), s =>
            {
                var m = s.Root.Add<Meddler>();
                (m.Arm, m.Hand, m.Journal) = (s.Arm, s.Hand, s.Journal);
                Frames(s, 20, every: 3);
            } },
        { "held still (speed 0) while a component writes", () => AnimatorController.ForClip(Sway()), s =>
            {
                var m = s.Root.Add<Meddler>();
                (m.Arm, m.Hand, m.Journal) = (s.Arm, s.Hand, s.Journal);
                Frames(s, 5, every: 1);
                // The clip's time now stands still while the arm is still being overwritten. The
                // deferred run must not take an unchanged time to mean that there is nothing to
                // apply.
                s.A.Speed = 0f;
                Frames(s, 5, every: 2);
                m.Write = false;
                Frames(s, 3, every: 1);
            } },
        { "the object switched off and on", () => AnimatorController.ForClip(Sway()), s =>
            {
                Frames(s, 10, every: 4);
                // Reads came at frames 4 and 8, so the pose of frame 10 is still unread here and
                // the "off" read must show it.
                s.Machine.SetActive(false);
                s.Read("off");
                Frames(s, 5, every: 2);
                s.Machine.SetActive(true);
                s.Read("on");
                Frames(s, 10, every: 3);
            } },
        { "the machine disabled, then destroyed", () => AnimatorController.ForClip(Sway()), s =>
            {
                Frames(s, 10, every: 0);
                // Ten frames have gone by without a read; disabling the machine must not lose the
                // last of their poses.
                s.A.Enabled = false;
                s.Read("disabled");
                s.A.Enabled = true;
                Frames(s, 7, every: 0);
                // Seven more unread frames, and now the machine that owes the pose is itself going
                // away.
                s.W.DestroyNow(s.A);
                s.Read("destroyed");
                Frames(s, 3, every: 1);
            } },
        { "another state played, read in the same frame", TwoStates, s =>
            {
                Frames(s, 12, every: 0);
                // Still has keys for the arm's position only, so what the unread twelfth frame of
                // Sway did to rotation and scale must not be lost in the change.
                s.A.Play("Still");
                s.Read("played");
                Frames(s, 6, every: 1);
                s.A.Play("Sway");
                Frames(s, 6, every: 2);
            } },
        { "the controller swapped", () => AnimatorController.ForClip(Sway()), s =>
            {
                Frames(s, 9, every: 0);
                // The new clip moves only the arm, and the old controller's ninth pose has not
                // been read yet.
                s.A.Controller = AnimatorController.ForClip(new AnimationClip("lift", 1f).Position("Arm", (0f, Vector3.Zero), (1f, new Vector3(0, 3, 0))));
                s.Read("swapped");
                Frames(s, 8, every: 2);
            } },
        { "a second machine above drives the same arm after it", () => AnimatorController.ForClip(Sway()), s => TwoMachines(s, aboveHasEvent: false) },
        { "a second machine above drives the same arm before it", () => AnimatorController.ForClip(Sway()), s => TwoMachines(s, aboveHasEvent: true) },
        { "left on a trigger for a state that moves less, and back at its end", SwayAndLift, s =>
            {
                Frames(s, 10, every: 0);
                s.A.SetTrigger("Go");
                // The lift lasts 30 frames, so 45 frames cover leaving Sway, the whole lift and
                // the return.
                Frames(s, 45, every: 4);
                s.A.SetTrigger("Go");
                // A single frame takes the transition, and the read follows at once, with the last
                // pose of Sway only just left behind.
                s.W.Frame(Dt);
                s.Read("left, read at once");
                Frames(s, 10, every: 0);
                s.Read("ten frames later");
            } },
        { "left on a trigger while read every frame", SwayAndLift, s =>
            {
                Frames(s, 7, every: 1);
                s.A.SetTrigger("Go");
                Frames(s, 40, every: 1);
            } },
        { "the hand moved to another parent", () => AnimatorController.ForClip(Sway()), s =>
            {
                Frames(s, 8, every: 0);
                // Keeping the world placement needs the hand's current one, which depends on the
                // arm's pose from eight unread frames. A stale arm would fix the hand in the wrong
                // place for good.
                s.Hand.SetParent(s.Root, keepWorldPlacement: true);
                s.Read("moved");
                Frames(s, 8, every: 2);
            } },
    };

    private static AnimatorController TwoStates()
    {
        var c = new AnimatorController("two");
        c.AddState("Sway", Sway());
        // A single key holds the arm at (0,0,4) throughout, easy to tell from any point of Sway,
        // where Z stays 0.
        c.AddState("Still", new AnimationClip("still", 0.5f, looping: true).Position("Arm", (0f, new Vector3(0, 0, 4))));
        return c;
    }

    /// <summary>Sway, then on "Go" a lift of the arm alone (the hand keeps the scale it had), back to
    /// the sway when the lift ends.</summary>
    private static AnimatorController SwayAndLift()
    {
        var c = new AnimatorController("sway and lift");
        c.AddTrigger("Go");
        var sway = c.AddState("Sway", Sway());
        var lift = c.AddState("Lift", new AnimationClip("lift", 0.5f).Position("Arm", (0f, Vector3.Zero), (0.5f, new Vector3(0, 3, 0))));
        sway.TransitionTo(lift).When("Go");
        // Exit time counts in clip lengths: 1 is the end of the lift, 0.5 s in.
        lift.TransitionTo(sway).AfterExitTime(1f);
        return c;
    }

    /// <summary>A machine on the root moves the arm too; with an event in its clip it cannot wait
    /// for reads, so the two are applied in the order they were switched on.</summary>
    private static void TwoMachines(Scene s, bool aboveHasEvent)
    {
        var clip = new AnimationClip("lift", 0.8f, looping: true).Position("machine/Arm", (0f, Vector3.Zero), (0.8f, new Vector3(0, 8, 0)));
        if (aboveHasEvent) clip.Event(0.4f, "Ping");
        s.Root.Add<EventReceiver>();
        // Added after the scene is live: it is activated last, so it runs after the machine below.
        var above = s.Root.Add<Animator>();
        above.Controller = AnimatorController.ForClip(clip);
        // Thirty frames are 0.5 s, enough to pass the event at 0.4 s when there is one.
        Frames(s, 30, every: 4);
    }

    /// <summary>
    /// Steps n frames and reads after each multiple of the given interval: n 10 with every 4 reads
    /// at 4 and 8 and leaves two frames unread. Zero means no reads at all, and is tested first
    /// because it cannot be a divisor.
    /// </summary>
    private static void Frames(Scene s, int n, int every)
    {
        for (int i = 1; i <= n; i++)
        {
            s.W.Frame(Dt);
            if (every > 0 && i % every == 0) s.Read(i.ToString(CultureInfo.InvariantCulture));
        }
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_read_sees_what_applying_the_pose_each_frame_would_show(string label, Func<AnimatorController> controller, Action<Scene> play)
    {
        var eager = Build(onRead: false, controller());
        play(eager);
        var lazy = Build(onRead: true, controller());
        play(lazy);
        // Two empty journals would match, so a script that reads nothing must fail here.
        Assert.NotEmpty(eager.Journal);
        // Runs to the longer length, so a read missing from one side is reported as (none) and not
        // passed over.
        for (int i = 0; i < Math.Max(eager.Journal.Count, lazy.Journal.Count); i++)
        {
            string? e = i < eager.Journal.Count ? eager.Journal[i] : null, l = i < lazy.Journal.Count ? lazy.Journal[i] : null;
            Assert.True(e == l, $"{label}, read {i}: applied each frame {e ?? "(none)"}, on read {l ?? "(none)"}");
        }
        Assert.Empty(Errors(lazy.W));
    }

    /// <summary>
    /// The flag says whether the pose may wait. Events, object switches, UI tracks and state
    /// behaviours rule it out; playing once, or having transitions out, does not.
    /// </summary>
    public static TheoryData<string, Func<AnimatorController>, bool> Eligible => new()
    {
        { "a looping pose", () => AnimatorController.ForClip(Sway()), true },
        { "a pose played once", () => AnimatorController.ForClip(new AnimationClip("once", 1f).Position("Arm", (0f, Vector3.Zero), (1f, Vector3.One))), true },
        { "a loop with an event", () => AnimatorController.ForClip(Sway().Event(0.5f, "Ping")), false },
        { "a loop that switches an object", () => AnimatorController.ForClip(Sway().Active("Arm/Hand", (0f, true))), false },
        { "a loop that moves a UI rectangle", () => AnimatorController.ForClip(Sway().UiScale("Arm", (0f, Vector3.One))), false },
        { "a state with a way out", () =>
            {
                var c = AnimatorController.ForClip(Sway());
                c.AddTrigger("Go");
                c.States[0].TransitionTo(c.AddState("Other")).When("Go");
                return c;
            }, true },
        { "a state any state may leave for", () =>
            {
                var c = AnimatorController.ForClip(Sway());
                c.AddTrigger("Go");
                c.FromAnyState(c.AddState("Other")).When("Go");
                return c;
            }, true },
        { "a state with a behaviour", () =>
            {
                var c = AnimatorController.ForClip(Sway());
                c.States[0].AddBehaviour<NoteStates>();
                return c;
            }, false },
    };

    [Theory]
    [MemberData(nameof(Eligible))]
    public void Only_a_pose_with_no_events_behaviours_or_other_tracks_waits_for_reads(string label, Func<AnimatorController> controller, bool waits)
    {
        var s = Build(onRead: true, controller());
        s.W.RunFrames(3);
        // A transform whose pose may wait names the animator as its Driver, which is how a read
        // finds what to settle. For the other clips it must be null.
        Assert.True((waits ? s.A : null) == s.Arm.Transform.Driver, label);
        // Due and unread until something looks.
        Assert.Equal(waits, s.A.PosePending);
    }

    [Fact]
    public void A_pose_nobody_reads_costs_its_transforms_nothing_and_a_read_brings_it_up_to_date()
    {
        var s = Build(onRead: true, AnimatorController.ForClip(Sway()));
        s.W.RunFrames(15); // a quarter of the way: half of the way to the first key
        Assert.True(s.A.PosePending);
        // At 0.25 s the arm is halfway to its key at 0.5 s, so X is 1 of 2. This read is also what
        // clears PosePending.
        Assert.Equal(1f, s.Arm.Transform.LocalPosition.X, 3);
        Assert.False(s.A.PosePending);
        s.W.RunFrames(15); // half way: the arm at its middle key, turned half round
        Assert.True(s.A.PosePending);
        // Reading the hand alone must bring the arm up to date. The arm is at (2,1,0), and its
        // half turn about Y takes the hand's offset (0,0,1) to (0,0,-1), giving (2,1,-1). The
        // hand's own scale of 2 does not move it.
        var hand = s.Hand.Transform.Position;
        Assert.Equal(2f, hand.X, 3);
        Assert.Equal(1f, hand.Y, 3);
        Assert.Equal(-1f, hand.Z, 3);
    }

    /// <summary>
    /// Five decimals hide tiny float differences between the two runs, and the invariant culture
    /// keeps the text the same on any machine.
    /// </summary>
    private static string F(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F5},{v.Y:F5},{v.Z:F5})");
}
