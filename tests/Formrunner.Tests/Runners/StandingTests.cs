/*
 * Checks that a form with only the Sliding ability halts before each kind of obstacle and stays
 * there, leaving the obstacle untouched. Obstacles.Lay builds the obstacle from x = 0, and the
 * runner starts at the same point.
 */
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Runners;

[Collection(OneAtATime.Name)]
public class StandingTests
{
    [Theory]
    [InlineData(Obstacle.ClimbableWall)]
    [InlineData(Obstacle.Lava)]
    [InlineData(Obstacle.Breakable)]
    [InlineData(Obstacle.EscapeRun)]
    [InlineData(Obstacle.LeverGate)]
    [InlineData(Obstacle.FireWall)]
    public void A_form_without_the_ability_stands_at_the_obstacle_for_as_long_as_the_test_waits(Obstacle kind)
    {
        var t = new Track();
        var laid = Obstacles.Lay(t, kind, 0f);
        var r = t.AddRunner(speedX: 4f, abilities: (f, _) => f.Add<Sliding>());
        t.Begin();

        // The farthest face is at x = 5, about 1.25 s away at speed 4, so the form has long halted
        // when its position is taken.
        t.Run(5f);
        float standing = r.X;
        t.Run(25f);

        Assert.Equal(standing, r.X, 3);
        Assert.True(r.X < laid.Face - r.Capsule.Radius, $"at {r.X}, the wall's face at {laid.Face}");
        Assert.Equal(0f, r.MM.speed);
        Assert.Equal(0f, r.Animator.GetFloat(Vocabulary.Params.Speed));
        Assert.True(kind == Obstacle.ClimbableWall ? r.Probe.NearClimbableWall : r.Probe.NearWall);
        // The overlava flag is not in this list: the lava wall at x = 4 stands inside the lava
        // volume, which spans 1 to 13.
        Assert.False(r.MM.climbing || r.MM.destroying || r.MM.escaping || r.MM.opening_gate || r.MM.opening_gate2 || r.MM.stopping_fire);
        Assert.True(laid.Wall.ActiveSelf);
        switch (kind)
        {
            case Obstacle.Breakable: Assert.Equal(0, t.World.Destruction.ShatterCount); break;
            case Obstacle.FireWall: Assert.True(laid["FireWall"].Get<Collider>()!.Enabled); break;
            case Obstacle.LeverGate: Assert.True(laid[Vocabulary.Volumes.OpenGate_Collider].Get<Collider>()!.Enabled); break;
        }
    }
}
