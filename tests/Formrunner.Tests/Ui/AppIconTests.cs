/*
 * Checks the icon picture and the desktop entry in the install folder against what the program
 * expects. Both tests locate the folder through InstallFolder, which works only while the test
 * binaries lie somewhere below the source tree. The icon test compares the stored file with what
 * AppIcon draws at that moment; with FORMRUNNER_UPDATE_ICON=1 it writes the file first, so such a
 * run changes the source tree.
 */
using Formrunner.Game.Content.Ui;
using Formrunner.Tests.Host;

namespace Formrunner.Tests.Ui;

public sealed class AppIconTests
{
    private static string InstallFolder()
    {
        // Climbs from the folder of the test binaries; Parent is null at the root, which ends the
        // loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var dir = Path.Combine(d.FullName, "src", "Formrunner", "Install");
            if (Directory.Exists(dir)) return dir;
        }
        throw new DirectoryNotFoundException("src/Formrunner/Install not found above the test folder");
    }

    /// <summary>The desktop entry's icon is the window's, drawn by the same code. FORMRUNNER_UPDATE_ICON=1 redraws the file after a change to the art.</summary>
    [Fact]
    public void The_installed_icon_is_the_one_the_window_shows()
    {
        var path = Path.Combine(InstallFolder(), "formrunner.png");
        var icon = AppIcon.Build();
        if (Environment.GetEnvironmentVariable("FORMRUNNER_UPDATE_ICON") == "1") PngImage.Write(path, icon);
        Assert.True(File.Exists(path), $"{path} is missing (FORMRUNNER_UPDATE_ICON=1 draws it)");
        var (w, h, rgba) = PngImage.LoadRgba(path);
        Assert.True((w, h) == (icon.Width, icon.Height) && rgba.AsSpan().SequenceEqual(icon.Pixels),
            $"{path} is not what AppIcon draws now (FORMRUNNER_UPDATE_ICON=1 redraws it)");
        Assert.Equal((AppIcon.Size, AppIcon.Size), (icon.Width, icon.Height));
        // Clear in the corners (a rounded square), solid in the middle.
        Assert.Equal(0, icon.Pixels[3]);
        // Four bytes a pixel with alpha last: row Size / 2, column Size / 2. A size of 64 would
        // give (2048 + 32) * 4 + 3 = 8323.
        Assert.Equal(255, icon.Pixels[(AppIcon.Size * AppIcon.Size / 2 + AppIcon.Size / 2) * 4 + 3]);
    }

    [Fact]
    public void The_desktop_entry_names_the_program_and_its_icon()
    {
        var lines = File.ReadAllLines(Path.Combine(InstallFolder(), "formrunner.desktop"));
        Assert.Equal("[Desktop Entry]", lines[0]);
        foreach (var want in new[] { "Type=Application", "Name=Formrunner", "Exec=formrunner", "Icon=formrunner", "Terminal=false" })
            Assert.Contains(want, lines);
    }
}
