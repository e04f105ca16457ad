using System.Diagnostics;
using System.Globalization;
using Formrunner.Commands;
using Formrunner.Game;
using Raylib_cs;

namespace Formrunner.Host;

/// <summary>
/// A software GL compiles each pipeline on the thread that first draws with it, one after the
/// other: on a fresh machine that was most of the time to the first frame. The GL keeps what it
/// compiled in a cache folder it shares between processes, so on a cold start copies of this
/// program, each in a hidden window of its own, compile the warm-up's later steps while the
/// window compiles its first ones; when the window reaches a step it mostly reads it back. Once
/// the window has drawn a frame the cache holds them, and a stamp in our cache folder says so:
/// later starts of the same build start no copies.
/// </summary>
internal static class PipelineHelpers
{
    /// <summary>
    /// The warm-up steps each copy compiles, in its order. A copy needs about as long to open its
    /// window as the window does, so the window takes the UI's step first (a copy's gained it
    /// nothing: measured) while the first copy compiles the opaque one; the window then takes the
    /// copies' steps in its own order and mostly reads them back.
    /// </summary>
    internal static readonly string[][] Groups =
    [
        ["opaque", "sky", "blended", "particle", "sprite"],
        ["vertex point-lit", "blended point-lit"],
        ["pixel point-lit", "pixel lit by more"],
    ];

    /// <summary>
    /// How many of the <see cref="Groups"/> (the first ones) get a copy on a machine with this many
    /// cores: each copy and the window want about a core and a half while they start, and a copy that
    /// slows the window down more than it saves is no help.
    /// </summary>
    internal static int CopiesFor(int cores) => Math.Clamp((cores - 3) / 4, 0, Groups.Length);

    /// <summary>The copies give up after this, whatever they were doing (a stuck display).</summary>
    private static readonly TimeSpan HelperLimit = TimeSpan.FromSeconds(20);

    private const string StampFile = "pipelines.stamp";

    /// <summary>Starts the copies when the pipelines are likely compiled on the processor and this build has not filled the cache yet; never waits for them.</summary>
    public static IReadOnlySet<string>? StartIfCold(HostSettings settings, ConfigFlags flags)
    {
        var env = ProgramEnvironment.Current;
        if (env.PipelineHelpers == false) return null;
        // A GPU's driver compiles quickly and keeps its own cache.
        if (env.PipelineHelpers == null && (HostSettings.LikelyGpu() || MesaCacheOff())) return null;
        var groups = Groups.Take(CopiesFor(Environment.ProcessorCount)).ToArray();
        if (groups.Length == 0) return null;
        var folder = StartupCompileCache.Folder();
        if (folder == null || IsWarm(folder)) return null;
        if (SelfProcess.Start() is not { } start) return null;
        var detail = env.BenchDetail ? settings.Notices : null;
        settings.Marks.Mark($"{groups.Length} copies compiling pipelines started");
        // Started from another thread: starting a process takes the window's thread a few milliseconds each.
        _ = Task.Run(() =>
        {
            foreach (var group in groups)
            {
                try { Launch(start, new Job(flags, settings.Width, settings.Height, group), detail); }
                catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException) { return; }
            }
        });
        return groups.SelectMany(g => g).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>After the window's first frame: the cache holds this build's pipelines.</summary>
    public static void MarkWarm()
    {
        if (StartupCompileCache.Folder() is { } folder) MarkWarm(folder);
    }

