/*
 * Builds box, grid, quad and sphere meshes in code. Each method fills positions, normals and uvs
 * in one shared vertex order, adds triangle indices into that order and returns a new Mesh, so no
 * state passes between calls. They all keep one winding rule: for a triangle (p, q, r), cross(q −
 * p, r − p) points the way its normals do. Cube and Sphere keep it through their local functions
 * Face and Tri, Plane and Quad through their index order.
 */
using System.Numerics;

namespace Marivex.Engine;

/// <summary>Simple meshes with normals and uvs, wound clockwise seen from the front like every mesh.</summary>
public static class Primitives
{
    /// <summary>An axis-aligned box centred on the origin.</summary>
    public static Mesh Cube(Vector3 size)
    {
        var h = size * 0.5f;
        // Four vertices for each of six faces instead of eight shared corners, since a corner
        // needs a different normal and uv on each face it touches.
        var verts = new List<Vector3>(24);
        var normals = new List<Vector3>(24);
        var uvs = new List<Vector2>(24);
        var tris = new List<int>(36);
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(-Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        var m = new Mesh { name = "Cube" };
        m.vertices = verts.ToArray();
        m.normals = normals.ToArray();
        m.uv = uvs.ToArray();
        m.triangles = tris.ToArray();
        m.RecalculateBounds();
        return m;

        // u × v = n, so (a, b, c) winds the way our faces do.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // The index order below relies on u × v pointing along n; a pair given the other way
            // round is flipped here, which also mirrors its uvs.
            if (Vector3.Dot(Vector3.Cross(u, v), n) < 0) u = -u;
            int i = verts.Count;
            // The products are per component, so each axis picks its own half size: for size (2,
            // 4, 6) the +X face has centre (1, 0, 0), hu (0, 2, 0) and hv (0, 0, 3).
            var c = n * h;
            var hu = u * h;
            var hv = v * h;
            verts.Add(c - hu - hv); verts.Add(c + hu - hv); verts.Add(c - hu + hv); verts.Add(c + hu + hv);
            for (int k = 0; k < 4; k++) normals.Add(n);
            uvs.Add(new Vector2(0, 0)); uvs.Add(new Vector2(1, 0)); uvs.Add(new Vector2(0, 1)); uvs.Add(new Vector2(1, 1));
            tris.Add(i); tris.Add(i + 1); tris.Add(i + 2);
            tris.Add(i + 1); tris.Add(i + 3); tris.Add(i + 2);
        }
    }

    public static Mesh Cube(float size = 1f) => Cube(new Vector3(size));

    /// <summary>A flat grid on the XZ plane facing up, <paramref name="cells"/> squares a side; uvs 0..<paramref name="uvRepeat"/>.</summary>
    public static Mesh Plane(float size = 10f, int cells = 1, float uvRepeat = 1f)
    {
        // At least one cell, because the count divides below.
        cells = Math.Max(1, cells);
        int n = cells + 1;
        var verts = new Vector3[n * n];
        var normals = new Vector3[n * n];
        var uvs = new Vector2[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float fx = x / (float)cells, fz = z / (float)cells;
                verts[z * n + x] = new Vector3((fx - 0.5f) * size, 0f, (fz - 0.5f) * size);
                normals[z * n + x] = Vector3.UnitY;
                uvs[z * n + x] = new Vector2(fx * uvRepeat, fz * uvRepeat);
            }
        var tris = new int[cells * cells * 6];
        int t = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Rows are n vertices long, one more than the cells: with 2 cells, the cell at x =
                // 1, z = 0 has corners 1, 2, 4 and 5.
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                // Seen from above: cross(c − a, b − a) points up.
                tris[t++] = a; tris[t++] = c; tris[t++] = b;
                tris[t++] = b; tris[t++] = c; tris[t++] = d;
            }
        var m = new Mesh { name = "Plane" };
        m.vertices = verts;
        m.normals = normals;
        m.uv = uvs;
        m.triangles = tris;
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A unit quad on the XY plane facing −Z (toward a camera looking along +Z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        float w = width * 0.5f, h = height * 0.5f;
        var m = new Mesh { name = "Quad" };
        m.vertices = new[] { new Vector3(-w, -h, 0), new Vector3(w, -h, 0), new Vector3(-w, h, 0), new Vector3(w, h, 0) };
        m.normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        m.uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) };
        // From corner 0, edge 0→2 is +Y and 0→1 is +X; their cross is −Z, matching the normals.
        m.triangles = new[] { 0, 2, 1, 1, 2, 3 };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            // Runs from the bottom pole (y = −1, v = 0) to the top. Both counts are divisors and
            // are not clamped, so pass at least 1.
            float phi = MathF.PI * r / rings;
            // The last column repeats the first one's positions with u = 1, so the texture does
            // not run backwards across the seam.
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                verts.Add(n * radius);
                normals.Add(n);
                uvs.Add(new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        var tris = new List<int>();
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                Tri(a, b, c);
                Tri(b, d, c);
            }
        var m = new Mesh { name = "Sphere" };
        m.vertices = verts.ToArray();
        m.normals = normals.ToArray();
        m.uv = uvs.ToArray();
        m.triangles = tris.ToArray();
        m.RecalculateBounds();
        return m;

        // Keep the outward winding whatever the parameterisation does.
        void Tri(int a, int b, int c)
        {
            // The sphere is centred on the origin, so the corner sum points outward and its sign
            // against f tells the winding. At th = 0 on the equator, a→b is about +Z and a→c about
            // +Y, giving −X, inward, so b and c are swapped.
            var f = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            var mid = verts[a] + verts[b] + verts[c];
            if (Vector3.Dot(f, mid) >= 0) { tris.Add(a); tris.Add(b); tris.Add(c); }
            else { tris.Add(a); tris.Add(c); tris.Add(b); }
        }
    }
}
