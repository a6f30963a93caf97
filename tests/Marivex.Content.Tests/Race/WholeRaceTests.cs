using Marivex.Content.Race;
using Marivex.Content.Tracks;
using Xunit;
using Xunit.Abstractions;

namespace Marivex.Content.Tests.Race;

/// <summary>Whole races with nobody at the controls: every car finishes, none stalls, the computer cars lap near a careful driver's pace.</summary>
public class WholeRaceTests(ITestOutputHelper output)
{
    // Each track under the game's own draws and one other set (the computer drivers' top speeds and boosts, so
    // where the crowd meets in the corners), so that no track passes by the luck of one set of draws.
    // RACE_SEEDS=1,2,3 runs every track under those instead, to sweep many.
    public static IEnumerable<object[]> Levels() => Enumerable.Range(0, TrackCatalog.Levels.Count)
        .SelectMany(i => Seeds(i).Select(seed => new object[] { i, seed }));

    private static IEnumerable<int> Seeds(int level) =>
        Environment.GetEnvironmentVariable("RACE_SEEDS") is { Length: > 0 } list
            ? list.Split(',').Select(int.Parse)
            : new[] { GameRuntimeOptions.DefaultSeed, 7 + level };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_car_finishes_three_laps_at_a_plausible_pace_and_none_stalls(int level, int seed)
    {
        float yardstick = LookAheadDriver.BestLap(level);
        var run = new RaceRun(new RaceLevel(level, SceneCatalog.LevelScene(level), TrackCatalog.Levels[level]), autopilot: true, seed: seed);
        var stats = RaceStats.Run(run, limit: 900f);
        output.WriteLine($"{TrackCatalog.Levels[level].Name}: a careful driver's best lap {yardstick:0.0} s");
        output.WriteLine(stats.ToString());

        Assert.True(stats.AllFinished, "not every car finished:\n" + stats);
        for (int i = 0; i < stats.Names.Length; i++)
        {
            Assert.True(stats.LongestCrawl[i] < 10f, $"{stats.Names[i]} crawled below 7 km/h for {stats.LongestCrawl[i]:0.0} s");
            Assert.True(stats.FinalLaps[i] > 3, $"{stats.Names[i]} completed {stats.FinalLaps[i] - 1} laps");
        }
        // The computer cars lap within 1.6 times the careful driver's best on average, and a lap with an
        // incident in it (a spin, a put-back) still within twice: a race is a crowd, the yardstick drives alone.
        for (int i = 1; i < stats.Names.Length; i++)
        {
            var laps = stats.Laps[i].Take(3).ToArray();
            Assert.True(laps.Average() <= 1.6f * yardstick, $"{stats.Names[i]} averaged {laps.Average():0.0} s a lap against {yardstick:0.0} s");
            Assert.True(laps.Max() <= 2f * yardstick, $"{stats.Names[i]} took {laps.Max():0.0} s for a lap against {yardstick:0.0} s");
        }
    }
}
