/*
 * Builds obstacle segments on their own, without running a world, and checks their structure:
 * names, tags, colliders, references, heights and lengths. Build makes a segment at the origin,
 * Everything flattens it into a list, and WorldBox turns a collider into world bounds, so measured
 * x values are distances from the segment's start. The Vocabulary table states what each kind must
 * contain and drives several tests. The last tests compare what a kind reports about itself, such
 * as its length and form zone, with what it builds.
 */
using System.Numerics;
using Formrunner.Game;
using Formrunner.Game.Content;
using Formrunner.Platform;
using T = Formrunner.Game.Vocabulary.Tags;
using N = Formrunner.Game.Vocabulary.Volumes;

namespace Formrunner.Tests.Content;

/// <summary>
/// The Vocabulary field below hides the game's type of that name inside this class, so the type is
/// reached through the aliases T and N or as Game.Vocabulary.
/// </summary>
[Collection(OneAtATime.Name)]
public class ObstacleTests
{
    /// <summary>The names and tags each kind must carry, and what it asks of a form.</summary>
    public static readonly TheoryData<string, Ability, string[], string[]> Vocabulary = new()
    {
        { "run", Ability.None, Array.Empty<string>(), Array.Empty<string>() },
        { "climb", Ability.Climb, new[] { N.Climbing_Collider, N.Grab_Collider }, new[] { T.Climable_Wall } },
        { "fly", Ability.Fly, new[] { N.Flying_Collider }, new[] { T.Wall } },
        { "lava", Ability.Fly, new[] { N.Lava_Collider, N.RestrainCollider, N.Flying_Collider }, new[] { T.Wall } },
        { "water", Ability.None, Array.Empty<string>(), new[] { T.Water } },
        { "ice", Ability.None, new[] { N.Ice_Zone }, Array.Empty<string>() },
        { "break", Ability.Destroy, new[] { N.Destroying_Collider, N.Destroy_Object, N.unDestroying_Collider }, new[] { T.Wall } },
        { "escape", Ability.Escape, new[] { N.Escaping_Collider, N.Camera_Down, N.Camera_Up }, new[] { T.Wall } },
        { "gate", Ability.OpenGate, new[] { N.OpenGate_Collider, N.RemoveGateRestrain }, new[] { T.Wall } },
        { "fire", Ability.StopFire, Array.Empty<string>(), new[] { T.Wall } },
        { "reset", Ability.None, new[] { N.Reset_Collider }, Array.Empty<string>() },
    };

    /// <summary>
    /// Crosses each kind in the library with both lanes; eleven kinds give 22 rows.
    /// </summary>
    public static IEnumerable<object[]> KindsAndLanes()
        => ObstacleLibrary.Kinds.SelectMany(k => new[] { new object[] { k, Lane.Player }, new object[] { k, Lane.Enemy } });

    /// <summary>
    /// A spec passed in replaces the default one entirely, including its three coins and its
    /// animals. The builder is still chosen by the kind argument, so the two must agree.
    /// </summary>
    internal static SceneObject Build(string kind, Lane lane, Theme theme = Theme.Meadow, SegmentSpec? desc = null)
        => ObstacleLibrary.Get(kind).Build(desc ?? new SegmentSpec { Kind = kind, Coins = 3, Animals = new[] { 3, 5, 6 } }, lane, new TrackContext(theme));

    [Fact]
    public void The_library_has_every_kind_and_names_the_ones_it_lacks()
    {
        // Both sides are sorted and compared as sequences, so a kind missing from either the table
        // or the library fails here. A new kind needs a row in the table.
        Assert.Equal(Vocabulary.Select(r => (string)r[0]).OrderBy(k => k), ObstacleLibrary.Kinds.OrderBy(k => k));
        foreach (var k in ObstacleLibrary.Kinds) Assert.Equal(k, ObstacleLibrary.All[k].Kind);
        // Lookup is exact: a capital letter or a trailing blank is enough to miss, and the
        // exception must quote the name that was asked for.
        var e = Assert.Throws<KeyNotFoundException>(() => ObstacleLibrary.Get("Climb"));
        Assert.Contains("'Climb'", e.Message);
        Assert.False(ObstacleLibrary.TryGet("lava ", out _));
    }

