using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Formrunner.Game.Play;

/// <summary>The race's files and prints: the outcome of `race --json` and the replay.</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.SnakeCaseLower,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(OutcomeJson))]
[JsonSerializable(typeof(ReplayFile))]
internal sealed partial class RaceJson : JsonSerializerContext;

/// <summary>The outcome's printed fields, in their printed order; no broken list for a sound race.</summary>
internal sealed record OutcomeJson(
    int Level,
    int Seed,
    string Bot,
    string Winner,
    [property: JsonConverter(typeof(NullableThousandths)), JsonIgnore(Condition = JsonIgnoreCondition.Never)] double? PlayerFinish,
    [property: JsonConverter(typeof(NullableThousandths)), JsonIgnore(Condition = JsonIgnoreCondition.Never)] double? OpponentFinish,
    int CoinsBefore,
    int CoinsAfter,
    int Pickups,
    IReadOnlyList<MorphRecord> Morphs,
    int LevelAfter,
    string OpponentName,
    int OpponentCountry,
    IReadOnlyList<string>? Broken);

/// <summary>Race times to the thousandth of a second, as people read them: 32.333, 4.2, 20.</summary>
internal sealed class Thousandths : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetDouble();

    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) => WriteTime(writer, value);

    internal static void WriteTime(Utf8JsonWriter writer, double value)
        => writer.WriteRawValue(value.ToString("0.###", CultureInfo.InvariantCulture), skipInputValidation: true);
}

/// <summary><see cref="Thousandths"/>, or null for a time that never came.</summary>
internal sealed class NullableThousandths : JsonConverter<double?>
{
    public override bool HandleNull => true;

    public override double? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        => reader.TokenType == JsonTokenType.Null ? null : reader.GetDouble();

    public override void Write(Utf8JsonWriter writer, double? value, JsonSerializerOptions options)
    {
        if (value is { } v) Thousandths.WriteTime(writer, v);
        else writer.WriteNullValue();
    }
}
