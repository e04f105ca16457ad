using System.Text.Json;
using System.Text.Json.Serialization;

namespace Formrunner.Testing;

/// <summary>One line of the draw bench: the window's frames (menu and countdown), or a race's busiest stretch with its frame times.</summary>
internal sealed record DrawBenchLine(int Width, int Height, int Frames, double P50Ms, double P99Ms, double EngineShare, double FirstFrameMs)
{
    public double? MenuP50Ms { get; init; }
    public double? CountdownP50Ms { get; init; }
    public int? Level { get; init; }
    public double? StretchS { get; init; }
    public long? Triangles { get; init; }
    public double? DrawCalls { get; init; }
    public long? CountedTriangles { get; init; }
    public double? CpuMs { get; init; }
    public double[]? FrameMs { get; init; }

    public string Json() => JsonSerializer.Serialize(this, DrawBenchJson.Default.DrawBenchLine);
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.SnakeCaseLower,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(DrawBenchLine))]
internal sealed partial class DrawBenchJson : JsonSerializerContext;
