/*
 * Checks the keyboard shortcuts through which MetamorphManager lets the player pick a form
 * directly. Keys are pressed on the world's input, one frame is stepped so that the morph code
 * polls them, and the outcome is read from CanMetamorph, the haptics, the voices and the form in
 * use. The last test measures the polling itself on a bare rig, without MorphFixture.
 */
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Morph;

[Collection(OneAtATime.Name)]
public class KeyboardShortcutTests
{
    /// <summary>
    /// The order runs 1 to 9, then 0, then Q to O, then A to G. That covers indices 0 to 23, hence
    /// 24 forms. P is skipped, as it asks for the debug break.
    /// </summary>
    [Theory]
    [InlineData(Key.Alpha1, 0)]
    [InlineData(Key.Alpha2, 1)]
    [InlineData(Key.Alpha9, 8)]
    [InlineData(Key.Alpha0, 9)]
    [InlineData(Key.Q, 10)]
    [InlineData(Key.W, 11)]
    [InlineData(Key.O, 18)]
    [InlineData(Key.A, 19)]
    [InlineData(Key.S, 20)]
    [InlineData(Key.G, 23)]
    public void Each_key_asks_for_its_form(Key key, int form)
    {
        var f = new MorphFixture(forms: 24);
        // Key 1 names the form in use at the start, which would be refused, so the player is first
        // moved elsewhere.
        if (form == 0) f.PlayerTo(5);
        f.World.Input.PressKey(key);
        f.World.Frame(MorphFixture.Frame);
        Assert.False(f.Player.CanMetamorph);
        f.Run(0.2f);
        Assert.Equal(form, f.PlayerForm);
    }

    /// <summary>
    /// Keys are tried in index order and a refused one does not end the search. With 1 and 3 down,
    /// index 0 is the form in use, so index 2 wins.
    /// </summary>
    [Theory]
    // Keys pressed in one frame, forms of the runner, the form that wins (-1: none).
    [InlineData(new[] { Key.Alpha3, Key.Alpha2 }, 4, 1)]      // the table's order, not the pressing order
    [InlineData(new[] { Key.Alpha1, Key.Alpha3 }, 4, 2)]      // key 1 names the form in use
    [InlineData(new[] { Key.Q, Key.Alpha4 }, 24, 3)]
    [InlineData(new[] { Key.A, Key.Q, Key.Alpha0 }, 24, 9)]
    [InlineData(new[] { Key.G, Key.A }, 24, 19)]
    [InlineData(new[] { Key.Alpha5, Key.Alpha4 }, 4, 3)]      // key 5 names no form
    [InlineData(new[] { Key.Alpha5, Key.Alpha9, Key.Alpha0, Key.Q, Key.O, Key.A, Key.G }, 4, -1)]
    [InlineData(new[] { Key.Z, Key.H, Key.Space, Key.B }, 24, -1)] // not in the table
    public void Of_several_keys_only_the_first_that_names_another_form_takes_effect(Key[] keys, int forms, int winner)
    {
        var f = new MorphFixture(forms);
        foreach (var k in keys) f.World.Input.PressKey(k);
        f.World.Frame(MorphFixture.Frame);

        // An accepted morph gives one medium haptic, so a count of 1 rules out a second morph in
        // the same frame.
        Assert.Equal(winner < 0 ? 0 : 1, f.World.Haptics.CountOf(HapticKind.Medium));
        Assert.Equal(winner < 0 ? Array.Empty<string>() : new[] { winner == 0 ? "human" : "animal " + winner }, BoardFixture.Voices(f.Board));
        f.Run(0.2f);
        Assert.Equal(winner < 0 ? 0 : winner, f.PlayerForm);
    }

    [Fact]
    public void A_key_acts_only_in_the_frame_it_goes_down()
    {
        var f = new MorphFixture();
        f.World.Input.PressKey(Key.Alpha2);
        f.World.Frame(MorphFixture.Frame);
        f.Run(0.2f);
        Assert.Equal(1, f.PlayerForm);
        // Still held, morph long over: no new request.
        Assert.True(f.World.Input.KeyHeld(Key.Alpha2));
        f.World.Input.PressKey(Key.Alpha3);
        // Pressed and released between two frames, the key must still count as having gone down in
        // the next one.
        f.World.Input.ReleaseKey(Key.Alpha3);
        f.World.Frame(MorphFixture.Frame);
        f.Run(0.2f);
        Assert.Equal(2, f.PlayerForm);
        // Key 2 is still held while form 2 is in use. Were holding enough, the frames left after
        // the 0.15 second morph would start a third one, back to form 1.
        Assert.Equal(2, f.World.Haptics.CountOf(HapticKind.Medium));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void P_asks_for_the_debug_break_and_morphs_nothing(bool debug)
    {
        var f = new MorphFixture(debugBreak: debug);
        f.World.Input.PressKey(Key.P);
        f.World.Frame(MorphFixture.Frame);
        Assert.Equal(debug, f.World.Log.BreakRequested);
        Assert.True(f.Player.CanMetamorph);
        Assert.Equal(0, f.World.Haptics.Count);
    }

    [Fact]
    public void Polling_the_keys_allocates_nothing()
    {
        // Just the camera rig and one bare form; its neighbours are there, switched off, so that
        // only the morph's own frame work is measured.
        RaceState.ResetForNewWorld();
        var world = new World();
        var rig = new SceneObject("CameraRig") { Tag = Vocabulary.Tags.MainCamera };
        new SceneObject("CameraChild", rig).Add<Animator>();
        rig.Add<ProgressManager>().Enabled = false;
        rig.Add<CameraFollow>().Enabled = false;
        var mm = rig.Add<MetamorphManager>();
        mm.Animals.Add(new SceneObject("Human"));
        mm.Offsets.Add(default);
        world.Add(rig);
        // Lets set-ups and other first-time work happen before the measurement starts.
        world.RunFrames(10, MorphFixture.Frame);
        // An empty log shows that the bare rig runs without messages, whose text could itself
        // allocate.
        Assert.Empty(world.Log.Entries);

        Assert.Equal(0, Allocations.Of(() => world.RunFrames(600, MorphFixture.Frame)));
    }
}
