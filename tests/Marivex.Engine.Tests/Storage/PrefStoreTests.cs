using System.Diagnostics;
using System.Reflection;
using Marivex.Engine;

namespace Marivex.Engine.Tests.Storage;

public sealed class PrefStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marivex-prefs-").FullName;
    private readonly DebugLog _log = new();
    private string File1 => Path.Combine(_dir, "prefs.dat");

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_into_a_second_store_on_the_same_file()
    {
        var a = new PrefStore(File1, _log);
        a.SetInt("TotalScores", 1400);
        a.SetInt("Neg", -7);
        a.SetFloat("Music", 0.7f);
        a.SetFloat("Tiny", 1.17549435E-38f);
        a.SetInt("Car2Roof", 4);
        a.SetInt("with\ttab\nand\\slash", 9);
        a.SetInt("TotalScores", 4400);

        var b = new PrefStore(File1, _log);
        Assert.Equal(4400, b.GetInt("TotalScores"));
        Assert.Equal(-7, b.GetInt("Neg"));
        Assert.Equal(0.7f, b.GetFloat("Music"));
        Assert.Equal(1.17549435E-38f, b.GetFloat("Tiny"));
        Assert.Equal(4, b.GetInt("Car2Roof"));
        Assert.Equal(9, b.GetInt("with\ttab\nand\\slash"));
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

        var b = new PrefStore(File1, _log);
        Assert.Empty(b.Keys);
        Assert.Empty(_log.Entries);
    }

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
        for (int i = 0; i < 20; i++) a.SetInt("Key" + i, i * 1000);
        var broken = damage(File.ReadAllBytes(File1));
        File.WriteAllBytes(File1, broken);

        var b = new PrefStore(File1, _log);
        Assert.Empty(b.Keys);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("moved it aside"));
        Assert.False(File.Exists(File1), what);
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.bad-*"));
        Assert.Equal(broken, File.ReadAllBytes(aside));

        // The store goes on working in the same place.
        b.SetInt("FirstRun", 3);
        Assert.Equal(3, new PrefStore(File1, _log).GetInt("FirstRun"));
    }

    [Fact]
    public void A_kill_at_any_moment_leaves_the_old_or_the_new_store()
    {
        var writer = typeof(PrefStoreTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "PrefStoreWriter").Value!;
        Assert.True(File.Exists(writer), $"helper not built: {writer}");
        var rng = new Random(20240611);
        int lastA = 0;

        for (int round = 0; round < 8; round++)
        {
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(File1);
            using var p = Process.Start(psi)!;
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            Thread.Sleep(rng.Next(5, 80));
            p.Kill();
            p.WaitForExit();

            var log = new DebugLog();
            var s = new PrefStore(File1, log);
            Assert.True(log.Entries.Count == 0, string.Join("\n", log.Entries));
            int a = s.GetInt("a");
            float b = s.GetFloat("b");
            Assert.True(b == a || b == a - 1, $"round {round}: a={a} b={b}");
            Assert.True(a >= lastA, $"round {round}: went back from {lastA} to {a}");
            for (int k = 0; k < 300; k++) Assert.Equal(k * 7919 - 100_000, s.GetInt($"Filler key {k}"));
            Assert.Equal(302, s.Keys.Count);
            lastA = a;
        }
        Assert.True(lastA > 0);
        Assert.Empty(Directory.GetFiles(_dir, "prefs.bad-*"));
    }

    [Fact]
    public void The_environment_setting_points_the_default_path_elsewhere()
    {
        var before = Environment.GetEnvironmentVariable(PrefStore.PathVariable);
        try
        {
            Environment.SetEnvironmentVariable(PrefStore.PathVariable, File1);
            Assert.Equal(File1, PrefStore.DefaultPath());
            Environment.SetEnvironmentVariable(PrefStore.PathVariable, null);
            var d = PrefStore.DefaultPath();
            Assert.EndsWith(Path.Combine("Marivex", "prefs.dat"), d);
            Assert.True(Path.IsPathRooted(d));
        }
        finally { Environment.SetEnvironmentVariable(PrefStore.PathVariable, before); }
    }
}
