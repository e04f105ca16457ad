/*
 * Tests the analytics service through its two outputs, the JSON lines in events.jsonl and the
 * in-memory Events list. Each test that writes works in its own TempFolder and reads the file back
 * through Lines. Together they cover the record format, appending across instances, rolling over
 * at a size limit, and carrying on when the folder can't be written or none is given.
 */
using System.Globalization;
using System.Text.Json;
using Formrunner.Platform;

namespace Formrunner.Tests.Services;

public class AnalyticsServiceTests
{
    /// <summary>
    /// Every part has a different value, so swapped fields show, and the 890 ms would expose a
    /// timestamp cut to whole seconds.
    /// </summary>
    private static readonly DateTime FixedTime = new(2026, 3, 4, 5, 6, 7, 890, DateTimeKind.Utc);

    /// <summary>
    /// Parses each line alone, so a record broken over two lines throws. Clone detaches the element
    /// from its JsonDocument, so it does not depend on the document's lifetime.
    /// </summary>
    private static List<JsonElement> Lines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void Each_call_is_one_json_line_with_its_fields()
    {
        using var dir = new TempFolder();
        var dataDir = Path.Combine(dir.Path, "made-on-first-write");
        var analytics = new AnalyticsService(dataDir, new DebugLog()) { Clock = () => FixedTime };
        // Constructing the service must not touch the disk; the folder appears only with the first
        // event.
        Assert.False(Directory.Exists(dataDir));

        analytics.Initialize();
        analytics.ProgressionEvent(ProgressionStatus.Start, "Level 3", "Level_Progress");
        analytics.ProgressionEvent(ProgressionStatus.Complete, "Level 3", "Level_Progress");
        // Quotes and non-ASCII letters must survive the trip through JSON escaping and the file's
        // encoding.
        analytics.ProgressionEvent(ProgressionStatus.Fail, "Level \"10\" \u00e9\u4e2d", "Level_Progress");

        var lines = Lines(Path.Combine(dataDir, "events.jsonl"));
        Assert.Equal(4, lines.Count);
        Assert.Equal("initialize", lines[0].GetProperty("event").GetString());
        // The field must be absent, not present with a null value.
        Assert.False(lines[0].TryGetProperty("status", out _));
        string[] statuses = ["Start", "Complete", "Fail"];
        for (int i = 1; i < 4; i++)
        {
            Assert.Equal("progression", lines[i].GetProperty("event").GetString());
            Assert.Equal(statuses[i - 1], lines[i].GetProperty("status").GetString());
            Assert.Equal("Level_Progress", lines[i].GetProperty("name2").GetString());
        }
        Assert.Equal("Level 3", lines[1].GetProperty("name1").GetString());
        Assert.Equal("Level \"10\" \u00e9\u4e2d", lines[3].GetProperty("name1").GetString());
        foreach (var line in lines)
        {
            // These styles read a time without a zone as UTC too, and DateTime equality ignores
            // the kind, so the Z suffix needs its own check below.
            var t = DateTime.Parse(line.GetProperty("t").GetString()!, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            Assert.Equal(FixedTime, t);
            Assert.EndsWith("Z", line.GetProperty("t").GetString());
        }

        Assert.True(analytics.Initialized);
        Assert.Equal(
            new[] { (ProgressionStatus?)null, ProgressionStatus.Start, ProgressionStatus.Complete, ProgressionStatus.Fail },
            analytics.Events.Select(e => e.Status));
    }

    [Fact]
    public void Appends_to_the_file_of_earlier_runs()
    {
        using var dir = new TempFolder();
        new AnalyticsService(dir.Path, new DebugLog()).Initialize();
        var second = new AnalyticsService(dir.Path, new DebugLog());
        second.Initialize();
        // Two instances share the file, which gives two lines, while the second one's Events holds
        // only its own call.
        Assert.Equal(2, Lines(dir.File("events.jsonl")).Count);
        Assert.Single(second.Events);
    }

    [Fact]
    public void The_file_rolls_over_so_it_stays_bounded()
    {
        using var dir = new TempFolder();
        // A limit of 1000 bytes is far less than 100 events need, so the file has to roll many
        // times.
        var analytics = new AnalyticsService(dir.Path, new DebugLog()) { MaxFileBytes = 1000, Clock = () => FixedTime };
        for (int i = 0; i < 100; i++)
            analytics.ProgressionEvent(ProgressionStatus.Start, "Level " + i, "Level_Progress");

        // However often it rolls, just one older file remains, and neither may exceed the limit.
        Assert.Equal(new[] { "events.jsonl", "events.jsonl.1" }, dir.FileNames());
        Assert.InRange(new FileInfo(dir.File("events.jsonl")).Length, 1, 1000);
        Assert.InRange(new FileInfo(dir.File("events.jsonl.1")).Length, 1, 1000);
        var newest = Lines(dir.File("events.jsonl"));
        Assert.Equal("Level 99", newest[^1].GetProperty("name1").GetString());
        var older = Lines(dir.File("events.jsonl.1"));
        // The two files hold the latest events without a gap.
        var names = older.Concat(newest).Select(l => l.GetProperty("name1").GetString()).ToList();
        // The number kept depends on the record length, so the expected range is worked out from
        // it. With 20 names left it would be Level 80 to Level 99, in order.
        Assert.Equal(Enumerable.Range(100 - names.Count, names.Count).Select(i => "Level " + i), names);
        Assert.Equal(100, analytics.Events.Count);
    }

    [Fact]
    public void A_failed_write_is_logged_once_and_the_events_are_still_kept()
    {
        using var dir = new TempFolder();
        // A plain file stands where a parent folder is needed, so creating the data folder below
        // it must fail.
        File.WriteAllText(dir.File("file.txt"), "");
        var log = new DebugLog();
        var analytics = new AnalyticsService(Path.Combine(dir.Path, "file.txt", "sub"), log);
        analytics.Initialize();
        analytics.ProgressionEvent(ProgressionStatus.Start, "Level 1", "Level_Progress");
        analytics.ProgressionEvent(ProgressionStatus.Fail, "Level 1", "Level_Progress");

        // Three events fail to reach the disk, yet the log holds a single warning, and the list
        // still has all three.
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("events.jsonl", warning.Text);
        Assert.Equal(3, analytics.Events.Count);
    }

    [Fact]
    public void Without_a_folder_events_are_kept_in_memory_only()
    {
        var log = new DebugLog();
        // A null folder is a valid choice, not a failure: no path is set and nothing is logged.
        var analytics = new AnalyticsService(null, log);
        analytics.Initialize();
        analytics.ProgressionEvent(ProgressionStatus.Start, "Level 1", "Level_Progress");
        Assert.Equal(2, analytics.Events.Count);
        Assert.Null(analytics.FilePath);
        Assert.Empty(log.Entries);
    }
}
