using System.Diagnostics;
using Marivex.Content.Race;
using Marivex.Content.Tracks;
using Marivex.Engine;

namespace Marivex.Bench.Race;

/// <summary>
/// Whole races headless through the real frame loop, nobody at the wheel: grid, countdown, three laps,
/// until every car has finished. Reports game seconds per wall second including the runtime's and the
/// scene's start-up, the managed heap and the process's peak memory, and what one steady game second
/// allocates mid-race. Run: <c>dotnet run -c Release --project bench/Marivex.Bench -- race [cars ...] [level=N] [results]</c>;
/// "results" also prints every car's finishing time to the last bit, for comparing runs (races are repeatable).
/// "timeline" prints the wall time of every 30 game seconds (how long the runtime takes to reach its steady code).
/// </summary>
public static class WholeRaceBenchmark
{
    public static void Run(string[] args)
    {
        // "level=N" races one track only (for a profiler); the other arguments are car counts.
        var levels = HeadlessRace.Levels(args);
        bool results = args.Skip(1).Contains("results");
        bool timeline = args.Skip(1).Contains("timeline");
        var counts = HeadlessRace.Numbers(args).DefaultIfEmpty(6).ToArray();
        // The x-real figures: game seconds over wall seconds, and over this process's CPU seconds (the
        // steadier figure on a shared machine; the race runs on one thread).
        Console.WriteLine("track              cars  race s   wall s  x real   cpu s  x cpu  start s  alloc/s  heap MB  peak MB  finished");
        foreach (int cars in counts)
            foreach (int level in levels)
                One(level, cars, results, timeline);
    }

    private static void One(int level, int cars, bool results, bool timeline)
    {
        GC.Collect();
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        var rt = HeadlessRace.Load(level, cars);
        rt.Frame(1f / 60f);
        double startUp = wall.Elapsed.TotalSeconds;
        var result = rt.FindObjectOfType<RaceClassification>()!;

        const float dt = 1f / 60f;
        long frames = 1, steadyBytes = -1;
        var slices = new List<double>();
        double sliceStart = wall.Elapsed.TotalSeconds;
        while (!result.AllFinished && frames < 60 * 900)
        {
            // One steady game second, a minute into the race, counted on this thread.
            if (frames == 60 * 60)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 60; i++) rt.Frame(dt);
                steadyBytes = GC.GetAllocatedBytesForCurrentThread() - before;
                frames += 60;
                continue;
            }
            rt.Frame(dt);
            frames++;
            if (timeline && frames % (60 * 30) == 0)
            {
                double now = wall.Elapsed.TotalSeconds;
                slices.Add(now - sliceStart);
                sliceStart = now;
            }
        }
        double seconds = wall.Elapsed.TotalSeconds;
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        double game = frames * dt;
        double heap = GC.GetTotalMemory(false) / 1048576.0;
        double peak = Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;
        if (timeline)
            Console.WriteLine("  wall s per 30 game s: " + string.Join(" ", slices.Select(x => x.ToString("0.000"))));
        if (results)
            Console.WriteLine("  finish (car:s) " + string.Join(" ", result.Finished.Select(e => $"{e.RacerID}:{e.Time:R}")));
        Console.WriteLine($"{TrackCatalog.Levels[level].Name,-18} {cars,4} {game,7:0.0} {seconds,8:0.00} {game / seconds,7:0} {cpu,7:0.00} {game / cpu,6:0} {startUp,8:0.00} {steadyBytes,8} {heap,8:0} {peak,8:0}  {result.Finished.Count}/{cars}");
    }
}
