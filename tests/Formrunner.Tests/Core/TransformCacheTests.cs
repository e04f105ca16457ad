/*
 * Compares the world placement a Transform reports with one computed from local values, after a
 * change that makes earlier reads stale. The theory builds a new Tree, reads the leaf so there is
 * something to go stale, applies one entry of Changes, and has Fresh walk the parents for the
 * expected position, rotation and scale. The leaf is then read again and must agree.
 */
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Tests.Core;

/// <summary>
/// World placements are kept between reads; each case reads the leaf, changes something above
/// it or moves it, and checks the next read matches the placement worked out afresh.
/// </summary>
public class TransformCacheTests
{
    public sealed class Tree
    {
        /// <summary>
        /// Root holds Mid, which holds Leaf; Other stands apart as a second parent. Before a change
        /// the leaf is at (1, 3, 1): (2, 0, 0) turned by Mid to (0, 0, -2), then moved by (0, 1, 0)
        /// and (1, 2, 3).
        /// </summary>
        public readonly SceneObject Root = new("root"), Mid, Leaf, Other;
        public Tree()
        {
            Mid = new SceneObject("mid", Root);
            Leaf = new SceneObject("leaf", Mid);
            Other = new SceneObject("other");
            Root.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
            Mid.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            Mid.Transform.LocalRotation = MathX.FromEuler(0f, 90f, 0f);
            Leaf.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
            Other.Transform.LocalPosition = new Vector3(-5f, 0f, 0f);
        }
    }

    /// <summary>
    /// The names do more than label a failure: the test looks for "keeping its world placement" in
    /// them to turn on its extra check, so rewording that entry drops the check.
    /// </summary>
    public static TheoryData<string, Action<Tree>> Changes => new()
    {
        { "root moved", t => t.Root.Transform.LocalPosition = new Vector3(10f, 0f, 0f) },
        { "root turned", t => t.Root.Transform.LocalRotation = MathX.FromEuler(0f, 0f, 45f) },
        { "mid scaled", t => t.Mid.Transform.LocalScale = new Vector3(2f, 3f, 4f) },
        { "mid placed by world position", t => t.Mid.Transform.Position = new Vector3(7f, 7f, 7f) },
        { "leaf moved under other", t => t.Other.AddChild(t.Leaf) },
        { "leaf moved under other, then other moved", t => { t.Other.AddChild(t.Leaf); _ = t.Leaf.Transform.Position; t.Other.Transform.LocalPosition = Vector3.One; } },
        { "leaf taken to the top keeping its world placement", t => t.Leaf.SetParent(null, keepWorldPlacement: true) },
        { "mid read, then root moved", t => { _ = t.Mid.Transform.Rotation; t.Root.Transform.LocalPosition = -Vector3.One; } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_read_after_a_change_above_gives_the_fresh_placement(string name, Action<Tree> change)
    {
        var t = new Tree();
        _ = t.Leaf.Transform.Position;
        _ = t.Leaf.Transform.Rotation;
        var kept = t.Leaf.Transform.Position;
        change(t);
        Fresh(t.Leaf, out var p, out var r, out var s);
        Assert.True(Vector3.Distance(p, t.Leaf.Transform.Position) < 1e-4f, $"{name}: {t.Leaf.Transform.Position} for {p}");
        // q and -q are the same rotation, so the sign of the dot product is ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(r, t.Leaf.Transform.Rotation)) > 0.9999f, name);
        Assert.True(Vector3.Distance(s, t.Leaf.Transform.LossyScale) < 1e-4f, name);
        if (name.Contains("keeping its world placement")) Assert.True(Vector3.Distance(kept, p) < 1e-4f, name);
    }

    /// <summary>The placement worked out by hand, from the locals up the chain.</summary>
    private static void Fresh(SceneObject o, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = o.Transform.LocalPosition;
        rotation = o.Transform.LocalRotation;
        scale = o.Transform.LocalScale;
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            var t = p.Transform;
            // Scale, then turn, then move, from the inner frame outwards. With Mid scaled by (2,
            // 3, 4) the leaf's (2, 0, 0) becomes (4, 0, 0), (0, 0, -4), (0, 1, -4) and, below
            // Root, (1, 3, -1).
            position = t.LocalPosition + Vector3.Transform(position * t.LocalScale, t.LocalRotation);
            rotation = Quaternion.Normalize(t.LocalRotation * rotation);
            scale = t.LocalScale * scale;
        }
    }
}
