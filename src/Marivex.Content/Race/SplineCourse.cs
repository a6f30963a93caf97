using System.Numerics;
using Marivex.Content.Tracks;
using Marivex.Engine;

namespace Marivex.Content.Race;

/// <summary>A race course laid along a track's closed centre line.</summary>
public static class SplineCourse
{
    /// <summary>
    /// The grid in two staggered columns behind the start line, checkpoints spaced evenly from the line
    /// (entry 0 on it), and waypoints along the centre line every <paramref name="waypointSpacing"/> metres.
    /// </summary>
    public static RaceCourse From(string title, TrackSpline line, TrackProfile p, float startDistance,
        int checkpoints = 12, float waypointSpacing = 12f, int gridSlots = 24)
    {
        var grid = new List<Placement>(gridSlots);
        for (int i = 0; i < gridSlots; i++)
        {
            float back = 7f + i * 5f;
            float lateral = (i % 2 == 0 ? -1f : 1f) * p.RoadHalfWidth * 0.42f;
            int k = line.IndexAt(startDistance - back);
            var pos = line.Points[k] + line.Rights[k] * lateral + new Vector3(0f, p.RoadHeight + 0.05f, 0f);
            grid.Add(new Placement(pos, Rotation.LookRotation(line.Tangents[k])));
        }

        var gates = new List<CheckpointGate>(checkpoints);
        float width = 2f * p.WallOffset + 4f;
        for (int c = 0; c < checkpoints; c++)
        {
            int k = line.IndexAt(startDistance + c * line.Length / checkpoints);
            gates.Add(new CheckpointGate(line.Points[k] - new Vector3(0f, 1f, 0f), Rotation.LookRotation(line.Tangents[k]), new Vector3(width, 10f, 2f)));
        }

        var waypoints = new List<Vector3>();
        for (float d = waypointSpacing; d < line.Length; d += waypointSpacing)
        {
            int k = line.IndexAt(startDistance + d);
            waypoints.Add(line.Points[k] + new Vector3(0f, p.RoadHeight, 0f));
        }
        return new RaceCourse(title, grid, gates, waypoints);
    }
}
