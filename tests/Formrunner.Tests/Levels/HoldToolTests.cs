/*
 * Checks the tool that fills climbing walls with holds, from the in-memory result through the
 * level file to the built scene. Each test writes the fixture level into a temporary folder, runs
 * the tool on it and reads the file back as text, as hold data or as scene objects. The seed makes
 * runs repeatable, which lets a test compare separate runs. Other tests check the shipped levels,
 * the command's printed line and the search for the levels folder.
 */
using System.Numerics;
using Formrunner.Commands;
using Formrunner.Game;
using Formrunner.Game.Content;
using Formrunner.Game.Content.Levels;
using Formrunner.Platform;
using Formrunner.Tests.Services;

namespace Formrunner.Tests.Levels;

[Collection(OneAtATime.Name)]
public sealed class HoldToolTests : IDisposable
{
    /// <summary>
    /// The climb is segment 1, the index that the helpers and tests below rely on. The layout
    /// counts too, because one test compares the rewritten file with this text line by line.
    /// </summary>
    private const string Fixture = """
        {
          "number": 4,
          "name": "Élan",
          "theme": "snow",
          "animals": [1, 3, 5],
          "segments": [
            {"kind": "run", "length": 12, "coins": 3},
            {"kind": "climb", "height": 3, "coins": 2},
            {"kind": "run", "length": 10}
          ],
          "cues": [
            {"at": 14.0, "forms": [1]}
          ]
        }

        """;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own folder
    /// and Dispose removes it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("holds").FullName;
    private string PathOf(string name = "level04.json") => Path.Combine(_dir, name);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string WriteFixture()
    {
        var path = PathOf();
        // A raw string takes its line breaks from the source file, so they are set to \n here to
        // keep the text comparisons the same on each platform.
        File.WriteAllText(path, Fixture.ReplaceLineEndings("\n"));
        return path;
    }

    private static List<HoldSpec> HoldsOf(string path) => LevelFile.Load(path).Segments[1].Holds;

    /// <summary>
    /// Joins the fields of a hold into one string, so two runs can be compared by value whatever
    /// equality HoldSpec itself has.
    /// </summary>
    private static string Key(HoldSpec h) => $"{h.Lane} {h.Slot} {h.Template} {h.Variant} {h.Position} {h.Rotation}";

    [Fact]
    public void A_run_writes_both_walls_holds_keeps_the_rest_of_the_file_and_a_second_run_replaces_them()
    {
        var path = WriteFixture();
        var first = HoldTool.Populate(path, 4, seed: 1);
        var written = File.ReadAllText(path);
        var holds = HoldsOf(path);

        // The file has one climb segment, and it counts once per lane: 1 x 2 = 2 walls.
        Assert.Equal(2, first.Walls);
        Assert.Equal(first.Holds, holds.Count);
        Assert.True(holds.Count >= 20, $"{holds.Count} holds");
        // Both lanes get the same number of holds, and none is left without a lane, since the two
        // halves add up to the whole.
        Assert.Equal(holds.Count / 2, holds.Count(h => h.Lane == Lane.Enemy));
        Assert.Equal(holds.Count / 2, holds.Count(h => h.Lane == Lane.Player));
        Assert.True(holds.Select(h => h.Template).Distinct().Count() >= 3, "the templates are drawn at random");
        Assert.True(holds.Select(h => h.Variant).Distinct().Count() >= 4, "the colours are drawn at random, the stone included");

        // Everything but the holds reads as it was written.
        var lines = written.Split('\n').Where(l => !l.Contains("\"lane\"")).ToList();
        // Hold lines were dropped by their "lane" key; this drops the line that closes the holds
        // array. What is left should be the fixture with its climb line opened up, as built below.
        lines.RemoveAll(l => l.Trim() == "]},");
        var expected = Fixture.ReplaceLineEndings("\n").Replace("\"coins\": 2},", "\"coins\": 2, \"holds\": [");
        Assert.Equal(expected, string.Join('\n', lines));

        var again = HoldTool.Populate(path, 4, seed: 2);
        var second = HoldsOf(path);
        // The seed changes how the holds look, not how many there are. An equal count also shows
        // that the second run replaced the first holds instead of adding to them.
        Assert.Equal(first.Holds, again.Holds);
        Assert.Equal(holds.Count, second.Count);
        Assert.NotEqual(holds.Select(Key), second.Select(Key));

        // The same seed on the same data writes the same file.
        HoldTool.Populate(path, 4, seed: 1);
        // The file holds the holds of seed 2 at this point, so getting the first text back shows
        // that old holds do not influence a new run.
        Assert.Equal(written, File.ReadAllText(path));
    }

