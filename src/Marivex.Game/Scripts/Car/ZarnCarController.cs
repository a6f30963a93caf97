using System.Numerics;
using Marivex.Engine;

namespace Marivex;

/// <summary>
/// The drive model every car carries: turns throttle, steering and hand brake into wheel torque,
/// brakes, steer angles and grip; measures speed (mph), runs the gearbox and revs, drives the
/// brake and reverse lights, and on the player's car eases the camera and checks the surface.
/// Wheels 0 and 1 are the front pair, 2 and 3 the rear pair; wheel 2's curves are the grip templates.
/// </summary>
public partial class ZarnCarController : Behaviour
{
    /// <summary>Metres per second to miles per hour.</summary>
    public const float MphPerMetrePerSecond = 2.2369363f;

    public DriveType driveWheels = DriveType.Rear;
    /// <summary>The visible body, rolled while the car shakes. Optional.</summary>
    public GameObject? body;
    public WheelCollider[] Wheel_Colliders = Array.Empty<WheelCollider>();
    public Transform[] Wheel_Transforms = Array.Empty<Transform>();
    /// <summary>The cockpit steering wheel. Optional.</summary>
    public Transform? steeringWheel;
    /// <summary>Its local position becomes the body's centre of mass.</summary>
    public Transform? centerOfMass;
    /// <summary>Speed in mph, measured each frame after the engine step.</summary>
    public float currentSpeed;
    /// <summary>Motor-torque scale and limit; the gearbox weakens it during an upshift.</summary>
    public float enginePower = 2000f;
    public float brakePower = 2000f;
    /// <summary><see cref="enginePower"/> as it was at creation.</summary>
    public float enginePowerTemp;
    public bool nitro_Mode;
    public float maxSteer = 43f;
    /// <summary>Speed (mph) from which the body's drag rises: the car's only top-speed limit.</summary>
    public float maxSpeed = 74f;
    public float steerSensibility = 10f;
    public float brakeFriction = 4f;
    public float handBrakeFriction = 0.75f;
    /// <summary>The top speed speed zones restore; taken from <see cref="maxSpeed"/> at creation.</summary>
    public float originalMaxSpeed = 74f;
    public float throttleInput;
    public float steerInput;
    private bool handBrake;
    /// <summary>The car moves backwards; decided each physics step.</summary>
    public bool reversing;
    private Rigidbody rigid = null!;
    public int numberOfGears = 7;
    public int currentGear;
    private float GearFactor;
    public float Revs;
    public float GearShiftDelay = 0.7f;
    /// <summary>Speed (mph) at which the top gear's band ends.</summary>
    public float nextGearSpeed = 150f;
    /// <summary>Read at <see cref="currentGear"/> + 1: needs <see cref="numberOfGears"/> + 1 entries.</summary>
    public float[] gearRatio = Array.Empty<float>();
    private bool changingGearUP;
    private bool changingGearDown;
    /// <summary>The car is held: only the revs respond.</summary>
    public bool Clutch;
    private ZarnCarAudio vehicleAudio = null!;
    public Light[] brakeLights = Array.Empty<Light>();
    public Light[] reverseLights = Array.Empty<Light>();
    /// <summary>The brake-light material whose emission glows. Optional.</summary>
    public Material? brakeMaterial;
    public float minHDR = 2f;
    public float maxHDR = 4f;
    private WheelFrictionCurve handBrakeFrictionCurve;
    private WheelFrictionCurve brakeFrictionCurve;
    private float defaultStiffness_ForwardWheels;
    private float defaultStiffness_BackwardWheels;
    private float defaultStiffness_Sideways;
    private Transform? rayPosition;
    public float defaultFOV = 55f;
    public float nitroFOV = 70f;
    public float dynamicCameraIntensity = 0.5f;
    private Camera? mainCamera;
    private bool dynamicCamera;
    public float collisionShakeIntensity = 1f;
    public float bodyShakeIntensity = 5f;
    public float startDuration = 1.7f;
    public bool exhaustFlame = true;
    public bool shaking;
    public bool isPlayer;
    /// <summary>The last ground ray hit something other than "Ground".</summary>
    public bool inRoad = true;
    private Quaternion bodyStartRotation = Quaternion.Identity;
    private int rnd;
    private int difficultyLevel;
    private SmoothFollow? smoothFollow_1;
    private SmoothFollow2? smoothFollow_2;
    private bool _reportedNoShake;

