using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Runners;

[Collection(OneAtATime.Name)]
public class RunnerAllocationTests
{
    [Fact]
    public void Steady_race_frames_of_the_runners_allocate_nothing()
    {
        var t = new Track().WithButtons();
        // The player crawls over a long ice zone with its buttons locked to climbers; the
        // opponent stands at a wall, both probes hitting every frame; a third runs in the open.
        t.Volume(Vocabulary.Volumes.Ice_Zone, 50f, 96f);
        var player = t.AddRunner(speedX: 4f, abilities: (f, _) => f.Add<Sliding>());
        t.Wall(3f, Track.EnemyLane);
        var enemy = t.AddRunner(enemy: true, speedX: 4f, abilities: (f, _) => f.Add<Flying>());
        t.Begin();
        Countdown.started = true;
        t.Run(1f);
        player.MM.flying = true; // locks the non-flyers every frame
        t.Run(1f);
        Assert.True(player.MM.ice_zone);
        Assert.True(enemy.Probe.NearWall);

        long allocated = Allocations.Of(() => t.Run(5f));

        Assert.Equal(0, allocated);
    }
}
