using System.Numerics;
using Marivex.Content.Tracks;
using Marivex.Content.Race;
using Marivex.Content.Tests.Race;
using Marivex.Engine;

namespace Marivex.Content.Tests.Scenes;

/// <summary>
/// What only a picture shows (a forest, the road's paint, the barriers' drawn faces, the cars' bodies and rims) gets its geometry only
/// once something draws: a headless race leaves it out, and a renderer coming later gets the very meshes a
/// drawn load builds.
/// </summary>
public class SceneryGeometryTests
{
    private sealed class CountingRenderer : IFrameRenderer
    {
        public int Frames;
        public void Render(Runtime runtime) => Frames++;
    }

    [Fact]
    public void Headless_scenery_waits_for_a_renderer_and_then_matches_a_drawn_load()
    {
        var headless = Load(renderer: null);
        // The race runs the same without them (its first frame makes the cars).
        for (int i = 0; i < 30; i++) headless.Frame(RaceRun.Dt);
        foreach (var mesh in Looks(headless)) Assert.Empty(mesh.vertices);

        headless.Renderer = new CountingRenderer();
        var late = Looks(headless);
        var drawnRt = Load(new CountingRenderer());
        drawnRt.Frame(RaceRun.Dt);
        var drawn = Looks(drawnRt);
        Assert.Equal(drawn.Length, late.Length);
        for (int k = 0; k < drawn.Length; k++)
        {
            Assert.NotEmpty(drawn[k].vertices);
            Assert.Equal(drawn[k].vertices, late[k].vertices);
            Assert.Equal(drawn[k].normals, late[k].normals);
            Assert.Equal(drawn[k].colors, late[k].colors);
            Assert.Equal(drawn[k].subMeshCount, late[k].subMeshCount);
            for (int sub = 0; sub < drawn[k].subMeshCount; sub++) Assert.Equal(drawn[k].GetTriangles(sub), late[k].GetTriangles(sub));
            Assert.Equal(drawn[k].sectionSize, late[k].sectionSize);
        }
        // A car's four tyres and rims share one mesh each, drawn or late.
        foreach (var rt in new[] { headless, drawnRt })
        {
            var player = rt.FindWithTag("Player")!;
            var rims = Filters(player).Where(f => f.name == "Rim 1").Select(f => f.sharedMesh).ToArray();
            Assert.Equal(4, rims.Length);
            Assert.All(rims, m => Assert.Same(rims[0], m));
        }

        // Work handed over once a renderer is there runs at once.
        bool ran = false;
        var owner = headless.FindWithTag("Player")!.transform;
        headless.WhenDrawn(owner, () => ran = true);
        Assert.True(ran);
    }

    [Fact]
    public void A_headless_runtime_restarting_its_race_keeps_only_the_live_scenes_waiting_work()
    {
        var rt = Load(renderer: null);
        rt.Frame(RaceRun.Dt); // the cars come on the first frame
        int once = rt.PendingDrawnWork;
        Assert.True(once > 0);
        for (int restart = 0; restart < 3; restart++)
        {
            rt.Scenes.LoadImmediately(rt.Scenes.activeScene.name);
            rt.Frame(RaceRun.Dt);
            Assert.Equal(once, rt.PendingDrawnWork);
        }
        // What is kept is the live scene's: a renderer coming now fills its meshes.
        rt.Renderer = new CountingRenderer();
        foreach (var mesh in Looks(rt)) Assert.NotEmpty(mesh.vertices);
    }

