using System.Numerics;
using Marivex.Engine;

namespace Marivex.Content.Meshes;

/// <summary>
/// The customisation parts, fitted to a <see cref="BodyShape"/>: rim designs, roof parts, spoilers
/// and accessories. Each is a mesh in car space (rims in wheel space, outer face toward +X).
/// </summary>
public static class CarPartMeshes
{
    // Part sub-mesh slots.
    public const int PartPaint = 0, PartTrim = 1, PartLamp = 2;
    public const int PartSlots = 3;

    public static readonly string[] RimNames = { "SPOKE", "MESH", "DISH" };
    public static readonly string[] RoofNames = { "PLAIN", "SCOOP", "RACK" };
    public static readonly string[] SpoilerNames = { "PLAIN", "LIP", "WING" };
    public static readonly string[] ItemNames = { "PLAIN", "STRIPES", "AERO" };

    // ---- rims: one slot, the rim's own material ----

    /// <summary>Rim design <paramref name="style"/> (0 five-spoke, 1 mesh, 2 deep dish) for a tyre of this radius and width.</summary>
    public static Mesh Rim(int style, float radius = CarMeshes.WheelRadius, float width = 0.25f)
    {
        var b = new MeshBuilder(1);
        float x = width * 0.5f + 0.004f;
        float r = radius * 0.7f;
        switch (style)
        {
            case 0:
                Annulus(b, x, r * 0.88f, r);
                Spokes(b, x, 5, r * 0.9f, 0.06f, 0.03f, 0f);
                break;
            case 1:
                Annulus(b, x, r * 0.9f, r);
                Spokes(b, x, 10, r * 0.92f, 0.024f, 0.02f, 0f);
                Spokes(b, x + 0.006f, 10, r * 0.6f, 0.02f, 0.02f, 18f);
                break;
            default:
                // A wide polished lip around a small star.
                Annulus(b, x, r * 0.66f, r);
                Annulus(b, x + 0.012f, r * 0.93f, r * 1.0f);
                Spokes(b, x, 6, r * 0.7f, 0.075f, 0.035f, 0f);
                break;
        }
        b.CylinderX(x, x + 0.045f, 0.055f, 10, capStart: false); // hub
        return b.Build("Rim " + style);
    }

    /// <summary>A flat ring facing +X between two radii.</summary>
    private static void Annulus(MeshBuilder b, float x, float inner, float outer, int seg = 20)
    {
        for (int i = 0; i < seg; i++)
        {
            float a0 = i * MathF.Tau / seg, a1 = (i + 1) * MathF.Tau / seg;
            var i0 = new Vector3(x, MathF.Sin(a0) * inner, MathF.Cos(a0) * inner);
            var i1 = new Vector3(x, MathF.Sin(a1) * inner, MathF.Cos(a1) * inner);
            var o0 = new Vector3(x, MathF.Sin(a0) * outer, MathF.Cos(a0) * outer);
            var o1 = new Vector3(x, MathF.Sin(a1) * outer, MathF.Cos(a1) * outer);
            b.QuadFacing(i0, o0, o1, i1, Vector3.UnitX);
        }
        // A thin barrel so the ring has an edge from the side.
        b.CylinderX(x - 0.03f, x, outer, seg, capStart: false, capEnd: false);
    }

    /// <summary><paramref name="count"/> radial spokes from the hub to <paramref name="length"/>, the first at <paramref name="offset"/> degrees.</summary>
    private static void Spokes(MeshBuilder b, float x, int count, float length, float width, float depth, float offset)
    {
        for (int i = 0; i < count; i++)
        {
            var spin = Rotation.AngleAxis(offset + i * 360f / count, Vector3.UnitX);
            var centre = new Vector3(x + depth * 0.2f, 0f, 0f) + Vector3.Transform(new Vector3(0f, length * 0.5f, 0f), spin);
            b.Box(centre, new Vector3(depth, length, width), spin);
        }
    }

    // ---- roofs: slots paint, trim, lamp ----

