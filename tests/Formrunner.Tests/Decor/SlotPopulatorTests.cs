/*
 * Covers how a SlotPopulator dresses slots with holds. A run replaces the former holds, gives the
 * wall a volume if it lacks one, and takes the slots in order: rays along six directions look for
 * the nearest surface, a template and a colour are drawn from the world's random, and a hold is
 * hung below the slot. Holds and Placements are filled side by side, one entry per dressed slot,
 * and RebuildHolds makes the same holds again from stored placements. PopulatorScene supplies the
 * wall, the slots and the extra surfaces.
 */
using System.Numerics;
using Formrunner.Game;
using Formrunner.Platform;
using static Formrunner.Game.Vocabulary.LogTexts;

namespace Formrunner.Tests.Decor;

[Collection(OneAtATime.Name)]
public class SlotPopulatorSearchTests
{
    /// <summary>
    /// Well away from the wall, which ends at y = 6, so the plates or boxes a test adds are the
    /// surfaces in reach.
    /// </summary>
    private static readonly Vector3 Far = new(0f, 20f, 0f);

    /// <summary>
    /// A hold stands with its local y along the surface normal, so this reads back which surface
    /// was chosen.
    /// </summary>
    private static Vector3 Up(SceneObject hold) => Vector3.Transform(Vector3.UnitY, hold.Transform.Rotation);

    private static void AssertNear(Vector3 expected, Vector3 actual, string what)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    // Plates around a lone slot, each "direction index:distance"; the winner's surface faces
    // back along its search direction. Equal distances go to the earlier direction.
    [Theory]
    [InlineData("0:0.3", 0)]
    [InlineData("5:0.2", 5)]
    [InlineData("0:0.4 2:0.2", 2)]
    [InlineData("3:0.1 1:0.35", 3)]
    [InlineData("0:0.3 1:0.3", 0)]
    [InlineData("1:0.3 0:0.3", 0)]
    [InlineData("3:0.25 2:0.25", 2)]
    [InlineData("5:0.1 4:0.1 3:0.1", 3)]
    [InlineData("5:0.3 4:0.3", 4)]
    [InlineData("0:0.3 1:0.3 2:0.3 3:0.3 4:0.3 5:0.3", 0)]
    [InlineData("0:0.49 5:0.45", 5)]
    public void The_nearest_surface_wins_and_a_tie_goes_to_the_earlier_direction(string plates, int winner)
    {
        var s = new PopulatorScene();
        var slot = s.Slot("S", Far);
        var dirs = s.Populator.Directions;
        foreach (var p in plates.Split(' '))
        {
            var parts = p.Split(':');
            int d = int.Parse(parts[0]);
            // The invariant culture keeps "0.3" readable on a machine that writes decimals with a
            // comma.
            float dist = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            // The plate faces the slot, so the ray along its own direction hits the front; the
            // opposite ray starts half a length behind the slot and passes through the back.
            // Plates are added in the order written, so "1:0.3 0:0.3" shows that a tie is settled
            // by direction index and not by order of creation.
            s.Plate($"P{d}", Far + dirs[d] * dist, -dirs[d]);
        }
        s.Populator.PopulateHolds();

        var hold = Assert.Single(s.Populator.Holds);
        AssertNear(-dirs[winner], Up(hold), "up axis");
        AssertNear(Far, hold.Transform.Position, "position");
    }

    [Fact]
    public void The_search_directions_are_the_six_axes_downward_first()
    {
        // The order matters beyond this test: it breaks ties, and the plate cases above address
        // the directions by index, 0 for down and 3 for +x.
        Assert.Equal(new List<Vector3>
        {
            new(0, -1, 0), new(0, 1, 0), new(-1, 0, 0), new(1, 0, 0), new(0, 0, -1), new(0, 0, 1),
        }, new SlotPopulator().Directions);
        var p = new SlotPopulator();
        Assert.Equal(1f, p.RaycastLength);
        Assert.False(p.DEBUG_MODE);
        Assert.Empty(p.Slots); Assert.Empty(p.HoldPrefabs); Assert.Empty(p.HoldColorVariations); Assert.Empty(p.Holds);
    }

