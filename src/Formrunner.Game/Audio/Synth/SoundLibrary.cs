using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Formrunner.Platform;

namespace Formrunner.Game.Audio.Synth;

/// <summary>How a clip is levelled once rendered.</summary>
/// <remarks>
/// The mix is baked into the clips so every source can sit at volume 1:
/// <list type="bullet">
/// <item>Effects and voices (one-shots): peak -1 dBFS (0.89); they are short, so they read above the music.</item>
/// <item>Music loops: RMS -14 dBFS, peaks softly limited below -1 dBFS.</item>
/// <item>Sound beds that run under play (spray, ice, fire): RMS -20 dBFS.</item>
/// <item>Ambience: RMS -28 dBFS, a backdrop well under everything.</item>
/// </list>
/// One-shots get a 1 ms fade in and a 10 ms fade out so they neither start nor stop with a click;
/// loops get no fades, they are built to join.
/// </remarks>
internal enum Level { OneShot, Music, Bed, Ambience }

/// <summary>A clip's recipe; <paramref name="Later"/> is its length in samples when it may be rendered after start-up (0: never).</summary>
internal readonly record struct Recipe(string Name, Func<float[]> Render, Level Level, int Later = 0);

/// <summary>Every clip of the game, made by our own synthesizer at start-up. The same bytes every run:
/// each clip comes from its own seeded generators, so building them in parallel changes nothing.</summary>
public sealed class SoundLibrary
{
    internal static readonly Recipe[] Recipes =
    [
        // The music first: it is the longest work, so the parallel build starts on it at once.
        new(ClipNames.MusicRace, Music.Race, Level.Music, Music.RaceLength),
        new(ClipNames.MusicWin, Music.Win, Level.Music, Music.WinLength),
        new(ClipNames.MusicDefeat, Music.Defeat, Level.Music, Music.DefeatLength),
        new(ClipNames.Ambience, Beds.Ambience, Level.Ambience, Beds.AmbienceLength),
        new(ClipNames.FireBurning, Beds.FireBurning, Level.Bed),
        new(ClipNames.WaterSpray, () => Beds.WaterSpray(false), Level.Bed),
        new(ClipNames.WaterSprayEnemy, () => Beds.WaterSpray(true), Level.Bed),
        new(ClipNames.IceSkating, Beds.IceSkating, Level.Bed),
        new(ClipNames.Cheering, SfxWorld.Cheering, Level.OneShot, SfxWorld.CheeringLength),

        new(ClipNames.CountdownTick, SfxCues.CountdownTick, Level.OneShot),
        new(ClipNames.CountdownGo, SfxCues.CountdownGo, Level.OneShot),
        new(ClipNames.Shout, SfxVoices.Shout, Level.OneShot),
        new(ClipNames.DrumRoll, SfxCues.DrumRoll, Level.OneShot),
        new(ClipNames.Click, SfxCues.Click, Level.OneShot),

        new(ClipNames.Morph1, () => SfxCues.Morph(1), Level.OneShot),
        new(ClipNames.Morph2, () => SfxCues.Morph(2), Level.OneShot),
        new(ClipNames.Morph3, () => SfxCues.Morph(3), Level.OneShot),
        new(ClipNames.Human1, () => SfxVoices.Human(1), Level.OneShot),
        new(ClipNames.Human2, () => SfxVoices.Human(2), Level.OneShot),
        new(ClipNames.Human3, () => SfxVoices.Human(3), Level.OneShot),
        new(ClipNames.Monkey, SfxVoices.Monkey, Level.OneShot),
        new(ClipNames.Gecko, SfxVoices.Gecko, Level.OneShot),
        new(ClipNames.Eagle, SfxVoices.Eagle, Level.OneShot),
        new(ClipNames.Bat, SfxVoices.Bat, Level.OneShot),
        new(ClipNames.Rhino, SfxVoices.Rhino, Level.OneShot),
        new(ClipNames.Penguin, SfxVoices.Penguin, Level.OneShot),
        new(ClipNames.Dolphin, SfxVoices.Dolphin, Level.OneShot),
        new(ClipNames.Cheetah, SfxVoices.Cheetah, Level.OneShot),
        new(ClipNames.Mouse, SfxVoices.Mouse, Level.OneShot),
        new(ClipNames.Frog, SfxVoices.Frog, Level.OneShot),
        new(ClipNames.Elephant, SfxVoices.Elephant, Level.OneShot),
        new(ClipNames.Gorilla, SfxVoices.Gorilla, Level.OneShot),

        new(ClipNames.Coins, () => SfxCues.Coins(0), Level.OneShot),
        new(ClipNames.CoinsEnemy, () => SfxCues.Coins(-3), Level.OneShot),
        new(ClipNames.CrownSwish, SfxCues.CrownSwish, Level.OneShot),
        new(ClipNames.Reset, () => SfxCues.Reset(84), Level.OneShot),
        new(ClipNames.ResetEnemy, () => SfxCues.Reset(79), Level.OneShot),
        new(ClipNames.Pop1, () => SfxCues.Pop(520), Level.OneShot),
        new(ClipNames.Pop2, () => SfxCues.Pop(760), Level.OneShot),
        new(ClipNames.Pop3, () => SfxCues.Pop(1100), Level.OneShot),
        new(ClipNames.Splash1, () => SfxWorld.Splash(1), Level.OneShot),
        new(ClipNames.Splash2, () => SfxWorld.Splash(2), Level.OneShot),
        new(ClipNames.Splash3, () => SfxWorld.Splash(3), Level.OneShot),
        new(ClipNames.Rocks1, () => SfxWorld.Rocks(1), Level.OneShot),
        new(ClipNames.Rocks2, () => SfxWorld.Rocks(2), Level.OneShot),
        new(ClipNames.Rocks3, () => SfxWorld.Rocks(3), Level.OneShot),
        new(ClipNames.Lever, SfxCues.Lever, Level.OneShot),
        new(ClipNames.GateCreak, SfxWorld.GateCreak, Level.OneShot),

        new(ClipNames.WinStinger, SfxWorld.WinStinger, Level.OneShot, SfxWorld.WinStingerLength),
        new(ClipNames.DefeatStinger, SfxWorld.DefeatStinger, Level.OneShot),
        new(ClipNames.CoinsCount, SfxWorld.CoinsCount, Level.OneShot),
    ];

