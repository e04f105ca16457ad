/*
 * Checks that a runner swims at its form's own pace and at the height its water gives, and that
 * player and opponent keep separate heights. Pool lays a tagged water volume with a height marker
 * and two effect objects, Swimmer adds a runner that can swim, and the tests call Begin before
 * they step the world. The water height travels through the track's two morph objects, Morph for
 * the player and EnemyMorph for the opponent, so a test presets the opponent's to -99 to see
 * whether it is left alone.
 */
using System.Numerics;
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Runners;

[Collection(OneAtATime.Name)]
public class WaterTests
{
    private const float Step = World.PhysicsStep;

    /// <summary>Water over the floor from x to x + 10 in a lane, its reference height at refY.</summary>
    private static WaterManager Pool(Track t, float x, float z, float refY)
    {
        // Volume takes a centre and a width, so x = 3 gives a centre of 8 and water from 3 to 13.
        var water = t.Volume("Pool", x + 5f, 10f, z, tag: Vocabulary.Tags.Water);
        SceneObject Point(string name, float y)
        {
            var p = new SceneObject(name);
            p.Transform.LocalPosition = new Vector3(x, y, z);
            t.Level.AddChild(p);
            return p;
        }
        // Both effect objects start at the pool's near edge, which lets a test tell one that
        // follows a swimmer from one that stayed.
        return water.Add(new WaterManager
        {
            Y_pos_Reference = Point("WaterLevel", refY),
            Player_WaterFX = Point("PlayerWaterFX", 0.05f),
            Enemy_WaterFX = Point("EnemyWaterFX", 0.07f),
        });
    }

    private static Runner Swimmer(Track t, float waterSpeed, bool enemy = false, float speedX = 4f) =>
        t.AddRunner(enemy: enemy, speedX: speedX, abilities: (f, _) => f.Add(new SwimmingManager { Enemy = enemy, Water_Speed = waterSpeed }));

    [Theory]
    [InlineData(1.5f)]
    [InlineData(8f)]
    [InlineData(0.6f)]
    public void Each_form_crosses_water_at_its_own_speed_held_at_the_water_height(float waterSpeed)
    {
        var t = new Track();
        var pool = Pool(t, 3f, 0f, 0.6f);
        var r = Swimmer(t, waterSpeed);
        t.Begin();
        t.EnemyMorph.swim_Y_pos_Reference = -99f;

        Assert.True(t.RunUntil(() => r.MM.swimming, 2f));
        Assert.Equal(0.6f, t.Morph.swim_Y_pos_Reference);
        Assert.Equal(-99f, t.EnemyMorph.swim_Y_pos_Reference);
        Assert.True(r.Animator.GetBool(Vocabulary.Params.Swimming));

        // One extra step passes first, so that the measured ten are all taken at the swimming
        // speed.
        t.World.Frame(Step);
        float x0 = r.X;
        for (int i = 0; i < 10; i++)
        {
            t.World.Frame(Step);
            Assert.Equal(0.6f, r.Position.Y, 4);
        }
        // At 1.5 units per second ten steps cover 15 × Step; a runner still at its running speed
        // of 4 would cover 40 × Step.
        Assert.Equal(waterSpeed * 10 * Step, r.X - x0, 4);
        var fx = pool.Player_WaterFX.Transform.Position;
        Assert.Equal(r.X, fx.X, 4); // contacts come after the step's moves
        Assert.Equal(new Vector2(0.05f, 0f), new Vector2(fx.Y, fx.Z));
        Assert.Equal(3f, pool.Enemy_WaterFX.Transform.Position.X);

        // The slowest case needs this long limit: 10 units of water at 0.6 per second take about
        // 17 s.
        Assert.True(t.RunUntil(() => !r.MM.swimming, 30f));
        Assert.False(r.Animator.GetBool(Vocabulary.Params.Swimming));
        Assert.Equal(4f, r.MM.speed);
        t.Run(1f);
        Assert.True(r.Position.Y < 0.1f, $"at {r.Position.Y}, not back on the floor");
    }

    [Fact]
    public void Each_runner_keeps_its_own_water_height()
    {
        var t = new Track();
        Pool(t, 3f, 0f, 0.6f);
        Pool(t, 3f, Track.EnemyLane, 0.9f);
        var player = Swimmer(t, 1.5f);
        var enemy = Swimmer(t, 1.5f, enemy: true, speedX: 0f);
        t.Begin();
        t.EnemyMorph.swim_Y_pos_Reference = -99f;

        Assert.True(t.RunUntil(() => player.MM.swimming, 2f));
        t.Run(0.5f);
        Assert.Equal(0.6f, t.Morph.swim_Y_pos_Reference);
        Assert.Equal(-99f, t.EnemyMorph.swim_Y_pos_Reference);
        Assert.True(enemy.Position.Y < 0.1f);

        // The opponent stood still until now. The player is still in its pool at the last check,
        // since waits of at most 3 s at 1.5 per second take it 4.5 units into 10.
        enemy.MM.speed_x = 4f;
        Assert.True(t.RunUntil(() => enemy.MM.swimming, 2f));
        t.Run(0.5f);
        Assert.Equal(0.9f, t.EnemyMorph.swim_Y_pos_Reference);
        Assert.Equal(0.6f, t.Morph.swim_Y_pos_Reference);
        Assert.Equal(0.9f, enemy.Position.Y, 4);
        Assert.Equal(0.6f, player.Position.Y, 4);
    }

    [Fact]
    public void A_volume_not_tagged_water_never_makes_a_form_swim()
    {
        var t = new Track();
        var fake = t.Volume("Water", 8f, 10f);
        fake.Name = "Pool";
        t.Volume(Vocabulary.Tags.Water, 14f, 2f); // named like the tag, untagged
        var r = Swimmer(t, 1.5f);
        t.Begin();

        bool swam = false;
        // The flag is gathered at each check, because a swim could be over by x = 16 and a single
        // look at the end would miss it.
        t.RunUntil(() => { swam |= r.MM.swimming; return r.X > 16f; }, 6f);
        Assert.False(swam);
        Assert.True(r.X > 16f);
    }

    [Fact]
    public void A_form_taken_again_while_still_marked_swimming_is_placed_at_the_water_height_at_once()
    {
        var t = new Track();
        Pool(t, 3f, 0f, 0.6f);
        var r = Swimmer(t, 1.5f);
        t.Begin();
        Assert.True(t.RunUntil(() => r.MM.swimming, 2f));
        t.Run(0.3f);

        r.Form.SetActive(false); // left in the water: the flag stays
        Assert.True(r.MM.swimming);
        // The form is put back on the floor while inactive and no frame runs before the check, so
        // the height can come only from the activation.
        r.Form.Transform.Position = new Vector3(r.X, 0f, 0f);
        r.Form.SetActive(true);

        Assert.Equal(0.6f, r.Position.Y, 4);
        Assert.False(r.MM.swimming); // the swimming component starts over; the water contact sets it again
        Assert.True(t.RunUntil(() => r.MM.swimming, 0.2f));
    }
}