    [Fact]
    public void A_slot_on_the_surface_is_at_distance_zero_and_takes_that_surfaces_normal()
    {
        var s = new PopulatorScene();
        // The wall's face towards -x is at x = 9.5; other plates 0.2 away lose to it.
        var slot = s.Slot("OnFace", new Vector3(9.5f, 3f, 0f));
        // The +x ray starts at x = 9.0, half a length behind the slot, and meets the wall after
        // 0.5, exactly at the slot. That is a distance of 0 from the slot against 0.2 for this
        // plate.
        s.Plate("Below", new Vector3(9.5f, 2.8f, 0f), Vector3.UnitY, 0.5f);
        s.Populator.PopulateHolds();
        var hold = Assert.Single(s.Populator.Holds);
        AssertNear(-Vector3.UnitX, Up(hold), "up axis");
        AssertNear(slot.Transform.Position, hold.Transform.Position, "position");
    }

    // The wall's -x face is at 9.5; each ray reaches half a length either side of the slot.
    [Theory]
    [InlineData(1f, 0.49f, true)]
    [InlineData(1f, 0.51f, false)]
    [InlineData(2f, 0.99f, true)]
    [InlineData(2f, 1.01f, false)]
    [InlineData(0.5f, 0.24f, true)]
    [InlineData(0.5f, 0.26f, false)]
    public void Surfaces_are_found_up_to_half_the_ray_length_from_the_slot(float length, float gap, bool found)
    {
        var s = new PopulatorScene();
        s.Populator.RaycastLength = length;
        // With a length of 1 a ray runs from 0.5 before the slot to 0.5 beyond it, so a gap of
        // 0.49 is found and 0.51 is missed; doubling the length doubles the reach.
        s.Slot("S", new Vector3(9.5f - gap, 3f, 0f));
        s.Populator.PopulateHolds();
        Assert.Equal(found ? 1 : 0, s.Populator.Holds.Count);
    }

    [Fact]
    public void Rays_hit_any_object_but_not_the_ignore_rays_layer()
    {
        var s = new PopulatorScene(wall: false);
        s.Slot("S", Far);
        // A trigger volume on the ignore-rays layer right under the slot, and a post to the -x side.
        var grab = s.Box("Grab_Collider", Far - new Vector3(0f, 0.15f, 0f), new Vector3(1f, 0.1f, 1f), PhysicsWorld.IgnoreRaysLayer);
        grab.Get<BoxCollider>()!.IsTrigger = true;
        // The post is 1 wide around a centre 0.9 away, so its face is 0.4 from the slot. The
        // trigger box's top is 0.1 below the slot and would win if rays hit it, giving an up axis
        // of +y.
        s.Box("Post", Far - new Vector3(0.9f, 0f, 0f), new Vector3(1f, 1f, 1f));
        s.Populator.PopulateHolds();
        var hold = Assert.Single(s.Populator.Holds);
        AssertNear(Vector3.UnitX, Up(hold), "up axis");
    }
}

[Collection(OneAtATime.Name)]
public class SlotPopulatorRunTests
{
    /// <summary>
    /// 0.2 in front of the wall's face at x = 9.5, within the default reach of 0.5.
    /// </summary>
    private static Vector3 OnFace(float y, float z) => new(9.3f, y, z);

    /// <summary>
    /// Turns a hold's material back into the number a placement stores: -1 for the template's own
    /// stone, otherwise the index into the colour list.
    /// </summary>
    private static int VariantOf(PopulatorScene s, SceneObject hold)
    {
        var m = hold.Get<MeshRenderer>()!.SharedMaterial;
        return m == s.Library.Stone ? -1 : s.Populator.HoldColorVariations.IndexOf(m);
    }

