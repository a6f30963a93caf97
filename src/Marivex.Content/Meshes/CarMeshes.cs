using System.Numerics;
using Marivex.Engine;

namespace Marivex.Content.Meshes;

/// <summary>
/// The low-poly sports car: a lofted hull, a cabin with glass and pillars, bumpers, grille, lamps,
/// arches and mirrors; and the wheel (tyre plus rim). Car space: +Z forward, +X right, y = 0 at the
/// ground under the car at rest.
/// </summary>
public static class CarMeshes
{
    // Body sub-mesh slots.
    public const int Paint = 0, Glass = 1, Trim = 2, Headlamp = 3, Lamp = 4;
    public const int BodySlots = 5;
    // Wheel sub-mesh slots.
    public const int Rubber = 0, Rim = 1;

    /// <summary>Wheel centres at rest (x is ± for the two sides).</summary>
    public const float TrackHalf = 0.80f, WheelBaseHalf = 1.30f, WheelRadius = 0.34f;

    /// <summary>(z, bottom y, top y, half width) of the hull from tail to nose.</summary>
    private static readonly (float z, float yb, float yt, float w)[] HullSections =
    {
        (-2.18f, 0.36f, 0.80f, 0.80f),
        (-2.08f, 0.30f, 0.90f, 0.88f),
        (-1.50f, 0.28f, 0.94f, 0.90f),
        (-0.60f, 0.28f, 0.95f, 0.91f),
        ( 0.80f, 0.28f, 0.93f, 0.91f),
        ( 1.60f, 0.28f, 0.84f, 0.90f),
        ( 2.05f, 0.30f, 0.72f, 0.86f),
        ( 2.20f, 0.36f, 0.62f, 0.78f),
    };

    public static Mesh Body()
    {
        var b = new MeshBuilder(BodySlots);
        Hull(b);
        Cabin(b);
        Details(b);
        return b.Build("Car Body");
    }

    private static void Hull(MeshBuilder b)
    {
        b.Slot = Paint;
        var rings = new List<Vector3[]>();
        foreach (var (z, yb, yt, w) in HullSections)
        {
            // Clockwise seen from the tail looking forward: across the top, down the right, back along the bottom.
            rings.Add(new[]
            {
                new Vector3(-0.9f * w, yt, z), new Vector3(0.9f * w, yt, z),
                new Vector3(w, yt - 0.12f, z), new Vector3(w, yb + 0.15f, z),
                new Vector3(0.92f * w, yb, z), new Vector3(-0.92f * w, yb, z),
                new Vector3(-w, yb + 0.15f, z), new Vector3(-w, yt - 0.12f, z),
            });
        }
        b.Loft(rings);
    }

    // Cabin corners: base and roof, front and rear.
    private const float CabinBaseY = 0.93f, CabinRoofY = 1.37f;
    private const float CabinBaseW = 0.84f, CabinRoofW = 0.66f;
    private const float BaseFrontZ = 0.85f, RoofFrontZ = 0.02f, RoofRearZ = -0.95f, BaseRearZ = -1.58f;

    private static float CabinHalfWidth(float y) =>
        CabinBaseW + (CabinRoofW - CabinBaseW) * Math.Clamp((y - CabinBaseY) / (CabinRoofY - CabinBaseY), 0f, 1f);

