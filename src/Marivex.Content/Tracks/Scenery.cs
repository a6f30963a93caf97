using System.Numerics;
using Marivex.Content.Meshes;
using Marivex.Engine;

namespace Marivex.Content.Tracks;

/// <summary>
/// Trackside dressing, each batch merged into one mesh: trees, buildings, rocks, stands, lamps,
/// boards, the sea and the far hills. Placement is seeded, so every run looks the same.
/// </summary>
public static class Scenery
{
    /// <summary>Builds one batch of a definition's dressing.</summary>
    public static void Place(Runtime rt, SceneryItem item, TrackDefinition def, TrackSpline line, TrackTerrain terrain, Transform parent)
    {
        switch (item.Kind)
        {
            case SceneryKind.Pines: Scatter(rt, "Pines", item, terrain, parent, Pine); break;
            case SceneryKind.Broadleaf: Scatter(rt, "Trees", item, terrain, parent, Broadleaf); break;
            case SceneryKind.Palms: Scatter(rt, "Palms", item, terrain, parent, Palm); break;
            case SceneryKind.Rocks: Scatter(rt, "Rocks", item, terrain, parent, Rock); break;
            case SceneryKind.Buildings: Buildings(rt, item, def, line, terrain, parent); break;
            case SceneryKind.Grandstand: Grandstand(rt, line, line.IndexAt(def.StartDistance + item.Distance), item.Lateral, parent); break;
            case SceneryKind.Lamps: Lamps(rt, item, def, line, parent); break;
            case SceneryKind.Boards: Boards(rt, item, def, line, parent); break;
            case SceneryKind.Pits: Pits(rt, item, def, line, parent); break;
            case SceneryKind.Sea: Sea(rt, terrain, item, parent); break;
            case SceneryKind.Boats: Boats(rt, item, terrain, parent); break;
            case SceneryKind.Bridge: Bridge(rt, item, def, line, parent); break;
            case SceneryKind.Lighthouse: Lighthouse(rt, item, def, line, terrain, parent); break;
            case SceneryKind.Hills: Hills(rt, item, terrain, parent); break;
        }
    }

    private delegate void Piece(MeshBuilder b, Vector3 at, float scale, Random rng);

    /// <summary>Pieces on the land between <see cref="SceneryItem.Clearance"/> and clearance + reach from the centre line, never in the sea.</summary>
    /// <remarks>Nothing collides with these pieces: a headless run leaves their geometry (most of a forest track's vertices) undone.</remarks>
    private static void Scatter(Runtime rt, string name, SceneryItem item, TrackTerrain terrain, Transform parent, Piece piece) =>
        TrackBuilder.LookSurface(rt, name, parent, () => Pieces(item, terrain, piece), ScatterMaterial(name));

    private static Material ScatterMaterial(string name)
    {
        var mat = new Material("Scenery", name);
        mat.SetFloat("_Glossiness", 0.1f);
        return mat;
    }

    /// <remarks>
    /// The pieces are placed at random over the land, then their triangles are laid out square by
    /// square (the squares the renderer culls a long mesh in), the squares in the order of the centre
    /// line beside them: the renderer draws a run of neighbouring squares in one call, so a forest left
    /// in random order would break what the camera sees into many small draws.
    /// </remarks>
    private static MeshBuilder Pieces(SceneryItem item, TrackTerrain terrain, Piece piece)
    {
        var rng = new Random(item.Seed);
        var b = new MeshBuilder(1);
        int placed = 0;
        var lo = terrain.Min; var hi = terrain.Max;
        for (int attempt = 0; attempt < item.Count * 40 && placed < item.Count; attempt++)
        {
            float x = lo.X + (float)rng.NextDouble() * (hi.X - lo.X);
            float z = lo.Y + (float)rng.NextDouble() * (hi.Y - lo.Y);
            float h = terrain.Height(x, z, out float d);
            if (d < item.Clearance || d > item.Clearance + item.Reach) continue;
            if (terrain.HasSea && h < TrackTerrain.SeaLevel + 1.2f) continue;
            float s = item.Scale * (0.8f + (float)rng.NextDouble() * 0.6f);
            piece(b, new Vector3(x, h - 0.1f, z), s, rng);
            placed++;
        }
        const float Size = TrackBuilder.SectionSize;
        var along = new Dictionary<(int X, int Z), int>();
        b.SortTriangles(c =>
        {
            var sq = ((int)MathF.Floor(c.X / Size), (int)MathF.Floor(c.Z / Size));
            if (!along.TryGetValue(sq, out int k)) along[sq] = k = terrain.Nearest((sq.Item1 + 0.5f) * Size, (sq.Item2 + 0.5f) * Size, out _);
            return (k, sq.Item1, sq.Item2);
        });
        return b;
    }

