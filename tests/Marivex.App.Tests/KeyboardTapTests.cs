using System.Diagnostics;
using Raylib_cs;

namespace Marivex.App.Tests;

/// <summary>Runs alone: real key events go to whichever window has the focus, so no other test may have one open.</summary>
[CollectionDefinition(nameof(KeyboardTapTests), DisableParallelization = true)]
public sealed class KeyboardTapCollection { }

/// <summary>Real key events typed into the game's window by xdotool (installed by scripts/test).</summary>
[Collection(nameof(KeyboardTapTests))]
public sealed class KeyboardTapTests
{
    [Fact]
    public void AnF11TapShorterThanAFrameStillTogglesFullScreen()
    {
        AppProcess.RequireDisplay();
        Assert.True(File.Exists("/usr/bin/xdotool"), "This test types into the window with xdotool: run the tests with scripts/test (it installs it).");
        var dir = Directory.CreateTempSubdirectory("marivex-tap").FullName;
        var shot = Path.Combine(dir, "shot.png");

        var game = Task.Run(() => AppProcess.Run("--seconds", "5", "--size", "800x600", "--prefs", Path.Combine(dir, "p.dat"), "--screenshot", shot));
        Xdotool("search", "--sync", "--name", "Marivex Racing");
        Thread.Sleep(1000);
        // Typed as a keyboard would (to the focused window), pressed and released at once: both
        // reach the game between two frames.
        Xdotool("key", "--delay", "0", "F11");
        var (code, output) = game.Result;
        Assert.True(code == 0, output);

        var img = Raylib.LoadImage(shot);
        try { Assert.True((img.Width, img.Height) != (800, 600), $"the tap was lost: still windowed at {img.Width}x{img.Height}"); }
        finally { Raylib.UnloadImage(img); }
    }

    private static void Xdotool(params string[] args)
    {
        using var p = Process.Start("xdotool", args);
        Assert.True(p.WaitForExit(30_000), "xdotool " + string.Join(' ', args) + " did not finish");
    }
}
