/*
 * Checks the opponent's morph, which goes through the player's steps but must leave the player's
 * camera, voices, haptics, listener and progress icon alone. Each test builds a fresh
 * MorphFixture, asks for a form with _Morph and, where timing matters, looks at the scene twice.
 * Straight after the call both forms are active and the old one is white; after the 0.15 second
 * wait the old form is hidden and CurrentCharacter changes. The log lines serve as the record of
 * accepted requests and of the placement rule used.
 */
using System.Numerics;
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Morph;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. The fixture resets
/// RaceState through a static call, so two tests building worlds at once could disturb each other.
/// </summary>
[Collection(OneAtATime.Name)]
public class EnemyMetamorphTests
{
    /// <summary>
    /// Assert.Same compares references, so an opponent holding equal copies of the player's lists
    /// would fail here.
    /// </summary>
    [Fact]
    public void Creation_shares_the_players_lists_and_points_the_progress_bar_at_the_human_form()
    {
        var f = new MorphFixture();
        Assert.Same(f.Player.Offsets, f.Enemy.Offsets);
        Assert.Same(f.Player.wall_Offsets, f.Enemy.wall_Offsets);
        Assert.Same(f.Player.Swiming_Offsets, f.Enemy.Swiming_Offsets);
        Assert.Same(f.EnemyForms[0], f.Progress.Enemy);
        Assert.Same(f.EnemyForms[0], f.Enemy.CurrentCharacter);
        // A change to the player's list reaches the opponent's placement.
        f.Player.Offsets[1] = new Vector3(0f, 2f, 0f);
        // The human's offset is zero and form 1's is now (0, 2, 0), so form 1 lands at (3, 2, 5).
        // The fixture's first value, (0, 0.5, 1), would have given (3, 0.5, 6).
        f.EnemyForms[0].Transform.Position = new Vector3(3f, 0f, 5f);
        f.Enemy._Morph(1);
        Assert.Equal(new Vector3(3f, 2f, 5f), f.EnemyForms[1].Transform.Position);
    }

    [Fact]
    public void A_morph_changes_the_opponents_form_and_nothing_of_the_players()
    {
        var f = new MorphFixture();
        var O = f.EnemyForms[0];
        var N = f.EnemyForms[2];
        // Read before the morph, so that the later comparison shows the camera still on the same
        // form with the same offset.
        var cameraTarget = f.Camera.target;
        var cameraOffset = f.Camera.animal_offset;
        var listener = f.PlayerForms[0].Get<AudioListener>()!;

        f.Enemy._Morph(2);

        Assert.Equal(new[] { Vocabulary.LogTexts.EnemyMorphToAnimal + "2", Vocabulary.LogTexts.NormalMorphPosition },
            f.MorphTexts());
        Assert.False(f.Enemy.CanMetamorph);
        Assert.True(O.ActiveSelf && N.ActiveSelf);
        Assert.True(f.Board.SFX_MorphEnemy.IsPlaying);
        Assert.False(f.Board.SFX_Morph.IsPlaying);
        Assert.Empty(BoardFixture.Voices(f.Board));
        Assert.Equal(0, f.World.Haptics.Count);
        Assert.Same(cameraTarget, f.Camera.target);
        Assert.Equal(cameraOffset, f.Camera.animal_offset);
        Assert.True(listener.Enabled);
        Assert.False(N.Get<AudioListener>()!.Enabled);
        Assert.False(f.CameraChild.GetTrigger(Vocabulary.Params.zoomin));
        Assert.Null(f.ProgressIconImage.Sprite);
        Assert.True(f.Enemy.VFX[2].IsPlaying);
        Assert.False(f.Player.VFX[2].IsPlaying);
        Assert.True(N.Get<CapsuleMover>()!.Enabled && f.Move(N).Enabled);
        Assert.False(O.Get<CapsuleMover>()!.Enabled || f.Move(O).Enabled);
        // The human hands on speed 5 and gravity 20. Form 2's own values are 7 and 22, so a form
        // that recorded its own numbers would be caught.
        Assert.Equal(f.Move(O).speed_x, f.Move(N).previous_Animal_Speed);
        Assert.Equal(f.Move(O).gravity, f.Move(N).previous_Animal_Gravity);
        Assert.Same(f.White, f.Body(O).SharedMaterial);
        Assert.Same(O, f.Progress.Enemy);

        // Nine frames of 1/60 second make up the whole wait, so the hand-over must be complete
        // right after this run.
        f.Run(0.15f);
        Assert.True(f.Enemy.CanMetamorph);
        Assert.False(O.ActiveSelf);
        Assert.Same(N, f.Enemy.CurrentCharacter);
        Assert.Same(N, f.Progress.Enemy);
        Assert.Same(f.PlayerForms[0], f.Progress.Player);
        Assert.NotSame(f.White, f.Body(O).SharedMaterial);
    }