    public static Mesh RoofScoop(BodyShape s)
    {
        var b = new MeshBuilder(PartSlots);
        float y = s.CabinRoofY, z = (s.RoofFrontZ + s.RoofRearZ) * 0.5f, len = (s.RoofFrontZ - s.RoofRearZ) * 0.7f;
        b.Slot = PartPaint;
        // A wedge rising toward the rear, with a dark mouth at its front.
        var c = new Vector3[8];
        float w = s.CabinRoofW * 0.42f;
        float front = z + len * 0.5f, rear = z - len * 0.5f;
        Corners(c, -w, w, y - 0.02f, y + 0.03f, y + 0.17f, rear, front);
        b.Faces(c);
        b.Slot = PartTrim;
        b.Box(new Vector3(0f, y + 0.1f, front + 0.004f), new Vector3(w * 1.6f, 0.09f, 0.01f));
        foreach (float side in stackalloc float[] { -1f, 1f })
            b.Box(new Vector3(side * w * 0.5f, y + 0.12f, z), new Vector3(0.02f, 0.05f, len * 0.8f)); // fins
        return b.Build("Roof Scoop");
    }

    /// <summary>Eight corners by bit (x: 1, y: 2, z: 4), with the top height rising from front to rear.</summary>
    private static void Corners(Vector3[] c, float x0, float x1, float y0, float yFront, float yRear, float z0, float z1)
    {
        for (int i = 0; i < 8; i++)
        {
            float x = (i & 1) == 0 ? x0 : x1;
            bool top = (i & 2) != 0;
            float z = (i & 4) == 0 ? z0 : z1;
            float y = top ? ((i & 4) == 0 ? yRear : yFront) : y0;
            c[i] = new Vector3(x, y, z);
        }
    }

    public static Mesh RoofRack(BodyShape s)
    {
        var b = new MeshBuilder(PartSlots);
        float y = s.CabinRoofY, front = s.RoofFrontZ - 0.05f, rear = s.RoofRearZ + 0.05f;
        float w = s.CabinRoofW * 0.86f, len = front - rear;
        b.Slot = PartTrim;
        foreach (float side in stackalloc float[] { -1f, 1f })
        {
            b.Box(new Vector3(side * w, y + 0.06f, (front + rear) * 0.5f), new Vector3(0.05f, 0.04f, len)); // rail
            b.Box(new Vector3(side * w, y + 0.02f, front - 0.05f), new Vector3(0.05f, 0.06f, 0.06f));      // feet
            b.Box(new Vector3(side * w, y + 0.02f, rear + 0.05f), new Vector3(0.05f, 0.06f, 0.06f));
        }
        for (int i = 0; i < 3; i++)
            b.Box(new Vector3(0f, y + 0.085f, rear + len * (0.2f + 0.3f * i)), new Vector3(w * 2f, 0.025f, 0.04f)); // cross bars
        // A light bar across the front with four lamps.
        b.Box(new Vector3(0f, y + 0.14f, front), new Vector3(w * 1.9f, 0.11f, 0.08f));
        b.Slot = PartLamp;
        for (int i = 0; i < 4; i++)
            b.Box(new Vector3((-1.5f + i) * w * 0.45f, y + 0.14f, front + 0.045f), new Vector3(w * 0.34f, 0.075f, 0.01f));
        return b.Build("Roof Rack");
    }

    // ---- spoilers ----

    public static Mesh Ducktail(BodyShape s)
    {
        var b = new MeshBuilder(PartSlots);
        b.Slot = PartPaint;
        float z = s.Sections[1].z, y = s.Sections[1].yt, w = s.Sections[1].w * 0.88f;
        var c = new Vector3[8];
        // Flush with the deck at its front edge, lifted at the tail.
        Corners(c, -w, w, y - 0.03f, y + 0.01f, y + 0.1f, z - 0.04f, z + 0.32f);
        b.Faces(c);
        return b.Build("Ducktail");
    }

