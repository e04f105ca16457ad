using Formrunner.Host;
using System.Diagnostics;
using System.Text.Json;
using Formrunner.Platform;
using Raylib_cs;
using Formrunner.Game;

namespace Formrunner.Testing;

/// <summary>
/// A self-check of the window for tests, run in a child process: with
/// FORMRUNNER_HOST_PROBE=report.json the window opens hidden on the test scene, resizes
/// itself, measures what steady frames allocate, plays and stops a sound on the device, then
/// closes as if the player had, and writes what it saw (after every cache is freed).
/// </summary>
public sealed class HostProbe : IWindowDriver
{
    public const string ReportVariable = ProgramEnvironment.HostProbeName;
    public const string TestSceneVariable = ProgramEnvironment.TestSceneName;
    public const int WarmupFrames = 60;
    /// <summary>Game time the warm-up lasts at least: the menu's opening (its first second) makes things once; at a fast frame rate 60 frames are a fraction of it.</summary>
    public const double WarmupSeconds = 1.0;
    public const int MeasuredFrames = 100;
    public static int ResizeWidth => ProgramEnvironment.Current.ProbeWidth;
    public static int ResizeHeight => ProgramEnvironment.Current.ProbeHeight;

    private readonly string _path;
    private readonly Dictionary<string, object?> _report = new();
    private int _frame;
    private int _measured;
    private long _allocStart, _gcStart;
    private TimeSpan _pauseStart;
    private int _measures;
    private Stage _stage = Stage.Warmup;
    private readonly Stopwatch _wait = new();
    private readonly Stopwatch _measureClock = new();
    private readonly double[] _t0 = new double[4];
    private GameHost? _host;
    private AudioSource? _beep;

    private enum Stage { Warmup, WaitPlaying, Measure, WaitStopped, Done }

    private HostProbe(string path) => _path = path;

    /// <summary>The probe asked for by the environment, or null for a normal run.</summary>
    public static HostProbe? FromEnvironment(ProgramEnvironment env)
        => env.HostProbe is { } p ? new HostProbe(Path.GetFullPath(p)) : null;

    public bool HiddenWindow => true;

    public void Begin(GameHost host) { }

    /// <summary>Runs after each frame; false ends the run.</summary>
    public bool Step(GameHost host)
    {
        _host = host;
        _frame++;
        var world = host.World;
        var sound = host.Sound;
        switch (_stage)
        {
            case Stage.Warmup:
                if (_frame == 5) Raylib.SetWindowSize(ResizeWidth, ResizeHeight);
                if (_frame == 20)
                {
                    _report["notDrawable"] = host.Fonts.NotDrawableWanted();
                    _report["fontFiles"] = new[] { host.Fonts.PathOf(FontBook.Face.Regular), host.Fonts.PathOf(FontBook.Face.Bold),
                        host.Fonts.PathOf(FontBook.Face.Thai), host.Fonts.PathOf(FontBook.Face.Cjk) };
                    _report["screenAfterResize"] = $"{world.Screen.Width}x{world.Screen.Height}";
                    _report["cameraAspectAfterResize"] = host.Scene.Camera?.Aspect;
                }
                if (_frame < WarmupFrames || world.Time.Now < WarmupSeconds) break;
                _report["deviceReady"] = sound?.Ready ?? false;
                _beep = world.FindFirst<AudioSource>();
                if (_beep != null && sound != null && sound.Ready)
                {
                    // The measured frames run with a sound playing on the device.
                    _beep.Loop = true;
                    _beep.Play();
                    _report["modelPlaying"] = _beep.IsPlaying;
                    _wait.Restart();
                    _stage = Stage.WaitPlaying;
                }
                else StartMeasure();
                break;
            case Stage.WaitPlaying:
                if (sound!.IsSounding(_beep!, 0)) { _report["devicePlayed"] = true; StartMeasure(); }
                else if (_wait.Elapsed.TotalSeconds > 3) { _report["devicePlayed"] = false; StartMeasure(); }
                break;
            case Stage.Measure:
                if (++_measured < MeasuredFrames) break;
                // Read into locals first: code compiled ahead may make the box for the report before
                // it reads the counter, and the box is not the frames'.
                long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
                long collections = GC.CollectionCount(0) - _gcStart;
                // A pause of the runtime takes back this thread's allocation block and counts its
                // unused rest as allocated (a background collection's last pause counts no
                // collection): such frames are measured again, a few times at most.
                bool paused = GC.GetTotalPauseDuration() != _pauseStart;
                if ((allocated != 0 || collections != 0) && paused && _measures < 5)
                {
                    StartMeasure();
                    break;
                }
                _report["allocatedBytes"] = allocated;
                _report["gen0Collections"] = collections;
                _report["measuredFrames"] = MeasuredFrames;
                _report["measures"] = _measures;
                _report["framesPerSecond"] = MeasuredFrames / Math.Max(1e-6, _measureClock.Elapsed.TotalSeconds);
                var t = host.Timings;
                _report["engineMs"] = (t.EngineSeconds - _t0[0]) * 1000 / MeasuredFrames;
                _report["sceneMs"] = (t.SceneSeconds - _t0[1]) * 1000 / MeasuredFrames;
                _report["uiMs"] = (t.UiSeconds - _t0[2]) * 1000 / MeasuredFrames;
                _report["presentMs"] = (t.PresentSeconds - _t0[3]) * 1000 / MeasuredFrames;
                if (_beep != null && sound != null && sound.Ready)
                {
                    _beep.Stop();
                    _report["modelStopped"] = !_beep.IsPlaying;
                    _wait.Restart();
                    _stage = Stage.WaitStopped;
                }
                else _stage = Stage.Done;
                break;
            case Stage.WaitStopped:
                if (!sound!.IsSounding(_beep!, 0)) { _report["deviceStopped"] = true; _stage = Stage.Done; }
                else if (_wait.Elapsed.TotalSeconds > 3) { _report["deviceStopped"] = false; _stage = Stage.Done; }
                break;
            case Stage.Done:
                return false;
        }
        return true;
    }

