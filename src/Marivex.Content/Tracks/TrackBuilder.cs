using System.Numerics;
using Marivex.Content.Meshes;
using Marivex.Engine;

namespace Marivex.Content.Tracks;

/// <summary>Layers the track's objects sit on.</summary>
public static class TrackLayers
{
    /// <summary>
    /// The barriers. Road, kerbs and ground stay on the default layer, so rays that look for walls
    /// (the computer drivers' sensors) do not see the road rising ahead on a hill.
    /// </summary>
    public const int Barrier = 8;
    public const string BarrierName = "Barrier";

    static TrackLayers() => Layers.Define(Barrier, BarrierName);

    /// <summary>Names the layers; the builder calls it, so masks made from names find them.</summary>
    public static void Define() => Layers.Define(Barrier, BarrierName);
}

/// <summary>
/// Builds a track from its <see cref="TrackDefinition"/>: the sun and sky, the ground (tagged
/// "Ground"), the road and kerbs (tagged "Road", with mesh colliders), painted lines, the run-off
/// (tagged "Ground"), barriers on both sides (layer <see cref="TrackLayers.Barrier"/>), the start
/// line, ramps and scenery. Every mesh goes into the scene through <see cref="Surface"/>.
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

    /// <summary>How far below the run-off the barriers' faces reach, so uneven land never shows a gap under them.</summary>
    private const float WallFooting = 0.8f;

    /// <summary>The whole track with its light, under one object named "Track".</summary>
    public static BuiltTrack Build(Runtime rt, TrackDefinition def)
    {
        TrackLayers.Define();
        var line = def.Line();
        var p = def.Profile;
        var theme = def.Theme;

        var sun = ApplyTheme(rt, theme);
        var track = rt.CreateObject("Track");
        var parent = track.transform;

        var terrain = Terrain(def, line);
        // The land's mesh is the longest single piece of a track and needs nothing from the scene, so a
        // worker makes it while the rest is built; the object itself keeps its place in the order.
        var groundMesh = Task.Run(() => GroundMesh(terrain, theme));
        var ground = GroundObject(rt, terrain, parent);
        Road(rt, line, p, parent, theme);
        Lines(rt, line, p, parent, theme);
        Kerbs(rt, line, p, parent, theme);
        RunOff(rt, line, p, parent, theme);
        Walls(rt, line, p, parent, theme);
        StartLine(rt, line, p, line.IndexAt(def.StartDistance), parent);
        StartGantry(rt, line, p, line.IndexAt(def.StartDistance), parent);
        foreach (var ramp in def.Ramps)
            Ramp(rt, line, p, line.IndexAt(ramp.Distance), ramp.LateralFrom, ramp.LateralTo, parent);
        foreach (var item in def.Scenery)
            Tracks.Scenery.Place(rt, item, def, line, terrain, parent);
        DressGround(ground, groundMesh.GetAwaiter().GetResult(), terrain, theme);

        return new BuiltTrack(def, line, track, sun.GetComponent<Light>()!);
    }

    /// <summary>The land model a definition's scenery and ground stand on.</summary>
    public static TrackTerrain Terrain(TrackDefinition def, TrackSpline line)
    {
        float? shore = null;
        foreach (var item in def.Scenery)
            if (item.Kind == SceneryKind.Sea) shore = item.Lateral;
        return new TrackTerrain(line, def.Profile, def.Relief, shore, def.Name.Length * 7919 + 3, margin: 420f);
    }

    /// <summary>Sun, ambient light, sky and fog from the theme; returns the sun's object, named "Sun".</summary>
    public static GameObject ApplyTheme(Runtime rt, TrackTheme theme)
    {
        var s = RenderSettings.Of(rt);
        s.fog = true;
        s.fogMode = FogMode.Linear;
        s.fogColor = theme.FogColor;
        s.fogStartDistance = theme.FogStart;
        s.fogEndDistance = theme.FogEnd;
        s.ambientMode = AmbientMode.Trilight;
        s.ambientSkyColor = theme.AmbientSky;
        s.ambientEquatorColor = theme.AmbientEquator;
        s.ambientGroundColor = theme.AmbientGround;
        s.ambientIntensity = theme.AmbientIntensity;
        s.skyTopColor = theme.SkyTop;
        s.skyHorizonColor = theme.SkyHorizon;
        s.skyGroundColor = theme.SkyGround;
        s.sunSize = theme.SunSize;

        var sun = rt.CreateObject("Sun");
        sun.transform.rotation = Rotation.Euler(theme.SunAngles.X, theme.SunAngles.Y, 0f);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = theme.SunColor;
        light.intensity = theme.SunIntensity;
        return sun;
    }

    public static GameObject Road(Runtime rt, TrackSpline line, TrackProfile p, Transform? parent = null, TrackTheme? theme = null)
    {
        theme ??= TrackTheme.Day;
        var b = new MeshBuilder(1);
        int n = line.Count;
        float y = p.RoadHeight;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var l0 = Edge(line, i, -p.RoadHalfWidth, y); var r0 = Edge(line, i, p.RoadHalfWidth, y);
            var l1 = Edge(line, j, -p.RoadHalfWidth, y); var r1 = Edge(line, j, p.RoadHalfWidth, y);
            float v0 = line.Distances[i] / 8f, v1 = v0 + Vector3.Distance(line.Points[i], line.Points[j]) / 8f;
            var u0 = Up(line, i); var u1 = Up(line, j);
            float across = p.RoadHalfWidth / 4f;
            b.SmoothQuad(l0, l1, r1, r0, u0, u1, u1, u0,
                new Vector2(0f, v0), new Vector2(0f, v1), new Vector2(across, v1), new Vector2(across, v0));
        }
        var mat = new Material("Road", "Asphalt") { color = theme.AsphaltTint, mainTexture = ProceduralTextures.Asphalt(256, 11) };
        mat.SetFloat("_Glossiness", theme.RoadGlossiness);
        mat.SetColor("_SpecColor", new Color(theme.RoadSpecular, theme.RoadSpecular, theme.RoadSpecular));
        var go = Surface(rt, "Road", parent, b, mat, collider: true);
        go.tag = "Road";
        return go;
    }

    /// <summary>White edge lines and a dashed centre line, a hair above the asphalt (no collider).</summary>
    public static GameObject Lines(Runtime rt, TrackSpline line, TrackProfile p, Transform? parent = null, TrackTheme? theme = null)
    {
        theme ??= TrackTheme.Day;
        var mat = new Material("Road", "Road Paint") { color = theme.LinePaint };
        var go = LookSurface(rt, "Road Lines", parent, () =>
        {
            var b = new MeshBuilder(1);
            int n = line.Count;
            float y = p.RoadHeight + 0.02f;
            float edge = p.RoadHalfWidth - 0.45f;
            for (int i = 0; i < n;)
            {
                // A straight dash and gap (four samples) as one piece of each line: the paint lies on the road
                // and meets no other surface, so the longer pieces show the same.
                int steps = i % DashSamples == 0 && i + DashSamples < n && Straight(line, i, DashSamples) ? DashSamples : 1;
                int j = (i + steps) % n;
                Strip(b, line, i, j, -edge - 0.1f, -edge + 0.1f, y);
                Strip(b, line, i, j, edge - 0.1f, edge + 0.1f, y);
                if (i / 2 % 2 == 0) Strip(b, line, i, (i + Math.Min(steps, DashSamples / 2)) % n, -0.08f, 0.08f, y);
                i += steps;
            }
            return b;
        }, mat);
        // Paint 20 cm wide is under a pixel beyond this; drawing it there only makes it sparkle.
        go.GetComponent<MeshRenderer>()!.maxDrawDistance = PaintDrawDistance;
        return go;
    }

    /// <summary>Samples a centre-line dash and the gap after it span together.</summary>
    private const int DashSamples = 4;

    /// <summary>A chequered start line across the road at sample <paramref name="index"/>.</summary>
    public static GameObject StartLine(Runtime rt, TrackSpline line, TrackProfile p, int index, Transform? parent = null)
    {
        var b = new MeshBuilder(1);
        float y = p.RoadHeight + 0.025f;
        var c = line.Points[index]; var t = line.Tangents[index]; var r = line.Rights[index];
        var up = Up(line, index);
        const int across = 12;
        float cell = 2f * (p.RoadHalfWidth - 0.6f) / across;
        for (int row = 0; row < 2; row++)
            for (int k = 0; k < across; k++)
            {
                b.Tint = (k + row) % 2 == 0 ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.06f, 0.06f, 0.06f);
                float x0 = -p.RoadHalfWidth + 0.6f + k * cell, x1 = x0 + cell;
                float z0 = row * cell, z1 = z0 + cell;
                var o = c + up * y;
                b.QuadFacing(o + r * x0 + t * z0, o + r * x0 + t * z1, o + r * x1 + t * z1, o + r * x1 + t * z0, up);
            }
        var mat = new Material("Road", "Start Line");
        return Surface(rt, "Start Line", parent, b, mat, collider: false);
    }

    /// <summary>Kerbs along both edges: a low rounded rise, striped in the bends, plain on the straights.</summary>
    public static GameObject Kerbs(Runtime rt, TrackSpline line, TrackProfile p, Transform? parent = null, TrackTheme? theme = null)
    {
        theme ??= TrackTheme.Day;
        var b = new MeshBuilder(1);
        int n = line.Count;
        float hw = p.RoadHalfWidth, kw = p.KerbWidth, y0 = p.RoadHeight, y1 = p.RoadHeight + p.KerbHeight;
        // Offsets and heights across one kerb, from the road edge outward; the outer edge meets the run-off.
        Span<float> across = stackalloc float[] { 0f, 0.25f, kw - 0.3f, kw };
        Span<float> heights = stackalloc float[] { y0, y1, y1, 0f };
        var shade = new Color(0.4f, 0.4f, 0.4f);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            bool bend = MathF.Abs(line.Curvatures[i]) > 1f / p.KerbRadius;
            var paint = !bend ? theme.KerbPlain : (i / 2 % 2 == 0 ? theme.KerbA : theme.KerbB);
            var up = Up(line, i);
            foreach (float side in Sides)
            {
                for (int s = 0; s + 1 < across.Length; s++)
                {
                    b.Tint = s == 1 ? paint : Color.Lerp(paint, shade, 0.3f);
                    var a0 = Edge(line, i, side * (hw + across[s]), heights[s]);
                    var a1 = Edge(line, i, side * (hw + across[s + 1]), heights[s + 1]);
                    var c0 = Edge(line, j, side * (hw + across[s]), heights[s]);
                    var c1 = Edge(line, j, side * (hw + across[s + 1]), heights[s + 1]);
                    b.QuadFacing(a0, c0, c1, a1, up);
                }
            }
        }
        var mat = new Material("Road", "Kerbs");
        mat.SetFloat("_Glossiness", 0.35f);
        var go = Surface(rt, "Kerbs", parent, b, mat, collider: true);
        go.GetComponent<MeshRenderer>()!.maxDrawDistance = KerbDrawDistance;
        go.tag = "Road";
        return go;
    }

    /// <summary>
    /// The run-off between the kerbs and the barriers, level with the kerbs' outer edge and reaching
    /// under the barriers; tagged "Ground" so the car feels it is off the road.
    /// </summary>
    public static GameObject RunOff(Runtime rt, TrackSpline line, TrackProfile p, Transform? parent = null, TrackTheme? theme = null)
    {
        theme ??= TrackTheme.Day;
        var b = new MeshBuilder(1);
        int n = line.Count;
        float from = p.RoadHalfWidth + p.KerbWidth, to = p.WallOffset + p.WallThickness + 0.5f;
        float tile = theme.RunOff.TileMetres;
        var gravel = Gravel(line, p);
        // Vertex colours stop at 1, so the material carries the gravel's tint and the plain run-off
        // takes it back out again.
        var boost = theme.GravelTint ?? Color.white;
        var plain = Over(Color.white, boost);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var up = Up(line, i);
            float v0 = line.Distances[i] / tile, v1 = v0 + line.Length / n / tile;
            foreach (float side in Sides)
            {
                // Gravel on the outside of the bends, where a car that runs wide ends up.
                b.Tint = gravel[i] * side > 0f ? Color.Lerp(plain, Color.white, MathF.Abs(gravel[i])) : plain;
                var a0 = Edge(line, i, side * from, 0f); var a1 = Edge(line, i, side * to, 0f);
                var c0 = Edge(line, j, side * from, 0f); var c1 = Edge(line, j, side * to, 0f);
                float u0 = from / tile, u1 = to / tile;
                if (Vector3.Dot(Vector3.Cross(c0 - a0, c1 - a0), up) < 0f)
                {
                    b.Triangle(a0, c1, c0, new Vector2(u0, v0), new Vector2(u1, v1), new Vector2(u0, v1));
                    b.Triangle(a0, a1, c1, new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1));
                }
                else
                {
                    b.Triangle(a0, c0, c1, new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1));
                    b.Triangle(a0, c1, a1, new Vector2(u0, v0), new Vector2(u1, v1), new Vector2(u1, v0));
                }
            }
        }
        var go = Surface(rt, "Run-off", parent, b, GroundMaterial("Run-off", theme.RunOff, boost), collider: true);
        go.tag = "Ground";
        return go;
    }

    /// <summary>
    /// How much of a gravel trap each sample's run-off gets, signed toward the outside of the bend:
    /// the bends tighter than the kerb radius, eased in and out over 30 m.
    /// </summary>
    private static float[] Gravel(TrackSpline line, TrackProfile p)
    {
        int n = line.Count;
        var raw = new float[n];
        for (int i = 0; i < n; i++)
        {
            float c = line.Curvatures[i];
            // Outside of a right bend (positive curvature) is the left (negative) side.
            raw[i] = MathF.Abs(c) > 1f / p.KerbRadius ? -MathF.Sign(c) : 0f;
        }
        int span = Math.Max(1, (int)(15f / (line.Length / n)));
        var result = new float[n];
        for (int i = 0; i < n; i++)
        {
            float sum = 0f;
            for (int k = -span; k <= span; k++) sum += raw[((i + k) % n + n) % n];
            result[i] = Math.Clamp(sum / (span + 1), -1f, 1f);
        }
        return result;
    }

    /// <summary>
    /// A gantry over the start line: two posts just outside the barriers, a beam with a chequered
    /// board facing the grid, and five red lights on it.
    /// </summary>
    public static GameObject StartGantry(Runtime rt, TrackSpline line, TrackProfile p, int index, Transform? parent = null)
    {
        var b = new MeshBuilder(1);
        var c = line.Points[index]; var r = line.Rights[index];
        var t = Vector3.Normalize(line.Tangents[index] with { Y = 0f });
        float half = p.WallOffset + p.WallThickness + 0.6f, top = 7.5f;
        var dark = new Color(0.18f, 0.19f, 0.22f);
        b.Tint = dark;
        var rot = Rotation.LookRotation(t, Vector3.UnitY);
        foreach (float side in Sides)
            b.Box(c + r * (side * half) + new Vector3(0f, top * 0.5f - 0.5f, 0f), new Vector3(0.6f, top + 1f, 0.6f), rot);
        b.Box(c + new Vector3(0f, top, 0f), new Vector3(2f * half + 0.6f, 0.7f, 0.6f), rot);
        // The board: a chequer two squares high across the middle of the beam, facing the cars coming.
        const int cells = 16;
        float w = MathF.Min(2f * p.RoadHalfWidth, 14f), cell = w / cells;
        for (int row = 0; row < 2; row++)
            for (int k = 0; k < cells; k++)
            {
                b.Tint = (k + row) % 2 == 0 ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.05f, 0.05f, 0.05f);
                var o = c - t * 0.31f + r * (-w / 2f + k * cell) + new Vector3(0f, top - 0.35f - (row + 1) * cell, 0f);
                b.QuadFacing(o, o + new Vector3(0f, cell, 0f), o + new Vector3(0f, cell, 0f) + r * cell, o + r * cell, -t);
            }
        b.Tint = new Color(0.05f, 0.05f, 0.06f);
        b.Box(c - t * 0.1f + new Vector3(0f, top + 0.9f, 0f), new Vector3(5.4f, 1.1f, 0.5f), rot);
        var go = Surface(rt, "Start Gantry", parent, b, new Material("Scenery", "Start Gantry"), collider: false);
        var lamps = new MeshBuilder(1);
        for (int k = 0; k < 5; k++)
            lamps.Box(c - t * 0.4f + r * (-2f + k) + new Vector3(0f, top + 0.9f, 0f), new Vector3(0.55f, 0.55f, 0.2f), rot);
        Surface(rt, "Start Lights", go.transform, lamps, new Material("Unlit", "Start Lights") { color = new Color(1f, 0.12f, 0.08f) }, collider: false);
        return go;
    }

    /// <summary>Barriers on both sides, capped in the theme's two colours, on <see cref="TrackLayers.Barrier"/>.</summary>
    public static GameObject Walls(Runtime rt, TrackSpline line, TrackProfile p, Transform? parent = null, TrackTheme? theme = null)
    {
        theme ??= TrackTheme.Day;
        var mat = new Material("Scenery", "Barrier");
        mat.SetFloat("_Glossiness", 0.2f);
        // Drawn with a stripe's three segments as one wherever they run straight (the same picture in a third of
        // the triangles); cars and rays meet every segment, as they always have.
        var go = LookSurface(rt, "Barriers", parent, () => WallPieces(line, p, theme, straightAsOne: true), mat);
        go.AddComponent<MeshCollider>().sharedMesh = WallPieces(line, p, theme, straightAsOne: false).Build("Barriers");
        go.layer = TrackLayers.Barrier;
        return go;
    }

    /// <summary>Samples a barrier's cap stripe spans: each stripe takes one of the theme's two colours.</summary>
    private const int StripeSamples = 3;
    /// <summary>How far a sample may stray from the chord of its stripe for the stripe to count as straight, metres.</summary>
    private const float StraightTolerance = 0.002f;

    private static MeshBuilder WallPieces(TrackSpline line, TrackProfile p, TrackTheme theme, bool straightAsOne)
    {
        var b = new MeshBuilder(1);
        int n = line.Count;
        float h = p.WallHeight, cap = h - 0.18f, foot = -WallFooting;
        for (int i = 0; i < n;)
        {
            int steps = straightAsOne && i % StripeSamples == 0 && i + StripeSamples < n && Straight(line, i, StripeSamples) ? StripeSamples : 1;
            int j = (i + steps) % n;
            foreach (float side in Sides)
            {
                float inner = side * p.WallOffset, outer = side * (p.WallOffset + p.WallThickness);
                var towardRoad = -side * line.Rights[i];
                var awayFromRoad = side * line.Rights[i];
                b.Tint = theme.BarrierFace;
                b.QuadFacing(Edge(line, i, inner, foot), Edge(line, i, inner, cap), Edge(line, j, inner, cap), Edge(line, j, inner, foot), towardRoad);
                b.QuadFacing(Edge(line, i, outer, foot), Edge(line, i, outer, h), Edge(line, j, outer, h), Edge(line, j, outer, foot), awayFromRoad);
                b.Tint = i / StripeSamples % 2 == 0 ? theme.BarrierCapA : theme.BarrierCapB;
                b.QuadFacing(Edge(line, i, inner, cap), Edge(line, i, inner, h), Edge(line, j, inner, h), Edge(line, j, inner, cap), towardRoad);
                b.QuadFacing(Edge(line, i, inner, h), Edge(line, i, outer, h), Edge(line, j, outer, h), Edge(line, j, inner, h), Vector3.UnitY);
            }
            i += steps;
        }
        return b;
    }

    /// <summary>Whether samples <paramref name="i"/> to i + <paramref name="steps"/> lie on one straight line with one sideways direction.</summary>
    private static bool Straight(TrackSpline line, int i, int steps)
    {
        var a = line.Points[i];
        var chord = line.Points[i + steps] - a;
        float length = chord.Length();
        if (length < 1e-3f) return false;
        chord /= length;
        for (int k = 1; k <= steps; k++)
        {
            if (Vector3.DistanceSquared(line.Rights[i + k], line.Rights[i]) > 1e-8f) return false;
            if (k == steps) break;
            var off = line.Points[i + k] - a;
            if ((off - chord * Vector3.Dot(off, chord)).LengthSquared() > StraightTolerance * StraightTolerance) return false;
        }
        return true;
    }

    /// <summary>
    /// The land all around, named "Ground" and tagged so, drawn from the terrain. Its collider is a
    /// flat box under the lowest stretch of road: inside the barriers the run-off carries the cars.
    /// </summary>
    public static GameObject Ground(Runtime rt, TrackTerrain terrain, TrackTheme theme, Transform? parent = null)
    {
        var go = GroundObject(rt, terrain, parent);
        DressGround(go, GroundMesh(terrain, theme), terrain, theme);
        return go;
    }

    /// <summary>The land's object: a floor under everything, tagged "Ground"; <see cref="DressGround"/> gives it its look.</summary>
    private static GameObject GroundObject(Runtime rt, TrackTerrain terrain, Transform? parent)
    {
        var go = rt.CreateObject("Ground", parent);
        var size = terrain.Max - terrain.Min;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size.X, 1f, size.Y);
        box.center = new Vector3((terrain.Min.X + terrain.Max.X) * 0.5f, terrain.Floor - 0.5f, (terrain.Min.Y + terrain.Max.Y) * 0.5f);
        go.tag = "Ground";
        return go;
    }

    /// <summary>The land's mesh, made from the terrain alone (safe on any thread).</summary>
    private static Mesh GroundMesh(TrackTerrain terrain, TrackTheme theme)
    {
        // As on the run-off: the material carries the sand's tint, the grass's vertex colours take it out.
        var boost = terrain.HasSea ? theme.SandTint : Color.white;
        var mesh = terrain.BuildMesh(10f, Over(Color.white, boost), Over(theme.FarGroundTint, boost), Color.white);
        mesh.sectionSize = SectionSize;
        return mesh;
    }

    private static void DressGround(GameObject go, Mesh mesh, TrackTerrain terrain, TrackTheme theme)
    {
        var boost = terrain.HasSea ? theme.SandTint : Color.white;
        var mat = GroundMaterial("Grass", theme.Ground, boost);
        // The land runs on under the road and run-off: drawn after them, it is shaded only where it shows.
        mat.renderQueue = RenderQueue.GeometryLast;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
    }

    /// <summary><paramref name="c"/> divided channel by channel by <paramref name="by"/>.</summary>
    private static Color Over(Color c, Color by) => new(c.r / by.r, c.g / by.g, c.b / by.b, c.a);

    private static Material GroundMaterial(string name, GroundLook look, Color boost)
    {
        var tex = look.Texture switch
        {
            GroundTexture.Grass => ProceduralTextures.Grass(256, 5),
            GroundTexture.Asphalt => ProceduralTextures.Asphalt(256, 23, new Color(0.62f, 0.62f, 0.62f)),
            _ => null,
        };
        var tint = new Color(look.Tint.r * boost.r, look.Tint.g * boost.g, look.Tint.b * boost.b, look.Tint.a);
        var mat = new Material("Scenery", name) { color = tint, mainTexture = tex };
        mat.SetFloat("_Glossiness", look.Glossiness);
        return mat;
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
        var go = Surface(rt, "Ramp", parent, b, mat, collider: true);
        go.tag = "Road";
        return go;
    }

    /// <summary>A point <paramref name="lateral"/> metres to the right of sample <paramref name="i"/>, at height <paramref name="y"/> above it.</summary>
    public static Vector3 Edge(TrackSpline line, int i, float lateral, float y) =>
        line.Points[i] + line.Rights[i] * lateral + new Vector3(0f, y, 0f);

    /// <summary>The road's normal at sample <paramref name="i"/>: level across, tilted along a slope.</summary>
    public static Vector3 Up(TrackSpline line, int i) => Vector3.Normalize(Vector3.Cross(line.Tangents[i], line.Rights[i]));

    private static void Strip(MeshBuilder b, TrackSpline line, int i, int j, float from, float to, float y) =>
        b.QuadFacing(Edge(line, i, from, y), Edge(line, j, from, y), Edge(line, j, to, y), Edge(line, i, to, y), Up(line, i));

    /// <summary>Edge of the squares the renderer culls a track mesh by, in metres.</summary>
    public const float SectionSize = 50f;

    /// <summary>How far the road paint and the kerbs are drawn: beyond, seen edge-on, they are thinner than a pixel.</summary>
    public const float PaintDrawDistance = 250f, KerbDrawDistance = 400f;

    /// <summary>Every track mesh enters the scene here: one object with the mesh, its material and, when asked, a mesh collider.</summary>
    internal static GameObject Surface(Runtime rt, string name, Transform? parent, MeshBuilder mesh, Material mat, bool collider) =>
        Surface(rt, name, parent, mesh.Build(name), mat, collider);

    /// <summary>
    /// A surface nothing collides with, whose geometry <paramref name="pieces"/> makes: at once while frames are
    /// drawn; in a headless run only when a renderer comes (<see cref="Runtime.WhenDrawn"/>), the object and its
    /// renderer standing meanwhile with an empty mesh.
    /// </summary>
    internal static GameObject LookSurface(Runtime rt, string name, Transform? parent, Func<MeshBuilder> pieces, Material mat)
    {
        if (rt.DrawsFrames) return Surface(rt, name, parent, pieces(), mat, collider: false);
        var go = Surface(rt, name, parent, new Mesh { name = name }, mat, collider: false);
        var filter = go.GetComponent<MeshFilter>()!;
        rt.WhenDrawn(filter, () =>
        {
            var mesh = pieces().Build(name);
            mesh.sectionSize = SectionSize;
            filter.sharedMesh = mesh;
        });
        return go;
    }

    internal static GameObject Surface(Runtime rt, string name, Transform? parent, Mesh mesh, Material mat, bool collider)
    {
        var go = rt.CreateObject(name, parent);
        // Long merged meshes are culled in sections; small ones stay whole (the renderer decides).
        mesh.sectionSize = SectionSize;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        if (collider) go.AddComponent<MeshCollider>().sharedMesh = mesh;
        return go;
    }
}
