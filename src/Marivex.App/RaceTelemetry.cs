using System.Globalization;
using System.Text;
using Marivex.Content.Race;
using Marivex.Engine;

namespace Marivex.App;

/// <summary>The "race" field of a telemetry line, in race levels.</summary>
internal static class RaceTelemetry
{
    public static void Append(StringBuilder sb, Runtime rt, bool final, Func<string, string> json)
    {
        var race = rt.FindObjectOfType<Race_Manager>();
        // Without a race manager nothing is written, so the line stays valid JSON with no "race"
        // key.
        if (race is null) return;
        var counter = rt.FindObjectOfType<Start_Counter>();
        var pause = rt.FindObjectOfType<Pause_Menu>();
        var result = rt.FindObjectOfType<RaceClassification>();
        // Tested from the latest stage back, so a finishCount above 0 gives "finished" even while
        // released is still true.
        string state = race.finishCount > 0 ? "finished" : race.released ? "racing" : race.dontGetKey ? "countdown" : "grid";
        var player = race.playerPosition;

        sb.Append(",\"race\":{\"state\":").Append(json(state));
        // -1 when the counter is absent or its object is inactive.
        sb.Append(",\"countdown\":").Append(I(counter is null || !counter.gameObject.activeInHierarchy ? -1 : counter.shownPicture));
        // currentPosition counts from 0, so 2 is written as place 3; with no player the place is
        // 1.
        sb.Append(",\"place\":").Append(I((player?.currentPosition ?? 0) + 1));
        int lap = player?.currentLap ?? 0;
        // Raised to at least 1 here, while the standings write the raw count: on the grid, 1
        // against 0.
        sb.Append(",\"lap\":").Append(I(lap < 1 ? 1 : lap));
        sb.Append(",\"totalLaps\":").Append(I(race.totalLaps));
        sb.Append(",\"timeScale\":").Append(F(rt.Time.timeScale));
        sb.Append(",\"paused\":").Append(pause?.pauseMenu is { } panel && panel.activeInHierarchy ? "true" : "false");

        sb.Append(",\"standings\":[");
        var sorted = race.sortedPositions;
        for (int i = 0; i < sorted.Count; i++)
        {
            var car = Find(race, sorted[i].Name);
            if (i > 0) sb.Append(',');
            sb.Append("{\"name\":").Append(json(sorted[i].Name)).Append(",\"place\":").Append(I(i + 1));
            sb.Append(",\"lap\":").Append(I(car?.currentLap ?? 0)).Append(",\"checkpoint\":").Append(I(car?.currentCheckpoint ?? 0)).Append('}');
        }
        sb.Append(']');

        if (race.finishCount > 0)
        {
            var prefs = rt.GetService<PrefStore>();
            sb.Append(",\"finish\":{\"place\":").Append(I(race.finishPlace));
            sb.Append(",\"totalScores\":").Append(I(prefs?.GetInt(PrefKeys.TotalScores) ?? 0)).Append('}');
        }

        if (final && result is not null)
        {
            sb.Append(",\"results\":[");
            var cars = race.carPositions;
            for (int i = 0; i < cars.Length; i++)
            {
                var c = cars[i];
                if (i > 0) sb.Append(',');
                float time = -1f;
                // RacerID is matched to the index in carPositions; a car with no entry keeps -1.
                foreach (var e in result.Finished) if (e.RacerID == i) time = e.Time;
                // The first crossing of the line from the grid begins lap 1, so laps done are one less than the count.
                int count = c?.currentLap ?? 0;
                sb.Append("{\"name\":").Append(json(c?.RacerName ?? "")).Append(",\"laps\":").Append(I(Math.Max(0, count - 1)));
                sb.Append(",\"lap\":").Append(I(count));
                sb.Append(",\"place\":").Append(I(result.PlaceOf(i))).Append(",\"time\":").Append(F(time)).Append('}');
            }
            sb.Append(']');
        }
        sb.Append('}');
    }

    private static Car_Position? Find(Race_Manager race, string name)
    {
        // The first match wins, so names must be unique for the right lap and checkpoint.
        foreach (var c in race.carPositions) if (c is not null && c.RacerName == name) return c;
        return null;
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// JSON has no NaN or infinity, so those become null; 12.34567 becomes 12.346.
    /// </summary>
    private static string F(float v) => float.IsFinite(v) ? Math.Round(v, 3).ToString("R", CultureInfo.InvariantCulture) : "null";
}
