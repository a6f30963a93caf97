using System.Numerics;
using Marivex.Content.Meshes;
using Marivex.Engine;

namespace Marivex.Content.Tracks;

/// <summary>Trackside dressing: trees and a grandstand, merged into few meshes.</summary>
public static class Scenery
{
    /// <summary>Low-poly trees scattered outside the barriers (seeded, so every run looks the same).</summary>
    public static GameObject Trees(Runtime rt, TrackSpline line, float clearance, float radius, int count, int seed, Transform? parent = null)
    {
        var rng = new Random(seed);
        var b = new MeshBuilder(1);
        var centre = Centre(line);
        int placed = 0;
        for (int attempt = 0; attempt < count * 20 && placed < count; attempt++)
        {
            var p = centre + new Vector3((float)(rng.NextDouble() * 2 - 1) * radius, 0f, (float)(rng.NextDouble() * 2 - 1) * radius);
            if (DistanceToLine(line, p) < clearance) continue;
            float s = 0.8f + (float)rng.NextDouble() * 0.7f;
            Tree(b, p, s, (float)rng.NextDouble());
            placed++;
        }
        var mat = new Material("Scenery", "Trees");
        mat.SetFloat("_Glossiness", 0.1f);
        return TrackBuilder.Surface(rt, "Trees", parent, b.Build("Trees"), mat, collider: false);
    }

    private static void Tree(MeshBuilder b, Vector3 at, float s, float shade)
    {
        b.Tint = new Color(0.36f, 0.24f, 0.14f);
        b.Box(at + new Vector3(0f, 1.1f * s, 0f), new Vector3(0.45f * s, 2.2f * s, 0.45f * s));
        b.Tint = Color.Lerp(new Color(0.12f, 0.36f, 0.14f), new Color(0.22f, 0.48f, 0.16f), shade);
        Cone(b, at + new Vector3(0f, 1.6f * s, 0f), 2.2f * s, 3.4f * s);
        Cone(b, at + new Vector3(0f, 3.4f * s, 0f), 1.6f * s, 2.8f * s);
    }

    private static void Cone(MeshBuilder b, Vector3 baseCentre, float r, float h)
    {
        const int n = 7;
        var tip = baseCentre + new Vector3(0f, h, 0f);
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
            var p0 = baseCentre + new Vector3(MathF.Sin(a0) * r, 0f, MathF.Cos(a0) * r);
            var p1 = baseCentre + new Vector3(MathF.Sin(a1) * r, 0f, MathF.Cos(a1) * r);
            var outward = (p0 + p1) * 0.5f - baseCentre;
            if (Vector3.Dot(Vector3.Cross(p1 - p0, tip - p0), outward) < 0f) b.Triangle(p0, tip, p1); else b.Triangle(p0, p1, tip);
            if (Vector3.Dot(Vector3.Cross(p1 - p0, baseCentre - p0), -Vector3.UnitY) < 0f) b.Triangle(p1, p0, baseCentre); else b.Triangle(p0, p1, baseCentre);
        }
    }

    /// <summary>A stepped grandstand with a roof, facing the road at sample <paramref name="index"/> from the left.</summary>
    public static GameObject Grandstand(Runtime rt, TrackSpline line, int index, float offset, Transform? parent = null)
    {
        var b = new MeshBuilder(1);
        var go = rt.CreateObject("Grandstand", parent);
        var t = line.Tangents[index];
        go.transform.SetPositionAndRotation(line.Points[index] - line.Rights[index] * offset, Rotation.LookRotation(t));
        // Local space: +x toward the road, +z along it.
        const float length = 40f;
        for (int step = 0; step < 5; step++)
        {
            b.Tint = step % 2 == 0 ? new Color(0.2f, 0.32f, 0.62f) : new Color(0.85f, 0.85f, 0.82f);
            float x = -step * 1.6f;
            b.Box(new Vector3(x, 0.5f + step * 0.8f, 0f), new Vector3(1.6f, 1f + step * 1.6f, length));
        }
        b.Tint = new Color(0.72f, 0.72f, 0.7f);
        b.Box(new Vector3(-3.5f, 8.2f, 0f), new Vector3(9f, 0.3f, length + 2f), Rotation.Euler(0f, 0f, -8f));
        foreach (float z in stackalloc float[] { -length / 2f, 0f, length / 2f })
            b.Box(new Vector3(-7.5f, 4f, z), new Vector3(0.4f, 8f, 0.4f));
        go.AddComponent<MeshFilter>().sharedMesh = b.Build("Grandstand");
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material("Scenery", "Grandstand");
        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(-3.2f, 2.5f, 0f);
        box.size = new Vector3(8f, 5f, length);
        return go;
    }

    public static Vector3 Centre(TrackSpline line)
    {
        var c = Vector3.Zero;
        foreach (var p in line.Points) c += p;
        return c / line.Count;
    }

    public static float DistanceToLine(TrackSpline line, Vector3 p)
    {
        float best = float.MaxValue;
        foreach (var q in line.Points)
        {
            float d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z));
            if (d < best) best = d;
        }
        return best;
    }
}