    [Fact]
    public void A_slot_with_no_surface_in_reach_is_skipped_and_the_others_are_dressed()
    {
        var s = new PopulatorScene();
        var a = s.Slot("A", OnFace(1f, 0f));
        s.Slot("Lost", new Vector3(0f, 30f, 0f));
        var c = s.Slot("C", OnFace(4f, 1f));
        s.Populator.PopulateHolds();

        Assert.Equal(2, s.Populator.Holds.Count);
        Assert.Same(a, s.Populator.Holds[0].Parent);
        Assert.Same(c, s.Populator.Holds[1].Parent);
        // Holds has no gaps, so its second entry belongs to the third slot; Placements keeps the
        // slot's index, 0 and 2, to say so.
        Assert.Equal(new[] { 0, 2 }, s.Populator.Placements.ConvertAll(p => p.Slot));
        Assert.Empty(s.World.Log.Entries);
    }

    [Fact]
    public void Each_dressed_slot_draws_its_template_then_its_colour_from_the_world_random()
    {
        const int seed = 11;
        var s = new PopulatorScene(seed);
        for (int i = 0; i < 8; i++) s.Slot($"S{i}", i == 3 ? new Vector3(0f, 30f, 0f) : OnFace(0.5f + i * 0.6f, 0f));
        s.Populator.PopulateHolds();

        // A second generator with the same seed repeats the draws in the order the run makes them,
        // template then colour. Slot 3 is out of reach and takes no draw, so its successor uses
        // the very next values; seven placements come from eight slots.
        var expect = new GameRandom(seed);
        int templates = s.Populator.HoldPrefabs.Count, variants = s.Populator.HoldColorVariations.Count;
        Assert.Equal(7, s.Populator.Placements.Count);
        for (int i = 0; i < 7; i++)
        {
            var p = s.Populator.Placements[i];
            var hold = s.Populator.Holds[i];
            int t = expect.Range(0, templates);
            // The lower bound is included and the upper is not: with 4 variants this gives -1 to
            // 3, where -1 keeps the template's material.
            int k = expect.Range(-1, variants);
            Assert.Equal((t, s.Populator.HoldPrefabs[t].Name, k), (p.Template, p.TemplateName, p.Variant));
            Assert.Equal(s.Populator.HoldPrefabs[t].Name, hold.Name);
            Assert.Equal(k, VariantOf(s, hold));
        }
    }

    [Fact]
    public void With_no_colour_variants_every_hold_keeps_its_templates_material_and_no_colour_is_drawn()
    {
        const int seed = 3;
        var s = new PopulatorScene(seed);
        s.Populator.HoldColorVariations.Clear();
        for (int i = 0; i < 6; i++) s.Slot($"S{i}", OnFace(0.5f + i, -1f));
        s.Populator.PopulateHolds();

        var expect = new GameRandom(seed);
        Assert.Equal(6, s.Populator.Holds.Count);
        for (int i = 0; i < 6; i++)
        {
            Assert.Same(s.Library.Stone, s.Populator.Holds[i].Get<MeshRenderer>()!.SharedMaterial);
            Assert.Equal(-1, s.Populator.Placements[i].Variant);
            // One draw per slot is replayed here. Had the run also drawn a colour, the templates
            // from the second slot on would come from shifted values.
            Assert.Equal(expect.Range(0, s.Populator.HoldPrefabs.Count), s.Populator.Placements[i].Template);
        }
    }

