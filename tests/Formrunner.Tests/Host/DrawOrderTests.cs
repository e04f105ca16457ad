/*
 * Checks what is decided about each thing before it is drawn: its place in the order, its way of
 * lighting and which of its faces can be skipped. Sort keys go through DrawOrder.Key, Sort and
 * IndexOf; LightingOf takes the centre and radius that DrawCulling.Choose hands out. The masks
 * from FacingCull.Faces are compared with a plane test worked out here in InFront, and masks are
 * also fed to Primitives.Build and MeshLod.TriangleCount to see which triangles they make. The
 * random cases use fixed seeds, so a case number in a failure message comes up again.
 */
using System.Numerics;
using Formrunner.Host;
using Formrunner.Platform;

namespace Formrunner.Tests.Host;

/// <summary>The order the renderer draws in, and which program and which faces each thing is drawn with.</summary>
public sealed class DrawOrderTests
{
    public static TheoryData<string, ulong[]> KeySets()
    {
        var rnd = new Random(19);
        // The spread is an exclusive upper bound and so sets how often keys repeat: 5000 keys
        // below 8 share eight values, some 625 each. Below long.MaxValue the top bit is still
        // clear, so the last set puts it on every second key; compared as unsigned numbers, those
        // must come last.
        ulong[] Random(int n, long spread) => [.. Enumerable.Range(0, n).Select(_ => (ulong)rnd.NextInt64(spread))];
        return new TheoryData<string, ulong[]>
        {
            { "none", [] },
            { "one", [7] },
            { "two the wrong way", [9, 3] },
            { "just past the insertion sort", Random(17, 1000) },
            { "already in order", [.. Enumerable.Range(0, 1000).Select(i => (ulong)i)] },
            { "backwards", [.. Enumerable.Range(0, 1000).Select(i => (ulong)(1000 - i))] },
            { "all the same", [.. Enumerable.Repeat(5UL, 300)] },
            { "many repeats", Random(5000, 8) },
            { "the whole range", [.. Random(3000, long.MaxValue).Select((k, i) => i % 2 == 0 ? k : k | 1UL << 63)] },
        };
    }

    [Theory]
    [MemberData(nameof(KeySets))]
    public void The_sort_puts_keys_in_order_and_loses_none(string name, ulong[] keys)
    {
        // Taken before the call, since Sort reorders the array in place. Comparing the whole
        // sequences catches a lost or doubled key as well as a wrong order.
        var expected = keys.Order().ToArray();
        DrawOrder.Sort(keys);
        Assert.True(expected.SequenceEqual(keys), name);
    }

    /// <summary>
    /// Everything but the name goes into the key; the name only tells the items apart after
    /// sorting.
    /// </summary>
    private sealed record Item(string Name, bool Transparent, int Queue, int Mesh, int Program, float Distance);

    [Fact]
    public void Opaque_things_go_first_by_queue_mesh_and_program_near_to_far_and_blended_ones_far_to_near()
    {
        // Listed in the order expected, with distances that would break it if they counted too
        // early: the per-pixel box at 1 comes after the per-vertex one at 5 because the program
        // outranks distance, and the overlay at 500 comes after the smoke at 3 because the queue
        // does, even for blended things.
        Item[] drawn =
        [
            new("near box", false, 2000, 1, 0, 2f),
            new("far box", false, 2000, 1, 0, 40f),
            new("box lit by a lamp per vertex", false, 2000, 1, 1, 5f),
            new("box lit by a lamp per pixel", false, 2000, 1, 2, 1f),
            new("near ball", false, 2000, 2, 0, 0.5f),
            new("far ball", false, 2000, 2, 0, 300f),
            new("late opaque", false, 2450, 1, 0, 0.1f),
            new("far glass", true, 3000, 1, 0, 90f),
            new("near smoke", true, 3000, 2, 1, 3f),
            new("overlay", true, 4000, 1, 0, 500f),
        ];
        // .NET seeds string hashes anew for each process, so the starting order differs from run
        // to run and the result must not depend on it.
        var shuffled = drawn.OrderBy(i => i.Name.GetHashCode(StringComparison.Ordinal) ^ 0x5f3759df).ToArray();
        // The index in the key is the position in the shuffled array, so IndexOf must be looked up
        // in that same array, not in the expected one.
        var keys = shuffled.Select((it, i) => DrawOrder.Key(i, it.Transparent, it.Queue, it.Mesh, it.Program, it.Distance)).ToArray();
        DrawOrder.Sort(keys);
        Assert.Equal(drawn.Select(i => i.Name), keys.Select(k => shuffled[DrawOrder.IndexOf(k)].Name));
    }

