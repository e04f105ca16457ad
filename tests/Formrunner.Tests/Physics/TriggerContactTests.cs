/*
 * Checks when trigger contacts begin, stay and end, and who is told. A test places triggers and a
 * capsule runner, hangs Recorders on the objects, runs a number of steps and compares the recorded
 * events, often down to the step number. A contact needs a moving body, meaning a mover or a
 * collider below it, and a trigger outside that body. Leaving a trigger gives an End, while
 * switching off or destroying one side drops the contact silently. Recorders must be added before
 * the steps whose events they should catch.
 */
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Tests.Physics;

public class TriggerContactTests
{
    /// <summary>Floor, a 2-wide trigger at x = 3 and a runner at x = 0 walking +x at 5 u/s.</summary>
    private static (PhysicsFixture f, BoxCollider trigger, CapsuleMover m, Recorder onTrigger, Recorder onRunner) RunThrough()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var trigger = f.Box("Zone", new Vector3(3f, 1f, 0f), new Vector3(2f, 2f, 4f), trigger: true);
        // The downward part presses the runner onto the floor, so only x advances, by 5 * 0.02 =
        // 0.1 a step. After n steps the runner is near x = 0.1 * n, which the step counts below
        // rely on.
        var (m, _) = f.DrivenRunner(new Vector3(0f, 0.02f, 0f), new Vector3(5f, -20.8f, 0f));
        return (f, trigger, m, PhysicsFixture.Record(trigger.Owner), PhysicsFixture.Record(m.Owner));
    }

    [Fact]
    public void Contact_begins_once_stays_every_step_and_ends_when_the_runner_leaves()
    {
        var (f, trigger, m, onTrigger, onRunner) = RunThrough();
        f.Steps(80); // 8 units: through the zone and out
        // The zone spans x 2 to 4: overlap while the capsule's axis is within 1.5 .. 4.5, 0.1 per step.
        Assert.Equal(1, onRunner.Count("Begin"));
        Assert.Equal(1, onRunner.Count("End"));
        int begin = Step(onRunner.Events.First(e => e.StartsWith("Begin")));
        int end = Step(onRunner.Events.First(e => e.StartsWith("End")));
        // The axis reaches 1.5 at step 15 and 4.5 at step 45. Both fall right on the edge of the
        // overlap, where float rounding can shift the event by one step, hence the ranges of two.
        Assert.InRange(begin, 15, 16);
        Assert.InRange(end, 45, 46);
        // The steps of the Begin and the End carry no Stay of their own: from 15 to 45 there are
        // 29 stays, at steps 16 to 44.
        Assert.Equal(end - begin - 1, onRunner.Count("Stay"));
        // Stays come at consecutive steps between the begin and the end.
        var stays = onRunner.Events.Where(e => e.StartsWith("Stay")).Select(Step).ToList();
        Assert.Equal(Enumerable.Range(begin + 1, end - begin - 1), stays);
        Assert.False(f.Physics.InContact(trigger, m));
    }

    [Fact]
    public void Both_objects_hear_of_the_contact_with_the_other_collider()
    {
        var (f, trigger, m, onTrigger, onRunner) = RunThrough();
        f.Steps(80);
        // Each event on one side has its match on the other, and each side is handed the other's
        // collider, not its own.
        Assert.Equal(onRunner.Events.Count, onTrigger.Events.Count);
        Assert.All(onTrigger.Others, o => Assert.Same(m, o));
        Assert.All(onRunner.Others, o => Assert.Same(trigger, o));
        Assert.StartsWith("Begin:Runner@", onTrigger.Events[0]);
        Assert.StartsWith("Begin:Zone@", onRunner.Events[0]);
    }

    [Fact]
    public void Disabled_receiver_component_gets_nothing_but_the_contact_goes_on()
    {
        var (f, trigger, m, onTrigger, onRunner) = RunThrough();
        // Only the listening component is switched off; the trigger's collider stays on. After 30
        // steps the runner is at x = 3, the middle of the zone, so the contact must still exist.
        onTrigger.Enabled = false;
        f.Steps(30);
        Assert.Empty(onTrigger.Events);
        Assert.Equal(1, onRunner.Count("Begin"));
        Assert.True(f.Physics.InContact(trigger, m));
    }

    /// <summary>
    /// The texts are matched word for word by the switch in the test. The last one falls to its
    /// default arm, and so would any new text without an arm.
    /// </summary>
    public static IEnumerable<object[]> Switches => new[]
    {
        new object[] { "mover disabled" },
        new object[] { "trigger collider disabled" },
        new object[] { "trigger object deactivated" },
        new object[] { "runner object deactivated" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Switching_off_drops_the_contact_without_an_end_and_switching_on_begins_it_again(string what)
    {
        var f = new PhysicsFixture();
        f.Floor();
        var trigger = f.Box("Water", new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 4f), trigger: true);
        var m = f.Runner(new Vector3(0f, 0.02f, 0f));
        var onTrigger = PhysicsFixture.Record(trigger.Owner);
        var onRunner = PhysicsFixture.Record(m.Owner);
        // A sensor below the mover moves with it and shares its fate.
        var sensor = new SceneObject("Sensor");
        sensor.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var sb = sensor.Add<BoxCollider>();
        sb.IsTrigger = true;
        sb.Size = new Vector3(0.5f, 0.5f, 0.5f);
        var onSensor = PhysicsFixture.Record(sensor);
        m.Owner.AddChild(sensor);
        // The first step brings the Begin and the other four a Stay each, for the runner and for
        // the sensor alike.
        f.Steps(5);
        Assert.Equal(1, onRunner.Count("Begin"));
        Assert.Equal(4, onRunner.Count("Stay"));
        Assert.Equal(1, onSensor.Count("Begin"));

        Action<bool> set = what switch
        {
            "mover disabled" => on => m.Enabled = on,
            "trigger collider disabled" => on => trigger.Enabled = on,
            "trigger object deactivated" => on => trigger.Owner.SetActive(on),
            _ => on => m.Owner.SetActive(on),
        };
        set(false);
        f.Steps(5);
        Assert.Equal(0, onRunner.Count("End"));
        Assert.Equal(0, onSensor.Count("End"));
        Assert.Equal(0, onTrigger.Count("End"));
        // The count is the one reached before switching off, so the five steps since then added no
        // Stay. With no End either, a listener cannot learn from callbacks that the contact is
        // gone.
        Assert.Equal(8, onTrigger.Count("Stay")); // four from each of the two
        Assert.Equal(0, f.Physics.ContactCount);

        onRunner.Clear();
        onSensor.Clear();
        onTrigger.Clear();
        set(true);
        // Ten steps have passed, so the contact begins afresh at step 11 and stays at 12 and 13.
        // These numbers are equally long, so sorting them as text below also sorts them by value.
        f.Steps(3);
        var again = new[] { "Begin", "Stay", "Stay" };
        Assert.Equal(again, onRunner.Events.Select(e => e[..e.IndexOf(':')]));
        Assert.Equal(again, onSensor.Events.Select(e => e[..e.IndexOf(':')]));
        // Within a step the order follows registration, which re-enabling changes.
        Assert.Equal(new[] { "Begin:Runner@11", "Begin:Sensor@11", "Stay:Runner@12", "Stay:Sensor@12", "Stay:Runner@13", "Stay:Sensor@13" },
            onTrigger.Events.OrderBy(e => e[(e.IndexOf('@') + 1)..]).ThenBy(e => e, StringComparer.Ordinal));
    }

    [Fact]
    public void Collider_below_the_mover_is_part_of_the_moving_body()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var zone = f.Box("Ice_Zone", new Vector3(0f, 0.25f, 0f), new Vector3(4f, 0.5f, 4f), trigger: true);
        var m = f.Runner(new Vector3(0f, 0.6f, 0f)); // the capsule itself stays above the zone
        var sensorObj = new SceneObject("Sensor");
        m.Owner.AddChild(sensorObj);
        var legs = new SceneObject("Legs");
        legs.Transform.LocalPosition = new Vector3(0f, -0.4f, 0f);
        sensorObj.AddChild(legs);
        // The collider sits two levels below the mover, with a bare object between. It spans y 0
        // to 0.4, inside the zone that ends at 0.5, while the capsule starts at 0.6. The contact
        // can therefore come only from this sensor.
        var sensor = legs.Add<BoxCollider>();
        sensor.IsTrigger = true;
        sensor.Size = new Vector3(0.4f, 0.4f, 0.4f);
        var onSensor = PhysicsFixture.Record(legs);
        var onZone = PhysicsFixture.Record(zone.Owner);
        f.Steps(2);
        Assert.Equal(new[] { "Begin:Ice_Zone@1", "Stay:Ice_Zone@2" }, onSensor.Events);
        Assert.Equal(new[] { "Begin:Legs@1", "Stay:Legs@2" }, onZone.Events);
        Assert.False(f.Physics.InContact(zone, m));
    }

    [Fact]
    public void Mesh_shaped_trigger_reports_contacts_by_its_bounds()
    {
        var f = new PhysicsFixture();
        f.Floor();
        // A flat mesh 2 x 2 standing across the track at x = 3, as thin as a sheet.
        var sheet = Formrunner.Platform.Mesh.FromTriangles("Sheet",
            new[] { new Vector3(0f, 0f, -1f), new Vector3(0f, 2f, -1f), new Vector3(0f, 2f, 1f), new Vector3(0f, 0f, 1f) },
            new[] { 0, 1, 2, 0, 2, 3 });
        var gate = f.Mesh("Finish", sheet, new Vector3(3f, 0f, 0f), trigger: true);
        var (m, _) = f.DrivenRunner(new Vector3(0f, 0.02f, 0f), new Vector3(5f, -20.8f, 0f));
        var rec = PhysicsFixture.Record(m.Owner);
        // The sheet has no thickness, so contact lasts while the axis is within the capsule's
        // radius of x = 3, from 2.5 to 3.5. Sixty steps carry the runner to x = 6, well past it.
        f.Steps(60);
        Assert.Equal(1, rec.Count("Begin"));
        Assert.Equal(1, rec.Count("End"));
        Assert.All(rec.Others, o => Assert.Same(gate, o));
        Assert.Equal(5f * 60 * PhysicsFixture.Step, m.Transform.Position.X, 3); // and not stopped by it
    }

    [Fact]
    public void Level_volumes_do_not_touch_each_other_and_a_body_does_not_touch_itself()
    {
        var f = new PhysicsFixture();
        // The three boxes overlap and two are triggers, yet none belongs to a mover, so no pair is
        // made. The runner stands apart at x = 10, where its own trigger surrounds its capsule
        // without touching the others.
        var a = f.Box("A", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        f.Box("B", Vector3.Zero, new Vector3(2f, 2f, 2f));
        f.Box("C", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var m = f.Runner(new Vector3(10f, 0f, 0f));
        var own = m.Owner.Add<BoxCollider>();
        own.IsTrigger = true;
        own.Size = new Vector3(3f, 3f, 3f);
        var rec = PhysicsFixture.Record(a.Owner);
        var self = PhysicsFixture.Record(m.Owner);
        f.Steps(3);
        Assert.Empty(rec.Events);
        Assert.Empty(self.Events);
        Assert.Equal(0, f.Physics.ContactCount);
    }

    [Fact]
    public void Volume_switched_off_in_its_own_begin_reacts_once()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var coin = f.Box("Coin", new Vector3(0f, 1f, 0f), new Vector3(1f, 1f, 1f), trigger: true);
        var m = f.Runner(new Vector3(0f, 0.02f, 0f));
        var onRunner = PhysicsFixture.Record(m.Owner);
        // The coin is switched off in the middle of the step's callbacks. Its own recorder must
        // still get the Begin of that step, and the nine steps after it bring neither a Stay nor
        // an End.
        onRunner.OnBegin = other => other.Enabled = false;
        var onCoin = PhysicsFixture.Record(coin.Owner);
        f.Steps(10);
        Assert.Equal(new[] { "Begin:Coin@1" }, onRunner.Events);
        Assert.Equal(new[] { "Begin:Runner@1" }, onCoin.Events);
    }

    [Fact]
    public void Contacts_of_one_step_are_reported_in_registration_order()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var m = f.Runner(new Vector3(0f, 0.02f, 0f));
        // Registered in this order; placed so that the later one lies lower in x.
        f.Box("First", new Vector3(0.3f, 1f, 0f), new Vector3(1f, 1f, 1f), trigger: true);
        f.Box("Second", new Vector3(-0.3f, 1f, 0f), new Vector3(1f, 1f, 1f), trigger: true);
        f.Box("Third", new Vector3(0f, 1.5f, 0f), new Vector3(1f, 1f, 1f), trigger: true);
        var rec = PhysicsFixture.Record(m.Owner);
        f.Steps(1);
        // Sorted by position along x, "Second" at -0.3 would come before "First" at 0.3. Game code
        // may depend on this order, so a change to how pairs are found has to keep it.
        Assert.Equal(new[] { "Begin:First@1", "Begin:Second@1", "Begin:Third@1" }, rec.Events);
    }

    [Fact]
    public void Destroyed_volume_is_dropped_without_end()
    {
        var (f, trigger, m, onTrigger, onRunner) = RunThrough();
        // After 20 steps the runner is at x = 2, inside the zone. The 40 steps after the removal
        // take it to x = 6, past where an End would have come had the zone still been there.
        f.Steps(20);
        Assert.Equal(1, onRunner.Count("Begin"));
        f.World.DestroyNow(trigger.Owner);
        f.Steps(40);
        Assert.Equal(0, onRunner.Count("End"));
        Assert.Equal(0, f.Physics.ContactCount);
        Assert.DoesNotContain(trigger, f.Physics.Colliders);
    }

    [Fact]
    public void Failing_callback_is_logged_and_the_other_side_still_hears()
    {
        var f = new PhysicsFixture();
        var zone = f.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 4f, 4f), trigger: true);
        zone.Owner.Add<Thrower>();
        var m = f.Runner(Vector3.Zero);
        var onRunner = PhysicsFixture.Record(m.Owner);
        f.Steps(1);
        // The exception thrown on the zone's side must not stop the step or keep the runner from
        // its Begin. It shows up only as an error entry in the world's log.
        Assert.Equal(new[] { "Begin:Zone@1" }, onRunner.Events);
        Assert.Contains(f.World.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("Thrower on 'Zone' failed"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerBegin(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Moving_trigger_is_seen_where_it_moved_to()
    {
        var f = new PhysicsFixture();
        var zone = f.Box("Zone", new Vector3(20f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var m = f.Runner(Vector3.Zero);
        var rec = PhysicsFixture.Record(m.Owner);
        f.Steps(2);
        Assert.Empty(rec.Events);
        // The runner stands still, so the contact arises from the trigger's move alone. It begins
        // in the very next step, the third.
        zone.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        f.Steps(1);
        Assert.Equal(new[] { "Begin:Zone@3" }, rec.Events);
    }

    /// <summary>
    /// Reads the step number after the '@' of a Recorder event, so "Begin:Zone@15" gives 15. It
    /// cuts at the first '@', so object names must not contain one.
    /// </summary>
    private static int Step(string e) => int.Parse(e[(e.IndexOf('@') + 1)..]);
}
