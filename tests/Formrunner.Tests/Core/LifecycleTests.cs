/*
 * Fixes the order in which a component is created, activated, set up, run, deactivated and
 * destroyed, as read from recorder journals. Adding an object to a world runs creation and
 * activation at once, while set-up waits for the next frame and comes ahead of its first physics
 * or frame callback. The tests then vary the route: inactive objects, disabled components, hidden
 * ancestors, destruction, scene loads, templates and components added late. Many clear the journal
 * just before the step of interest, so their expected lists cover that step alone. The last test
 * covers the component lookups.
 */
using Formrunner.Platform;

namespace Formrunner.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Creation_then_activation_then_set_up_before_the_first_physics_step()
    {
        var (w, o, r) = Fixture.One();
        w.Add(o);
        // No frame has run yet, so these two entries come from Add itself.
        Assert.Equal(new[] { "r.create", "r.activate" }, r.Journal);
        w.Frame(0.02f);
        Assert.Equal(new[] { "r.create", "r.activate", "r.start", "r.physics", "r.frame" }, r.Journal);
    }

    [Fact]
    public void Set_up_runs_before_the_first_frame_even_without_a_physics_step()
    {
        var (w, o, r) = Fixture.One();
        w.Add(o);
        // 0.001 seconds is less than one physics step of 0.02, so set-up cannot depend on a step
        // taking place.
        w.Frame(0.001f);
        Assert.Equal(new[] { "r.create", "r.activate", "r.start", "r.frame" }, r.Journal);
    }

    [Fact]
    public void Tree_is_built_whole_before_any_creation_and_set_ups_run_in_tree_order()
    {
        var journal = new List<string>();
        var root = new SceneObject("root");
        var a = root.Add<Recorder>(); a.Label = "root1"; a.Journal = journal;
        var b = root.Add<Recorder>(); b.Label = "root2"; b.Journal = journal;
        var child = new SceneObject("child", root);
        var c = child.Add<Recorder>(); c.Label = "child"; c.Journal = journal;
        // Three outcomes can be told apart: -1 if the creation hook did not run, 0 if it ran
        // before the tree was complete, 1 if the child and its recorder were already there.
        int childrenSeenAtCreation = -1;
        a.OnCreateDo = _ => childrenSeenAtCreation = root.GetInChildren<Recorder>() == a && child.Get<Recorder>() == c ? 1 : 0;

        var w = new World();
        w.Add(root);
        w.Frame(Fixture.Dt);

        Assert.Equal(1, childrenSeenAtCreation);
        // Three components give six create and activate entries and then three starts, nine in
        // all; Take leaves out the callbacks of the frame itself. Each component is activated
        // before the next one is created, but no set-up runs until all are active.
        Assert.Equal(new[]
        {
            "root1.create", "root1.activate", "root2.create", "root2.activate", "child.create", "child.activate",
            "root1.start", "root2.start", "child.start",
        }, journal.Take(9));
    }

    [Fact]
    public void Inactive_object_is_created_at_its_first_activation()
    {
        var (w, o, r) = Fixture.One();
        o.SetActive(false);
        w.Add(o);
        w.Frame(Fixture.Dt);
        Assert.Empty(r.Journal);
        o.SetActive(true);
        // Creation was put off while the object was inactive and runs inside this SetActive call,
        // with set-up again left to the next frame.
        Assert.Equal(new[] { "r.create", "r.activate" }, r.Journal);
        w.Frame(Fixture.Dt);
        Assert.Equal("r.start", r.Journal[2]);
    }

    [Fact]
    public void Disabling_runs_deactivation_and_stops_callbacks_but_not_sequences()
    {
        var (w, o, r) = Fixture.One();
        w.Add(o);
        w.Frame(Fixture.Dt);
        r.StartSequence(r.Steps("seq", 0, 0));
        r.Journal.Clear();

        r.Enabled = false;
        w.Frame(Fixture.Dt);
        w.Frame(Fixture.Dt);
        // Deactivation is written as soon as Enabled changes, and the sequence then goes on by one
        // step a frame although the component is off.
        Assert.Equal(new[] { "r.deactivate", "seq.1", "seq.2" }, r.Journal);

        r.Journal.Clear();
        r.Enabled = true;
        w.Frame(0.02f);
        // Create and start are absent: enabling again repeats the activation only.
        Assert.Equal(new[] { "r.activate", "r.physics", "r.frame" }, r.Journal);
    }

    [Fact]
    public void Deactivating_an_ancestor_deactivates_and_stops_the_sequences_below()
    {
        var journal = new List<string>();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        var c = child.Add<Recorder>(); c.Journal = journal; c.Label = "c";
        var w = new World();
        w.Add(root);
        w.Frame(Fixture.Dt);
        // Three steps, so the sequence still has work left when the root is hidden and would show
        // in the journal if it went on.
        c.StartSequence(c.Steps("seq", 0, 0, 0));
        journal.Clear();

        root.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // Hiding the root leaves the child's own flag as it was; only the answer for the whole
        // hierarchy changes. That is why the child comes back with the root.
        Assert.True(child.ActiveSelf);
        w.Frame(Fixture.Dt);
        Assert.Equal(new[] { "c.deactivate" }, journal);

        journal.Clear();
        root.SetActive(true);
        w.Frame(0.001f);
        // No "seq" entry appears: a sequence stopped by hiding does not resume when the object is
        // shown again.
        Assert.Equal(new[] { "c.activate", "c.frame" }, journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_destroy_now_at_once()
    {
        var (w, o, r) = Fixture.One();
        var other = new SceneObject("other");
        w.Add(o);
        w.Add(other);
        w.Frame(Fixture.Dt);

        w.Destroy(o);
        // Destroy only marks the object for later, so it still exists and gets one more frame
        // callback before it is deactivated and destroyed.
        Assert.True(o.Exists);
        r.Journal.Clear();
        w.Frame(0.001f);
        Assert.Equal(new[] { "r.frame", "r.deactivate", "r.destroyed" }, r.Journal);
        Assert.False(o.Exists);
        Assert.DoesNotContain(o, w.Roots);

        w.DestroyNow(other);
        Assert.False(other.Exists);
        Assert.Empty(w.Roots);
    }

    [Fact]
    public void A_component_destroyed_during_creation_gets_no_later_callbacks()
    {
        var (w, o, r) = Fixture.One();
        r.OnCreateDo = self => self.World.DestroyNow(self);
        w.Add(o);
        w.Frame(Fixture.Dt);
        // The component was destroyed before its activation, so neither an activate nor a
        // deactivate entry is written.
        Assert.Equal(new[] { "r.create", "r.destroyed" }, r.Journal);
    }

    [Fact]
    public void Destroyed_objects_are_skipped_by_lookups()
    {
        var w = new World();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root) { Tag = "T" };
        a.Add<Recorder>();
        w.Add(root);
        Assert.Same(a, w.FindWithTag("T"));
        w.DestroyNow(a);
        Assert.Null(w.FindWithTag("T"));
        // The only recorder sat on the destroyed object, so a search from the root has nothing
        // left to return.
        Assert.Null(root.GetInChildren<Recorder>());
    }

    [Fact]
    public void Scene_load_keeps_objects_marked_to_survive()
    {
        var w = new World();
        int builds = 0;
        w.Scenes.Register(0, (_, roots) =>
        {
            builds++;
            roots.Add(new SceneObject("scene-object"));
        });
        w.LoadSceneNow(0);
        var keeper = new SceneObject("keeper");
        w.Add(keeper);
        w.KeepAcrossLoads(keeper);
        // The scene was loaded before the keeper was added, so the first root is the scene's own
        // object.
        var first = w.Roots[0];

        w.LoadScene(0);
        // LoadScene only asks for the load; the old root stays until the next frame carries it
        // out, unlike LoadSceneNow above.
        Assert.Same(first, w.Roots[0]);
        w.Frame(Fixture.Dt);

        Assert.Equal(2, builds);
        Assert.False(first.Exists);
        Assert.True(keeper.Exists);
        // The keeper and the newly built scene object.
        Assert.Equal(2, w.Roots.Count);
    }

    [Fact]
    public void Instantiated_templates_are_fresh_copies_running_their_own_lifecycle()
    {
        var journal = new List<string>();
        // The template holds a function and not an object: it runs for each Instantiate, so the
        // copies share nothing but the journal captured here.
        var template = new Template("thing", () =>
        {
            var o = new SceneObject("thing");
            var r = o.Add<Recorder>(); r.Journal = journal; r.Label = "t";
            return o;
        });
        var w = new World();
        var a = w.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        var b = w.Instantiate(template);
        Assert.NotSame(a, b);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.Transform.Position);
        // Both copies are created and activated inside Instantiate, as no frame runs in this test.
        Assert.Equal(new[] { "t.create", "t.activate", "t.create", "t.activate" }, journal);
    }

    [Fact]
    public void Component_added_at_run_time_is_created_and_set_up_before_its_first_frame()
    {
        var (w, o, _) = Fixture.One();
        w.Add(o);
        w.Frame(Fixture.Dt);
        var late = o.Add(new Recorder { Label = "late" });
        w.Frame(0.001f);
        // Adding to a live object creates and activates the component at once; the frame then sets
        // it up before calling it.
        Assert.Equal(new[] { "late.create", "late.activate", "late.start", "late.frame" }, late.Journal);
    }

    [Fact]
    public void Lookups_find_own_ancestor_and_descendant_components()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root);
        var leaf = new SceneObject("leaf", mid);
        var other = new SceneObject("other", root);
        var atRoot = root.Add<Recorder>();
        var atLeaf = leaf.Add<Recorder>();
        var atOther = other.Add<Recorder>();

        // The upward search begins at the object itself, so leaf answers with its own recorder and
        // not the root's. The conditional passes null to the assertion if it does not.
        Assert.Same(atRoot, leaf.GetInParent<Recorder>() == atLeaf ? atRoot : null);
        Assert.Same(atRoot, mid.GetInParent<Recorder>());
        Assert.Same(atLeaf, mid.GetInChildren<Recorder>());
        Assert.Same(atRoot, root.GetInChildren<Recorder>());
        // Depth first: the branch through mid down to leaf is finished before other, the second
        // child of the root.
        Assert.Equal(new[] { atRoot, atLeaf, atOther }, root.GetAllInChildren<Recorder>());
        Assert.Same(other, root.GetChild(1));
        Assert.Null(mid.Get<Recorder>());
    }
}