    [Theory]
    [MemberData(nameof(Vocabulary))]
    public void Each_kind_carries_the_exact_names_and_tags_on_both_lanes(string kind, Ability needs, string[] names, string[] tags)
    {
        Assert.Equal(needs, ObstacleLibrary.Get(kind).Needs);
        foreach (var lane in new[] { Lane.Player, Lane.Enemy })
        {
            var all = Everything(Build(kind, lane));
            // The name or tag and the collider must be on the same object. Extra names in the
            // segment go unreported; only missing ones fail.
            foreach (var n in names) Assert.Contains(all, o => o.Name == n && o.Has<BoxCollider>());
            foreach (var t in tags) Assert.Contains(all, o => o.Tag == t && o.Has<BoxCollider>());
            // Walls only where a form must be able to stand at one.
            Assert.Equal(tags.Contains(T.Wall), all.Any(o => o.Tag == T.Wall));
        }
    }

    /// <summary>
    /// Sorts objects into walls, which the probes must see, and trigger volumes, which they must
    /// not. A volume visible to a probe could halt a form in front of empty space.
    /// </summary>
    [Theory]
    [MemberData(nameof(KindsAndLanes))]
    public void Volumes_are_triggers_probes_do_not_see_and_walls_carry_their_reference(string kind, Lane lane)
    {
        var root = Build(kind, lane);
        foreach (var o in Everything(root))
        {
            var box = o.Get<BoxCollider>();
            bool wall = o.Tag is T.Wall or T.Climable_Wall;
            if (wall)
            {
                var wm = o.Get<WallManager>();
                // The null-conditional covers both a missing WallManager and a manager without a
                // reference.
                Assert.True(wm?.X_pos_Reference != null, $"{kind}: wall '{o.Name}' has no reference");
                Assert.NotEqual(PhysicsWorld.IgnoreRaysLayer, o.Layer);
                // The reference marks the wall's near face: a form placed against it stands just before it.
                var b = WorldBox(box!);
                // Runners travel towards higher x, so the near face is the box's lowest x.
                Assert.Equal(b.Min.X, wm!.X_pos_Reference.Transform.Position.X, 3);
            }
            else if (box is { IsTrigger: true })
                Assert.True(o.Layer == PhysicsWorld.IgnoreRaysLayer, $"{kind}: volume '{o.Name}' is seen by the probes");
            // Checked apart from the branches above, because a named volume built solid by mistake
            // would match neither of them.
            if (box != null && NamedVolumes.Contains(o.Name))
                Assert.True(box.IsTrigger, $"{kind}: '{o.Name}' is not a trigger");
        }
    }

    /// <summary>
    /// Read by reflection from the constants, so a name added there is checked without a change
    /// here. GetValue(null) and the cast require the public fields to be static strings.
    /// </summary>
    private static readonly HashSet<string> NamedVolumes = typeof(N).GetFields().Select(f => (string)f.GetValue(null)!).ToHashSet();

    /// <summary>
    /// One solid box must meet all the conditions at once: lie under the point, have its top at
    /// ground level within a thousandth, and span the lane's full width. For a length of 10 the
    /// points are x 0.05 and 9.95.
    /// </summary>
    [Theory]
    [MemberData(nameof(KindsAndLanes))]
    public void Solid_ground_joins_the_next_segment_at_both_ends(string kind, Lane lane)
    {
        var k = ObstacleLibrary.Get(kind);
        // Build uses a spec with coins and animals while this one has neither, so the comparison
        // relies on a length that does not depend on them.
        float len = k.LengthOf(new SegmentSpec { Kind = kind });
        var solids = Everything(Build(kind, lane)).Select(o => o.Get<BoxCollider>()).Where(b => b is { IsTrigger: false }).Select(b => WorldBox(b!)).ToList();
        foreach (float x in new[] { 0.05f, len - 0.05f })
            Assert.Contains(solids, b => b.Min.X <= x && b.Max.X >= x && MathF.Abs(b.Max.Y - Lanes.GroundY) < 1e-3f
                && b.Min.Z <= -Lanes.Width / 2f + 1e-3f && b.Max.Z >= Lanes.Width / 2f - 1e-3f);
        // No solid reaches past the segment, or it would poke into its neighbour.
        Assert.All(solids, b => Assert.InRange(b.Min.X, -1e-3f, len + 1e-3f));
    }

