using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Morph;

[Collection(OneAtATime.Name)]
public class EnemyMorpherTests
{
    /// <summary>The opponent's accepted requests as "index@seconds after the first contact", to the frame.</summary>
    private static List<string> Record(MorphFixture f, float seconds, Action<float> atEachFrame)
    {
        var accepted = new List<string>();
        double start = f.World.Time.Now;
        // Taken at the start, so lines from earlier set-up morphs are left out of the result.
        long seen = f.World.Log.TotalWritten;
        void Collect()
        {
            var entries = f.World.Log.Entries;
            // The new entries are the last ones in the list. With 10 entries held and 2 written
            // since the last look, reading starts at index 8.
            for (int i = entries.Count - (int)(f.World.Log.TotalWritten - seen); i < entries.Count; i++)
                if (entries[i].Text.StartsWith(Vocabulary.LogTexts.EnemyMorphToAnimal, StringComparison.Ordinal))
                    accepted.Add(entries[i].Text[Vocabulary.LogTexts.EnemyMorphToAnimal.Length..] + "@" + Math.Round(f.World.Time.Now - start, 2).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
            seen = f.World.Log.TotalWritten;
        }
        // The first callback comes before any frame is stepped, so a cue touched in it has its
        // immediate request recorded at 0.00.
        atEachFrame(0f);
        Collect();
        // The small allowance keeps rounding in the clock from adding one more frame at the end.
        while (f.World.Time.Now - start < seconds - 1e-6)
        {
            f.World.Frame(MorphFixture.Frame);
            atEachFrame((float)(f.World.Time.Now - start));
            Collect();
        }
        return accepted;
    }

    /// <summary>
    /// A refused entry still uses up its second, and a second also follows the last entry. For 2,
    /// 2, 3 the repeated 2 is dropped, 3 comes at 2.00 and the sequence ends at 3.
    /// </summary>
    public static TheoryData<string, int[], int, string[], float> Lists => new()
    {
        // case, list, form in use at contact, accepted requests, seconds until the cue's sequence ends
        { "two forms", new[] { 2, 3 }, 0, new[] { "2@0.00", "3@1.00" }, 2f },
        { "first entry already in use", new[] { 2, 3 }, 2, new[] { "3@1.00" }, 2f },
        { "the same entry twice in a row", new[] { 2, 2, 3 }, 0, new[] { "2@0.00", "3@2.00" }, 3f },
        { "back and forth", new[] { 1, 0, 1 }, 0, new[] { "1@0.00", "0@1.00", "1@2.00" }, 3f },
        { "an empty list", Array.Empty<int>(), 0, Array.Empty<string>(), 0f },
        { "an index with no form, then one", new[] { 9, 1 }, 0, new[] { "1@1.00" }, 2f },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_list_cue_asks_for_its_forms_one_second_apart(string what, int[] list, int inUse, string[] accepted, float ends)
    {
        SceneObject cue = null!;
        var f = new MorphFixture(author: s => cue = s.AddCue("Cue", null, list));
        // Finished before Record reads its start time, so this morph does not appear among the
        // accepted requests.
        if (inUse != 0) f.EnemyTo(inUse);
        Sequence? running = null;
        float endedAt = -1f;

        var got = Record(f, ends + 0.5f, t =>
        {
            if (t == 0f) running = MorphFixture.Touch(cue);
            // Checked in the same callback as the touch, so the empty list, which ends without
            // waiting, is noted at 0.
            if (endedAt < 0f && !running!.IsRunning) endedAt = t;
        });

        Assert.Equal(accepted, got);
        // Half a frame, about 0.008 seconds, allows for rounding but not for ending one frame
        // early or late.
        Assert.True(Math.Abs(endedAt - ends) < 0.5f * MorphFixture.Frame, $"{what}: the sequence ended at {endedAt}");
        // Touch switched the volume off; the running sequence must not have switched it back on.
        Assert.False(cue.Get<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_cue_with_both_components_sends_its_single_request_first()
    {
        SceneObject cue = null!;
        var f = new MorphFixture(author: s => cue = s.AddCue("Cue", 1, new[] { 2, 3 }));
        // The single request starts a morph, so the list's first entry, in the same contact, is dropped.
        var got = Record(f, 2.5f, t => { if (t == 0f) MorphFixture.Touch(cue); });
        Assert.Equal(new[] { "1@0.00", "3@1.00" }, got);
        Assert.Equal(3, f.EnemyForm);
    }

    /// <summary>
    /// A morph takes 0.15 seconds, so a cue 0.1 seconds later falls inside it and one 0.2 seconds
    /// later does not.
    /// </summary>
    [Theory]
    [InlineData(0.1f, new[] { "1@0.00" })]
    [InlineData(0.2f, new[] { "1@0.00", "2@0.20" })]
    public void A_second_cue_during_a_morph_is_dropped(float apart, string[] accepted)
    {
        SceneObject first = null!, second = null!;
        var f = new MorphFixture(author: s =>
        {
            first = s.AddCue("Cue1", 1);
            second = s.AddCue("Cue2", 2);
        });
        bool touched = false;
        var got = Record(f, 1f, t =>
        {
            if (t == 0f) MorphFixture.Touch(first);
            else if (!touched && t >= apart - 1e-4f) { MorphFixture.Touch(second); touched = true; }
        });
        Assert.Equal(accepted, got);
    }

    [Fact]
    public void A_cue_without_a_level_manager_above_it_does_nothing()
    {
        SceneObject single = null!, list = null!;
        var f = new MorphFixture(author: s =>
        {
            var loose = new SceneObject("Loose");
            single = s.AddCue("Single", 1);
            list = s.AddCue("List", null, new[] { 2, 3 });
            single.SetParent(loose);
            list.SetParent(loose);
            // Away from the level: nothing above them has a LevelManager.
            s.Rig.AddChild(loose);
        });
        f.Run(MorphFixture.Frame);
        MorphFixture.Touch(single);
        MorphFixture.Touch(list);
        // Longer than the two seconds a list of two entries takes, so a late request would be seen
        // too.
        f.Run(2.5f);
        Assert.Equal(0, f.EnemyForm);
        Assert.Empty(f.MorphTexts());
        Assert.Equal(0, f.World.Sequences.Count);
    }

    [Fact]
    public void A_list_stops_when_its_cue_is_hidden()
    {
        SceneObject cue = null!;
        var f = new MorphFixture(author: s => cue = s.AddCue("Cue", null, new[] { 1, 2, 3 }));
        var got = Record(f, 3f, t =>
        {
            if (t == 0f) MorphFixture.Touch(cue);
            // Falls between the second request at 1.00 and the third, due at 2.00. Hiding the cue
            // again in later frames changes nothing.
            if (t > 1.5f) cue.SetActive(false);
        });
        Assert.Equal(new[] { "1@0.00", "2@1.00" }, got);
    }
}
