using System.Numerics;
using Marivex.Engine;

namespace Marivex.Content.Cars;

/// <summary>
/// What a car carries beyond driving: its nitro (the player's tank, or a computer car's random boost
/// and top speed) with flames and sound, and the collision effects on its extra colliders.
/// </summary>
public static class CarDevices
{
    /// <summary>Exhaust tips across the car, in its own space.</summary>
    private static readonly float[] ExhaustX = { -0.48f, 0.48f };

    /// <param name="tailZ">Where the car's tail ends along its length; the nitro flames sit just behind it.</param>
    public static void Fit(Runtime rt, GameObject root, string tag, float tailZ = -2.18f)
    {
        // Hits on the cabin sound and spark like hits on the chassis.
        var colliders = new List<Collider>();
        root.GetComponentsInChildren(colliders, includeInactive: true);
        foreach (var c in colliders)
            if (c is not WheelCollider && !ReferenceEquals(c.gameObject, root) && c.gameObject.GetComponent<CollisionEffects>() is null)
                c.gameObject.AddComponent<CollisionEffects>();

        var source = NitroSource(rt, root.transform, tailZ);
        var flames = new GameObject[ExhaustX.Length];
        for (int i = 0; i < flames.Length; i++) flames[i] = NitroFlame(rt, root.transform, new Vector3(ExhaustX[i], 0.32f, tailZ - 0.18f));

        if (tag == "Player")
        {
            var tank = root.AddComponent<Nitro_Feature>();
            tank.nitroSource = source;
            tank.nitroParticles = flames;
        }
        else
        {
            root.AddComponent<Random_Car_Speed>();
            var nitro = root.AddComponent<Racer_Nitro>();
            nitro.nitroSource = source;
            nitro.nitroParticles = flames;
        }
    }

    private static AudioSource NitroSource(Runtime rt, Transform parent, float tailZ)
    {
        var go = rt.CreateObject("Nitro Sound", parent);
        go.transform.localPosition = new Vector3(0f, 0.4f, tailZ - 0.02f);
        var s = go.AddComponent<AudioSource>();
        s.clip = SoundBank.Shared.NitroLoop;
        s.loop = true;
        s.playOnAwake = false;
        s.volume = 0.75f;
        s.spatialBlend = 1f;
        s.minDistance = 8f;
        s.maxDistance = 250f;
        return s;
    }

    /// <summary>A long blue-white jet out of the tail pipe, kept lit while emitting.</summary>
    public static GameObject NitroFlame(Runtime rt, Transform parent, Vector3 local)
    {
        var go = rt.CreateObject("Nitro Flame", parent);
        go.transform.localPosition = local;
        go.transform.localRotation = Rotation.Euler(0f, 180f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = true;
        ps.emissionEnabled = false;
        ps.emissionRate = 420f;
        ps.startLifetime = 0.15f;
        ps.startSpeed = 9f;
        ps.startSize = 0.36f;
        ps.endSizeMultiplier = 0.55f;
        ps.randomness = 0.2f;
        ps.startColor = new Color(0.35f, 0.55f, 1f, 0.8f);
        ps.endColor = new Color(0.1f, 0.2f, 1f, 0f);
        ps.shapeAngle = 4f;
        ps.blendMode = BlendMode.Additive;
        ps.simulationSpace = ParticleSimulationSpace.Local;
        ps.maxParticles = 80;
        return go;
    }
}
