/*
 * Checks two answers the platform keeps for reuse: whether a scene object is active together with
 * everything above it, and the quaternion for a turn about Y. The tests first ask for an answer,
 * so there is a kept one to go stale, then change the tree or the angle and ask again. Plain
 * recomputations, Walk for the tree and CreateFromAxisAngle for the turns, serve as the yardstick.
 */
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Tests.Core;

/// <summary>
/// The active-in-hierarchy answer is kept between tree changes; each case reads it once, makes
/// one change somewhere up or across the tree, and checks the answer follows.
/// </summary>
public class ActiveInHierarchyTests
{
    public sealed class Tree
    {
        /// <summary>
        /// Leaf hangs under Mid, and Mid under Root; Other is a root of its own, used as a second
        /// place to move Leaf to.
        /// </summary>
        public readonly SceneObject Root = new("root"), Mid, Leaf, Other;
        public Tree()
        {
            Mid = new SceneObject("mid", Root);
            Leaf = new SceneObject("leaf", Mid);
            Other = new SceneObject("other");
        }
    }

    /// <summary>
    /// Each row holds a name, whether the tree joins a world, the change, and the expected answer
    /// for Leaf. The discarded reads in the middle of some changes matter: they let the inactive
    /// answer be kept, so the next step has to replace it.
    /// </summary>
    public static TheoryData<string, bool, Action<Tree>, bool> Changes => new()
    {
        { "root switched off", true, t => t.Root.SetActive(false), false },
        { "mid switched off", true, t => t.Mid.SetActive(false), false },
        { "mid off then on", true, t => { t.Mid.SetActive(false); _ = t.Leaf.ActiveInHierarchy; t.Mid.SetActive(true); }, true },
        { "moved under an inactive object", true, t => { t.Other.SetActive(false); t.Other.AddChild(t.Leaf); }, false },
        { "taken out from under an inactive object", true, t => { t.Mid.SetActive(false); _ = t.Leaf.ActiveInHierarchy; t.Leaf.SetParent(null); }, true },
        { "moved from an inactive to an active branch", true, t => { t.Mid.SetActive(false); _ = t.Leaf.ActiveInHierarchy; t.Root.AddChild(t.Leaf); }, true },
        { "unborn root switched off", false, t => t.Root.SetActive(false), false },
        { "unborn mid off then on", false, t => { t.Mid.SetActive(false); _ = t.Leaf.ActiveInHierarchy; t.Mid.SetActive(true); }, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Follows_every_change_above_the_object(string name, bool inWorld, Action<Tree> change, bool expected)
    {
        var t = new Tree();
        if (inWorld)
        {
            var w = new World();
            w.Add(t.Root);
            w.Add(t.Other);
        }
        // This read also makes the answer a kept one before the change.
        Assert.True(t.Leaf.ActiveInHierarchy, name);
        change(t);
        Assert.Equal(expected, t.Leaf.ActiveInHierarchy);
        // Guards the table itself, since a wrong expected value would disagree with the walk.
        Assert.Equal(Walk(t.Leaf), t.Leaf.ActiveInHierarchy);
    }

    [Fact]
    public void A_deactivation_callback_sees_its_subtree_already_off()
    {
        var t = new Tree();
        var r = t.Leaf.Add<Recorder>();
        bool? seen = null;
        r.OnDeactivateDo = _ => seen = t.Leaf.ActiveInHierarchy;
        var w = new World();
        w.Add(t.Root);
        w.Frame(Fixture.Dt);
        Assert.True(t.Leaf.ActiveInHierarchy);
        t.Root.SetActive(false);
        // Nullable on purpose: if the callback never ran, seen is still null and the assertion
        // fails.
        Assert.False(seen);
    }

    [Fact]
    public void A_component_under_a_switched_off_branch_gets_no_more_frames()
    {
        var t = new Tree();
        var r = t.Leaf.Add<Recorder>();
        var w = new World();
        w.Add(t.Root);
        w.Frame(Fixture.Dt);
        // Later counts are compared with this one, so the test does not depend on how many frames
        // the recorder logged at the start.
        int frames = r.Journal.Count(e => e.EndsWith(".frame"));
        t.Mid.SetActive(false);
        w.Frame(Fixture.Dt);
        Assert.Equal(frames, r.Journal.Count(e => e.EndsWith(".frame")));
        t.Mid.SetActive(true);
        w.Frame(Fixture.Dt);
        // Exactly one more: the frame missed while switched off is not made up.
        Assert.Equal(frames + 1, r.Journal.Count(e => e.EndsWith(".frame")));
    }

    /// <summary>
    /// Asks each object from o up to its root afresh, with nothing kept between calls.
    /// </summary>
    private static bool Walk(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent) if (!x.ActiveSelf) return false;
        return true;
    }
}

public class TurnAboutYTests
{
    // Alternating angles, repeats, both zeros and a NaN: the kept answer must never be another angle's.
    [Theory]
    [InlineData(new[] { 0.1f, 0.1f, 0.2f, 0.1f, 0.1f })]
    [InlineData(new[] { 0f, -0f, 0f, -0f })]
    [InlineData(new[] { float.NaN, float.NaN, 1f, float.NaN })]
    [InlineData(new[] { 3.14159f, -3.14159f, 1e-7f, 1e-7f, 6.2831f })]
    public void Gives_the_same_bits_as_the_axis_angle_turn(float[] angles)
    {
        // One instance serves the whole list, so each angle meets whatever the one before it left
        // behind.
        var turns = new TurnsAboutY();
        foreach (var a in angles)
        {
            var want = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            var got = turns.Get(a);
            // Bits are compared because as floats 0 equals -0 and NaN differs from itself, which
            // would hide one mix-up and report a false one.
            Assert.Equal(Bits(want), Bits(got));
        }
    }

    [Fact]
    public void Each_world_keeps_its_own_answer()
    {
        var a = new World();
        var b = new World();
        Assert.Equal(Bits(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f)), Bits(a.TurnsAboutY.Get(0.3f)));
        Assert.Equal(Bits(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f)), Bits(b.TurnsAboutY.Get(0.7f)));
        // The first world is asked again after the second was given another angle, and must still
        // answer for 0.3.
        Assert.Equal(Bits(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f)), Bits(a.TurnsAboutY.Get(0.3f)));
    }

    private static (int, int, int, int) Bits(Quaternion q) => (
        BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y),
        BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));
}
