using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Formrunner.Platform;

namespace Formrunner.Game.Content.Levels;

/// <summary>
/// The climbing-hold authoring tool: builds a level, runs every wall's <see cref="SlotPopulator"/>
/// and writes the holds it made into the level file, in place of the holds of an earlier run.
/// The rest of the file is kept as it was written, one segment and one cue to a line.
/// </summary>
public static class HoldTool
{
    public readonly record struct Result(int Holds, int Walls, string Path);

    /// <exception cref="LevelFormatException">The file cannot be read, is not a level, or is another level's.</exception>
    public static Result Populate(string path, int level, int seed)
    {
        var text = LevelFile.ReadText(path);
        var file = LevelFile.Parse(text, path, new HashSet<string>(ObstacleLibrary.Kinds, StringComparer.Ordinal), Roster.Count);
        if (file.Number != 0 && file.Number != level)
            throw new LevelFormatException(path, "number", $"is {file.Number}, not level {level}");
        file.Number = level;

        var holds = Populate(file, seed, out int walls);
        var json = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        })!.AsObject();
        var segments = json["segments"]!.AsArray();
        for (int i = 0; i < holds.Length; i++)
        {
            if (holds[i] == null) continue;
            var list = new JsonArray();
            foreach (var h in holds[i]!) list.Add(ToJson(h));
            segments[i]!.AsObject()["holds"] = list;
        }
        WriteAtomically(path, Format(json));
        int count = 0;
        foreach (var h in holds) count += h?.Count ?? 0;
        return new Result(count, walls, path);
    }

    /// <summary>
    /// Runs the populators of a built level in a world of its own, seeded, and gives per segment
    /// the holds of both lanes in the segment's own space (null for a segment with no populator).
    /// </summary>
    public static List<HoldSpec>?[] Populate(LevelFile level, int seed, out int walls)
    {
        var kit = new LevelKit { Kinds = ObstacleLibrary.All, Context = new TrackContext(level.Theme) };
        var world = new World(new WorldOptions { Seed = seed });
        var root = LevelBuilder.Build(level, kit);
        world.Add(root);
        world.Physics.SyncTransforms();

        walls = 0;
        var result = new List<HoldSpec>?[level.Segments.Count];
        var populators = new List<SlotPopulator>();
        for (int i = 0; i < level.Segments.Count; i++)
        {
            foreach (var lane in new[] { Lane.Player, Lane.Enemy })
            {
                var seg = LevelBuilder.SegmentObject(root, lane, i);
                if (seg == null) continue;
                populators.Clear();
                seg.GetAllInChildren(populators);
                foreach (var p in populators)
                {
                    p.PopulateHolds();
                    walls++;
                    result[i] ??= new List<HoldSpec>();
                    foreach (var placement in p.Placements)
                    {
                        var local = placement.RelativeTo(seg.Transform);
                        result[i]!.Add(new HoldSpec
                        {
                            Lane = lane,
                            Slot = local.Slot,
                            Template = local.TemplateName,
                            Position = local.Position,
                            Rotation = local.EulerAngles,
                            Variant = local.Variant,
                        });
                    }
                }
            }
        }
        return result;
    }

    private static JsonObject ToJson(HoldSpec h) => new()
    {
        ["lane"] = h.Lane == Lane.Enemy ? "enemy" : "player",
        ["slot"] = h.Slot,
        ["template"] = h.Template,
        ["position"] = Vector(h.Position, 4),
        ["rotation"] = Vector(h.Rotation, 3),
        ["variant"] = h.Variant,
    };

    private static JsonArray Vector(Vector3 v, int digits) => new(Round(v.X, digits), Round(v.Y, digits), Round(v.Z, digits));

    private static JsonNode Round(float f, int digits)
    {
        double d = Math.Round(f, digits);
        // No "-0" in the file.
        return JsonValue.Create(d == 0 ? 0d : d);
    }

    /// <summary>The file's layout: one field of the level to a line, lists of objects one element to a
    /// line, and a segment's holds one to a line under it.</summary>
    public static string Format(JsonObject level)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        int n = 0;
        foreach (var (key, value) in level)
        {
            sb.Append("  ").Append(Quote(key)).Append(": ");
            if (value is JsonArray list && list.Count > 0 && list[0] is JsonObject)
            {
                Rows(sb, list, "    ", Element);
            }
            else Compact(sb, value);
            sb.Append(++n < level.Count ? ",\n" : "\n");
        }
        sb.Append("}\n");
        return sb.ToString();
    }

    /// <summary>A list with one item a line, its closing bracket one step out.</summary>
    private static void Rows(StringBuilder sb, JsonArray list, string indent, Action<StringBuilder, JsonNode?> item)
    {
        sb.Append("[\n");
        for (int i = 0; i < list.Count; i++)
        {
            sb.Append(indent);
            item(sb, list[i]);
            sb.Append(i + 1 < list.Count ? ",\n" : "\n");
        }
        sb.Append(indent, 0, indent.Length - 2).Append(']');
    }

    private static void Element(StringBuilder sb, JsonNode? e)
    {
        if (e is not JsonObject o || o["holds"] is not JsonArray { Count: > 0 } holds)
        {
            Compact(sb, e);
            return;
        }
        sb.Append('{');
        int n = 0;
        foreach (var (key, value) in o)
        {
            if (n++ > 0) sb.Append(", ");
            sb.Append(Quote(key)).Append(": ");
            if (value != holds) { Compact(sb, value); continue; }
            Rows(sb, holds, "      ", Compact);
        }
        sb.Append('}');
    }

    private static void Compact(StringBuilder sb, JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                sb.Append('{');
                int n = 0;
                foreach (var (key, value) in o)
                {
                    if (n++ > 0) sb.Append(", ");
                    sb.Append(Quote(key)).Append(": ");
                    Compact(sb, value);
                }
                sb.Append('}');
                break;
            case JsonArray a:
                sb.Append('[');
                for (int i = 0; i < a.Count; i++)
                {
                    if (i > 0) sb.Append(", ");
                    Compact(sb, a[i]);
                }
                sb.Append(']');
                break;
            case null:
                sb.Append("null");
                break;
            default:
                sb.Append(node.ToJsonString(s_plain));
                break;
        }
    }

    private static readonly JsonSerializerOptions s_plain = new()
    {
        // Names and texts as written (accents and all), not escaped.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static string Quote(string s) => JsonValue.Create(s).ToJsonString(s_plain);

    private static void WriteAtomically(string path, string text) =>
        SafeFile.WriteAtomically(path, new UTF8Encoding(false).GetBytes(text));
}
