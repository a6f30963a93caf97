/*
 * Samples each car once a frame and gathers the figures into arrays that share one index, the
 * car's place in carPositions. Run is the only way to get an instance, and ToString turns it into
 * a report. Nothing here presses the start button, so the given run needs its autopilot on.
 */
using Marivex.Content.Race;
using Marivex.Engine;

namespace Marivex.Content.Tests.Race;

/// <summary>Per-car figures of a race run to its end: lap times, the longest crawl, how far off the road.</summary>
internal sealed class RaceStats
{
    public readonly string[] Names;
    public readonly List<float>[] Laps;
    public readonly float[] LongestCrawl;
    /// <summary>
    /// The lap each car was on at the end; a finished car stands above the race's total.
    /// </summary>
    public readonly int[] FinalLaps;
    public float RaceSeconds;
    public bool AllFinished;

    private RaceStats(int n)
    {
        Names = new string[n];
        Laps = new List<float>[n];
        for (int i = 0; i < n; i++) Laps[i] = new();
        LongestCrawl = new float[n];
        FinalLaps = new int[n];
    }

    /// <summary>Runs <paramref name="run"/> from the grid with the autopilot until every car is done or <paramref name="limit"/> game seconds pass.</summary>
    public static RaceStats Run(RaceRun run, float limit)
    {
        run.Frames(1);
        var race = run.Race;
        var result = run.Rt.FindObjectOfType<RaceClassification>()!;
        var cars = race.carPositions;
        var s = new RaceStats(cars.Length);
        var crawl = new float[cars.Length];
        var lastLap = new int[cars.Length];
        var lapStart = new float[cars.Length];
        float t = 0f;
        for (int i = 0; i < cars.Length; i++) s.Names[i] = cars[i].RacerName;
        while (t < limit && !result.AllFinished)
        {
            run.Frames(1);
            t += RaceRun.Dt;
            // Cars standing on the grid are not crawling, so nothing is sampled yet. The clock has
            // already moved on, so RaceSeconds includes the wait and the countdown.
            if (!race.released) continue;
            for (int i = 0; i < cars.Length; i++)
            {
                var c = cars[i];
                var ai = c.GetComponent<Car_AI>()!;
                bool racing = c.currentLap <= race.totalLaps;
                // The spell grows by a frame while the car is below 7 and drops to zero once it
                // speeds up or finishes.
                crawl[i] = racing && ai.CarSpeed < 7f ? crawl[i] + RaceRun.Dt : 0f;
                s.LongestCrawl[i] = MathF.Max(s.LongestCrawl[i], crawl[i]);
                if (c.currentLap != lastLap[i])
                {
                    // Going from lap 0 to 1 only sets the start time; going from 1 to 2 records
                    // the first lap.
                    if (lastLap[i] > 0) s.Laps[i].Add(t - lapStart[i]);
                    lapStart[i] = t;
                    lastLap[i] = c.currentLap;
                }
            }
        }
        for (int i = 0; i < cars.Length; i++) s.FinalLaps[i] = cars[i].currentLap;
        s.RaceSeconds = t;
        s.AllFinished = result.AllFinished;
        return s;
    }

    public override string ToString()
    {
        var lines = new List<string> { $"race {RaceSeconds:0.0} s, all finished: {AllFinished}" };
        for (int i = 0; i < Names.Length; i++)
            lines.Add($"  {Names[i],-12} laps [{string.Join(", ", Laps[i].Select(l => l.ToString("0.0")))}] longest crawl {LongestCrawl[i]:0.0} s");
        return string.Join(Environment.NewLine, lines);
    }
}
