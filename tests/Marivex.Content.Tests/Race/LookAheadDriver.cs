using System.Numerics;
using Marivex.Content.Race;
using Marivex.Content.Tracks;
using Marivex.Engine;

namespace Marivex.Content.Tests.Race;

/// <summary>
/// The yardstick for the computer drivers: a person-like driver alone on the track in the same kind of
/// car, through the keyboard axes. It aims down the waypoint path and lifts or brakes for the bends
/// ahead by their curvature, as a careful driver does.
/// </summary>
internal static class LookAheadDriver
{
    /// <summary>Sideways grip it trusts, m/s².</summary>
    public const float CornerGrip = 15f;

    /// <summary>The best of two laps from the grid on <paramref name="level"/>'s track.</summary>
    public static float BestLap(int level)
    {
        var def = TrackCatalog.Levels[level];
        var run = new RaceRun(new RaceLevel(level, "Yardstick", def) { Cars = 1, TotalLaps = 2 },
            prefs => prefs.SetInt(PrefKeys.DifficultyLevel, 1));
        var line = def.Line();
        run.Frames(1);
        var race = run.Race;
        var car = race.carPositions[0];
        var body = car.GetComponent<Rigidbody>()!;
        var path = run.Rt.Find("Path_1")!.GetComponent<Waypoint_System>()!.waypoints.Select(w => w.position).ToArray();
        int near = 0, lastLap = 0;
        float t = 0f, lapStart = 0f, best = float.MaxValue;
        while (t < 400f && car.currentLap <= race.totalLaps)
        {
            if (race.canStart && !race.dontGetKey) race.StartRace_Button();
            var p = body.position;
            float v = body.velocity.Length();
            for (int k = 0; k < 5; k++)
            {
                int next = (near + 1) % path.Length;
                if (Vector3.Distance(p, path[next]) < Vector3.Distance(p, path[near])) near = next;
            }
            float look = Math.Clamp(12f + 0.5f * v, 12f, 30f);
            var target = path[(near + (int)(look / 12f) + 1) % path.Length];
            var fwd = Vector3.Normalize(car.transform.forward with { Y = 0f });
            var to = Vector3.Normalize((target - p) with { Y = 0f });
            float angle = MathF.Atan2(Vector3.Cross(fwd, to).Y, Vector3.Dot(fwd, to));
            int at = line.Nearest(p);
            float worst = 0f;
            for (float d = 0f; d <= 20f + 2.5f * v; d += 4f)
                worst = MathF.Max(worst, MathF.Abs(line.Curvatures[line.IndexAt(line.Distances[at] + d)]));
            float safe = worst > 1e-4f ? MathF.Sqrt(CornerGrip / worst) : float.MaxValue;
            run.Keys.SetAxis("Vertical", v < safe ? 1f : v > safe + 2f ? -1f : 0f);
            run.Keys.SetAxis("Horizontal", Math.Clamp(angle * Mathf.Rad2Deg / 12f, -1f, 1f));
            run.Frames(1);
            t += RaceRun.Dt;
            if (car.currentLap == lastLap) continue;
            if (lastLap > 0) best = MathF.Min(best, t - lapStart);
            lapStart = t;
            lastLap = car.currentLap;
        }
        return best;
    }
}
