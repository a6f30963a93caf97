/*
 * Renders small scenes in a GL window and checks the colours of the resulting pictures. A test
 * hands its body to `_gl.Run`, builds a `RenderRig` whose callback fills the `Runtime` with
 * objects, calls `Frames` to draw, then reads pixels, picture differences or renderer statistics.
 * A change made to the rig between two `Frames` calls shows only in the pictures drawn after it,
 * so the order of set-up, `Frames` and assertion matters. Tests fed by `Paths` run once for
 * forward and once for deferred rendering. The small nested effect and overlay classes plug into
 * the renderer and give it output that is easy to recognise.
 */
using System.Numerics;

namespace Marivex.Engine.Tests.Rendering;

/// <summary>
/// xUnit runs the tests of one collection one after another and passes the collection's fixture to
/// the constructor, so these tests take turns with the GL window.
/// </summary>
[Collection("GL")]
public sealed class RendererPixelTests
{
    private readonly GlWindowFixture _gl;
    public RendererPixelTests(GlWindowFixture gl) => _gl = gl;

    /// <summary>
    /// A rendering path added here is picked up by every theory that names this property in
    /// `MemberData`.
    /// </summary>
    public static TheoryData<RenderingPath> Paths => new() { RenderingPath.Forward, RenderingPath.DeferredShading };

    [Theory]
    [MemberData(nameof(Paths))]
    public void CubeToTheCamerasRightDrawsRightOfCentre(RenderingPath path) => _gl.Run(() =>
    {
        using var rig = new RenderRig(rt =>
        {
            RenderRig.Sun(rt, new Vector3(40, 20, 0));
            RenderRig.Solid(rt, "Red", Primitives.Cube(1f), new Vector3(1.5f, 0f, 5f), new Material { color = Color.red });
        }, path).Frames();

        int w = rig.Width, h = rig.Height;
        // The cube spans x from 1 to 2, so its whole image lies right of the centre. A band 20
        // rows high around the middle must contain red, and the entire left half must contain
        // none, which catches a mirrored picture as well as a missing cube.
        Assert.True(rig.Fraction(w / 2 + 10, h / 2 - 10, w - 1, h / 2 + 10, RenderRig.IsRed) > 0.1f, "no red right of centre");
        Assert.Equal(0f, rig.Fraction(0, 0, w / 2, h, RenderRig.IsRed));
    });

    [Theory]
    [InlineData(0f, true)]
    [InlineData(180f, false)]
    public void OnlyTheFrontOfAFaceIsDrawn(float yaw, bool visible) => _gl.Run(() =>
    {
        // The quad faces −Z, toward the camera at the origin; turned around it shows its back.
        using var rig = new RenderRig(rt =>
        {
            // An unlit material keeps lighting out of the result: at a yaw of 180 the quad still
            // covers the centre, so only the removal of its back face can make the red disappear.
            var q = RenderRig.Solid(rt, "Quad", Primitives.Quad(2f, 2f), new Vector3(0, 0, 4), new Material("Unlit") { color = Color.red });
            q.transform.rotation = Rotation.Euler(0, yaw, 0);
        }, dark: true).Frames();
        Assert.Equal(visible, RenderRig.IsRed(rig.Center));
    });

    /// <summary>A sun, a red lamp over green ground, a yellow box and a glowing sphere in front of the camera.</summary>
    private static void SunLampBoxAndGlow(Runtime rt)
    {
        RenderRig.Sun(rt, new Vector3(50, 30, 0));
        var light = rt.CreateObject("Lamp").AddComponent<Light>();
        // The lamp hangs 1.6 above the ground at y = -1 and about 1.8 from the box's centre, so
        // both lie within its range of 4 and show its light.
        light.transform.position = new Vector3(0, 0.6f, 4);
        light.color = new Color(1, 0.2f, 0.1f);
        light.intensity = 2f;
        light.range = 4f;
        RenderRig.Solid(rt, "Ground", Primitives.Plane(200f, 8), new Vector3(0, -1, 0), new Material { color = new Color(0.3f, 0.55f, 0.25f) });
        // A cube of side 1 centred at y = -0.5 has its underside at -1, exactly on the ground.
        RenderRig.Solid(rt, "Box", Primitives.Cube(1f), new Vector3(-1, -0.5f, 5), new Material { color = new Color(0.9f, 0.9f, 0.2f) });
        // With a black base colour, the sphere gets its cyan from emission rather than from the
        // sun or the lamp.
        var glow = new Material { color = Color.black };
        glow.SetColor(Material.EmissionColorProperty, new Color(0f, 2f, 2f));
        RenderRig.Solid(rt, "Glow", Primitives.Sphere(0.4f), new Vector3(1.2f, -0.5f, 5), glow);
    }

