/*
 * Checks how level JSON becomes a level object and how bad input is refused. One complete text
 * covers the fields, a table of broken ones pairs each mistake with the field path and message it
 * should give, and one test covers climbing holds. The texts go straight to the parser with a file
 * name that serves the error messages, so no file is read.
 */
using Formrunner.Game.Content;
using Formrunner.Game.Content.Levels;

namespace Formrunner.Tests.Levels;

public class LevelFileTests
{
    /// <summary>
    /// The obstacle kinds the parser accepts here are passed in rather than taken from the game, so
    /// "lavaa" is refused because it is missing from this set.
    /// </summary>
    private static readonly HashSet<string> Kinds = new() { "run", "climb", "water", "reset", "gate" };

    /// <summary>
    /// The cues use form 0, which is allowed there, while the table below expects 0 to be refused
    /// among the animals.
    /// </summary>
    private const string Good = """
        {
          "number": 2, "name": "Up and over", "theme": "snow", "animals": [1, 3, 5],
          "segments": [
            { "kind": "run", "length": 12, "coins": 4 },
            { "kind": "climb", "height": 4 },
            { "kind": "reset", "animals": [2, 6, 8] }
          ],
          "cues": [ { "at": 10.5, "forms": [1] }, { "at": 30, "forms": [0, 2] } ],
          "cueLead": 2.5
        }
        """;

    [Fact]
    public void A_good_file_loads_every_field()
    {
        var l = LevelFile.Parse(Good, "level02.json", Kinds);
        Assert.Equal(2, l.Number);
        Assert.Equal(Theme.Snow, l.Theme);
        Assert.Equal(new[] { 1, 3, 5 }, l.Animals);
        Assert.Equal(new[] { "run", "climb", "reset" }, l.Segments.Select(s => s.Kind));
        Assert.Equal(4, l.Segments[0].Coins);
        Assert.Equal(new[] { 2, 6, 8 }, l.Segments[2].Animals);
        Assert.Equal(new[] { 0, 2 }, l.Cues[1].Forms);
        Assert.Equal(2.5f, l.CueLead);
    }

