using Formrunner.Game;
using Formrunner.Platform;
using Raylib_cs;

namespace Formrunner.Host;

/// <summary>What a shot draws: the game advanced to a time, written as a PNG.</summary>
public sealed class ShotRequest
{
    public int Width = HostSettings.DefaultWidth;
    public int Height = HostSettings.DefaultHeight;
    /// <summary>Game time after the main scene loads at which the picture is taken.</summary>
    public double Time;
    public string OutPath = "shot.png";
    /// <summary>Presses the pause key once the time is reached and draws the paused frame.</summary>
    public bool Pause;
    public float FrameTime = 1f / 60f;
    /// <summary>Called before every frame (a bot taps here).</summary>
    public Action<World>? BeforeFrame;
    /// <summary>Called once the time is reached, before one last frame and the picture.</summary>
    public Action<World>? BeforePicture;
    public int EffectsSeed = 12345;
    public required TextWriter Notices;
}

/// <summary>`shot`: a fresh world advanced with the fixed frame time, one frame written as a PNG.</summary>
public static class HostShot
{
    /// <summary>
    /// Advances a fresh world with the fixed frame time to the requested game time and writes
    /// that frame as a PNG. Returns 0, 1 on failure, 2 when there is no display.
    /// </summary>
    public static int Run(ShotRequest req, IWorlds worlds, Func<World> createWorld)
    {
        using (var display = DisplayProbe.Hold(out var why))
        {
            if (why != null)
            {
                req.Notices.WriteLine($"formrunner: {why}");
                return 2;
            }
            GameWindow.Open(req.Width, req.Height, ConfigFlags.HiddenWindow);
        }
        if (!Raylib.IsWindowReady())
        {
            req.Notices.WriteLine("formrunner: no display: the window could not be opened");
            return 2;
        }
        try
        {
            var world = createWorld();
            // Warmed up as the window's first frame is, every step: the picture shows it leaves no trace.
            var fonts = new FontBook(req.Notices, worlds.Fonts);
            var scene = new SceneRenderer(new MeshCache(), new TextureCache());
            GameHost host;
            try
            {
                fonts.Load();
                GameWindow.WarmUp(scene, fonts, () => false, null);
                host = new GameHost(world, worlds, req.EffectsSeed, req.Notices, fonts, scene);
            }
            catch
            {
                GameWindow.DisposeScene(scene);
                fonts.Dispose();
                throw;
            }
            using var _ = host;
            host.SyncScreen(req.Width, req.Height);
            host.AdvanceTo(req.Time, req.FrameTime, req.BeforeFrame);
            if (req.BeforePicture != null)
            {
                req.BeforePicture(world);
                host.StepHeadless(req.FrameTime, null);
            }
            if (req.Pause)
            {
                world.Input.PressKey(Key.Escape);
                host.StepHeadless(req.FrameTime, req.BeforeFrame);
            }
            host.PrepareFonts();
            WritePng(host, req.OutPath, req.Width, req.Height);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            req.Notices.WriteLine($"formrunner: shot: {req.OutPath} not written: {SafeFile.OneLine(e.Message)}");
            return 1;
        }
        catch (Exception e)
        {
            req.Notices.WriteLine($"formrunner: shot failed: {SafeFile.OneLine(e.Message)}");
            return 1;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Draws the current state into an off-screen target and writes it as a PNG (RGB), whole or not at all.</summary>
    public static void WritePng(GameHost host, string path, int width, int height)
    {
        var full = Path.GetFullPath(path);
        var target = Raylib.LoadRenderTexture(width, height);
        byte[] png;
        try
        {
            host.Scene.Collect(host.World);
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(target);
            // Twice: the picture is the second, a steady frame, with the UI's cached layers in use.
            host.DrawFrame(width, height);
            host.DrawFrame(width, height);
            Raylib.EndTextureMode();
            Raylib.EndDrawing();
            var img = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref img);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            png = EncodePng(img);
            Raylib.UnloadImage(img);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
        // Encoded in memory, so the file is written and checked the one careful way.
        SafeFile.WriteAtomically(full, png);
    }

    private static unsafe byte[] EncodePng(Image img)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
        if (data == null || size <= 0) throw new IOException("the picture could not be encoded as PNG");
        try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
        finally { Raylib.MemFree(data); }
    }
}
