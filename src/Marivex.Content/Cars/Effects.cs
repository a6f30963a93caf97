/*
 * Builds the car's particle effects as children of a given transform and hands each back idle.
 * Every builder creates the object, turns it to its emission direction and adds a ParticleSystem
 * with playOnAwake off, so nothing shows until the system is played. No state is kept here; each
 * call makes a separate effect.
 */
using System.Numerics;
using Marivex.Engine;

namespace Marivex.Content.Cars;

/// <summary>The car's particle effects: wheel smoke, exhaust flames and collision sparks.</summary>
internal static class Effects
{
    public static GameObject WheelSmoke(Runtime rt, Transform parent, Vector3 local)
    {
        var go = rt.CreateObject("Wheel Smoke", parent);
        go.transform.localPosition = local;
        go.transform.localRotation = Rotation.Euler(-60f, 180f, 0f); // up and back
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.emissionRate = 45f;
        ps.startLifetime = 1.6f;
        ps.startSpeed = 1.2f;
        ps.startSize = 0.9f;
        ps.endSizeMultiplier = 3f;
        ps.startColor = new Color(0.82f, 0.82f, 0.84f, 0.55f);
        ps.drag = 1.5f;
        ps.gravityModifier = -0.05f;
        ps.shapeAngle = 35f;
        // 45 a second living 1.6 s makes about 72 alive at once; rate × lifetime must stay under
        // this cap or the smoke thins out.
        ps.maxParticles = 160;
        return go;
    }

    public static GameObject ExhaustFlame(Runtime rt, Transform parent, Vector3 local)
    {
        var go = rt.CreateObject("Exhaust Flame", parent);
        go.transform.localPosition = local;
        go.transform.localRotation = Rotation.Euler(0f, 180f, 0f); // out of the tail pipe
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        // With loop off, one play is a single pop: 0.09 s at 260 a second gives about 23
        // particles, within the cap of 40.
        ps.duration = 0.09f;
        ps.emissionRate = 260f;
        ps.startLifetime = 0.12f;
        ps.startSpeed = 4f;
        ps.startSize = 0.28f;
        ps.endSizeMultiplier = 0.3f;
        ps.startColor = new Color(1f, 0.55f, 0.12f, 1f);
        ps.endColor = new Color(1f, 0.15f, 0.02f, 0f);
        ps.shapeAngle = 10f;
        ps.blendMode = BlendMode.Additive;
        // Keeps the flame at the pipe while the car moves; in world space it would trail behind.
        ps.simulationSpace = ParticleSimulationSpace.Local;
        ps.maxParticles = 40;
        return go;
    }

    public static GameObject Sparks(Runtime rt, Transform parent)
    {
        var go = rt.CreateObject("Collision Sparks", parent);
        go.transform.localRotation = Rotation.Euler(-70f, 0f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.emissionRate = 120f;
        ps.startLifetime = 0.35f;
        ps.startSpeed = 6f;
        ps.startSize = 0.08f;
        ps.startColor = new Color(1f, 0.85f, 0.35f, 1f);
        ps.gravityModifier = 1f;
        ps.shapeAngle = 70f;
        ps.blendMode = BlendMode.Additive;
        ps.maxParticles = 120;
        return go;
    }
}