    /// <summary>
    /// Each row is the JSON, the path of the field to blame and a piece of the message. The path is
    /// empty when the text as a whole is at fault. The forty nested brackets are balanced, yet they
    /// are expected to fail as invalid JSON rather than as "not an object", so nesting depth is
    /// limited while parsing.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { """{ "animals": [1,2,3], "segments": [ { "kind": "lavaa" } ] }""", "segments[0].kind", "unknown obstacle \"lavaa\"" },
        { """{ "animals": [1,2], "segments": [ { "kind": "run" } ] }""", "animals", "three animals" },
        { """{ "animals": [1,2,99], "segments": [ { "kind": "run" } ] }""", "animals[2]", "no form 99" },
        { """{ "animals": [0,2,3], "segments": [ { "kind": "run" } ] }""", "animals[0]", "no form 0" },
        { """{ "animals": [1,2,3] }""", "segments", "is missing" },
        { """{ "animals": [1,2,3], "segments": [] }""", "segments", "at least one" },
        { """{ "animals": [1,2,3], "segments": [ { "kind": "run", "length": "long" } ] }""", "segments[0].length", "must be a number" },
        { """{ "animals": [1,2,3], "segments": [ { "kind": "run", "length": 1e300 } ] }""", "segments[0].length", "outside" },
        { """{ "animals": [1,2,3], "segments": [ { "kind": "run", "coins": 2.5 } ] }""", "segments[0].coins", "whole number" },
        { """{ "animals": [1,2,3], "segments": [ { "kind": "reset" } ] }""", "segments[0].animals", "three animals it deals" },
        { """{ "animals": [1,2,3], "segments": [ { "kind": "run", "speed": 3 } ] }""", "segments[0].speed", "not a known field" },
        { """{ "animals": [1,2,3], "theme": "moon", "segments": [ { "kind": "run" } ] }""", "theme", "unknown theme" },
        { """{ "animals": [1,2,3], "segments": [ { "kind": "run" } ], "cues": [ { "forms": [1] } ] }""", "cues[0].at", "is missing" },
        { """{ "animals": [1,2,3], "segments": [ { "kind": "run" } ], "cues": [ { "at": 3, "forms": [] } ] }""", "cues[0].forms", "at least one" },
        { """{ "animals": [1,2,3], "segments": [ { "kind": "run" } ], "cues": [ { "at": 3, "forms": [13] } ] }""", "cues[0].forms[0]", "no form 13" },
        { """{ "animals": [1,2,3], "segments": [ { "kind": "run" }""", "", "not valid JSON" },
        { """[1, 2, 3]""", "", "one JSON object" },
        { new string('[', 40) + new string(']', 40), "", "not valid JSON" },
        { Climb("""{ "template": "Hold_Boulder", "position": [1, 2, 0] }"""), "segments[0].holds[0].template", "unknown hold \"Hold_Boulder\"" },
        { Climb("""{ "template": "Hold_Jug", "position": [1, 2, 0], "lane": "middle" }"""), "segments[0].holds[0].lane", "not player or enemy" },
        { Climb("""{ "template": "Hold_Jug", "position": [1, 2, 0], "variant": 4 }"""), "segments[0].holds[0].variant", "outside -1 to 3" },
        { Climb("""{ "template": "Hold_Jug", "position": [1, 2] }"""), "segments[0].holds[0].position", "three numbers" },
        { Climb("""{ "template": "Hold_Jug" }"""), "segments[0].holds[0].position", "is missing" },
        { Climb("""{ "template": "Hold_Jug", "position": [1, 2, 0], "slot": 1.5 }"""), "segments[0].holds[0].slot", "whole number" },
    };

    /// <summary>
    /// Wraps hold JSON in an otherwise valid level, so a failure can come from the hold alone. The
    /// text goes inside the array brackets, so several holds separated by commas work as well. With
    /// two dollar signs, {{hold}} is the inserted value and single braces stay plain JSON.
    /// </summary>
    private static string Climb(string hold)
        => $$"""{ "animals": [1,2,3], "segments": [ { "kind": "climb", "holds": [ {{hold}} ] } ] }""";

    [Fact]
    public void A_hold_loads_with_its_lane_slot_and_variant_and_defaults_to_both_lanes_and_the_stone()
    {
        // Two holds in one call: the first sets each field, the second gives the template and
        // position and leaves the rest to defaults.
        var l = LevelFile.Parse(Climb("""
            { "lane": "enemy", "slot": 7, "template": "Hold_Crimp", "position": [4.44, 1.5, -0.2], "rotation": [0, 0, 90], "variant": 3 },
            { "template": "Hold_Jug", "position": [4.44, 2, 0.5] }
            """), "level01.json", Kinds);
        var (a, b) = (l.Segments[0].Holds[0], l.Segments[0].Holds[1]);
        Assert.Equal((Lane.Enemy, 7, "Hold_Crimp", 3), (a.Lane!.Value, a.Slot, a.Template, a.Variant));
        Assert.Equal(new System.Numerics.Vector3(0, 0, 90), a.Rotation);
        // A null lane stands for both lanes, and -1 means no slot and the stone. This is why the
        // table allows variants from -1 to 3.
        Assert.Equal((null, -1, -1), (b.Lane, b.Slot, b.Variant));
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_rejected_with_one_line_naming_the_file_and_the_field(string json, string field, string problem)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(json, "content/levels/level07.json", Kinds));
        // Compares the whole path, index included: a bad third animal must be reported as
        // "animals[2]", not just "animals".
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
        // The field part is left out when the path is empty, so such a message goes from the file
        // name straight to the problem.
        Assert.StartsWith("content/levels/level07.json: " + (field.Length > 0 ? field + ": " : ""), e.Message);
        // Keeps the error printable as a single line, even when the JSON reader's own message
        // becomes part of it.
        Assert.DoesNotContain('\n', e.Message);
    }
}
