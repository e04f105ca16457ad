using System.Globalization;
using System.Text;
using System.Text.Json;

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

/// <summary>The figures of one bench run, printed as a table or as one JSON object.</summary>
public sealed class BenchReport
{
    public List<BenchFigure> Figures { get; } = new();
    /// <summary>Extra numbers for the JSON only (per-level speeds and the like).</summary>
    public List<(string Key, double? Value)> Extras { get; } = new();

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

    public string Json()
    {
        using var stream = new MemoryStream();
        // Limits read ">= 1000" as written, not with the HTML-safe escapes of the default writer.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var f in Figures) Number(w, f.Key, f.Value);
            foreach (var (key, v) in Extras) Number(w, key, v);
            w.WriteStartObject("limits");
            foreach (var f in Figures) if (f.Limit.Kind != LimitKind.None) w.WriteString(f.Key, f.Limit.ToString());
            w.WriteEndObject();
            w.WriteStartArray("failed");
            foreach (var f in Failed) w.WriteStringValue(f.Key);
            w.WriteEndArray();
            w.WriteStartObject("notes");
            foreach (var f in Figures) if (f.Note != null) w.WriteString(f.Key, f.Note);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void Number(Utf8JsonWriter w, string key, double? v)
    {
        if (v is { } x && double.IsFinite(x)) w.WriteNumber(key, Math.Round(x, 4));
        else w.WriteNull(key);
    }
}

/// <summary>What the bench asks one drawing child for: a window size, and a level's race (0: the menu and the countdown), from a fresh cache folder or not.</summary>
public readonly record struct DrawRequest(int Width, int Height, int Level = 0, bool Cold = false);

/// <summary>
/// What a drawing child reports: for the menu and countdown, their medians apart; for a level's
/// race, its triangles and draw calls per frame and every frame's time (pooled over the levels).
/// </summary>
public sealed record DrawFigures(int Width, int Height, int Frames, double P50Ms, double P99Ms, double EngineShare, double FirstFrameMs)
{
    public int Level { get; init; }
    public double? Triangles { get; init; }
    public double? DrawCalls { get; init; }
    public double? MenuP50Ms { get; init; }
    public double? CountdownP50Ms { get; init; }
    public IReadOnlyList<double>? FrameMs { get; init; }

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
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            double N(string name) => Number(r, name) ?? throw new FormatException($"no number \"{name}\"");
            var f = new DrawFigures((int)N("width"), (int)N("height"), (int)N("frames"), N("p50_ms"), N("p99_ms"), N("engine_share"), N("first_frame_ms"))
            {
                Level = (int)(Number(r, "level") ?? 0),
                Triangles = Number(r, "triangles"),
                DrawCalls = Number(r, "draw_calls"),
                MenuP50Ms = Number(r, "menu_p50_ms"),
                CountdownP50Ms = Number(r, "countdown_p50_ms"),
                FrameMs = Times(r, "frame_ms"),
            };
            if (f.EngineShare > 1) throw new FormatException("\"engine_share\" is above 1");
            if (f.Level > 0 && (f.FrameMs == null || f.FrameMs.Count == 0)) throw new FormatException("a race's line has no \"frame_ms\"");
            return f;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            error = "its JSON line does not read: " + e.Message;
            return null;
        }
    }

    // An optional figure: null when absent, an error when it is there but not a sane number.
    private static double? Number(JsonElement r, string name)
    {
        if (!r.TryGetProperty(name, out var e)) return null;
        if (e.ValueKind != JsonValueKind.Number) throw new FormatException($"\"{name}\" is not a number");
        double v = e.GetDouble();
        if (!double.IsFinite(v) || v < 0) throw new FormatException($"\"{name}\" is {v.ToString(CultureInfo.InvariantCulture)}");
        return v;
    }

    private static double[]? Times(JsonElement r, string name)
    {
        if (!r.TryGetProperty(name, out var e)) return null;
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException($"\"{name}\" is not a list");
        var list = new double[e.GetArrayLength()];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !double.IsFinite(x.GetDouble()) || x.GetDouble() < 0)
                throw new FormatException($"\"{name}\" holds {x.GetRawText()}");
            list[i++] = x.GetDouble();
        }
        return list;
    }
}
