using System.Numerics;
using Marivex.Engine;

namespace Marivex.Content.Tracks;

/// <summary>A place on the track: a point and the rotation of something facing the driving direction there.</summary>
public readonly record struct TrackPose(Vector3 Position, Quaternion Rotation)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
}

/// <summary>
/// A checkpoint's trigger box: <see cref="Position"/> is the box's centre, <see cref="Rotation"/> faces
/// the driving direction, and <see cref="Size"/> spans the track from barrier to barrier (x), is
/// <see cref="BuiltTrack.CheckpointHeight"/> high (y) and <see cref="BuiltTrack.CheckpointThickness"/> thick (z).
/// </summary>
public readonly record struct CheckpointPose(int Index, float Distance, Vector3 Position, Quaternion Rotation, Vector3 Size);

/// <summary>A bend of the centre line: where it starts and ends (metres after the start line), its apex and its tightest radius.</summary>
public readonly record struct Corner(float From, float To, float Apex, float MinRadius, bool Right);

/// <summary>
/// What <see cref="TrackBuilder.Build"/> made, and the places a race needs on it. Distances are
/// metres along the centre line in the driving direction, measured from the start line; lateral
/// offsets are metres to the right of the centre line (negative: left). Heights are on the road surface.
/// </summary>
public sealed class BuiltTrack
{
    public const float CheckpointHeight = 8f;
    public const float CheckpointThickness = 2f;
    /// <summary>Metres between one grid slot and the next (the two columns alternate).</summary>
    public const float GridSpacing = 8f;
    /// <summary>How far the first grid slot stands behind the start line.</summary>
    public const float GridFront = 6f;
    /// <summary>Grid slots <see cref="GridSlots"/> holds; <see cref="GridSlot"/> gives any number.</summary>
    public const int GridSlotCount = 24;
    /// <summary>About this many metres between waypoints.</summary>
    public const float WaypointSpacing = 12f;
    /// <summary>How far ahead the computer drivers aim: they pass a waypoint within 22 m, so the target is 22 to 34 m off.</summary>
    public const float PursuitLookAhead = 30f;
    /// <summary>Closest the racing line comes to the road's edge.</summary>
    public const float RacingLineMargin = 2.5f;

    public TrackDefinition Definition { get; }
    /// <summary>The resampled centre line every mesh was built on.</summary>
    public TrackSpline Line { get; }
    /// <summary>The object named "Track" that holds every track mesh.</summary>
    public GameObject Root { get; }
    public Light Sun { get; }
    public float Length => Line.Length;

    /// <summary>The start and finish line: its centre on the road, facing the driving direction.</summary>
    public TrackPose StartLine { get; }
    /// <summary>The grid before the start line, slot 0 closest to it; two staggered columns.</summary>
    public IReadOnlyList<TrackPose> GridSlots { get; }
    /// <summary>Checkpoints in driving order; entry 0 lies on the start line.</summary>
    public IReadOnlyList<CheckpointPose> Checkpoints { get; }
    /// <summary>The computer drivers' path along the racing line, in driving order, starting just after the start line.</summary>
    public IReadOnlyList<Vector3> Waypoints { get; }
    /// <summary>The racing line's lateral offset at every centre-line sample.</summary>
    public float[] RacingLine { get; }
    /// <summary>
    /// The waypoints' lateral offset at every sample: the racing line moved out in the bends by as
    /// much as a driver aiming <see cref="PursuitLookAhead"/> metres ahead cuts them.
    /// </summary>
    public float[] WaypointOffsets { get; }
    /// <summary>The bends tighter than the profile's kerb radius, in driving order from the start line.</summary>
    public IReadOnlyList<Corner> Corners { get; }

    internal BuiltTrack(TrackDefinition definition, TrackSpline line, GameObject root, Light sun)
    {
        Definition = definition;
        Line = line;
        Root = root;
        Sun = sun;
        StartLine = PoseAt(0f, 0f);
        var slots = new TrackPose[GridSlotCount];
        for (int i = 0; i < slots.Length; i++) slots[i] = GridSlot(i);
        GridSlots = slots;
        Checkpoints = MakeCheckpoints();
        // A hair inside the margin: the samples cut the bends by a few centimetres.
        RacingLine = Tracks.RacingLine.Offsets(line, definition.Profile.RoadHalfWidth - RacingLineMargin - 0.1f);
        WaypointOffsets = Tracks.RacingLine.ForPursuit(line, RacingLine, definition.Profile.RoadHalfWidth - RacingLineMargin - 0.1f, PursuitLookAhead);
        Waypoints = MakeWaypoints();
        Corners = FindCorners();
    }

