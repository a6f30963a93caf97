using Marivex.Engine;

namespace Marivex;

public partial class Race_Manager
{
    private readonly Standings _standings = new();

    /// <summary>A car's progress report: re-sorts the standings, stores the player's place, moves the markers.</summary>
    public void Update_Position(int racerID, string totalPoints) => Update_Position(racerID, totalPoints.AsSpan());

    /// <inheritdoc cref="Update_Position(int, string)"/>
    public void Update_Position(int racerID, ReadOnlySpan<char> totalPoints)
    {
        if ((uint)racerID >= (uint)positions.Count) return;
        positions[racerID].Position = ProgressKey.Read(totalPoints);
        sortedPositions = _standings.Sort(positions);

        var sorted = sortedPositions;
        if (playerPosition is not null)
        {
            for (int i = 0; i < sorted.Count; i++)
                if (sorted[i].Name == playerPosition.RacerName) playerPosition.currentPosition = i;
        }
        for (int c = 0; c < carPositions.Length; c++)
        {
            var car = carPositions[c];
            if (car is null) continue;
            for (int i = 0; i < sorted.Count; i++)
                if (car.RacerName == sorted[i].Name) car.Update_Position(i);
        }
    }

    /// <summary>Fills the driver names of the active start or result panel and the score line.</summary>
    public void Update_Positions_Display()
    {
        var panel = FindActivePanel();
        if (panel is not null)
        {
            var sorted = sortedPositions;
            for (int i = 0; i < panel.positions.Length; i++)
            {
                if (i >= panel.driversName.Length || i >= sorted.Count) continue;
                var label = panel.driversName[i];
                if (label is null || sorted[i].Name is not { } n) continue;
                label.text = n;
            }
        }
        var startPanel = startUI?.GetComponent<Start_Finish_UI>();
        if (startPanel?.totalScores is { } scores)
            scores.text = _texts.Scores(Prefs.GetInt(PrefKeys.TotalScores));
    }

    private readonly List<Start_Finish_UI> _panels = new();

    /// <summary>The first result panel on an active object.</summary>
    private Start_Finish_UI? FindActivePanel()
    {
        Runtime.FindObjectsOfType(_panels);
        foreach (var p in _panels)
            if (p.gameObject.activeInHierarchy) return p;
        return null;
    }
}

/// <summary>
/// The standings order: entries sorted ascending by value with a stable sort, then reversed, so the
/// leader comes first and among equal values the later entry (the higher racer id) leads. Two lists
/// take turns so a reader keeps a complete list while the next one is made, without a new list per report.
/// </summary>
internal sealed class Standings
{
    private List<Race_Manager.Racer_Position> _a = new(), _b = new();

    public void Reset(List<Race_Manager.Racer_Position> entries)
    {
        _a.Clear(); _b.Clear();
        _a.AddRange(entries); _b.AddRange(entries);
    }

    public List<Race_Manager.Racer_Position> Sort(List<Race_Manager.Racer_Position> entries)
    {
        (_a, _b) = (_b, _a);
        var list = _a;
        list.Clear();
        // Descending insertion that places an equal value ahead of the earlier ones: the same order as
        // a stable ascending sort reversed.
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            int at = 0;
            while (at < list.Count && list[at].Position > e.Position) at++;
            list.Insert(at, e);
        }
        return list;
    }
}
