/*
 * Runs the executable in a window and judges the menu by sampling pixels from the screenshot it
 * saves, then checks that bad command lines exit with a code and a readable message. The sampled
 * coordinates belong to a 1280x720 layout, which is why the image size is asserted before any
 * colour.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Marivex.App.Tests;

/// <summary>The real executable in a real window (CI runs the tests under a virtual X screen).</summary>
public class WindowedMenuTests
{
    [Fact]
    public void TheMenuDrawsInAWindowAndTheScreenshotShowsIt()
    {
        AppProcess.RequireDisplay();
        var dir = Directory.CreateTempSubdirectory("marivex-menu");
        var shot = Path.Combine(dir.FullName, "menu.png");
        var (code, output) = AppProcess.Run("--frames", "20", "--size", "1280x720", "--prefs", Path.Combine(dir.FullName, "prefs.dat"), "--screenshot", shot);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(dir.FullName + "/prefs.dat"), "the store is on disk after the run");

        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (img.Width, img.Height));
            // The orange Play button in the middle, light title text above it, a dark backdrop in the corner.
            var play = Raylib.GetImageColor(img, 560, 300);
            // Ranges rather than one exact colour leave room for shading, yet white or dark pixels
            // still fail.
            Assert.True(play.R > 200 && play.G is > 80 and < 160 && play.B < 80, $"Play button colour {play.R},{play.G},{play.B}");
            // One row is read at every second pixel, 340 samples in all, and more than 40 must be
            // near white.
            int bright = 0;
            for (int x = 300; x < 980; x += 2)
            {
                var c = Raylib.GetImageColor(img, x, 165);
                if (c.R > 200 && c.G > 200 && c.B > 200) bright++;
            }
            Assert.True(bright > 40, $"title pixels {bright}");
            var corner = Raylib.GetImageColor(img, 20, 20);
            Assert.True(corner.R < 60 && corner.G < 60 && corner.B < 90, "dark backdrop");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [Theory]
    [InlineData("--scene Nowhere --headless --frames 1 --prefs /tmp/marivex-unused-prefs.dat", 2, "no scene named 'Nowhere'")]
    [InlineData("--frames x", 2, "--frames takes a whole number")]
    [InlineData("--scene \u001b[2JNowhere --headless --frames 1 --prefs /tmp/marivex-unused-prefs.dat", 2, "no scene named '\\e[2JNowhere'")]
    public void BadLaunchesExitWithAClearError(string line, int expected, string message)
    {
        // Splitting at single spaces means no argument here can contain one. The third case passes
        // a raw escape character and expects it back as the text \e, so a scene name cannot clear
        // the terminal that shows the error.
        var (code, output) = AppProcess.Run(line.Split(' '));
        Assert.Equal(expected, code);
        Assert.Contains(message, output);
    }
}
