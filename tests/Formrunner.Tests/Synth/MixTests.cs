using Formrunner.Game;
using Formrunner.Game.Audio.Synth;
using Formrunner.Game.Content;
using Formrunner.Platform;

namespace Formrunner.Tests.Synth;

/// <summary>
/// The cues that sound together, at the sound board's volumes with both sliders up, summed the
/// way the device mixes them: the sum stays under full scale (nothing clips) wherever the loops
/// are when the one-shots land.
/// </summary>
[Collection(OneAtATime.Name)]
public sealed class MixTests : IClassFixture<SynthFixture>
{
    private readonly AudioManager _board;

    public MixTests(SynthFixture fx)
    {
        // Read as built; not added to a world, where the board is one per game.
        _board = SoundBoardBuilder.Build(fx.Library, Roster.Count).Get<AudioManager>()!;
    }

    /// <summary>A layer: a source, the clips it may play (the loudest counts), its start after the cue.</summary>
    private readonly record struct Layer(AudioSource Source, IReadOnlyList<AudioClip> Clips, float At, bool Loop);

    private Layer One(AudioSource s, float at = 0f) => new(s, [s.Clip!], at, false);
    private static Layer Any(AudioSource s, IReadOnlyList<AudioClip> clips, float at = 0f) => new(s, clips, at, false);
    private Layer Bed(AudioSource s) => new(s, [s.Clip!], 0f, true);

    private Layer[] Scene(string name) => name switch
    {
        // The start: the go with the race music, the shout just after, the drum roll's tail.
        "go" => [One(_board.SFX_Countdown_Go), Bed(_board.Bg_Music), Bed(_board.Bg_Ambient), One(_board.SFX_Countdown_Iiiiihya, 0.2f)],
        // A tap: the button's pop, the morph and the new form's voice, the opponent morphing
        // too and a coin, over the music and the ambience; into water with its splash, or on
        // the ice over its bed.
        "morph into water" =>
        [
            .. Tap(), Any(_board.SFX_Water, _board.Water_clips, 0.02f),
        ],
        "morph on ice" =>
        [
            .. Tap(), Bed(_board.SFX_IceSkating),
        ],
        // Breaking through: rocks on both lanes with a morph.
        "break" =>
        [
            Any(_board.SFX_Rocks, _board.Rocks_clips), Any(_board.SFX_RocksEnemy, _board.Rocks_clips, 0.04f),
            Any(_board.SFX_Morph, _board.Morph_clips), Bed(_board.Bg_Music), Bed(_board.Bg_Ambient),
        ],
        // The finish: the stinger and the crowd, the winner's music, the coins counting up.
        "win" =>
        [
            One(_board.SFX_Win), One(_board.SFX_Cheering), Bed(_board.Music_Win), One(_board.SFX_CoinsCount, 0.5f),
            One(_board.SFX_Coins), Bed(_board.Bg_Ambient),
        ],
        "defeat" => [One(_board.SFX_Defeat), Bed(_board.Music_Defeat), Bed(_board.Bg_Ambient)],
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    private Layer[] Tap() =>
    [
        Any(_board.SFX_Pops, _board.Pops_clips), Any(_board.SFX_Morph, _board.Morph_clips),
        One(_board.SFX_Animals.First(a => a.Clip != null)),
        Any(_board.SFX_MorphEnemy, _board.Morph_clips, 0.03f), One(_board.SFX_Coins, 0.05f),
        Bed(_board.Bg_Music), Bed(_board.Bg_Ambient),
    ];

    public static TheoryData<string> Scenes => new() { "go", "morph into water", "morph on ice", "break", "win", "defeat" };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_loudest_layering_stays_under_full_scale(string scene)
    {
        var layers = Scene(scene);
        // Whichever form the tap chose: each animal's voice in turn.
        List<AudioSource?> voices = scene.StartsWith("morph") ? _board.SFX_Animals.Where(a => a.Clip != null).Cast<AudioSource?>().ToList() : [null];
        float worst = 0f;
        string where = "";
        foreach (var voice in voices)
        {
            var set = voice == null ? layers : layers.Select(l => _board.SFX_Animals.Contains(l.Source) ? One(voice) : l).ToArray();
            var (peak, at) = Peak(set);
            if (peak > worst) { worst = peak; where = $"{voice?.Clip?.Name ?? "-"} at loop position {at:0.00} s"; }
        }
        Assert.True(worst < 1f, $"{scene}: peak {worst:0.000} ({where})");
        // Not so timid that the sliders have nothing to do.
        Assert.True(worst > 0.5f, $"{scene}: peak only {worst:0.000}");
    }

    private static (float Peak, float LoopAt) Peak(Layer[] layers)
    {
        const int Rate = AudioClip.SampleRate;
        int length = 0;
        foreach (var l in layers)
            if (!l.Loop) length = Math.Max(length, (int)(l.At * Rate) + l.Clips.Max(c => c.Samples.Length));
        var oneShots = new float[length];
        foreach (var l in layers)
        {
            if (l.Loop) continue;
            var clip = l.Clips.MaxBy(c => c.Samples.Max(MathF.Abs))!;
            float v = Volume(l.Source);
            int start = (int)(l.At * Rate);
            for (int i = 0; i < clip.Samples.Length; i++) oneShots[start + i] += clip.Samples[i] * v;
        }
        float worst = 0f, worstAt = 0f;
        // The loops may be anywhere when the cue lands: every 50 ms of the first two seconds.
        for (int step = 0; step < 40; step++)
        {
            int offset = step * Rate / 20;
            float peak = 0f;
            for (int i = 0; i < oneShots.Length; i++)
            {
                float s = oneShots[i];
                foreach (var l in layers)
                {
                    if (!l.Loop) continue;
                    var smp = l.Clips[0].Samples;
                    s += smp[(offset + i) % smp.Length] * Volume(l.Source);
                }
                peak = MathF.Max(peak, MathF.Abs(s));
            }
            if (peak > worst) { worst = peak; worstAt = offset / (float)Rate; }
        }
        return (worst, worstAt);
    }

    // Both sliders at full: the board's own volume is what is left.
    private static float Volume(AudioSource s) => Math.Clamp(s.Volume, 0f, 1f);
}