    /// <summary>Sets the inputs for this frame. Nitro holds the throttle wide open.</summary>
    public void Move(float motor, float steer, bool hand)
    {
        handBrake = hand;
        throttleInput = nitro_Mode ? 1f : motor;
        steerInput = steer;
    }

    protected override void Start()
    {
        if (!CheckContent()) { enabled = false; return; }

        if (body is not null) bodyStartRotation = body.transform.localRotation;
        BrakeMaterial(minHDR);
        mainCamera = FindWithTag("MainCamera")?.GetComponent<Camera>();
        enginePowerTemp = enginePower;
        var prefs = Runtime.GetService<PrefStore>();
        difficultyLevel = prefs?.GetInt("Difficulty Level") ?? 0;
        smoothFollow_1 = FindObjectOfType<SmoothFollow>();
        smoothFollow_2 = FindObjectOfType<SmoothFollow2>();
        for (int i = 0; i < Wheel_Colliders.Length; i++)
        {
            var marks = Wheel_Colliders[i].GetComponent<WheelSkidmarks>();
            if (marks is not null) marks.wheelID = i;
        }
        if (CompareTag("Player")) isPlayer = true;
        if (isPlayer) dynamicCamera = (prefs?.GetInt("Dynamic Camera") ?? 0) == 3;
        rayPosition = GetComponent<Car_AI>()?.rayPosition;
        originalMaxSpeed = maxSpeed;
        StartRoutine(GearChanging());
        rigid = GetComponent<Rigidbody>()!;
        rigid.interpolation = RigidbodyInterpolation.Interpolate;
        if (centerOfMass is not null) rigid.centerOfMass = centerOfMass.localPosition;
        vehicleAudio = GetComponent<ZarnCarAudio>()!;

        handBrakeFrictionCurve = Wheel_Colliders[2].sidewaysFriction;
        brakeFrictionCurve = Wheel_Colliders[2].forwardFriction;
        defaultStiffness_ForwardWheels = Wheel_Colliders[0].forwardFriction.stiffness;
        defaultStiffness_BackwardWheels = Wheel_Colliders[2].forwardFriction.stiffness;
        defaultStiffness_Sideways = Wheel_Colliders[2].sidewaysFriction.stiffness;

        if (isPlayer && mainCamera is null)
            Debug.Error($"Car '{name}': no camera tagged \"MainCamera\" in the scene; its field of view is left alone.");
        if (rayPosition is null)
            Debug.Error($"Car '{name}': its Car_AI has no rayPosition; the ground check does not run.");
    }

    /// <summary>What the template must supply. A car that lacks it is reported and switched off instead of failing every frame.</summary>
    private bool CheckContent()
    {
        string? problem = null;
        if (Wheel_Colliders is null || Wheel_Colliders.Length < 4) problem = "needs at least four wheel colliders";
        else if (Array.IndexOf(Wheel_Colliders, null) >= 0) problem = "has an empty wheel collider entry";
        else if (Wheel_Transforms is null || Wheel_Transforms.Length < Wheel_Colliders.Length || Array.IndexOf(Wheel_Transforms, null) >= 0)
            problem = "needs one visible wheel per wheel collider";
        else if (numberOfGears < 1) problem = "needs at least one gear";
        else if (gearRatio is null || gearRatio.Length < numberOfGears + 1) problem = $"needs {numberOfGears + 1} gear ratios (numberOfGears + 1)";
        else if (GetComponent<Rigidbody>() is null) problem = "has no Rigidbody";
        else if (GetComponent<ZarnCarAudio>() is null) problem = "has no ZarnCarAudio";
        brakeLights ??= Array.Empty<Light>();
        reverseLights ??= Array.Empty<Light>();
        if (problem is null) return true;
        Debug.Error($"Car '{name}' {problem}; its ZarnCarController is switched off.");
        return false;
    }

    // Read-outs of the private state for tests and tools.
    internal bool HandBrakeHeld => handBrake;
    internal bool ChangingGearUp => changingGearUP;
    internal bool ChangingGearDown => changingGearDown;
    internal float GearFactorValue => GearFactor;
    internal int DifficultyLevel => difficultyLevel;
    internal bool DynamicCameraOn => dynamicCamera;
    internal Transform? RayPosition => rayPosition;
    internal float DefaultForwardStiffness => defaultStiffness_ForwardWheels;
    internal float DefaultBackwardStiffness => defaultStiffness_BackwardWheels;
    internal float DefaultSidewaysStiffness => defaultStiffness_Sideways;
    internal Rigidbody Body => rigid;
}