    // Over many holds each of the N + 1 outcomes (the template's own material or one of the
    // N variants) comes up about equally often. Seeded, so the counts are the same every run.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_n_plus_one_colour_outcomes_are_equally_likely(int n)
    {
        var s = new PopulatorScene(seed: 2024);
        // Drops the variants from index n on, leaving n + 1 outcomes together with the template's
        // own material.
        s.Populator.HoldColorVariations.RemoveRange(n, s.Populator.HoldColorVariations.Count - n);
        for (int y = 0; y < 20; y++)
            for (int z = 0; z < 10; z++)
                s.Slot($"S{y}_{z}", OnFace(0.2f + y * 0.28f, -1.8f + z * 0.38f));

        var counts = new int[n + 1];
        var templateCounts = new int[s.Populator.HoldPrefabs.Count];
        int total = 0;
        for (int run = 0; run < 15; run++)
        {
            s.Populator.PopulateHolds();
            // The + 1 moves -1 to index 0, so counts[0] holds the template's own material.
            // Counting inside the loop is needed because the next run destroys these holds.
            foreach (var hold in s.Populator.Holds) counts[VariantOf(s, hold) + 1]++;
            foreach (var p in s.Populator.Placements) templateCounts[p.Template]++;
            total += s.Populator.Holds.Count;
        }
        // 20 rows of 10 slots, in reach of the wall, over 15 runs.
        Assert.Equal(3000, total);
        AssertUniform(counts, total, "colour outcome (0 = template's own)");
        AssertUniform(templateCounts, total, "template");
    }

    private static void AssertUniform(int[] counts, int total, string what)
    {
        // The count of one outcome is binomial with standard deviation sqrt(n p (1 - p)). For two
        // outcomes over 3000 holds that is 1500 with a sigma of 27.4, so a count may be off by
        // about 110; for four it is 750, give or take 95.
        double p = 1.0 / counts.Length;
        double sigma = Math.Sqrt(total * p * (1 - p));
        for (int i = 0; i < counts.Length; i++)
            Assert.True(Math.Abs(counts[i] - total * p) < 4 * sigma,
                $"{what} {i}: {counts[i]} of {total}, expected {total * p:F0} ± {4 * sigma:F0}");
    }

    [Fact]
    public void A_second_run_destroys_the_first_runs_holds_at_once_and_makes_as_many_new_ones()
    {
        var s = new PopulatorScene(seed: 9);
        var slots = new List<SceneObject>();
        for (int i = 0; i < 10; i++) slots.Add(s.Slot($"S{i}", OnFace(0.3f + i * 0.5f, 0.5f)));
        s.Populator.PopulateHolds();
        // Copied so that the first run's entries stay at hand whatever the second run does to the
        // populator's lists.
        var first = new List<SceneObject>(s.Populator.Holds);
        var firstPlacements = new List<HoldPlacement>(s.Populator.Placements);
        int objects = s.World.CountObjects();

        s.Populator.PopulateHolds();

        Assert.All(first, h => Assert.True(h.IsDestroyed, $"{h.Name} of the first run is still there"));
        Assert.Equal(10, s.Populator.Holds.Count);
        // No frame passes between the runs, so an equal count means the old holds left at once and
        // not at the end of a frame.
        Assert.Equal(objects, s.World.CountObjects());
        for (int i = 0; i < 10; i++)
        {
            Assert.Same(slots[i], s.Populator.Holds[i].Parent);
            Assert.Equal(1, slots[i].ChildCount);
        }
        Assert.NotEqual(firstPlacements, s.Populator.Placements); // new draws
    }

    [Fact]
    public void With_no_slots_a_run_only_clears_the_previous_holds()
    {
        var s = new PopulatorScene();
        s.Slot("S", OnFace(2f, 0f));
        s.Populator.PopulateHolds();
        var old = s.Populator.Holds[0];
        s.Populator.Slots.Clear();
        s.Populator.PopulateHolds();
        Assert.True(old.IsDestroyed);
        Assert.Empty(s.Populator.Holds);
        Assert.Empty(s.Populator.Placements);
    }

