/*
 * Checks PrefStore, a typed key-value store kept in one file, and PrefLocation, which picks that
 * file's path. Most tests write through one store and open a second on the same path, so what they
 * compare has really been on disk. Others damage the file, put foreign content, links or folders
 * in its place, or take away write permission. Two tests start separate writer processes and kill
 * them at random moments, then check that one complete version is left.
 */
using System.Diagnostics;
using System.Reflection;
using Marivex.Engine;

namespace Marivex.Engine.Tests.Storage;

public sealed class PrefStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own empty folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("marivex-prefs-").FullName;
    /// <summary>
    /// Shared by the stores a test opens, so one check for an empty log covers them together.
    /// </summary>
    private readonly DebugLog _log = new();
    /// <summary>
    /// Only a path: the file does not exist until a store saves or a test creates it.
    /// </summary>
    private string File1 => Path.Combine(_dir, "prefs.dat");

    public void Dispose()
    {
        // An IOException during clean-up leaves the folder behind and does not fail a test that
        // passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_into_a_second_store_on_the_same_file()
    {
        // No save or close is called before the second store opens, so each Set has to reach the
        // disk by itself.
        var a = new PrefStore(File1, _log);
        a.SetInt("TotalScores", 1400);
        a.SetInt("Neg", -7);
        a.SetFloat("Music", 0.7f);
        // The smallest normal float, which survives only if it is written with full precision.
        a.SetFloat("Tiny", 1.17549435E-38f);
        a.SetInt("Car2Roof", 4);
        // Tab, newline and backslash in a key must be escaped so that they cannot be taken for the
        // file's own structure.
        a.SetInt("with\ttab\nand\\slash", 9);
        a.SetInt("TotalScores", 4400);

        var b = new PrefStore(File1, _log);
        Assert.Equal(4400, b.GetInt("TotalScores"));
        Assert.Equal(-7, b.GetInt("Neg"));
        Assert.Equal(0.7f, b.GetFloat("Music"));
        Assert.Equal(1.17549435E-38f, b.GetFloat("Tiny"));
        Assert.Equal(4, b.GetInt("Car2Roof"));
        Assert.Equal(9, b.GetInt("with\ttab\nand\\slash"));
        // Seven writes but six keys, because TotalScores was written twice and the later value
        // wins.
        Assert.Equal(6, b.Keys.Count);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Missing_keys_read_zero_and_types_stay_apart()
    {
        var s = PrefStore.InMemory(_log);
        Assert.Equal(0, s.GetInt("Car2"));
        Assert.Equal(0f, s.GetFloat("Car2"));
        Assert.False(s.HasKey("Car2"));

        s.SetFloat("accelSensibility", 100f);
        Assert.Equal(0, s.GetInt("accelSensibility"));
        // A key holds one value of one type: writing the int replaces the float, which then reads
        // as 0.
        s.SetInt("accelSensibility", 3);
        Assert.Equal(0f, s.GetFloat("accelSensibility"));
        Assert.Equal(3, s.GetInt("accelSensibility"));
        Assert.Equal(0, s.GetInt("Car2"));
    }

    [Fact]
    public void DeleteAll_empties_the_store_on_disk_too()
    {
        var a = new PrefStore(File1, _log);
        a.SetInt("FirstRun", 3);
        a.SetFloat("Music", 0.5f);
        a.DeleteAll();
        Assert.Empty(a.Keys);
        Assert.Equal(0, a.GetInt("FirstRun"));

        // Clearing memory alone would pass the checks above; only a second store shows that the
        // file was emptied too.
        var b = new PrefStore(File1, _log);
        Assert.Empty(b.Keys);
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// Each entry turns the bytes of a good store into a damaged version, working on a copy where
    /// it changes a byte. "Trailer lost" starts its search at Length − 2 to skip the final newline,
    /// then cuts after the newline before it, so just the last line goes. For "a\nb\n" the search
    /// starts at index 2, finds index 1 and keeps "a\n".
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "garbage", _ => "\u0001\u0002 not a store at all \u00ff"u8.ToArray() },
        { "empty", _ => Array.Empty<byte>() },
        { "truncated", good => good[..(good.Length * 2 / 3)] },
        { "one flipped byte", good => { var b = (byte[])good.Clone(); b[good.Length / 2] ^= 0x04; return b; } },
        { "trailer lost", good => good[..(Array.LastIndexOf(good, (byte)'\n', good.Length - 2) + 1)] },
        { "invalid UTF-8", good => { var b = (byte[])good.Clone(); b[20] = 0xFF; return b; } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_moved_aside_logged_and_the_store_starts_empty(string what, Func<byte[], byte[]> damage)
    {
        var a = new PrefStore(File1, _log);
        // Twenty keys make the file long enough for each cut or changed byte to fall inside real
        // content.
        for (int i = 0; i < 20; i++) a.SetInt("Key" + i, i * 1000);
        var broken = damage(File.ReadAllBytes(File1));
        File.WriteAllBytes(File1, broken);

        var b = new PrefStore(File1, _log);
        Assert.Empty(b.Keys);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("moved it aside"));
        // Moved, not copied: the path stays empty until the next save.
        Assert.False(File.Exists(File1), what);
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.bad-*"));
        // The bytes set aside must be exactly the damaged ones, so that nothing the player might
        // recover is lost.
        Assert.Equal(broken, File.ReadAllBytes(aside));

        // The store goes on working in the same place.
        b.SetInt("FirstRun", 3);
        Assert.Equal(3, new PrefStore(File1, _log).GetInt("FirstRun"));
    }

    /// <summary>
    /// Texts that are plainly not a store. The last one comes close to a store's header, so a loose
    /// prefix check would wrongly accept it.
    /// </summary>
    public static TheoryData<string, string> ForeignFiles => new()
    {
        { "notes", "Shopping: milk, eggs\nCall the garage about the clutch\n" },
        { "shell rc", "export PATH=$HOME/bin:$PATH\nalias ll='ls -l'\n" },
        { "input script", "0 key UpArrow down\n2.5 key UpArrow up\n" },
        { "almost the header", "MarivexPrefsX 1\n" },
    };

    [Theory]
    [MemberData(nameof(ForeignFiles))]
    public void A_named_file_that_is_not_a_store_is_refused_and_left_untouched(string what, string content)
    {
        File.WriteAllText(File1, content);
        // The time stamp also catches a rewrite that puts the same content back.
        var before = File.GetLastWriteTimeUtc(File1);

        // With namedByPlayer set, a foreign file raises an exception and is not moved aside,
        // because it may be something else the player owns.
        var ex = Assert.Throws<PrefStoreException>(() => new PrefStore(File1, _log, namedByPlayer: true));
        Assert.Contains("is not a saved-progress file", ex.Message);
        Assert.Equal(content, File.ReadAllText(File1));
        Assert.Equal(before, File.GetLastWriteTimeUtc(File1));
        // A single file in the folder means no temporary file and no copy set aside.
        Assert.True(Directory.GetFiles(_dir).Length == 1, what + ": " + string.Join(", ", Directory.GetFiles(_dir)));
    }

    [Fact]
    public void A_named_folder_is_refused()
    {
        Directory.CreateDirectory(File1);
        var ex = Assert.Throws<PrefStoreException>(() => new PrefStore(File1, _log, namedByPlayer: true));
        Assert.Contains("is a folder", ex.Message);
        // The folder must stay empty too: nothing may be written inside it before the refusal.
        Assert.Empty(Directory.GetFileSystemEntries(File1));
    }

    [Fact]
    public void A_named_store_that_is_ours_but_damaged_is_still_moved_aside()
    {
        var a = new PrefStore(File1, _log, namedByPlayer: true);
        for (int i = 0; i < 20; i++) a.SetInt("Key" + i, i);
        var bytes = File.ReadAllBytes(File1);
        // The first half keeps the start of the file, so it is still recognised as a store. An
        // empty file is likewise treated as damaged and not as foreign.
        File.WriteAllBytes(File1, bytes[..(bytes.Length / 2)]);
        File.WriteAllBytes(Path.Combine(_dir, "empty.dat"), Array.Empty<byte>());

        Assert.Empty(new PrefStore(File1, _log, namedByPlayer: true).Keys);
        Assert.Empty(new PrefStore(Path.Combine(_dir, "empty.dat"), _log, namedByPlayer: true).Keys);
        Assert.Equal(2, Directory.GetFiles(_dir, "*.bad-*").Length);
        Assert.Equal(2, _log.Entries.Count(e => e.Message.Contains("moved it aside")));
    }

    [Fact]
    public void A_symlinked_store_is_written_through_to_its_target_keeping_the_mode()
    {
        // Unix file modes do not exist on Windows, so the test ends early there.
        if (OperatingSystem.IsWindows()) return;
        var realDir = Directory.CreateDirectory(Path.Combine(_dir, "real")).FullName;
        var target = Path.Combine(realDir, "progress.dat");
        new PrefStore(target, _log).SetInt("TotalScores", 1400);
        File.SetUnixFileMode(target, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // The link's target is relative, so it has to be resolved from the folder of the link and
        // not from the current directory.
        File.CreateSymbolicLink(File1, "real/progress.dat");

        var s = new PrefStore(File1, _log);
        Assert.Equal(1400, s.GetInt("TotalScores"));
        s.SetInt("TotalScores", 2400);
        s.SetInt("Car1", 3);

        // Renaming a new file over the link's own path would have turned the link into a plain
        // file.
        Assert.NotNull(new FileInfo(File1).LinkTarget);
        // The owner-only mode must outlast the save, or the player's file would become readable to
        // others.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(target));
        var again = new PrefStore(target, _log);
        Assert.Equal((2400, 3), (again.GetInt("TotalScores"), again.GetInt("Car1")));
        // Searches subfolders as well, since a temporary file could be left beside the link or
        // beside its target.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
        Assert.Empty(_log.Entries);

        // A link to a file not there yet makes the file at the target.
        var ahead = Path.Combine(_dir, "ahead.dat");
        // The target does not exist yet, so the store has to follow a dangling link.
        File.CreateSymbolicLink(ahead, "real/new.dat");
        new PrefStore(ahead, _log).SetInt("FirstRun", 3);
        Assert.Equal(3, new PrefStore(Path.Combine(realDir, "new.dat"), _log).GetInt("FirstRun"));
        Assert.NotNull(new FileInfo(ahead).LinkTarget);
    }

    [Fact]
    public void A_read_only_store_is_reported_once_and_not_overwritten()
    {
        if (OperatingSystem.IsWindows()) return;
        new PrefStore(File1, _log).SetInt("TotalScores", 1400);
        var readOnly = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        File.SetUnixFileMode(File1, readOnly);
        var bytes = File.ReadAllBytes(File1);

        var s = new PrefStore(File1, _log);
        // On Unix, replacing a file by rename needs write permission on the folder only, so the
        // file's read-only mode has to be respected on purpose.
        s.SetInt("TotalScores", 9999);
        s.SetInt("Car3", 3);
        Assert.Equal(9999, s.GetInt("TotalScores"));
        Assert.Equal(bytes, File.ReadAllBytes(File1));
        Assert.Equal(readOnly, File.GetUnixFileMode(File1));
        // Two writes failed but only one error is logged, so a long game does not flood the log.
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("is read-only"));

        // Made writable again, the next write saves everything held in memory.
        File.SetUnixFileMode(File1, readOnly | UnixFileMode.UserWrite);
        // A save writes the whole store, so this one write also brings TotalScores and Car3 to
        // disk.
        s.SetInt("Car4", 3);
        Assert.Equal((9999, 3, 3), (new PrefStore(File1, _log).GetInt("TotalScores"), new PrefStore(File1, _log).GetInt("Car3"), new PrefStore(File1, _log).GetInt("Car4")));
        Assert.Contains(_log.Entries, e => e.Message.Contains("works again"));
    }

    [Fact]
    public void A_failed_save_leaves_no_temporary_file()
    {
        // The store opens while the path is still free, so the failure comes from saving and not
        // from loading.
        var s = new PrefStore(File1, _log);
        Directory.CreateDirectory(File1); // something in the way: the rename cannot replace a folder
        s.SetInt("TotalScores", 1400);
        // A second failing save, which must not log the error again.
        s.SetInt("Car1", 3);

        Assert.Equal(1400, s.GetInt("TotalScores"));
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("could not save"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void A_kill_at_any_moment_leaves_the_old_or_the_new_store()
    {
        // The fixed seed repeats the delays, though not the exact point at which a kill lands.
        var rng = new Random(20240611);
        int lastA = 0;

        for (int round = 0; round < 8; round++)
        {
            using var p = StartWriter(File1);
            // Reads the error stream in the background, so a full pipe cannot block the writer.
            var errors = p.StandardError.ReadToEndAsync();
            // Waits until the writer has reported in, so that the kill does not land during
            // process start-up.
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            Thread.Sleep(rng.Next(5, 80));
            p.Kill();
            // The file is opened only after the process is gone, so nothing can still be changing
            // it.
            p.WaitForExit();
            Assert.Equal("", errors.Result);
            lastA = AssertOneCompleteVersion(round, lastA);
        }
        // Without this the test could pass although no writer ever saved anything.
        Assert.True(lastA > 0);
        Assert.Empty(Directory.GetFiles(_dir, "prefs.bad-*"));
    }

    [Fact]
    public void Two_writer_processes_killed_at_random_leave_one_complete_store()
    {
        var rng = new Random(20261226);
        int lastA = 0;
        for (int round = 0; round < 6; round++)
        {
            // Both processes save to the same path, so their temporary files and renames can
            // collide.
            var writers = new[] { StartWriter(File1), StartWriter(File1) };
            var errors = writers.Select(w => w.StandardError.ReadToEndAsync()).ToArray();
            try
            {
                foreach (var w in writers) Assert.Equal("ready", w.StandardOutput.ReadLine());
                Thread.Sleep(rng.Next(5, 60));
                // Picks which writer dies first; the other goes on alone for up to 19 ms before it
                // is killed too.
                int first = rng.Next(2);
                writers[first].Kill();
                Thread.Sleep(rng.Next(0, 20));
                writers[1 - first].Kill();
                foreach (var w in writers) w.WaitForExit();
            }
            finally { foreach (var w in writers) { if (!w.HasExited) w.Kill(); w.Dispose(); } }
            // Neither writer ever failed a save (a deleted or locked-out temporary file shows here).
            foreach (var e in errors) Assert.Equal("", e.Result);
            lastA = AssertOneCompleteVersion(round, lastA);
        }
        Assert.True(lastA > 0);
        Assert.Empty(Directory.GetFiles(_dir, "prefs.bad-*"));
    }

    /// <summary>
    /// Opens what the killed writers left: one complete store with its counters in step, never behind
    /// the round before, and nothing half-written left beside it. Returns the counter.
    /// </summary>
    private int AssertOneCompleteVersion(int round, int lastA)
    {
        // A fresh log, so an entry in it can only come from opening the store in this round.
        var log = new DebugLog();
        var s = new PrefStore(File1, log);
        Assert.True(log.Entries.Count == 0, $"round {round}: " + string.Join("\n", log.Entries));
        int a = s.GetInt("a");
        float b = s.GetFloat("b");
        // A kill can fall between the saves of the two counters, so b may be one behind: with a =
        // 5, b may be 4 or 5 but not 3 or 6.
        Assert.True(b == a || b == a - 1, $"round {round}: a={a} b={b}");
        Assert.True(a >= lastA, $"round {round}: went back from {lastA} to {a}");
        // The filler values follow a formula (key 0 is −100000, key 1 is −92081), so a lost or
        // mixed-up entry shows at once.
        for (int k = 0; k < 300; k++) Assert.Equal(k * 7919 - 100_000, s.GetInt($"Filler key {k}"));
        // 300 filler keys plus a and b.
        Assert.Equal(302, s.Keys.Count);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
        return a;
    }

    /// <summary>
    /// Starts the helper program on the given file with its output redirected. The caller owns the
    /// process and has to kill and dispose it.
    /// </summary>
    private static Process StartWriter(string file)
    {
        // The helper's path is read from metadata in the test assembly; Single throws if the entry
        // is missing or doubled.
        var writer = typeof(PrefStoreTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "PrefStoreWriter").Value!;
        Assert.True(File.Exists(writer), $"helper not built: {writer}");
        // Prefers the dotnet host named in the environment and otherwise looks for it on the path.
        // Redirecting the streams requires UseShellExecute to be off.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add(writer);
        psi.ArgumentList.Add(file);
        return Process.Start(psi)!;
    }

    /// <summary>
    /// The sources are listed by rank. A blank variable counts as unset, and a blank or relative
    /// XDG_DATA_HOME gives way to HOME. The {home} mark stands for the test's own folder, because
    /// HOME has to be a folder that exists.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, string> Locations => new()
    {
        // --prefs, MARIVEX_PREFS, XDG_DATA_HOME, HOME -> the file, or "named:" when the player named it
        { "/games/mine.dat", "/env/prefs.dat", "/xdg", "/home/p", "named:/games/mine.dat" },
        { null, "/env/prefs.dat", "/xdg", "/home/p", "named:/env/prefs.dat" },
        { null, "", "/xdg", "/home/p", "/xdg/Marivex/prefs.dat" },
        { null, "   ", "/xdg", "/home/p", "/xdg/Marivex/prefs.dat" },
        { null, null, "relative/xdg", "{home}", "{home}/.local/share/Marivex/prefs.dat" },
        { null, null, " ", "{home}", "{home}/.local/share/Marivex/prefs.dat" },
    };

    [Theory]
    [MemberData(nameof(Locations))]
    public void The_file_is_the_named_one_or_in_the_data_folder(string? commandLine, string? variable, string? xdg, string? home, string expected)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        var env = new Dictionary<string, string?> { ["MARIVEX_PREFS"] = variable, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home?.Replace("{home}", _dir) };
        // The lookup is passed in as a function, so the process's real environment is neither read
        // nor changed.
        var found = PrefLocation.Find(commandLine, name => env.GetValueOrDefault(name));
        // The prefix joins the flag and the path into one string, so a single comparison checks
        // both.
        Assert.Equal(expected.Replace("{home}", _dir), (found.NamedByPlayer ? "named:" : "") + found.Path);
    }

    /// <summary>
    /// In the second row both variables are unusable, and the message has to name XDG_DATA_HOME,
    /// which ranks first.
    /// </summary>
    [Theory]
    [InlineData(null, "/nonexistent/home", "HOME ('/nonexistent/home') is not a folder")]
    [InlineData("data", "/nonexistent/home", "XDG_DATA_HOME ('data') is not an absolute path")]
    [InlineData(null, "relative-home", "is not a folder")]
    public void Without_a_usable_data_folder_the_location_is_refused_with_the_reason(string? xdg, string home, string reason)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        var ex = Assert.Throws<PrefStoreException>(() => PrefLocation.Find(null, name => env.GetValueOrDefault(name)));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void The_environment_setting_points_the_default_path_elsewhere()
    {
        // Environment variables belong to the whole process, so the old value is kept and put back
        // in the finally block.
        var before = Environment.GetEnvironmentVariable(PrefStore.PathVariable);
        try
        {
            Environment.SetEnvironmentVariable(PrefStore.PathVariable, File1);
            Assert.Equal(File1, PrefStore.DefaultPath());
            // Null removes the variable, which brings back the normal search.
            Environment.SetEnvironmentVariable(PrefStore.PathVariable, null);
            var d = PrefStore.DefaultPath();
            // The folder depends on the machine, so only the end of the path and its being
            // absolute can be checked.
            Assert.EndsWith(Path.Combine("Marivex", "prefs.dat"), d);
            Assert.True(Path.IsPathRooted(d));
        }
        finally { Environment.SetEnvironmentVariable(PrefStore.PathVariable, before); }
    }
}
