/*
 * Checks that HapticsService stamps pulses with the game time, raises them as events in order, and
 * keeps a bounded record beside full counts.
 */
using Formrunner.Platform;

namespace Formrunner.Tests.Services;

public class HapticsServiceTests
{
    [Fact]
    public void Pulses_are_recorded_with_the_game_time_and_raised_for_the_host()
    {
        var time = new GameTime();
        var haptics = new HapticsService(time);
        var heard = new List<HapticKind>();
        haptics.Pulse += heard.Add;

        haptics.Selection();
        // The service reads the clock at the moment of a pulse, so moving it by hand sets the next
        // stamp; the two pulses at 2.25 share one.
        time.Now = 1.5;
        haptics.MediumImpact();
        time.Now = 2.25;
        haptics.HeavyImpact();
        haptics.MediumImpact();

        Assert.Equal(
            new[]
            {
                new HapticPulse(HapticKind.Selection, 0), new HapticPulse(HapticKind.Medium, 1.5),
                new HapticPulse(HapticKind.Heavy, 2.25), new HapticPulse(HapticKind.Medium, 2.25),
            },
            haptics.Recorded);
        Assert.Equal(new[] { HapticKind.Selection, HapticKind.Medium, HapticKind.Heavy, HapticKind.Medium }, heard);
        Assert.Equal(4, haptics.Count);
        Assert.Equal(2, haptics.CountOf(HapticKind.Medium));
        Assert.Equal(HapticKind.Medium, haptics.Last);
    }

    [Fact]
    public void The_record_keeps_the_newest_pulses_and_the_counts_keep_everything()
    {
        var haptics = new HapticsService();
        // Makes MaxRecorded + 11 pulses with the heavy one below, so the 11 oldest must drop out
        // of the record while the counts still include them.
        for (int i = 0; i < HapticsService.MaxRecorded + 10; i++) haptics.Selection();
        haptics.HeavyImpact();

        Assert.Equal(HapticsService.MaxRecorded, haptics.Recorded.Count);
        Assert.Equal(HapticKind.Heavy, haptics.Recorded[^1].Kind);
        Assert.Equal(HapticsService.MaxRecorded + 11, haptics.Count);
        Assert.Equal(HapticsService.MaxRecorded + 10, haptics.CountOf(HapticKind.Selection));
    }
}