    private static void Pine(MeshBuilder b, Vector3 at, float s, Random rng)
    {
        float shade = (float)rng.NextDouble();
        b.Tint = new Color(0.36f, 0.24f, 0.14f);
        b.Box(at + new Vector3(0f, 1.1f * s, 0f), new Vector3(0.45f * s, 2.2f * s, 0.45f * s));
        b.Tint = Color.Lerp(new Color(0.1f, 0.3f, 0.14f), new Color(0.2f, 0.42f, 0.16f), shade);
        Cone(b, at + new Vector3(0f, 1.6f * s, 0f), 2.2f * s, 3.4f * s, 7);
        Cone(b, at + new Vector3(0f, 3.4f * s, 0f), 1.6f * s, 2.8f * s, 7);
        Cone(b, at + new Vector3(0f, 5.0f * s, 0f), 1.0f * s, 2.2f * s, 6);
    }

    private static void Broadleaf(MeshBuilder b, Vector3 at, float s, Random rng)
    {
        float shade = (float)rng.NextDouble();
        b.Tint = new Color(0.4f, 0.28f, 0.17f);
        b.Box(at + new Vector3(0f, 1.4f * s, 0f), new Vector3(0.5f * s, 2.8f * s, 0.5f * s));
        b.Tint = Color.Lerp(new Color(0.24f, 0.46f, 0.14f), new Color(0.42f, 0.58f, 0.18f), shade);
        float yaw = (float)rng.NextDouble() * 90f;
        b.Box(at + new Vector3(0f, 3.9f * s, 0f), new Vector3(3.4f, 2.8f, 3.4f) * s, Rotation.Euler(0f, yaw, 0f));
        b.Tint = Color.Lerp(new Color(0.28f, 0.5f, 0.16f), new Color(0.46f, 0.62f, 0.2f), shade);
        b.Box(at + new Vector3(0.3f * s, 5.2f * s, -0.2f * s), new Vector3(2.4f, 1.8f, 2.4f) * s, Rotation.Euler(0f, yaw + 45f, 0f));
    }

    private static void Palm(MeshBuilder b, Vector3 at, float s, Random rng)
    {
        // A leaning trunk of tapering segments, then a crown of drooping fronds.
        float lean = 8f + (float)rng.NextDouble() * 12f;
        float dir = (float)rng.NextDouble() * MathF.Tau;
        var tilt = new Vector3(MathF.Sin(dir), 0f, MathF.Cos(dir)) * MathF.Sin(lean * Mathf.Deg2Rad);
        var p = at;
        const int segments = 5;
        float seg = 1.6f * s;
        for (int k = 0; k < segments; k++)
        {
            b.Tint = k % 2 == 0 ? new Color(0.5f, 0.38f, 0.24f) : new Color(0.44f, 0.33f, 0.2f);
            var step = Vector3.Normalize(Vector3.UnitY + tilt * (1f + k * 0.25f)) * seg;
            float w = (0.55f - k * 0.05f) * s;
            b.Box(p + step * 0.5f, new Vector3(w, seg * 1.05f, w), Rotation.LookRotation(Vector3.Normalize(Vector3.Cross(step, Vector3.UnitX)), step));
            p += step;
        }
        const int fronds = 7;
        for (int f = 0; f < fronds; f++)
        {
            float a = f * MathF.Tau / fronds + (float)rng.NextDouble() * 0.4f;
            var outward = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            var side = Vector3.Cross(Vector3.UnitY, outward) * 0.55f * s;
            var mid = p + outward * 1.8f * s + new Vector3(0f, 0.35f * s, 0f);
            var tip = p + outward * 3.4f * s - new Vector3(0f, 1.1f * s, 0f);
            b.Tint = f % 2 == 0 ? new Color(0.2f, 0.46f, 0.16f) : new Color(0.26f, 0.54f, 0.18f);
            b.QuadFacing(p, mid - side, tip, mid + side, Vector3.UnitY);
        }
    }

    private static void Rock(MeshBuilder b, Vector3 at, float s, Random rng)
    {
        float g = 0.42f + (float)rng.NextDouble() * 0.15f;
        b.Tint = new Color(g, g * 0.98f, g * 0.94f);
        var rot = Rotation.Euler((float)rng.NextDouble() * 30f - 15f, (float)rng.NextDouble() * 360f, (float)rng.NextDouble() * 30f - 15f);
        var size = new Vector3(1.6f + (float)rng.NextDouble() * 1.6f, 0.9f + (float)rng.NextDouble() * 1.0f, 1.4f + (float)rng.NextDouble() * 1.4f) * s;
        b.Box(at + new Vector3(0f, size.Y * 0.3f, 0f), size, rot);
        b.Box(at + new Vector3(size.X * 0.35f, size.Y * 0.15f, size.Z * 0.3f), size * 0.55f, rot * Rotation.Euler(0f, 40f, 10f));
    }