    [Fact]
    public void The_hold_hangs_below_its_slot_at_its_place_turned_by_the_normal_alone()
    {
        var s = new PopulatorScene();
        var frame = new SceneObject("Frame", s.Root);
        frame.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        // The scaled frame and the turned slot are there to be cancelled out: the hold must come
        // out at world scale 1 and with the rotation that takes +y to the wall's normal, -x, with
        // nothing of the slot's own turn.
        var slot = s.Slot("Turned", OnFace(2f, 1f), frame);
        slot.Transform.Rotation = MathX.FromEuler(30f, 45f, 10f);
        s.Populator.PopulateHolds();

        var hold = Assert.Single(s.Populator.Holds);
        Assert.Same(slot, hold.Parent);
        Assert.True(Vector3.Distance(slot.Transform.Position, hold.Transform.Position) < 1e-4f);
        var want = MathX.FromToRotation(Vector3.UnitY, -Vector3.UnitX);
        Assert.True(MathF.Abs(Quaternion.Dot(want, hold.Transform.Rotation)) > 0.99999f, $"rotation {hold.Transform.Rotation}");
        Assert.True(Vector3.Distance(Vector3.One, hold.Transform.LossyScale) < 1e-4f, $"scale {hold.Transform.LossyScale}");
        var p = s.Populator.Placements[0];
        // A placement is in world space, not relative to the slot.
        Assert.Equal((hold.Transform.Position, hold.Transform.Rotation), (p.Position, p.Rotation));
    }

    [Fact]
    public void A_wall_without_a_volume_gets_one_shaped_like_its_mesh_and_one_with_a_volume_keeps_it()
    {
        var s = new PopulatorScene();
        // There are no slots here; the wall gets its volume from the run all the same.
        s.Populator.PopulateHolds();
        var added = Assert.Single(s.Wall.GetAllInChildren<Collider>());
        Assert.Same(s.Wall.Get<MeshRenderer>()!.Mesh, Assert.IsType<MeshCollider>(added).Mesh);
        Assert.False(added.IsTrigger);

        var t = new PopulatorScene();
        var box = t.Wall.Add(new BoxCollider());
        t.Populator.PopulateHolds();
        Assert.Same(box, Assert.Single(t.Wall.GetAllInChildren<Collider>()));
    }

    [Fact]
    public void A_surface_with_no_template_to_copy_leaves_the_slot_bare_with_a_warning()
    {
        var s = new PopulatorScene();
        s.Populator.HoldPrefabs.Clear();
        s.Slot("A", OnFace(2f, 0f));
        s.Populator.PopulateHolds();
        Assert.Empty(s.Populator.Holds);
        // Written although DEBUG_MODE is off; the slot's name closes the text.
        Assert.Equal(new[] { "warning: " + SlotPopulator.NoTemplatesWarning + "A)" }, s.Log());
    }
}

[Collection(OneAtATime.Name)]
public class SlotPopulatorDebugTests
{
    [Fact]
    public void With_debug_mode_off_a_run_writes_and_draws_nothing()
    {
        var s = new PopulatorScene();
        s.Slot("Found", new Vector3(9.3f, 2f, 0f));
        s.Slot("Lost", new Vector3(0f, 30f, 0f));
        s.Populator.PopulateHolds();
        Assert.Single(s.Populator.Holds);
        Assert.Empty(s.World.Log.Entries);
        Assert.Equal(0, s.World.Log.Rays.Length);
    }

    [Fact]
    public void With_debug_mode_on_a_run_writes_the_exact_texts_and_draws_each_ray()
    {
        var s = new PopulatorScene();
        s.Populator.DEBUG_MODE = true;
        var found = new Vector3(9.3f, 2f, 0f);
        var lost = new Vector3(0f, 30f, 0f);
        s.Slot("Slot_1", found);
        s.Slot("Slot_2", lost);
        s.Populator.PopulateHolds();

        // Compared letter for letter with what the populator writes, so a change of wording has to
        // be made in both places.
        const string miss = "warning: Can't find a surface, please increse the raycast length.";
        var template = s.Populator.Placements[0].TemplateName;
        var expected = new List<string> { "Populate started", "Find normal of Slot_1" };
        expected.AddRange(new[] { miss, miss, miss, miss, miss }); // all but +x; -x starts inside the wall
        expected.Add("Create hand (" + template + ") on slot (Slot_1)");
        expected.Add("Find normal of Slot_2");
        expected.AddRange(Enumerable.Repeat(miss, 6));
        expected.Add("Surface didn't found for slot (Slot_2)");
        Assert.Equal(expected, s.Log());

        var dirs = s.Populator.Directions;
        var rays = s.World.Log.Rays.ToArray();
        Assert.Equal(12, rays.Length);
        for (int i = 0; i < 12; i++)
        {
            var at = i < 6 ? found : lost;
            var d = dirs[i % 6];
            // Rays come slot by slot in direction order, six for each. Index 3 is +x from Slot_1,
            // the one that meets the wall, and is drawn blue; the eleven misses are red.
            Assert.Equal(i == 3 ? Color.Blue : Color.Red, rays[i].Color);
            Assert.True(Vector3.Distance(at - d * 0.5f, rays[i].Origin) < 1e-5f, $"ray {i} origin {rays[i].Origin}");
            Assert.True(Vector3.Distance(d, rays[i].Direction) < 1e-5f, $"ray {i} direction {rays[i].Direction}");
        }
    }
}

