/*
 * Drives the test track in a window for three seconds from a key script, once per reflection
 * setting, and judges the final screenshot by pixels in fixed regions. The car and the speed
 * figure are counted inline, while Mean averages the sky and the ground. All the regions assume
 * 1280x720, so the size is asserted first.
 */
using Marivex.Engine;
using Raylib_cs;

namespace Marivex.App.Tests;

/// <summary>The test track drawn by the real executable, forward and deferred, read back from its screenshot.</summary>
public class WindowedTrackTests
{
    [Theory]
    [InlineData(0)] // forward
    [InlineData(2)] // deferred, chosen when the camera switch selects the main camera again
    public void TheCarSitsInTheMiddleWithSkyAboveGroundBelowAndTheSpeedOnTheDashboard(int reflection)
    {
        AppProcess.RequireDisplay();
        var dir = Directory.CreateTempSubdirectory("marivex-track");
        var prefs = Path.Combine(dir.FullName, "prefs.dat");
        var store = new PrefStore(prefs, new DebugLog());
        // The game is a separate process, so the setting reaches it through the preferences file
        // named in --prefs and must be stored before the launch.
        store.SetInt("Reflection", reflection);
        var script = Path.Combine(dir.FullName, "drive.txt");
        // C is pressed twice, to leave the main camera and come back to it. UpArrow is never
        // released, so the car is still under power when the picture is taken.
        File.WriteAllLines(script, new[] { "0 key UpArrow down", "0.5 key C down", "0.6 key C up", "1.0 key C down", "1.1 key C up" });
        var shot = Path.Combine(dir.FullName, "track.png");

        var (code, output) = AppProcess.Run("--scene", "TestTrack", "--seconds", "3", "--size", "1280x720", "--prefs", prefs,
            "--input", script, "--screenshot", shot);
        Assert.True(code == 0, output);

        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (img.Width, img.Height));
            int carMiddle = 0, carSides = 0;
            for (int y = 200; y < 560; y += 2)
                for (int x = 0; x < 1280; x += 2)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    if (c.R > 150 && c.G < 70 && c.B < 70)
                    {
                        // 427 to 853 is the middle third of the 1280 pixel width. With 1000 red
                        // samples there, the sides together must have fewer than 250.
                        if (x >= 427 && x < 853) carMiddle++;
                        else carSides++;
                    }
                }
            Assert.True(carMiddle > 400 && carMiddle > 4 * carSides, $"red car pixels: middle {carMiddle}, sides {carSides}");

            var (sr, sg, sb) = Mean(img, 300, 980, 0, 40);
            Assert.True(sb > 150 && sb > sr + 30, $"sky {sr:0},{sg:0},{sb:0}");
            var (gr, gg, gb) = Mean(img, 40, 400, 330, 420);
            // The ground is held against the sky just measured, not a fixed colour: under a sky
            // with blue 200 its blue must stay below 160.
            Assert.True(gb < gg + 25 && gb < sb - 40, $"ground {gr:0},{gg:0},{gb:0} under sky {sr:0},{sg:0},{sb:0}");

            // The speed figure ("NN km") is white text inside the rev dial at the lower right.
            int white = 0;
            // Here the loop skips no pixel: 50 rows of 160 give 8000, of which more than 60 must
            // be near white.
            for (int y = 525; y < 575; y++)
                for (int x = 1040; x < 1200; x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    if (c.R > 235 && c.G > 235 && c.B > 235) white++;
                }
            Assert.True(white > 60, $"speed text pixels {white}");
        }
        finally { Raylib.UnloadImage(img); }
    }

    private static (double r, double g, double b) Mean(Raylib_cs.Image img, int x0, int x1, int y0, int y1)
    {
        // x1 and y1 are exclusive, and every second pixel is sampled both ways. An empty region
        // would give 0/0, which is NaN, and the comparisons in the caller would then fail.
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var c = Raylib.GetImageColor(img, x, y);
                r += c.R; g += c.G; b += c.B; n++;
            }
        return (r / n, g / n, b / n);
    }
}
