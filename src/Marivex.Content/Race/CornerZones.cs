using Marivex.Content.Devices;
using Marivex.Content.Tracks;
using Marivex.Engine;

namespace Marivex.Content.Race;

/// <summary>
/// Speed zones into every bend that a computer car cannot take flat out. Computer drivers always ask
/// for full throttle and only a car's top speed holds them back, so the zones are where they brake:
/// each one begins where a fast car must start slowing and holds it to the bend's speed up to the apex.
/// The player's car is held a little less, as a person can brake for themselves.
/// </summary>
public static class CornerZones
{
    /// <summary>Sideways grip the zone's speed allows for, m/s², on the wider line a driver takes.</summary>
    public const float CornerGrip = 7.5f;
    public const float LineWidening = 1.35f;
    /// <summary>How hard a car sheds speed above its limit (the controller's drag), m/s².</summary>
    public const float Slowing = 9f;
    /// <summary>Speed a car carries into a zone at most, m/s.</summary>
    public const float ArrivalSpeed = 42f;
    /// <summary>Bends that allow this much (mph) get no zone.</summary>
    public const float FreeSpeed = 85f;
    public const float PlayerAllowance = 12f;

    /// <summary>The zone of each bend that needs one: limit in mph, rounded down to 5, never below 30.</summary>
    public static IReadOnlyList<SpeedZoneSpec> For(BuiltTrack track)
    {
        var zones = new List<SpeedZoneSpec>();
        foreach (var c in track.Corners)
        {
            float v = MathF.Sqrt(CornerGrip * c.MinRadius * LineWidening);
            float mph = MathF.Max(30f, MathF.Floor(v * ZarnCarController.MphPerMetrePerSecond / 5f) * 5f);
            if (mph >= FreeSpeed) continue;
            float brake = MathF.Max(0f, ArrivalSpeed * ArrivalSpeed - v * v) / (2f * Slowing);
            // From where a fast car must start slowing to where the bend opens out again.
            float from = MathF.Max(0f, MathF.Min(c.From, c.Apex - 20f) - MathF.Min(brake, 110f));
            float to = MathF.Max(c.Apex, c.To - 15f);
            zones.Add(new SpeedZoneSpec(from, to, mph));
        }
        return Merged(zones);
    }

    /// <summary>
    /// Bends close together share one zone at the lower limit: one sign, and no car caught between a
    /// zone it leaves, which gives back its own top speed, and one it is still in.
    /// </summary>
    private static List<SpeedZoneSpec> Merged(List<SpeedZoneSpec> zones)
    {
        zones.Sort((a, b) => a.From.CompareTo(b.From));
        var merged = new List<SpeedZoneSpec>();
        foreach (var z in zones)
        {
            if (merged.Count > 0 && z.From <= merged[^1].To + 5f)
            {
                var last = merged[^1];
                merged[^1] = new SpeedZoneSpec(last.From, MathF.Max(last.To, z.To), MathF.Min(last.Limit, z.Limit));
            }
            else merged.Add(z);
        }
        return merged;
    }

    public static void Place(Runtime rt, BuiltTrack track)
    {
        var course = DeviceCourse.Of(track);
        var root = rt.CreateObject("Corner Zones");
        foreach (var z in For(track))
            TrackDevices.SpeedZone(rt, course, z with { PlayerLimit = z.Limit + PlayerAllowance }, root.transform, parts: 1);
    }
}
