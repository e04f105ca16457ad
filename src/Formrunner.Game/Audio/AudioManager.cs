/*
 * Gives game code one call per cue and copes with sources that are not filled in. OnCreate has to
 * run first, because it sets the static Instance through which the board is reached. From there a
 * cue takes one of two paths: Play starts a source with its own clip, while PlayRandom layers a
 * clip drawn from a list on a source. Human and animal voices are tied together, since starting
 * one side quiets the other, so their two methods work on both SFX_Human and SFX_Animals.
 */
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>The sound board: every sound cue of the game, on one board that survives scene reloads.</summary>
public sealed class AudioManager : Component
{
    // Empty until the first board is created.
    public static AudioManager Instance = null!;
    /// <summary>
    /// Sources and lists are filled in from outside this class. The null! only quiets the compiler,
    /// so a source can still be null when its cue is asked for, and the play methods test for that.
    /// </summary>
    public AudioSource Bg_Music = null!;
    public AudioSource Bg_Ambient = null!;
    public AudioSource SFX_Countdown = null!;
    public AudioSource SFX_Countdown_Go = null!;
    public AudioSource SFX_Countdown_Iiiiihya = null!;
    public AudioSource SFX_DrumsRoll = null!;
    public AudioSource SFX_Click = null!;
    /// <summary>
    /// Drawn from by both SFX_Morph and SFX_MorphEnemy, so a clip added here can be heard from
    /// either source.
    /// </summary>
    public List<AudioClip> Morph_clips = new();
    public AudioSource SFX_Morph = null!;
    public AudioSource SFX_MorphEnemy = null!;
    public List<AudioClip> Human_clips = new();
    public AudioSource SFX_Human = null!;
    /// <summary>
    /// Indexed by the number given to Play_SFX_Animal. Both loops over it start at 1, so the first
    /// voice belongs in slot 1.
    /// </summary>
    public List<AudioSource> SFX_Animals = new();
    public AudioSource SFX_Coins = null!;
    public AudioSource SFX_CoinsEnemy = null!;
    public AudioSource SFX_CrownSwish = null!;
    public AudioSource SFX_Reset = null!;
    public AudioSource SFX_ResetEnemy = null!;
    public List<AudioClip> Pops_clips = new();
    public AudioSource SFX_Pops = null!;
    public List<AudioClip> Water_clips = new();
    public AudioSource SFX_Water = null!;
    public AudioSource SFX_Win = null!;
    public AudioSource SFX_Cheering = null!;
    public AudioSource SFX_Defeat = null!;
    public AudioSource Music_Win = null!;
    public AudioSource Music_Defeat = null!;
    public List<AudioClip> Rocks_clips = new();
    public AudioSource SFX_Rocks = null!;
    public AudioSource SFX_RocksEnemy = null!;
    public AudioSource SFX_LeverPull = null!;
    public AudioSource SFX_GateOpening = null!;
    public AudioSource SFX_WaterSpray = null!;
    public AudioSource SFX_WaterSprayEnemy = null!;
    public AudioSource SFX_IceSkating = null!;
    public AudioSource SFX_CoinsCount = null!;

    protected override void OnCreate()
    {
        // The static field can outlive the board it points to, so Exists is tested as well as null
        // and a new board may then take over. While the first board lives, a second one destroys
        // its own Owner and leaves Instance alone.
        if (Instance == null || !Instance.Exists)
        {
            Instance = this;
            World.KeepAcrossLoads(Owner);
        }
        else World.DestroyNow(Owner);
    }

    /// <summary>Plays a random clip of the list once, layered on the source; a gap plays nothing.</summary>
    private void PlayRandom(List<AudioClip>? clips, AudioSource? source)
    {
        if (clips == null || clips.Count == 0 || source == null) return;
        // The number indexes the list directly, so it has to stay below Count: 0, 1 or 2 for three
        // clips.
        int r = World.Random.Range(0, clips.Count);
        source.PlayOneShot(clips[r]);
    }

    private static void Play(AudioSource? s) => s?.Play();

