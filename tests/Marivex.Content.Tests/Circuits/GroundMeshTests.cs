using System.Numerics;
using Marivex.Content.Tracks;
using Marivex.Engine;
using Xunit.Abstractions;

namespace Marivex.Content.Tests.Circuits;

/// <summary>
/// The land's mesh: full detail along the track, coarser steps far from it, and no crack where a
/// fine block meets a coarse one.
/// </summary>
public class GroundMeshTests(ITestOutputHelper output)
{
    [Theory]
    [MemberData(nameof(TrackLayoutTests.Levels), MemberType = typeof(TrackLayoutTests))]
    public void The_land_is_whole_and_keeps_its_detail_near_the_track(int level)
    {
        var def = TrackCatalog.Levels[level];
        var line = def.Line();
        var terrain = TrackBuilder.Terrain(def, line);
        var mesh = terrain.BuildMesh(10f, Color.white, Color.white, Color.white);
        var v = mesh.vertices;
        var t = mesh.triangles;

        // Near the track every 10 m grid point is a vertex at the terrain's own height.
        var byPoint = new Dictionary<(int, int), float>();
        foreach (var p in v) byPoint[(Key(p.X - terrain.Min.X), Key(p.Z - terrain.Min.Y))] = p.Y;
        int checkedNear = 0;
        for (float z = terrain.Min.Y; z < terrain.Max.Y; z += 10f)
            for (float x = terrain.Min.X; x < terrain.Max.X; x += 10f)
            {
                float h = terrain.Height(x, z, out float d);
                if (d > TrackTerrain.HalfDetailDistance - 20f) continue;
                Assert.True(byPoint.TryGetValue((Key(x - terrain.Min.X), Key(z - terrain.Min.Y)), out float y), $"no vertex at ({x}, {z}), {d:0} m from the line");
                Assert.Equal(h, y, 3);
                checkedNear++;
            }
        Assert.True(checkedNear > 100);

        // Every point along every triangle edge has one height, whichever triangle it is read from:
        // a crack would show as two.
        var grid = new Dictionary<(int, int), List<int>>();
        for (int k = 0; k < t.Length; k += 3)
        {
            var lo = Vector3.Min(v[t[k]], Vector3.Min(v[t[k + 1]], v[t[k + 2]]));
            var hi = Vector3.Max(v[t[k]], Vector3.Max(v[t[k + 1]], v[t[k + 2]]));
            for (int gz = Cell(lo.Z); gz <= Cell(hi.Z); gz++)
                for (int gx = Cell(lo.X); gx <= Cell(hi.X); gx++)
                {
                    if (!grid.TryGetValue((gx, gz), out var list)) grid[(gx, gz)] = list = new List<int>();
                    list.Add(k);
                }
        }
        float worst = 0f;
        for (int k = 0; k < t.Length; k++)
        {
            var a = v[t[k]];
            var b = v[t[k - k % 3 + (k % 3 + 1) % 3]];
            foreach (float f in new[] { 0.13f, 0.37f, 0.5f, 0.81f })
            {
                var p = Vector3.Lerp(a, b, f);
                foreach (int tri in grid[(Cell(p.X), Cell(p.Z))])
                    if (HeightIn(v[t[tri]], v[t[tri + 1]], v[t[tri + 2]], p.X, p.Z, out float y))
                        worst = MathF.Max(worst, MathF.Abs(y - p.Y));
            }
        }
        int whole = (int)MathF.Ceiling((terrain.Max.X - terrain.Min.X) / 10f) * (int)MathF.Ceiling((terrain.Max.Y - terrain.Min.Y) / 10f) * 2;
        output.WriteLine($"{def.Name}: {t.Length / 3} triangles (every cell at 10 m: {whole}), {v.Length} vertices; widest step between neighbours {worst * 1000f:0.000} mm");
        Assert.True(worst < 1e-3f, $"the land steps by {worst} m between neighbouring triangles");
    }

    private static int Key(float metres) => (int)MathF.Round(metres * 10f);
    private static int Cell(float metres) => (int)MathF.Floor(metres / 20f);

    /// <summary>The height of triangle abc above (x, z), when (x, z) lies in it seen from above (edges included).</summary>
    private static bool HeightIn(Vector3 a, Vector3 b, Vector3 c, float x, float z, out float y)
    {
        y = 0f;
        float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        if (MathF.Abs(d) < 1e-6f) return false;
        float wa = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
        float wb = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
        float wc = 1f - wa - wb;
        const float eps = -1e-4f;
        if (wa < eps || wb < eps || wc < eps) return false;
        y = wa * a.Y + wb * b.Y + wc * c.Y;
        return true;
    }
}
