using System.Numerics;
using Marivex.Content.Meshes;
using Marivex.Engine;

namespace Marivex.Content.Tracks;

/// <summary>The cross-section of a track: widths and heights in metres.</summary>
public sealed record TrackProfile
{
    public float RoadHalfWidth { get; init; } = 6f;
    public float RoadHeight { get; init; } = 0.05f;
    public float KerbWidth { get; init; } = 1.1f;
    public float KerbHeight { get; init; } = 0.05f;
    /// <summary>Kerbs are painted red and white where the road bends tighter than this radius.</summary>
    public float KerbRadius { get; init; } = 160f;
    public float WallOffset { get; init; } = 20f;
    public float WallHeight { get; init; } = 1.1f;
    public float WallThickness { get; init; } = 0.6f;
}

/// <summary>
/// Builds a track from its closed centre line: the road (tagged "Road", with a mesh collider),
/// painted lines, kerbs, barriers on both sides, and the grass ground (tagged "Ground").
/// </summary>
public static class TrackBuilder
{
    /// <summary>Left and right of the centre line.</summary>
    private static readonly float[] Sides = { -1f, 1f };

    public static readonly Color Asphalt = new(0.36f, 0.36f, 0.38f);
    public static readonly Color KerbRed = new(0.78f, 0.08f, 0.06f);
    public static readonly Color KerbWhite = new(0.92f, 0.92f, 0.9f);
    public static readonly Color Concrete = new(0.62f, 0.61f, 0.58f);
    public static readonly Color Grass = new(0.3f, 0.55f, 0.2f);