    /// <summary>
    /// Only the index and the blended flag are checked for these inputs, not where they sort: a
    /// negative, NaN or huge distance and a queue out of the usual range must leave those two parts
    /// of the key intact.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-3f, 0)]
    [InlineData(float.NaN, 2000)]
    [InlineData(1e30f, 99999)]
    [InlineData(5f, -4)]
    public void Odd_distances_and_queues_still_give_a_key_that_finds_its_item(float distance, int queue)
    {
        foreach (bool transparent in new[] { false, true })
        {
            // The last index allowed, together with a mesh number that does not fit in 16 bits.
            int index = DrawOrder.MaxItems - 1;
            ulong key = DrawOrder.Key(index, transparent, queue, 70000, 3, distance);
            Assert.Equal(index, DrawOrder.IndexOf(key));
            // The blended flag is the top bit, which is what puts blended things after opaque ones
            // whatever the other fields hold.
            Assert.Equal(transparent, key >> 63 == 1);
        }
    }

    // A lamp at (10, 0, 0) that reaches 4 units; a ground-like box 40 long, 1 high, 3 wide.
    public static TheoryData<string, MeshKind, Vector3, float, Vector3, Lighting> Lamps() => new()
    {
        { "a small ball by it", MeshKind.Sphere, new Vector3(0.3f), 0f, new Vector3(11f, 0f, 0f), Lighting.VertexPoints },
        { "a ball too big to light per vertex", MeshKind.Sphere, new Vector3(1.5f), 0f, new Vector3(11f, 0f, 0f), Lighting.Pixel },
        { "a small ball out of reach", MeshKind.Sphere, new Vector3(0.3f), 0f, new Vector3(20f, 0f, 0f), Lighting.Vertex },
        { "a long box it stands on the end of", MeshKind.Box, new Vector3(40f, 1f, 3f), 0f, new Vector3(30f, 0f, 0f), Lighting.Pixel },
        { "a long box ending 2 units short of it", MeshKind.Box, new Vector3(40f, 1f, 3f), 0f, new Vector3(-12f, 0f, 0f), Lighting.Pixel },
        { "a long box beside it, out of reach though its sphere is not", MeshKind.Box, new Vector3(40f, 1f, 3f), 0f, new Vector3(30f, 0f, 8f), Lighting.Vertex },
        { "a turned box ending 5 units off", MeshKind.Box, new Vector3(40f, 1f, 3f), 90f, new Vector3(10f, 0f, 25f), Lighting.Vertex },
        { "a turned box ending 3 units off", MeshKind.Box, new Vector3(40f, 1f, 3f), 90f, new Vector3(10f, 0f, 23f), Lighting.Pixel },
    };

