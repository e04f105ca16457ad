/*
 * Checks the host's small conversions and choices that need no window: samples to WAV bytes,
 * raylib keys and pointer positions to the game's own, thread counts for software rendering,
 * window size text, and which camera to draw from. Most tests call one function with fixed input;
 * the camera test builds a small world and changes it step by step.
 */
using System.Buffers.Binary;
using System.Numerics;
using Formrunner.Host;
using Formrunner.Platform;
using Raylib_cs;

namespace Formrunner.Tests.Host;

/// <summary>
/// xUnit does not run test classes of the same collection in parallel with each other.
/// </summary>
[Collection(OneAtATime.Name)]
public sealed class HostUnitTests
{
    [Fact]
    public void A_clip_becomes_a_16_bit_mono_wav_at_its_rate()
    {
        var wav = SoundOutput.Wav([0f, 1f, -1f, 2f, -0.5f], AudioClip.SampleRate);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        // The RIFF size leaves out the 8 bytes of the tag and of the size itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));  // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));  // mono
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        // Five samples of two bytes each.
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        short S(int i) => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2));
        // Samples are scaled by 32767, so -1 gives -32767 and not -32768. The 2 is out of range
        // and is held at the maximum instead of wrapping, and -0.5 gives -16383.5, which becomes
        // -16384.
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, -16384 }, new[] { S(0), S(1), S(2), S(3), S(4) });
    }

    [Theory]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.Zero, Key.Alpha0)]
    [InlineData(KeyboardKey.Nine, Key.Alpha9)]
    [InlineData(KeyboardKey.Kp3, Key.Alpha3)]
    [InlineData(KeyboardKey.F3, Key.F3)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Left, Key.Left)]
    [InlineData(KeyboardKey.LeftShift, Key.None)]
    public void Raylib_keys_map_onto_the_game_keys(KeyboardKey from, Key to)
        => Assert.Equal(to, new InputReader().MapKey((int)from));

    /// <summary>
    /// The flip is height minus y, not height minus 1 minus y: the top row, 0, gives 960 and the
    /// bottom row, 959, gives 1.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 960, 10, 960)]
    [InlineData(270, 480, 960, 270, 480)]
    [InlineData(0, 959, 960, 0, 1)]
    public void The_pointer_moves_to_a_bottom_left_origin(float x, float y, int height, float sx, float sy)
        => Assert.Equal(new Vector2(sx, sy), InputReader.ToScreen(new Vector2(x, y), height));

    /// <summary>
    /// The count follows the pixels between its two bounds: 540x960 gets 10, and four times the
    /// pixels get 40 if there are cores for them. The core count wins over the minimum of four. The
    /// last case has 10,000,000,000 pixels, more than a 32-bit integer holds.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 15, 10)]      // the phone-sized window: fewer than the cores
    [InlineData(1080, 1920, 15, 15)]    // a large one takes every core
    [InlineData(1080, 1920, 64, 40)]
    [InlineData(320, 240, 15, 4)]       // never fewer than four
    [InlineData(320, 240, 2, 2)]        // nor more than the cores
    [InlineData(540, 960, 1, 1)]
    [InlineData(0, 0, 8, 4)]            // a size not known yet
    [InlineData(100000, 100000, 15, 15)]
    public void A_software_gl_shades_with_threads_for_the_window_s_pixels(int width, int height, int cores, int threads)
        => Assert.Equal(threads, SoftwareGl.RasterThreads(width, height, cores));

    [Theory]
    [InlineData("540x960", true, 540, 960)]
    [InlineData("1280X720", true, 1280, 720)]
    [InlineData("540", false, 0, 0)]
    [InlineData("0x960", false, 0, 0)]
    [InlineData("axb", false, 0, 0)]
    public void Window_sizes_parse_as_width_x_height(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, HostSettings.TryParseSize(text, out var pw, out var ph));
        // The sizes are compared only after a successful parse; nothing is asked of them after a
        // failed one.
        if (ok) Assert.Equal((w, h), (pw, ph));
    }

    [Fact]
    public void The_camera_on_the_rig_is_picked_unless_one_is_marked_main()
    {
        var world = new World();
        // The loose camera is added first and has no tag, so taking the first in the list would
        // fail. The tag sits on the rig while its camera is on a child, so the choice has to look
        // at the parent as well.
        var loose = new SceneObject("Loose");
        var looseCam = loose.Add(new Platform.Camera());
        var rig = new SceneObject("Rig") { Tag = SceneGather.MainCameraTag };
        var child = new SceneObject("Cam", rig);
        var rigCam = child.Add(new Platform.Camera());
        world.Add(loose);
        world.Add(rig);
        Assert.Same(rigCam, SceneGather.PickCamera(world.Rendering.Cameras));
        looseCam.IsMain = true;
        Assert.Same(looseCam, SceneGather.PickCamera(world.Rendering.Cameras));
        // Being marked main does not help a camera whose object is inactive, so the choice falls
        // back to the rig.
        loose.SetActive(false);
        Assert.Same(rigCam, SceneGather.PickCamera(world.Rendering.Cameras));
    }
}