    /// <summary>
    /// The children are found by position, so their order is part of the contract: child 0 holds
    /// the particle effect and child 1 the visible coin.
    /// </summary>
    [Theory]
    [InlineData(Lane.Player)]
    [InlineData(Lane.Enemy)]
    public void Coins_have_a_sparkle_first_and_the_coin_second(Lane lane)
    {
        var coins = Everything(Build("run", lane)).Where(o => o.Tag == T.Coins).ToList();
        Assert.Equal(3, coins.Count);
        foreach (var c in coins)
        {
            Assert.True(c.Get<BoxCollider>()!.IsTrigger);
            Assert.NotNull(c.GetChild(0).Get<ParticleEffect>());
            Assert.NotNull(c.GetChild(1).GetInChildren<MeshRenderer>());
        }
    }

    /// <summary>
    /// Both effect fields are filled in either lane. The one for the segment's own lane must hold
    /// the effect named after it and be active, and the other field keeps the other name.
    /// </summary>
    [Theory]
    [InlineData(Lane.Player, "Player_WaterFX", "Enemy_WaterFX")]
    [InlineData(Lane.Enemy, "Enemy_WaterFX", "Player_WaterFX")]
    public void Water_has_its_height_and_its_lanes_effect(Lane lane, string mine, string other)
    {
        var all = Everything(Build("water", lane));
        var water = all.Single(o => o.Tag == T.Water);
        var wm = water.Get<WaterManager>()!;
        Assert.True(water.Get<BoxCollider>()!.IsTrigger);
        Assert.Equal(WaterKind.Surface, wm.Y_pos_Reference.Transform.Position.Y, 3);
        Assert.Equal(mine, (lane == Lane.Player ? wm.Player_WaterFX : wm.Enemy_WaterFX).Name);
        Assert.True((lane == Lane.Player ? wm.Player_WaterFX : wm.Enemy_WaterFX).ActiveSelf);
        Assert.Equal(other, (lane == Lane.Player ? wm.Enemy_WaterFX : wm.Player_WaterFX).Name);
        // Every form swims clear of the pool's floor.
        var floor = WorldBox(all.Single(o => o.Name == "PoolFloor").Get<BoxCollider>()!);
        foreach (var f in Roster.Forms) Assert.True(WaterKind.Surface + f.SwimOffset > floor.Max.Y + 0.2f, f.Name);
    }

    [Theory]
    [InlineData(Lane.Player)]
    [InlineData(Lane.Enemy)]
    public void A_breakable_rock_takes_its_wall_with_it(Lane lane)
    {
        var all = Everything(Build("break", lane));
        var target = all.Single(o => o.Name == N.Destroy_Object).Get<DestroyCollider>()!.Obstacle_to_Destroy;
        Assert.NotNull(target.Get<Destructible>());
        Assert.NotEmpty(target.GetAllInChildren<MeshRenderer>());
        // Each wall hangs below the object to be destroyed. A wall left outside it would go on
        // halting forms after the rock is gone.
        Assert.All(all.Where(o => o.Tag == T.Wall), w => Assert.True(w.IsDescendantOf(target)));
        // The trigger that starts the destruction is not itself part of what it destroys.
        Assert.False(all.Single(o => o.Name == N.Destroy_Object).IsDescendantOf(target));
    }

    /// <summary>
    /// Checks the links between lever, gate and bulbs, then the order of the animation events.
    /// </summary>
    [Theory]
    [InlineData(Lane.Player)]
    [InlineData(Lane.Enemy)]
    public void A_lever_gate_is_wired_and_its_animation_ends_with_the_release(Lane lane)
    {
        var all = Everything(Build("gate", lane));
        var lever = all.Single(o => o.Has<PrefabOpenGateManager>()).Get<PrefabOpenGateManager>()!;
        Assert.True(lever.Owner.Get<BoxCollider>()!.IsTrigger);
        var gate = lever.openGate;
        // The gate's events reach the OpenGate because it sits beside the animator.
        Assert.Same(lever.Gate.Owner, gate.Owner);
        Assert.Equal(N.OpenGate_Collider, gate.OpenGateCollider.Name);
        Assert.Equal(T.Wall, gate.Wall.Tag);
        Assert.True(gate.OpenGateCollider.Get<BoxCollider>()!.IsTrigger);
        foreach (var r in new[] { gate.Red_Bulb, gate.Green_Bulb, gate.Gate_Red_Bulb, gate.Gate_Green_Bulb }) Assert.NotNull(r);
        // Were these one and the same, switching from one to the other would show nothing.
        Assert.NotSame(gate.Green_Light, gate.No_Light);
        // The lever lies behind the wall, so only a form let past the wall reaches it.
        Assert.True(WorldBox(lever.Owner.Get<BoxCollider>()!).Min.X > WorldBox(gate.Wall.Get<BoxCollider>()!).Max.X);

        // Exactly one state's clip may carry events. They are compared in order, and Resume_Run
        // must come last because it lets the waiting form run on after the gate has opened.
        var open = lever.Gate.Controller!.States.Single(s => s.Clip!.Events.Count > 0).Clip!;
        Assert.Equal(new[] { "Lever_SFX", "Bulbs_Change_Mats", "PlayGateOpenSFX", "StopGateOpenSFX", "Resume_Run" },
            open.Events.Select(e => e.Operation));
        Assert.NotNull(lever.Gate.Controller.FindParameter(Game.Vocabulary.Params.opengate));
    }