    public static Mesh Wing(BodyShape s)
    {
        var b = new MeshBuilder(PartSlots);
        float z = s.Sections[1].z + 0.2f, deck = s.TopAt(z), w = s.Sections[1].w * 0.95f;
        float h = 0.34f;
        b.Slot = PartTrim;
        foreach (float side in stackalloc float[] { -1f, 1f })
            b.Box(new Vector3(side * w * 0.55f, deck + h * 0.5f, z), new Vector3(0.05f, h, 0.16f), Rotation.Euler(-10f, 0f, 0f)); // struts
        b.Slot = PartPaint;
        b.Box(new Vector3(0f, deck + h + 0.02f, z - 0.04f), new Vector3(w * 2.05f, 0.045f, 0.36f), Rotation.Euler(-8f, 0f, 0f)); // blade
        b.Slot = PartTrim;
        foreach (float side in stackalloc float[] { -1f, 1f })
            b.Box(new Vector3(side * (w * 1.025f + 0.015f), deck + h, z - 0.04f), new Vector3(0.03f, 0.18f, 0.44f)); // end plates
        return b.Build("Wing");
    }

    // ---- accessories ----

    /// <summary>Twin stripes over bonnet, roof and boot, a hair above the paint.</summary>
    public static Mesh Stripes(BodyShape s)
    {
        var b = new MeshBuilder(1);
        foreach (float side in stackalloc float[] { -1f, 1f })
        {
            float x0 = side * 0.1f, x1 = side * 0.28f;
            // Bonnet and boot follow the hull's top between its sections.
            StripeAlong(b, s, x0, x1, s.BaseFrontZ + 0.02f, s.NoseZ - 0.02f);
            StripeAlong(b, s, x0, x1, s.TailZ + 0.02f, s.BaseRearZ - 0.02f);
            float y = s.CabinRoofY + 0.004f;
            b.QuadFacing(new Vector3(x0, y, s.RoofRearZ + 0.04f), new Vector3(x1, y, s.RoofRearZ + 0.04f),
                new Vector3(x1, y, s.RoofFrontZ - 0.04f), new Vector3(x0, y, s.RoofFrontZ - 0.04f), Vector3.UnitY);
        }
        return b.Build("Stripes");
    }

    private static void StripeAlong(MeshBuilder b, BodyShape s, float x0, float x1, float z0, float z1)
    {
        if (z1 <= z0) return;
        const float step = 0.15f;
        for (float z = z0; z < z1 - 1e-3f; z += step)
        {
            float za = z, zb = MathF.Min(z + step, z1);
            float ya = s.TopAt(za) + 0.005f, yb = s.TopAt(zb) + 0.005f;
            b.QuadFacing(new Vector3(x0, ya, za), new Vector3(x1, ya, za), new Vector3(x1, yb, zb), new Vector3(x0, yb, zb), Vector3.UnitY);
        }
    }

    /// <summary>A carbon aero kit: front splitter with canards, side skirts, rear diffuser.</summary>
    public static Mesh AeroKit(BodyShape s)
    {
        var b = new MeshBuilder(PartSlots);
        b.Slot = PartTrim;
        float nose = s.NoseZ, tail = s.TailZ, w = s.HalfWidth, nw = s.Sections[^1].w;
        b.Box(new Vector3(0f, 0.26f, nose + 0.06f), new Vector3(nw * 2.1f, 0.04f, 0.3f));  // splitter
        foreach (float side in stackalloc float[] { -1f, 1f })
        {
            b.Box(new Vector3(side * nw * 0.98f, 0.5f, nose - 0.04f), new Vector3(0.22f, 0.025f, 0.16f), Rotation.Euler(0f, 0f, side * -14f)); // canard
            b.Box(new Vector3(side * (w + 0.03f), 0.27f, 0f), new Vector3(0.07f, 0.09f, s.WheelBaseHalf * 1.35f));                          // skirt
        }
        b.Box(new Vector3(0f, 0.25f, tail - 0.02f), new Vector3(s.Sections[0].w * 1.7f, 0.05f, 0.28f)); // diffuser floor
        for (int i = 0; i < 5; i++)
            b.Box(new Vector3((-1f + i * 0.5f) * s.Sections[0].w * 0.7f, 0.31f, tail - 0.05f), new Vector3(0.025f, 0.12f, 0.24f)); // fins
        return b.Build("Aero Kit");
    }
}
