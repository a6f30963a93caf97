using System.Numerics;
using Marivex.Engine;

namespace Marivex.Content.Meshes;

/// <summary>
/// The low-poly car bodies, lofted from a <see cref="BodyShape"/>: hull, cabin with glass and
/// pillars, bumpers, grille, lamps, arches and mirrors; and the wheel's tyre. Car space: +Z forward,
/// +X right, y = 0 at the ground under the car at rest.
/// </summary>
public static class CarMeshes
{
    // Body sub-mesh slots.
    public const int Paint = 0, Glass = 1, Trim = 2, Headlamp = 3, Lamp = 4;
    public const int BodySlots = 5;

    /// <summary>The stock coupe's wheel centres (x is ± for the two sides).</summary>
    public const float TrackHalf = 0.80f, WheelBaseHalf = 1.30f, WheelRadius = 0.34f;

    public static Mesh Body() => Body(BodyShape.Coupe);

    public static Mesh Body(BodyShape shape)
    {
        var b = new MeshBuilder(BodySlots);
        Hull(b, shape);
        new Cabin(shape).Build(b);
        Details(b, shape);
        return b.Build("Car Body");
    }

    private static void Hull(MeshBuilder b, BodyShape shape)
    {
        b.Slot = Paint;
        var rings = new List<Vector3[]>();
        foreach (var (z, yb, yt, w) in shape.Sections)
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

    /// <summary>The glasshouse: four glass faces, a painted roof, pillars, sills and roof rails.</summary>
    private readonly struct Cabin(BodyShape s)
    {
        private float HalfWidth(float y) =>
            s.CabinBaseW + (s.CabinRoofW - s.CabinBaseW) * Math.Clamp((y - s.CabinBaseY) / (s.CabinRoofY - s.CabinBaseY), 0f, 1f);

        private Vector3 P(float side, float y, float z) => new(side * HalfWidth(y), y, z);

        public void Build(MeshBuilder b)
        {
            var bfl = P(-1, s.CabinBaseY, s.BaseFrontZ); var bfr = P(1, s.CabinBaseY, s.BaseFrontZ);
            var rfl = P(-1, s.CabinRoofY, s.RoofFrontZ); var rfr = P(1, s.CabinRoofY, s.RoofFrontZ);
            var rrl = P(-1, s.CabinRoofY, s.RoofRearZ); var rrr = P(1, s.CabinRoofY, s.RoofRearZ);
            var brl = P(-1, s.CabinBaseY, s.BaseRearZ); var brr = P(1, s.CabinBaseY, s.BaseRearZ);
            var mid = new Vector3(0f, (s.CabinBaseY + s.CabinRoofY) * 0.5f, (s.RoofFrontZ + s.RoofRearZ) * 0.5f);

            b.Slot = Glass;
            Facing(b, bfl, bfr, rfr, rfl, mid);     // windscreen
            Facing(b, rrl, rrr, brr, brl, mid);     // rear window
            Facing(b, bfl, rfl, rrl, brl, mid);     // left side glass
            Facing(b, bfr, rfr, rrr, brr, mid);     // right side glass
            b.Slot = Paint;
            Facing(b, rfl, rfr, rrr, rrl, mid);     // roof

            // Pillars and sills over the side glass, a hair outside it.
            float bMid = (s.BaseFrontZ + s.BaseRearZ) * 0.5f, rMid = (s.RoofFrontZ + s.RoofRearZ) * 0.5f;
            foreach (float side in stackalloc float[] { -1f, 1f })
            {
                Strip(b, side, s.BaseFrontZ, s.CabinBaseY, s.RoofFrontZ, s.CabinRoofY, 0.13f, mid);                 // A
                Strip(b, side, bMid + 0.06f, s.CabinBaseY, rMid + 0.06f, s.CabinRoofY, 0.12f, mid);                  // B
                Strip(b, side, s.BaseRearZ, s.CabinBaseY, s.RoofRearZ, s.CabinRoofY, -0.2f, mid);                  // C
                SideBand(b, side, s.CabinBaseY, s.CabinBaseY + 0.07f, mid); // sill
                SideBand(b, side, s.CabinRoofY - 0.06f, s.CabinRoofY, mid);  // roof rail
            }
        }

        /// <summary>A pillar from (z0, y0) to (z1, y1) on a side, <paramref name="width"/> along z.</summary>
        private void Strip(MeshBuilder b, float side, float z0, float y0, float z1, float y1, float width, Vector3 mid)
        {
            var self = this;
            Vector3 Q(float y, float z) => new(side * (self.HalfWidth(y) + 0.01f), y, z);
            Facing(b, Q(y0, z0), Q(y1, z1), Q(y1, z1 - width), Q(y0, z0 - width), mid);
        }

        private void SideBand(MeshBuilder b, float side, float y0, float y1, Vector3 mid)
        {
            // The band follows the slanted glass edges so it never hangs outside the cabin.
            var sh = s;
            var self = this;
            float t0 = (y0 - sh.CabinBaseY) / (sh.CabinRoofY - sh.CabinBaseY), t1 = (y1 - sh.CabinBaseY) / (sh.CabinRoofY - sh.CabinBaseY);
            float Front(float t) => sh.BaseFrontZ + (sh.RoofFrontZ - sh.BaseFrontZ) * t;
            float Rear(float t) => sh.BaseRearZ + (sh.RoofRearZ - sh.BaseRearZ) * t;
            Vector3 Q(float y, float z) => new(side * (self.HalfWidth(y) + 0.012f), y, z);
            Facing(b, Q(y0, Rear(t0)), Q(y1, Rear(t1)), Q(y1, Front(t1)), Q(y0, Front(t0)), mid);
        }
    }

    private static void Details(MeshBuilder b, BodyShape s)
    {
        float tail = s.TailZ, nose = s.NoseZ, w = s.HalfWidth;
        float noseW = s.Sections[^1].w, tailW = s.Sections[0].w;
        b.Slot = Trim;
        b.Box(new Vector3(0f, 0.42f, tail - 0.01f), new Vector3(tailW * 2.08f, 0.2f, 0.12f));   // rear bumper
        b.Box(new Vector3(0f, 0.42f, nose + 0.02f), new Vector3(noseW * 2.0f, 0.2f, 0.1f));     // front bumper
        b.Box(new Vector3(0f, 0.53f, nose), new Vector3(noseW * 1.1f, 0.1f, 0.06f));            // grille
        b.Box(new Vector3(0f, s.TailLampY - 0.01f, tail + 0.01f), new Vector3(tailW * 1.95f, 0.15f, 0.06f)); // tail panel under the lamps
        b.Box(new Vector3(0.48f, 0.32f, tail - 0.06f), new Vector3(0.1f, 0.08f, 0.14f)); // exhaust
        b.Box(new Vector3(-0.48f, 0.32f, tail - 0.06f), new Vector3(0.1f, 0.08f, 0.14f));
        foreach (float side in stackalloc float[] { -1f, 1f })
        {
            b.Box(new Vector3(side * w, 0.35f, 0f), new Vector3(0.04f, 0.1f, s.WheelBaseHalf * 1.3f)); // skirt
            Arch(b, s, side, -s.WheelBaseHalf);
            Arch(b, s, side, s.WheelBaseHalf);
        }
        b.Slot = Paint;
        foreach (float side in stackalloc float[] { -1f, 1f })
            b.Box(new Vector3(side * (s.CabinBaseW + 0.09f), s.CabinBaseY + 0.07f, s.BaseFrontZ - 0.17f), new Vector3(0.14f, 0.09f, 0.12f)); // mirror

        b.Slot = Headlamp;
        float lampX = noseW * 0.65f;
        foreach (float side in stackalloc float[] { -1f, 1f })
            b.Box(new Vector3(side * lampX, s.HeadlampY, nose - 0.08f), new Vector3(0.36f, 0.09f, 0.14f), Rotation.Euler(-12f, side * 8f, 0f));
        b.Slot = Lamp;
        foreach (float side in stackalloc float[] { -1f, 1f })
            b.Box(new Vector3(side * 0.3f, s.TailLampY - 0.01f, tail - 0.01f), new Vector3(0.16f, 0.07f, 0.06f)); // reversing lamps
    }

    /// <summary>A dark wheel well on the body side: a half disc above the wheel centre.</summary>
    private static void Arch(MeshBuilder b, BodyShape s, float side, float zc)
    {
        const int n = 8;
        float r = s.WheelRadius + 0.1f;
        float x = side * (s.WidthAt(zc) + 0.015f);
        var c = new Vector3(x, s.WheelRadius, zc);
        var outward = new Vector3(side, 0f, 0f);
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.PI * i / n, a1 = MathF.PI * (i + 1) / n;
            var p0 = new Vector3(x, s.WheelRadius + MathF.Sin(a0) * r, zc + MathF.Cos(a0) * r);
            var p1 = new Vector3(x, s.WheelRadius + MathF.Sin(a1) * r, zc + MathF.Cos(a1) * r);
            TriangleFacing(b, c, p0, p1, outward);
        }
    }