    /// <summary>
    /// A negative time means that no morph is running. With four forms the last valid index is 3,
    /// so 4 is the first one past the end.
    /// </summary>
    [Theory]
    [InlineData("the form in use", 0, -1f)]
    [InlineData("a negative index", -1, -1f)]
    [InlineData("past the last form", 4, -1f)]
    [InlineData("during a morph, same frame", 3, 0f)]
    [InlineData("during a morph, 0.1 s in", 3, 0.1f)]
    public void A_refused_request_writes_no_log_and_changes_nothing(string what, int request, float into)
    {
        var f = new MorphFixture();
        if (into >= 0f)
        {
            f.Enemy._Morph(1);
            if (into > 0f) f.Run(into);
        }
        // Counted after the optional first morph, whose own log lines would otherwise be mistaken
        // for output of the refused request.
        int written = f.MorphTexts().Count;
        int sequences = f.World.Sequences.Count;

        f.Enemy._Morph(request);

        Assert.True(written == f.MorphTexts().Count, what);
        Assert.True(sequences == f.World.Sequences.Count, what);
        // Half a second outlasts any running morph, so a request that was only postponed would
        // show up as a form other than 1 or 0.
        f.Run(0.5f);
        Assert.Equal(into >= 0f ? 1 : 0, f.EnemyForm);
    }

    public static TheoryData<string, bool, bool, bool, bool, int, Vector3, string> Placements => new()
    {
        // As for the player; the opponent's human stands at (10, 0, 5), its wall reference is 30,
        // its water -2. The player's references are set elsewhere and must not be used.
        { "normal", false, false, false, false, 1, new Vector3(10f, 0.5f, 6f), Vocabulary.LogTexts.NormalMorphPosition },
        { "swimming", true, false, false, false, 1, new Vector3(10f, -1.75f, 6f), Vocabulary.LogTexts.SwimmingMorphPosition },
        { "swimming beside a wall", true, false, true, false, 2, new Vector3(10f, -1.5f, 7f), Vocabulary.LogTexts.SwimmingMorphPosition },
        { "still swimming from its last use, at a climbable wall", false, true, false, true, 3, new Vector3(27.5f, 1.5f, 8f), Vocabulary.LogTexts.NearWallMorphPosition },
        { "wall", false, false, true, false, 1, new Vector3(28.5f, 0.5f, 6f), Vocabulary.LogTexts.NearWallMorphPosition },
        { "climbable wall", false, false, false, true, 3, new Vector3(27.5f, 1.5f, 8f), Vocabulary.LogTexts.NearWallMorphPosition },
    };

    /// <summary>
    /// Swimming is tested first, then either wall flag, then the normal rule. For form 3 at a wall,
    /// x is 30 - 2.5 = 27.5; for form 1 in water, y is -2 + 0.25 = -1.75. In each row z is the
    /// human's 5 plus the form's index.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void The_new_form_is_placed_by_the_same_rules_and_the_rule_is_logged(string what, bool oldSwims, bool newSwims,
        bool nearWall, bool nearClimbable, int to, Vector3 expected, string log)
    {
        var f = new MorphFixture();
        var O = f.EnemyForms[0];
        O.Transform.Position = new Vector3(10f, 0f, 5f);
        f.Move(O).swimming = oldSwims;
        // Only the outgoing form's flag may choose the water rule. This one can be left over from
        // the form's last use.
        f.Move(f.EnemyForms[to]).swimming = newSwims;
        f.Walls(O).NearWall = nearWall;
        f.Walls(O).NearClimbableWall = nearClimbable;
        f.Enemy.wall_X_pos_Reference = 30f;
        f.Enemy.swim_Y_pos_Reference = -2f;
        // Taking the player's 99 by mistake would put form 1 at x 97.5 instead of 28.5, far
        // outside the tolerance below.
        f.Player.wall_X_pos_Reference = 99f;
        f.Player.swim_Y_pos_Reference = 99f;

        f.Enemy._Morph(to);

        var p = f.EnemyForms[to].Transform.Position;
        Assert.True(Vector3.Distance(expected, p) < 1e-5f, $"{what}: expected {expected}, got {p}");
        Assert.Equal(new[] { Vocabulary.LogTexts.EnemyMorphToAnimal + to, log }, f.MorphTexts());
        // The opponent makes no splash, but its water effect plays when it leaves the water.
        Assert.False(f.Board.SFX_Water.IsPlaying);
        Assert.True(oldSwims == f.Enemy.Water_VFX[to].IsPlaying, what);
    }

    /// <summary>
    /// Both flashes use the same white material and overlap in time, so each runner has to remember
    /// its own form's materials for the restore.
    /// </summary>
    [Fact]
    public void Both_runners_morphing_in_one_frame_flash_and_restore_each_their_own_form()
    {
        var f = new MorphFixture();
        var playerBody = f.Body(f.PlayerForms[0]).SharedMaterial;
        var enemyBody = f.Body(f.EnemyForms[0]).SharedMaterial;

        f.Player._Morph(1);
        f.Enemy._Morph(3);

        Assert.Same(f.White, f.Body(f.PlayerForms[0]).SharedMaterial);
        Assert.Same(f.White, f.Body(f.EnemyForms[0]).SharedMaterial);
        // Two morphs give one haptic and one voice, both the player's.
        Assert.Equal(1, f.World.Haptics.Count);
        Assert.Same(f.PlayerForms[1], f.Camera.target);
        Assert.Equal(new[] { "animal 1" }, BoardFixture.Voices(f.Board));

        f.Run(0.15f);
        Assert.Same(playerBody, f.Body(f.PlayerForms[0]).SharedMaterial);
        Assert.Same(enemyBody, f.Body(f.EnemyForms[0]).SharedMaterial);
        Assert.Equal(1, f.PlayerForm);
        Assert.Equal(3, f.EnemyForm);
        Assert.Same(f.PlayerForms[1], f.Progress.Player);
        Assert.Same(f.EnemyForms[3], f.Progress.Enemy);
    }
}