    /// <summary>Distance of the start line from the centre line's first control point.</summary>
    public float StartDistance => Definition.StartDistance;

    /// <summary>
    /// The pose <paramref name="distance"/> metres after the start line and <paramref name="lateral"/>
    /// metres right of the centre line, on the road surface, facing the driving direction (pitched with a slope).
    /// </summary>
    public TrackPose PoseAt(float distance, float lateral)
    {
        var (point, tangent, right) = Line.Sample(StartDistance + distance);
        var pos = point + right * lateral + new Vector3(0f, Definition.Profile.RoadHeight, 0f);
        return new TrackPose(pos, Rotation.LookRotation(tangent, Vector3.UnitY));
    }

    /// <summary>
    /// Grid slot <paramref name="slot"/> (any number): <see cref="GridFront"/> + slot × <see cref="GridSpacing"/>
    /// metres behind the start line, alternately left and right of the centre line.
    /// </summary>
    public TrackPose GridSlot(int slot)
    {
        float lane = MathF.Min(3f, Definition.Profile.RoadHalfWidth * 0.5f);
        return PoseAt(-(GridFront + slot * GridSpacing), slot % 2 == 0 ? -lane : lane);
    }

    /// <summary>The racing line's lateral offset <paramref name="distance"/> metres after the start line.</summary>
    public float RacingOffsetAt(float distance) => OffsetAt(RacingLine, distance);

    private float OffsetAt(float[] offsets, float distance)
    {
        float f = Line.Wrap(StartDistance + distance) / (Length / Line.Count);
        int i = Math.Min((int)f, Line.Count - 1), j = (i + 1) % Line.Count;
        return offsets[i] + (offsets[j] - offsets[i]) * (f - i);
    }

    /// <summary>Metres after the start line (0 to the length) nearest to <paramref name="p"/>.</summary>
    public float DistanceOf(Vector3 p) => Line.Wrap(Line.Distances[Line.Nearest(p)] - StartDistance);

    private CheckpointPose[] MakeCheckpoints()
    {
        int n = Math.Clamp((int)MathF.Round(Length / 150f), 8, 20);
        var p = Definition.Profile;
        var size = new Vector3(2f * p.WallOffset, CheckpointHeight, CheckpointThickness);
        var result = new CheckpointPose[n];
        for (int k = 0; k < n; k++)
        {
            float d = k * Length / n;
            var (point, tangent, _) = Line.Sample(StartDistance + d);
            // Level boxes: on a slope a tilted one would dip under the road at one side.
            var level = Vector3.Normalize(tangent with { Y = 0f });
            var centre = point + new Vector3(0f, p.RoadHeight + CheckpointHeight * 0.5f - 1f, 0f);
            result[k] = new CheckpointPose(k, d, centre, Rotation.LookRotation(level, Vector3.UnitY), size);
        }
        return result;
    }

    private Vector3[] MakeWaypoints()
    {
        // Evenly round the loop, the first half a step past the line, so the gap across it is a step too.
        int n = Math.Max(3, (int)MathF.Round(Length / WaypointSpacing));
        float step = Length / n;
        var result = new Vector3[n];
        for (int k = 0; k < n; k++)
        {
            float d = (k + 0.5f) * step;
            result[k] = PoseAt(d, OffsetAt(WaypointOffsets, d)).Position;
        }
        return result;
    }

    private Corner[] FindCorners()
    {
        var list = new List<Corner>();
        int n = Line.Count;
        float threshold = 1f / Definition.Profile.KerbRadius;
        int start = Line.IndexAt(StartDistance);
        // Walk one lap from the start line, gathering runs of samples that bend one way.
        int k = 0;
        while (k < n)
        {
            int i = (start + k) % n;
            float c = Line.Curvatures[i];
            if (MathF.Abs(c) <= threshold) { k++; continue; }
            bool right = c > 0f;
            int from = k;
            float peak = 0f; int apex = k;
            while (k < n)
            {
                float ck = Line.Curvatures[(start + k) % n];
                if (MathF.Abs(ck) <= threshold || ck > 0f != right) break;
                if (MathF.Abs(ck) > peak) { peak = MathF.Abs(ck); apex = k; }
                k++;
            }
            float step = Length / n;
            list.Add(new Corner(from * step, k * step, apex * step, 1f / peak, right));
        }
        return list.ToArray();
    }
}
