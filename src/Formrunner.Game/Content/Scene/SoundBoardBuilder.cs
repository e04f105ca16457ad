using Formrunner.Game.Audio.Synth;
using Formrunner.Platform;
using N = Formrunner.Game.Audio.Synth.ClipNames;

namespace Formrunner.Game.Content;

/// <summary>The sound board's scene object: the board, one source per cue, the clip lists.</summary>
public static class SoundBoardBuilder
{
    /// <summary>The opponent's sounds sit under the player's own.</summary>
    public const float EnemyVolume = 0.6f;

    // The mix. Each clip is levelled on its own near full scale, and a busy moment (a tap with
    // its pop, morph and voice, the opponent morphing, a coin, a splash, over the music and a
    // bed) stacks several: these leave that sum under full scale with both sliders up.
    public const float Cue = 0.36f;
    public const float Voice = 0.32f;
    public const float Small = 0.24f;
    public const float MusicLevel = 0.36f;
    public const float BedLevel = 0.4f;

    public static SceneObject Build(SoundLibrary lib, int formCount)
    {
        var o = new SceneObject("SoundBoard");
        var b = o.Add<AudioManager>();

        AudioSource Src(string? clip, float volume = 1f, bool loop = false, AudioGroup group = AudioGroup.Effects, bool playOnActivate = false)
        {
            var s = o.Add<AudioSource>();
            s.Clip = clip == null ? null : lib[clip];
            s.Volume = volume;
            s.Loop = loop;
            s.Group = group;
            s.PlayOnActivate = playOnActivate;
            return s;
        }

        b.Bg_Music = Src(N.MusicRace, MusicLevel, loop: true, group: AudioGroup.Music);
        b.Bg_Ambient = Src(N.Ambience, 1f, loop: true, playOnActivate: true);
        b.SFX_Countdown = Src(N.CountdownTick, Cue);
        b.SFX_Countdown_Go = Src(N.CountdownGo, Cue);
        b.SFX_Countdown_Iiiiihya = Src(N.Shout, Voice);
        b.SFX_DrumsRoll = Src(N.DrumRoll, Cue);
        b.SFX_Click = Src(N.Click, Small);
        b.Morph_clips.AddRange(lib.List(N.MorphClips));
        b.SFX_Morph = Src(null, Cue);
        b.SFX_MorphEnemy = Src(null, Cue * EnemyVolume);
        b.Human_clips.AddRange(lib.List(N.HumanClips));
        b.SFX_Human = Src(null, Voice);
        for (int i = 0; i < formCount; i++)
        {
            var voice = lib.AnimalVoice(i);
            b.SFX_Animals.Add(Src(voice?.Name, Voice));
        }
        b.SFX_Coins = Src(N.Coins, Small);
        b.SFX_CoinsEnemy = Src(N.CoinsEnemy, Small * EnemyVolume);
        b.SFX_CrownSwish = Src(N.CrownSwish, Small);
        b.SFX_Reset = Src(N.Reset, Cue);
        b.SFX_ResetEnemy = Src(N.ResetEnemy, Cue * EnemyVolume);
        b.Pops_clips.AddRange(lib.List(N.PopClips));
        b.SFX_Pops = Src(null, Small);
        b.Water_clips.AddRange(lib.List(N.WaterClips));
        b.SFX_Water = Src(null, Small);
        b.SFX_Win = Src(N.WinStinger, Cue);
        b.SFX_Cheering = Src(N.Cheering, Cue * 0.7f);
        b.SFX_Defeat = Src(N.DefeatStinger, Cue);
        b.Music_Win = Src(N.MusicWin, MusicLevel, loop: true, group: AudioGroup.Music);
        b.Music_Defeat = Src(N.MusicDefeat, MusicLevel, loop: true, group: AudioGroup.Music);
        b.Rocks_clips.AddRange(lib.List(N.RockClips));
        b.SFX_Rocks = Src(null, Cue);
        b.SFX_RocksEnemy = Src(null, Cue * EnemyVolume);
        b.SFX_LeverPull = Src(N.Lever, Cue);
        b.SFX_GateOpening = Src(N.GateCreak, Cue);
        b.SFX_WaterSpray = Src(N.WaterSpray, BedLevel, loop: true);
        b.SFX_WaterSprayEnemy = Src(N.WaterSprayEnemy, BedLevel * EnemyVolume, loop: true);
        b.SFX_IceSkating = Src(N.IceSkating, BedLevel, loop: true);
        b.SFX_CoinsCount = Src(N.CoinsCount, Small);
        return o;
    }
}
