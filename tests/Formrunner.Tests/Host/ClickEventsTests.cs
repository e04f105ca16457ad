using Formrunner.Testing;
using System.Numerics;
using System.Runtime.InteropServices;
using Formrunner.Host;
using Formrunner.Platform;
using Raylib_cs;

namespace Formrunner.Tests.Host;

/// <summary>
/// The window's button edges as they came, taken into the world's input frame by frame, on the
/// host's test scene and its "tap to start" button (540 x 960).
/// </summary>
public sealed class ClickEventsTests : IDisposable
{
    private const int Height = 960;
    // Window pixels, top-left origin: the middle of the button, and the sky above it.
    private static readonly Vector2 On = new(270, 850), Off = new(270, 300);
    private readonly World _world = TestScene.CreateWorld();

    public ClickEventsTests()
    {
        ClickEvents.HookWithoutWindow();
        _world.Screen.Width = 540;
        _world.Screen.Height = Height;
        _world.Frame(1f / 60f);
    }

    public void Dispose() => ClickEvents.Unhook();

    public static TheoryData<string, string, string, bool> Cases => new()
    {
        // name; edges by frame (D/U down/up on the button, d/u off it, | the next frame); clicks after each frame; held at the end
        { "a tap within one frame", "DU", "1", false },
        { "a slow tap", "D|U", "0,1", false },
        { "two taps within one frame: the second in the next frame", "DUDU|", "1,2", false },
        { "a release and a new press in one frame", "D|UD|U", "0,1,2", false },
        { "held across a frame with nothing new", "D||", "0,0,0", true },
        { "pressed on the button, up off it within one frame: no click", "Du|", "0,0", false },
        { "pressed off the button, up on it: no click", "dU|", "0,0", false },
        { "a release with nothing held (let go on a focus loss)", "U", "0", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Edges_between_frames_click_as_they_would_slowly(string name, string edges, string clicks, bool held)
    {
        int before = _world.Ui.ClickCount;
        var seen = new List<int>();
        foreach (var frame in edges.Split('|'))
        {
            foreach (var e in frame) ClickEvents.Add(char.ToUpperInvariant(e) == 'D', char.IsUpper(e) ? On : Off);
            Assert.True(ClickEvents.Deliver(_world.Input, InputReader.ToScreen(Off, Height), Height));
            _world.Frame(1f / 60f);
            seen.Add(_world.Ui.ClickCount - before);
        }
        Assert.True(clicks == string.Join(',', seen), $"{name}: clicks {string.Join(',', seen)}, wanted {clicks}");
        Assert.True(held == _world.Input.PointerHeld, $"{name}: held {_world.Input.PointerHeld}");
    }

    [Fact]
    public void Without_the_hook_the_reader_is_told_to_use_the_frame_state()
    {
        ClickEvents.Unhook();
        ClickEvents.Add(true, On);
        Assert.False(ClickEvents.Deliver(_world.Input, Vector2.Zero, Height));
        Assert.False(_world.Input.PointerPressed);
    }

    [Fact]
    public void The_symbol_table_of_the_shipped_raylib_lists_the_window_library_it_links_in()
    {
        // The file the runtime loads for raylib, wherever the build put it.
        var handle = NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null);
        var lib = LocalSymbols.FileOf(NativeLibrary.GetExport(handle, nameof(Raylib.InitWindow)));
        Assert.NotNull(lib);
        var bytes = File.ReadAllBytes(lib);
        var v = LocalSymbols.Values(bytes, ["InitWindow", "glfwSetMouseButtonCallback", "NoSuchFunction"]);
        Assert.NotNull(v);
        Assert.NotEqual(0ul, v[0]);
        Assert.NotEqual(0ul, v[1]);
        Assert.Equal(0ul, v[2]);
        // A file cut short or not a library at all reads as having no table, never throws.
        Assert.Null(LocalSymbols.Values(bytes.AsSpan(0, 4096), ["InitWindow"]));
        Assert.Null(LocalSymbols.Values("not a library"u8, ["InitWindow"]));
    }
}