    /// <summary>
    /// The long boxes show that the box itself is measured, not just its bounding sphere. The one
    /// at (30, 0, 8) has its centre 21.5 from the lamp and a sphere of 20.1, so the sphere is well
    /// within the range of 4, but its nearest side is at z = 6.5 and it stays unlit by the lamp.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lamps))]
    public void A_point_light_lights_what_its_range_reaches_into_per_vertex_when_small_and_per_pixel_when_large(
        string name, MeshKind kind, Vector3 scale, float turn, Vector3 at, Lighting expected)
    {
        var mesh = kind == MeshKind.Box ? Mesh.Box : Mesh.Sphere;
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(turn * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(at);
        var view = new ViewCull();
        SceneRenderer.ViewProjection(new Vector3(0f, 5f, -30f), Quaternion.Identity, 60f, 0.5625f, 0.1f, 500f, out var v, out var p);
        view.Set(new Vector3(0f, 5f, -30f), v * p, 60f, 960, 0f);
        // The detail returned is dropped, as only the centre and radius are needed. They must be
        // filled in even for things out of view: 30 units ahead this camera sees about 9.7 to each
        // side, and one ball stands at x = 20.
        DrawCulling.Choose(view, mesh, world, out _, out var centre, out float radius);
        var l = new SceneLighting();
        // With no lamp yet, even a thing right beside its place is lit per vertex, so a different
        // answer below comes from the lamp alone.
        Assert.Equal(Lighting.Vertex, l.LightingOf(mesh, world, centre, radius));
        l.PointCount = 1;
        l.PointPositions[0] = new Vector3(10f, 0f, 0f);
        l.PointRanges[0] = 4f;
        Assert.True(expected == l.LightingOf(mesh, world, centre, radius), name);
    }

    // Lamps at x = 10 (bit 0) and x = -10 (bit 1), each reaching 4 units, and a third (bit 2) far off.
    public static TheoryData<string, MeshKind, Vector3, Vector3, int, Lighting> TwoLamps() => new()
    {
        { "a long box under both", MeshKind.Box, new Vector3(40f, 1f, 3f), Vector3.Zero, 0b011, Lighting.Pixel },
        { "a long box from the first lamp on", MeshKind.Box, new Vector3(40f, 1f, 3f), new Vector3(30f, 0f, 0f), 0b001, Lighting.Pixel },
        { "a small ball by the second", MeshKind.Sphere, new Vector3(0.3f), new Vector3(-11f, 0f, 0f), 0b010, Lighting.VertexPoints },
        { "a small ball between them, out of reach of both", MeshKind.Sphere, new Vector3(0.3f), Vector3.Zero, 0, Lighting.Vertex },
        { "a ball too big to light per vertex, by the first", MeshKind.Sphere, new Vector3(1.5f), new Vector3(11f, 0f, 0f), 0b001, Lighting.Pixel },
    };

    [Theory]
    [MemberData(nameof(TwoLamps))]
    public void The_lights_that_reach_a_thing_are_named_a_bit_each_and_only_those(
        string name, MeshKind kind, Vector3 scale, Vector3 at, int expectedLights, Lighting expected)
    {
        var mesh = kind == MeshKind.Box ? Mesh.Box : Mesh.Sphere;
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(at);
        var view = new ViewCull();
        SceneRenderer.ViewProjection(new Vector3(0f, 5f, -30f), Quaternion.Identity, 60f, 0.5625f, 0.1f, 500f, out var v, out var p);
        view.Set(new Vector3(0f, 5f, -30f), v * p, 60f, 960, 0f);
        DrawCulling.Choose(view, mesh, world, out _, out var centre, out float radius);
        var l = new SceneLighting { PointCount = 3 };
        l.PointPositions[0] = new Vector3(10f, 0f, 0f);
        l.PointPositions[1] = new Vector3(-10f, 0f, 0f);
        // Too far off to reach any of the cases, so bit 2 must never be set although this lamp is
        // counted.
        l.PointPositions[2] = new Vector3(0f, 0f, 200f);
        l.PointRanges[0] = l.PointRanges[1] = l.PointRanges[2] = 4f;
        // Light i sets bit i: the box from -20 to 20 takes in both lamps and gives 0b011. The bits
        // are reported for per-pixel and per-vertex lighting alike, and are 0 when nothing
        // reaches.
        var way = l.LightingOf(mesh, world, centre, radius, out int lights);
        Assert.True((expectedLights, expected) == (lights, way), $"{name}: lights {lights:b}, {way}");
    }

    /// <summary>
    /// Scales run from 0.05 to 6.05 on each axis, never 0, so the matrix can be inverted. The order
    /// of the random draws is part of the cases: one draw more or less changes all those that
    /// follow.
    /// </summary>
    private static Matrix4x4 Placement(Random rnd)
    {
        float S() => 0.05f + (float)rnd.NextDouble() * 6f;
        var turn = Quaternion.Normalize(new Quaternion((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f));
        var at = new Vector3((float)rnd.NextDouble() * 40f - 20f, (float)rnd.NextDouble() * 10f - 5f, (float)rnd.NextDouble() * 40f - 20f);
        return Matrix4x4.CreateScale(S(), S(), S()) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(at);
    }

    /// <summary>
    /// The eyes range wider than the placements but overlap them, so some stand close to a thing or
    /// inside it.
    /// </summary>
    private static Vector3 Eye(Random rnd)
        => new((float)rnd.NextDouble() * 60f - 30f, (float)rnd.NextDouble() * 20f - 10f, (float)rnd.NextDouble() * 60f - 30f);

    // How far in front of a flat face's plane an eye stands, in world units (positive: it sees the face).
    private static float InFront(in Matrix4x4 world, Vector3 localCentre, Vector3 localNormal, Vector3 eye)
    {
        var centre = Vector3.Transform(localCentre, world);
        Matrix4x4.Invert(world, out var inverse);
        // Under uneven scaling a normal needs the inverse transpose. Stretched by 2 along x, the
        // normal (1, 1, 0) becomes (0.5, 1, 0) before normalizing; the plain matrix would give (2,
        // 1, 0), no longer square to the face. Unit length makes the result a distance in world
        // units.
        var normal = Vector3.Normalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(inverse)));
        return Vector3.Dot(eye - centre, normal);
    }

