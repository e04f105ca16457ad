/*
 * Checks the player's morph from the request to the hand-over. _Morph does most of its work inside
 * the call: it places the new form, moves camera, listener, controls, icon and voice to it, and
 * paints the old form white. A sequence then waits 0.15 seconds before it restores the materials,
 * hides the old form and moves CurrentCharacter and the progress bar on. The tests therefore look
 * either straight after _Morph or after running the fixture past the wait. CanMetamorph is false
 * in between, and requests made then are dropped, not queued.
 */
using System.Numerics;
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Morph;

[Collection(OneAtATime.Name)]
public class MetamorphManagerTests
{
    /// <summary>
    /// Form 0 is the human and the only one active at the start; the fixture has already stepped
    /// one frame, so set-ups are done.
    /// </summary>
    [Fact]
    public void Creation_points_the_progress_bar_at_the_human_form_and_changes_nothing_else()
    {
        var f = new MorphFixture();
        Assert.Same(f.PlayerForms[0], f.Progress.Player);
        Assert.Same(f.PlayerForms[0], f.Player.CurrentCharacter);
        Assert.True(f.Player.CanMetamorph);
        Assert.True(f.PlayerForms[0].ActiveSelf);
        Assert.All(f.PlayerForms.Skip(1), o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void A_morph_hands_everything_to_the_new_form_at_once_and_hides_the_old_one_after_the_wait()
    {
        var f = new MorphFixture();
        var O = f.PlayerForms[0];
        var N = f.PlayerForms[2];
        // No frame is stepped until the first block of checks is over, so whatever they see was
        // done by the call itself.
        f.Player._Morph(2);

        // First step, inside the call.
        Assert.Equal(1, f.World.Haptics.CountOf(HapticKind.Medium));
        Assert.False(f.Player.CanMetamorph);
        Assert.True(O.ActiveSelf);
        Assert.True(N.ActiveSelf);
        Assert.Same(f.Buttons.Animals_Icons[2], f.ProgressIconImage.Sprite);
        // The two listeners are swapped in the same step, which leaves the new form's as the one
        // in use.
        Assert.True(N.Get<AudioListener>()!.Enabled);
        Assert.False(O.Get<AudioListener>()!.Enabled);
        Assert.True(f.Board.SFX_Morph.IsPlaying);
        Assert.False(f.Board.SFX_MorphEnemy.IsPlaying);
        Assert.True(f.Player.VFX[2].IsPlaying);
        Assert.False(f.Player.Water_VFX[2].IsPlaying);
        Assert.Same(N, f.Camera.target);
        Assert.Equal(f.Player.Offsets[2], f.Camera.animal_offset);
        Assert.True(N.Get<CapsuleMover>()!.Enabled);
        Assert.True(f.Move(N).Enabled);
        Assert.False(O.Get<CapsuleMover>()!.Enabled);
        Assert.False(f.Move(O).Enabled);
        // The old form's speed and gravity are handed over as the previous values. Here they are 5
        // and 20, while form 2's own are 7 and 22.
        Assert.Equal(f.Move(O).speed_x, f.Move(N).previous_Animal_Speed);
        Assert.Equal(f.Move(O).gravity, f.Move(N).previous_Animal_Gravity);
        Assert.Equal(new[] { "animal 2" }, BoardFixture.Voices(f.Board));
        // The progress bar keeps tracking the old form until the end.
        Assert.Same(O, f.Progress.Player);

        // Eight frames stay short of the wait and the ninth reaches it, which pins the end of the
        // morph to a single frame.
        f.World.RunFrames(8, MorphFixture.Frame); // 0.133 s
        Assert.False(f.Player.CanMetamorph);
        Assert.True(O.ActiveSelf);
        Assert.Same(O, f.Player.CurrentCharacter);

        f.World.Frame(MorphFixture.Frame); // 0.15 s
        Assert.True(f.Player.CanMetamorph);
        Assert.False(O.ActiveSelf);
        Assert.True(N.ActiveSelf);
        Assert.Same(N, f.Player.CurrentCharacter);
        Assert.Same(N, f.Progress.Player);
        // Still one haptic: the end of the morph gives none.
        Assert.Equal(1, f.World.Haptics.CountOf(HapticKind.Medium));
    }

    /// <summary>
    /// Climbing is optional on a form, so both sides of the morph have to cope with its absence.
    /// The human has none, forms 1 and 2 do.
    /// </summary>
    [Fact]
    public void The_climbing_ability_follows_the_form_in_use()
    {
        var f = new MorphFixture(author: s =>
        {
            // Switched off beforehand, so that finding it on later proves the morph did it.
            s.PlayerForms[1].Add<Climbing>().Enabled = false;
            s.PlayerForms[2].Add<Climbing>();
        });
        f.PlayerTo(1);
        Assert.True(f.PlayerForms[1].Get<Climbing>()!.Enabled);
        f.Player._Morph(2);
        Assert.True(f.PlayerForms[2].Get<Climbing>()!.Enabled);
        Assert.False(f.PlayerForms[1].Get<Climbing>()!.Enabled);
        // Into a form without the ability: the outgoing one is still switched off.
        f.Run(0.2f);
        // The human has no Climbing to switch on, yet form 2's must still go off.
        f.Player._Morph(0);
        Assert.False(f.PlayerForms[2].Get<Climbing>()!.Enabled);
    }

    /// <summary>
    /// Two causes of refusal are covered: an index that names no other form, and a morph that is
    /// still running. The last row asks for the form being left, which is still active and still
    /// the current character at that moment.
    /// </summary>
    public static TheoryData<string, int, float> RefusedRequests => new()
    {
        // what, animal index asked for, seconds after the start of a morph to form 1 (-1: no morph running)
        { "the form in use", 0, -1f },
        { "a negative index", -1, -1f },
        { "one past the last form", 4, -1f },
        { "far beyond the forms", 23, -1f },
        { "another form, in the same frame as a morph", 3, 0f },
        { "another form, 0.1 s into a morph", 3, 0.1f },
        { "another form, one frame before a morph ends", 3, 0.13f },
        { "the outgoing form, during a morph", 0, 0.05f },
    };

    [Theory]
    [MemberData(nameof(RefusedRequests))]
    public void A_refused_request_does_nothing_and_plays_no_voice(string what, int request, float into)
    {
        var f = new MorphFixture();
        if (into >= 0f)
        {
            f.Player._Morph(1);
            if (into > 0f) f.Run(into);
        }
        int haptics = f.World.Haptics.Count;
        // A sum of generations is compared because the voice of the first morph may still be
        // sounding, so a list of playing voices could not show that it was started again.
        int voiceGenerations = VoiceGenerations(f.Board);
        int sequences = f.World.Sequences.Count;

        f.Player._Morph(request);

        Assert.True(haptics == f.World.Haptics.Count, what);
        Assert.True(voiceGenerations == VoiceGenerations(f.Board), what);
        Assert.True(sequences == f.World.Sequences.Count, what);
        // Runs past the end of any morph, so a request kept for later would change the form
        // checked next.
        f.Run(0.5f);
        Assert.Equal(into >= 0f ? 1 : 0, f.PlayerForm);
        // Exactly one form may be left active, the one in use.
        for (int i = 0; i < f.Forms; i++)
            Assert.True(f.PlayerForms[i].ActiveSelf == (i == f.PlayerForm), $"{what}: form {i}");
    }

    [Theory]
    [InlineData(1, 0, "human")]
    [InlineData(1, 2, "animal 2")]
    [InlineData(0, 3, "animal 3")]
    public void The_voice_is_the_incoming_forms(int from, int to, string voice)
    {
        var f = new MorphFixture();
        if (from != 0) f.PlayerTo(from);
        // PlayerTo runs only 0.2 seconds and the voice clips last one second, so the earlier
        // form's voice is still sounding. Stopping them all leaves only what the next morph
        // starts.
        for (int i = 0; i < f.Board.SFX_Animals.Count; i++) f.Board.SFX_Animals[i].Stop();
        f.Board.SFX_Human.Stop();

        f.Player._Morph(to);
        Assert.Equal(new[] { voice }, BoardFixture.Voices(f.Board));
    }

    /// <summary>
    /// Indices 10 and 13 test both edges of the range, which is why the fixture needs 14 forms.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(10, false)]
    [InlineData(11, true)]
    [InlineData(12, true)]
    [InlineData(13, false)]
    public void The_camera_zooms_out_only_for_forms_11_and_12(int to, bool zoomOut)
    {
        var f = new MorphFixture(forms: 14);
        // The human is in use at the start and a request for it would be refused, so the player
        // first goes to form 5.
        if (to == 0) f.PlayerTo(5);
        // Both armed: the morph must clear the one it does not fire.
        f.CameraChild.SetTrigger(Vocabulary.Params.zoomin);
        f.CameraChild.SetTrigger(Vocabulary.Params.zoomout);

        f.Player._Morph(to);
        // The fixture's camera animator has no transitions that use up triggers, so what is read
        // here is exactly what the morph left set.
        Assert.Equal(zoomOut, f.CameraChild.GetTrigger(Vocabulary.Params.zoomout));
        Assert.Equal(!zoomOut, f.CameraChild.GetTrigger(Vocabulary.Params.zoomin));
        Assert.True(f.ProgressIcon.GetTrigger(Vocabulary.Params.go));
    }

    /// <summary>
    /// Water comes before walls, and walls before the normal rule. In water x stays 10 even beside
    /// a wall, and y is the water reference plus the swimming offset: -2 + 0.5 = -1.5 for form 2.
    /// At a wall x is the wall reference plus the wall offset, 30 - 2 = 28 for form 2, while y and
    /// z follow the normal rule.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, int, Vector3, bool> Placements => new()
    {
        // case, outgoing swims, incoming swims, NearWall, NearClimbableWall, to, position, splash.
        // The human stands at (10, 0, 0) with offset (0, 0, 0); form k has offset (0, 0.5k, k),
        // wall offset -1 - 0.5k and swimming offset 0.25k; the wall reference is 30, the water's -2.
        { "normal keeps the reference point", false, false, false, false, 1, new Vector3(10f, 0.5f, 1f), false },
        { "normal into another offset", false, false, false, false, 3, new Vector3(10f, 1.5f, 3f), false },
        { "swimming", true, false, false, false, 1, new Vector3(10f, -1.75f, 1f), true },
        { "swimming beside a wall", true, false, true, false, 2, new Vector3(10f, -1.5f, 2f), true },
        { "swimming beside a climbable wall", true, false, false, true, 2, new Vector3(10f, -1.5f, 2f), true },
        // The incoming form's flag is stale (kept from its last use): it is not in water now.
        { "still swimming from its last use, at a wall", false, true, true, false, 3, new Vector3(27.5f, 1.5f, 3f), false },
        { "wall", false, false, true, false, 1, new Vector3(28.5f, 0.5f, 1f), false },
        { "climbable wall", false, false, false, true, 3, new Vector3(27.5f, 1.5f, 3f), false },
        { "both walls", false, false, true, true, 2, new Vector3(28f, 1f, 2f), false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_new_form_is_placed_by_the_first_rule_that_applies(string what, bool oldSwims, bool newSwims,
        bool nearWall, bool nearClimbable, int to, Vector3 expected, bool splash)
    {
        var f = new MorphFixture();
        var O = f.PlayerForms[0];
        // Set after the fixture's first frame, so nothing that moved the human during that frame
        // affects the expected numbers.
        O.Transform.Position = new Vector3(10f, 0f, 0f);
        f.Move(O).swimming = oldSwims;
        f.Move(f.PlayerForms[to]).swimming = newSwims;
        f.Walls(O).NearWall = nearWall;
        f.Walls(O).NearClimbableWall = nearClimbable;
        f.Player.wall_X_pos_Reference = 30f;
        f.Player.swim_Y_pos_Reference = -2f;
        // The opponent's references must not be the ones used.
        f.Enemy.wall_X_pos_Reference = 99f;
        f.Enemy.swim_Y_pos_Reference = 99f;

        f.Player._Morph(to);

        var p = f.PlayerForms[to].Transform.Position;
        // Compared exactly: the expected coordinates are all multiples of a quarter, which a float
        // holds without rounding.
        Assert.True(expected == p, $"{what}: expected {expected}, got {p}");
        Assert.True(splash == f.Board.SFX_Water.IsPlaying, what);
        Assert.True(f.Player.VFX[to].IsPlaying, what);
        // The ordinary effect plays in each case, while the water effect is added only when the
        // outgoing form was swimming.
        Assert.True(oldSwims == f.Player.Water_VFX[to].IsPlaying, what);
    }

    /// <summary>
    /// A form stands at a reference point plus its own offset. Each morph takes the old offset off
    /// and adds the new one, so errors do not build up from form to form.
    /// </summary>
    [Fact]
    public void The_reference_point_stays_put_over_a_chain_of_morphs()
    {
        var f = new MorphFixture();
        f.PlayerForms[0].Transform.Position = new Vector3(10f, 0f, 0f);
        // From (10, 0, 0) with a zero offset, form 2's offset of (0, 1, 2) gives (10, 1, 2).
        f.Player._Morph(2);
        var atTwo = f.PlayerForms[2].Transform.Position;
        Assert.Equal(new Vector3(10f, 1f, 2f), atTwo);
        f.Run(0.2f);
        // Wherever form 2 has moved to meanwhile, form 3 stands where form 2's reference point is.
        var now = f.PlayerForms[2].Transform.Position;
        // Form 3's offset is (0, 1.5, 3), so the step from form 2 is (0, 0.5, 1) from wherever it
        // stands now.
        f.Player._Morph(3);
        Assert.Equal(new Vector3(now.X + 0f - 0f, now.Y + 1.5f - 1f, now.Z + 3f - 2f), f.PlayerForms[3].Transform.Position);
    }

    /// <summary>
    /// The flash must reach renderers on the form itself, on its children and on their children,
    /// and must put back the very material each one wore.
    /// </summary>
    [Fact]
    public void Only_the_outgoing_form_is_whitened_and_it_gets_its_own_materials_back()
    {
        Material formMaterial = null!, shoeMaterial = null!;
        // Added before the scene comes alive, so the extra renderers are there from the start. The
        // shoe is switched off to stand for a hidden part.
        var f = new MorphFixture(author: s =>
        {
            var form = s.PlayerForms[0];
            form.Add(new MeshRenderer { SharedMaterial = formMaterial = new Material("Aura", Color.Black) });
            var shoe = new SceneObject("Shoe", form);
            shoe.Add(new MeshRenderer { SharedMaterial = shoeMaterial = new Material("Shoe", Color.Black) });
            shoe.SetActive(false);
        });
        var O = f.PlayerForms[0];
        var N = f.PlayerForms[1];
        var bodyMaterial = f.Body(O).SharedMaterial;
        var incomingBody = f.Body(N).SharedMaterial;
        // The hat wears a material shared by all forms. Repainting that material instead of
        // swapping it would whiten the hats of the others as well.
        var hat = f.Body(O).Owner.FindChild("Hat")!.Get<MeshRenderer>()!;

        f.Player._Morph(1);

        Assert.Same(f.White, O.Get<MeshRenderer>()!.SharedMaterial);
        Assert.Same(f.White, f.Body(O).SharedMaterial);
        Assert.Same(f.White, hat.SharedMaterial);
        // Hidden parts are left alone, and the incoming form was hidden when it was gathered.
        Assert.Same(shoeMaterial, O.FindChild("Shoe")!.Get<MeshRenderer>()!.SharedMaterial);
        Assert.Same(incomingBody, f.Body(N).SharedMaterial);
        Assert.Same(f.SharedHat, f.Body(N).Owner.FindChild("Hat")!.Get<MeshRenderer>()!.SharedMaterial);

        f.Run(0.2f);
        Assert.Same(formMaterial, O.Get<MeshRenderer>()!.SharedMaterial);
        Assert.Same(bodyMaterial, f.Body(O).SharedMaterial);
        Assert.Same(f.SharedHat, hat.SharedMaterial);
        Assert.Same(incomingBody, f.Body(N).SharedMaterial);
        // The hat must be back on the shared material and not on a private copy, or a later change
        // to the shared one would no longer reach it.
        Assert.False(hat.HasOwnMaterial);
    }

    /// <summary>
    /// The restore works from renderers gathered at the start of the flash, and one of them may be
    /// gone when the wait ends.
    /// </summary>
    [Fact]
    public void A_renderer_destroyed_during_the_flash_is_skipped_when_materials_are_restored()
    {
        var f = new MorphFixture();
        var O = f.PlayerForms[0];
        var bodyMaterial = f.Body(O).SharedMaterial;
        var hat = f.Body(O).Owner.FindChild("Hat")!;
        f.Player._Morph(1);
        f.World.DestroyNow(hat);

        f.Run(0.2f);
        Assert.Same(bodyMaterial, f.Body(O).SharedMaterial);
        // Both checks show that the sequence ran to its end instead of stopping at the missing
        // renderer.
        Assert.True(f.Player.CanMetamorph);
        Assert.Equal(1, f.PlayerForm);
    }

    [Fact]
    public void The_finish_lines_return_to_human_works_like_any_other_morph()
    {
        var f = new MorphFixture();
        f.PlayerTo(3);
        f.Player._Morph(0);
        Assert.Same(f.PlayerForms[0], f.Camera.target);
        // The human's offset is zero, so the camera's must be as well.
        Assert.Equal(Vector3.Zero, f.Camera.animal_offset);
        f.Run(0.2f);
        Assert.Equal(0, f.PlayerForm);
        Assert.False(f.PlayerForms[3].ActiveSelf);
    }

    /// <summary>
    /// Adds up the generations of the human voice and the animal voices, so that one number can be
    /// compared before and after a request that should start none.
    /// </summary>
    private static int VoiceGenerations(AudioManager board)
    {
        int g = board.SFX_Human.Generation;
        foreach (var v in board.SFX_Animals) g += v.Generation;
        return g;
    }
}
