using System.Numerics;
using Marivex.Content.Meshes;
using Marivex.Engine;

namespace Marivex.Content.Cars;

/// <summary>What to build: the look, the tag and the driving values.</summary>
public sealed record CarSetup
{
    public string Name { get; init; } = "Car";
    /// <summary>"Player" for the user's car, "Racer" for a computer car.</summary>
    public string Tag { get; init; } = "Player";
    public Color Paint { get; init; } = CarPaints.Red;
    public CarTuning Tuning { get; init; } = CarTuning.Default;
}

/// <summary>
/// Builds a complete car object tree: body, wheels, colliders, centre of mass, the sensor point,
/// lights, sounds and effects, and the car's components (<see cref="ZarnCarController"/>,
/// <see cref="ZarnCarAudio"/>, <see cref="Car_AI"/>) wired to them.
/// </summary>
public static class CarBuilder
{
    private static readonly string[] WheelNames = { "FL", "FR", "RL", "RR" };

    public static GameObject Build(Runtime rt, CarSetup setup)
    {
        var t = setup.Tuning;
        var root = rt.CreateObject(setup.Name);
        root.tag = setup.Tag;

        var rigid = root.AddComponent<Rigidbody>();
        rigid.mass = t.Mass;
        rigid.drag = 0.05f;
        rigid.angularDrag = t.AngularDrag;
        rigid.collisionDetectionMode = t.ContinuousCollision ? CollisionDetectionMode.Continuous : CollisionDetectionMode.Discrete;

        // Chassis and cabin boxes; the wheels hold the chassis clear of the ground.
        var chassis = root.AddComponent<BoxCollider>();
        chassis.center = new Vector3(0f, 0.62f, 0f);
        chassis.size = new Vector3(1.8f, 0.6f, 4.4f);
        var cabin = rt.CreateObject("Cabin Collider", root.transform).AddComponent<BoxCollider>();
        cabin.center = new Vector3(0f, 1.15f, -0.4f);
        cabin.size = new Vector3(1.5f, 0.44f, 2.1f);

        var paint = Materials.Paint(setup.Paint);
        var brakeMaterial = Materials.BrakeLamp();
        var body = Visual(rt, "Body", root.transform, CarMeshes.Body(),
            paint, Materials.Glass(), Materials.Trim(), Materials.Headlamp(), Materials.Lamp());
        Visual(rt, "Tail Lamps", body.transform, CarMeshes.TailLamps(), brakeMaterial);

        var com = rt.CreateObject("Center Of Mass", root.transform);
        com.transform.localPosition = new Vector3(0f, 0.3f, 0.05f);

        // Ahead of the nose, outside every collider of the car, so neither the sensors nor the ground ray hit it.
        var ray = rt.CreateObject("Ray Position", root.transform);
        ray.transform.localPosition = new Vector3(0f, 0.55f, 2.45f);

        var colliders = new WheelCollider[4];
        var visuals = new Transform[4];
        var wheelMesh = CarMeshes.Wheel(t.WheelRadius);
        var rubber = Materials.Rubber();
        var rim = Materials.Rim();
        float attachY = t.WheelRadius + t.SuspensionDistance * (1f - t.Spring.targetPosition);
        for (int i = 0; i < 4; i++)
        {
            float side = (i & 1) == 0 ? -1f : 1f;
            float z = i < 2 ? CarMeshes.WheelBaseHalf : -CarMeshes.WheelBaseHalf;
            var wo = rt.CreateObject("Wheel Collider " + WheelNames[i], root.transform);
            wo.transform.localPosition = new Vector3(side * CarMeshes.TrackHalf, attachY, z);
            var wc = wo.AddComponent<WheelCollider>();
            wc.radius = t.WheelRadius;
            wc.mass = t.WheelMass;
            wc.suspensionDistance = t.SuspensionDistance;
            wc.suspensionSpring = t.Spring;
            wc.forceAppPointDistance = t.ForceAppPointDistance;
            bool front = i < 2;
            var ff = t.ForwardFriction; ff.stiffness = front ? t.FrontForwardStiffness : t.RearForwardStiffness;
            var sf = t.SidewaysFriction; sf.stiffness = front ? t.FrontSidewaysStiffness : t.RearSidewaysStiffness;
            wc.forwardFriction = ff;
            wc.sidewaysFriction = sf;
            wo.AddComponent<WheelSkidmarks>();
            colliders[i] = wc;

            var pivot = rt.CreateObject("Wheel " + WheelNames[i], root.transform);
            pivot.transform.localPosition = new Vector3(side * CarMeshes.TrackHalf, t.WheelRadius, z);
            var tyre = Visual(rt, "Tyre", pivot.transform, wheelMesh, rubber, rim);
            // The rim faces outward on both sides.
            if (side < 0f) tyre.transform.localRotation = Rotation.Euler(0f, 180f, 0f);
            visuals[i] = pivot.transform;
        }

        var brakeLights = new Light[2];
        var reverseLights = new Light[2];
        for (int i = 0; i < 2; i++)
        {
            float side = i == 0 ? -1f : 1f;
            brakeLights[i] = PointLight(rt, "Brake Light", body.transform, new Vector3(side * 0.62f, 0.78f, -2.35f), new Color(1f, 0.08f, 0.05f), 5f);
            reverseLights[i] = PointLight(rt, "Reverse Light", body.transform, new Vector3(side * 0.3f, 0.76f, -2.35f), new Color(1f, 0.97f, 0.9f), 6f);
        }

        var ai = root.AddComponent<Car_AI>();
        ai.rayPosition = ray.transform;
        Race.RaceParts.Add(rt, root, ai, setup.Tag == Tags.Player ? Race.RaceParts.PlayerName : setup.Name);

        var audio = root.AddComponent<ZarnCarAudio>();
        WireAudio(rt, root, audio);

        var car = root.AddComponent<ZarnCarController>();
        car.driveWheels = t.Drive;
        car.body = body;
        car.Wheel_Colliders = colliders;
        car.Wheel_Transforms = visuals;
        car.centerOfMass = com.transform;
        car.enginePower = t.EnginePower;
        car.brakePower = t.BrakePower;
        car.maxSpeed = t.MaxSpeed;
        car.maxSteer = t.MaxSteer;
        car.numberOfGears = t.NumberOfGears;
        car.gearRatio = (float[])t.GearRatio.Clone();
        car.brakeLights = brakeLights;
        car.reverseLights = reverseLights;
        car.brakeMaterial = brakeMaterial;
        // Dim tail lamps that flare when braking.
        car.minHDR = 0.45f;
        car.maxHDR = 1.8f;
        car.isPlayer = setup.Tag == "Player";
        CarDevices.Fit(rt, root, setup.Tag);
        return root;
    }