    /// <summary>
    /// The renderer groups a long mesh in squares, laid out in the order the mesh first reaches them,
    /// and draws a run of neighbouring ones in one call. Seen from any square, the squares around it
    /// should then come in a few runs (the forest laid out along the track), not one each (the random
    /// order its trees were placed in).
    /// </summary>
    [Fact]
    public void A_forest_is_laid_out_so_the_squares_around_any_one_come_in_few_runs()
    {
        var rt = Load(new CountingRenderer());
        rt.Frame(RaceRun.Dt);
        var mesh = rt.Find("Pines")!.GetComponent<MeshFilter>()!.sharedMesh!;
        var v = mesh.vertices;
        var tris = mesh.GetTriangles(0);
        var order = new Dictionary<(int X, int Z), int>();
        for (int t = 0; t < tris.Length; t += 3)
        {
            var c = (v[tris[t]] + v[tris[t + 1]] + v[tris[t + 2]]) / 3f;
            var sq = ((int)MathF.Floor(c.X / TrackBuilder.SectionSize), (int)MathF.Floor(c.Z / TrackBuilder.SectionSize));
            order.TryAdd(sq, order.Count);
        }
        const int Around = 3; // squares each way: 150 m
        double near = 0, runs = 0;
        foreach (var (x, z) in order.Keys)
        {
            var at = order.Where(o => Math.Abs(o.Key.X - x) <= Around && Math.Abs(o.Key.Z - z) <= Around)
                .Select(o => o.Value).Order().ToArray();
            near += at.Length;
            runs += 1 + at.Zip(at.Skip(1)).Count(p => p.Second != p.First + 1);
        }
        Assert.True(order.Count > 20, $"{order.Count} squares");
        // Laid out along the track: 17 squares around each in 5 runs; in the order placed, in 14.
        Assert.True(runs * 2 <= near, $"{order.Count} squares, {near / order.Count:0.0} around each in {runs / order.Count:0.0} runs");
    }

    [Fact]
    public void Barriers_draw_their_straight_stripes_whole_and_cover_just_what_their_collider_covers()
    {
        var rt = GameRuntime.Create(new GameRuntimeOptions());
        rt.Renderer = new CountingRenderer();
        var def = TrackCatalog.Levels[0];
        TrackBuilder.Build(rt, def);
        var barriers = rt.Find("Barriers")!;
        var drawn = barriers.GetComponent<MeshFilter>()!.sharedMesh!;
        var solid = barriers.GetComponent<MeshCollider>()!.sharedMesh!;
        int drawnCount = drawn.GetTriangles(0).Length / 3, solidCount = solid.GetTriangles(0).Length / 3;
        // Cars and rays meet every 2 m segment: four faces a side, two triangles each.
        Assert.Equal(def.Line().Count * 16, solidCount);
        Assert.True(drawnCount < solidCount * 0.9f, $"{drawnCount} drawn of {solidCount}");
        // The same faces, only in fewer pieces: no gap, no overlap, nothing beyond the collider's box.
        Assert.Equal(Area(solid), Area(drawn), Area(solid) * 1e-5);
        solid.RecalculateBounds(); drawn.RecalculateBounds();
        Assert.True(Vector3.Distance(solid.boundsMin, drawn.boundsMin) < 1e-3f && Vector3.Distance(solid.boundsMax, drawn.boundsMax) < 1e-3f);
    }

    private static double Area(Mesh mesh)
    {
        var v = mesh.vertices;
        var t = mesh.GetTriangles(0);
        double sum = 0;
        for (int i = 0; i < t.Length; i += 3) sum += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() * 0.5;
        return sum;
    }

    private static Runtime Load(IFrameRenderer? renderer)
    {
        var rt = GameRuntime.Create(new GameRuntimeOptions { Autopilot = true });
        if (renderer is not null) rt.Renderer = renderer;
        rt.Input.Source = new ManualInputSource();
        var level = RaceRun.TestCircuit();
        RaceScene.Register(rt, level);
        rt.Scenes.LoadImmediately(level.SceneName);
        return rt;
    }

    private static List<MeshFilter> Filters(GameObject go)
    {
        var list = new List<MeshFilter>();
        go.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>The forest, the road's paint and the player's car body and first rim.</summary>
    private static Mesh[] Looks(Runtime rt)
    {
        var player = rt.FindWithTag("Player")!;
        Mesh Of(GameObject go) => go.GetComponent<MeshFilter>()!.sharedMesh!;
        return new[]
        {
            Of(rt.Find("Pines")!), Of(rt.Find("Road Lines")!), Of(rt.Find("Barriers")!),
            Of(Filters(player).First(f => f.name == "Body").gameObject),
            Of(Filters(player).First(f => f.name == "Rim 1").gameObject),
        };
    }
}
