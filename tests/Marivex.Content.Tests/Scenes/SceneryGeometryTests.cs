using Marivex.Content.Race;
using Marivex.Content.Tests.Race;
using Marivex.Engine;

namespace Marivex.Content.Tests.Scenes;

/// <summary>
/// Scenery nothing collides with (a forest) gets its geometry only once something draws: a headless race
/// leaves it out, and a renderer coming later gets the very mesh a drawn load builds.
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
        Assert.Empty(Pines(headless).vertices);
        // The race runs the same without it.
        for (int i = 0; i < 30; i++) headless.Frame(RaceRun.Dt);
        Assert.Empty(Pines(headless).vertices);

        headless.Renderer = new CountingRenderer();
        var late = Pines(headless);
        var drawn = Pines(Load(new CountingRenderer()));
        Assert.NotEmpty(drawn.vertices);
        Assert.Equal(drawn.vertices, late.vertices);
        Assert.Equal(drawn.normals, late.normals);
        Assert.Equal(drawn.colors, late.colors);
        Assert.Equal(drawn.triangles, late.triangles);
        Assert.Equal(drawn.sectionSize, late.sectionSize);

        // Work handed over once a renderer is there runs at once.
        bool ran = false;
        headless.WhenDrawn(() => ran = true);
        Assert.True(ran);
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

    private static Mesh Pines(Runtime rt) => rt.Find("Pines")!.GetComponent<MeshFilter>()!.sharedMesh!;
}