    /// <summary>
    /// Between -0.01 and 0.001 the face is nearly edge on and either answer passes, so rounding
    /// cannot fail the test. Wrongly dropping a face leaves a hole, hence the tighter limit on that
    /// side.
    /// </summary>
    [Fact]
    public void Every_face_of_a_box_that_faces_the_eye_is_kept_and_those_turned_well_away_are_dropped()
    {
        var rnd = new Random(7);
        int dropped = 0;
        for (int n = 0; n < 2000; n++)
        {
            var world = Placement(rnd);
            var eye = Eye(rnd);
            int mask = FacingCull.Faces(MeshKind.Box, world, eye);
            for (int f = 0; f < FacingCull.BoxFaces.Length; f++)
            {
                var normal = FacingCull.BoxFaces[f];
                float d = InFront(world, normal * 0.5f, normal, eye);
                bool kept = mask == FacingCull.All || (mask & 1 << f) != 0;
                if (d > 1e-3f) Assert.True(kept, $"case {n}: face {f} faces the eye ({d}) but was dropped");
                if (d < -1e-2f && mask != FacingCull.All) Assert.False(kept, $"case {n}: face {f} is turned away ({d}) but was kept");
                if (!kept) dropped++;
            }
        }
        // Guards against a cull that passes by answering All each time. From outside, a box shows
        // at most three faces, so each culled case drops three to five of the six.
        Assert.True(dropped > 2000 * 2, $"only {dropped} faces dropped");
    }

    [Fact]
    public void Every_side_quad_of_a_cylinder_that_faces_the_eye_is_kept_at_every_level_and_those_turned_well_away_are_dropped()
    {
        var rnd = new Random(11);
        int dropped = 0, kept = 0;
        for (int n = 0; n < 2000; n++)
        {
            var world = Placement(rnd);
            var eye = Eye(rnd);
            int level = n % DrawCulling.Levels;
            int mask = FacingCull.Faces(MeshKind.Cylinder, world, eye, level);
            // The low two bits are the caps, which do not depend on how finely the tube is
            // divided.
            Assert.Equal(mask & 3, FacingCull.Faces(MeshKind.Cylinder, world, eye) & 3);
            int segments = Primitives.Detail[MeshLod.Level(Mesh.Cylinder, level)].Segments;
            for (int i = 0; i < segments; i++)
            {
                float a = (i + 0.5f) * MathF.Tau / segments;
                var normal = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                // A flat quad's middle lies nearer the axis than its corners: with 8 segments at
                // 0.5 cos(22.5°) = 0.462, not 0.5. Using the full radius would test a plane
                // outside the quad.
                float d = InFront(world, normal * 0.5f * MathF.Cos(MathF.PI / segments), normal, eye);
                bool has = mask == FacingCull.All || FacingCull.HasSide(mask, i, segments);
                if (d > 1e-3f) Assert.True(has, $"case {n}: side {i} of {segments} faces the eye ({d}) but was dropped");
                // A side count of 0 means no run was picked and the whole tube is drawn, so
                // nothing is expected to be dropped then.
                if (d < -1e-2f && FacingCull.SideCount(mask) > 0) Assert.False(has, $"case {n}: side {i} of {segments} is turned away ({d}) but was kept");
                if (has) kept++; else dropped++;
            }
        }
        Assert.True(dropped > kept, $"only {dropped} side quads dropped, {kept} kept");
    }