    public static GameObject Road(Runtime rt, TrackSpline line, TrackProfile p, Transform? parent = null)
    {
        var b = new MeshBuilder(1);
        int n = line.Count;
        float y = p.RoadHeight;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var l0 = Edge(line, i, -p.RoadHalfWidth, y); var r0 = Edge(line, i, p.RoadHalfWidth, y);
            var l1 = Edge(line, j, -p.RoadHalfWidth, y); var r1 = Edge(line, j, p.RoadHalfWidth, y);
            float v0 = line.Distances[i] / 8f, v1 = v0 + Vector3.Distance(line.Points[i], line.Points[j]) / 8f;
            var up = Vector3.UnitY;
            b.SmoothQuad(l0, l1, r1, r0, up, up, up, up,
                new Vector2(0f, v0), new Vector2(0f, v1), new Vector2(1.5f, v1), new Vector2(1.5f, v0));
        }
        var mesh = b.Build("Road");
        var mat = new Material("Road", "Asphalt") { color = new Color(0.9f, 0.9f, 0.92f), mainTexture = ProceduralTextures.Asphalt(256, 11) };
        mat.SetFloat("_Glossiness", 0.25f);
        var go = Surface(rt, "Road", parent, mesh, mat, collider: true);
        go.tag = "Road";
        return go;
    }

    /// <summary>White edge lines and a dashed centre line, a hair above the asphalt (no collider).</summary>
    public static GameObject Lines(Runtime rt, TrackSpline line, TrackProfile p, Transform? parent = null)
    {
        var b = new MeshBuilder(1);
        int n = line.Count;
        float y = p.RoadHeight + 0.02f;
        float edge = p.RoadHalfWidth - 0.45f;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Strip(b, line, i, j, -edge - 0.1f, -edge + 0.1f, y);
            Strip(b, line, i, j, edge - 0.1f, edge + 0.1f, y);
            if (i / 2 % 2 == 0) Strip(b, line, i, j, -0.08f, 0.08f, y);
        }
        var mat = new Material("Road", "Road Paint") { color = new Color(0.95f, 0.95f, 0.92f) };
        return Surface(rt, "Road Lines", parent, b.Build("Road Lines"), mat, collider: false);
    }

    /// <summary>A chequered start line across the road at sample <paramref name="index"/>.</summary>
    public static GameObject StartLine(Runtime rt, TrackSpline line, TrackProfile p, int index, Transform? parent = null)
    {
        var b = new MeshBuilder(1);
        float y = p.RoadHeight + 0.025f;
        var c = line.Points[index]; var t = line.Tangents[index]; var r = line.Rights[index];
        const int across = 12;
        float cell = 2f * (p.RoadHalfWidth - 0.6f) / across;
        for (int row = 0; row < 2; row++)
            for (int k = 0; k < across; k++)
            {
                b.Tint = (k + row) % 2 == 0 ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.06f, 0.06f, 0.06f);
                float x0 = -p.RoadHalfWidth + 0.6f + k * cell, x1 = x0 + cell;
                float z0 = row * cell, z1 = z0 + cell;
                var o = c + new Vector3(0f, y, 0f);
                b.QuadFacing(o + r * x0 + t * z0, o + r * x0 + t * z1, o + r * x1 + t * z1, o + r * x1 + t * z0, Vector3.UnitY);
            }
        var mat = new Material("Road", "Start Line");
        return Surface(rt, "Start Line", parent, b.Build("Start Line"), mat, collider: false);
    }

    /// <summary>Kerbs along both edges: a low rounded rise, red and white in the bends, grey on the straights.</summary>
    public static GameObject Kerbs(Runtime rt, TrackSpline line, TrackProfile p, Transform? parent = null)
    {
        var b = new MeshBuilder(1);
        int n = line.Count;
        float hw = p.RoadHalfWidth, kw = p.KerbWidth, y0 = p.RoadHeight, y1 = p.RoadHeight + p.KerbHeight;
        // Offsets and heights across one kerb, from the road edge outward; the outer edge meets the grass.
        Span<float> across = stackalloc float[] { 0f, 0.25f, kw - 0.3f, kw };
        Span<float> heights = stackalloc float[] { y0, y1, y1, 0f };
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            bool bend = MathF.Abs(line.Curvatures[i]) > 1f / p.KerbRadius;
            var paint = !bend ? new Color(0.5f, 0.5f, 0.52f) : (i / 2 % 2 == 0 ? KerbRed : KerbWhite);
            foreach (float side in Sides)
            {
                for (int s = 0; s + 1 < across.Length; s++)
                {
                    b.Tint = s == 1 ? paint : Color.Lerp(paint, new Color(0.4f, 0.4f, 0.4f), 0.3f);
                    var a0 = Edge(line, i, side * (hw + across[s]), heights[s]);
                    var a1 = Edge(line, i, side * (hw + across[s + 1]), heights[s + 1]);
                    var c0 = Edge(line, j, side * (hw + across[s]), heights[s]);
                    var c1 = Edge(line, j, side * (hw + across[s + 1]), heights[s + 1]);
                    b.QuadFacing(a0, c0, c1, a1, Vector3.UnitY);
                }
            }
        }
        var mat = new Material("Road", "Kerbs");
        mat.SetFloat("_Glossiness", 0.35f);
        var go = Surface(rt, "Kerbs", parent, b.Build("Kerbs"), mat, collider: true);
        go.tag = "Road";
        return go;
    }

    /// <summary>Concrete barriers on both sides, capped red and white.</summary>
    public static GameObject Walls(Runtime rt, TrackSpline line, TrackProfile p, Transform? parent = null)
    {
        var b = new MeshBuilder(1);
        int n = line.Count;
        float h = p.WallHeight, cap = h - 0.18f;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            foreach (float side in Sides)
            {
                float inner = side * p.WallOffset, outer = side * (p.WallOffset + p.WallThickness);
                var towardRoad = -side * line.Rights[i];
                var awayFromRoad = side * line.Rights[i];
                b.Tint = Concrete;
                b.QuadFacing(Edge(line, i, inner, 0f), Edge(line, i, inner, cap), Edge(line, j, inner, cap), Edge(line, j, inner, 0f), towardRoad);
                b.QuadFacing(Edge(line, i, outer, 0f), Edge(line, i, outer, h), Edge(line, j, outer, h), Edge(line, j, outer, 0f), awayFromRoad);
                b.Tint = i / 3 % 2 == 0 ? KerbRed : KerbWhite;
                b.QuadFacing(Edge(line, i, inner, cap), Edge(line, i, inner, h), Edge(line, j, inner, h), Edge(line, j, inner, cap), towardRoad);
                b.QuadFacing(Edge(line, i, inner, h), Edge(line, i, outer, h), Edge(line, j, outer, h), Edge(line, j, inner, h), Vector3.UnitY);
            }
        }
        var mat = new Material("Scenery", "Barrier");
        mat.SetFloat("_Glossiness", 0.2f);
        return Surface(rt, "Barriers", parent, b.Build("Barriers"), mat, collider: true);
    }

    /// <summary>The grass all around, tagged "Ground", with a flat box collider just under its surface.</summary>
    public static GameObject Ground(Runtime rt, Vector3 centre, float size, Transform? parent = null)
    {
        var mesh = Primitives.Plane(size, 16, size / 6f);
        var mat = new Material("Scenery", "Grass") { color = new Color(0.85f, 0.95f, 0.8f), mainTexture = ProceduralTextures.Grass(256, 5) };
        mat.SetFloat("_Glossiness", 0.05f);
        var go = Surface(rt, "Ground", parent, mesh, mat, collider: false);
        go.transform.position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
        box.center = new Vector3(0f, -0.5f, 0f);
        go.tag = "Ground";
        return go;
    }

    /// <summary>
    /// A kicker across one lane at sample <paramref name="index"/>: an up slope, a flat top and a
    /// shorter down slope, striped yellow and black, tagged "Road".
    /// </summary>
    public static GameObject Ramp(Runtime rt, TrackSpline line, TrackProfile p, int index, float lateral0, float lateral1,
        Transform? parent = null, float height = 0.9f, float up = 9f, float top = 3f, float down = 6f)
    {
        var b = new MeshBuilder(1);
        var c = line.Points[index] + new Vector3(0f, p.RoadHeight, 0f);
        var t = line.Tangents[index]; var r = line.Rights[index];
        Vector3 P(float along, float side, float y) => c + t * along + r * side + new Vector3(0f, y, 0f);
        // Profile along the lane: (distance, height).
        var prof = new (float d, float h)[] { (0f, 0f), (up, height), (up + top, height), (up + top + down, 0f) };
        const int stripes = 6;
        for (int s = 0; s < stripes; s++)
        {
            float d0 = up * s / stripes, d1 = up * (s + 1) / stripes;
            b.Tint = s % 2 == 0 ? new Color(0.95f, 0.75f, 0.05f) : new Color(0.08f, 0.08f, 0.08f);
            b.QuadFacing(P(d0, lateral0, height * d0 / up), P(d1, lateral0, height * d1 / up), P(d1, lateral1, height * d1 / up), P(d0, lateral1, height * d0 / up), Vector3.UnitY);
        }
        b.Tint = new Color(0.55f, 0.55f, 0.55f);
        for (int k = 1; k + 1 < prof.Length; k++)
            b.QuadFacing(P(prof[k].d, lateral0, prof[k].h), P(prof[k + 1].d, lateral0, prof[k + 1].h),
                P(prof[k + 1].d, lateral1, prof[k + 1].h), P(prof[k].d, lateral1, prof[k].h), Vector3.UnitY);
        // Sides down to the road.
        b.Tint = new Color(0.35f, 0.35f, 0.37f);
        foreach (var (lat, facing) in new[] { (lateral0, -r), (lateral1, r) })
            for (int k = 0; k + 1 < prof.Length; k++)
                b.QuadFacing(P(prof[k].d, lat, 0f), P(prof[k].d, lat, prof[k].h), P(prof[k + 1].d, lat, prof[k + 1].h), P(prof[k + 1].d, lat, 0f), facing);
        var mat = new Material("Road", "Ramp");
        var go = Surface(rt, "Ramp", parent, b.Build("Ramp"), mat, collider: true);
        go.tag = "Road";
        return go;
    }

    /// <summary>A point <paramref name="lateral"/> metres to the right of sample <paramref name="i"/>, at height <paramref name="y"/>.</summary>
    public static Vector3 Edge(TrackSpline line, int i, float lateral, float y) =>
        line.Points[i] + line.Rights[i] * lateral + new Vector3(0f, y, 0f);

    private static void Strip(MeshBuilder b, TrackSpline line, int i, int j, float from, float to, float y) =>
        b.QuadFacing(Edge(line, i, from, y), Edge(line, j, from, y), Edge(line, j, to, y), Edge(line, i, to, y), Vector3.UnitY);

    internal static GameObject Surface(Runtime rt, string name, Transform? parent, Mesh mesh, Material mat, bool collider)
    {
        var go = rt.CreateObject(name, parent);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        if (collider) go.AddComponent<MeshCollider>().sharedMesh = mesh;
        return go;
    }
}
