/*
 * Checks how a World breaks a SceneObject into debris: what Shatter switches off, how many pieces
 * it adds, how they move and age, and when they go. Each test builds its own World, lets Rock put
 * a breakable object into it, calls Shatter and then reads the pieces through Rendering.Debris or
 * the counts on Destruction. Tests about ageing step the world themselves with Frame, Run or
 * Advance, while the others look at the state straight after the call.
 */
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Tests.Models;

/// <summary>
/// xUnit does not run test classes of one collection in parallel with each other, so classes that
/// share this name take turns with this one.
/// </summary>
[Collection(OneAtATime.Name)]
public class DestructionTests
{
    private const float Dt = 1f / 60f;

    /// <summary>A breakable rock: a solid box with a renderer, and a loose chunk below it.</summary>
    private static SceneObject Rock(World w, int pieces = 8, bool marker = true, Vector3? at = null)
    {
        var rock = new SceneObject("Rock");
        // With the scale below, the default box spans X 9.5 to 10.5, Y 0 to 2 and Z -1.5 to 1.5.
        // The debris ranges asserted further down are these numbers, so both must change together.
        rock.Transform.LocalPosition = at ?? new Vector3(10, 1, 0);
        rock.Transform.LocalScale = new Vector3(1, 2, 3);
        rock.Add(new BoxCollider());
        rock.Add(new MeshRenderer { SharedMaterial = new Material("Stone", Color.FromBytes(120, 100, 80)) });
        if (marker) rock.Add(new Destructible { Pieces = pieces });
        var chunk = new SceneObject("Chunk", rock);
        chunk.Add(new BoxCollider { IsTrigger = true });
        chunk.Add(new MeshRenderer());
        w.Add(rock);
        return rock;
    }

    [Fact]
    public void Shatter_switches_off_every_collider_and_renderer_below_at_once()
    {
        var w = new World();
        var rock = Rock(w);
        w.Destruction.Shatter(rock, new Vector3(9, 1, 0));

        foreach (var c in rock.GetAllInChildren<Collider>()) Assert.False(c.Enabled, c.Owner.Name);
        foreach (var r in rock.GetAllInChildren<Renderer>()) Assert.False(r.IsShown, r.Owner.Name);
        // The rock and its chunk hold the only renderers in this world, so an empty list means
        // both were taken out without a frame having run.
        Assert.Empty(w.Rendering.Renderers);
        Assert.True(rock.Get<Destructible>()!.IsShattered);
        Assert.True(rock.Exists);
    }

    [Fact]
    public void Debris_takes_the_colour_and_box_of_what_broke_and_flies_away_from_the_impulse()
    {
        var w = new World();
        var rock = Rock(w, pieces: 10);
        w.Destruction.Shatter(rock, new Vector3(9, 1, 0));

        var pieces = w.Rendering.Debris;
        Assert.Equal(10, pieces.Length);
        float pushX = 0;
        foreach (var p in pieces)
        {
            Assert.Equal(Color.FromBytes(120, 100, 80), p.Color);
            Assert.InRange(p.Position.X, 9.5f, 10.5f);
            Assert.InRange(p.Position.Y, 0f, 2f);
            Assert.InRange(p.Position.Z, -1.5f, 1.5f);
            Assert.True(p.Size.Y < 2f && p.Size.Z < 3f, $"piece of size {p.Size}");
            Assert.Equal(1f, p.Alpha);
            // Single pieces may scatter sideways or back, so the direction is judged on the sum.
            // The impulse at x = 9 lies half a unit left of the rock's face at 9.5, which makes +x
            // the way onward.
            pushX += p.Velocity.X;
        }
        Assert.True(pushX > 0, "pieces should fly on, away from a hit from -x");
    }

