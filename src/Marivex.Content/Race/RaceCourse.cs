using System.Numerics;

namespace Marivex.Content.Race;

/// <summary>A position with a heading.</summary>
public readonly record struct Placement(Vector3 Position, Quaternion Rotation);

/// <summary>A checkpoint's volume: centre and heading on the track, and its size (width, height, thickness).</summary>
public readonly record struct CheckpointGate(Vector3 Position, Quaternion Rotation, Vector3 Size);

/// <summary>
/// What a race needs of a track beyond its geometry: the grid slots (first slot nearest the line), the
/// checkpoints in driving order (entry 0 on the start line) and the computer drivers' path.
/// </summary>
public sealed record RaceCourse(
    string Title,
    IReadOnlyList<Placement> Grid,
    IReadOnlyList<CheckpointGate> Checkpoints,
    IReadOnlyList<Vector3> Waypoints);
