/*
 * Builds one scene object that carries an AudioManager and its audio sources, wiring each source
 * to a field of the manager. The local function Src makes the sources, so clip, volume, looping
 * and group are settled in one place per cue. Cues with several variants get a source without a
 * clip, next to a clip list filled from the library. The opponent's versions are separate sources,
 * scaled down by EnemyVolume.
 */
using Formrunner.Game.Audio.Synth;
using Formrunner.Platform;
using N = Formrunner.Game.Audio.Synth.ClipNames;

namespace Formrunner.Game.Content;

/// <summary>The sound board's scene object: the board, one source per cue, the clip lists.</summary>
public static class SoundBoardBuilder
{
    /// <summary>The opponent's sounds sit under the player's own.</summary>
    public const float EnemyVolume = 0.6f;

    /// <summary>
    /// The caller gets the finished object back; formCount only decides how many animal voices are
    /// added.
    /// </summary>
    public static SceneObject Build(SoundLibrary lib, int formCount)
    {
        var o = new SceneObject("SoundBoard");
        var b = o.Add<AudioManager>();

        // Each call adds another AudioSource to the same object, so cues keep their own clip,
        // volume and loop setting. The defaults describe a one-shot effect at full volume that
        // waits to be played.
        AudioSource Src(string? clip, float volume = 1f, bool loop = false, AudioGroup group = AudioGroup.Effects, bool playOnActivate = false)
        {
            var s = o.Add<AudioSource>();
            // A null name leaves the source without a clip and skips the library lookup.
            s.Clip = clip == null ? null : lib[clip];
            s.Volume = volume;
            s.Loop = loop;
            s.Group = group;
            s.PlayOnActivate = playOnActivate;
            return s;
        }

        b.Bg_Music = Src(N.MusicRace, 0.8f, loop: true, group: AudioGroup.Music);
        // The one source that plays on activation. It stays in the Effects group, unlike the three
        // looping music tracks, so it belongs with the effects volume and not the music volume.
        b.Bg_Ambient = Src(N.Ambience, 1f, loop: true, playOnActivate: true);
        b.SFX_Countdown = Src(N.CountdownTick);
        b.SFX_Countdown_Go = Src(N.CountdownGo);
        b.SFX_Countdown_Iiiiihya = Src(N.Shout);
        b.SFX_DrumsRoll = Src(N.DrumRoll);
        b.SFX_Click = Src(N.Click);
        b.Morph_clips.AddRange(lib.List(N.MorphClips));
        b.SFX_Morph = Src(null);
        b.SFX_MorphEnemy = Src(null, EnemyVolume);
        b.Human_clips.AddRange(lib.List(N.HumanClips));
        b.SFX_Human = Src(null);
        // A source is added even when a form has no voice, so the position in SFX_Animals stays
        // equal to the form index.
        for (int i = 0; i < formCount; i++)
        {
            var voice = lib.AnimalVoice(i);
            b.SFX_Animals.Add(Src(voice?.Name));
        }
        b.SFX_Coins = Src(N.Coins, 0.8f);
        // Keeps the player's 0.8 for coins and lowers it by the opponent's factor: 0.6 * 0.8 =
        // 0.48.
        b.SFX_CoinsEnemy = Src(N.CoinsEnemy, EnemyVolume * 0.8f);
        b.SFX_CrownSwish = Src(N.CrownSwish);
        b.SFX_Reset = Src(N.Reset);
        b.SFX_ResetEnemy = Src(N.ResetEnemy, EnemyVolume);
        b.Pops_clips.AddRange(lib.List(N.PopClips));
        b.SFX_Pops = Src(null, 0.8f);
        b.Water_clips.AddRange(lib.List(N.WaterClips));
        b.SFX_Water = Src(null);
        b.SFX_Win = Src(N.WinStinger);
        b.SFX_Cheering = Src(N.Cheering, 0.7f);
        b.SFX_Defeat = Src(N.DefeatStinger);
        b.Music_Win = Src(N.MusicWin, 0.8f, loop: true, group: AudioGroup.Music);
        b.Music_Defeat = Src(N.MusicDefeat, 0.8f, loop: true, group: AudioGroup.Music);
        b.Rocks_clips.AddRange(lib.List(N.RockClips));
        b.SFX_Rocks = Src(null);
        b.SFX_RocksEnemy = Src(null, EnemyVolume);
        b.SFX_LeverPull = Src(N.Lever);
        b.SFX_GateOpening = Src(N.GateCreak);
        b.SFX_WaterSpray = Src(N.WaterSpray, 1f, loop: true);
        b.SFX_WaterSprayEnemy = Src(N.WaterSprayEnemy, EnemyVolume, loop: true);
        b.SFX_IceSkating = Src(N.IceSkating, 1f, loop: true);
        b.SFX_CoinsCount = Src(N.CoinsCount);
        return o;
    }
}