    public const float PeakCeiling = 0.89f;          // -1 dBFS
    public const float MusicRmsDb = -14f;
    public const float BedRmsDb = -20f;
    public const float AmbienceRmsDb = -28f;

    static readonly Lazy<SoundLibrary> SharedLibrary = new(() => Build(laterAllowed: s_later), LazyThreadSafetyMode.ExecutionAndPublication);
    static volatile bool s_later;

    /// <summary>
    /// Asks that the shared library, when it is built, leave its long clips (music, ambience, the finish's cheers) to be
    /// rendered later: their lengths are there at once, their samples come from <see cref="PrepareLater"/>
    /// or on first read. The window asks for this so that its first frame need not wait for them.
    /// </summary>
    public static void RenderLongClipsLater() => s_later = true;

    readonly Dictionary<string, AudioClip> _byName;

    SoundLibrary(AudioClip[] clips, TimeSpan buildTime)
    {
        Clips = clips;
        BuildTime = buildTime;
        _byName = new Dictionary<string, AudioClip>(clips.Length, StringComparer.Ordinal);
        foreach (var c in clips) _byName.Add(c.Name, c);
    }

    /// <summary>The library of the process, built on first use; the sound board survives reloads, so one is enough.</summary>
    public static SoundLibrary Shared => SharedLibrary.Value;

    /// <summary>All clips, in the order of <see cref="Names"/>.</summary>
    public IReadOnlyList<AudioClip> Clips { get; }

    /// <summary>Wall time the build took.</summary>
    public TimeSpan BuildTime { get; }

    public AudioClip this[string name] => _byName.TryGetValue(name, out var c)
        ? c : throw new KeyNotFoundException($"no clip named '{name}'");

    public bool TryGet(string name, [MaybeNullWhen(false)] out AudioClip clip) => _byName.TryGetValue(name, out clip);

    /// <summary>The clips of a name list, in order (for the board's clip lists).</summary>
    public AudioClip[] List(IReadOnlyList<string> names)
    {
        var a = new AudioClip[names.Count];
        for (int i = 0; i < a.Length; i++) a[i] = this[names[i]];
        return a;
    }

