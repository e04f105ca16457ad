using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Formrunner.Game.Content.Levels;

namespace Formrunner.Commands;

public enum LimitKind { None, AtLeast, AtMost, Below }

/// <summary>What a figure is held to.</summary>
public readonly record struct Limit(LimitKind Kind, double Value)
{
    public static readonly Limit None = new(LimitKind.None, 0);
    public static Limit AtLeast(double v) => new(LimitKind.AtLeast, v);
    public static Limit AtMost(double v) => new(LimitKind.AtMost, v);
    public static Limit Below(double v) => new(LimitKind.Below, v);

    public bool Holds(double v) => Kind switch
    {
        LimitKind.AtLeast => v >= Value,
        LimitKind.AtMost => v <= Value,
        LimitKind.Below => v < Value,
        _ => true,
    };

    public override string ToString() => Kind switch
    {
        LimitKind.AtLeast => ">= " + BenchFigure.Format(Value),
        LimitKind.AtMost => "<= " + BenchFigure.Format(Value),
        LimitKind.Below => "< " + BenchFigure.Format(Value),
        _ => "-",
    };
}

/// <summary>One measured figure; a null value was not measured, and <see cref="Note"/> says why.</summary>
public sealed record BenchFigure(string Key, string Label, double? Value, string Unit, Limit Limit, string? Note = null)
{
    /// <summary>True or false against the limit; null when there is no value or no limit.</summary>
    public bool? Passed => Value is { } v && Limit.Kind != LimitKind.None ? Limit.Holds(v) : null;

    public string Mark => Passed switch
    {
        true => "ok",
        false => "FAIL",
        _ => Value == null ? "n/a" : "",
    };

    internal static string Format(double v)
    {
        double a = Math.Abs(v);
        string f = a >= 1000 ? "0" : a >= 100 ? "0.0" : a >= 1 ? "0.00" : a == 0 ? "0" : "0.000";
        return v.ToString(f, CultureInfo.InvariantCulture);
    }
}

/// <summary>One level's race as one drawing child measured it.</summary>
public readonly record struct LevelDrawing(double P50Ms, double? Triangles);

/// <summary>The figures of one bench run, printed as a table or as one JSON object.</summary>
public sealed class BenchReport
{
    public List<BenchFigure> Figures { get; } = new();

    // Each level's own numbers, for the JSON only; index: the level.
    /// <summary>Headless race speed; null where the level was not raced.</summary>
    public double?[] SpeedByLevel { get; } = new double?[LevelLibrary.Count + 1];
    /// <summary>At each drawing size, each level's race; null where it was not drawn.</summary>
    public LevelDrawing?[][] DrawnByLevel { get; } = [.. BenchCommand.DrawSizes.Select(_ => new LevelDrawing?[LevelLibrary.Count + 1])];
    public double ReloadMaxMs { get; set; }

    public BenchFigure? this[string key] => Figures.Find(f => f.Key == key);

    public IEnumerable<BenchFigure> Failed => Figures.Where(f => f.Passed == false);

    public string Table()
    {
        int label = "figure".Length, value = "value".Length, limit = "limit".Length;
        foreach (var f in Figures)
        {
            label = Math.Max(label, f.Label.Length + f.Key.Length + 3);
            value = Math.Max(value, ValueText(f).Length);
            limit = Math.Max(limit, f.Limit.ToString().Length);
        }
        var sb = new StringBuilder();
        void Row(string a, string b, string c, string d, string? note)
        {
            sb.Append(a.PadRight(label)).Append("  ").Append(b.PadLeft(value)).Append("  ").Append(c.PadRight(limit)).Append("  ").Append(d);
            if (!string.IsNullOrEmpty(note)) sb.Append("  (").Append(note).Append(')');
            sb.AppendLine();
        }
        Row("figure", "value", "limit", "", null);
        foreach (var f in Figures) Row($"{f.Label} [{f.Key}]", ValueText(f), f.Limit.ToString(), f.Mark, f.Note);
        int failed = Failed.Count();
        sb.AppendLine(failed == 0 ? "every measured figure within its limit" : $"{failed} figure(s) outside their limits: {string.Join(", ", Failed.Select(f => f.Key))}");
        return sb.ToString();
    }

