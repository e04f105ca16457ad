using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Tests.Physics;

/// <summary>The level's collider index under many changes: answers stay right, costs stay linear.</summary>
public class ColliderIndexTests
{
    /// <summary>Unit boxes along x, added from the far end back, each in a lane of z by its number.</summary>
    private static List<BoxCollider> Row(PhysicsFixture f, int n)
    {
        var boxes = new List<BoxCollider>(n);
        for (int i = n - 1; i >= 0; i--)
            boxes.Add(f.Box("T" + i, new Vector3(i * 0.5f, 1f, (i % 7) * 2f), Vector3.One, trigger: true));
        return boxes;
    }

    [Fact]
    public void Overlaps_and_ray_hits_match_a_full_search_through_switches_adds_and_moves()
    {
        var f = new PhysicsFixture();
        var boxes = Row(f, 300);
        var rng = new Random(7);
        var found = new List<Collider>();
        for (int round = 0; round < 40; round++)
        {
            for (int c = 0; c < 25; c++)
            {
                var b = boxes[rng.Next(boxes.Count)];
                switch (rng.Next(4))
                {
                    case 0: b.Enabled = !b.Enabled; break;
                    case 1: b.Owner.SetActive(!b.Owner.ActiveSelf); break;
                    case 2: b.Owner.Transform.LocalPosition += new Vector3((float)rng.NextDouble() * 6f - 3f, 0f, 0f); break;
                    default: boxes.Add(f.Box("N" + boxes.Count, new Vector3(rng.Next(160), 1f, rng.Next(7) * 2f), new Vector3(1f + rng.Next(30), 1f, 1f), trigger: true)); break;
                }
            }
            // Some rounds are queried between changes, some only at the end.
            if (round % 3 == 0) continue;
            var live = boxes.Where(b => b.IsRegistered).ToList();
            var centre = new Vector3(rng.Next(150), 1f, 6f);
            var half = new Vector3(5f, 1f, 7f);
            f.Physics.OverlapBox(centre, half, Quaternion.Identity, PhysicsWorld.DefaultMask, found);
            var expected = live.Where(b => Math.Abs(b.Owner.Transform.Position.X - centre.X) <= half.X + b.Size.X / 2f).ToHashSet<Collider>();
            Assert.True(expected.SetEquals(found), $"round {round}: overlap differs");

            float z = rng.Next(7) * 2f;
            var lane = live.Where(b => Math.Abs(b.Owner.Transform.Position.Z - z) < 0.5f).ToList();
            foreach (var (from, dir) in new[] { (-10f, 1f), (200f, -1f) })
            {
                bool hit = f.Physics.Raycast(new Vector3(from, 1f, z), new Vector3(dir, 0f, 0f), out var h);
                var near = lane.Select(b => dir > 0 ? b.Owner.Transform.Position.X - b.Size.X / 2f - from : from - b.Owner.Transform.Position.X - b.Size.X / 2f)
                    .DefaultIfEmpty(float.NaN).Min();
                Assert.Equal(lane.Count > 0, hit);
                if (hit) Assert.Equal(near, h.Distance, 3);
            }
        }
    }

    /// <summary>Index slots written to add n triggers out of order (and take one query), and to
    /// switch them all off (and take one query).</summary>
    private static (long add, long off) Work(int n)
    {
        var f = new PhysicsFixture();
        var boxes = Row(f, n);
        f.Physics.Raycast(new Vector3(-1f, 1f, 0f), Vector3.UnitX);
        long add = f.Physics.IndexWrites;
        foreach (var b in boxes) b.Enabled = false;
        f.Physics.Raycast(new Vector3(-1f, 1f, 0f), Vector3.UnitX);
        return (add, f.Physics.IndexWrites - add);
    }

    [Theory]
    [InlineData(1000)]
    [InlineData(10000)]
    public void Adding_and_switching_off_many_triggers_costs_work_linear_in_their_number(int n)
    {
        var (add, off) = Work(n);
        var (add2, off2) = Work(2 * n);
        // A sorted array shifted per change does about n * n / 2 writes for either.
        Assert.InRange(add, n, 3L * n);
        Assert.InRange(off, n, 3L * n);
        Assert.True(add2 <= 2 * add + 8 && off2 <= 2 * off + 8, $"{n}: {add}/{off} writes, {2 * n}: {add2}/{off2}");
    }
}
