/*
 * Pins down the numbers behind rendering: camera projection, texture storage and wrapping, fog,
 * particle lifetimes and material blend modes. The camera tests share one helper that fixes the
 * screen at 800 by 600, so expected pixel positions follow from that size. The particle tests
 * build their system inside a registered scene, load the scene to run that builder, and then step
 * frames by hand. Whether a renderer is attached to the runtime matters to them, because particles
 * get positions only when something draws them.
 */
using System.Numerics;

namespace Marivex.Engine.Tests.Rendering;

/// <summary>Camera math, textures and particle simulation: no window needed.</summary>
public sealed class CameraAndSceneDataTests
{
    /// <summary>
    /// The surface size is set before the camera exists, and the centre expected by the tests,
    /// (400, 300), is half of it. Changing the size here breaks those numbers.
    /// </summary>
    private static Camera MakeCamera(Runtime rt, Vector3 pos, Quaternion rot)
    {
        rt.Screen.SetSurfaceSize(800, 600);
        var go = rt.CreateObject("Cam");
        go.transform.SetPositionAndRotation(pos, rot);
        return go.AddComponent<Camera>();
    }

    public static TheoryData<Vector3, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero },
        { new Vector3(3, 2, -7), new Vector3(15, 40, 0) },
        { new Vector3(-10, 5, 20), new Vector3(-30, 200, 10) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void ScreenPointsRoundTripThroughTheWorld(Vector3 pos, Vector3 euler)
    {
        var cam = MakeCamera(new Runtime(), pos, Rotation.Euler(euler));
        // The point is off centre on both axes, 210 and 155 pixels from the middle, so field of
        // view and aspect ratio enter the result. Z is the depth in front of the camera, 12 units.
        var screen = new Vector3(610, 145, 12f);
        var world = cam.ScreenToWorldPoint(screen);
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(screen.X, back.X, 2);
        Assert.Equal(screen.Y, back.Y, 2);
        Assert.Equal(screen.Z, back.Z, 3);

        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Walking the ray by the straight-line distance to the world point must land on that
        // point, which ties the ray's direction to the same projection. Depth would not do as the
        // distance, since it is shorter than the slanted path off centre.
        var onRay = ray.GetPoint(Vector3.Distance(ray.origin, world));
        Assert.True(Vector3.Distance(onRay, world) < 1e-2f, $"{onRay} vs {world}");
    }

    [Fact]
    public void RightAndUpOfTheCameraLandRightAndUpOnScreen()
    {
        var cam = MakeCamera(new Runtime(), Vector3.Zero, Quaternion.Identity);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(400f, centre.X, 2);
        Assert.Equal(300f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 4);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > 400f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 10)).Y > 300f);
        // Camera space looks down −Z.
        Assert.Equal(-10f, Vector3.Transform(new Vector3(0, 0, 10), cam.worldToCameraMatrix).Z, 4);
        Assert.True(cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0)).direction.Z > 0.999f);
    }

    [Fact]
    public void ProjectionMapsTheClipPlanesToGlDepth()
    {
        var cam = MakeCamera(new Runtime(), Vector3.Zero, Quaternion.Identity);
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 200f;
        // Dividing by W turns clip coordinates into normalised depth. The near plane at 0.5 must
        // give -1 and the far plane at 200 must give 1, the OpenGL range rather than 0 to 1.
        float Ndc(float z)
        {
            var c = Vector4.Transform(new Vector4(0, 0, z, 1), cam.viewProjectionMatrix);
            return c.Z / c.W;
        }
        Assert.Equal(-1f, Ndc(0.5f), 4);
        Assert.Equal(1f, Ndc(200f), 3);
        // This comparison has no tolerance. It suits the unrotated camera at the origin; a tilted
        // pose could miss the identity by rounding.
        Assert.Equal(Matrix4x4.Identity, cam.worldToCameraMatrix * cam.cameraToWorldMatrix);
    }

    [Fact]
    public void TexturePixelsRoundTripAndWrap()
    {
        var t = new Texture2D(4, 2, mipmaps: false);
        t.SetPixel(3, 1, Color.red);
        t.SetPixel(9, 9, Color.blue); // outside: ignored
        Assert.Equal(Color.red, t.GetPixel(3, 1));
        Assert.Equal(Color.clear, t.GetPixel(0, 0));
        var colors = new Color[8];
        // Colours are laid out row by row, so index 5 in a texture 4 wide is x 1, y 1 (1 * 4 + 1).
        colors[5] = Color.green;
        var u = Texture2D.FromColors(4, 2, colors);
        Assert.Equal(Color.green, u.GetPixel(1, 1));
        // 3 by 3 needs 9 colours and the array holds 8, so the mismatch is rejected.
        Assert.Throws<ArgumentException>(() => Texture2D.FromColors(3, 3, colors));
        // Repeat wrap: sampling past the right edge reads from the left.
        u.SetPixel(0, 0, Color.white);
        // U 1.125 wraps to 0.125, the centre of the first of 4 columns, and V 0.25 is the centre
        // of the first of 2 rows. Sampling at a texel's centre blends in no neighbour, so the
        // white pixel comes back as 1.
        Assert.Equal(1f, u.GetPixelBilinear(1f + 0.125f, 0.25f).r, 3);
    }

    [Fact]
    public void A_deferred_texture_is_painted_once_on_first_use_of_its_pixels()
    {
        int paints = 0;
        // The painter itself calls SetPixel, which must not start another painting; the count of 1
        // at the end covers that too.
        var t = Texture2D.Deferred(2, 1, "later", tex => { paints++; tex.SetPixel(0, 0, Color.red); tex.SetPixel(1, 0, Color.green); });
        // Width and height are known without running the painter, hence the 0 paints.
        Assert.Equal((2, 1, 0), (t.width, t.height, paints));
        t.SetPixel(1, 0, Color.blue); // a change paints first, then lands on top
        Assert.Equal(Color.red, t.GetPixel(0, 0));
        Assert.Equal(Color.blue, t.GetPixel(1, 0));
        Assert.Equal(1, paints);
    }

    [Theory]
    [InlineData(FogMode.Linear, 50f, 0.5f)]
    [InlineData(FogMode.Exponential, 50f, 0.3678794f)]
    [InlineData(FogMode.ExponentialSquared, 50f, 0.3678794f)]
    public void FogVisibilityFollowsItsMode(FogMode mode, float distance, float expected)
    {
        var s = new RenderSettings { fog = true, fogMode = mode, fogStartDistance = 0f, fogEndDistance = 100f, fogDensity = 0.02f };
        // Linear fog gives (100 - 50) / 100 = 0.5. For both exponential modes density times
        // distance is 0.02 * 50 = 1, and squaring 1 changes nothing, so both expect e^-1, about
        // 0.3679.
        Assert.Equal(expected, s.FogVisibility(distance), 4);
        s.fog = false;
        Assert.Equal(1f, s.FogVisibility(distance));
    }

    [Fact]
    public void ParticlesEmitAtTheirRateStopAndDie()
    {
        // Something draws the frames: with nothing to draw them, particles keep no place (see the next test).
        var rt = new Runtime { Renderer = new DrawingStub() };
        // The scene's builder assigns this while LoadImmediately runs, so it must not be used
        // before that call.
        ParticleSystem ps = null!;
        rt.Scenes.Register("p", r =>
        {
            ps = r.CreateObject("Smoke").AddComponent<ParticleSystem>();
            ps.emissionRate = 30f;
            ps.startLifetime = 1f;
            ps.randomness = 0f;
            ps.gravityModifier = 1f;
        });
        rt.Scenes.LoadImmediately("p");
        rt.RunFrames(30);
        Assert.True(ps.isPlaying);
        // The range brackets 15 particles, half a second's worth at 30 a second, and leaves room
        // for rounding at the ends.
        Assert.InRange(ps.particleCount, 13, 16);

        // Switching emission off stops new particles but not the system: the old ones run out
        // their one-second life and isPlaying stays true.
        ps.emissionEnabled = false;
        rt.RunFrames(70);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying);

        ps.Stop();
        // Emit works on a stopped system and does not start it again. The 30 frames that follow
        // are shorter than the particles' life, so index 0 is still a live one to inspect.
        ps.Emit(5);
        Assert.Equal(5, ps.particleCount);
        rt.RunFrames(30);
        Assert.False(ps.isPlaying);
        // Gravity pulls them down while stopped systems still simulate what is out.
        Assert.True(ps.Particles[0].Velocity.Y < -2f);
    }

    /// <summary>
    /// Draws nothing; being set as the runtime's renderer is what makes particles keep positions.
    /// </summary>
    private sealed class DrawingStub : IFrameRenderer
    {
        public void Render(Runtime runtime) { }
    }

    [Fact]
    public void ParticlesWithNothingToDrawThemLiveAndDieAsDrawnOnes()
    {
        // The same systems, one run drawn and one headless: the same counts frame by frame (the same random
        // lives), and the headless ones take their places afresh once something draws.
        var counts = new List<int>[2];
        ParticleSystem last = null!;
        for (int run = 0; run < 2; run++)
        {
            var rt = new Runtime();
            if (run == 0) rt.Renderer = new DrawingStub();
            ParticleSystem ps = null!;
            rt.Scenes.Register("p", r =>
            {
                ps = r.CreateObject("Smoke").AddComponent<ParticleSystem>();
                ps.emissionRate = 40f;
                ps.startLifetime = 0.6f;
                ps.randomness = 0.8f;
                ps.shapeRadius = 0.2f;
            });
            // Loading runs the builder, so the system exists before its seed is overwritten. The
            // seed is set by reflection on the private field "_rng" with a uint; renaming the
            // field or changing its type breaks this test at run time, not at compile time.
            rt.Scenes.LoadImmediately("p");
            // Each system draws its own seed: the two start from the same one.
            typeof(ParticleSystem).GetField("_rng", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(ps, 12345u);
            counts[run] = new List<int>();
            // Stepping one frame at a time records 90 counts per run, so a particle born or dying
            // a frame early shows up even if the totals meet again later.
            for (int f = 0; f < 90; f++) { rt.RunFrames(1); counts[run].Add(ps.particleCount); }
            if (run == 1)
            {
                rt.Renderer = new DrawingStub();
                // The particles alive now were emitted while the system stood at the origin.
                // Finding them beyond x 45 shows they were placed around its present position.
                ps.transform.position = new Vector3(50f, 0f, 0f);
                rt.RunFrames(3);
                for (int i = 0; i < ps.particleCount; i++) Assert.True(ps.Particles[i].Position.X > 45f);
            }
            last = ps;
        }
        Assert.Equal(counts[0], counts[1]);
        // Without live particles the position loop above would have checked nothing.
        Assert.True(last.particleCount > 0);
    }

    [Fact]
    public void ParticleSystemSwitchedOffBeforeItsFirstFrameStaysQuiet()
    {
        var rt = new Runtime();
        ParticleSystem ps = null!;
        // Stop is called in the builder, before any frame has run, so the system's start must not
        // set it playing again.
        rt.Scenes.Register("p", r => { ps = r.CreateObject("Flame").AddComponent<ParticleSystem>(); ps.Stop(); });
        rt.Scenes.LoadImmediately("p");
        rt.RunFrames(20);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void MaterialBlendFollowsTheShaderUnlessSet()
    {
        Assert.Equal(BlendMode.Opaque, new Material("Standard").blendMode);
        Assert.Equal(BlendMode.Alpha, new Material("Unlit/Transparent").blendMode);
        Assert.Equal(BlendMode.Additive, new Material("Unlit/Additive").blendMode);
        var m = new Material("Standard") { blendMode = BlendMode.Alpha, mainTextureScale = new Vector2(2, 3) };
        // "Standard" alone gives Opaque, so Alpha on the copy proves that the explicit setting was
        // carried over and not worked out again from the shader.
        var copy = new Material(m);
        Assert.Equal(BlendMode.Alpha, copy.blendMode);
        Assert.Equal(new Vector2(2, 3), copy.mainTextureScale);
    }
}
