/*
 * Checks how pipeline warm-up is split between the window and helper copies of the program, and
 * how a stamp file keeps later starts from running copies again. The first tests call the step
 * ordering, copy count, job text and stamp directly. The later ones start the real program through
 * HostChild, steer it by environment variables and read its exit code and error output; they need
 * a display. Each of those that compiles gets its own cache folder, which must outlive the copies
 * still writing to it.
 */
using Formrunner.Game;
using Formrunner.Host;
using Formrunner.Testing;
using Raylib_cs;

namespace Formrunner.Tests.Host;

/// <summary>The copies a cold start runs to compile pipelines beside the window, and the stamp that stops them after.</summary>
[Collection(OneAtATime.Name)]
public sealed class PipelineHelpersTests
{
    private static readonly string[] Steps = ["opaque", "vertex point-lit", "pixel point-lit", "sky", "blended", "UI", "particle"];

    /// <summary>
    /// Columns are the steps asked for, the steps to put last, and the expected order. In the last
    /// row the asked order is sky, UI, opaque; sky is moved to the end and the other two keep their
    /// places.
    /// </summary>
    public static TheoryData<string[]?, string[]?, string[]> Orders => new()
    {
        { null, null, Steps },
        // A copy's steps in its own order; a name that is no step is left out.
        { ["sky", "opaque", "no such step"], null, ["sky", "opaque"] },
        // The window: what the copies compile comes last, the rest keeps its order.
        { null, ["vertex point-lit", "sky", "particle"], ["opaque", "pixel point-lit", "blended", "UI", "vertex point-lit", "sky", "particle"] },
        { ["sky", "UI", "opaque"], ["sky"], ["UI", "opaque", "sky"] },
    };

    /// <summary>
    /// A null list of last steps stays null through the ?. operator, so the rows without one
    /// exercise that case and not an empty set.
    /// </summary>
    [Theory]
    [MemberData(nameof(Orders))]
    public void Warm_up_takes_its_steps_in_the_order_asked(string[]? only, string[]? last, string[] expected)
        => Assert.Equal(expected, GameWindow.WarmUpOrder(Steps, only, last?.ToHashSet()));

    /// <summary>
    /// The rows pin one copy at seven and eight cores and a ceiling of three, which 15 cores reach
    /// and 64 do not pass. Where between four and seven the first copy appears is not pinned here.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(4, 0)]
    [InlineData(7, 1)]
    [InlineData(8, 1)]
    [InlineData(11, 2)]
    [InlineData(15, 3)]
    [InlineData(64, 3)]
    public void Small_machines_start_fewer_copies_or_none(int cores, int copies)
        => Assert.Equal(copies, PipelineHelpers.CopiesFor(cores));

    [Fact]
    public void A_job_reads_back_as_written()
    {
        // Two flags joined and a step name with a space in it: both have to survive being turned
        // into text and back.
        var job = new PipelineHelpers.Job(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint, 540, 960, ["pixel point-lit", "sky"]);
        var back = PipelineHelpers.Job.Parse(job.ToString());
        Assert.NotNull(back);
        Assert.Equal((job.Flags, job.Width, job.Height), (back.Flags, back.Width, back.Height));
        // Compared apart from the tuple above, because Assert.Equal walks a collection's elements,
        // while a tuple would use the collection's own Equals, which for an array means the same
        // instance.
        Assert.Equal(job.Steps, back.Steps);
    }

    /// <summary>
    /// A job reads as flags;WIDTHxHEIGHT;step,step. The rows break one thing at a time: steps
    /// missing or empty, flags negative or not a number, height missing, width zero, a fourth
    /// field. Parse answers with null and does not throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("4;540x960")]
    [InlineData("4;540x960;")]
    [InlineData("-4;540x960;sky")]
    [InlineData("four;540x960;sky")]
    [InlineData("4;540;sky")]
    [InlineData("4;0x960;sky")]
    [InlineData("4;540x960;sky;more")]
    public void A_job_that_does_not_read_is_refused(string text) => Assert.Null(PipelineHelpers.Job.Parse(text));