    [Fact]
    public void The_level_built_from_the_file_wears_the_holds_the_run_made()
    {
        var path = WriteFixture();
        var level = LevelFile.Load(path);
        // The in-memory overload returns holds by segment index, so [1] is the climb. The next
        // line uses the same seed on the file, which makes this list the expected content of the
        // scene.
        var made = HoldTool.Populate(level, seed: 3, out _)[1]!;
        HoldTool.Populate(path, 4, seed: 3);

        var kit = new LevelKit { Kinds = ObstacleLibrary.All, Context = new TrackContext(Theme.Snow) };
        var root = LevelBuilder.Build(LevelFile.Load(path), kit);
        foreach (var lane in new[] { Lane.Player, Lane.Enemy })
        {
            var seg = LevelBuilder.SegmentObject(root, lane, 1)!;
            var populator = seg.GetInChildren<SlotPopulator>()!;
            // Filtering keeps the order of the list, and the loop below pairs holds by index, so
            // the builder must keep the file's order within a lane.
            var expected = made.Where(h => h.Lane == lane).ToList();
            Assert.Equal(expected.Count, populator.Holds.Count);
            for (int i = 0; i < expected.Count; i++)
            {
                var hold = populator.Holds[i];
                var e = expected[i];
                Assert.Equal(e.Template, hold.Name);
                // A slot number is an index into the populator's slot list, and the hold has to be
                // a child of that very object.
                Assert.Same(populator.Slots[e.Slot], hold.Parent);
                // Stored positions are local to the segment, so they are taken into world space
                // first. The tolerance of a thousandth allows for float rounding.
                Assert.True(Vector3.Distance(seg.Transform.TransformPoint(e.Position), hold.Transform.Position) < 1e-3f, $"{lane} hold {i} moved");
                var material = hold.Get<MeshRenderer>()!.SharedMaterial;
                // A negative variant means the stone material; 0 and up index the coloured
                // variants. Assert.Same demands the shared material itself, not an equal copy.
                Assert.Same(e.Variant < 0 ? HoldLibrary.Shared.Stone : HoldLibrary.Shared.Variants[e.Variant], material);
            }
        }
    }

    [Fact]
    public void Every_climbing_wall_of_the_ten_levels_is_dressed_on_both_lanes_with_holds_standing_out_of_its_face()
    {
        // Loads the real level files, so editing a climb there without running the tool again can
        // fail this test.
        var library = new LevelLibrary(LevelLibrary.FindFolder(), new HashSet<string>(ObstacleLibrary.Kinds), Roster.Count);
        var kit = new LevelKit { Kinds = ObstacleLibrary.All, Context = new TrackContext(Theme.Meadow) };
        int walls = 0;
        for (int n = 1; n <= LevelLibrary.Count; n++)
        {
            var level = library.Get(n)!;
            var root = LevelBuilder.Build(level, kit);
            for (int i = 0; i < level.Segments.Count; i++)
            {
                var desc = level.Segments[i];
                if (desc.Kind != "climb")
                {
                    // Holds belong to climbs; a segment of another kind that carries them fails
                    // here.
                    Assert.Empty(desc.Holds);
                    continue;
                }
                foreach (var lane in new[] { Lane.Player, Lane.Enemy })
                {
                    var seg = LevelBuilder.SegmentObject(root, lane, i)!;
                    var populator = seg.GetInChildren<SlotPopulator>()!;
                    string at = $"level {n} segment {i} {lane}";
                    // Every slot stands right in front of the face, so every slot gets a hold.
                    Assert.True(populator.Slots.Count > 0 && populator.Holds.Count == populator.Slots.Count,
                        $"{at}: {populator.Holds.Count} holds on {populator.Slots.Count} slots");
                    foreach (var hold in populator.Holds)
                    {
                        // Back in the segment's own space, the face lies at the same x for each
                        // wall wherever the segment stands in the level.
                        var local = seg.Transform.InverseTransformPoint(hold.Transform.Position);
                        Assert.InRange(local.X, ClimbKind.Face - ClimbKind.SlotGap - 1e-3f, ClimbKind.Face - ClimbKind.SlotGap + 1e-3f);
                        // A hold's up axis points out of the wall, towards -x. A dot product above
                        // 0.999 allows a tilt of about 2.5 degrees.
                        Assert.True(Vector3.Dot(hold.Transform.Up, -Vector3.UnitX) > 0.999f, $"{at}: {hold.Name} does not face the runners");
                    }
                    walls++;
                }
            }
        }
        // Guards against passing on nothing: with no climbs in the levels, the loops above would
        // check no wall at all.
        Assert.True(walls >= 10, $"{walls} walls");
    }

