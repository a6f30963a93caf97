using System.Diagnostics;
using Marivex.Content;
using Marivex.Content.Race;
using Marivex.Content.Tracks;
using Marivex.Engine;

namespace Marivex.Bench.Race;

/// <summary>
/// Whole races in one process with the drivers' sensor fans and the wheels' ray bundles cast together and
/// ray by ray, alternating, so the two ways compare warm and on the same machine state (the races finish
/// the same either way). Reports the race loop's wall time (start-up left out), the fastest of each.
/// Run: <c>dotnet run -c Release --project bench/Marivex.Bench -- race-ways [rounds] [level=N]</c>.
/// </summary>
public static class RayWaysBenchmark
{
    public static void Run(string[] args)
    {
        var levels = Enumerable.Range(0, TrackCatalog.Levels.Count).ToArray();
        var only = args.Skip(1).FirstOrDefault(a => a.StartsWith("level="));
        if (only is not null) levels = new[] { int.Parse(only["level=".Length..]) };
        int rounds = args.Skip(1).Where(a => !a.StartsWith("level=")).Select(int.Parse).DefaultIfEmpty(3).First();
        Console.WriteLine("track              ray by ray s  together s  ratio (fastest of each; every round: by ray/together)");
        foreach (int level in levels)
        {
            One(level, true);   // warm the runtime on this track first
            double apart = double.MaxValue, together = double.MaxValue;
            var each = new List<string>();
            for (int r = 0; r < rounds; r++)
            {
                double a = One(level, false), t = One(level, true);
                apart = Math.Min(apart, a); together = Math.Min(together, t);
                each.Add($"{a:0.00}/{t:0.00}");
            }
            Console.WriteLine($"{TrackCatalog.Levels[level].Name,-18} {apart,12:0.000} {together,11:0.000} {together / apart,6:0.000}  {string.Join(" ", each)}");
        }
        PhysicsWorld.CastRaysTogether = true;
    }

    private static double One(int level, bool together)
    {
        PhysicsWorld.CastRaysTogether = together;
        var rt = GameRuntime.Create(new GameRuntimeOptions { Autopilot = true, AudioOutput = new NullAudioOutput(mix: false) });
        rt.Input.Source = new ManualInputSource();
        string scene = "Ways " + level;
        RaceScene.Register(rt, new RaceLevel(level, scene, TrackCatalog.Levels[level]));
        rt.Scenes.LoadImmediately(scene);
        rt.Frame(1f / 60f);
        var result = rt.FindObjectOfType<RaceClassification>()!;
        var wall = Stopwatch.StartNew();
        long frames = 0;
        while (!result.AllFinished && frames++ < 60 * 900) rt.Frame(1f / 60f);
        return wall.Elapsed.TotalSeconds;
    }
}