    [Fact]
    public void The_stamp_marks_this_build_only_and_is_written_whole()
    {
        var dir = Directory.CreateTempSubdirectory("formrunner-stamp-").FullName;
        try
        {
            Assert.False(PipelineHelpers.IsWarm(dir));
            PipelineHelpers.MarkWarm(dir);
            Assert.True(PipelineHelpers.IsWarm(dir));

            // Another build's stamp: its pipelines are not this build's.
            File.WriteAllText(Path.Combine(dir, "pipelines.stamp"), Guid.NewGuid().ToString("N") + "\n");
            // The file exists under the right name but holds another identifier, so the answer
            // must come from its content and not from its presence.
            Assert.False(PipelineHelpers.IsWarm(dir));
            PipelineHelpers.MarkWarm(dir);
            Assert.True(PipelineHelpers.IsWarm(dir));
            // The stamp must be the only file left; a temporary file used while writing would show
            // up here.
            Assert.Equal(["pipelines.stamp"], Directory.GetFiles(dir).Select(Path.GetFileName));

            // A folder that is not there: nothing written, nothing thrown.
            var gone = Path.Combine(dir, "gone");
            PipelineHelpers.MarkWarm(gone);
            Assert.False(PipelineHelpers.IsWarm(gone));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The job asks for sky before opaque, the reverse of their order in Steps, so the output shows
    /// whether the copy follows the job or a built-in order.
    /// </summary>
    [SkippableFact]
    public void A_copy_compiles_its_steps_in_its_order_into_the_shared_cache_and_closes()
    {
        // Comes before the folder is created, so a run that is skipped here leaves nothing to
        // delete.
        TestEnv.RequireDisplay();
        var cache = Directory.CreateTempSubdirectory("formrunner-copy-").FullName;
        try
        {
            // Mesa keeps its shader cache under XDG_CACHE_HOME unless its own variables say
            // otherwise, which is why the test looks for mesa_shader_cache inside this folder at
            // the end.
            var r = HostChild.Run([], new Dictionary<string, string?>
            {
                [ProgramEnvironment.PipelineHelperName] = "4;540x960;sky,opaque",
                [ProgramEnvironment.BenchDetailName] = "1",
                ["XDG_CACHE_HOME"] = cache,
                ["MESA_SHADER_CACHE_DIR"] = null,
                ["MESA_SHADER_CACHE_DISABLE"] = null,
            });
            Assert.True(r.ExitCode == 0, $"the copy exited {r.ExitCode}: {r.Stderr}");
            int sky = r.Stderr.IndexOf("sky pipelines compiled", StringComparison.Ordinal);
            int opaque = r.Stderr.IndexOf("opaque pipelines compiled", StringComparison.Ordinal);
            // IndexOf gives -1 for text not found. With sky at 0 or later and opaque after it,
            // both lines are present and in the job's order.
            Assert.True(sky >= 0 && opaque > sky, r.Stderr);
            Assert.DoesNotContain("UI pipelines", r.Stderr);
            Assert.Empty(r.Stdout);
            // What the GL compiled is in the cache a window started after it reads.
            var glCache = Path.Combine(cache, "mesa_shader_cache");
            Assert.True(Directory.Exists(glCache) && Directory.EnumerateFiles(glCache, "*", SearchOption.AllDirectories).Any(), "nothing in the GL's cache");
        }
        finally
        {
            Directory.Delete(cache, recursive: true);
        }
    }

    [SkippableFact]
    public void A_copy_with_a_job_that_does_not_read_says_so_in_one_line()
    {
        TestEnv.RequireDisplay();
        var r = HostChild.Run([], new Dictionary<string, string?> { [ProgramEnvironment.PipelineHelperName] = "540x960" });
        Assert.Equal(2, r.ExitCode);
        // Dropping empty entries removes the piece after the final newline, so Single really
        // counts printed lines.
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(ProgramEnvironment.PipelineHelperName, line);
        Assert.Contains("'540x960'", line);
    }

    [SkippableFact]
    public void Only_a_build_s_first_start_runs_copies_and_its_first_frame_stamps_the_cache()
    {
        TestEnv.RequireDisplay();
        var cache = Directory.CreateTempSubdirectory("formrunner-cold-").FullName;
        try
        {
            // Both starts go through this one function with the same arguments and variables, so
            // they differ only in what the first left in the cache folder.
            HostChild.Result Start() => HostChild.Run(["draw-bench", "--size", "540x960", "--seconds", "0.2"], new Dictionary<string, string?>
            {
                [ProgramEnvironment.PipelineHelpersName] = null,
                [ProgramEnvironment.BenchDetailName] = "1",
                [HostProbe.TestSceneVariable] = "0",
                ["XDG_CACHE_HOME"] = cache,
                ["MESA_SHADER_CACHE_DIR"] = null,
                ["MESA_SHADER_CACHE_DISABLE"] = null,
                ["LIBGL_ALWAYS_SOFTWARE"] = "1",
            });
            var first = Start();
            Assert.True(first.ExitCode == 0, $"draw-bench exited {first.ExitCode}: {first.Stderr}");
            // A machine too small for copies starts none, and is still stamped.
            Assert.Equal(PipelineHelpers.CopiesFor(Environment.ProcessorCount) > 0, first.Stderr.Contains("copies compiling pipelines started"));
            Assert.True(PipelineHelpers.IsWarm(Path.Combine(cache, "formrunner")), "no stamp after the first frame");
            // Its copies finish on their own, within their time limit.
            Assert.True(WaitForCopies(cache, TimeSpan.FromSeconds(25)), "a copy of the first start is still running");

            var second = Start();
            Assert.True(second.ExitCode == 0, $"draw-bench exited {second.ExitCode}: {second.Stderr}");
            Assert.DoesNotContain("copies compiling pipelines started", second.Stderr);
            // Shows that the second start did draw and did print its details, so the missing line
            // about copies means none were started.
            Assert.Contains("first frame", second.Stderr);
        }
        finally
        {
            // Needed again here because a failed assertion above can arrive while copies still
            // run, and deleting the folder under them would race with their writes. The result is
            // ignored so that it cannot hide the first failure.
            WaitForCopies(cache, TimeSpan.FromSeconds(25));
            Directory.Delete(cache, recursive: true);
        }
    }

    /// <summary>Waits until no copy compiling pipelines into <paramref name="cache"/> runs; false when one still does.</summary>
    private static bool WaitForCopies(string cache, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (CopiesRunning(cache))
        {
            // The time is looked at only after a scan that found a copy. There is at least one
            // scan even with a zero limit, and a copy that ended during the last pause counts as
            // finished.
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    /// <summary>
    /// Finds copies by their environment, read from Linux's /proc. Both the job variable and this
    /// cache folder must match, so copies working for another cache are not waited for.
    /// </summary>
    private static bool CopiesRunning(string cache)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            // Process folders are named by number; the other entries in /proc are passed over.
            if (!int.TryParse(Path.GetFileName(dir), out _)) continue;
            string environ;
            // A process can end between listing and reading, or belong to another user. Either way
            // it is skipped and counts as no copy.
            try { environ = File.ReadAllText(Path.Combine(dir, "environ")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            // Entries are NAME=value, separated by zero characters. The cache is compared as a
            // whole entry, so a longer path that begins the same does not match.
            var vars = environ.Split('\0');
            if (vars.Any(v => v.StartsWith(ProgramEnvironment.PipelineHelperName + "=", StringComparison.Ordinal))
                && vars.Contains("XDG_CACHE_HOME=" + cache))
                return true;
        }
        return false;
    }
}
