/*
 * Moves objects between parents while the world is running and checks the root list, the callbacks
 * and the placements that result. Each way of moving must keep a root out of, or in, the list
 * exactly once, since a double entry would show as repeated callbacks. For moves that change
 * whether an object is active, the journal is compared with that of a second world where SetActive
 * makes the same change. The last test makes forbidden moves and checks that the tree is as it
 * was.
 */
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Tests.Core;

/// <summary>
/// Moving objects around the tree after they are alive: roots stay in step, and a move that
/// changes the active-in-hierarchy answer runs the same callbacks as switching the object.
/// </summary>
public class HierarchyEditTests
{
    public static TheoryData<string, Action<SceneObject, SceneObject>> Reparentings => new()
    {
        { "AddChild", (parent, child) => parent.AddChild(child) },
        { "SetParent", (parent, child) => child.SetParent(parent) },
        { "AddChild keeping the world placement", (parent, child) => parent.AddChild(child, keepWorldPlacement: true) },
    };

    [Theory]
    [MemberData(nameof(Reparentings))]
    public void A_root_moved_under_another_object_leaves_the_roots_and_gets_one_callback_a_frame(string name, Action<SceneObject, SceneObject> reparent)
    {
        var w = new World();
        var parent = w.Add(new SceneObject("parent"));
        // The world from the fixture is dropped; the object has not been added to it, so it can
        // join this one.
        var (_, o, r) = Fixture.One("moved");
        w.Add(o);
        w.Frame(0.02f);

        reparent(parent, o);
        // Cleared after the move, so the comparison sees the callbacks of one frame only.
        r.Journal.Clear();
        w.Frame(0.02f);

        Assert.DoesNotContain(o, w.Roots);
        // One entry of each kind: an object walked both as a root and as a child would give two.
        Assert.Equal(new[] { "moved.physics", "moved.frame" }, r.Journal);
        Assert.Equal(2, w.CountObjects());
        Assert.True(o.Exists, name);
    }

    [Fact]
    public void An_object_taken_out_to_the_top_becomes_a_root_once()
    {
        var w = new World();
        var parent = w.Add(new SceneObject("parent"));
        var o = new SceneObject("child", parent);
        var r = o.Add<Recorder>();
        w.Frame(0.02f);
        o.SetParent(null);
        // The second call finds the object already at the top and must not enter it among the
        // roots again.
        o.SetParent(null);
        r.Journal.Clear();
        w.Frame(0.02f);
        Assert.Equal(1, w.Roots.Count(x => x == o));
        Assert.Equal(new[] { "r.physics", "r.frame" }, r.Journal);
    }

    /// <summary>What a move under an inactive or an active parent must look like: the journal of
    /// the same change made with SetActive.</summary>
    public static TheoryData<string, bool> ActivityMoves => new()
    {
        { "live object moved under an inactive parent", false },
        { "inactive subtree moved under an active parent", true },
    };

    [Theory]
    [MemberData(nameof(ActivityMoves))]
    public void A_move_that_changes_the_active_answer_runs_what_set_active_runs(string name, bool toActive)
    {
        var journal = new List<string>();
        var w = new World();
        var active = w.Add(new SceneObject("active"));
        var inactive = w.Add(new SceneObject("inactive"));
        inactive.SetActive(false);
        // The object starts on the opposite side from its target, so the move always flips its
        // active state.
        var o = new SceneObject("o", toActive ? inactive : active);
        var a = o.Add<Recorder>(); a.Label = "a"; a.Journal = journal;
        var child = new SceneObject("child", o);
        var c = child.Add<Recorder>(); c.Label = "c"; c.Journal = journal;
        var box = child.Add<BoxCollider>();
        child.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        w.Frame(0.02f);
        journal.Clear();

        (toActive ? active : inactive).AddChild(o);
        // A copy is needed because the frame below goes on writing to the same journal.
        var byMove = journal.ToList();
        w.Frame(0.02f);

        Assert.True(o.ActiveInHierarchy == toActive, name);
        Assert.Equal(toActive, box.IsRegistered);
        // The box stands 5 units along X and the ray is 10 long, so the answer depends on whether
        // the collider is registered with the physics.
        Assert.Equal(toActive, w.Physics.Raycast(new Vector3(0f, 0f, 0f), Vector3.UnitX, 10f));
        Assert.Equal(toActive, journal.Contains("c.frame"));

        // The same change by the flag, on a fresh copy of the tree.
        var flagJournal = new List<string>();
        var w2 = new World();
        var o2 = new SceneObject("o");
        var a2 = o2.Add<Recorder>(); a2.Label = "a"; a2.Journal = flagJournal;
        var child2 = new SceneObject("child", o2);
        var c2 = child2.Add<Recorder>(); c2.Label = "c"; c2.Journal = flagJournal;
        // Puts the copy in the same starting state as the moved subtree: off when the move will
        // bring it to life, on otherwise.
        if (toActive) o2.SetActive(false);
        w2.Add(o2);
        w2.Frame(0.02f);
        flagJournal.Clear();
        o2.SetActive(toActive);
        Assert.Equal(flagJournal, byMove);
        // Two empty journals would also be equal, so this makes sure that the move ran some
        // callbacks.
        Assert.NotEmpty(byMove);
    }

    [Fact]
    public void Both_calls_keep_the_local_placement_by_default()
    {
        var w = new World();
        var far = w.Add(new SceneObject("far"));
        far.Transform.LocalPosition = new Vector3(100f, 0f, 0f);
        var a = w.Add(new SceneObject("a"));
        var b = w.Add(new SceneObject("b"));
        a.Transform.LocalPosition = b.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        far.AddChild(a);
        b.SetParent(far);
        // Local (1, 2, 3) is kept below a parent at (100, 0, 0), so the world position becomes
        // (101, 2, 3) by either call.
        Assert.Equal(new Vector3(101f, 2f, 3f), a.Transform.Position);
        Assert.Equal(a.Transform.Position, b.Transform.Position);
    }

    public static TheoryData<string, string> RefusedMoves => new()
    {
        { "under its own child", "'parent' cannot go under 'child', which lies below it" },
        { "a live object under an unborn one", "'child' lives in a world 'loose' is not in: move it under an object of its own world" },
    };

    [Theory]
    [MemberData(nameof(RefusedMoves))]
    public void A_move_that_would_break_the_tree_is_refused_and_changes_nothing(string name, string message)
    {
        var w = new World();
        var parent = w.Add(new SceneObject("parent"));
        var child = new SceneObject("child", parent);
        var loose = new SceneObject("loose");
        var e = Assert.Throws<InvalidOperationException>(() =>
        {
            // The case name selects the move: a parent placed below its own child, or a child of
            // this world placed below an object that was not added to any.
            if (name.StartsWith("under its own child")) child.AddChild(parent);
            else loose.AddChild(child);
        });
        Assert.Equal(message, e.Message);
        // The refusal has to come before anything is altered: the child keeps its parent, the
        // roots stay the same and the refusing object has gained no child.
        Assert.Same(parent, child.Parent);
        Assert.Equal(new[] { parent }, w.Roots);
        Assert.Empty(loose.Children);
    }
}
