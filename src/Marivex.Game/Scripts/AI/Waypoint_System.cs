using Marivex.Engine;

namespace Marivex;

/// <summary>The computer drivers' path: waypoints in driving order, shared by every driver that names it.</summary>
public class Waypoint_System : Behaviour
{
    public List<Transform> waypoints = new();
    /// <summary>Colour of the path where a tool draws it.</summary>
    public Color lineColor = new(1f, 0f, 0f, 1f);
    public int index;
}
