using System.Globalization;
using Formrunner.Testing;
using System.Text.Json;
using Formrunner.Host;

namespace Formrunner.Tests.Host;

/// <summary>
/// The real window and picture, each in a child process on the host's test scene: a red box
/// left of the centre, a green sphere right of it, a green bar at the top of the canvas and a
/// rounded blue button at the bottom (see <see cref="TestScene"/>).
/// </summary>
[Collection(OneAtATime.Name)]
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "formrunner-host-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static readonly Dictionary<string, string?> TestSceneEnv = new() { [HostProbe.TestSceneVariable] = "1" };

    private PngImage Shot(string name, double time = 0.5)
    {
        var path = Path.Combine(_dir, name);
        var r = HostChild.Run(["shot", "--level", "1", "--time", time.ToString(System.Globalization.CultureInfo.InvariantCulture), "--out", path], TestSceneEnv);
        Assert.True(r.ExitCode == 0, $"shot exited {r.ExitCode}: {r.Stderr}");
        return PngImage.Load(path);
    }

    private static bool Red(int r, int g, int b) => r > 140 && g < 90 && b < 90;
    private static bool Green(int r, int g, int b) => g > 120 && r < 110 && b < 130;
    private static bool Blue(int r, int g, int b) => b > 150 && b > r + 80 && b > g + 40;
    private static bool White(int r, int g, int b) => r > 225 && g > 225 && b > 225;
    private static bool Dark(int r, int g, int b) => r < 70 && g < 70 && b < 70;

    [SkippableFact]
    public void Shot_puts_the_scene_and_the_canvas_where_they_belong()
    {
        TestEnv.RequireDisplay();
        var img = Shot("scene.png");
        Assert.Equal((540, 960), (img.Width, img.Height));

        // The world is left-handed and the camera looks down +z: -x must land left on screen.
        int redLeft = img.Count(0, 380, 270, 760, Red), redRight = img.Count(270, 380, 540, 760, Red);
        int greenLeft = img.Count(0, 380, 270, 760, Green), greenRight = img.Count(270, 380, 540, 760, Green);
        Assert.True(redLeft > 5000 && redRight < 200, $"red box: {redLeft} pixels left of the centre, {redRight} right");
        Assert.True(greenRight > 5000 && greenLeft < 200, $"green sphere: {greenLeft} pixels left, {greenRight} right");

        // The top bar: 160 of 1920 canvas units, the whole width, flat green.
        Assert.True(img.Count(0, 0, 540, 78, (r, g, b) => g > 200 && r < 30 && b < 30) > 540 * 78 * 0.8, "the green bar fills the top 80 rows");
        Assert.False(img.Count(0, 84, 540, 86, (r, g, b) => g > 200 && r < 30 && b < 30) > 100, "the bar ends at row 80");

        // The button: 600 x 200 units, 120 above the bottom, centred; its corners are rounded off.
        Assert.True(img.Count(130, 810, 410, 890, Blue) > 280 * 80 * 0.6, "the blue button");
        Assert.True(Blue(img[125, 850].R, img[125, 850].G, img[125, 850].B), "the button's left edge");
        Assert.False(Blue(img[122, 802].R, img[122, 802].G, img[122, 802].B), "the button's top-left corner is rounded");
        var top = img[270, 806];
        var bottom = img[270, 896];
        Assert.True(top.B > bottom.B + 30, $"the gradient darkens the button towards its bottom ({top} above {bottom})");

        // The sky shades from a deeper blue at the top to the horizon colour.
        var zenith = img[20, 100];
        var horizon = img[20, 330];
        Assert.True(zenith.B > zenith.R + 40 && horizon.R > zenith.R, $"sky {zenith} over horizon {horizon}");

        // The caption: white glyphs with a dark outline on the row 380 units above the centre.
        Assert.True(img.Count(140, 265, 400, 315, White) > 400, "white caption glyphs");
        Assert.True(img.Count(140, 265, 400, 315, Dark) > 300, "their outline");
        // The white "LEVEL 3" in the bar.
        Assert.True(img.Count(200, 15, 340, 65, White) > 300, "the title text");

        // The flag image keeps its sprite's shape (120 x 72 pixels centred in its 120 x 100
        // rectangle) and its first pixel row on top.
        Assert.True(Magenta(img[460, 120]), $"magenta stripe on top, got {img[460, 120]}");
        Assert.True(White(img[460, 150].R, img[460, 150].G, img[460, 150].B), $"white stripe in the middle, got {img[460, 150]}");
        Assert.True(Cyan(img[460, 180]), $"cyan stripe at the bottom, got {img[460, 180]}");
        Assert.False(Magenta(img[460, 106]), "no stretching to the rectangle's top");

        // The sign in the world is upright too: its magenta lies above its cyan.
        Assert.True(MeanRow(img, 60, 250, 260, 380, Magenta) < MeanRow(img, 60, 250, 260, 380, Cyan), "the sprite renderer is upside down");
    }

    private static bool Magenta((int R, int G, int B) c) => c.R > 200 && c.G < 80 && c.B > 200;
    private static bool Cyan((int R, int G, int B) c) => c.R < 80 && c.G > 200 && c.B > 200;

    private static double MeanRow(PngImage img, int x0, int y0, int x1, int y1, Func<(int, int, int), bool> test)
    {
        double sum = 0; int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(img[x, y])) { sum += y; n++; }
        Assert.True(n > 50, "the sign is in view");
        return sum / n;
    }

    [SkippableFact]
    public void Without_system_fonts_the_shot_still_draws_on_the_default_font_and_says_so_once()
    {
        TestEnv.RequireDisplay();
        var path = Path.Combine(_dir, "nofont.png");
        var env = new Dictionary<string, string?>(TestSceneEnv) { [FontBook.NoSystemFontsVariable] = "1" };
        var r = HostChild.Run(["shot", "--level", "1", "--time", "0.2", "--out", path], env);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("font"));
        Assert.True(PngImage.Load(path).Count(200, 15, 340, 65, White) > 200, "the title is still drawn");
    }

    [SkippableFact]
    public void Shots_of_the_same_moment_are_the_same_picture()
    {
        TestEnv.RequireDisplay();
        var a = Shot("a.png", 1.2);
        var b = Shot("b.png", 1.2);
        var c = Shot("c.png", 0.3);
        Assert.Equal(a.Rgb, b.Rgb); // particles, shake: the host's own seeded source, fixed frames
        Assert.NotEqual(a.Rgb, c.Rgb);
    }

    [SkippableFact]
    public void The_form_buttons_drawn_from_their_pictures_look_as_drawn_layer_by_layer()
    {
        TestEnv.RequireDisplay();
        var cached = ProfiledShot("cached.png", 6, 14, "");
        var whole = ProfiledShot("whole.png", 6, 14, "nolayers");
        Assert.Equal(whole.Rgb.Length, cached.Rgb.Length);
        // Blending into a picture first rounds a little differently, by a shade at most.
        int worst = 0, at = 0;
        for (int i = 0; i < whole.Rgb.Length; i++)
        {
            int d = Math.Abs(whole.Rgb[i] - cached.Rgb[i]);
            if (d > worst) { worst = d; at = i; }
        }
        Assert.True(worst <= 3, $"{worst} apart at pixel {at / 3 % whole.Width}, {at / 3 / whole.Width}");
    }

    [SkippableFact]
    public void A_scene_handed_to_the_GL_in_parts_is_the_picture_drawn_in_one()
    {
        TestEnv.RequireDisplay();
        // Level 10's fire walls: many triangles, blended flames, particles, point lights.
        var parts = ProfiledShot("parts.png", 10, 36, "");
        var whole = ProfiledShot("one.png", 10, 36, "noflush");
        Assert.Equal(whole.Rgb, parts.Rgb);
    }

    private PngImage ProfiledShot(string name, int level, double time, string profile)
    {
        var path = Path.Combine(_dir, name);
        var r = HostChild.Run(["shot", "--level", level.ToString(CultureInfo.InvariantCulture), "--time", time.ToString(CultureInfo.InvariantCulture), "--out", path],
            new Dictionary<string, string?> { ["FORMRUNNER_PROFILE"] = profile });
        Assert.True(r.ExitCode == 0, $"shot exited {r.ExitCode}: {r.Stderr}");
        return PngImage.Load(path);
    }

    private JsonElement Probe(Dictionary<string, string?> env)
    {
        var report = Path.Combine(_dir, "probe.json");
        env[HostProbe.ReportVariable] = report;
        var r = HostChild.Run([], env);
        Assert.True(r.ExitCode == 0, $"window exited {r.ExitCode}: {r.Stderr}");
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement;
    }

    [SkippableFact]
    public void Window_follows_resizes_allocates_nothing_in_steady_frames_and_frees_what_it_made()
    {
        TestEnv.RequireDisplay();
        var p = Probe(new Dictionary<string, string?>());
        Assert.Equal($"{HostProbe.ResizeWidth}x{HostProbe.ResizeHeight}", p.GetProperty("screenAfterResize").GetString());
        Assert.Equal((float)HostProbe.ResizeWidth / HostProbe.ResizeHeight, p.GetProperty("cameraAspectAfterResize").GetSingle(), 3);
        Assert.Equal(0, p.GetProperty("allocatedBytes").GetInt64());
        Assert.Equal(0, p.GetProperty("gen0Collections").GetInt32());
        foreach (var (made, freed) in new[] { ("meshesUploaded", "meshesFreed"), ("texturesUploaded", "texturesFreed"),
                     ("fontsLoaded", "fontsFreed"), ("soundsLoaded", "soundsFreed"), ("aliasesLoaded", "aliasesFreed") })
            Assert.True(p.GetProperty(made).GetInt32() == p.GetProperty(freed).GetInt32(), $"{made} {p.GetProperty(made)} but {freed} {p.GetProperty(freed)}");
        // Each mesh (a primitive at each level of detail drawn) uploaded once however many
        // renderers use it: box and plane have one level, the round ones up to three.
        Assert.Equal(p.GetProperty("meshEntries").GetInt32(), p.GetProperty("meshesUploaded").GetInt32());
        Assert.InRange(p.GetProperty("meshesUploaded").GetInt32(), 5, 11);
        // Three texts, each measured once in 160 frames.
        Assert.Equal(3, p.GetProperty("layoutsBuilt").GetInt32());
    }

    [SkippableFact]
    public void Every_opponent_name_is_drawn_with_a_font_that_has_its_glyphs()
    {
        TestEnv.RequireDisplay();
        var p = Probe(new Dictionary<string, string?>());
        var missing = p.GetProperty("notDrawable").EnumerateArray().Select(e => $"U+{e.GetInt32():X4}").ToList();
        Assert.True(missing.Count == 0, "not drawable: " + string.Join(" ", missing) + "; fonts: " + p.GetProperty("fontFiles"));
    }

    [SkippableFact]
    public void A_source_plays_and_stops_on_the_sound_device()
    {
        TestEnv.RequireDisplay();
        TestEnv.RequireSoundServer();
        var p = Probe(new Dictionary<string, string?>());
        Assert.True(p.GetProperty("deviceReady").GetBoolean(), "the sound device opened");
        Assert.True(p.GetProperty("modelPlaying").GetBoolean());
        Assert.True(p.GetProperty("devicePlayed").GetBoolean(), "the device reported the sound playing");
        Assert.True(p.GetProperty("modelStopped").GetBoolean());
        Assert.True(p.GetProperty("deviceStopped").GetBoolean(), "the device reported it stopped");
        Assert.Equal(1, p.GetProperty("soundsLoaded").GetInt32());
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":93")]
    public void Without_a_display_the_window_and_shot_say_so_and_exit_non_zero(string? display)
    {
        var env = new Dictionary<string, string?>(TestSceneEnv) { ["DISPLAY"] = display };
        foreach (var args in new[] { Array.Empty<string>(), new[] { "shot", "--level", "1", "--time", "0", "--out", Path.Combine(_dir, "none.png") } })
        {
            var r = HostChild.Run(args, env);
            Assert.Equal(2, r.ExitCode);
            var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.StartsWith("formrunner: no display", lines[0]);
        }
        Assert.False(File.Exists(Path.Combine(_dir, "none.png")));
    }
}
