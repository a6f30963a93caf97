using Marivex.Engine;

namespace Marivex;

/// <summary>
/// Marks the track's camera positions for the scene author. Its drawing is an editing aid only,
/// so in play it does nothing.
/// </summary>
public class Track_Camera_Manager : Behaviour
{
    public Transform[] cameraList = Array.Empty<Transform>();
}