    /// <summary>
    /// Runs with and without a burning sound. The audio source must exist in both cases, and its
    /// clip must be the one from the context, null included.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("clip")]
    public void A_fire_wall_has_its_flames_wall_and_sound(string? clip)
    {
        var context = new TrackContext(Theme.Volcano) { FireBurningClip = clip == null ? null : AudioClip.Silence(clip, 1f) };
        var root = ObstacleLibrary.Get("fire").Build(new SegmentSpec { Kind = "fire" }, Lane.Player, context);
        var fire = root.GetInChildren<FireDownManager>()!;
        Assert.True(fire.Owner.Get<BoxCollider>()!.IsTrigger);
        Assert.Equal(PhysicsWorld.IgnoreRaysLayer, fire.Owner.Layer);
        // Counting distinct values catches one flame assigned to two fields.
        Assert.Equal(3, new[] { fire.Fire1, fire.Fire2, fire.Fire3 }.Distinct().Count());
        Assert.Equal(T.Wall, fire.Wall.Tag);
        Assert.NotNull(fire.FireBurning);
        Assert.Same(context.FireBurningClip, fire.FireBurning!.Clip);
        Assert.True(fire.FireBurning.Loop);
        // The biggest sprayer, halted by its probe, stands inside the fire's volume.
        var big = Roster.Forms.Where(f => f.StopsFire).MaxBy(f => f.ProbeLength)!;
        var vol = WorldBox(fire.Owner.Get<BoxCollider>()!);
        float face = fire.Wall.Get<WallManager>()!.X_pos_Reference.Transform.Position.X;
        // A form halts about one probe length before the wall's face, and adding its radius gives
        // its front. With a face at 6, a probe of 2 and a radius of 0.5, the front is at 4.5, so
        // the volume must begin before that.
        Assert.True(vol.Min.X < face - big.ProbeLength + big.Radius, "the halted sprayer is short of the fire's volume");
    }

    /// <summary>
    /// The three numbers differ and are out of order, so a swapped or sorted assignment would be
    /// caught.
    /// </summary>
    [Fact]
    public void A_reset_marker_deals_the_segments_animals()
    {
        var root = Build("reset", Lane.Player, desc: new SegmentSpec { Kind = "reset", Animals = new[] { 8, 2, 11 } });
        var reset = root.GetInChildren<MetamorphReset>()!;
        Assert.Equal(N.Reset_Collider, reset.Owner.Name);
        Assert.Equal((8, 2, 11), (reset.Animal1, reset.Animal2, reset.Animal3));
    }

    /// <summary>
    /// The expected value is the y of the wall's top, not the size of its box. For "climb", a
    /// height of 0 stands for the default height.
    /// </summary>
    [Theory]
    [InlineData("climb", 0f, ClimbKind.DefaultHeight)]
    [InlineData("climb", 4.5f, 4.5f)]
    [InlineData("fly", 2f, 2f)]
    public void Walls_take_the_segments_height(string kind, float height, float expected)
    {
        var root = Build(kind, Lane.Player, desc: new SegmentSpec { Kind = kind, Height = height });
        // The solid test applies to both tags, since the or belongs to the pattern and binds
        // before the &&. Single then demands exactly one solid wall.
        var wall = Everything(root).Where(o => o.Tag is T.Wall or T.Climable_Wall && o.Get<BoxCollider>()!.IsTrigger == false).Single();
        Assert.Equal(expected, WorldBox(wall.Get<BoxCollider>()!).Max.Y, 3);
    }