    /// <summary>Whether the stamp in <paramref name="folder"/> is this build's.</summary>
    internal static bool IsWarm(string folder)
    {
        try
        {
            var path = Path.Combine(folder, StampFile);
            return File.Exists(path) && File.ReadAllText(path).Trim() == BuildStamp();
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>Writes this build's stamp into <paramref name="folder"/>, whole or not at all (windows may start side by side).</summary>
    internal static void MarkWarm(string folder)
    {
        if (IsWarm(folder)) return;
        var path = Path.Combine(folder, StampFile);
        var temporary = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.WriteAllText(temporary, BuildStamp() + "\n");
            File.Move(temporary, path, overwrite: true);
        }
        catch (IOException) { TryDelete(temporary); }
        catch (UnauthorizedAccessException) { TryDelete(temporary); }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>What one copy compiles: its window as the game's would open (hidden), and its warm-up steps in order.</summary>
    internal sealed record Job(ConfigFlags Flags, int Width, int Height, IReadOnlyList<string> Steps)
    {
        /// <summary>As the copy's environment carries it: "flags;WxH;step,step".</summary>
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{(int)Flags};{Width}x{Height};{string.Join(',', Steps)}");

        /// <summary>Reads what <see cref="ToString"/> wrote; null for anything else.</summary>
        public static Job? Parse(string text)
        {
            var parts = text.Split(';');
            if (parts.Length != 3 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int flags)
                || !HostSettings.TryParseSize(parts[1], out int width, out int height))
                return null;
            var steps = parts[2].Split(',', StringSplitOptions.RemoveEmptyEntries);
            return steps.Length == 0 ? null : new Job((ConfigFlags)flags, width, height, steps);
        }
    }

    /// <param name="detail">Where a copy's start-up marks go (the bench detail), if anywhere.</param>
    private static void Launch((string File, string[] Args) start, Job job, TextWriter? detail)
    {
        var psi = new ProcessStartInfo(start.File) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in start.Args) psi.ArgumentList.Add(a);
        psi.Environment[ProgramEnvironment.PipelineHelperName] = job.ToString();
        var p = Process.Start(psi);
        if (p == null) return;
        // What a copy says is dropped but for its marks; it is read so that it can never fill the pipe and stall.
        string steps = string.Join(',', job.Steps);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            if (detail == null || e.Data == null || !e.Data.Contains(" ms: ", StringComparison.Ordinal)) return;
            lock (detail) detail.WriteLine($"  copy for {steps}: {e.Data}");
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) => p.Dispose();
    }

    /// <summary>
    /// In a copy started by <see cref="StartIfCold"/>: opens a hidden window as the game's is opened,
    /// compiles its steps and closes. Returns the exit code; never shows anything.
    /// </summary>
    public static int RunCopy(string text)
    {
        if (Job.Parse(text) is not { } job)
        {
            Console.Error.WriteLine($"formrunner: {ProgramEnvironment.PipelineHelperName}: '{text}' is not flags;WIDTHxHEIGHT;steps");
            return Cli.ExitUsage;
        }
        // The window comes first where the processor is short; the GL's threads, made later, inherit this.
        try { Process.GetCurrentProcess().PriorityClass = ProcessPriorityClass.BelowNormal; }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or PlatformNotSupportedException or InvalidOperationException) { }
        var watchdog = new Thread(() => { Thread.Sleep(HelperLimit); Environment.Exit(Cli.ExitFailure); }) { IsBackground = true };
        watchdog.Start();
        var marks = StartupMarks.On(Console.Error);
        using (var display = DisplayProbe.Hold(out var why))
        {
            if (why != null) return Cli.ExitFailure;
            GameWindow.Open(job.Width, job.Height, job.Flags | ConfigFlags.HiddenWindow);
            marks.Mark("copy window open");
        }
        try
        {
            if (!Raylib.IsWindowReady()) return Cli.ExitFailure;
            var scene = new SceneRenderer(new MeshCache(), new TextureCache());
            using (var fonts = new FontBook(TextWriter.Null, new FontStart()))
            {
                try { GameWindow.WarmUp(scene, fonts, () => false, marks, job.Steps); }
                finally { GameWindow.DisposeScene(scene); }
            }
            return Cli.ExitOk;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Mesa compiles without its cache when told so.</summary>
    private static bool MesaCacheOff()
    {
        static bool On(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v && v != "0" && !v.Equals("false", StringComparison.OrdinalIgnoreCase);
        return On("MESA_SHADER_CACHE_DISABLE") || On("MESA_GLSL_CACHE_DISABLE");
    }

    /// <summary>This build of the program: its pipelines' sources change only with it.</summary>
    internal static string BuildStamp() => typeof(PipelineHelpers).Assembly.ManifestModule.ModuleVersionId.ToString("N");
}
