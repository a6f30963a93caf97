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
    public BodyShape Shape { get; init; } = BodyShape.Coupe;
    /// <summary>The player's customisation: every part is built and a loader per kind chooses. Null for a computer car.</summary>
    public CarCustomising? Custom { get; init; }
    /// <summary>A computer car's fixed parts (ignored when <see cref="Custom"/> is set).</summary>
    public CarLook Look { get; init; }
}

/// <summary>A player car's number (the loaders' key) and its colour tables.</summary>
public sealed record CarCustomising(int CarId, Color32[] Colors, Color[] Neons);

/// <summary>Which rim, roof, spoiler and accessory a computer car wears; all 0 is the plain car.</summary>
public readonly record struct CarLook(int Rim = 0, int Roof = 0, int Spoiler = 0, int Item = 0, Color? Stripe = null);

/// <summary>
/// Builds a complete car object tree: body and parts, wheels, colliders, centre of mass, the sensor
/// point, lights, sounds and effects, and the car's components (<see cref="ZarnCarController"/>,
/// <see cref="ZarnCarAudio"/>, <see cref="Car_AI"/>, <see cref="Garage_Settings"/>, and on a player's
/// car the customisation loaders) wired to them.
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

        var shape = setup.Shape;
        // Chassis and cabin boxes; the wheels hold the chassis clear of the ground.
        var chassis = root.AddComponent<BoxCollider>();
        chassis.center = new Vector3(0f, 0.62f, 0f);
        chassis.size = new Vector3(shape.HalfWidth * 1.98f, 0.6f, shape.Length);
        var cabin = rt.CreateObject("Cabin Collider", root.transform).AddComponent<BoxCollider>();
        cabin.center = new Vector3(0f, (shape.CabinBaseY + shape.CabinRoofY) * 0.5f, shape.CabinColliderZ);
        cabin.size = new Vector3((shape.CabinBaseW + shape.CabinRoofW), shape.CabinRoofY - shape.CabinBaseY, shape.CabinColliderLength);

        // One paint for the body and every painted part, so a colour change reaches all of them.
        var paint = Materials.Paint(setup.Paint);
        var trim = Materials.Trim();
        var headlamp = Materials.Headlamp();
        var brakeMaterial = Materials.BrakeLamp();
        var body = Visual(rt, "Body", root.transform, new LookMesh(() => CarMeshes.Body(shape)),
            paint, Materials.Glass(), trim, headlamp, Materials.Lamp());
        Visual(rt, "Tail Lamps", body.transform, new LookMesh(() => CarMeshes.TailLamps(shape)), brakeMaterial);
        var parts = new CarPartSet(rt, body.transform, shape, paint, Materials.Carbon(), headlamp);

        var com = rt.CreateObject("Center Of Mass", root.transform);
        com.transform.localPosition = new Vector3(0f, 0.3f, 0.05f);

        // Ahead of the nose, outside every collider of the car, so neither the sensors nor the ground ray hit it.
        var ray = rt.CreateObject("Ray Position", root.transform);
        ray.transform.localPosition = new Vector3(0f, 0.55f, shape.NoseZ + 0.25f);

        var colliders = new WheelCollider[4];
        var visuals = new Transform[4];
        var rims = new GameObject?[4][];
        var tyreMesh = new LookMesh(() => CarMeshes.Tyre(t.WheelRadius));
        var rubber = Materials.Rubber();
        float attachY = t.WheelRadius + t.SuspensionDistance * (1f - t.Spring.targetPosition);
        for (int i = 0; i < 4; i++)
        {
            float side = (i & 1) == 0 ? -1f : 1f;
            float z = i < 2 ? shape.WheelBaseHalf : -shape.WheelBaseHalf;
            var wo = rt.CreateObject("Wheel Collider " + WheelNames[i], root.transform);
            wo.transform.localPosition = new Vector3(side * shape.TrackHalf, attachY, z);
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
            pivot.transform.localPosition = new Vector3(side * shape.TrackHalf, t.WheelRadius, z);
            var tyre = Visual(rt, "Tyre", pivot.transform, tyreMesh, rubber);
            // The rim faces outward on both sides.
            if (side < 0f) tyre.transform.localRotation = Rotation.Euler(0f, 180f, 0f);
            rims[i] = parts.Rims(tyre.transform, t.WheelRadius, setup.Custom is null ? setup.Look.Rim : -1) ?? Array.Empty<GameObject?>();
            visuals[i] = pivot.transform;
        }

        var brakeLights = new Light[2];
        var reverseLights = new Light[2];
        for (int i = 0; i < 2; i++)
        {
            float side = i == 0 ? -1f : 1f;
            brakeLights[i] = PointLight(rt, "Brake Light", body.transform, new Vector3(side * 0.62f, shape.TailLampY + 0.01f, shape.TailZ - 0.17f), new Color(1f, 0.08f, 0.05f), 5f);
            reverseLights[i] = PointLight(rt, "Reverse Light", body.transform, new Vector3(side * 0.3f, shape.TailLampY - 0.01f, shape.TailZ - 0.17f), new Color(1f, 0.97f, 0.9f), 6f);
        }

        var ai = root.AddComponent<Car_AI>();
        ai.rayPosition = ray.transform;
        Race.RaceParts.Add(rt, root, ai, setup.Tag == Tags.Player ? Race.RaceParts.PlayerName : setup.Name);

        var audio = root.AddComponent<ZarnCarAudio>();
        WireAudio(rt, root, audio, shape);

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
        CarDevices.Fit(rt, root, setup.Tag, shape.TailZ);

        AddBlobShadow(rt, root, shape);
        root.AddComponent<Garage_Settings>();
        if (setup.Custom is { } custom) AddLoaders(rt, root, body, parts, rims, custom, shape);
        else parts.Fixed(setup.Look);
        return root;
    }

    /// <summary>Every part of the player's car, each kind with the loader that shows the stored choice.</summary>
    private static void AddLoaders(Runtime rt, GameObject root, GameObject body, CarPartSet parts, GameObject?[][] rims,
        CarCustomising custom, BodyShape shape)
    {
        int id = custom.CarId;
        var rings = root.AddComponent<Ring_Loader>();
        rings.carID = id;
        rings.rings_1 = rims[0];
        rings.rings_2 = rims[1];
        rings.rings_3 = rims[2];
        rings.rings_4 = rims[3];
        var roofs = root.AddComponent<Roof_Loader>();
        roofs.carID = id;
        roofs.roofs = parts.Roofs(-1);
        var spoilers = root.AddComponent<Spoiler_Loader>();
        spoilers.carID = id;
        spoilers.spoilers = parts.Spoilers(-1);
        var items = root.AddComponent<Custume_Item_Loader>();
        items.carID = id;
        items.items = parts.Items(-1, CarPaints.White);

        var color = body.AddComponent<Car_Color>();
        color.carID = id;
        color.materialIndex = CarMeshes.Paint;
        color.colors = custom.Colors;
        body.AddComponent<Suspension_Loader>().carID = id;

        var neon = rt.CreateObject("Neon", root.transform);
        // Under the floor pointing down, its box as long and wide as the car.
        neon.transform.localPosition = new Vector3(0f, 0.24f, (shape.NoseZ + shape.TailZ) * 0.5f);
        neon.transform.localRotation = Rotation.Euler(90f, 0f, 0f);
        var projector = neon.AddComponent<Projector>();
        projector.orthographic = true;
        projector.orthographicSize = shape.Length * 0.5f;
        projector.aspectRatio = (shape.HalfWidth + 0.35f) / (shape.Length * 0.5f);
        projector.nearClipPlane = 0.02f;
        projector.farClipPlane = 0.6f;
        projector.intensity = 1.6f;
        projector.material = Materials.Neon();
        var neonLoader = neon.AddComponent<Neon_Loader>();
        neonLoader.carID = id;
        neonLoader.neons = custom.Neons;
    }

    /// <summary>A soft dark spot under the car; the stochastic reflections (reflection mode 2) hide it.</summary>
    private static void AddBlobShadow(Runtime rt, GameObject root, BodyShape shape)
    {
        var shadow = rt.CreateObject("Blob Shadow", root.transform);
        shadow.transform.localPosition = new Vector3(0f, 0.5f, (shape.NoseZ + shape.TailZ) * 0.5f);
        shadow.transform.localRotation = Rotation.Euler(90f, 0f, 0f);
        var projector = shadow.AddComponent<Projector>();
        projector.orthographic = true;
        projector.orthographicSize = shape.Length * 0.62f;
        projector.aspectRatio = (shape.HalfWidth + 0.5f) / (shape.Length * 0.62f);
        // From just under the floor to a little below the wheels: the body itself stays out of the box.
        projector.nearClipPlane = 0.3f;
        projector.farClipPlane = 1.2f;
        projector.intensity = 0.7f;
        projector.material = new Material("Unlit", "Blob Shadow") { color = new Color(0.25f, 0.25f, 0.27f, 1f) };
        shadow.AddComponent<ShadowProjector_Settings>();
    }

    private static void WireAudio(Runtime rt, GameObject root, ZarnCarAudio audio, BodyShape shape)
    {
        var bank = SoundBank.Shared;
        audio.engineSource = Source(rt, "Engine Sound", root.transform, new Vector3(0f, 0.6f, shape.NoseZ - 0.6f));
        audio.collisionSource = Source(rt, "Collision Sound", root.transform, Vector3.Zero);
        audio.gearSource = Source(rt, "Gear Sound", root.transform, new Vector3(0f, 0.6f, 0f));
        audio.startSkidSource = Source(rt, "Start Skid Sound", root.transform, new Vector3(0f, 0.2f, -shape.WheelBaseHalf));
        audio.asphaltSkidSource = Source(rt, "Skid Sound", root.transform, new Vector3(0f, 0.2f, 0f));
        audio.grassSkidSource = Source(rt, "Grass Skid Sound", root.transform, new Vector3(0f, 0.2f, 0f));
        audio.flameSource = Source(rt, "Exhaust Sound", root.transform, new Vector3(0f, 0.35f, shape.TailZ - 0.12f));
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
            Effects.WheelSmoke(rt, root.transform, new Vector3(-shape.TrackHalf, 0.15f, -shape.WheelBaseHalf - 0.2f)),
            Effects.WheelSmoke(rt, root.transform, new Vector3(shape.TrackHalf, 0.15f, -shape.WheelBaseHalf - 0.2f)),
        };
        audio.exhaustFlame = new[]
        {
            Effects.ExhaustFlame(rt, root.transform, new Vector3(-0.48f, 0.32f, shape.TailZ - 0.15f)),
            Effects.ExhaustFlame(rt, root.transform, new Vector3(0.48f, 0.32f, shape.TailZ - 0.15f)),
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

    /// <summary>A car part's mesh, made the first time a visual needs it and shared by every visual given it.</summary>
    internal sealed class LookMesh(Func<Mesh> make)
    {
        private Mesh? _mesh;
        public Mesh Get() => _mesh ??= make();
    }

    /// <summary>
    /// A part only a picture shows: its mesh is made at once while frames are drawn; in a headless run the
    /// object stands with an empty mesh until a renderer comes (<see cref="Runtime.WhenDrawn"/>).
    /// </summary>
    internal static GameObject Visual(Runtime rt, string name, Transform parent, LookMesh mesh, params Material[] materials)
    {
        if (rt.DrawsFrames) return Visual(rt, name, parent, mesh.Get(), materials);
        var go = Visual(rt, name, parent, new Mesh { name = name }, materials);
        var filter = go.GetComponent<MeshFilter>()!;
        rt.WhenDrawn(filter, () => filter.sharedMesh = mesh.Get());
        return go;
    }

    internal static GameObject Visual(Runtime rt, string name, Transform parent, Mesh mesh, params Material[] materials)
    {
        var go = rt.CreateObject(name, parent);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterials = materials;
        return go;
    }
}
