/*
 * Checks what ray and overlap queries report about boxes, meshes and capsules. Each test builds
 * its own PhysicsFixture, places shapes at round coordinates and compares the hit with a distance
 * worked out by hand, usually the shape's centre minus its half width. Many query straight after
 * placing the shapes, with no step run, so they also rely on new colliders being visible at once.
 * Others move, reshape or reparent an object first, and check that the answer follows.
 */
using System.Numerics;
using Formrunner.Platform;
using PMesh = Formrunner.Platform.Mesh;

namespace Formrunner.Tests.Physics;

public class RaycastTests
{
    /// <summary>A unit box at (0, 0, 0); rays from 5 units away along each axis.</summary>
    [Theory]
    [InlineData(-5f, 0f, 0f, -1f, 0f, 0f)]
    [InlineData(5f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, -5f, 0f, 0f, -1f, 0f)]
    [InlineData(0f, 5f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, -5f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 5f, 0f, 0f, 1f)]
    public void Ray_reports_point_normal_and_distance_of_the_face_it_meets(float ox, float oy, float oz, float nx, float ny, float nz)
    {
        var f = new PhysicsFixture();
        var box = f.Box("Box", Vector3.Zero, Vector3.One);
        var origin = new Vector3(ox, oy, oz);
        // The direction is minus the origin, so it is 5 long and points at the box's centre. The
        // face lies 0.5 from the centre, which leaves 5 - 0.5 = 4.5.
        Assert.True(f.Physics.Raycast(origin, -origin, out var hit));
        Assert.Same(box, hit.Collider);
        Assert.Same(box.Owner, hit.Object);
        Assert.Equal(new Vector3(nx, ny, nz), hit.Normal);
        Assert.Equal(4.5f, hit.Distance, 5);
        Assert.Equal(new Vector3(nx, ny, nz) * 0.5f, hit.Point);
    }

    [Fact]
    public void Nearest_of_several_shapes_wins_whatever_their_order()
    {
        // The boxes are added out of order of distance, so returning the first one found would
        // give "Far". "Behind" lies on the ray's line but at a negative distance, and must show up
        // only when the ray is turned round.
        var f = new PhysicsFixture();
        f.Box("Far", new Vector3(9f, 0f, 0f), Vector3.One);
        f.Box("Near", new Vector3(3f, 0f, 0f), Vector3.One);
        f.Box("Behind", new Vector3(-3f, 0f, 0f), Vector3.One);
        f.Box("Mid", new Vector3(6f, 0f, 0f), Vector3.One);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal("Near", hit.Object.Name);
        Assert.Equal(2.5f, hit.Distance, 5);
        Assert.True(f.Physics.Raycast(Vector3.Zero, -Vector3.UnitX, out hit));
        Assert.Equal("Behind", hit.Object.Name);
    }

    [Fact]
    public void Direction_need_not_be_unit_length()
    {
        var f = new PhysicsFixture();
        f.Box("Box", new Vector3(10f, 0f, 0f), Vector3.One);
        // The length 9.6 counts world units, not multiples of the direction. Scaled by the 0.001
        // long direction the ray would end at 0.0096 and miss the face at 9.5.
        Assert.True(f.Physics.Raycast(Vector3.Zero, new Vector3(0.001f, 0f, 0f), 9.6f, PhysicsWorld.DefaultMask, out var hit));
        Assert.Equal(9.5f, hit.Distance, 4);
    }

