namespace Marivex;

/// <summary>Which wheels the engine drives.</summary>
public enum DriveType
{
    Front = 0,
    Rear = 1,
    FrontRear = 2,
    AllWheels = 3,
}
