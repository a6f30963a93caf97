using Marivex.Content.Race;
using Marivex.Content.Tracks;
using Xunit;
using Xunit.Abstractions;

namespace Marivex.Content.Tests.Race;

/// <summary>Whole races with nobody at the controls: every car must finish, none may stall.</summary>
public class WholeRaceTests(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Levels() => Enumerable.Range(0, TrackCatalog.Levels.Count).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_car_finishes_three_laps_and_none_stalls(int level)
    {
        var run = new RaceRun(new RaceLevel(level, SceneCatalog.LevelScene(level), TrackCatalog.Levels[level]), autopilot: true);
        var stats = RaceStats.Run(run, limit: 900f);
        output.WriteLine(stats.ToString());
        Assert.True(stats.AllFinished, "not every car finished:\n" + stats);
        for (int i = 0; i < stats.Names.Length; i++)
        {
            Assert.True(stats.LongestCrawl[i] < 10f, $"{stats.Names[i]} crawled below 7 km/h for {stats.LongestCrawl[i]:0.0} s");
            Assert.Equal(3, stats.Laps[i].Count);
        }
    }
}