[Collection(OneAtATime.Name)]
public class SlotPopulatorDataTests
{
    /// <summary>
    /// With template left at -1 the name selects the template.
    /// </summary>
    private static HoldPlacement P(int slot, string name, Vector3 at, int variant, int template = -1)
        => new(slot, template, name, at, MathX.FromEuler(0f, 0f, 90f), variant);

    [Fact]
    public void Rebuilding_from_a_runs_data_gives_the_same_holds_without_searching_drawing_or_writing()
    {
        var a = new PopulatorScene(seed: 4);
        for (int i = 0; i < 5; i++) a.Slot($"S{i}", new Vector3(9.3f, 0.5f + i, -1f + i * 0.4f));
        a.Populator.PopulateHolds();
        var data = new List<HoldPlacement>(a.Populator.Placements);

        // A copy of the level: the same wall and slots, built from the file.
        var b = new PopulatorScene(seed: 4, wall: false);
        for (int i = 0; i < 5; i++) b.Slot($"S{i}", new Vector3(9.3f, 0.5f + i, -1f + i * 0.4f));
        // Turned on so that silence means something: a search would leave texts and rays in the
        // log. Building this scene without the wall's mesh shows too that a rebuild needs no
        // surface.
        b.Populator.DEBUG_MODE = true;
        b.Populator.RebuildHolds(data);

        Assert.Equal(data, b.Populator.Placements);
        for (int i = 0; i < data.Count; i++)
        {
            var h = b.Populator.Holds[i];
            Assert.Equal(a.Populator.Holds[i].Name, h.Name);
            Assert.Same(b.Populator.Slots[data[i].Slot], h.Parent);
            Assert.True(Vector3.Distance(data[i].Position, h.Transform.Position) < 1e-4f);
            Assert.True(MathF.Abs(Quaternion.Dot(data[i].Rotation, h.Transform.Rotation)) > 0.99999f);
            var want = data[i].Variant < 0 ? b.Library.Stone : b.Populator.HoldColorVariations[data[i].Variant];
            Assert.Same(want, h.Get<MeshRenderer>()!.SharedMaterial);
        }
        Assert.Empty(b.World.Log.Entries);
        Assert.Equal(0, b.World.Log.Rays.Length);
        Assert.Null(b.Wall.Get<Collider>());
        // The next value equals the first one of a fresh generator with this seed, so the rebuild
        // drew nothing.
        Assert.Equal(new GameRandom(4).NextULong(), b.World.Random.NextULong());
    }

    [Fact]
    public void Rebuilding_replaces_the_holds_and_hangs_slotless_ones_below_the_populator()
    {
        var s = new PopulatorScene();
        var slot = s.Slot("S", new Vector3(1f, 1f, 1f));
        s.Populator.RebuildHolds(new[] { P(0, HoldLibrary.Jug, new Vector3(1f, 1f, 1f), 0) });
        var first = s.Populator.Holds[0];

        // The scene has one slot, so -1 and 7 both match none, and these holds go below the
        // populator's own object. An empty name falls back on the template number: 1 is the crimp,
        // and its name is filled into the stored placement.
        s.Populator.RebuildHolds(new[]
        {
            P(-1, HoldLibrary.Pinch, new Vector3(2f, 3f, 4f), -1),
            P(7, "", new Vector3(5f, 3f, 4f), 2, template: 1),
        });
        Assert.True(first.IsDestroyed);
        Assert.Equal(0, slot.ChildCount);
        Assert.Equal(new[] { HoldLibrary.Pinch, HoldLibrary.Crimp }, s.Populator.Holds.ConvertAll(h => h.Name));
        Assert.All(s.Populator.Holds, h => Assert.Same(s.Root, h.Parent));
        Assert.Equal(new Vector3(2f, 3f, 4f), s.Populator.Holds[0].Transform.Position);
        Assert.Equal((1, HoldLibrary.Crimp), (s.Populator.Placements[1].Template, s.Populator.Placements[1].TemplateName));
    }