    [Fact]
    public void A_cylinders_run_of_side_quads_made_from_the_first_and_turned_into_place_is_the_run_seen()
    {
        var rnd = new Random(5);
        int turned = 0;
        for (int n = 0; n < 300; n++)
        {
            var world = Placement(rnd);
            var eye = Eye(rnd);
            int level = n % DrawCulling.Levels;
            int faces = FacingCull.Faces(MeshKind.Cylinder, world, eye, level);
            int moved = faces;
            // Rewrites the mask to a run of the same length starting at side 0 and returns the
            // matrix that turns it back into place. With no run to move, the matrix must come back
            // unchanged.
            var placed = FacingCull.FromFirstSide(ref moved, world, level);
            if (FacingCull.SideCount(faces) == 0) { Assert.Equal(world, placed); continue; }
            Assert.Equal(0, FacingCull.FirstSide(moved));
            Assert.Equal(FacingCull.SideCount(faces), FacingCull.SideCount(moved));
            // Runs that already start at side 0 need no turning and prove little, so the others
            // are counted and checked at the end.
            if (FacingCull.FirstSide(faces) != 0) turned++;
            // The same side triangles where they land, corner for corner.
            static List<Vector3[]> Sides(MeshData m, Matrix4x4 w) => Enumerable.Range(0, m.TriangleCount)
                .Where(t => m.Normals[m.Indices[t * 3]].Y == 0f)
                .Select(t => Enumerable.Range(0, 3).Select(k => Vector3.Transform(m.Positions[m.Indices[t * 3 + k]], w)).ToArray()).ToList();
            int detail = MeshLod.Level(Mesh.Cylinder, level);
            var seen = Sides(Primitives.Build(MeshKind.Cylinder, detail, faces), world);
            var drawn = Sides(Primitives.Build(MeshKind.Cylinder, detail, moved), placed);
            Assert.Equal(seen.Count, drawn.Count);
            foreach (var d in drawn)
            {
                // Corners are compared in order, so a triangle wound the other way does not match.
                int at = seen.FindIndex(s => Enumerable.Range(0, 3).All(k => Vector3.Distance(s[k], d[k]) < 1e-3f));
                Assert.True(at >= 0, $"case {n}: a side triangle drawn where none is seen");
                // Each seen triangle can be matched once; with equal counts, a doubled triangle
                // would leave a later one without a partner.
                seen.RemoveAt(at);
            }
        }
        Assert.True(turned > 100, $"only {turned} runs turned");
    }

    /// <summary>
    /// From y = 0.5 or 0.9 neither cap shows its outer side. The mask 0 then means the tube without
    /// caps, not an empty mesh; no level is passed, and the exact match shows that no run of sides
    /// is set.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, FacingCull.TopCap)]
    [InlineData(0f, -5f, 0f, FacingCull.BottomCap)]
    [InlineData(5f, 0.5f, 0f, 0)]
    [InlineData(0.2f, 0.9f, 0f, 0)]
    public void A_cylinder_keeps_the_cap_the_eye_is_over_and_its_tube(float x, float y, float z, int expected)
        => Assert.Equal(expected, FacingCull.Faces(MeshKind.Cylinder, Matrix4x4.Identity, new Vector3(x, y, z)));

    [Fact]
    public void Inside_a_box_or_before_a_squashed_one_everything_is_drawn_and_round_meshes_are_left_whole()
    {
        Assert.Equal(FacingCull.All, FacingCull.Faces(MeshKind.Box, Matrix4x4.CreateScale(4f), new Vector3(0.5f, 0.2f, -1f)));
        // Flattened to no height, the matrix has no inverse to bring the eye into the box's own
        // space, so nothing may be dropped.
        Assert.Equal(FacingCull.All, FacingCull.Faces(MeshKind.Box, Matrix4x4.CreateScale(1f, 0f, 1f), new Vector3(0f, 3f, 0f)));
        Assert.Equal(FacingCull.All, FacingCull.Faces(MeshKind.Sphere, Matrix4x4.Identity, new Vector3(0f, 3f, 0f)));
        Assert.Equal(FacingCull.All, FacingCull.Faces(MeshKind.Triangles, Matrix4x4.Identity, new Vector3(0f, 3f, 0f)));
    }