    private static void Cone(MeshBuilder b, Vector3 baseCentre, float r, float h, int n)
    {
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

    // ---------------------------------------------------------------- town

    private static readonly Color[] Facades =
    {
        new(0.82f, 0.76f, 0.66f), new(0.7f, 0.5f, 0.4f), new(0.6f, 0.64f, 0.7f), new(0.88f, 0.86f, 0.8f),
        new(0.55f, 0.42f, 0.36f), new(0.76f, 0.7f, 0.52f), new(0.46f, 0.5f, 0.56f),
    };

    /// <summary>
    /// Buildings in a row along the outside of the barriers on both sides, fronts facing the road,
    /// every <see cref="SceneryItem.Spacing"/> metres, with window bands; where two stretches of road
    /// run close, a block that would stand over the other is left out.
    /// </summary>
    private static void Buildings(Runtime rt, SceneryItem item, TrackDefinition def, TrackSpline line, TrackTerrain terrain, Transform parent)
    {
        var rng = new Random(item.Seed);
        var b = new MeshBuilder(1);
        float setback = def.Profile.WallOffset + def.Profile.WallThickness + item.Clearance;
        int n = line.Count;
        int every = Math.Max(1, (int)MathF.Round(item.Spacing / (line.Length / n)));
        foreach (float side in new[] { -1f, 1f })
            for (int i = 0; i < n; i += every)
            {
                float width = item.Spacing * (0.75f + (float)rng.NextDouble() * 0.2f);
                float depth = 12f + (float)rng.NextDouble() * 14f;
                float height = item.Scale * (9f + (float)rng.NextDouble() * 26f);
                float off = setback + depth * 0.5f + (float)rng.NextDouble() * 3f;
                var centre = line.Points[i] + line.Rights[i] * (side * off);
                terrain.Nearest(centre.X, centre.Z, out float clear);
                // Keep blocks off the neighbouring road: the nearest centre line must be the one it fronts.
                if (clear < off - 1f - depth * 0.25f) continue;
                // Also check its road-side corners.
                var t = line.Tangents[i] with { Y = 0f };
                t = Vector3.Normalize(t);
                bool blocked = false;
                foreach (float along in new[] { -0.5f, 0.5f })
                    foreach (float across in new[] { -0.5f, 0.5f })
                    {
                        var corner = centre + t * (along * width) + line.Rights[i] * (side * across * depth);
                        terrain.Nearest(corner.X, corner.Z, out float dc);
                        if (dc < setback - 0.5f) blocked = true;
                    }
                if (blocked) continue;
                // Width along the road: the block's local x, so its local z faces across it.
                var rot = Rotation.LookRotation(line.Rights[i], Vector3.UnitY);
                float ground = line.Points[i].Y - 0.5f;
                var facade = Facades[rng.Next(Facades.Length)];
                Block(b, new Vector3(centre.X, ground, centre.Z), width, depth, height, rot, facade, rng);
            }
        var mat = new Material("Scenery", "Buildings") { mainTexture = FacadeTexture() };
        mat.SetFloat("_Glossiness", 0.3f);
        TrackBuilder.Surface(rt, "Buildings", parent, b, mat, collider: false);
    }

    /// <summary>A long two-storey pit building with a roof terrace rail, its long side to the road.</summary>
    private static void Pits(Runtime rt, SceneryItem item, TrackDefinition def, TrackSpline line, Transform parent)
    {
        var b = new MeshBuilder(1);
        int i = line.IndexAt(def.StartDistance + item.Distance);
        var t = Vector3.Normalize(line.Tangents[i] with { Y = 0f });
        const float depth = 14f;
        float side = MathF.Sign(item.Lateral);
        var centre = line.Points[i] + line.Rights[i] * (item.Lateral + side * depth * 0.5f);
        // A block's width runs along its local x: turned to face across the road, that is along it.
        var rot = Rotation.LookRotation(line.Rights[i], Vector3.UnitY);
        Block(b, centre - new Vector3(0f, 0.3f, 0f), item.Spacing, depth, 6.9f, rot, new Color(0.92f, 0.92f, 0.94f), new Random(item.Seed));
        // A coloured band along the top and a rail on the roof, untextured.
        var trim = new MeshBuilder(1);
        trim.Tint = new Color(0.85f, 0.1f, 0.08f);
        trim.Box(centre + new Vector3(0f, 6.4f, 0f) - line.Rights[i] * (side * (depth * 0.5f + 0.05f)), new Vector3(item.Spacing, 0.7f, 0.12f), rot);
        trim.Tint = new Color(0.3f, 0.3f, 0.32f);
        trim.Box(centre + new Vector3(0f, 7.6f, 0f) - line.Rights[i] * (side * (depth * 0.5f - 0.3f)), new Vector3(item.Spacing, 0.08f, 0.08f), rot);
        var mat = new Material("Scenery", "Pits") { mainTexture = FacadeTexture() };
        mat.SetFloat("_Glossiness", 0.3f);
        var go = TrackBuilder.Surface(rt, "Pits", parent, b, mat, collider: false);
        TrackBuilder.Surface(rt, "Pit Trim", go.transform, trim, new Material("Scenery", "Pit Trim"), collider: false);
    }

    /// <summary>Metres of wall one tile of <see cref="FacadeTexture"/> covers: one window bay of one floor.</summary>
    private const float Bay = 3f, Floor = 3.2f;

    /// <summary>A block of flats: four walls of windows (the facade texture, tinted) and a flat roof.</summary>
    private static void Block(MeshBuilder b, Vector3 foot, float width, float depth, float height, Quaternion rot, Color facade, Random rng)
    {
        Vector3 W(float x, float y, float z) => foot + Vector3.Transform(new Vector3(x, y, z), rot);
        int floors = Math.Max(2, (int)(height / Floor));
        height = floors * Floor + 0.5f;
        float hw = width / 2f, hd = depth / 2f;
        var corners = new[] { new Vector2(-hw, -hd), new Vector2(hw, -hd), new Vector2(hw, hd), new Vector2(-hw, hd) };
        b.Tint = facade;
        for (int k = 0; k < 4; k++)
        {
            var p0 = corners[k]; var p1 = corners[(k + 1) % 4];
            // Whole bays along the wall; the texture's v runs up a floor at a time.
            float bays = MathF.Max(1f, MathF.Round(Vector2.Distance(p0, p1) / Bay));
            float v1 = height / Floor;
            var a = W(p0.X, 0f, p0.Y); var c = W(p1.X, 0f, p1.Y);
            var a1 = W(p0.X, height, p0.Y); var c1 = W(p1.X, height, p1.Y);
            var facing = Vector3.Transform(new Vector3((p0.X + p1.X) * 0.5f, 0f, (p0.Y + p1.Y) * 0.5f), rot);
            if (Vector3.Dot(Vector3.Cross(a1 - a, c1 - a), facing) >= 0f)
            {
                b.Triangle(a, a1, c1, new Vector2(0f, 0f), new Vector2(0f, v1), new Vector2(bays, v1));
                b.Triangle(a, c1, c, new Vector2(0f, 0f), new Vector2(bays, v1), new Vector2(bays, 0f));
            }
            else
            {
                b.Triangle(a, c1, a1, new Vector2(0f, 0f), new Vector2(bays, v1), new Vector2(0f, v1));
                b.Triangle(a, c, c1, new Vector2(0f, 0f), new Vector2(bays, 0f), new Vector2(bays, v1));
            }
        }
        // The roof takes the texture's plain margin (u and v at the tile's corner).
        b.Tint = facade * 0.72f;
        var r0 = W(-hw, height, -hd); var r1 = W(-hw, height, hd); var r2 = W(hw, height, hd); var r3 = W(hw, height, -hd);
        var uv = new Vector2(0.02f, 0.02f);
        if (Vector3.Dot(Vector3.Cross(r1 - r0, r2 - r0), Vector3.UnitY) >= 0f) { b.Triangle(r0, r1, r2, uv, uv, uv); b.Triangle(r0, r2, r3, uv, uv, uv); }
        else { b.Triangle(r0, r2, r1, uv, uv, uv); b.Triangle(r0, r3, r2, uv, uv, uv); }
        // A rooftop plant room on the taller blocks.
        if (floors > 4)
        {
            b.Tint = new Color(0.55f, 0.55f, 0.56f);
            b.Box(foot + Vector3.Transform(new Vector3(hw * 0.3f, height + 1.2f, 0f), rot), new Vector3(width * 0.3f, 2.4f, depth * 0.4f), rot);
        }
    }

    /// <summary>
    /// One window bay of one floor: plain wall round a window of bluish glass with a sill. Tinted by
    /// each building's colour; the tile's corner is plain wall, for roofs and boxes.
    /// </summary>
    public static Texture2D FacadeTexture()
    {
        const int w = 48, h = 52;
        var px = new Color[w * h];
        var wall = new Color(1f, 1f, 1f);
        var glass = new Color(0.3f, 0.38f, 0.5f);
        var frame = new Color(0.8f, 0.8f, 0.82f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = wall;
                bool inX = x >= 9 && x < w - 9, inY = y >= 14 && y < h - 8;
                if (inX && inY) c = (x == w / 2 || y == 30) ? frame : Color.Lerp(glass, new Color(0.55f, 0.62f, 0.72f), (float)(y - 14) / (h - 22) * 0.5f);
                else if (inX && y >= 11 && y < 14) c = new Color(0.72f, 0.72f, 0.72f);
                else if ((y + x * 3) % 17 == 0) c = new Color(0.93f, 0.93f, 0.93f);
                px[y * w + x] = c;
            }
        return Texture2D.FromColors(w, h, px, name: "Facade");
    }

    // ---------------------------------------------------------------- along the road

    /// <summary>
    /// A stepped grandstand with a roof, facing the road at sample <paramref name="index"/>, set back
    /// <paramref name="lateral"/> metres (negative: on the left) from the centre line.
    /// </summary>
    public static GameObject Grandstand(Runtime rt, TrackSpline line, int index, float lateral, Transform? parent = null)
    {
        var b = new MeshBuilder(1);
        var go = rt.CreateObject("Grandstand", parent);
        var t = Vector3.Normalize(line.Tangents[index] with { Y = 0f });
        // Local space: +x toward the road, +z along it; a stand on the right looks back the other way.
        var facing = lateral < 0f ? t : -t;
        go.transform.SetPositionAndRotation(line.Points[index] + line.Rights[index] * lateral - new Vector3(0f, 0.3f, 0f), Rotation.LookRotation(facing));
        const float length = 40f;
        for (int step = 0; step < 5; step++)
        {
            b.Tint = step % 2 == 0 ? new Color(0.2f, 0.32f, 0.62f) : new Color(0.85f, 0.85f, 0.82f);
            float x = -step * 1.6f;
            b.Box(new Vector3(x, 0.5f + step * 0.8f, 0f), new Vector3(1.6f, 1f + step * 1.6f, length));
        }
        // Spectators: rows of little coloured blocks on the steps.
        var rng = new Random(index);
        for (int step = 0; step < 5; step++)
            for (float z = -length / 2f + 1f; z < length / 2f - 1f; z += 1.1f)
            {
                if (rng.NextDouble() < 0.3) continue;
                b.Tint = Color.Lerp(new Color(0.9f, 0.2f, 0.15f), new Color(0.2f, 0.5f, 0.95f), (float)rng.NextDouble()) * (0.7f + 0.3f * (float)rng.NextDouble());
                b.Box(new Vector3(-step * 1.6f - 0.2f, 1f + step * 1.6f + 0.35f, z), new Vector3(0.5f, 0.7f, 0.5f));
            }
        b.Tint = new Color(0.72f, 0.72f, 0.7f);
        b.Box(new Vector3(-3.5f, 8.2f, 0f), new Vector3(9f, 0.3f, length + 2f), Rotation.Euler(0f, 0f, -8f));
        foreach (float z in stackalloc float[] { -length / 2f, 0f, length / 2f })
            b.Box(new Vector3(-7.5f, 4f, z), new Vector3(0.4f, 8f, 0.4f));
        go.AddComponent<MeshFilter>().sharedMesh = b.Build("Grandstand");
        // Painted steps and a concrete roof: as dull as the pit building's facade, not the default half sheen.
        var mat = new Material("Scenery", "Grandstand");
        mat.SetFloat("_Glossiness", 0.3f);
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(-3.2f, 2.5f, 0f);
        box.size = new Vector3(8f, 5f, length);
        return go;
    }

    /// <summary>Lamp posts just outside the barriers on the side of <see cref="SceneryItem.Lateral"/> (both when 0), their heads glowing.</summary>
    private static void Lamps(Runtime rt, SceneryItem item, TrackDefinition def, TrackSpline line, Transform parent)
    {
        var posts = new MeshBuilder(1);
        var heads = new MeshBuilder(1);
        float off = def.Profile.WallOffset + def.Profile.WallThickness + 0.8f;
        int n = line.Count;
        int every = Math.Max(1, (int)MathF.Round(item.Spacing / (line.Length / n)));
        var sides = item.Lateral < 0f ? new[] { -1f } : item.Lateral > 0f ? new[] { 1f } : new[] { -1f, 1f };
        float h = 8f * item.Scale;
        foreach (float side in sides)
            for (int i = side < 0 ? 0 : every / 2; i < n; i += every)
            {
                var foot = line.Points[i] + line.Rights[i] * (side * off);
                var arm = -side * line.Rights[i];
                posts.Tint = new Color(0.3f, 0.32f, 0.35f);
                posts.Box(foot + new Vector3(0f, h * 0.5f - 0.5f, 0f), new Vector3(0.22f, h, 0.22f));
                posts.Box(foot + arm * 1.1f + new Vector3(0f, h - 0.55f, 0f), new Vector3(0.14f, 0.14f, 0.14f) + Abs(arm) * 2.1f);
                heads.Box(foot + arm * 2.1f + new Vector3(0f, h - 0.75f, 0f), new Vector3(0.55f, 0.2f, 0.55f));
            }
        var postMat = new Material("Scenery", "Lamp Posts");
        postMat.SetFloat("_Glossiness", 0.5f);
        TrackBuilder.Surface(rt, "Lamp Posts", parent, posts, postMat, collider: false);
        var glow = new Material("Unlit", "Lamp Glow") { color = new Color(1f, 0.86f, 0.55f) };
        TrackBuilder.Surface(rt, "Lamp Heads", parent, heads, glow, collider: false);
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private static readonly (Color a, Color b)[] BoardColours =
    {
        (new(0.95f, 0.78f, 0.1f), new(0.1f, 0.12f, 0.16f)), (new(0.12f, 0.4f, 0.85f), new(0.95f, 0.95f, 0.95f)),
        (new(0.85f, 0.15f, 0.12f), new(0.98f, 0.96f, 0.9f)), (new(0.1f, 0.6f, 0.35f), new(0.95f, 0.95f, 0.95f)),
    };

    /// <summary>Advertising boards on posts just behind the barriers, facing the road, every <see cref="SceneryItem.Spacing"/> metres.</summary>
    private static void Boards(Runtime rt, SceneryItem item, TrackDefinition def, TrackSpline line, Transform parent)
    {
        var b = new MeshBuilder(1);
        float off = def.Profile.WallOffset + def.Profile.WallThickness + 1.2f;
        int n = line.Count;
        int every = Math.Max(1, (int)MathF.Round(item.Spacing / (line.Length / n)));
        var rng = new Random(item.Seed);
        var sides = item.Lateral < 0f ? new[] { -1f } : item.Lateral > 0f ? new[] { 1f } : new[] { -1f, 1f };
        foreach (float side in sides)
            for (int i = 0; i < n; i += every)
            {
                // Boards on the outside of bends only, where the cars look at them.
                if (MathF.Abs(line.Curvatures[i]) > 1f / 400f && MathF.Sign(line.Curvatures[i]) == side) continue;
                var (ca, cb) = BoardColours[rng.Next(BoardColours.Length)];
                var foot = line.Points[i] + line.Rights[i] * (side * off);
                var t = Vector3.Normalize(line.Tangents[i] with { Y = 0f });
                var face = -side * line.Rights[i];
                const float w = 7f, h0 = 1.3f, h1 = 3.1f;
                b.Tint = new Color(0.25f, 0.26f, 0.28f);
                b.Box(foot - t * (w * 0.4f) + new Vector3(0f, h1 * 0.5f - 0.5f, 0f), new Vector3(0.2f, h1 + 1f, 0.2f));
                b.Box(foot + t * (w * 0.4f) + new Vector3(0f, h1 * 0.5f - 0.5f, 0f), new Vector3(0.2f, h1 + 1f, 0.2f));
                // Three panels across: colour, a stripe of the second colour, colour.
                for (int k = 0; k < 3; k++)
                {
                    float x0 = -w / 2f + k * w / 3f, x1 = x0 + w / 3f;
                    b.Tint = k == 1 ? cb : ca;
                    var p0 = foot + t * x0 + face * 0.12f; var p1 = foot + t * x1 + face * 0.12f;
                    b.QuadFacing(p0 + new Vector3(0, h0, 0), p0 + new Vector3(0, h1, 0), p1 + new Vector3(0, h1, 0), p1 + new Vector3(0, h0, 0), face);
                    b.Tint = new Color(0.2f, 0.2f, 0.22f);
                    b.QuadFacing(p0 + new Vector3(0, h0, 0) - face * 0.1f, p0 + new Vector3(0, h1, 0) - face * 0.1f, p1 + new Vector3(0, h1, 0) - face * 0.1f, p1 + new Vector3(0, h0, 0) - face * 0.1f, -face);
                }
            }
        var mat = new Material("Scenery", "Boards");
        mat.SetFloat("_Glossiness", 0.4f);
        TrackBuilder.Surface(rt, "Boards", parent, b, mat, collider: false);
    }

    // ---------------------------------------------------------------- far away

    /// <summary>A wide sea beyond the shore: a glossy plane at sea level reaching past the fog.</summary>
    private static void Sea(Runtime rt, TrackTerrain terrain, SceneryItem item, Transform parent)
    {
        var b = new MeshBuilder(1);
        float x0 = terrain.Min.X - 2500f, x1 = item.Lateral + 30f;
        float z0 = terrain.Min.Y - 2500f, z1 = terrain.Max.Y + 2500f;
        float y = TrackTerrain.SeaLevel;
        b.QuadFacing(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), Vector3.UnitY);
        var mat = new Material("Scenery", "Sea") { color = new Color(0.16f, 0.34f, 0.46f) };
        mat.SetFloat("_Glossiness", 0.92f);
        mat.SetColor("_SpecColor", new Color(0.7f, 0.7f, 0.7f));
        TrackBuilder.Surface(rt, "Sea", parent, b, mat, collider: false);
    }

    /// <summary>
    /// A footbridge across the track: towers with stairs just outside the barriers and a deck 6.5 m
    /// over the road with a railing and a banner on each side.
    /// </summary>
    private static void Bridge(Runtime rt, SceneryItem item, TrackDefinition def, TrackSpline line, Transform parent)
    {
        var b = new MeshBuilder(1);
        int i = line.IndexAt(def.StartDistance + item.Distance);
        var c = line.Points[i];
        var t = Vector3.Normalize(line.Tangents[i] with { Y = 0f });
        var r = line.Rights[i];
        var p = def.Profile;
        var rot = Rotation.LookRotation(t, Vector3.UnitY);
        float half = p.WallOffset + p.WallThickness + 2.2f;
        const float deck = 6.5f;
        var grey = new Color(0.7f, 0.7f, 0.72f);
        foreach (float side in new[] { -1f, 1f })
        {
            b.Tint = grey;
            b.Box(c + r * (side * half) + new Vector3(0f, deck * 0.5f - 0.5f, 0f), new Vector3(3.2f, deck + 1f, 3.2f), rot);
            // Banners along both faces of the deck, in the barrier's cap colours.
            b.Tint = side < 0f ? def.Theme.BarrierCapA : def.Theme.BarrierCapB;
            b.Box(c + t * (side * 1.45f) + new Vector3(0f, deck + 0.9f, 0f), new Vector3(0.1f, 1.1f, 2f * half - 3.2f), Rotation.LookRotation(r, Vector3.UnitY));
        }
        b.Tint = new Color(0.55f, 0.56f, 0.58f);
        b.Box(c + new Vector3(0f, deck + 0.2f, 0f), new Vector3(2f * half + 3.2f, 0.4f, 3f), rot);
        b.Tint = new Color(0.25f, 0.26f, 0.28f);
        b.Box(c + new Vector3(0f, deck + 2.35f, 0f), new Vector3(2f * half + 3.2f, 0.3f, 3f), rot);
        TrackBuilder.Surface(rt, "Footbridge", parent, b, new Material("Scenery", "Footbridge"), collider: false);
    }

    /// <summary>A lighthouse: a tapering tower in red and white bands, a gallery and a glowing lamp room.</summary>
    private static void Lighthouse(Runtime rt, SceneryItem item, TrackDefinition def, TrackSpline line, TrackTerrain terrain, Transform parent)
    {
        var b = new MeshBuilder(1);
        int i = line.IndexAt(def.StartDistance + item.Distance);
        var foot = line.Points[i] + line.Rights[i] * item.Lateral;
        foot.Y = terrain.Height(foot.X, foot.Z) - 0.2f;
        const int bands = 6, sides = 10;
        const float band = 3.2f;
        for (int k = 0; k < bands; k++)
        {
            float r0 = 3.2f - k * 0.3f, r1 = r0 - 0.3f, y0 = k * band, y1 = y0 + band;
            b.Tint = k % 2 == 0 ? new Color(0.95f, 0.95f, 0.93f) : new Color(0.8f, 0.12f, 0.1f);
            for (int s = 0; s < sides; s++)
            {
                float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
                var d0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0)); var d1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
                b.QuadFacing(foot + d0 * r0 + new Vector3(0, y0, 0), foot + d0 * r1 + new Vector3(0, y1, 0),
                    foot + d1 * r1 + new Vector3(0, y1, 0), foot + d1 * r0 + new Vector3(0, y0, 0), d0 + d1);
            }
        }
        float top = bands * band;
        b.Tint = new Color(0.2f, 0.2f, 0.22f);
        b.Box(foot + new Vector3(0f, top + 0.2f, 0f), new Vector3(5.4f, 0.4f, 5.4f));
        b.Box(foot + new Vector3(0f, top + 4.4f, 0f), new Vector3(3f, 0.8f, 3f));
        TrackBuilder.Surface(rt, "Lighthouse", parent, b, new Material("Scenery", "Lighthouse"), collider: false);
        var lamp = new MeshBuilder(1);
        lamp.Box(foot + new Vector3(0f, top + 2.2f, 0f), new Vector3(2.4f, 3.6f, 2.4f));
        TrackBuilder.Surface(rt, "Lighthouse Lamp", parent, lamp, new Material("Unlit", "Lighthouse Lamp") { color = new Color(1f, 0.92f, 0.6f) }, collider: false);
    }

    /// <summary>Small sailing boats at anchor off the shore, bows to the wind: a hull, a mast and a white sail.</summary>
    private static void Boats(Runtime rt, SceneryItem item, TrackTerrain terrain, Transform parent)
    {
        if (!terrain.HasSea) return;
        var rng = new Random(item.Seed);
        var b = new MeshBuilder(1);
        float y = TrackTerrain.SeaLevel;
        for (int k = 0; k < item.Count; k++)
        {
            float x = terrain.ShoreX - 40f - (float)rng.NextDouble() * item.Reach;
            float z = terrain.Min.Y + (float)rng.NextDouble() * (terrain.Max.Y - terrain.Min.Y);
            float s = item.Scale * (0.8f + (float)rng.NextDouble() * 0.6f);
            var rot = Rotation.Euler(0f, 20f + (float)rng.NextDouble() * 30f, 0f);
            var at = new Vector3(x, y, z);
            Vector3 P(float px, float py, float pz) => at + Vector3.Transform(new Vector3(px, py, pz) * s, rot);
            b.Tint = rng.NextDouble() < 0.5 ? new Color(0.92f, 0.92f, 0.9f) : new Color(0.15f, 0.25f, 0.5f);
            b.Box(P(0f, 0.35f, 0f), new Vector3(1.8f, 0.9f, 6f) * s, rot);
            b.Tint = new Color(0.55f, 0.4f, 0.25f);
            b.Box(P(0f, 0.85f, -0.4f), new Vector3(1.4f, 0.12f, 3.5f) * s, rot);
            b.Tint = new Color(0.3f, 0.3f, 0.32f);
            b.Box(P(0f, 4.5f, 0.6f), new Vector3(0.14f, 7.5f, 0.14f) * s, rot);
            // The mainsail, both faces, from the mast back along the boom.
            b.Tint = new Color(0.97f, 0.95f, 0.9f);
            var foot = P(0f, 1.3f, 0.5f); var head = P(0f, 8f, 0.5f); var clew = P(0f, 1.4f, -2.4f);
            b.Triangle(foot, head, clew);
            b.Triangle(foot, clew, head);
        }
        var mat = new Material("Scenery", "Boats");
        mat.SetFloat("_Glossiness", 0.4f);
        TrackBuilder.Surface(rt, "Boats", parent, b, mat, collider: false);
    }

    /// <summary>A ring of low hills around the map's edge, tinted toward the fog so they read as far away.</summary>
    private static void Hills(Runtime rt, SceneryItem item, TrackTerrain terrain, Transform parent)
    {
        var rng = new Random(item.Seed);
        var b = new MeshBuilder(1);
        var centre = (terrain.Min + terrain.Max) * 0.5f;
        float radius = ((terrain.Max - terrain.Min).Length() * 0.5f) + item.Clearance;
        const int n = 72;
        var heights = new float[n];
        for (int i = 0; i < n; i++)
            heights[i] = item.Scale * (40f + 90f * (float)(0.5 + 0.5 * Math.Sin(i * 0.37 + item.Seed) * Math.Sin(i * 0.13 + 1.7)) + 25f * (float)rng.NextDouble());
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            float a0 = i * MathF.Tau / n, a1 = j * MathF.Tau / n;
            var d0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0)); var d1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
            var c = new Vector3(centre.X, 0f, centre.Y);
            if (terrain.HasSea && (c + d0 * radius).X < terrain.ShoreX + 40f && (c + d1 * radius).X < terrain.ShoreX + 40f) continue;
            var f0 = c + d0 * radius - new Vector3(0f, 5f, 0f); var f1 = c + d1 * radius - new Vector3(0f, 5f, 0f);
            var t0 = c + d0 * (radius + item.Reach) + new Vector3(0f, heights[i], 0f);
            var t1 = c + d1 * (radius + item.Reach) + new Vector3(0f, heights[j], 0f);
            var back0 = c + d0 * (radius + item.Reach * 2.5f) - new Vector3(0f, 5f, 0f);
            var back1 = c + d1 * (radius + item.Reach * 2.5f) - new Vector3(0f, 5f, 0f);
            b.Tint = Color.Lerp(new Color(0.3f, 0.42f, 0.28f), new Color(0.42f, 0.5f, 0.4f), (float)rng.NextDouble());
            b.QuadFacing(f0, t0, t1, f1, -d0);
            b.Tint = b.Tint * 0.85f;
            b.QuadFacing(t0, back0, back1, t1, Vector3.UnitY);
        }
        var mat = new Material("Scenery", "Far Hills");
        mat.SetFloat("_Glossiness", 0.02f);
        TrackBuilder.Surface(rt, "Far Hills", parent, b, mat, collider: false);
    }
}
