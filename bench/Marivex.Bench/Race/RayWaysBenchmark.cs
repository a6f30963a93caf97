using System.Diagnostics;
using Marivex.Content.Race;
using Marivex.Content.Tracks;
using Marivex.Engine;

namespace Marivex.Bench.Race;

/// <summary>
/// The drivers' sensor fans and the wheels' ray bundles cast together (and rays from inside a box settled
/// without Jitter's test) against ray by ray as before, in whole races in one warm process. The race finishes the same either way, so the two ways take turns every few game
/// seconds within a race, and a second race swaps the turns: each stretch of every race is timed both
/// ways, close together in time, which keeps a shared machine's drift out of the comparison.
/// Run: <c>dotnet run -c Release --project bench/Marivex.Bench -- race-ways [pairs of races] [level=N]</c>.
/// </summary>
public static class RayWaysBenchmark
{
    private const int TurnFrames = 300;

    public static void Run(string[] args)
    {
        var levels = HeadlessRace.Levels(args);
        int pairs = HeadlessRace.Numbers(args).DefaultIfEmpty(1).First();
        Console.WriteLine("track              ray by ray s  together s  ratio   (race loops only, start-up left out)");
        foreach (int level in levels)
        {
            var time = new double[2];
            Race(level, 0, new double[2]);   // warms the runtime on this track
            for (int p = 0; p < pairs; p++)
            {
                Race(level, 0, time);
                Race(level, 1, time);
            }
            Console.WriteLine($"{TrackCatalog.Levels[level].Name,-18} {time[0],12:0.000} {time[1],11:0.000} {time[1] / time[0],6:0.000}");
        }
        PhysicsWorld.CastRaysTogether = true;
    }

    /// <summary>One whole race, the two ways taking turns (way 1 together); adds each way's wall time to <paramref name="time"/>.</summary>
    private static void Race(int level, int firstWay, double[] time)
    {
        var rt = HeadlessRace.Load(level);
        rt.Frame(1f / 60f);
        var result = rt.FindObjectOfType<RaceClassification>()!;
        long frames = 0;
        var clock = new Stopwatch();
        while (!result.AllFinished && frames < 60 * 900)
        {
            int way = (int)((frames / TurnFrames + firstWay) % 2);
            PhysicsWorld.CastRaysTogether = way == 1;
            clock.Restart();
            for (int i = 0; i < TurnFrames && !result.AllFinished; i++, frames++) rt.Frame(1f / 60f);
            time[way] += clock.Elapsed.TotalSeconds;
        }
        PhysicsWorld.CastRaysTogether = true;
    }
}