    private static void Cabin(MeshBuilder b)
    {
        Vector3 P(float side, float y, float z) => new(side * CabinHalfWidth(y), y, z);
        var bfl = P(-1, CabinBaseY, BaseFrontZ); var bfr = P(1, CabinBaseY, BaseFrontZ);
        var rfl = P(-1, CabinRoofY, RoofFrontZ); var rfr = P(1, CabinRoofY, RoofFrontZ);
        var rrl = P(-1, CabinRoofY, RoofRearZ); var rrr = P(1, CabinRoofY, RoofRearZ);
        var brl = P(-1, CabinBaseY, BaseRearZ); var brr = P(1, CabinBaseY, BaseRearZ);
        var mid = new Vector3(0f, 1.1f, -0.4f);

        b.Slot = Glass;
        Facing(b, bfl, bfr, rfr, rfl, mid);     // windscreen
        Facing(b, rrl, rrr, brr, brl, mid);     // rear window
        Facing(b, bfl, rfl, rrl, brl, mid);     // left side glass
        Facing(b, bfr, rfr, rrr, brr, mid);     // right side glass
        b.Slot = Paint;
        Facing(b, rfl, rfr, rrr, rrl, mid);     // roof

        // Pillars and sills over the side glass, a hair outside it.
        foreach (float side in stackalloc float[] { -1f, 1f })
        {
            Strip(b, side, BaseFrontZ, CabinBaseY, RoofFrontZ, CabinRoofY, 0.13f, mid);   // A
            Strip(b, side, -0.30f, CabinBaseY, -0.36f, CabinRoofY, 0.12f, mid);            // B
            Strip(b, side, BaseRearZ, CabinBaseY, RoofRearZ, CabinRoofY, -0.2f, mid);      // C
            SideBand(b, side, CabinBaseY, CabinBaseY + 0.07f, mid); // sill
            SideBand(b, side, CabinRoofY - 0.06f, CabinRoofY, mid);  // roof rail
        }
    }

    /// <summary>A pillar from (z0, y0) to (z1, y1) on a side, <paramref name="width"/> along z.</summary>
    private static void Strip(MeshBuilder b, float side, float z0, float y0, float z1, float y1, float width, Vector3 mid)
    {
        Vector3 P(float y, float z) => new(side * (CabinHalfWidth(y) + 0.01f), y, z);
        Facing(b, P(y0, z0), P(y1, z1), P(y1, z1 - width), P(y0, z0 - width), mid);
    }

    private static void SideBand(MeshBuilder b, float side, float y0, float y1, Vector3 mid)
    {
        // The band follows the slanted glass edges so it never hangs outside the cabin.
        float t0 = (y0 - CabinBaseY) / (CabinRoofY - CabinBaseY), t1 = (y1 - CabinBaseY) / (CabinRoofY - CabinBaseY);
        float Front(float t) => BaseFrontZ + (RoofFrontZ - BaseFrontZ) * t;
        float Rear(float t) => BaseRearZ + (RoofRearZ - BaseRearZ) * t;
        Vector3 P(float y, float z) => new(side * (CabinHalfWidth(y) + 0.012f), y, z);
        Facing(b, P(y0, Rear(t0)), P(y1, Rear(t1)), P(y1, Front(t1)), P(y0, Front(t0)), mid);
    }

    private static void Details(MeshBuilder b)
    {
        b.Slot = Trim;
        b.Box(new Vector3(0f, 0.42f, -2.19f), new Vector3(1.66f, 0.2f, 0.12f));  // rear bumper
        b.Box(new Vector3(0f, 0.42f, 2.22f), new Vector3(1.56f, 0.2f, 0.1f));    // front bumper
        b.Box(new Vector3(0f, 0.53f, 2.2f), new Vector3(0.86f, 0.1f, 0.06f));    // grille
        b.Box(new Vector3(0f, 0.76f, -2.17f), new Vector3(1.56f, 0.15f, 0.06f)); // tail panel under the lamps
        b.Box(new Vector3(0.48f, 0.32f, -2.24f), new Vector3(0.1f, 0.08f, 0.14f)); // exhaust
        b.Box(new Vector3(-0.48f, 0.32f, -2.24f), new Vector3(0.1f, 0.08f, 0.14f));
        foreach (float side in stackalloc float[] { -1f, 1f })
        {
            b.Box(new Vector3(side * 0.91f, 0.35f, 0f), new Vector3(0.04f, 0.1f, 1.7f)); // skirt
            Arch(b, side, -WheelBaseHalf);
            Arch(b, side, WheelBaseHalf);
        }
        b.Slot = Paint;
        foreach (float side in stackalloc float[] { -1f, 1f })
            b.Box(new Vector3(side * 0.93f, 1.0f, 0.68f), new Vector3(0.14f, 0.09f, 0.12f)); // mirror

        b.Slot = Headlamp;
        foreach (float side in stackalloc float[] { -1f, 1f })
            b.Box(new Vector3(side * 0.56f, 0.63f, 2.12f), new Vector3(0.36f, 0.09f, 0.14f), Rotation.Euler(-12f, side * 8f, 0f));
        b.Slot = Lamp;
        foreach (float side in stackalloc float[] { -1f, 1f })
            b.Box(new Vector3(side * 0.3f, 0.76f, -2.19f), new Vector3(0.16f, 0.07f, 0.06f)); // reversing lamps
    }