    [Fact]
    public void Another_levels_file_or_a_missing_one_is_refused_in_one_line_and_left_as_it_was()
    {
        var path = WriteFixture();
        // The fixture says it is level 4, so asking for 5 must fail on the "number" field before
        // anything is written.
        var e = Assert.Throws<LevelFormatException>(() => HoldTool.Populate(path, 5, seed: 1));
        Assert.Equal("number", e.Field);
        Assert.Equal(Fixture.ReplaceLineEndings("\n"), File.ReadAllText(path));

        e = Assert.Throws<LevelFormatException>(() => HoldTool.Populate(PathOf("level09.json"), 9, seed: 1));
        Assert.Contains("the level file is missing", e.Message);
    }

    /// <summary>
    /// In the expected line, {0} is the hold count and {1} the path. The exit codes are 0 for
    /// written, 1 for a refused file and 2 for a level number out of range.
    /// </summary>
    [Theory]
    [InlineData(4, 0, "populate-holds: wrote {0} holds on 2 walls of level 4 to {1}")]
    [InlineData(5, 1, "populate-holds: {1}: number: is 4, not level 5")]
    [InlineData(11, 2, "populate-holds: no level 11 (levels are 1 to 10)")]
    public void The_command_prints_one_line_of_what_it_wrote_and_where(int level, int exit, string line)
    {
        var path = WriteFixture();
        var output = new StringWriter();
        var error = new StringWriter();
        int code = PopulateHoldsCommand.Run(new PopulateHoldsOptions(new GameOptions(), level, path), output, error);
        Assert.Equal(exit, code);
        // Success is reported on the output writer and failure on the error writer, so the exit
        // code picks the one to read.
        var said = (exit == 0 ? output : error).ToString();
        int holds = exit == 0 ? HoldsOf(path).Count : 0;
        Assert.Equal(string.Format(line, holds, path) + Environment.NewLine, said);
    }

    [Fact]
    public void The_authoring_tools_write_into_the_checkout_of_the_working_folder_before_the_programs_own()
    {
        using var checkout = new TempFolder();
        var levels = Path.Combine(checkout.Path, "src", "Formrunner.Game", "Content", "Levels");
        Directory.CreateDirectory(levels);
        // A folder inside the checkout but away from the levels, so the search has to climb
        // through the parents to find them.
        var inside = Directory.CreateDirectory(Path.Combine(checkout.Path, "tests", "deep")).FullName;
        // The test program itself is built inside another checkout, which it would find from its own folder.
        Assert.Equal(levels, LevelLibrary.FindFolder(preferSourceTree: true, workingFolder: inside));
        Assert.Equal(levels, LevelLibrary.FindFolder(preferSourceTree: true, workingFolder: checkout.Path));
        // From the temp folder itself no parent leads to this checkout, which is a child of it, so
        // the result has to differ.
        Assert.NotEqual(levels, LevelLibrary.FindFolder(preferSourceTree: true, workingFolder: Path.GetTempPath()));
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content", "levels"), LevelLibrary.FindFolder(preferSourceTree: false, workingFolder: inside));
    }
}
