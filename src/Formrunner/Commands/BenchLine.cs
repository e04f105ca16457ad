/*
 * Turns a finished BenchReport into the single JSON object that the report's Json method prints.
 * Of looks up each figure by key and copies it into a property, rounding it and turning non-finite
 * numbers into null on the way. The keys for single levels have no properties of their own:
 * PerLevel adds them to the serializer's type information, with getters that read the two by-level
 * arrays when an object is written. Options attaches PerLevel to the generated resolver, and Info
 * is the resulting type information, which callers must pass to the serializer for those keys to
 * appear.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Formrunner.Game.Content.Levels;

namespace Formrunner.Commands;

/// <summary>
/// `bench --json`: every figure by its key (null: not measured), each level's own numbers, then
/// the limits, the figures outside them and the notes.
/// </summary>
internal sealed record BenchLine
{
    /// <summary>
    /// The naming policy makes the JSON names from these, so RaceSpeedX is written as race_speed_x,
    /// and renaming a property changes the output. A null is written as null rather than left out.
    /// </summary>
    public double? RaceSpeedX { get; init; }
    public double? StepUs { get; init; }
    public double? FrameUs { get; init; }
    public double? AllocBytesPerFrame { get; init; }
    public double? GcCountRace { get; init; }
    public double? RaceFrameP50Ms { get; init; }
    public double? RaceFrameP99Ms { get; init; }
    public double? Fps { get; init; }
    public double? RaceTriangles { get; init; }
    public double? RaceDrawCalls { get; init; }
    public double? EngineShare { get; init; }
    public double? MenuFrameP50Ms { get; init; }
    public double? CountdownFrameP50Ms { get; init; }
    public double? FirstFrameMs { get; init; }
    public double? FirstFrameColdMs { get; init; }
    /// <summary>
    /// The snake-case policy puts no underscore in front of a digit, so Ms1080 would come out as
    /// ms1080; the names with such a number are therefore spelled out.
    /// </summary>
    [JsonPropertyName("race_frame_p50_ms_1080")] public double? RaceFrameP50Ms1080 { get; init; }
    [JsonPropertyName("race_frame_p99_ms_1080")] public double? RaceFrameP99Ms1080 { get; init; }
    [JsonPropertyName("race_triangles_1080")] public double? RaceTriangles1080 { get; init; }
    [JsonPropertyName("race_draw_calls_1080")] public double? RaceDrawCalls1080 { get; init; }
    [JsonPropertyName("engine_share_1080")] public double? EngineShare1080 { get; init; }
    [JsonPropertyName("menu_frame_p50_ms_1080")] public double? MenuFrameP50Ms1080 { get; init; }
    [JsonPropertyName("countdown_frame_p50_ms_1080")] public double? CountdownFrameP50Ms1080 { get; init; }
    public double? ReloadMs { get; init; }
    /// <summary>
    /// Spelled out for the same reason: the policy would give mem_after1_mb.
    /// </summary>
    [JsonPropertyName("mem_after_1_mb")] public double? MemAfter1Mb { get; init; }
    [JsonPropertyName("mem_after_500_mb")] public double? MemAfter500Mb { get; init; }

    // Written where ReloadMaxMs stands, one key a level (see PerLevel).
    [JsonIgnore] public LevelDrawing?[][] DrawnByLevel { get; init; } = [];
    /// <summary>
    /// Indexed by level number, so slot 0 is unused; the same holds for the inner arrays of
    /// DrawnByLevel, whose outer index is the drawing size.
    /// </summary>
    [JsonIgnore] public double?[] SpeedByLevel { get; init; } = [];

    /// <summary>
    /// PerLevel finds this property by its JSON name, reload_max_ms. If it is renamed without
    /// changing PerLevel, the Single call there throws while Info is being built.
    /// </summary>
    public double? ReloadMaxMs { get; init; }
    public IReadOnlyDictionary<string, string> Limits { get; init; } = new Dictionary<string, string>();
    /// <summary>
    /// Holds only figures measured and found outside their limit; one without a value has no
    /// verdict and is not listed.
    /// </summary>
    public IReadOnlyList<string> Failed { get; init; } = [];
    public IReadOnlyDictionary<string, string> Notes { get; init; } = new Dictionary<string, string>();

    /// <summary>
    /// The report must contain a figure for each key asked for here, even when nothing was
    /// measured. A drawn level's median cannot be null in LevelDrawing, so a non-finite one becomes
    /// 0, while its triangles become null.
    /// </summary>
    public static BenchLine Of(BenchReport r)
    {
        // Tells two cases apart: a missing figure throws, naming the key, while a figure with a
        // null value passes through as null.
        double? V(string key) => Number((r[key] ?? throw new KeyNotFoundException("bench: no figure " + key)).Value);
        return new BenchLine
        {
            RaceSpeedX = V("race_speed_x"),
            StepUs = V("step_us"),
            FrameUs = V("frame_us"),
            AllocBytesPerFrame = V("alloc_bytes_per_frame"),
            GcCountRace = V("gc_count_race"),
            RaceFrameP50Ms = V("race_frame_p50_ms"),
            RaceFrameP99Ms = V("race_frame_p99_ms"),
            Fps = V("fps"),
            RaceTriangles = V("race_triangles"),
            RaceDrawCalls = V("race_draw_calls"),
            EngineShare = V("engine_share"),
            MenuFrameP50Ms = V("menu_frame_p50_ms"),
            CountdownFrameP50Ms = V("countdown_frame_p50_ms"),
            FirstFrameMs = V("first_frame_ms"),
            FirstFrameColdMs = V("first_frame_cold_ms"),
            RaceFrameP50Ms1080 = V("race_frame_p50_ms_1080"),
            RaceFrameP99Ms1080 = V("race_frame_p99_ms_1080"),
            RaceTriangles1080 = V("race_triangles_1080"),
            RaceDrawCalls1080 = V("race_draw_calls_1080"),
            EngineShare1080 = V("engine_share_1080"),
            MenuFrameP50Ms1080 = V("menu_frame_p50_ms_1080"),
            CountdownFrameP50Ms1080 = V("countdown_frame_p50_ms_1080"),
            ReloadMs = V("reload_ms"),
            MemAfter1Mb = V("mem_after_1_mb"),
            MemAfter500Mb = V("mem_after_500_mb"),
            DrawnByLevel = [.. r.DrawnByLevel.Select(size => size.Select(d => d is { } x ? new LevelDrawing(Number(x.P50Ms) ?? 0, Number(x.Triangles)) : (LevelDrawing?)null).ToArray())],
            SpeedByLevel = [.. r.SpeedByLevel.Select(Number)],
            ReloadMaxMs = Number(r.ReloadMaxMs),
            Limits = Ordered(r.Figures.Where(f => f.Limit.Kind != LimitKind.None).Select(f => (f.Key, f.Limit.ToString()))),
            Failed = [.. r.Failed.Select(f => f.Key)],
            Notes = Ordered(r.Figures.Where(f => f.Note != null).Select(f => (f.Key, f.Note!))),
        };
    }

    /// <summary>Four decimals are plenty; what is not a number reads as not measured.</summary>
    private static double? Number(double? v) => v is { } x && double.IsFinite(x) ? Math.Round(x, 4) : null;

    /// <summary>
    /// Keeps the pairs in the order the report lists its figures. Add throws on a repeated key, so
    /// figure keys must be unique among those with a limit, and among those with a note.
    /// </summary>
    private static OrderedDictionary<string, string> Ordered(IEnumerable<(string Key, string Value)> pairs)
    {
        var d = new OrderedDictionary<string, string>();
        foreach (var (k, v) in pairs) d.Add(k, v);
        return d;
    }

    /// <summary>
    /// The levels' keys, in front of reload_max_ms: at each drawing size each drawn level's median
    /// frame and triangles, then every level's speed (null where it was not raced).
    /// </summary>
    private static void PerLevel(JsonTypeInfo t)
    {
        // The modifier is called for other types the resolver describes too, such as the property
        // types; those stay as generated.
        if (t.Type != typeof(BenchLine)) return;
        var keys = new List<JsonPropertyInfo>();
        // Without a written test the key appears even when its value is null; with one, the key is
        // left out whenever the test says no.
        JsonPropertyInfo Key(string name, Func<BenchLine, double?> get, Func<BenchLine, bool>? written = null)
        {
            // This only creates the property; it takes effect once inserted into t.Properties at
            // the end.
            var p = t.CreateJsonPropertyInfo(typeof(double?), name);
            p.Get = o => get((BenchLine)o);
            if (written != null) p.ShouldSerialize = (o, _) => written((BenchLine)o);
            return p;
        }
        for (int i = 0; i < BenchCommand.DrawSizes.Length; i++)
        {
            // The getters run later, during serialization, and a for loop's variable is shared by
            // all its rounds. Without the copies of i and n they would see the final values and
            // index past the arrays.
            int size = i;
            string suffix = BenchCommand.SizeSuffix(i);
            for (int n = 1; n <= LevelLibrary.Count; n++)
            {
                int level = n;
                // For level 3 this starts "_level_3", followed by the size's suffix, so the full
                // key starts race_frame_p50_ms_level_3.
                string at = "_level_" + n.ToString(CultureInfo.InvariantCulture) + suffix;
                bool Drawn(BenchLine b) => b.DrawnByLevel[size][level] != null;
                // Both keys depend on the level having been drawn, so a drawn level without a
                // triangle count still writes race_triangles as null.
                keys.Add(Key("race_frame_p50_ms" + at, b => b.DrawnByLevel[size][level]?.P50Ms, Drawn));
                keys.Add(Key("race_triangles" + at, b => b.DrawnByLevel[size][level]?.Triangles, Drawn));
            }
        }
        // Speed is measured without a window, so there is one key per level, outside the loop over
        // sizes.
        for (int n = 1; n <= LevelLibrary.Count; n++)
        {
            int level = n;
            keys.Add(Key("race_speed_x_level_" + n.ToString(CultureInfo.InvariantCulture), b => b.SpeedByLevel[level]));
        }
        // The position is taken once, and adding k keeps the keys in the order they were built:
        // from position 25 they go to 25, 26 and so on, pushing reload_max_ms behind them.
        int before = t.Properties.IndexOf(t.Properties.Single(p => p.Name == "reload_max_ms"));
        for (int k = 0; k < keys.Count; k++) t.Properties.Insert(before + k, keys[k]);
    }

    // Limits read ">= 3000" as written, not with the HTML-safe escapes of the default encoder.
    private static readonly JsonSerializerOptions Options = new(BenchLineJson.Default.Options)
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = BenchLineJson.Default.WithAddedModifier(PerLevel),
    };

    /// <summary>
    /// Static fields are initialized in textual order, so this must stay below Options, which would
    /// otherwise still be null here.
    /// </summary>
    public static readonly JsonTypeInfo<BenchLine> Info = (JsonTypeInfo<BenchLine>)Options.GetTypeInfo(typeof(BenchLine));
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.SnakeCaseLower,
    GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(BenchLine))]
internal sealed partial class BenchLineJson : JsonSerializerContext;
