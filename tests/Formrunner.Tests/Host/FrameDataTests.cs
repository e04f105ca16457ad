/*
 * Compares the renderer's per-item shortcuts with values worked out plainly. World matrices, for
 * nested objects and for loose placements, must equal the product of scale, rotation and
 * translation with no tolerance. MaterialShades must return a material's current colours even when
 * they change within a frame or when two materials compete for one slot. The random placements use
 * a fixed seed, so a failure repeats.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Formrunner.Host;
using Formrunner.Platform;

namespace Formrunner.Tests.Host;

/// <summary>What the renderer works out per item each frame, the quick way: the same numbers as the long way, and never a stale one.</summary>
public sealed class FrameDataTests
{
    /// <summary>
    /// One draw in eight is zero, one is zero or negative down to -3, one is tiny, and the rest lie
    /// between -2 and 4. As scales these give flat, mirrored and nearly vanished objects.
    /// </summary>
    private static float Odd(Random rng) => rng.Next(8) switch
    {
        0 => 0f,
        1 => -(float)rng.NextDouble() * 3f,
        2 => (float)rng.NextDouble() * 1e-4f,
        _ => (float)(rng.NextDouble() * 6 - 2),
    };

    private static Vector3 OddVector(Random rng) => new(Odd(rng), Odd(rng), Odd(rng));

    /// <summary>
    /// One turn in five is the identity, so unturned objects are covered too; the others are
    /// normalised because a rotation needs a unit quaternion.
    /// </summary>
    private static Quaternion Turn(Random rng)
        => rng.Next(5) == 0 ? Quaternion.Identity
            : Quaternion.Normalize(new Quaternion((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1));

    [Fact]
    public void A_world_matrix_made_from_the_placement_is_the_transforms_own_to_the_bit()
    {
        var rng = new Random(19);
        for (int i = 0; i < 400; i++)
        {
            // Top-level and nested objects, turned, scaled (flat, mirrored, tiny) and moved.
            var root = new SceneObject("root");
            var mid = new SceneObject("mid", root);
            var leaf = new SceneObject("leaf", mid);
            foreach (var o in new[] { root, mid, leaf })
            {
                // Position and scale are each left at their defaults about one time in three, so
                // untouched transforms are tested among changed ones.
                if (rng.Next(3) > 0) o.Transform.LocalPosition = OddVector(rng) * 40f;
                o.Transform.LocalRotation = Turn(rng);
                if (rng.Next(3) > 0) o.Transform.LocalScale = OddVector(rng);
            }
            foreach (var t in new[] { root.Transform, mid.Transform, leaf.Transform })
            {
                t.GetWorld(out var wp, out var wr, out var ws);
                // The order matters: scale first, then rotation, then translation, as row vectors
                // need. Exact comparison means that a shortcut that rounds differently fails.
                Assert.Equal(Matrix4x4.CreateScale(ws) * Matrix4x4.CreateFromQuaternion(wr) * Matrix4x4.CreateTranslation(wp), t.WorldMatrix);
            }

            // A loose placement (a piece of debris).
            var (p, r, s) = (OddVector(rng) * 100f, Turn(rng), OddVector(rng));
            Assert.Equal(Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p), Transform.Compose(p, r, s));
        }
    }

    [Fact]
    public void A_colour_changed_mid_race_is_carried_by_the_next_frame_and_even_by_the_same_one()
    {
        var shades = new MaterialShades();
        var m = new Material("paint", new Color(0.2f, 0.4f, 0.6f, 0.5f));
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 0.5f), shades.Of(m).Base);

        // NewFrame is not called before this change, so an answer kept from the lookup above would
        // be stale here.
        m.Color = new Color(0.9f, 0.1f, 0.1f);
        Assert.Equal(new Vector4(0.9f, 0.1f, 0.1f, 1f), shades.Of(m).Base);
        m.SetColor(MaterialShades.DimColorProperty, new Color(0.3f, 0.2f, 0.1f));
        Assert.Equal(new Vector4(0.3f, 0.2f, 0.1f, 1f), shades.Of(m).Dim);
        m.Emission = 0.5f;
        // With no emission colour set, the glow is the base colour times the emission: 0.9 * 0.5 =
        // 0.45 and 0.1 * 0.5 = 0.05, with alpha 0.
        Assert.Equal(new Vector4(0.45f, 0.05f, 0.05f, 0f), shades.Of(m).Emissive);

        shades.NewFrame();
        m.SetColor(MaterialShades.EmissionColorProperty, new Color(0f, 1f, 0f));
        // Once set, the emission colour takes the place of the base colour, still scaled by the
        // emission of 0.5.
        Assert.Equal(new Vector4(0f, 0.5f, 0f, 0f), shades.Of(m).Emissive);
    }

    [Fact]
    public void Materials_that_share_a_slot_each_keep_their_own_colours()
    {
        var shades = new MaterialShades();
        var a = new Material("a", Color.Red);
        a.SetColor(MaterialShades.DimColorProperty, Color.Blue);
        // Another material landing in the same one of the 64 slots.
        Material b;
        // New materials are made until the low six bits of both identity hashes agree, which is
        // what the test takes for a shared slot; on average that needs about 64 tries.
        do b = new Material("b", Color.Green) { Emission = 1f };
        while (((RuntimeHelpers.GetHashCode(a) ^ RuntimeHelpers.GetHashCode(b)) & 63) != 0);

        // The second round matters: by then b has been looked up after a, so a must get its own
        // colours back. The zero vectors are the dim colour b never set and the glow of a, which
        // has no emission.
        for (int round = 0; round < 2; round++)
        {
            var sa = shades.Of(a);
            Assert.Equal((new Vector4(1, 0, 0, 1), new Vector4(0, 0, 1, 1), Vector4.Zero), (sa.Base, sa.Dim, sa.Emissive));
            var sb = shades.Of(b);
            Assert.Equal((new Vector4(0, 1, 0, 1), Vector4.Zero, new Vector4(0, 1, 0, 0)), (sb.Base, sb.Dim, sb.Emissive));
        }
    }
}