    /// <summary>
    /// The bad record goes second in the list, hence "hold 1" counted from zero. With four
    /// templates and four variants, 4 is the first number too high, and -2 is the first below the
    /// -1 that stands for no variant.
    /// </summary>
    public static TheoryData<HoldPlacement, string> BadRecords => new()
    {
        { P(0, "Hold_Bucket", Vector3.Zero, 0), "hold 1: 'Climbing_Wall' has no hold template named 'Hold_Bucket'" },
        { P(0, "", Vector3.Zero, 0, template: 4), "hold 1: template 4 is not one of the 4 templates of 'Climbing_Wall'" },
        { P(0, HoldLibrary.Jug, Vector3.Zero, 4), "hold 1: colour variant 4 is not -1 or one of the 4 variants of 'Climbing_Wall'" },
        { P(0, HoldLibrary.Jug, Vector3.Zero, -2), "hold 1: colour variant -2 is not -1 or one of the 4 variants of 'Climbing_Wall'" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_bad_record_is_refused_by_name_and_leaves_the_wall_as_it_was(HoldPlacement bad, string message)
    {
        var s = new PopulatorScene();
        s.Slot("S", Vector3.Zero);
        s.Populator.RebuildHolds(new[] { P(0, HoldLibrary.Sloper, Vector3.Zero, 1) });
        var before = s.Populator.Holds[0];

        // A good record comes before the bad one. The old hold surviving shows that the list is
        // checked before the former holds are destroyed.
        var e = Assert.Throws<ArgumentException>(() => s.Populator.RebuildHolds(new[] { P(0, HoldLibrary.Jug, Vector3.Zero, 0), bad }));
        Assert.Equal(message, e.Message);
        Assert.False(before.IsDestroyed);
        Assert.Same(before, Assert.Single(s.Populator.Holds));
        Assert.Equal(HoldLibrary.Sloper, Assert.Single(s.Populator.Placements).TemplateName);
    }

    [Fact]
    public void Placements_go_into_an_obstacles_frame_and_back()
    {
        var root = new SceneObject("Lane");
        root.Transform.LocalPosition = new Vector3(40f, 0f, 2f);
        root.Transform.LocalRotation = MathX.FromEuler(0f, 90f, 0f);
        var p = new HoldPlacement(0, 1, HoldLibrary.Crimp, new Vector3(41f, 2f, 3f), MathX.FromEuler(0f, 0f, 270f), 2);
        var local = p.RelativeTo(root.Transform);
        // World (41, 2, 3) less the lane's (40, 0, 2) is (1, 2, 1); undoing the quarter turn about
        // y sends x to z and z to -x, giving (-1, 2, 1).
        Assert.True(Vector3.Distance(new Vector3(-1f, 2f, 1f), local.Position) < 1e-4f, $"local {local.Position}");
        var back = local.FromFrame(root.Transform);
        Assert.True(Vector3.Distance(p.Position, back.Position) < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(p.Rotation, back.Rotation)) > 0.99999f);
        Assert.Equal(new Vector3(0f, 0f, 270f), p.EulerAngles, new Tolerance(1e-3f));
    }

    private sealed class Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < eps;
        /// <summary>
        /// Vectors that differ slightly count as equal here, and equal items must share a hash
        /// code, so the hash is a constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