    [Fact]
    public void ForwardAndDeferredLookAlikeWithSkyAboveAndGroundBelow() => _gl.Run(() =>
    {
        var Scene = SunLampBoxAndGlow;
        // Fog belongs to a runtime's own settings, so it has to be switched on for each rig
        // separately, and before that rig's `Frames` call.
        var fog = new Action<RenderRig>(r => { var s = RenderSettings.Of(r.Runtime); s.fog = true; s.fogDensity = 0.02f; });

        using var forward = new RenderRig(Scene, RenderingPath.Forward);
        fog(forward);
        forward.Frames();
        using var deferred = new RenderRig(Scene, RenderingPath.DeferredShading);
        fog(deferred);
        deferred.Frames();

        foreach (var r in new[] { forward, deferred })
        {
            // Rows count from the top, so row 5 samples the sky and `Height - 5` the ground.
            // Without these checks two pictures that were wrong in the same way, such as two blank
            // ones, would pass the comparison below.
            var sky = r.Pixel(r.Width / 2, 5);
            var ground = r.Pixel(r.Width / 2, r.Height - 5);
            Assert.True(sky.b > sky.r && sky.b > 0.5f, $"sky {sky}");
            Assert.True(ground.g > ground.b && ground.g > ground.r, $"ground {ground}");
        }
        Assert.True(forward.MeanDifference(deferred) < 0.02f, $"forward and deferred differ by {forward.MeanDifference(deferred)}");
    });

    /// <summary>Keeps the deferred lighting pass: it says it may hand the lighting reflections.</summary>
    private sealed class KeepsLightingPass : ICameraEffect, ICameraEffectInputs
    {
        public CameraEffectStage Stage => CameraEffectStage.AfterEverything;
        public bool IsActiveFor(Camera camera) => true;
        /// <summary>
        /// This answer is what makes the renderer keep its separate lighting pass; the effect
        /// itself never uses the input.
        /// </summary>
        public CameraImageInputs InputsFor(Camera camera) => CameraImageInputs.BeforeLighting;
        /// <summary>
        /// Copies the picture unchanged, so any difference between the two rigs comes from how they
        /// were lit and not from this effect.
        /// </summary>
        public void RenderImage(CameraImage image, RenderTargetIdentifier source, RenderTargetIdentifier destination) => image.Blit(source, destination);
    }

