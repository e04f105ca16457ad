/*
 * Runs race frames with three of the four buttons locked and asserts that 200 of them allocate
 * nothing, after 50 warm-up frames have absorbed the one-time costs of first use.
 */
using System.Numerics;
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Hud;

[Collection(OneAtATime.Name)]
public class HudAllocationTests
{
    [Fact]
    public void A_race_frame_with_locks_held_allocates_nothing()
    {
        var s = new HudScene(new[] { Ab.None, Ab.Climb, Ab.Climb | Ab.Gate, Ab.Fly });
        s.Follow.Rotation_Offset = new Vector3(20f, 10f, 0f);
        var sign = new SceneObject("Sign");
        sign.Add<LookAtCamera>();
        s.World.Add(sign);
        s.Frame();
        Countdown.started = true;
        s.Progress.flag = false;

        void RaceFrame(int i)
        {
            // Both runners move on; the player stays ahead, so the crowns stay put.
            s.PlacePlayer(10f + i * 0.01f);
            s.PlaceEnemy(5f + i * 0.01f);
            s.Buttons.Restrain_Non_Climbers();
            s.Buttons.Restrain_Non_GateOpeners();
            s.Frame(1f / 60f);
        }

        for (int i = 0; i < 50; i++) RaceFrame(i);
        // The count carries on from the warm-up, so the runners keep moving forwards instead of
        // jumping back.
        int frame = 50;
        long allocated = Allocations.Of(() =>
        {
            for (int i = 0; i < 200; i++) RaceFrame(frame++);
        });

        Assert.Equal(0, allocated);
        // Only button 2 has both Climb and Gate, so the two restraints together lock 0, 1 and 3.
        Assert.Equal("013", s.LockedButtons());
        Assert.DoesNotContain(s.World.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
