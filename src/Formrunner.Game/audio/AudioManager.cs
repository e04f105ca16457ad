/*
 * Gameplay code reaches the board through the static Instance and either plays a source directly
 * or calls one of the Play methods. Sources are single players of sound, while the clip lists hold
 * several recordings for one kind of cue. Several cues have separate sources for the player and
 * the opponent, so the caller has to pick the side.
 */
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>The sound board: every sound cue of the game, on one board that survives scene reloads.</summary>
public sealed class AudioManager : Component
{
    // Empty until the first board is created.
    public static AudioManager Instance = null!;
    public AudioSource Bg_Music = null!;
    public AudioSource Bg_Ambient = null!;
    public AudioSource SFX_Countdown = null!;
    public AudioSource SFX_Countdown_Go = null!;
    public AudioSource SFX_Countdown_Iiiiihya = null!;
    public AudioSource SFX_DrumsRoll = null!;
    public AudioSource SFX_Click = null!;
    public List<AudioClip> Morph_clips = new();
    public AudioSource SFX_Morph = null!;
    public AudioSource SFX_MorphEnemy = null!;
    public List<AudioClip> Human_clips = new();
    public AudioSource SFX_Human = null!;
    public List<AudioSource> SFX_Animals = new();
    /// <summary>
    /// Played for the player's pickups; the opponent's use the source below, so stopping or
    /// restarting one leaves the other alone.
    /// </summary>
    public AudioSource SFX_Coins = null!;
    public AudioSource SFX_CoinsEnemy = null!;
    public AudioSource SFX_CrownSwish = null!;
    /// <summary>
    /// Sounds when the player passes a reset marker, just before the buttons are dealt again; the
    /// opponent's contact uses SFX_ResetEnemy.
    /// </summary>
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
    /// <summary>
    /// Started and stopped by separate handlers of the gate's opening animation, so its length
    /// follows the animation's events.
    /// </summary>
    public AudioSource SFX_GateOpening = null!;
    /// <summary>
    /// WaterSpraying picks this or the opponent's source by its own Enemy flag, and uses the same
    /// choice to start and to stop the sound.
    /// </summary>
    public AudioSource SFX_WaterSpray = null!;
    public AudioSource SFX_WaterSprayEnemy = null!;
    /// <summary>
    /// One source serves both runners. MovementManager starts it only when it is not already
    /// playing, because the physics step asks on each pass over ice and would otherwise keep
    /// restarting it.
    /// </summary>
    public AudioSource SFX_IceSkating = null!;
    public AudioSource SFX_CoinsCount = null!;

    public void Play_SFX_Countdown() { }
    public void Play_SFX_Countdown_Go() { }
    public void Play_SFX_Countdown_Iiiihya() { }
    public void Play_SFX_DrumsRoll() { }
    public void Play_SFX_Click() { }
    public void Play_SFX_Morph() { }
    public void Play_SFX_MorphEnemy() { }
    public void Play_SFX_Human() { }
    public void Play_SFX_Animal(int pos) { }
    public void Play_SFX_Coins() { }
    public void Play_SFX_CoinsEnemy() { }
    public void Play_SFX_CrownSwish() { }
    public void Play_SFX_Reset() { }
    public void Play_SFX_ResetEnemy() { }
    public void Play_SFX_Pops() { }
    public void Play_SFX_Water() { }
    public void StopMusic() { }
    public void Play_SFX_Win() { }
    public void Play_SFX_Defeat() { }
    public void Play_Music_Win() { }
    public void Play_Music_Defeat() { }
    public void Play_SFX_Rocks() { }
    public void Play_SFX_RocksEnemy() { }
    public void Play_SFX_LeverPull() { }
    public void Play_SFX_GateOpening() { }
    public void Play_SFX_WaterSpray() { }
    public void Play_SFX_WaterSprayEnemy() { }
    public void Play_SFX_IceSkating() { }
    public void Play_SFX_CoinsCount() { }
}