    private static void WireAudio(Runtime rt, GameObject root, ZarnCarAudio audio)
    {
        var bank = SoundBank.Shared;
        audio.engineSource = Source(rt, "Engine Sound", root.transform, new Vector3(0f, 0.6f, 1.6f));
        audio.collisionSource = Source(rt, "Collision Sound", root.transform, Vector3.Zero);
        audio.gearSource = Source(rt, "Gear Sound", root.transform, new Vector3(0f, 0.6f, 0f));
        audio.startSkidSource = Source(rt, "Start Skid Sound", root.transform, new Vector3(0f, 0.2f, -1.3f));
        audio.asphaltSkidSource = Source(rt, "Skid Sound", root.transform, new Vector3(0f, 0.2f, 0f));
        audio.grassSkidSource = Source(rt, "Grass Skid Sound", root.transform, new Vector3(0f, 0.2f, 0f));
        audio.flameSource = Source(rt, "Exhaust Sound", root.transform, new Vector3(0f, 0.35f, -2.3f));
        audio.engineSound = bank.EngineLoop;
        audio.gearShift = bank.GearChange;
        audio.collisionClip = bank.Crash;
        audio.startSkidClip = bank.StartSkid;
        audio.asphaltSkidClip = bank.SkidLoop;
        audio.grassSkidClip = bank.GrassSkidLoop;
        audio.flameClip = bank.ExhaustPop;
        audio.engineVolume = 0.8f;
        audio.gearVolume = 0.7f;
        audio.skidVolume = 0.7f;

        audio.wheelSmokes = new[]
        {
            Effects.WheelSmoke(rt, root.transform, new Vector3(-CarMeshes.TrackHalf, 0.15f, -CarMeshes.WheelBaseHalf - 0.2f)),
            Effects.WheelSmoke(rt, root.transform, new Vector3(CarMeshes.TrackHalf, 0.15f, -CarMeshes.WheelBaseHalf - 0.2f)),
        };
        audio.exhaustFlame = new[]
        {
            Effects.ExhaustFlame(rt, root.transform, new Vector3(-0.48f, 0.32f, -2.33f)),
            Effects.ExhaustFlame(rt, root.transform, new Vector3(0.48f, 0.32f, -2.33f)),
        };
        audio.collisionSpark = Effects.Sparks(rt, root.transform);
    }

    private static AudioSource Source(Runtime rt, string name, Transform parent, Vector3 local)
    {
        var go = rt.CreateObject(name, parent);
        go.transform.localPosition = local;
        var s = go.AddComponent<AudioSource>();
        s.spatialBlend = 1f;
        s.minDistance = 8f;
        s.maxDistance = 250f;
        return s;
    }

    private static Light PointLight(Runtime rt, string name, Transform parent, Vector3 local, Color color, float range)
    {
        var go = rt.CreateObject(name, parent);
        go.transform.localPosition = local;
        var l = go.AddComponent<Light>();
        l.type = LightType.Point;
        l.color = color;
        l.range = range;
        l.intensity = 0f;
        return l;
    }

    internal static GameObject Visual(Runtime rt, string name, Transform parent, Mesh mesh, params Material[] materials)
    {
        var go = rt.CreateObject(name, parent);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterials = materials;
        return go;
    }
}
