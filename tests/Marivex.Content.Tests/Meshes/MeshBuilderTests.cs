using System.Numerics;
using Marivex.Content.Meshes;
using Marivex.Engine;

namespace Marivex.Content.Tests.Meshes;

/// <summary>The builder's vertices live in pooled arrays that go back at each build: building again, or going on after a build, loses nothing.</summary>
public class MeshBuilderTests
{
    [Fact]
    public void A_builder_built_part_way_and_again_makes_what_one_build_at_the_end_makes()
    {
        static void First(MeshBuilder b) { for (int i = 0; i < 300; i++) b.Box(new Vector3(i, 0f, 0f), Vector3.One); }
        static void Second(MeshBuilder b) { b.Tint = new Color(0.2f, 0.4f, 0.6f); for (int i = 0; i < 50; i++) b.Box(new Vector3(0f, i, 0f), new Vector3(0.5f, 1f, 2f)); }

        var once = new MeshBuilder(1);
        First(once); Second(once);
        var whole = once.Build("Whole");

        var twice = new MeshBuilder(1);
        First(twice);
        var part = twice.Build("Part");
        // Other builders take the pooled arrays in between.
        for (int k = 0; k < 3; k++) { var other = new MeshBuilder(1); First(other); other.Build("Other"); }
        Second(twice);
        var again = twice.Build("Again");
        var same = twice.Build("Same");

        Assert.Equal(300 * 36, part.vertices.Length); // six faces of two flat triangles each
        foreach (var m in new[] { again, same })
        {
            Assert.Equal(whole.vertices, m.vertices);
            Assert.Equal(whole.normals, m.normals);
            Assert.Equal(whole.uv, m.uv);
            Assert.Equal(whole.colors, m.colors);
            Assert.Equal(whole.triangles, m.triangles);
        }
        Assert.Equal(whole.vertices.Take(part.vertices.Length), part.vertices);
    }
}
