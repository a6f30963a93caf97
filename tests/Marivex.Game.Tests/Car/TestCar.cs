/*
 * Builds the complete car scene that the tests run against: runtime, services, ground, camera,
 * chassis, wheels, lamps, audio and controller. The TestCar constructor does all the wiring but
 * runs no frame, so a test can still change or remove parts before its first call to Frame,
 * FrameAt or Settle. Time moves forward through those three calls alone. SpeedPin sits on the same
 * object as the controller and replaces the measured speed in its Update, which makes gear tests
 * independent of how fast the car really rolls.
 */
using System.Numerics;
using Marivex.Engine;

namespace Marivex.Game.Tests.Car;

/// <summary>
/// A plain four-wheeled car made of engine parts, in a headless runtime with physics and silent
/// audio: enough for the drive model to run for real, without the content's meshes.
/// </summary>
internal sealed class TestCar
{
    /// <summary>
    /// Tests work out per-frame changes from this step, such as 5 * Dt for a smoothing rate of 5,
    /// so they must run their frames with the same value.
    /// </summary>
    public const float Dt = 1f / 60f;

    public Runtime Rt { get; }
    public GameObject Root { get; }
    public ZarnCarController Car { get; }
    public ZarnCarAudio Audio { get; }
    public Rigidbody Body { get; }
    public WheelCollider[] Wheels { get; }
    public Light[] BrakeLights { get; }
    public Light[] ReverseLights { get; }
    public Material BrakeMaterial { get; }
    public Camera? Camera { get; }
    public Shake_Utility? Shake { get; }
    public SpeedPin Pin { get; }

    public sealed record Options
    {
        public string Tag { get; init; } = "Player";
        /// <summary>Tag of the flat ground under the car; null leaves the car hanging in empty space.</summary>
        public string? GroundTag { get; init; } = "Road";
        public bool WithCamera { get; init; } = true;
        /// <summary>
        /// Null writes no preference at all, so the code under test meets a missing key.
        /// DynamicCamera works the same way.
        /// </summary>
        public int? Difficulty { get; init; }
        public int? DynamicCamera { get; init; }
        public int Gears { get; init; } = 7;
        /// <summary>
        /// Null selects DefaultRatios. A custom array needs Gears + 1 entries, since gear g reads
        /// entry g + 1.
        /// </summary>
        public float[]? Ratios { get; init; }
        public float NextGearSpeed { get; init; } = 150f;
        public DriveType Drive { get; init; } = DriveType.Rear;
        public int WheelCount { get; init; } = 4;
        public bool Clutch { get; init; }
        /// <summary>
        /// Has an effect only together with WithCamera, because the follow scripts go on the camera
        /// object.
        /// </summary>
        public bool FollowCameras { get; init; }
    }