    private static string ValueText(BenchFigure f) => f.Value is { } v ? BenchFigure.Format(v) + (f.Unit.Length > 0 ? " " + f.Unit : "") : "unavailable";

    /// <summary>The report as `bench --json` prints it, on one line.</summary>
    public string Json() => JsonSerializer.Serialize(BenchLine.Of(this), BenchLine.Info);
}

/// <summary>What the bench asks one drawing child for: a window size, and a level's race (0: the menu and the countdown), from a fresh cache folder or not.</summary>
public readonly record struct DrawRequest(int Width, int Height, int Level = 0, bool Cold = false);

/// <summary>
/// What a drawing child reports, as one JSON line: for the menu and countdown, their medians apart;
/// for a level's race, its triangles and draw calls per frame and every frame's time (pooled over the levels).
/// </summary>
public sealed record DrawFigures(int Width, int Height, int Frames, double P50Ms, double P99Ms, double EngineShare, double FirstFrameMs)
{
    public double? MenuP50Ms { get; init; }
    public double? CountdownP50Ms { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public int Level { get; init; }
    /// <summary>Race time at which the measured stretch begins.</summary>
    public double? StretchS { get; init; }
    public double? Triangles { get; init; }
    public double? DrawCalls { get; init; }
    /// <summary>Triangles the stretch's search counted at its busiest frame.</summary>
    public double? CountedTriangles { get; init; }
    /// <summary>Processor time per frame, every thread.</summary>
    public double? CpuMs { get; init; }
    public IReadOnlyList<double>? FrameMs { get; init; }

    /// <summary>The line the child prints.</summary>
    public string Json() => JsonSerializer.Serialize(this, BenchJson.Default.DrawFigures);

    /// <summary>
    /// Reads the child's output: the last line that is a JSON object with every figure. Null,
    /// with the reason, when there is none or it lacks a figure.
    /// </summary>
    public static DrawFigures? Parse(string output, out string? error)
    {
        error = null;
        string? line = null;
        foreach (var raw in output.Split('\n'))
        {
            var l = raw.Trim();
            if (l.StartsWith('{') && l.EndsWith('}')) line = l;
        }
        if (line == null)
        {
            error = "no JSON line in its output";
            return null;
        }
        try
        {
            var f = JsonSerializer.Deserialize(line, BenchJson.Default.DrawFigures) ?? throw new FormatException("the line is null");
            f.Check();
            return f;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            error = "its JSON line does not read: " + e.Message;
            return null;
        }
    }

    // A figure that is there must be a sane number; the reader already refused what is not a number.
    private void Check()
    {
        Sane("width", Width);
        Sane("height", Height);
        Sane("frames", Frames);
        Sane("p50_ms", P50Ms);
        Sane("p99_ms", P99Ms);
        Sane("engine_share", EngineShare);
        Sane("first_frame_ms", FirstFrameMs);
        Sane("menu_p50_ms", MenuP50Ms);
        Sane("countdown_p50_ms", CountdownP50Ms);
        Sane("level", Level);
        Sane("stretch_s", StretchS);
        Sane("triangles", Triangles);
        Sane("draw_calls", DrawCalls);
        Sane("counted_triangles", CountedTriangles);
        Sane("cpu_ms", CpuMs);
        if (FrameMs != null) foreach (var x in FrameMs) Sane("frame_ms", x);
        if (EngineShare > 1) throw new FormatException("\"engine_share\" is above 1");
        if (Level > 0 && (FrameMs == null || FrameMs.Count == 0)) throw new FormatException("a race's line has no \"frame_ms\"");
    }

    private static void Sane(string name, double? v)
    {
        if (v is { } x && (!double.IsFinite(x) || x < 0)) throw new FormatException($"\"{name}\" is {x.ToString(CultureInfo.InvariantCulture)}");
    }
}

/// <summary>The drawing child's line, written and read alike.</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.SnakeCaseLower,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    RespectRequiredConstructorParameters = true)]
[JsonSerializable(typeof(DrawFigures))]
internal sealed partial class BenchJson : JsonSerializerContext;
