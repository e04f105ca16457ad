/*
 * Holds the string keys that tie a clip to whatever refers to it, together with lists that group
 * those keys. A key is defined once as a constant, and the lists are built from the constants, so
 * a changed value reaches them by itself. Membership is kept by hand, however: a new constant
 * joins a variant set, the animal voices or the loops only when it is added to that list. In
 * AnimalVoices the position carries meaning, so its order must not change freely.
 */
namespace Formrunner.Game.Audio.Synth;

/// <summary>The name of every clip the synthesizer makes. Names are stable: scenes refer to clips by them.</summary>
public static class ClipNames
{
    // Countdown and menus.
    public const string CountdownTick = "countdown_tick";
    public const string CountdownGo = "countdown_go";
    public const string Shout = "shout";
    public const string DrumRoll = "drum_roll";
    /// <summary>
    /// The value differs from the constant's name, so search for ui_click when looking for uses in
    /// data.
    /// </summary>
    public const string Click = "ui_click";

    // Morphs and voices.
    public const string Morph1 = "morph_1";
    public const string Morph2 = "morph_2";
    public const string Morph3 = "morph_3";
    public const string Human1 = "human_1";
    public const string Human2 = "human_2";
    public const string Human3 = "human_3";
    /// <summary>
    /// The animal index comes from the position in AnimalVoices, not from the order of these
    /// constants: Monkey is 1, Eagle is 3 and Gorilla is 12.
    /// </summary>
    public const string Monkey = "animal_monkey";
    public const string Gecko = "animal_gecko";
    public const string Eagle = "animal_eagle";
    public const string Bat = "animal_bat";
    public const string Rhino = "animal_rhino";
    public const string Penguin = "animal_penguin";
    public const string Dolphin = "animal_dolphin";
    public const string Cheetah = "animal_cheetah";
    public const string Mouse = "animal_mouse";
    public const string Frog = "animal_frog";
    public const string Elephant = "animal_elephant";
    public const string Gorilla = "animal_gorilla";

    // Track events.
    public const string Coins = "coins";
    /// <summary>
    /// Coins, reset and water spray have a separate enemy clip. Morphs and rocks do not:
    /// AudioManager plays one list for them through two sources.
    /// </summary>
    public const string CoinsEnemy = "coins_enemy";
    public const string CrownSwish = "crown_swish";
    public const string Reset = "reset";
    public const string ResetEnemy = "reset_enemy";
    public const string Pop1 = "pop_1";
    public const string Pop2 = "pop_2";
    public const string Pop3 = "pop_3";
    public const string Splash1 = "splash_1";
    public const string Splash2 = "splash_2";
    public const string Splash3 = "splash_3";
    public const string Rocks1 = "rocks_1";
    public const string Rocks2 = "rocks_2";
    public const string Rocks3 = "rocks_3";
    public const string Lever = "lever";
    public const string GateCreak = "gate_creak";
    public const string WaterSpray = "water_spray";
    public const string WaterSprayEnemy = "water_spray_enemy";
    /// <summary>
    /// Listed in Loops, so its buffer has to stay periodic; Beds.IceSkating wraps each stride round
    /// the end for this.
    /// </summary>
    public const string IceSkating = "ice_skating";
    public const string FireBurning = "fire_burning";

    // Results.
    public const string WinStinger = "win_stinger";
    public const string Cheering = "cheering";
    public const string DefeatStinger = "defeat_stinger";
    public const string CoinsCount = "coins_count";

    // Beds.
    public const string Ambience = "ambience";
    public const string MusicRace = "music_race";
    /// <summary>
    /// The win and defeat music are in Loops, while the two stingers are not and are meant to play
    /// once.
    /// </summary>
    public const string MusicWin = "music_win";
    public const string MusicDefeat = "music_defeat";

    /// <summary>
    /// The elements are compile-time constants, so these lists do not depend on the order in which
    /// static fields are set up.
    /// </summary>
    public static readonly IReadOnlyList<string> MorphClips = [Morph1, Morph2, Morph3];
    /// <summary>
    /// The human form is voiced from this list, which is why its entry in AnimalVoices is null.
    /// </summary>
    public static readonly IReadOnlyList<string> HumanClips = [Human1, Human2, Human3];
    public static readonly IReadOnlyList<string> PopClips = [Pop1, Pop2, Pop3];
    public static readonly IReadOnlyList<string> WaterClips = [Splash1, Splash2, Splash3];
    public static readonly IReadOnlyList<string> RockClips = [Rocks1, Rocks2, Rocks3];

    /// <summary>Animal voices by animal index: entry 0 (the human form) has none, it speaks through the human clips.</summary>
    public static readonly IReadOnlyList<string?> AnimalVoices =
        [null, Monkey, Gecko, Eagle, Bat, Rhino, Penguin, Dolphin, Cheetah, Mouse, Frog, Elephant, Gorilla];

    /// <summary>Clips meant to play with looping on: each joins its end to its start without a click.</summary>
    public static readonly IReadOnlyList<string> Loops =
        [MusicRace, MusicWin, MusicDefeat, Ambience, WaterSpray, WaterSprayEnemy, IceSkating, FireBurning];
}
