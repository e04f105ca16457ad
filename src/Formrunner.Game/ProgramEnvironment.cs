using System.Globalization;

namespace Formrunner.Game;

/// <summary>
/// Every FORMRUNNER_* switch of the program, read once, at the first look, into typed values.
/// The README lists each with its meaning; `--help` names the ones a player may set.
/// </summary>
public sealed record ProgramEnvironment
{
    public const string MsaaName = "FORMRUNNER_MSAA";
    public const string RaylibLogName = "FORMRUNNER_RAYLIB_LOG";
    public const string NoSystemFontsName = "FORMRUNNER_NO_SYSTEM_FONTS";
    public const string ShowRaysName = "FORMRUNNER_SHOW_RAYS";
    public const string ProfileName = "FORMRUNNER_PROFILE";
    public const string BenchDetailName = "FORMRUNNER_BENCH_DETAIL";
    public const string TestSceneName = "FORMRUNNER_TEST_SCENE";
    public const string HostProbeName = "FORMRUNNER_HOST_PROBE";
    public const string ProbeWidthName = "FORMRUNNER_PROBE_W";
    public const string ProbeHeightName = "FORMRUNNER_PROBE_H";
    public const string WindowRaceName = "FORMRUNNER_WINDOW_RACE";
    public const string WindowStressName = "FORMRUNNER_WINDOW_STRESS";
    public const string WindowReloadsName = "FORMRUNNER_WINDOW_RELOADS";
    public const string WindowFrameTimeName = "FORMRUNNER_WINDOW_DT";
    public const string CheckOneLevelName = "FORMRUNNER_CHECK_ONE_LEVEL";
    public const string LevelFolderName = "FORMRUNNER_LEVEL_FOLDER";
    public const string WindowTapsName = "FORMRUNNER_WINDOW_TAPS";
    public const string WindowCloseAfterRaceName = "FORMRUNNER_WINDOW_CLOSE_AFTER_RACE";
    public const string PipelineHelpersName = "FORMRUNNER_PIPELINE_HELPERS";
    public const string PipelineHelperName = "FORMRUNNER_PIPELINE_HELPER";

    /// <summary>The program's own environment, read at the first look.</summary>
    public static ProgramEnvironment Current => s_current.Value;
    private static readonly Lazy<ProgramEnvironment> s_current = new(() => From(Environment.GetEnvironmentVariable));

    /// <summary>4x multisampling forced on (1) or off (0); null: on where a GPU is likely.</summary>
    public bool? Msaa { get; init; }
    /// <summary>How much of raylib's own log to show: "info", "warning", or errors only (null).</summary>
    public string? RaylibLog { get; init; }
    /// <summary>Look for no system fonts at all (1): raylib's default font only.</summary>
    public bool NoSystemFonts { get; init; }
    /// <summary>Start with the debug rays drawn (1); F3 toggles them.</summary>
    public bool ShowRays { get; init; }
    /// <summary>Drawing profile switches, a comma list: finish (wait for the GPU after each part), noscene, noui.</summary>
    public string Profile { get; init; } = "";
    /// <summary>The draw bench's start-up marks and per-phase lines on the error stream (1).</summary>
    public bool BenchDetail { get; init; }
    /// <summary>The window and shots show the test scene (1) or the game (0); null: the test scene only under the host probe.</summary>
    public bool? TestScene { get; init; }
    /// <summary>The window's self-check: writes its report to this file and closes.</summary>
    public string? HostProbe { get; init; }
    /// <summary>The size the host probe resizes its window to.</summary>
    public int ProbeWidth { get; init; } = 720;
    public int ProbeHeight { get; init; } = 640;
    /// <summary>A bot's race in the window: writes its report to this file and closes.</summary>
    public string? WindowRace { get; init; }
    /// <summary>What troubles the window race, a comma list: resize, minimize, focus.</summary>
    public string WindowStress { get; init; } = "";
    /// <summary>The window race reloads the scene this many times instead of racing.</summary>
    public int WindowReloads { get; init; }
    /// <summary>Game seconds per frame of the window race; null: the bots' 1/60.</summary>
    public float? WindowFrameTime { get; init; }
    /// <summary>Set by check-levels in the copies it starts: race only this level and print the rows.</summary>
    public int? CheckOneLevel { get; init; }
    /// <summary>Another folder of level files, for every command (the tests' own levels, an author's drafts).</summary>
    public string? LevelFolder { get; init; }
    /// <summary>The window's quick-tap check: clicks and keys sent within one frame, its report written to this file.</summary>
    public string? WindowTaps { get; init; }
    /// <summary>The window closes when its bot's race is over (1), for tests.</summary>
    public bool WindowCloseAfterRace { get; init; }
    /// <summary>A cold start's copies that compile the pipelines ahead: always (1), never (0); null: where the GL is likely software and this build has not started before.</summary>
    public bool? PipelineHelpers { get; init; }
    /// <summary>Set in those copies: what the copy compiles (its window's flags, size and warm-up steps).</summary>
    public string? PipelineHelper { get; init; }

    /// <summary>The switches as <paramref name="get"/> gives them; what does not read is left at its default.</summary>
    public static ProgramEnvironment From(Func<string, string?> get)
    {
        var defaults = new ProgramEnvironment();
        return new ProgramEnvironment
        {
            Msaa = Flag(get(MsaaName)),
            RaylibLog = NullIfEmpty(get(RaylibLogName)),
            NoSystemFonts = get(NoSystemFontsName) == "1",
            ShowRays = get(ShowRaysName) == "1",
            Profile = get(ProfileName) ?? "",
            BenchDetail = get(BenchDetailName) == "1",
            TestScene = Flag(get(TestSceneName)),
            HostProbe = NullIfEmpty(get(HostProbeName)),
            ProbeWidth = int.TryParse(get(ProbeWidthName), out var w) ? w : defaults.ProbeWidth,
            ProbeHeight = int.TryParse(get(ProbeHeightName), out var h) ? h : defaults.ProbeHeight,
            WindowRace = NullIfEmpty(get(WindowRaceName)),
            WindowStress = get(WindowStressName) ?? "",
            WindowReloads = int.TryParse(get(WindowReloadsName), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0,
            WindowFrameTime = float.TryParse(get(WindowFrameTimeName), NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) ? dt : null,
            CheckOneLevel = int.TryParse(get(CheckOneLevelName), NumberStyles.None, CultureInfo.InvariantCulture, out var level) ? level : null,
            LevelFolder = NullIfEmpty(get(LevelFolderName)),
            WindowTaps = NullIfEmpty(get(WindowTapsName)),
            WindowCloseAfterRace = get(WindowCloseAfterRaceName) == "1",
            PipelineHelpers = Flag(get(PipelineHelpersName)),
            PipelineHelper = NullIfEmpty(get(PipelineHelperName)),
        };
    }

    /// <summary>The window and the shots show the test scene: asked for, or implied by the host probe unless told 0.</summary>
    public bool WantsTestScene => TestScene ?? HostProbe != null;

    private static bool? Flag(string? v) => v switch { "1" => true, "0" => false, _ => null };
    private static string? NullIfEmpty(string? v) => string.IsNullOrEmpty(v) ? null : v;
}
