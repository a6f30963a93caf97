/*
 * Starts the executable with awkward environments, arguments and files, then checks the exit code,
 * the console text and what is left on disk. Starts that must be refused are expected to exit with
 * 2 and an "error:" line, while trouble the game can live with must still end in 0. xUnit builds a
 * new instance for each test case, so a case has its own _dir, which also serves as home or
 * working folder where a test needs one, and Dispose removes it afterwards.
 */
using System.Diagnostics;
using Marivex.Engine;
using Raylib_cs;

namespace Marivex.App.Tests;

/// <summary>The executable started the ways a careless or hostile user would start it.</summary>
public sealed class LaunchSafetyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marivex-launch-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted, say because a file in it is still in use, is left
        // behind rather than failing the test. Only IOException is swallowed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// With HOME at the test folder and no XDG_DATA_HOME, the default store falls under _dir, at
    /// .local/share/Marivex/prefs.dat, and not in the home of whoever runs the tests.
    /// </summary>
    private Dictionary<string, string?> Home(string? prefsVariable) => new()
    {
        ["HOME"] = _dir, ["XDG_DATA_HOME"] = null, [PrefStore.PathVariable] = prefsVariable,
    };

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    public void ABlankPrefsVariableMeansTheDefaultFile(string blank)
    {
        // The working folder is kept apart from the home folder, so a blank name wrongly taken as
        // a relative path would leave something here and fail the last assertion.
        var work = Directory.CreateDirectory(Path.Combine(_dir, "work")).FullName;
        var (code, output) = AppProcess.Run(Home(blank), work, "--headless", "--frames", "2");
        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(_dir, ".local", "share", "Marivex", "prefs.dat")), output);
        Assert.Empty(Directory.GetFileSystemEntries(work));
    }

    [Fact]
    public void WithoutADataFolderTheStartIsRefusedAndNothingIsWrittenHere()
    {
        // HOME names a folder that is never created. Because it would lie inside _dir, which is
        // also the working folder, the final emptiness check covers both places at once: neither a
        // stray store nor a newly made home is allowed.
        var env = new Dictionary<string, string?> { ["HOME"] = Path.Combine(_dir, "gone"), ["XDG_DATA_HOME"] = null, [PrefStore.PathVariable] = null };
        var (code, output) = AppProcess.Run(env, _dir, "--headless", "--frames", "2");
        Assert.Equal(2, code);
        Assert.Contains("error: there is no folder for saved progress", output);
        Assert.Contains("--prefs", output);
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void ADamagedStoreIsReportedOnTheConsole()
    {
        var prefs = Path.Combine(_dir, "prefs.dat");
        // The text ends straight after its first entry, with no line break. Unlike a file of
        // another kind, such a store must not stop the run: it is moved aside and the exit code
        // stays 0.
        File.WriteAllText(prefs, "MarivexPrefs 1\ni\tTotalScores\t14");
        var (code, output) = AppProcess.Run("--headless", "--frames", "2", "--prefs", prefs);
        Assert.True(code == 0, output);
        Assert.Contains($"error: PrefStore: the preferences file '{prefs}' is cut short", output);
        Assert.Contains("moved it aside", output);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ANamedFileThatIsNotSavedProgressStopsTheStartUntouched(bool fromVariable)
    {
        // Both cases name the same file, once through the environment variable and once through
        // --prefs. The text must be unchanged and the file still alone in its folder, so it may be
        // neither moved aside like a damaged store nor joined by a new one.
        var notes = Path.Combine(_dir, ".bashrc");
        const string text = "alias ll='ls -l'\nexport EDITOR=vi\n";
        File.WriteAllText(notes, text);
        var (code, output) = fromVariable
            ? AppProcess.Run(Home(notes), _dir, "--headless", "--frames", "2")
            : AppProcess.Run(Home(null), _dir, "--headless", "--frames", "2", "--prefs", notes);
        Assert.Equal(2, code);
        Assert.Contains($"error: the file '{notes}' is not a saved-progress file", output);
        Assert.Equal(text, File.ReadAllText(notes));
        Assert.Equal(new[] { notes }, Directory.GetFiles(_dir));
    }

    [Fact]
    public void AnEndlessScriptIsRefusedWithFileAndLine()
    {
        // /dev/zero has no end and no line break, so a reader that waited for a whole line would
        // never return. The length limit has to stop it, and the message names the file without
        // its folder.
        var (code, output) = AppProcess.Run("--headless", "--seconds", "1", "--prefs", Path.Combine(_dir, "p.dat"), "--input", "/dev/zero");
        Assert.Equal(2, code);
        Assert.Contains("error: zero:1: the line is longer than 1000 characters", output);
        Assert.DoesNotContain("Unhandled", output);
    }

    [Fact]
    public void AnUnwritableScreenshotIsOneClearErrorBeforeTheRun()
    {
        // An ordinary file stands where the screenshot's folder should be. This makes the path
        // unwritable for any user, root included, which a permission bit would not.
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "");
        var (code, output) = AppProcess.Run("--frames", "2", "--prefs", Path.Combine(_dir, "p.dat"), "--screenshot", Path.Combine(blocker, "shot.png"));
        Assert.Equal(2, code);
        var errors = output.Split('\n').Where(l => l.StartsWith("error:")).ToList();
        Assert.True(errors.Count == 1, output);
        Assert.Contains("shot.png", errors[0]);
    }

    [Fact]
    public void EscapeOnATrackWithoutAPauseMenuIsReportedOnce()
    {
        var script = Path.Combine(_dir, "escape.txt");
        // Three full presses, all inside the 1.2 s run, so the single message expected below shows
        // that the second and third stay silent.
        File.WriteAllLines(script, new[] { "0.2 key Escape down", "0.3 key Escape up", "0.5 key Escape down", "0.6 key Escape up", "0.8 key Escape down", "0.9 key Escape up" });
        var (code, output) = AppProcess.Run("--scene", "TestTrack", "--headless", "--seconds", "1.2", "--prefs", Path.Combine(_dir, "p.dat"), "--input", script);
        Assert.True(code == 0, output);
        // The test track carries the player's input but no pause menu.
        Assert.Single(output.Split('\n'), l => l.Contains("no Pause_Menu"));
    }

    [Theory]
    [InlineData("F11", new[] { "0.3 key F11 down", "0.4 key F11 up" })]
    [InlineData("Alt+Enter", new[] { "0.2 key LeftAlt down", "0.3 key Return down", "0.4 key Return up", "0.5 key LeftAlt up" })]
    public void AScriptFromAPipeTogglesFullScreen(string keys, string[] lines)
    {
        AppProcess.RequireDisplay();
        // A FIFO can be read only once: the run must read the script exactly once, and not hang.
        var fifo = Path.Combine(_dir, "script.fifo");
        using (var mk = Process.Start("mkfifo", fifo)) mk.WaitForExit();
        // Opening a FIFO for writing blocks until someone opens it for reading. The feed therefore
        // runs on its own task; written inline, it would wait forever for a game not yet started.
        var feed = Task.Run(() => File.WriteAllLines(fifo, lines));
        var shot = Path.Combine(_dir, "shot.png");

        var (code, output) = AppProcess.Run("--frames", "90", "--size", "800x600", "--prefs", Path.Combine(_dir, "p.dat"), "--input", fifo, "--screenshot", shot);
        Assert.True(code == 0, output);
        // The wait is bounded so that a script nobody read shows up as a failure instead of a
        // hang.
        Assert.True(feed.Wait(5000), "the script was not read");

        var img = Raylib.LoadImage(shot);
        // Full screen is inferred from the size alone: the run asked for 800x600, so any other
        // size means the toggle worked. This relies on the display not being 800x600 itself.
        try { Assert.True((img.Width, img.Height) != (800, 600), $"{keys}: still windowed at {img.Width}x{img.Height}"); }
        finally { Raylib.UnloadImage(img); }
    }
}
