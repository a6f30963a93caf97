using System.Globalization;

namespace Marivex;

/// <summary>The race's heads-up texts, each made once per figure so a steady race frame allocates nothing.</summary>
internal sealed class RaceTexts
{
    private readonly Dictionary<long, string> _place = new();
    private readonly Dictionary<long, string> _lap = new();
    private readonly Dictionary<(int, string), string> _rows = new();
    private readonly Dictionary<int, string> _scores = new();

    /// <summary>
    /// Makes every place, lap and standings row a race of these drivers can show, before the start, so
    /// no text is made while the race runs.
    /// </summary>
    public void Prepare(IReadOnlyList<string?> names, int cars, int laps)
    {
        for (int p = 1; p <= cars; p++) Place(p, cars);
        for (int l = 1; l <= laps + 1; l++) Lap(l, laps);
        for (int i = 0; i < cars; i++)
            foreach (var name in names)
                if (name is not null) Row(i, name);
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"Pos : 3 / 6".</summary>
    public string Place(int place, int cars) => Cached(_place, place, cars, "Pos : ");

    /// <summary>"Lap : 2 / 3".</summary>
    public string Lap(int lap, int laps) => Cached(_lap, lap, laps, "Lap : ");

    /// <summary>"   1   |   Name".</summary>
    public string Row(int index, string name)
    {
        if (!_rows.TryGetValue((index, name), out var s))
            _rows[(index, name)] = s = "   " + N(index + 1) + "   |   " + name;
        return s;
    }

    /// <summary>"Total Scores : 4400".</summary>
    public string Scores(int total)
    {
        if (!_scores.TryGetValue(total, out var s)) _scores[total] = s = "Total Scores : " + N(total);
        return s;
    }

    private static string Cached(Dictionary<long, string> cache, int a, int b, string prefix)
    {
        long k = ((long)a << 32) | (uint)b;
        if (!cache.TryGetValue(k, out var s)) cache[k] = s = prefix + N(a) + " / " + N(b);
        return s;
    }
}
