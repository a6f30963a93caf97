using Marivex.Content;
using Marivex.Content.Race;
using Marivex.Content.Tracks;
using Marivex.Engine;

namespace Marivex.Bench.Race;

/// <summary>What the headless race benches share: which tracks they run, their numeric arguments, and a loaded race.</summary>
internal static class HeadlessRace
{
    /// <summary>Every track, or only the one an argument "level=N" names.</summary>
    public static int[] Levels(string[] args)
    {
        var only = args.Skip(1).FirstOrDefault(a => a.StartsWith("level="));
        return only is not null ? new[] { int.Parse(only["level=".Length..]) } : Enumerable.Range(0, TrackCatalog.Levels.Count).ToArray();
    }

    /// <summary>The numbers among the arguments after the command (car counts, rounds); "level=N" and words left out.</summary>
    public static IEnumerable<int> Numbers(string[] args) =>
        args.Skip(1).Where(a => a.Length > 0 && char.IsDigit(a[0])).Select(int.Parse);

    /// <summary>Track <paramref name="level"/> loaded as a race with nobody at the wheel: the computer drives every car, nothing is mixed.</summary>
    public static Runtime Load(int level, int cars = 6)
    {
        var rt = GameRuntime.Create(new GameRuntimeOptions { Autopilot = true, AudioOutput = new NullAudioOutput(mix: false) });
        rt.Input.Source = new ManualInputSource();
        string scene = "Bench " + level;
        RaceScene.Register(rt, new RaceLevel(level, scene, TrackCatalog.Levels[level]) { Cars = cars });
        rt.Scenes.LoadImmediately(scene);
        return rt;
    }
}