    public void Play_SFX_Countdown() => Play(SFX_Countdown);
    /// <summary>
    /// The background music starts with this cue, even when the go sound itself has no source.
    /// </summary>
    public void Play_SFX_Countdown_Go() { Play(SFX_Countdown_Go); Play(Bg_Music); }
    public void Play_SFX_Countdown_Iiihya() => Play(SFX_Countdown_Iiiiihya);
    public void Play_SFX_DrumsRoll() => Play(SFX_DrumsRoll);
    public void Play_SFX_Click() => Play(SFX_Click);
    public void Play_SFX_Morph() => PlayRandom(Morph_clips, SFX_Morph);
    public void Play_SFX_MorphEnemy() => PlayRandom(Morph_clips, SFX_MorphEnemy);

    public void Play_SFX_Human()
    {
        // Tested here as well as in PlayRandom, so that when no human clip can play, the animal
        // voices are left running instead of being paused for nothing.
        if (Human_clips == null || Human_clips.Count == 0 || SFX_Human == null) return;
        PlayRandom(Human_clips, SFX_Human);
        if (SFX_Animals == null) return;
        for (int i = 1; i < SFX_Animals.Count; i++)
        {
            var voice = SFX_Animals[i];
            if (voice == null) return;
            if (voice.IsPlaying) voice.Pause();
        }
    }

    /// <summary>
    /// Starts the voice at pos and pauses the others that are playing. With 13 entries and pos 3,
    /// voice 3 plays, 1, 2 and 4 to 12 are paused if playing, and the human source stops. A pos of
    /// 0 or past the end starts nothing but still quiets the rest.
    /// </summary>
    public void Play_SFX_Animal(int pos)
    {
        if (SFX_Animals == null) return;
        for (int i = 1; i < SFX_Animals.Count; i++)
        {
            var voice = SFX_Animals[i];
            // A null entry ends the whole method, so later voices and the human source stay as
            // they are.
            if (voice == null) return;
            if (i == pos) voice.Play();
            else if (voice.IsPlaying) voice.Pause();
        }
        if (SFX_Human != null && SFX_Human.IsPlaying) SFX_Human.Stop();
    }

    public void Play_SFX_Coins() => Play(SFX_Coins);
    public void Play_SFX_CoinsEnemy() => Play(SFX_CoinsEnemy);
    public void Play_SFX_CrownSwish() => Play(SFX_CrownSwish);
    public void Play_SFX_Reset() => Play(SFX_Reset);
    public void Play_SFX_ResetEnemy() => Play(SFX_ResetEnemy);
    public void Play_SFX_Pops() => PlayRandom(Pops_clips, SFX_Pops);
    public void Play_SFX_Water() => PlayRandom(Water_clips, SFX_Water);
    /// <summary>
    /// Stops the background music only; the win and defeat music play on sources of their own.
    /// </summary>
    public void StopMusic() => Bg_Music?.Stop();
    /// <summary>
    /// Cheering depends on the win sound: without SFX_Win neither is played.
    /// </summary>
    public void Play_SFX_Win() { if (SFX_Win == null) return; SFX_Win.Play(); Play(SFX_Cheering); }
    public void Play_SFX_Defeat() => Play(SFX_Defeat);
    public void Play_Music_Win() => Play(Music_Win);
    public void Play_Music_Defeat() => Play(Music_Defeat);
    public void Play_SFX_Rocks() => PlayRandom(Rocks_clips, SFX_Rocks);
    public void Play_SFX_RocksEnemy() => PlayRandom(Rocks_clips, SFX_RocksEnemy);
    public void Play_SFX_LeverPull() => Play(SFX_LeverPull);
    public void Play_SFX_GateOpening() => Play(SFX_GateOpening);
    public void Play_SFX_WaterSpray() => Play(SFX_WaterSpray);
    public void Play_SFX_WaterSprayEnemy() => Play(SFX_WaterSprayEnemy);
    public void Play_SFX_IceSkating() => Play(SFX_IceSkating);
    public void Play_SFX_CoinsCount() => Play(SFX_CoinsCount);
}