    /// <summary>The voice of animal form <paramref name="animalIndex"/>; none for the human form (0) or an unknown index.</summary>
    public AudioClip? AnimalVoice(int animalIndex)
    {
        if (animalIndex < 0 || animalIndex >= ClipNames.AnimalVoices.Count) return null;
        var name = ClipNames.AnimalVoices[animalIndex];
        return name is null ? null : this[name];
    }

    /// <summary>Every clip name, in build order.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.ConvertAll(Recipes, r => r.Name);

    /// <summary>
    /// Renders every clip. <paramref name="parallel"/> spreads them over the cores; the result is identical either way.
    /// With <paramref name="laterAllowed"/> the long clips are only promised (see <see cref="RenderLongClipsLater"/>).
    /// </summary>
    public static SoundLibrary Build(bool parallel = true, bool laterAllowed = false)
    {
        var sw = Stopwatch.StartNew();
        var clips = new AudioClip[Recipes.Length];
        var now = new List<int>(Recipes.Length);
        for (int i = 0; i < Recipes.Length; i++)
        {
            var r = Recipes[i];
            if (laterAllowed && r.Later > 0) clips[i] = new AudioClip(r.Name, r.Later, () => Render(r));
            else now.Add(i);
        }
        if (parallel)
        {
            // One recipe at a time to whichever thread is free: Parallel.For's ranges would hand
            // the long music clips at the front to one thread in a row.
            var order = Partitioner.Create(now, EnumerablePartitionerOptions.NoBuffering);
            Parallel.ForEach(order, i => clips[i] = Make(Recipes[i]));
        }
        else
            foreach (int i in now) clips[i] = Make(Recipes[i]);
        return new SoundLibrary(clips, sw.Elapsed);
    }

    /// <summary>True once every clip's samples are there (none left for later).</summary>
    public bool AllReady
    {
        get
        {
            foreach (var c in Clips) if (!c.Ready) return false;
            return true;
        }
    }

    /// <summary>Renders what the shared library left for later, if it has been built; returns when all is there.</summary>
    public static void PrepareSharedLater()
    {
        if (SharedLibrary.IsValueCreated) SharedLibrary.Value.PrepareLater();
    }

    /// <summary>Renders the clips left for later, over the cores; returns when all are there.</summary>
    public void PrepareLater()
    {
        var left = new List<AudioClip>();
        foreach (var c in Clips) if (!c.Ready) left.Add(c);
        if (left.Count == 0) return;
        var order = Partitioner.Create(left, EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(order, c => c.Prepare());
    }

    internal static AudioClip Make(in Recipe r) => new(r.Name, Render(r));

    static float[] Render(Recipe r)
    {
        var s = r.Render();
        Master(s, r.Level);
        return s;
    }

    internal static void Master(float[] s, Level level)
    {
        for (int i = 0; i < s.Length; i++)
            if (!float.IsFinite(s[i])) throw new InvalidOperationException("synth produced a non-finite sample");
        switch (level)
        {
            case Level.OneShot:
                RemoveDc(s);
                Dsp.FadeEdges(s, 0.001, 0.01);
                Dsp.NormalizePeak(s, PeakCeiling);
                break;
            case Level.Music:
                Loudness(s, MusicRmsDb);
                break;
            case Level.Bed:
                Loudness(s, BedRmsDb);
                break;
            case Level.Ambience:
                Loudness(s, AmbienceRmsDb);
                break;
        }
    }

    /// <summary>Sets the RMS, then bends the rare peaks under the ceiling. Memoryless, so loops stay loops.</summary>
    static void Loudness(float[] s, float rmsDb)
    {
        // Limiting takes a little off the RMS; going round again lands on the target.
        for (int pass = 0; pass < 3; pass++)
        {
            Dsp.NormalizeRms(s, Dsp.DbToGain(rmsDb));
            Dsp.Limit(s, 0.6f, PeakCeiling);
        }
    }

    /// <summary>Subtracts the mean, so a one-shot ends on silence rather than an offset.</summary>
    static void RemoveDc(float[] s)
    {
        double sum = 0;
        for (int i = 0; i < s.Length; i++) sum += s[i];
        float mean = (float)(sum / Math.Max(1, s.Length));
        for (int i = 0; i < s.Length; i++) s[i] -= mean;
    }

    /// <summary>Writes every clip as a 16-bit mono WAV file named after it, for listening and checking.</summary>
    internal void WriteWavFiles(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var c in Clips) WavFile.Write(Path.Combine(folder, c.Name + ".wav"), c.Samples);
    }
}