    private void StartMeasure()
    {
        GC.Collect();
        _gcStart = GC.CollectionCount(0);
        _pauseStart = GC.GetTotalPauseDuration();
        _measures++;
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _measured = 0;
        var t = _host!.Timings;
        _t0[0] = t.EngineSeconds; _t0[1] = t.SceneSeconds; _t0[2] = t.UiSeconds; _t0[3] = t.PresentSeconds;
        _measureClock.Restart();
        _stage = Stage.Measure;
    }

    private int _meshEntries;

    /// <summary>Notes what the caches hold just before the host frees them.</summary>
    public void BeforeDispose(GameHost host) => _meshEntries = host.Meshes.Count;

    /// <summary>Writes the report once the host has freed everything.</summary>
    public void Finish(GameHost host)
    {
        _report["frames"] = _frame;
        _report["meshEntries"] = _meshEntries;
        _report["meshesUploaded"] = host.Meshes.Uploaded;
        _report["meshesFreed"] = host.Meshes.Freed;
        _report["texturesUploaded"] = host.Textures.Uploaded;
        _report["texturesFreed"] = host.Textures.Freed;
        _report["fontsLoaded"] = host.Fonts.LoadedFonts;
        _report["fontsFreed"] = host.Fonts.FreedFonts;
        _report["soundsLoaded"] = host.Sound?.SoundsLoaded ?? 0;
        _report["soundsFreed"] = host.Sound?.SoundsFreed ?? 0;
        _report["aliasesLoaded"] = host.Sound?.AliasesLoaded ?? 0;
        _report["aliasesFreed"] = host.Sound?.AliasesFreed ?? 0;
        _report["layoutsBuilt"] = host.Ui.LayoutsBuilt;
        _report["engineShare"] = host.Timings.EngineShare;
        _report["engineAllocatedBytes"] = host.Timings.EngineAllocatedBytes;
        _report["drawCalls"] = host.Renderer.LastDrawCount;
        _report["culled"] = host.Renderer.Culled;
        _report["drawAllocatedBytes"] = host.Timings.DrawAllocatedBytes;
        File.WriteAllText(_path, JsonSerializer.Serialize(_report));
    }
}
