using Marivex.Engine;

namespace Marivex;

/// <summary>
/// The computer driver every car carries (switched off while the player drives). For now it holds
/// only its sensor point; the driving itself arrives with the race.
/// </summary>
public class Car_AI : Behaviour
{
    /// <summary>Origin of the sensor rays, the car's ground check and the cameras' first look-at point.</summary>
    public Transform? rayPosition;
}
