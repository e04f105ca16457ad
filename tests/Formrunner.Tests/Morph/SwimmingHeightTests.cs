/*
 * Checks that a form marked as swimming is set to the water reference plus its own swimming
 * offset, on the player's side and on the opponent's. The case table is crossed with both sides,
 * and a player's case also expects a log text that says whether the form had to be moved. A second
 * test feeds the method its own result, to show that a placed form counts as placed on the next
 * call.
 */
using System.Numerics;
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Morph;

/// <summary>Position_Swimming on both sides: the water reference is -2, form 2's swimming offset 0.5.</summary>
[Collection(OneAtATime.Name)]
public class SwimmingHeightTests
{
    private const float Reference = -2f;
    private const float AtHeight = -1.5f; // 0.5 above the reference, exactly representable

    /// <summary>
    /// The two neighbours of -1.5 pin down an exact comparison: with a tolerance, a form one float
    /// step off would be logged as already placed and left where it was.
    /// </summary>
    private static readonly (string what, bool swimming, float y, string? log, float after)[] s_cases =
    {
        ("at the exact height", true, AtHeight, Vocabulary.LogTexts.SwimAlreadyPlaced, AtHeight),
        ("one step of the float above", true, MathF.BitIncrement(AtHeight), Vocabulary.LogTexts.SwimPlacedOnY, AtHeight),
        ("one step of the float below", true, MathF.BitDecrement(AtHeight), Vocabulary.LogTexts.SwimPlacedOnY, AtHeight),
        ("well off", true, 3f, Vocabulary.LogTexts.SwimPlacedOnY, AtHeight),
        ("not swimming", false, 3f, null, 3f),
    };

    public static TheoryData<bool, string, bool, float, string?, float> Cases()
    {
        var data = new TheoryData<bool, string, bool, float, string?, float>();
        foreach (bool enemy in new[] { false, true })
            foreach (var c in s_cases)
                // The opponent writes nothing to the log either way.
                data.Add(enemy, c.what, c.swimming, c.y, enemy ? null : c.log, c.after);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_swimming_form_is_held_at_its_height_and_only_the_players_says_so(bool enemy, string what, bool swimming, float y, string? log, float after)
    {
        var f = new MorphFixture();
        // A hidden form is held as well as the one in use.
        var form = (enemy ? f.EnemyForms : f.PlayerForms)[2];
        form.Transform.Position = new Vector3(4f, y, 1f);
        f.Move(form).swimming = swimming;
        // Each runner has its own water.
        f.Player.swim_Y_pos_Reference = enemy ? 50f : Reference;
        // The other side's reference is 50, so reading the wrong runner's water would put the form
        // at 50.5 instead of -1.5.
        f.Enemy.swim_Y_pos_Reference = enemy ? Reference : 50f;
        // Cleared after the setup, so the texts read below come from the one call under test.
        f.World.Log.Clear();

        if (enemy) f.Enemy.Position_Swimming(2);
        else f.Player.Position_Swimming(2);

        var p = form.Transform.Position;
        // Compared exactly, because a tolerance would also accept a form left one float step away.
        Assert.True(p.Y == after, $"{what}: y is {p.Y}");
        Assert.True(MathF.Abs(p.X - 4f) < 1e-5f && MathF.Abs(p.Z - 1f) < 1e-5f, $"{what}: {p}");
        var texts = f.MorphTexts();
        Assert.Equal(log == null ? Array.Empty<string>() : new[] { log }, texts);
    }

    [Fact]
    public void A_placed_form_is_then_found_at_its_height()
    {
        var f = new MorphFixture();
        var form = f.PlayerForms[0];
        form.Transform.Position = new Vector3(4f, 3f, 0f);
        f.Move(form).swimming = true;
        f.Player.swim_Y_pos_Reference = Reference;
        f.Player.Position_Swimming(0);
        // The first call moves the form from 3 to -2 and logs that; clearing leaves only what the
        // second call writes.
        f.World.Log.Clear();
        // Form 0's swimming offset is 0: the height is the reference itself.
        f.Player.Position_Swimming(0);
        Assert.Equal(Reference, form.Transform.Position.Y);
        Assert.Equal(new[] { Vocabulary.LogTexts.SwimAlreadyPlaced }, f.MorphTexts());
    }
}
