using Marivex.Engine;

namespace Marivex;

/// <summary>A wheel's skid detector; the car controller tells it which wheel it is.</summary>
public class WheelSkidmarks : Behaviour
{
    /// <summary>Index of this wheel in the car's <c>Wheel_Colliders</c>.</summary>
    public int wheelID;
}
