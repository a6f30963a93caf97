using System.Diagnostics;
using Marivex.Content.Tracks;

namespace Marivex.Bench.Race;

/// <summary>
/// What a headless race costs before it runs: the scene's build (track, scenery, grid) and its first frame
/// (the physics taking the track's triangles, the ray trees, every Start), each track loaded again and
/// again in one process. Prints the fastest and the median of each part per track.
/// Run: <c>dotnet run -c Release --project bench/Marivex.Bench -- race-start [rounds] [level=N]</c>.
/// </summary>
public static class RaceStartBenchmark
{
    public static void Run(string[] args)
    {
        var levels = HeadlessRace.Levels(args);
        int rounds = HeadlessRace.Numbers(args).DefaultIfEmpty(5).First();
        var load = levels.ToDictionary(l => l, _ => new List<double>());
        var first = levels.ToDictionary(l => l, _ => new List<double>());
        var bytes = levels.ToDictionary(l => l, _ => (0L, 0L, 0));
        for (int r = 0; r < rounds; r++)
            foreach (int level in levels)
            {
                GC.Collect();
                long b0 = GC.GetTotalAllocatedBytes(true);
                int g0 = GC.CollectionCount(0);
                var clock = Stopwatch.StartNew();
                var rt = HeadlessRace.Load(level);
                load[level].Add(clock.Elapsed.TotalMilliseconds);
                long b1 = GC.GetTotalAllocatedBytes(true);
                clock.Restart();
                rt.Frame(1f / 60f);
                first[level].Add(clock.Elapsed.TotalMilliseconds);
                bytes[level] = (b1 - b0, GC.GetTotalAllocatedBytes(true) - b1, GC.CollectionCount(0) - g0);
            }
        Console.WriteLine("track              load ms (min / median)   first frame ms (min / median)   MB allocated (load, first frame)  collections");
        foreach (int level in levels)
            Console.WriteLine($"{TrackCatalog.Levels[level].Name,-18} {load[level].Min(),8:0.0} {Median(load[level]),8:0.0}   {first[level].Min(),12:0.0} {Median(first[level]),8:0.0}   {bytes[level].Item1 / 1048576.0,14:0.0} {bytes[level].Item2 / 1048576.0,8:0.0} {bytes[level].Item3,12}");
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : 0.5 * (s[s.Length / 2 - 1] + s[s.Length / 2]);
    }
}
