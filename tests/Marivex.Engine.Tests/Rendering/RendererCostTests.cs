using System.Numerics;

namespace Marivex.Engine.Tests.Rendering;

/// <summary>The cheaper ways the renderer draws the same picture: edge smoothing, skipped G-buffer targets, frame read-back.</summary>
[Collection("GL")]
public sealed class RendererCostTests
{
    private readonly GlWindowFixture _gl;
    public RendererCostTests(GlWindowFixture gl) => _gl = gl;

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void SoftwareRasterizersAreToldFromTheRendererString(string? renderer, bool software) =>
        Assert.Equal(software, SoftwareRasterizer.Matches(renderer));

    /// <summary>Pixels of a tilted white square on black that are neither black nor white: the smoothed edge.</summary>
    private static int EdgePixels(RenderRig rig)
    {
        int mid = 0;
        for (int y = 0; y < rig.Height; y++)
            for (int x = 0; x < rig.Width; x++)
            {
                var c = rig.Pixel(x, y);
                if (c.g > 0.12f && c.g < 0.88f) mid++;
            }
        return mid;
    }

    [Theory]
    [InlineData(0, AntiAliasingMethod.Auto, false)]
    [InlineData(4, AntiAliasingMethod.PostPass, true)]
    [InlineData(4, AntiAliasingMethod.Multisample, true)]
    [InlineData(4, AntiAliasingMethod.Auto, true)]
    public void EdgesAreSmoothedByEitherMethodAndHardWithout(int samples, AntiAliasingMethod method, bool smooth) => _gl.Run(() =>
    {
        using var rig = new RenderRig(rt =>
        {
            var q = RenderRig.Solid(rt, "Square", Primitives.Quad(2f, 2f), new Vector3(0, 0, 4), new Material("Unlit") { color = Color.white });
            q.transform.rotation = Rotation.Euler(0, 0, 25f);
        }, dark: true);
        rig.Window.Renderer.antiAliasing = samples;
        rig.Window.Renderer.antiAliasingMethod = method;
        rig.Frames();
        int edge = EdgePixels(rig);
        if (smooth) Assert.True(edge > 120, $"smoothed edge pixels: {edge}");
        else Assert.True(edge < 10, $"hard edge pixels: {edge}");
        // Smoothing blends along the edges only: the middle stays pure white.
        Assert.True(rig.Center.g > 0.99f, $"centre {rig.Center}");
    });

    private sealed class ReadsNothing : ICameraEffect, ICameraEffectInputs
    {
        public uint Motion = 1, Emission = 1;
        public bool Declares;
        public CameraEffectStage Stage => CameraEffectStage.BeforeTransparent;
        public bool IsActiveFor(Camera camera) => true;
        public CameraImageInputs InputsFor(Camera camera) => Declares ? CameraImageInputs.None : CameraImageInputs.All;
        public void RenderImage(CameraImage image, RenderTargetIdentifier source, RenderTargetIdentifier destination)
        {
            Motion = image.motionVectors;
            Emission = image.gBuffer[3];
            image.Blit(source, destination);
        }
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void DeferredWritesMotionVectorsOnlyWhenAskedFor(bool cameraAsks, bool effectReadsAll, bool written) => _gl.Run(() =>
    {
        var effect = new ReadsNothing { Declares = !effectReadsAll };
        using var rig = new RenderRig(rt =>
            RenderRig.Solid(rt, "Wall", Primitives.Quad(50f, 50f), new Vector3(0, 0, 3), new Material { color = Color.red }),
            RenderingPath.DeferredShading, dark: true);
        if (cameraAsks) rig.Camera.depthTextureMode = DepthTextureMode.MotionVectors;
        PostProcessHooks.Of(rig.Runtime).Add(effect);
        rig.Frames();
        Assert.Equal(written, effect.Motion != 0);
        // Nothing glows, so emission is left out unless the effect may read it.
        Assert.Equal(effectReadsAll, effect.Emission != 0);
    });

    [Fact]
    public void EmissionComesBackWhenAGlowingSurfaceAppearsAndLeavesNoTraceWhenItGoes() => _gl.Run(() =>
    {
        GameObject glow = null!;
        using var rig = new RenderRig(rt =>
        {
            RenderRig.Solid(rt, "Wall", Primitives.Quad(50f, 50f), new Vector3(0, 0, 6), new Material { color = Color.black });
            var m = new Material { color = Color.black };
            m.SetColor(Material.EmissionColorProperty, new Color(0f, 2f, 0f));
            glow = RenderRig.Solid(rt, "Glow", Primitives.Quad(2f, 2f), new Vector3(0, 0, 3), m);
            glow.SetActive(false);
        }, RenderingPath.DeferredShading, dark: true).Frames();
        Assert.True(rig.Center.g < 0.05f, $"dark wall {rig.Center}");
        glow.SetActive(true);
        rig.Frames(1);
        Assert.True(rig.Center.g > 0.9f, $"glow {rig.Center}");
        glow.SetActive(false);
        rig.Frames(1);
        Assert.True(rig.Center.g < 0.05f, $"no stale glow {rig.Center}");
    });

    [Fact]
    public void WithoutKeepingFramesThereIsNothingToReadAndTheScreenshotSaysWhy() => _gl.Run(() =>
    {
        using var rig = new RenderRig(rt =>
            RenderRig.Solid(rt, "Wall", Primitives.Quad(50f, 50f), new Vector3(0, 0, 3), new Material("Unlit") { color = Color.red }), dark: true);
        var r = rig.Window.Renderer;
        r.keepLastFrame = false;
        for (int i = 0; i < 2; i++) { rig.Window.BeginFrame(); rig.Runtime.Frame(1f / 60f); }
        Assert.Null(r.ReadLastFrame(out _, out _));
        Assert.False(r.SaveLastFrame(Path.Combine(Path.GetTempPath(), "marivex-never.png")));
        Assert.True(rig.Runtime.Log.Contains("keepLastFrame is off"));
        Assert.Equal(GlWindowFixture.Width, r.frameWidth);
    });
}