    /// <summary>
    /// On a software rasteriser the deferred geometry pass lights its own pixels unless an effect
    /// needs the lighting pass: both ways give the same picture (sky, sun, a local light, emission,
    /// fog; and on a plain background).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeferredGeometryPassLightsAsTheLightingPassDoes(bool dark) => _gl.Run(() =>
    {
        void Scene(Runtime rt)
        {
            SunLampBoxAndGlow(rt);
            // Adds a surface that takes no light, so the comparison also covers unlit pixels lying
            // among lit ones.
            RenderRig.Solid(rt, "Sign", Primitives.Cube(0.5f), new Vector3(0.2f, 0.4f, 6), new Material("Unlit") { color = Color.red });
            var s = RenderSettings.Of(rt);
            s.fog = true;
            s.fogDensity = 0.02f;
        }
        using var lit = new RenderRig(Scene, RenderingPath.DeferredShading, dark).Frames();
        // `Frames` is not chained here as it is above: the effect must be registered before the
        // first frame is drawn.
        using var lighting = new RenderRig(Scene, RenderingPath.DeferredShading, dark);
        PostProcessHooks.Of(lighting.Runtime).Add(new KeepsLightingPass());
        lighting.Frames();
        // The two limits catch different errors: the mean reveals a slight shift over the whole
        // picture, while the maximum reveals a few badly wrong pixels that would hardly move the
        // mean.
        Assert.True(lit.MeanDifference(lighting) < 0.003f, $"mean difference {lit.MeanDifference(lighting)}");
        Assert.True(lit.MaxDifference(lighting) <= 8, $"largest difference {lit.MaxDifference(lighting)}");
    });

    [Theory]
    [MemberData(nameof(Paths))]
    public void PointLightLightsTheSurfaceUnderIt(RenderingPath path) => _gl.Run(() =>
    {
        // Builds a fresh rig per call, so the unlit and lit pictures share no state, and reads the
        // centre pixel before the rig is disposed.
        Color Lit(bool withLight)
        {
            using var rig = new RenderRig(rt =>
            {
                RenderRig.Solid(rt, "Floor", Primitives.Quad(6f, 6f), new Vector3(0, 0, 5), new Material { color = Color.white });
                if (!withLight) return;
                var l = rt.CreateObject("Brake light").AddComponent<Light>();
                // The floor is at z = 5, so the light sits 0.5 in front of it on the camera's
                // side, well within its range of 2.
                l.transform.position = new Vector3(0, 0, 4.5f);
                l.color = Color.red;
                l.intensity = 2f;
                l.range = 2f;
            }, path, dark: true).Frames();
            return rig.Center;
        }
        var off = Lit(false);
        var on = Lit(true);
        // The unlit floor must be almost black, which shows that the red measured next comes from
        // the lamp. Low green on a white floor then shows that the light's own colour was applied.
        Assert.True(off.r < 0.05f, $"unlit {off}");
        Assert.True(on.r > 0.5f && on.g < 0.1f, $"lit {on}");
    });

    /// <summary>
    /// A program keeps the last material's values between draws: a material edited after it was
    /// drawn shows its new colour, and two materials of one shader drawn in turn keep their own.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void MaterialsKeepTheirOwnValuesAcrossDrawsAndEdits(RenderingPath path) => _gl.Run(() =>
    {
        // Assigned inside the scene callback and kept out here so that the test can edit a
        // material after it has been drawn.
        Material left = null!, right = null!;
        using var rig = new RenderRig(rt =>
        {
            left = new Material { color = Color.black };
            left.SetColor(Material.EmissionColorProperty, new Color(0f, 2f, 0f));
            right = new Material { color = Color.black };
            right.SetColor(Material.EmissionColorProperty, new Color(0f, 0f, 2f));
            RenderRig.Solid(rt, "Left", Primitives.Cube(1f), new Vector3(-0.8f, 0, 4), left);
            RenderRig.Solid(rt, "Right", Primitives.Cube(1f), new Vector3(0.8f, 0, 4), right);
            // Gives `left` a second draw in the same frame. This cube starts 0.7 above the view
            // axis, so it stays clear of the middle row that the assertions sample.
            RenderRig.Solid(rt, "Left Back", Primitives.Cube(1f), new Vector3(-0.8f, 1.2f, 4.5f), left);
        }, path, dark: true).Frames();
        // The cubes leave a gap of 0.6 around the centre, so the samples are taken a tenth of the
        // width to either side of it.
        int cx = rig.Width / 2, cy = rig.Height / 2, dx = rig.Width / 10;
        Assert.True(rig.Pixel(cx - dx, cy).g > 0.9f && rig.Pixel(cx - dx, cy).b < 0.05f, $"left {rig.Pixel(cx - dx, cy)}");
        Assert.True(rig.Pixel(cx + dx, cy).b > 0.9f && rig.Pixel(cx + dx, cy).g < 0.05f, $"right {rig.Pixel(cx + dx, cy)}");

        // Edits the material in place and draws with the same rig, so values remembered from the
        // earlier frames would show up as the old green. The other cube must stay blue, which
        // shows that the edit did not leak into `right`.
        left.SetColor(Material.EmissionColorProperty, new Color(2f, 0f, 0f));
        rig.Frames();
        Assert.True(rig.Pixel(cx - dx, cy).r > 0.9f && rig.Pixel(cx - dx, cy).g < 0.05f, $"left after the edit {rig.Pixel(cx - dx, cy)}");
        Assert.True(rig.Pixel(cx + dx, cy).b > 0.9f && rig.Pixel(cx + dx, cy).r < 0.05f, $"right after the edit {rig.Pixel(cx + dx, cy)}");
    });

    [Theory]
    [MemberData(nameof(Paths))]
    public void EmissionGlowsWithoutLight(RenderingPath path) => _gl.Run(() =>
    {
        using var rig = new RenderRig(rt =>
        {
            var m = new Material { color = Color.black };
            m.SetColor(Material.EmissionColorProperty, new Color(3f, 0.5f, 0f));
            RenderRig.Solid(rt, "Brake", Primitives.Cube(1f), new Vector3(0, 0, 4), m);
        }, path, dark: true).Frames();
        var c = rig.Center;
        // Red 3 is cut off at 1, while green 0.5 must come out near 0.5. The narrow green range
        // also rules out an added gamma curve: sRGB encoding would turn 0.5 into about 0.74.
        Assert.True(c.r > 0.98f && c.g > 0.4f && c.g < 0.6f && c.b < 0.02f, $"emission {c}");
    });

    private sealed class Box : IOverlayRenderer
    {
        public int Order => 0;
        /// <summary>
        /// Covers columns 0 to 39 and rows 0 to 29 in opaque green; the test's two sample points
        /// are chosen around this size.
        /// </summary>
        public void DrawOverlay(Runtime runtime) => Raylib_cs.Raylib.DrawRectangle(0, 0, 40, 30, new Raylib_cs.Color(0, 255, 0, 255));
    }

    [Fact]
    public void OverlayDrawsOverTheSceneAtItsTopLeft() => _gl.Run(() =>
    {
        using var rig = new RenderRig(rt =>
        {
            RenderRig.Solid(rt, "Wall", Primitives.Quad(50f, 50f), new Vector3(0, 0, 3), new Material("Unlit") { color = Color.red });
        }, dark: true);
        rig.Runtime.AddOverlay(new Box());
        rig.Frames();
        // (5, 5) lies inside the 40 by 30 rectangle and (60, 50) outside it, so the pair checks
        // both where the overlay is placed and that the scene remains visible beyond it.
        var corner = rig.Pixel(5, 5);
        Assert.True(corner.g > 0.9f && corner.r < 0.1f, $"overlay {corner}");
        Assert.True(RenderRig.IsRed(rig.Pixel(60, 50)), "scene under the overlay");
    });

    [Fact]
    public void ScreenshotWritesThePngOfTheLastFrame() => _gl.Run(() =>
    {
        string dir = Path.Combine(Path.GetTempPath(), "marivex-shot-" + Guid.NewGuid().ToString("N"));
        // Nothing here creates `dir` or `sub`, so the screenshot call has to create the missing
        // folders itself.
        string file = Path.Combine(dir, "sub", "frame.png");
        // The clean-up checks that the folder exists because a failure before the file is written
        // leaves none, and an exception from the delete would then hide the real one.
        try
        {
            using var rig = new RenderRig(rt =>
                RenderRig.Solid(rt, "Wall", Primitives.Quad(50f, 50f), new Vector3(0, 0, 3), new Material("Unlit") { color = Color.red }), dark: true).Frames();
            Assert.True(rig.Window.TakeScreenshot(file));
            var bytes = File.ReadAllBytes(file);
            // These are the first four bytes of the PNG signature, so a file in another format
            // fails even if its name ends in .png.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            // The loaded image holds native memory that the garbage collector does not free, hence
            // the inner `finally` that unloads it even when an assertion fails.
            var img = Raylib_cs.Raylib.LoadImage(file);
            try
            {
                Assert.Equal(rig.Width, img.Width);
                Assert.Equal(rig.Height, img.Height);
                var c = Raylib_cs.Raylib.GetImageColor(img, img.Width / 2, img.Height / 2);
                Assert.True(c.R > 200 && c.G < 30, $"png centre {c.R},{c.G},{c.B}");
            }
            finally { Raylib_cs.Raylib.UnloadImage(img); }
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    });

    [Fact]
    public void ChangedDynamicMeshIsUploadedAgain() => _gl.Run(() =>
    {
        Mesh mesh = null!;
        using var rig = new RenderRig(rt =>
        {
            mesh = Primitives.Quad(4f, 4f);
            mesh.MarkDynamic();
            // One colour per corner of the quad; the material sets none, so the picture shows the
            // mesh's own colours.
            mesh.colors = new[] { Color.red, Color.red, Color.red, Color.red };
            RenderRig.Solid(rt, "Quad", mesh, new Vector3(0, 0, 3), new Material("Unlit"));
        }, dark: true).Frames();
        Assert.True(RenderRig.IsRed(rig.Center));

        mesh.colors = new[] { Color.blue, Color.blue, Color.blue, Color.blue };
        // Draws a single frame, so the new colours must arrive in the very next picture. Assigning
        // the `colors` property is enough for that, with no `MarkChanged` call.
        rig.Frames(1);
        Assert.True(rig.Center.b > 0.9f && rig.Center.r < 0.1f, $"after change {rig.Center}");

        // Moving vertices in place needs MarkChanged.
        var v = mesh.vertices;
        // `v` is never assigned back, so the edit relies on `vertices` returning the mesh's own
        // array. The quad moves from x -2..2 to 8..12, clear of the centre pixel.
        for (int i = 0; i < v.Length; i++) v[i] += new Vector3(10f, 0, 0);
        mesh.MarkChanged();
        rig.Frames(1);
        Assert.True(rig.Center.b < 0.05f, "moved away");
    });

    [Fact]
    public void ProjectorDarkensTheGroundBelowAndGlowAddsColour() => _gl.Run(() =>
    {
        // Returns the colour of the ground directly below the projector. Mode 0 has no projector,
        // 1 keeps the projector's default material, which darkens, and 2 adds blue; `late`
        // switches on late presentation.
        Color Ground(int mode, bool late = false)
        {
            using var rig = new RenderRig(rt =>
            {
                RenderRig.Sun(rt, new Vector3(90, 0, 0));
                RenderRig.Solid(rt, "Ground", Primitives.Plane(20f), new Vector3(0, -1, 4), new Material { color = new Color(0.3f, 0.3f, 0.3f) });
                if (mode == 0) return;
                var go = rt.CreateObject("Projector");
                go.transform.position = new Vector3(0, 1, 4);
                // Turned to look straight down from y = 1, the projector meets the ground after 2
                // units, inside its far plane of 4.
                go.transform.rotation = Rotation.Euler(90, 0, 0);
                var p = go.AddComponent<Projector>();
                p.orthographicSize = 1.5f;
                p.farClipPlane = 4f;
                if (mode == 2) p.material = new Material("Unlit/Additive") { color = new Color(0f, 0f, 1f) };
            });
            // Presented late, each picture gets the projectors its own frame captured, once.
            rig.Window.Renderer.latePresentationWhenKept = late;
            rig.Frames(late ? 4 : 2);
            // Screen points count from the bottom; the frame's rows from the top.
            var at = rig.Camera.WorldToScreenPoint(new Vector3(0, -1, 4));
            // Flips the vertical axis: a screen y of 0 becomes `Height - 1`, the bottom row.
            return rig.Pixel((int)at.X, rig.Height - 1 - (int)at.Y);
        }
        var plain = Ground(0);
        var shadow = Ground(1);
        var glow = Ground(2);
        Assert.True(shadow.r < plain.r * 0.7f, $"shadow {shadow} vs {plain}");
        // Blue has to rise while red stays put, which tells adding light apart from painting over
        // the ground.
        Assert.True(glow.b > plain.b + 0.2f && MathF.Abs(glow.r - plain.r) < 0.05f, $"glow {glow} vs {plain}");
        var lateShadow = Ground(1, late: true);
        // Allows one step of 8-bit rounding. A late picture without its shadow would fail clearly,
        // because the shadow was shown above to take away more than 0.3 of the plain red.
        Assert.True(MathF.Abs(lateShadow.r - shadow.r) < 1.5f / 255f, $"late shadow {lateShadow} vs {shadow}");
    });

    [Fact]
    public void ParticlesDrawAsSpritesFacingTheCamera() => _gl.Run(() =>
    {
        ParticleSystem ps = null!;
        using var rig = new RenderRig(rt =>
        {
            var go = rt.CreateObject("Sparks");
            go.transform.position = new Vector3(0, 0, 5);
            ps = go.AddComponent<ParticleSystem>();
            // Keeps the system from emitting by itself, so the only particle is the one from
            // `Emit`. Zero speed and randomness hold it at the centre, and a lifetime of 10
            // outlasts the test.
            ps.playOnAwake = false;
            ps.startSpeed = 0f;
            ps.startSize = 2f;
            ps.randomness = 0f;
            ps.startLifetime = 10f;
            ps.blendMode = BlendMode.Additive;
            ps.startColor = new Color(1f, 0.6f, 0.1f);
        }, dark: true);
        rig.Frames(1);
        // The centre must be dark before the emission, otherwise the brightness measured
        // afterwards would prove nothing.
        Assert.True(rig.Center.r < 0.05f);
        ps.Emit(1);
        rig.Frames(1);
        Assert.True(rig.Center.r > 0.5f && rig.Center.g > 0.3f, $"spark {rig.Center}");
    });

    /// <summary>
    /// Sets green to 1 and leaves the other channels alone, while noting how often it ran and which
    /// depth texture it received. With `Throw` set it fails only after recording its blit, the case
    /// in which half-done work could leak into the picture.
    /// </summary>
    private sealed class InvertEffect : ICameraEffect
    {
        public int Calls;
        public uint Depth;
        public bool Throw;
        public CameraEffectStage Stage => CameraEffectStage.AfterEverything;
        public bool IsActiveFor(Camera camera) => true;
        public void RenderImage(CameraImage image, RenderTargetIdentifier source, RenderTargetIdentifier destination)
        {
            // Counted before the possible throw, so the test can expect exactly one call in both
            // cases.
            Calls++;
            Depth = image.depthTexture;
            if (Throw)
            {
                // Work recorded before the throw must not reach the picture.
                image.commandList.Blit(source, destination, GreenShader);
                throw new InvalidOperationException("broken effect");
            }
            // Green forced on shows the effect ran on the image.
            image.commandList.Blit(source, destination, GreenShader);
        }

        /// <summary>
        /// The red wall (1, 0, 0) becomes yellow (1, 1, 0), which `IsRed` can tell from the
        /// untouched picture.
        /// </summary>
        private static readonly FullScreenShader GreenShader = FullScreenShader.FromSource("Test/Green",
            "in vec2 uv; out vec4 fragColor; uniform sampler2D _MainTex;\n" +
            "void main() { vec4 c = texture(_MainTex, uv); fragColor = vec4(c.r, 1.0, c.b, c.a); }\n");
    }

    /// <summary>Halves the picture: a colour above 1 comes out bright only if the effect saw it whole.</summary>
    private sealed class HalveEffect : ICameraEffect
    {
        public CameraEffectStage Stage => CameraEffectStage.AfterEverything;
        public bool IsActiveFor(Camera camera) => true;
        public void RenderImage(CameraImage image, RenderTargetIdentifier source, RenderTargetIdentifier destination) =>
            image.commandList.Blit(source, destination, HalveShader);

        private static readonly FullScreenShader HalveShader = FullScreenShader.FromSource("Test/Halve",
            "in vec2 uv; out vec4 fragColor; uniform sampler2D _MainTex;\n" +
            "void main() { vec4 c = texture(_MainTex, uv); fragColor = vec4(c.rgb * 0.5, c.a); }\n");
    }

    /// <summary>
    /// A deferred camera's picture may drop its values above 1 (8-bit images on a software
    /// rasteriser) only while no effect reads it: with one, the effect still sees them.
    /// </summary>
    [Fact]
    public void DeferredEffectSeesColoursAboveOne() => _gl.Run(() =>
    {
        using var rig = new RenderRig(rt =>
            RenderRig.Solid(rt, "Wall", Primitives.Quad(50f, 50f), new Vector3(0, 0, 3), new Material("Unlit") { color = new Color(1.6f, 0.2f, 0.2f) }),
            RenderingPath.DeferredShading, dark: true);
        rig.Frames(1);
        Assert.True(rig.Center.r > 0.97f, $"without effects {rig.Center}");
        // Added after a frame has been drawn without effects, so the renderer must start keeping
        // the values above 1 while it is already running.
        PostProcessHooks.Of(rig.Runtime).Add(new HalveEffect());
        rig.Frames(1);
        // 1.6 halved is 0.8, inside the range; had the picture been cut off at 1 first, the result
        // would be 0.5.
        Assert.True(rig.Center.r > 0.7f && rig.Center.r < 0.9f, $"halved {rig.Center}");
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RegisteredEffectRunsOnTheCameraImage(bool throws) => _gl.Run(() =>
    {
        var effect = new InvertEffect { Throw = throws };
        using var rig = new RenderRig(rt =>
            RenderRig.Solid(rt, "Wall", Primitives.Quad(50f, 50f), new Vector3(0, 0, 3), new Material("Unlit") { color = Color.red }), dark: true);
        PostProcessHooks.Of(rig.Runtime).Add(effect);
        rig.Frames(1);
        Assert.Equal(1, effect.Calls);
        Assert.NotEqual(0u, effect.Depth);
        var c = rig.Center;
        if (throws)
        {
            Assert.True(RenderRig.IsRed(c), "a failing effect leaves the image as it was");
            // `Frames` returned normally, so the renderer must have caught the exception and
            // written its message to the log.
            Assert.True(rig.Runtime.Log.Contains("broken effect"));
        }
        else Assert.True(c.r > 0.9f && c.g > 0.9f, $"effect output {c}");
    });

    [Theory]
    [MemberData(nameof(Paths))]
    public void CameraClearingOnlyDepthDrawsOverTheCamerasBeforeIt(RenderingPath path) => _gl.Run(() =>
    {
        using var rig = new RenderRig(rt =>
        {
            // The main camera sees a red wall; a later camera on another layer adds a green box.
            RenderRig.Solid(rt, "Wall", Primitives.Quad(50f, 50f), new Vector3(0, 0, 10), new Material("Unlit") { color = Color.red });
            var box = RenderRig.Solid(rt, "Box", Primitives.Cube(1f), new Vector3(0, 0, 3), new Material("Unlit") { color = Color.green });
            box.layer = 5;
            var top = rt.CreateObject("Overlay camera").AddComponent<Camera>();
            top.depth = 1f;
            // Clearing only depth leaves the first camera's colours in place as the background for
            // the box.
            top.clearFlags = CameraClearFlags.Depth;
            top.cullingMask = 1 << 5;
            top.renderingPath = path;
        }, path, dark: true);
        // Hides layer 5 from the main camera, so green at the centre can only have come from the
        // second one.
        rig.Camera.cullingMask = ~(1 << 5);
        rig.Frames();
        Assert.True(rig.Center.g > 0.9f && rig.Center.r < 0.1f, $"box {rig.Center}");
        Assert.True(RenderRig.IsRed(rig.Pixel(10, 10)), "the first camera's picture stays around it");
        Assert.Equal(2, rig.Window.Renderer.Stats.cameras);
    });

    [Fact]
    public void CameraWithATargetTextureDrawsIntoItNotTheScreen() => _gl.Run(() =>
    {
        var target = new RenderTexture(64, 48, 24, RenderTextureFormat.ARGB32) { name = "Mirror" };
        using var rig = new RenderRig(rt =>
            RenderRig.Solid(rt, "Wall", Primitives.Quad(50f, 50f), new Vector3(0, 0, 3), new Material("Unlit") { color = Color.red }), dark: true);
        // Set before the first frame, so the rig's camera never draws to the window and the screen
        // has to stay dark.
        rig.Camera.targetTexture = target;
        rig.Frames();
        Assert.True(target.IsCreated());
        // The aspect must follow the texture, 64 / 48 = 1.3333, and not the window.
        Assert.Equal(64f / 48f, rig.Camera.aspect, 4);
        var px = new float[64 * 48 * 4];
        GpuDevice.For(rig.Runtime)!.ReadPixels(target, 0, px);
        // Four floats per pixel, row after row: column 32 of row 24 starts at (24 * 64 + 32) * 4 =
        // 6272, its red value.
        int mid = (24 * 64 + 32) * 4;
        Assert.True(px[mid] > 0.9f && px[mid + 1] < 0.1f, $"target centre {px[mid]},{px[mid + 1]},{px[mid + 2]}");
        Assert.True(rig.Center.r < 0.05f, "the screen shows no camera");
        target.Release();
    });

    [Fact]
    public void FrustumCullingSkipsWhatIsBehindTheCamera() => _gl.Run(() =>
    {
        using var rig = new RenderRig(rt =>
        {
            RenderRig.Solid(rt, "Front", Primitives.Cube(1f), new Vector3(0, 0, 5), new Material("Unlit") { color = Color.red });
            RenderRig.Solid(rt, "Behind", Primitives.Cube(1f), new Vector3(0, 0, -5), new Material("Unlit") { color = Color.red });
        }, dark: true).Frames();
        // The box behind the camera would not be visible either way, so only this count shows that
        // it was skipped. Exactly one also means the front box was not culled.
        Assert.Equal(1, rig.Window.Renderer.Stats.culled);
        Assert.True(RenderRig.IsRed(rig.Center));
    });
}