    [Fact]
    public void Debris_falls_fades_and_leaves_the_pool_empty_within_its_life()
    {
        var w = new World();
        w.Destruction.Shatter(Rock(w), new Vector3(9, 1, 0));
        w.Frame(Dt);
        var first = w.Rendering.Debris[0];
        w.Run(0.5f);
        var later = w.Rendering.Debris[0];
        Assert.True(later.Velocity.Y < first.Velocity.Y, "gravity pulls the pieces down");
        Assert.True(later.Alpha < first.Alpha && later.Alpha > 0f);
        foreach (var p in w.Rendering.Debris) Assert.True(p.Position.Y >= p.Floor, "a piece sank through the ground");

        // Together with the frame and the half second above, this comes to MaxLife plus two
        // frames, just past the longest life a piece can have.
        w.Run(DestructionService.MaxLife - 0.5f + Dt);
        Assert.Equal(0, w.Destruction.PieceCount);
    }

    [Fact]
    public void A_shatter_leaves_the_games_random_sequence_alone()
    {
        // Equal seeds give equal sequences, so one draw from World.Random by Shatter or by ageing
        // debris would shift the numbers compared at the end. The broken world shatters one rock
        // with a marker and one without, to cover both ways in.
        var plain = new World(new WorldOptions { Seed = 7 });
        var broken = new World(new WorldOptions { Seed = 7 });
        Rock(plain);
        broken.Destruction.Shatter(Rock(broken), Vector3.Zero);
        broken.Destruction.Shatter(Rock(broken, marker: false), Vector3.Zero);
        plain.Run(0.5f);
        broken.Run(0.5f);
        for (int i = 0; i < 20; i++) Assert.Equal(plain.Random.Range(0, 1000), broken.Random.Range(0, 1000));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_shatter_does_nothing(bool marker)
    {
        var w = new World();
        var rock = Rock(w, marker: marker);
        w.Destruction.Shatter(rock, Vector3.Zero);
        // No time passes between the calls, so a changed count could not come from pieces
        // expiring. The unmarked case matters because that rock has no Destructible whose
        // IsShattered could record the first call.
        int n = w.Destruction.PieceCount;
        w.Destruction.Shatter(rock, Vector3.Zero);
        w.Destruction.Shatter(rock);
        Assert.Equal(n, w.Destruction.PieceCount);
        Assert.Equal(1, w.Destruction.ShatterCount);
    }

    [Fact]
    public void Without_a_destructible_marker_the_default_piece_count_is_used()
    {
        var w = new World();
        w.Destruction.Shatter(Rock(w, marker: false));
        Assert.Equal(DestructionService.DefaultPieces, w.Destruction.PieceCount);
    }

    [Fact]
    public void The_pool_never_grows_past_its_size()
    {
        var w = new World();
        // Asks for 30 * 12 = 360 pieces, which must stay above PoolSize for the cap to be reached.
        for (int i = 0; i < 30; i++) w.Destruction.Shatter(Rock(w, pieces: 12, at: new Vector3(i * 5, 1, 0)));
        Assert.Equal(DestructionService.PoolSize, w.Destruction.PieceCount);
        // The newest rock's pieces made it in.
        int newest = 0;
        // Rocks stand 5 apart, the last at x = 145 and the one before at 140, so 142.5 is the
        // midpoint between the two.
        foreach (var p in w.Destruction.Pieces) if (p.Position.X > 142.5f) newest++;
        Assert.Equal(12, newest);
    }

    [Fact]
    public void A_scene_load_clears_the_debris()
    {
        var w = new World();
        w.Scenes.Register(0, (_, roots) => roots.Add(new SceneObject("Empty")));
        w.Destruction.Shatter(Rock(w));
        w.LoadSceneNow(0);
        Assert.Equal(0, w.Destruction.PieceCount);
    }

    [Fact]
    public void Flying_debris_allocates_nothing()
    {
        // Fresh debris for each window measured: a second of flight is most of its life.
        World w = null!;
        // The world is created in setUp, which has to run before the measured action because w is
        // null until then. Its single Advance keeps the first step after the shatters out of the
        // measured 60.
        long allocated = Allocations.Of(() =>
        {
            for (int i = 0; i < 60; i++) w.Rendering.Advance(Dt);
        }, setUp: () =>
        {
            w = new World();
            for (int i = 0; i < 10; i++) w.Destruction.Shatter(Rock(w, pieces: 20));
            w.Rendering.Advance(Dt);
        });
        Assert.Equal(0, allocated);
        Assert.True(w.Destruction.PieceCount > 0);
    }
}
