using Marivex.Engine;

namespace Marivex.Content.Cars;

/// <summary>
/// The driving values of a car template: body, suspension, tyres and the controller's settings
/// that are content rather than class defaults. Tuned on the test track's flat road:
/// 0–100 km/h in about 5.5 s, top speed held at <see cref="MaxSpeed"/>, 100–0 km/h in about 36 m
/// (the rear wheels' negative drive torque brakes as hard as the brakes, hence the modest brake power).
/// </summary>
public sealed record CarTuning
{
    public float Mass { get; init; } = 1400f;
    public float AngularDrag { get; init; } = 0.1f;
    /// <summary>
    /// Continuous collision detection. Off: at 0.01 s steps the car moves less than its own half
    /// width per step even at 250 km/h, so the barriers hold, and the physics step costs a sixth.
    /// </summary>
    public bool ContinuousCollision { get; init; }

    public float EnginePower { get; init; } = 2000f;
    public float BrakePower { get; init; } = 1000f;
    /// <summary>mph.</summary>
    public float MaxSpeed { get; init; } = 74f;
    public int NumberOfGears { get; init; } = 7;
    /// <summary><see cref="NumberOfGears"/> + 1 entries; entry 0 is never read.</summary>
    public float[] GearRatio { get; init; } = { 0f, 0.9f, 0.8f, 0.7f, 0.6f, 0.52f, 0.46f, 0.42f };
    public DriveType Drive { get; init; } = DriveType.Rear;
    public float MaxSteer { get; init; } = 43f;

    public float WheelRadius { get; init; } = 0.34f;
    public float WheelMass { get; init; } = 20f;
    public float SuspensionDistance { get; init; } = 0.2f;
    public JointSpring Spring { get; init; } = new() { spring = 35000f, damper = 4500f, targetPosition = 0.5f };
    /// <summary>Raises the tyre forces' point of action toward the axle: less body roll in corners.</summary>
    public float ForceAppPointDistance { get; init; } = 0.1f;

    /// <summary>Stiffness of the front and rear forward curves (the rear carries the drive) and of the sideways curves.</summary>
    public float FrontForwardStiffness { get; init; } = 1.2f;
    public float RearForwardStiffness { get; init; } = 2.0f;
    public float FrontSidewaysStiffness { get; init; } = 1.2f;
    /// <summary>
    /// Well above the front so the front lets go first at the limit: braking into a bend puts the
    /// engine's drag and the rear brakes on the rear tyres, and with a rear barely grippier than the
    /// front the car spun there instead of running a little wide.
    /// </summary>
    public float RearSidewaysStiffness { get; init; } = 1.7f;

    public WheelFrictionCurve ForwardFriction { get; init; } = new()
    {
        extremumSlip = 0.4f, extremumValue = 1f, asymptoteSlip = 0.8f, asymptoteValue = 0.8f, stiffness = 1f,
    };

    public WheelFrictionCurve SidewaysFriction { get; init; } = new()
    {
        extremumSlip = 0.2f, extremumValue = 1f, asymptoteSlip = 0.5f, asymptoteValue = 0.75f, stiffness = 1f,
    };

    /// <summary>The car's stock values.</summary>
    public static CarTuning Default { get; } = new();
}