    /// <summary>The tail lamps: their own mesh, drawn with the brake-light material.</summary>
    public static Mesh TailLamps() => TailLamps(BodyShape.Coupe);

    public static Mesh TailLamps(BodyShape s)
    {
        var b = new MeshBuilder(1);
        float x = s.Sections[0].w * 0.75f;
        foreach (float side in stackalloc float[] { -1f, 1f })
            b.Box(new Vector3(side * x, s.TailLampY, s.TailZ - 0.01f), new Vector3(0.36f, 0.11f, 0.08f));
        return b.Build("Tail Lamps");
    }

    /// <summary>A tyre about the x axis: tread plus slightly chamfered shoulders; the rims are separate parts.</summary>
    public static Mesh Tyre(float radius = WheelRadius, float width = 0.25f)
    {
        var b = new MeshBuilder(1);
        float hw = width * 0.5f;
        const int seg = 18;
        var rings = new List<Vector3[]>
        {
            MeshBuilder.RingX(-hw, radius * 0.8f, seg),
            MeshBuilder.RingX(-hw * 0.8f, radius, seg),
            MeshBuilder.RingX(hw * 0.8f, radius, seg),
            MeshBuilder.RingX(hw, radius * 0.8f, seg),
        };
        b.Loft(rings);
        // Dark side walls, so the wheel reads as closed behind the rim's spokes.
        b.CylinderX(-hw, -hw + 0.005f, radius * 0.8f, seg, capStart: true, capEnd: false);
        b.CylinderX(hw - 0.005f, hw, radius * 0.8f, seg, capStart: false, capEnd: true);
        return b.Build("Tyre");
    }

    internal static void Facing(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 inside)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        var c = (p0 + p1 + p2 + p3) * 0.25f;
        if (Vector3.Dot(n, c - inside) < 0f) b.Quad(p3, p2, p1, p0);
        else b.Quad(p0, p1, p2, p3);
    }

    internal static void TriangleFacing(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) < 0f) b.Triangle(p0, p2, p1);
        else b.Triangle(p0, p1, p2);
    }
}