    /// <summary>
    /// The near face is at 10 - 0.5 = 9.5. A ray that ends exactly on it still hits, and a zero or
    /// negative length gives a miss rather than an error.
    /// </summary>
    [Theory]
    [InlineData(9.4f, false)]
    [InlineData(9.5f, true)]
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void Ray_ends_at_its_length(float length, bool hits)
    {
        var f = new PhysicsFixture();
        f.Box("Box", new Vector3(10f, 0f, 0f), Vector3.One);
        Assert.Equal(hits, f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, length, PhysicsWorld.DefaultMask, out _));
    }

    [Theory]
    // layer of the near box, mask, name of the object hit
    [InlineData(0, PhysicsWorld.DefaultMask, "Near")]
    [InlineData(2, PhysicsWorld.DefaultMask, "Far")]      // layer 2 is not seen by default
    [InlineData(2, PhysicsWorld.AllLayers, "Near")]
    [InlineData(5, ~(1 << 5), "Far")]
    [InlineData(5, 1 << 5, "Near")]
    [InlineData(0, 1 << 5, null)]                          // the far box sits on layer 0 too
    public void Layer_mask_decides_what_the_ray_sees(int nearLayer, int mask, string? expected)
    {
        var f = new PhysicsFixture();
        f.Box("Near", new Vector3(3f, 0f, 0f), Vector3.One, layer: nearLayer);
        f.Box("Far", new Vector3(6f, 0f, 0f), Vector3.One);
        // Bit n of the mask stands for layer n, so 1 << 5 sees layer 5 alone and ~(1 << 5) sees
        // all layers but that one.
        bool hit = f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, float.PositiveInfinity, mask, out var h);
        Assert.Equal(expected != null, hit);
        // The hit is read only when the query returned true; the case that expects null has no
        // object to name.
        if (hit) Assert.Equal(expected, h.Object.Name);
    }

    [Fact]
    public void Ray_starting_inside_a_box_ignores_it()
    {
        var f = new PhysicsFixture();
        // The box spans -2 to 2 about the ray's start. Its far side is not reported on the way
        // out, so the ray goes on to "Beyond", and towards -x it finds nothing at all.
        f.Box("Around", Vector3.Zero, new Vector3(4f, 4f, 4f));
        f.Box("Beyond", new Vector3(5f, 0f, 0f), Vector3.One);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal("Beyond", hit.Object.Name);
        Assert.False(f.Physics.Raycast(Vector3.Zero, -Vector3.UnitX, out _));
    }

    [Fact]
    public void Ray_hits_triggers_unless_asked_not_to()
    {
        var f = new PhysicsFixture();
        f.Box("Zone", new Vector3(3f, 0f, 0f), Vector3.One, trigger: true);
        f.Box("Wall", new Vector3(6f, 0f, 0f), Vector3.One);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal("Zone", hit.Object.Name);
        // The added false argument leaves triggers out, so the ray passes through "Zone" and
        // reports the solid wall behind it.
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, float.PositiveInfinity, PhysicsWorld.DefaultMask, false, out hit));
        Assert.Equal("Wall", hit.Object.Name);
    }

    [Theory]
    // A quad in the plane x = 4 whose front faces -x (towards the origin).
    [InlineData(0f, 1f, true)]     // from the front
    [InlineData(8f, -1f, false)]   // from behind: passes through
    public void Mesh_is_hit_on_its_front_faces_only(float ox, float dir, bool hits)
    {
        var f = new PhysicsFixture();
        // The winding sets the front: for the first triangle the edges (0, 0, 2) and (0, 2, 2)
        // have a cross product along -x. Reversing the index order would swap the two expected
        // results.
        var quad = PMesh.FromTriangles("Quad",
            new[] { new Vector3(0f, -1f, -1f), new Vector3(0f, -1f, 1f), new Vector3(0f, 1f, 1f), new Vector3(0f, 1f, -1f) },
            new[] { 0, 1, 2, 0, 2, 3 });
        var mc = f.Mesh("Quad", quad, new Vector3(4f, 0f, 0f));
        // With y 0.2 and z 0.3 the ray passes beside the diagonal y = z that the two triangles
        // share, so the result does not hang on how a hit on that edge is settled.
        bool hit = f.Physics.Raycast(new Vector3(ox, 0.2f, 0.3f), new Vector3(dir, 0f, 0f), out var h);
        Assert.Equal(hits, hit);
        if (!hits) return;
        Assert.Same(mc, h.Collider);
        Assert.Equal(4f, h.Distance, 5);
        Assert.Equal(-Vector3.UnitX, h.Normal);
        Assert.Equal(new Vector3(4f, 0.2f, 0.3f), h.Point);
    }

    [Fact]
    public void Closed_mesh_is_hit_from_outside_and_not_from_inside()
    {
        var f = new PhysicsFixture();
        // Tetrahedron, faces wound clockwise seen from outside.
        var v = new[] { new Vector3(0f, 0f, 0f), new Vector3(2f, 0f, 0f), new Vector3(0f, 2f, 0f), new Vector3(0f, 0f, 2f) };
        // Each face is wound to look outwards. For 0, 2, 1 the cross product of (0, 2, 0) and (2,
        // 0, 0) points along -z, which is the normal expected below.
        var tet = PMesh.FromTriangles("Tet", v, new[] { 0, 2, 1, 0, 1, 3, 0, 3, 2, 1, 2, 3 });
        f.Mesh("Tet", tet, Vector3.Zero);
        Assert.True(f.Physics.Raycast(new Vector3(0.3f, 0.3f, -5f), Vector3.UnitZ, out var h));
        Assert.Equal(5f, h.Distance, 4);
        Assert.Equal(-Vector3.UnitZ, h.Normal);
        // This start is inside, as 0.3 + 0.3 + 0.3 is under 2. The slanted face x + y + z = 2 lies
        // ahead at z = 1.4, but the ray meets its back and passes through.
        Assert.False(f.Physics.Raycast(new Vector3(0.3f, 0.3f, 0.3f), Vector3.UnitZ, out _));
    }

    [Fact]
    public void Mesh_follows_its_object_rotation_and_scale()
    {
        var f = new PhysicsFixture();
        var quad = PMesh.FromTriangles("Quad",
            new[] { new Vector3(0f, -1f, -1f), new Vector3(0f, -1f, 1f), new Vector3(0f, 1f, 1f), new Vector3(0f, 1f, -1f) },
            new[] { 0, 1, 2, 0, 2, 3 });
        // Turned -90 degrees about y the front faces -z; scaled 3 wide it reaches x = 2.5.
        f.Mesh("Quad", quad, new Vector3(0f, 0f, 4f), rotation: MathX.FromEuler(0f, -90f, 0f), scale: new Vector3(1f, 1f, 3f));
        // The scale works on the mesh's own z before the turn brings that axis onto x, so the quad
        // reaches from x -3 to 3. Scaled after the turn it would end at x = 1 and this ray would
        // miss, while the one at 3.5 misses either way.
        Assert.True(f.Physics.Raycast(new Vector3(2.5f, 0f, 0f), Vector3.UnitZ, out var h));
        Assert.Equal(4f, h.Distance, 4);
        Assert.Equal(-Vector3.UnitZ, h.Normal);
        Assert.False(f.Physics.Raycast(new Vector3(3.5f, 0f, 0f), Vector3.UnitZ, out _));
    }

    [Fact]
    public void Box_turned_a_quarter_about_y_is_exact()
    {
        var f = new PhysicsFixture();
        // 4 long in x, 1 deep in z; turned 90 degrees it is 1 wide in x and 4 deep in z.
        var b = f.Box("Turned", new Vector3(5f, 0f, 0f), new Vector3(4f, 1f, 1f), turnY: 90f);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var h));
        // Compared without a tolerance on purpose: a quarter turn whose sine and cosine left small
        // remainders would fail here. Keep it exact when changing how rotations are built or
        // applied.
        Assert.Equal(4.5f, h.Distance);
        Assert.Equal(-Vector3.UnitX, h.Normal);
        Assert.Equal(new Vector3(4.5f, 0f, 0f), h.Point);
        Assert.True(f.Physics.Raycast(new Vector3(5f, 0f, -10f), Vector3.UnitZ, out h));
        // Along z the turned box reaches 2 either side of its centre, so a ray from z = -10
        // travels 8.
        Assert.Equal(8f, h.Distance);
        Assert.Equal(new Vector3(4.5f, -0.5f, -2f), b.WorldBounds.Min);
        Assert.Equal(new Vector3(5.5f, 0.5f, 2f), b.WorldBounds.Max);
    }

    [Fact]
    public void Box_under_a_turned_scaled_parent_takes_the_whole_chain()
    {
        var f = new PhysicsFixture();
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        parent.Transform.LocalRotation = MathX.FromEuler(0f, 180f, 0f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        f.World.Add(parent);
        var b = f.Box("Child", new Vector3(1f, 0f, 0f), Vector3.One, parent: parent);
        // The centre offset is in the child's own space, so the parent's scale and turn act on it
        // as well. Were it left out, the box would sit at 10 - 2 = 8 and the hit would come at 7.
        b.Center = new Vector3(1f, 0f, 0f);
        f.Steps(1);
        // World centre: 10 + half turn of 2 * (1 + 1, 0, 0) = 6; half width 1.
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var h));
        Assert.Equal(5f, h.Distance, 4);
        Assert.Equal(-Vector3.UnitX, h.Normal);
    }

    [Fact]
    public void Moved_object_is_seen_at_the_next_frame_or_after_a_sync()
    {
        var f = new PhysicsFixture();
        var b = f.Box("Box", new Vector3(5f, 0f, 0f), Vector3.One);
        f.Steps(1);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var h));
        Assert.Equal(4.5f, h.Distance, 5);

        b.Transform.LocalPosition = new Vector3(50f, 0f, 0f);
        // SyncTransforms takes up the new placement without running a step. The face is then at 50
        // - 0.5 = 49.5.
        f.Physics.SyncTransforms();
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out h));
        Assert.Equal(49.5f, h.Distance, 4);

        b.Transform.LocalPosition = new Vector3(-20f, 0f, 0f);
        f.Steps(1);
        // The place the box left must be empty too, so the ray that hit it before now has to miss.
        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        Assert.True(f.Physics.Raycast(Vector3.Zero, -Vector3.UnitX, out h));
        Assert.Equal(19.5f, h.Distance, 4);

        // A change of size counts like a move: half of 3 is 1.5, which brings the near face to 20
        // - 1.5 = 18.5.
        b.Size = new Vector3(3f, 1f, 1f);
        f.Steps(1);
        Assert.True(f.Physics.Raycast(Vector3.Zero, -Vector3.UnitX, out h));
        Assert.Equal(18.5f, h.Distance, 4);
    }

    [Fact]
    public void Volume_added_and_shaped_at_run_time_is_hit_at_once()
    {
        var f = new PhysicsFixture();
        // These boxes lie at y = -5, clear of the ray. They give the world colliders it has
        // already stepped with before the new one arrives.
        for (int i = 0; i < 20; i++) f.Box($"Other{i}", new Vector3(i * 2f, -5f, 0f), Vector3.One);
        var wall = new SceneObject("Wall");
        wall.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        f.World.Add(wall);
        f.Steps(3);
        // As an authoring tool gives a wall a volume shaped like its mesh, then probes it.
        var mc = wall.Add<MeshCollider>();
        // The collider joins an object already in the world and gets its mesh only afterwards. No
        // step follows, so the query itself has to take in both changes.
        mc.Mesh = PMesh.Box;
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var h));
        Assert.Same(mc, h.Collider);
        Assert.Equal(4.5f, h.Distance, 5);
    }

    // A move that keeps the locals changes no placement field: only the parent link tells.
    // Quiet steps first let every link be checked and found holding; the move must still be seen.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 40)]
    [InlineData(30, 40)]
    [InlineData(200, 300)]
    public void Volume_moved_under_another_parent_with_its_locals_is_seen_after_quiet_steps(int quietSteps, int otherBoxes)
    {
        var f = new PhysicsFixture();
        // These boxes start at y = 50, far from the ray, and only raise the number of colliders
        // the world has to keep up with.
        for (int i = 0; i < otherBoxes; i++) f.Box("Far" + i, new Vector3(0f, 50f + i * 2f, 0f), Vector3.One);
        var slot = new SceneObject("Slot");
        slot.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        f.World.Add(slot);
        var hold = f.Box("Hold", new Vector3(5f, 0f, 0f), Vector3.One);
        f.Steps(quietSteps);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var h));
        Assert.Equal(4.5f, h.Distance, 4);
        // The local x of 5 is kept and now counts from the slot at 10, so the box centre is at 15
        // and its face at 14.5.
        slot.AddChild(hold.Owner);
        f.Steps(4);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out h));
        Assert.Equal(14.5f, h.Distance, 4);
        // Quiet again, then back out to the top: seen the same way.
        f.Steps(quietSteps);
        // With no parent the same local x of 5 is a world position again, and the face returns to
        // 4.5.
        hold.Owner.SetParent(null, keepWorldPlacement: false);
        f.Steps(4);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out h));
        Assert.Equal(4.5f, h.Distance, 4);
    }

    [Fact]
    public void Volume_moved_under_another_parent_follows_it()
    {
        var f = new PhysicsFixture();
        var slot = new SceneObject("Slot");
        slot.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        f.World.Add(slot);
        var hold = f.Box("Hold", new Vector3(5f, 0f, 0f), Vector3.One);
        f.Steps(1);
        // Keeping the world placement rewrites the local one: the box stays at x = 5, which is -5
        // as seen from the slot at 10. That is why moving the slot to 20 below puts the box at 15
        // and its face at 14.5.
        slot.AddChild(hold.Owner, keepWorldPlacement: true);
        f.Steps(1);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var h));
        Assert.Equal(4.5f, h.Distance, 4);
        // Now the slot carries it along.
        slot.Transform.LocalPosition = new Vector3(20f, 0f, 0f);
        f.Steps(1);
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out h));
        Assert.Equal(14.5f, h.Distance, 4);
    }

    [Fact]
    public void Ray_sees_a_capsule_mover_but_not_the_one_it_starts_in()
    {
        var f = new PhysicsFixture();
        var me = f.Runner(Vector3.Zero, "Me");
        var other = f.Runner(new Vector3(5f, 0f, 0f), "Other");
        // A wall probe from half the height of my capsule.
        Assert.True(f.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitX, out var h));
        Assert.Same(other, h.Collider);
        Assert.Equal(4.5f, h.Distance, 4);
        Assert.Equal(-Vector3.UnitX, h.Normal);
        // A ground probe from my feet, on my capsule's surface, going out of it.
        Assert.False(f.Physics.Raycast(Vector3.Zero, -Vector3.UnitY, out _));
        _ = me;
    }

    [Theory]
    // primitive, scale, ray origin and direction, expected distance
    [InlineData(MeshKind.Sphere, 2f, -5f, 0f, 4f)]       // sphere of diameter 2
    [InlineData(MeshKind.Box, 2f, -5f, 0f, 4f)]
    [InlineData(MeshKind.Cylinder, 1f, -5f, 0f, 4.5f)]   // radius 0.5
    [InlineData(MeshKind.Cylinder, 1f, 0f, 5f, 4f)]      // top cap at y = 1, ray from above
    [InlineData(MeshKind.Capsule, 1f, 0f, 5f, 4f)]       // 2 high in all
    [InlineData(MeshKind.Plane, 1f, 0f, 5f, 5f)]         // faces up
    public void Primitive_meshes_are_traced_as_their_shapes(MeshKind kind, float scale, float ox, float oy, float distance)
    {
        var f = new PhysicsFixture();
        // Any kind without an arm of its own is tested as a plane, so a new case above needs its
        // arm here.
        var mesh = kind switch
        {
            MeshKind.Sphere => PMesh.Sphere,
            MeshKind.Box => PMesh.Box,
            MeshKind.Cylinder => PMesh.Cylinder,
            MeshKind.Capsule => PMesh.Capsule,
            _ => PMesh.Plane,
        };
        f.Mesh("Prim", mesh, Vector3.Zero, scale: new Vector3(scale));
        var o = new Vector3(ox, oy, 0f);
        // Each ray runs along an axis towards the centre and meets the surface head on. The normal
        // therefore points straight back at the ray's origin, whichever shape it is.
        Assert.True(f.Physics.Raycast(o, -o, out var h));
        Assert.Equal(distance, h.Distance, 4);
        Assert.Equal(Vector3.Normalize(o), h.Normal);
    }

    [Fact]
    public void Plane_is_not_hit_from_below()
    {
        // The counterpart of the plane case above: the mesh has a front on its upper side only, so
        // a ray going up passes through.
        var f = new PhysicsFixture();
        f.Mesh("Ground", PMesh.Plane, Vector3.Zero);
        Assert.False(f.Physics.Raycast(new Vector3(0f, -1f, 0f), Vector3.UnitY, out _));
    }

    [Fact]
    public void Slanted_ray_over_a_long_track_finds_the_first_shape_in_either_direction()
    {
        var f = new PhysicsFixture();
        // The floor runs from x = -50 to 350, long enough for the slanted ray below to land on it.
        f.Floor(length: 400f, x: 150f);
        for (int i = 0; i < 100; i++) f.Box($"Post{i}", new Vector3(i * 3f, 2f, 0f), new Vector3(0.5f, 4f, 0.5f));
        // Probes along +x and -x at post height, between posts 10 and 11.
        Assert.True(f.Physics.Raycast(new Vector3(31.5f, 1f, 0f), Vector3.UnitX, out var h));
        Assert.Equal("Post11", h.Object.Name);
        Assert.Equal(33f - 0.25f - 31.5f, h.Distance, 4);
        Assert.True(f.Physics.Raycast(new Vector3(31.5f, 1f, 0f), -Vector3.UnitX, out h));
        Assert.Equal("Post10", h.Object.Name);
        // Down and forward: the floor, far along.
        Assert.True(f.Physics.Raycast(new Vector3(31.5f, 10f, 1f), new Vector3(1f, -0.1f, 0f), out h));
        Assert.Equal("Floor", h.Object.Name);
        Assert.Equal(31.5f + 100f, h.Point.X, 2);
    }

    [Fact]
    public void RaycastAll_lists_every_shape_nearest_first()
    {
        var f = new PhysicsFixture();
        f.Box("C", new Vector3(9f, 0f, 0f), Vector3.One);
        f.Box("A", new Vector3(3f, 0f, 0f), Vector3.One, trigger: true);
        f.Box("B", new Vector3(6f, 0f, 0f), Vector3.One);
        f.Box("Hidden", new Vector3(7f, 0f, 0f), Vector3.One, layer: PhysicsWorld.IgnoreRaysLayer);
        var hits = new List<RayHit>();
        // "Hidden" is on a layer the default mask leaves out, so three of the four boxes count.
        // The trigger "A" is among them.
        Assert.Equal(3, f.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 100f, PhysicsWorld.DefaultMask, hits));
        Assert.Equal(new[] { "A", "B", "C" }, hits.Select(x => x.Object.Name));
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, hits.Select(x => x.Distance));
    }

    [Fact]
    public void OverlapBox_and_OverlapSphere_find_what_they_touch()
    {
        var f = new PhysicsFixture();
        f.Box("A", new Vector3(0f, 0f, 0f), Vector3.One);
        f.Box("B", new Vector3(2f, 0f, 0f), Vector3.One, trigger: true);
        f.Box("C", new Vector3(10f, 0f, 0f), Vector3.One);
        f.Runner(new Vector3(1f, 3f, 0f), "R");
        var found = new List<Collider>();
        f.Physics.OverlapBox(new Vector3(1f, 0f, 0f), new Vector3(1f, 0.2f, 0.2f), Quaternion.Identity, PhysicsWorld.DefaultMask, found);
        Assert.Equal(new[] { "A", "B" }, found.Select(c => c.Owner.Name));
        // The same list is passed again and must hold only "A" afterwards, so a query replaces
        // what the list held instead of adding to it.
        f.Physics.OverlapBox(new Vector3(1f, 0f, 0f), new Vector3(1f, 0.2f, 0.2f), Quaternion.Identity, PhysicsWorld.DefaultMask, found, hitTriggers: false);
        Assert.Equal(new[] { "A" }, found.Select(c => c.Owner.Name));
        // Turned 90 degrees the long box lies along z and reaches neither.
        f.Physics.OverlapBox(new Vector3(1f, 0f, 0f), new Vector3(1f, 0.2f, 0.2f), MathX.FromEuler(0f, 90f, 0f), PhysicsWorld.DefaultMask, found);
        Assert.Empty(found);
        // The runner's feet are at y = 3 and its capsule is 2 high, so its top at y = 5 is right
        // at the sphere's centre. The boxes are far below.
        f.Physics.OverlapSphere(new Vector3(1f, 5f, 0f), 0.6f, PhysicsWorld.DefaultMask, found);
        Assert.Equal(new[] { "R" }, found.Select(c => c.Owner.Name));
    }
}
