using Marivex.Content.Race;
using Marivex.Content.Tracks;
using Marivex.Engine;

namespace Marivex.Bench.Race;

/// <summary>
/// Every frame of a whole headless race counted for allocation, from five seconds after the release to
/// the last car's finish: the total, how many frames allocated, and the largest, with their game time.
/// Finds what a steady race allocates. Run: <c>dotnet run -c Release --project bench/Marivex.Bench -- race-alloc [cars] [level=N]</c>.
/// </summary>
public static class RaceAllocationScan
{
    public static void Run(string[] args)
    {
        var levels = HeadlessRace.Levels(args);
        int cars = HeadlessRace.Numbers(args).DefaultIfEmpty(6).First();
        Console.WriteLine("track              cars  counted s  bytes  frames  largest (game s: bytes)");
        foreach (int level in levels) One(level, cars);
    }

    private static void One(int level, int cars)
    {
        var rt = HeadlessRace.Load(level, cars);
        var race = rt.FindObjectOfType<Race_Manager>()!;
        var result = rt.FindObjectOfType<RaceClassification>()!;
        const float dt = 1f / 60f;
        int frames = 0;
        while (!race.released && frames++ < 60 * 60) rt.Frame(dt);
        rt.RunFor(5f, dt);

        var worst = new List<(double time, long bytes)>();
        long total = 0, allocating = 0, counted = 0;
        while (!result.AllFinished && counted < 60 * 900)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rt.Frame(dt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            counted++;
            if (bytes == 0) continue;
            total += bytes;
            allocating++;
            worst.Add((rt.Time.time, bytes));
        }
        var largest = string.Join(", ", worst.OrderByDescending(w => w.bytes).Take(6).Select(w => $"{w.time:0.0}: {w.bytes}"));
        Console.WriteLine($"{TrackCatalog.Levels[level].Name,-18} {cars,4} {counted * dt,9:0.0} {total,6} {allocating,7}  {largest}");
    }
}
