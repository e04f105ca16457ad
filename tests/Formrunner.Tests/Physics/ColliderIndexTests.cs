using System.Diagnostics;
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

    /// <summary>Seconds to add n triggers out of order (and take one query), and to switch them all
    /// off: the least of a few tries, so a busy machine only adds noise upwards.</summary>
    private static (double add, double off) Cost(int n)
    {
        double add = double.MaxValue, off = double.MaxValue;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var f = new PhysicsFixture();
            GC.Collect();
            var sw = Stopwatch.StartNew();
            var boxes = Row(f, n);
            f.Physics.Raycast(new Vector3(-1f, 1f, 0f), Vector3.UnitX);
            add = Math.Min(add, sw.Elapsed.TotalSeconds);
            sw.Restart();
            foreach (var b in boxes) b.Enabled = false;
            f.Physics.Raycast(new Vector3(-1f, 1f, 0f), Vector3.UnitX);
            off = Math.Min(off, sw.Elapsed.TotalSeconds);
        }
        return (add, off);
    }

    [Fact]
    public void Adding_and_switching_off_many_triggers_grows_about_linearly()
    {
        Cost(2000); // warm up
        var small = Cost(5000);
        var large = Cost(20000);
        // Four times the triggers: a sorted array shifted per change takes about sixteen times as long.
        Assert.True(large.add < 7 * small.add, $"adding: {small.add:F4} s for 5k, {large.add:F4} s for 20k");
        Assert.True(large.off < 7 * small.off, $"switching off: {small.off:F4} s for 5k, {large.off:F4} s for 20k");
    }
}