    public TestCar(Options? options = null)
    {
        var o = options ?? new Options();
        Rt = new Runtime(3);
        // Kept in memory, so settings do not pass from one test to another. The values are stored
        // before any car part is created, ready for whichever part reads them.
        var prefs = PrefStore.InMemory(Rt.Log);
        if (o.Difficulty is int d) prefs.SetInt("Difficulty Level", d);
        if (o.DynamicCamera is int dc) prefs.SetInt("Dynamic Camera", dc);
        Rt.SetService(prefs);
        AudioSystem.Attach(Rt, new NullAudioOutput());
        PhysicsWorld.Attach(Rt);

        if (o.GroundTag is not null)
        {
            var ground = Rt.CreateObject("Ground Plane");
            ground.tag = o.GroundTag;
            var box = ground.AddComponent<BoxCollider>();
            box.size = new Vector3(2000f, 1f, 2000f);
            // The box is 1 high and centred at -0.5, which puts its top face at height 0.
            box.center = new Vector3(0f, -0.5f, 0f);
        }

        if (o.WithCamera)
        {
            var cam = Rt.CreateObject("Main Camera");
            cam.tag = "MainCamera";
            Camera = cam.AddComponent<Camera>();
            Camera.fieldOfView = 55f;
            Shake = cam.AddComponent<Shake_Utility>();
            if (o.FollowCameras)
            {
                cam.AddComponent<SmoothFollow>();
                cam.AddComponent<SmoothFollow2>();
            }
        }

        Root = Rt.CreateObject("Car");
        Root.tag = o.Tag;
        Body = Root.AddComponent<Rigidbody>();
        // The nitro tests state their expected masses as fractions of this 1400.
        Body.mass = 1400f;
        var chassis = Root.AddComponent<BoxCollider>();
        // The box spans heights 0.4 to 1.0 over the car's origin, leaving the wheels to carry it.
        chassis.center = new Vector3(0f, 0.7f, 0f);
        chassis.size = new Vector3(1.8f, 0.6f, 4.2f);

        var visual = Rt.CreateObject("Body", Root.transform);
        var com = Rt.CreateObject("Center Of Mass", Root.transform);
        com.transform.localPosition = new Vector3(0f, 0.3f, 0f);
        var ray = Rt.CreateObject("Ray Position", Root.transform);
        // The chassis ends at z = 2.1, so a ray from here starts 0.3 ahead of the car's own
        // collider.
        ray.transform.localPosition = new Vector3(0f, 0.5f, 2.4f);

        Wheels = new WheelCollider[o.WheelCount];
        var visuals = new Transform[o.WheelCount];
        for (int i = 0; i < o.WheelCount; i++)
        {
            // Even indices go to x = -0.8 and odd ones to 0.8; 0 and 1 are in front, later ones at
            // the back. Tests rely on this order when they read Wheels[2] as a driven rear wheel.
            // A fifth wheel would land on the spot of wheel 2.
            float side = (i & 1) == 0 ? -1f : 1f;
            float z = i < 2 ? 1.3f : -1.3f;
            var w = Rt.CreateObject("Wheel " + i, Root.transform);
            w.transform.localPosition = new Vector3(side * 0.8f, 0.44f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.radius = 0.34f;
            // Radius and travel reach 0.54 below the mount, more than its height of 0.44, so the
            // wheels can touch ground level with the car's origin.
            wc.suspensionDistance = 0.2f;
            var ff = wc.forwardFriction; ff.stiffness = i < 2 ? 1.2f : 2f; wc.forwardFriction = ff;
            var sf = wc.sidewaysFriction; sf.stiffness = i < 2 ? 1.2f : 1.35f; wc.sidewaysFriction = sf;
            w.AddComponent<WheelSkidmarks>().wheelID = -1;
            Wheels[i] = wc;
            visuals[i] = Rt.CreateObject("Wheel Visual " + i, Root.transform).transform;
        }

        BrakeLights = new[] { Lamp("Brake L"), Lamp("Brake R") };
        ReverseLights = new[] { Lamp("Reverse L"), Lamp("Reverse R") };
        BrakeMaterial = new Material("Standard", "Brake Lamp");

        Root.AddComponent<Car_AI>().rayPosition = ray.transform;
        Audio = Root.AddComponent<ZarnCarAudio>();
        Audio.engineSource = Source("Engine");
        Audio.collisionSource = Source("Collision");
        Audio.gearSource = Source("Gear");
        Audio.grassSkidSource = Source("Grass");
        Audio.flameSource = Source("Flame");
        Audio.wheelSmokes = new[] { Smoke("Smoke L"), Smoke("Smoke R") };
        // One silent clip serves all five sounds, so tests tell sounds apart by their source, not
        // by their clip.
        var tone = new AudioClip("tone", new float[4800], 1, 48000);
        Audio.engineSound = Audio.gearShift = Audio.collisionClip = Audio.grassSkidClip = Audio.flameClip = tone;

        Car = Root.AddComponent<ZarnCarController>();
        Car.driveWheels = o.Drive;
        Car.body = visual;
        Car.Wheel_Colliders = Wheels;
        Car.Wheel_Transforms = visuals;
        Car.centerOfMass = com.transform;
        Car.numberOfGears = o.Gears;
        Car.nextGearSpeed = o.NextGearSpeed;
        Car.gearRatio = o.Ratios ?? DefaultRatios(o.Gears);
        Car.brakeLights = BrakeLights;
        Car.reverseLights = ReverseLights;
        Car.brakeMaterial = BrakeMaterial;
        Car.Clutch = o.Clutch;
        // The pin has to update after the controller, or the controller would overwrite the pinned
        // speed with the measured one; keep it added after Car.
        Pin = Root.AddComponent<SpeedPin>();
        Pin.car = Car;
    }

    /// <summary>
    /// Entry 0 stays 0 and the rest fall by 0.06: 0.94 for the first gear, 0.58 for the seventh.
    /// The values stay positive up to 16 gears.
    /// </summary>
    private static float[] DefaultRatios(int gears)
    {
        var r = new float[gears + 1];
        for (int i = 1; i <= gears; i++) r[i] = 1f - 0.06f * i;
        return r;
    }

    private GameObject Smoke(string name)
    {
        var go = Rt.CreateObject(name, Root.transform);
        go.AddComponent<ParticleSystem>().playOnAwake = false;
        return go;
    }

    private Light Lamp(string name) => Rt.CreateObject(name, Root.transform).AddComponent<Light>();

    private AudioSource Source(string name) => Rt.CreateObject(name, Root.transform).AddComponent<AudioSource>();

    public void Frame(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++) Rt.Frame(dt);
    }

    /// <summary>Runs one frame with <see cref="ZarnCarController.currentSpeed"/> set to <paramref name="mph"/> for its engine step.</summary>
    public void FrameAt(float mph, float dt = Dt)
    {
        // Set once, before the frame, so the engine step sees it and the car's update then
        // measures afresh. To hold a speed over several frames use Pin.mph.
        Car.currentSpeed = mph;
        Rt.Frame(dt);
    }

    /// <summary>
    /// Gives the car time to drop onto its suspension before a test starts to measure.
    /// </summary>
    public void Settle(float seconds = 1f) => Rt.RunFor(seconds, Dt);
}

/// <summary>
/// Runs after the car's frame update and overwrites its measured speed, so the gearbox (which
/// runs after the frame) and the next engine step see the pinned value.
/// </summary>
internal sealed class SpeedPin : Behaviour
{
    public ZarnCarController car = null!;
    /// <summary>
    /// Null leaves the measured speed alone, while 0 is a real pin that holds the car's reading at
    /// standstill.
    /// </summary>
    public float? mph;

    protected override void Update()
    {
        if (mph is float v) car.currentSpeed = v;
    }
}