    /// <summary>
    /// A cylinder's mask holds the caps in bits 0 and 1, the first side from bit 2 and the count
    /// from bit 7: both caps with 11 sides from side 20 is 3 + 80 + 1408 = 1491.
    /// </summary>
    public static TheoryData<MeshKind, int, int> Variants()
    {
        var d = new TheoryData<MeshKind, int, int>();
        for (int mask = 1; mask <= FacingCull.AllBoxFaces; mask++) d.Add(MeshKind.Box, 0, mask);
        for (int level = 0; level < DrawCulling.Levels; level++)
            for (int caps = 0; caps <= 3; caps++) d.Add(MeshKind.Cylinder, level, caps);
        // Runs of side quads: from the start, across the seam, a single one, all but one.
        foreach (var (level, first, count) in new[] { (0, 0, 11), (0, 20, 11), (3, 7, 1), (5, 3, 2), (2, 5, 11), (1, 0, 15) })
            for (int caps = 0; caps <= 3; caps += 3) d.Add(MeshKind.Cylinder, level, caps | first << 2 | count << 7);
        return d;
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void A_mesh_made_with_some_faces_has_just_those_and_the_count_the_census_gives(MeshKind kind, int level, int faces)
    {
        var mesh = kind == MeshKind.Box ? Mesh.Box : Mesh.Cylinder;
        var m = Primitives.Build(kind, MeshLod.Level(mesh, level), faces);
        Assert.Equal(MeshLod.TriangleCount(mesh, level, faces), m.TriangleCount);
        var full = Primitives.Build(kind, MeshLod.Level(mesh, level));
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var n = m.Normals[m.Indices[t * 3]];
            // Index 2 is straight up and 3 straight down, which the cap checks rely on. A box
            // normal matching no face gives -1; C# then shifts by 31, a bit outside the box masks,
            // and the check fails as it should.
            int f = Array.FindIndex(FacingCull.BoxFaces, b => Vector3.Dot(b, n) > 0.999f);
            if (kind == MeshKind.Box) Assert.True((faces & 1 << f) != 0, $"face {f} is not in {faces}");
            else if (f == 2) Assert.True((faces & FacingCull.TopCap) != 0, "a top cap not asked for");
            else if (f == 3) Assert.True((faces & FacingCull.BottomCap) != 0, "a bottom cap not asked for");
            else if (kind == MeshKind.Cylinder)
            {
                // A side triangle: its quad by the angle of its corners' mean, and it faces that way.
                var mid = (m.Positions[m.Indices[t * 3]] + m.Positions[m.Indices[t * 3 + 1]] + m.Positions[m.Indices[t * 3 + 2]]) / 3f;
                int segments = Primitives.Detail[MeshLod.Level(mesh, level)].Segments;
                float angle = MathF.Atan2(mid.Z, mid.X);
                // Negative angles are moved up by a full turn first: with 8 segments, -22.5°
                // becomes 337.5° and gives 7.5, so quad 7. The remainder catches an angle that
                // rounds up to a full turn.
                int quad = (int)MathF.Floor((angle < 0 ? angle + MathF.Tau : angle) / MathF.Tau * segments) % segments;
                Assert.True(FacingCull.HasSide(faces, quad, segments), $"side {quad} is not in {faces}");
                var tri = m.Indices.Skip(t * 3).Take(3).Select(i => m.Positions[i]).ToArray();
                Assert.True(Vector3.Dot(Vector3.Cross(tri[1] - tri[0], tri[2] - tri[0]), mid with { Y = 0 }) > 0, $"side {quad} faces inwards");
            }
        }
        if (FacingCull.SideCount(faces) > 0)
        {
            // The texture lies on the sides as on the whole tube: u goes round with the angle, 0 to 1 from +x.
            for (int i = 0; i < m.VertexCount; i++)
            {
                if (m.Normals[i].Y != 0f) continue;
                float angle = MathF.Atan2(m.Positions[i].Z, m.Positions[i].X);
                // Rounding can put a corner at +x a hair below angle 0, which must count as 0 and
                // not as nearly a full turn. At that seam u may be 0 or 1, as the tube both starts
                // and ends there.
                float u = (angle < -1e-4f ? angle + MathF.Tau : MathF.Max(angle, 0f)) / MathF.Tau, got = m.TexCoords[i].X;
                Assert.True(MathF.Abs(got - u) < 1e-4f || (u < 1e-4f && MathF.Abs(got - 1f) < 1e-4f), $"u {got} at {u} of the way round");
            }
        }
        // Asking for all the box's faces, or for both caps with no run of sides, must give as many
        // triangles as asking for nothing in particular.
        if (faces == (kind == MeshKind.Box ? FacingCull.AllBoxFaces : 3)) Assert.Equal(full.TriangleCount, m.TriangleCount);
    }
}