    /// <summary>A dark wheel well on the body side: a half disc above the wheel centre.</summary>
    private static void Arch(MeshBuilder b, float side, float zc)
    {
        const int n = 8;
        const float r = 0.44f;
        float x = side * 0.925f;
        var c = new Vector3(x, WheelRadius, zc);
        var outward = new Vector3(side, 0f, 0f);
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.PI * i / n, a1 = MathF.PI * (i + 1) / n;
            var p0 = new Vector3(x, WheelRadius + MathF.Sin(a0) * r, zc + MathF.Cos(a0) * r);
            var p1 = new Vector3(x, WheelRadius + MathF.Sin(a1) * r, zc + MathF.Cos(a1) * r);
            TriangleFacing(b, c, p0, p1, outward);
        }
    }

    /// <summary>The tail lamps: their own mesh, drawn with the brake-light material.</summary>
    public static Mesh TailLamps()
    {
        var b = new MeshBuilder(1);
        foreach (float side in stackalloc float[] { -1f, 1f })
            b.Box(new Vector3(side * 0.6f, 0.77f, -2.19f), new Vector3(0.36f, 0.11f, 0.08f));
        return b.Build("Tail Lamps");
    }

    /// <summary>A wheel about the x axis: tyre and, on the +x face, a five-spoke rim.</summary>
    public static Mesh Wheel(float radius = WheelRadius, float width = 0.25f)
    {
        var b = new MeshBuilder(2);
        float hw = width * 0.5f;
        const int seg = 18;
        b.Slot = Rubber;
        // Tyre: tread plus slightly chamfered shoulders.
        var rings = new List<Vector3[]>
        {
            MeshBuilder.RingX(-hw, radius * 0.8f, seg),
            MeshBuilder.RingX(-hw * 0.8f, radius, seg),
            MeshBuilder.RingX(hw * 0.8f, radius, seg),
            MeshBuilder.RingX(hw, radius * 0.8f, seg),
        };
        b.Loft(rings);

        b.Slot = Rim;
        float rimR = radius * 0.66f;
        b.CylinderX(hw - 0.01f, hw + 0.005f, rimR, seg, capStart: false);
        b.CylinderX(hw + 0.005f, hw + 0.03f, 0.06f, 8, capStart: false); // hub
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5f;
            var q = Rotation.AngleAxis(a * Mathf.Rad2Deg, Vector3.UnitX);
            var centre = new Vector3(hw + 0.012f, 0f, 0f) + Vector3.Transform(new Vector3(0f, rimR * 0.5f, 0f), q);
            b.Box(centre, new Vector3(0.02f, rimR * 0.95f, 0.05f), q);
        }
        return b.Build("Wheel");
    }

    private static void Facing(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 inside)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        var c = (p0 + p1 + p2 + p3) * 0.25f;
        if (Vector3.Dot(n, c - inside) < 0f) b.Quad(p3, p2, p1, p0);
        else b.Quad(p0, p1, p2, p3);
    }

    private static void TriangleFacing(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) < 0f) b.Triangle(p0, p2, p1);
        else b.Triangle(p0, p1, p2);
    }
}