    /// <summary>
    /// What the bots and the level check read off a kind agrees with what it builds: an obstacle
    /// that halts a form asks for the fitting form inside the segment, early enough to be worn
    /// before its first wall.
    /// </summary>
    [Theory]
    [MemberData(nameof(Vocabulary))]
    public void A_halting_kind_asks_for_its_form_before_its_first_wall(string kind, Ability needs, string[] names, string[] tags)
    {
        // The shared table has four values per row, so the parameter must be there even though
        // this test has no use for it.
        _ = names;
        var k = ObstacleLibrary.Get(kind);
        var desc = new SegmentSpec { Kind = kind, Animals = new[] { 3, 5, 6 } };
        float length = k.LengthOf(desc);
        var zone = k.FormZone(length);
        if (needs == Ability.None)
        {
            // Kinds that need no ability halt nobody, so they must report 0, and the zone checks
            // are skipped.
            Assert.Equal(0f, k.ReadyBy);
            return;
        }
        Assert.NotNull(zone);
        var (from, to) = zone.Value;
        Assert.InRange(from, 0f, to);
        Assert.InRange(to, from, length);
        // Together with the two checks above, this gives 0 ≤ from ≤ ReadyBy ≤ to ≤ length.
        Assert.InRange(k.ReadyBy, from, to);
        var walls = Everything(Build(kind, Lane.Player)).Where(o => tags.Contains(o.Tag) && o.Has<BoxCollider>()).ToList();
        Assert.NotEmpty(walls);
        float firstWall = walls.Min(o => WorldBox(o.Get<BoxCollider>()!).Min.X);
        // The wall's near face is its lowest x, and ReadyBy must lie strictly before it: a form
        // changed only at the wall is too late.
        Assert.True(k.ReadyBy < firstWall, $"{kind}: ready by x {k.ReadyBy}, first wall at x {firstWall}");
    }

    /// <summary>
    /// With no length asked for, a kind takes the larger of its default and its minimum. The test
    /// therefore holds only while the minimum for a height of 6 exceeds the default length.
    /// </summary>
    [Fact]
    public void A_taller_barrier_lengthens_the_flight()
    {
        var fly = ObstacleLibrary.Get("fly");
        Assert.True(fly.LengthOf(new SegmentSpec { Kind = "fly", Height = 6f }) > fly.LengthOf(new SegmentSpec { Kind = "fly", Height = 3f }));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(30f)]
    public void A_kind_is_never_shorter_than_it_needs_to_work(float asked)
    {
        foreach (var name in ObstacleLibrary.Kinds)
        {
            // DefaultLength and MinLengthOf are read through ObstacleKind, so a library entry not
            // derived from it fails at this cast.
            var k = (ObstacleKind)ObstacleLibrary.Get(name);
            var desc = new SegmentSpec { Kind = name, Length = asked };
            float len = k.LengthOf(desc);
            // With a default of 12 and a minimum of 9, say, asking for 0 gives 12, asking for 1
            // gives 9, and asking for 30 gives 30.
            Assert.Equal(MathF.Max(asked <= 0f ? k.DefaultLength : asked, k.MinLengthOf(desc)), len);
        }
    }

    // ---- helpers -------------------------------------------------------------------------

    internal static List<SceneObject> Everything(SceneObject root)
    {
        // Walks depth first with the root itself at the front, so names and tags on the segment's
        // own root are found too.
        var l = new List<SceneObject>();
        void Walk(SceneObject o) { l.Add(o); foreach (var c in o.Children) Walk(c); }
        Walk(root);
        return l;
    }

    /// <summary>
    /// Transforms all eight corners and keeps the extremes, so a rotated collider yields the
    /// axis-aligned box around it, which can be larger than the collider.
    /// </summary>
    internal static (Vector3 Min, Vector3 Max) WorldBox(BoxCollider b)
    {
        var t = b.Transform;
        // Starting from the infinities lets the first corner replace both values.
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var h = b.Size * 0.5f;
            // The three low bits of i choose the side on x, y and z. For i = 5, binary 101, the
            // corner is at +X, -Y, +Z.
            var c = b.Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var p = t.TransformPoint(c);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
