using DebugLog = Marivex.Engine.DebugLog;
using PrefStore = Marivex.Engine.PrefStore;
using Raylib_cs;

namespace Marivex.App.Tests;

/// <summary>The garage's drawn icons in a real window: award medals, padlocks and track maps are pictures, not stand-ins.</summary>
public class WindowedGarageTests
{
    [Fact]
    public void The_level_list_draws_a_gold_medal_a_padlock_and_the_track_map()
    {
        AppProcess.RequireDisplay();
        var dir = Directory.CreateTempSubdirectory("marivex-garage");
        var prefsPath = Path.Combine(dir.FullName, "prefs.dat");
        var prefs = new PrefStore(prefsPath, new DebugLog());
        // Saved progress past the first run: level 0 won, level 1 still locked; the window left as it opens.
        prefs.SetInt("Level0", 3);
        prefs.SetInt("Car0", 3);
        prefs.SetInt("Award_Level_0", 0);
        for (int n = 1; n <= 3; n++) prefs.SetInt("Award_Level_" + n, 3);
        prefs.SetInt("TotalScores", 1400);
        prefs.SetInt("ResQuality", 3);
        prefs.SetInt("FirstRun", 3);
        var shot = Path.Combine(dir.FullName, "garage.png");
        var (code, output) = AppProcess.Run("--scene", "Garage", "--frames", "20", "--size", "1280x720", "--prefs", prefsPath, "--screenshot", shot);
        Assert.True(code == 0, output);

        var img = Raylib.LoadImage(shot);
        try
        {
            // The first card's medal sits on its preview's top-right corner; the second card's padlock in its middle.
            Assert.True(Count(img, 282, 226, 316, 262, c => c.R > 200 && c.G is > 130 and < 215 && c.B < 110) > 60, "no gold medal on level 1");
            Assert.True(Count(img, 480, 262, 516, 320, c => c.R > 200 && c.G > 200 && c.B > 200) > 150, "no padlock on level 2");
            // The map: white road pixels on the blue preview of level 1.
            Assert.True(Count(img, 100, 210, 330, 360, c => c.R > 230 && c.G > 230 && c.B > 230) > 150, "no track map on level 1");
        }
        finally { Raylib.UnloadImage(img); }
    }

    private static int Count(Image img, int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(Raylib.GetImageColor(img, x, y))) n++;
        return n;
    }
}
