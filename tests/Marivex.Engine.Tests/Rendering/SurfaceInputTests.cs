/*
 * Renders small scenes with a RenderRig and reads back single pixels or G-buffer texels, to check
 * that material properties, shader globals, a spot light and motion vectors reach the image. Each
 * test does its work inside the fixture's Run, fills the scene in the rig's callback, and must
 * call Frames before it reads anything. The deferred tests also hook in a GBufferProbe, which
 * copies centre texels into its fields while a frame renders. Its fields therefore describe the
 * last frame drawn, and a test must render again after moving something.
 */
using System.Numerics;
using Silk.NET.OpenGL;

namespace Marivex.Engine.Tests.Rendering;

/// <summary>What materials, globals and the deferred G-buffer put on screen.</summary>
[Collection("GL")]
public sealed class SurfaceInputTests
{
    private readonly GlWindowFixture _gl;
    public SurfaceInputTests(GlWindowFixture gl) => _gl = gl;

    [Theory]
    [InlineData(RenderingPath.Forward)]
    [InlineData(RenderingPath.DeferredShading)]
    public void SceneryShadersScaleByTheImposterExposureGlobal(RenderingPath path) => _gl.Run(() =>
    {
        // Builds a new rig on each call, so a global set for one measurement cannot carry over
        // into the next.
        float Brightness(float? exposure)
        {
            using var rig = new RenderRig(rt =>
            {
                RenderRig.Sun(rt, Vector3.Zero); // shining along +Z, onto the quad's face
                var m = new Material("Scenery") { color = new Color(0.5f, 0.5f, 0.5f) };
                // Black specular keeps a highlight from adding to the measured green value.
                m.SetColor("_SpecColor", Color.black);
                RenderRig.Solid(rt, "Tree", Primitives.Quad(8f, 8f), new Vector3(0, 0, 4), m);
            }, path, dark: true);
            // Null registers no ShaderGlobals service at all, which is a different case from
            // registering one that holds 1.
            if (exposure is { } e)
            {
                var g = new ShaderGlobals();
                g.SetFloat("ImposterExposure", e);
                rig.Runtime.SetService(g);
            }
            rig.Frames();
            return rig.Center.g;
        }
        float unset = Brightness(null), full = Brightness(1f), dim = Brightness(0.25f);
        Assert.True(unset > 0.45f, $"unset global reads as 1: {unset}");
        Assert.Equal(unset, full, 0.01);
        // The global has to scale linearly: a full reading of 0.5 needs a dim one within 0.02 of
        // 0.125.
        Assert.Equal(full * 0.25f, dim, 0.02);
    });

    [Fact]
    public void MainTextureOffsetAndScaleMoveTheImage() => _gl.Run(() =>
    {
        // Left half red, right half blue, sampled without filtering blur.
        var tex = new Texture2D(2, 1, mipmaps: false) { filterMode = FilterMode.Point };
        tex.SetPixel(0, 0, Color.red);
        tex.SetPixel(1, 0, Color.blue);
        tex.Apply();
        var mat = new Material("Unlit") { mainTexture = tex };
        using var rig = new RenderRig(rt => RenderRig.Solid(rt, "Panel", Primitives.Quad(4f, 4f), new Vector3(0, 0, 3), mat), dark: true).Frames();
        // Sampling 20 pixels to each side of the centre keeps both points clear of the seam
        // between the two texels.
        int left = rig.Width / 2 - 20, right = rig.Width / 2 + 20, y = rig.Height / 2;
        Assert.True(RenderRig.IsRed(rig.Pixel(left, y)));
        Assert.True(rig.Pixel(right, y).b > 0.9f);

        // A shared material scrolled by half a repeat swaps the halves for everyone using it.
        mat.mainTextureOffset = new Vector2(0.5f, 0f);
        // An offset of 0.5 turns u 0.25 into 0.75, the blue texel, and u 0.75 into 1.25, which
        // repeats to 0.25, the red one.
        rig.Frames(1);
        Assert.True(rig.Pixel(left, y).b > 0.9f);
        Assert.True(RenderRig.IsRed(rig.Pixel(right, y)));

        // The offset goes back to zero first so that only the scale acts: u 0.75 then samples
        // 0.375, still inside the red texel.
        mat.mainTextureOffset = Vector2.Zero;
        mat.mainTextureScale = new Vector2(0.5f, 1f);
        rig.Frames(1);
        Assert.True(RenderRig.IsRed(rig.Pixel(right, y)), "half scale shows only the left texel");
    });

    [Fact]
    public void EachSubMeshDrawsWithItsOwnMaterialSlot() => _gl.Run(() =>
    {
        var mesh = new Mesh();
        // Two 2×2 quads meet at x = 0. The vertices on that edge are doubled, so submesh 0 uses
        // only 0–3 and submesh 1 only 4–7.
        mesh.vertices = new[]
        {
            new Vector3(-2, -1, 0), new Vector3(0, -1, 0), new Vector3(-2, 1, 0), new Vector3(0, 1, 0),
            new Vector3(0, -1, 0), new Vector3(2, -1, 0), new Vector3(0, 1, 0), new Vector3(2, 1, 0),
        };
        mesh.subMeshCount = 2;
        mesh.SetTriangles(new[] { 0, 2, 1, 1, 2, 3 }, 0);
        mesh.SetTriangles(new[] { 4, 6, 5, 5, 6, 7 }, 1);
        using var rig = new RenderRig(rt =>
        {
            var go = RenderRig.Solid(rt, "Two", mesh, new Vector3(0, 0, 3), new Material("Unlit") { color = Color.red });
            // Replaces the single material given to Solid: entry 0 goes with submesh 0 and entry 1
            // with submesh 1. If the second slot were ignored, the right half would not turn
            // green.
            go.GetComponent<MeshRenderer>()!.sharedMaterials = new[] { new Material("Unlit") { color = Color.red }, new Material("Unlit") { color = Color.green } };
        }, dark: true).Frames();
        Assert.True(RenderRig.IsRed(rig.Pixel(rig.Width / 2 - 30, rig.Height / 2)));
        Assert.True(rig.Pixel(rig.Width / 2 + 30, rig.Height / 2).g > 0.9f);
    });

    [Fact]
    public void SpotLightLightsOnlyInsideItsCone() => _gl.Run(() =>
    {
        using var rig = new RenderRig(rt =>
        {
            RenderRig.Solid(rt, "Wall", Primitives.Quad(10f, 10f), new Vector3(0, 0, 5), new Material { color = Color.white });
            var l = rt.CreateObject("Headlight").AddComponent<Light>();
            l.type = LightType.Spot;
            // The light is 4 units from the wall, so a full angle of 30° lights a circle of about
            // 4 × tan 15° = 1.07 units radius on a wall 10 units wide. The range of 10 reaches
            // well past the wall, so distance does not cut the light off.
            l.spotAngle = 30f;
            l.range = 10f;
            l.intensity = 3f;
            l.transform.position = new Vector3(0, 0, 1);
        }, dark: true).Frames();
        Assert.True(rig.Center.r > 0.3f, $"inside {rig.Center}");
        Assert.True(rig.Pixel(10, rig.Height / 2).r < 0.02f, "outside the cone");
    });

    /// <summary>
    /// Camera effect that passes the image through unchanged and keeps the centre texel of each
    /// input it inspects.
    /// </summary>
    private sealed class GBufferProbe : ICameraEffect, ICameraEffectInputs
    {
        /// <summary>
        /// Motion is NaN when the frame had no motion vectors, which keeps "absent" apart from a
        /// true zero for a still object.
        /// </summary>
        public Vector4 Specular, Normal, Motion;
        /// <summary>What the probe says it reads (everything unless told otherwise).</summary>
        public CameraImageInputs Reads = CameraImageInputs.All;
        public CameraEffectStage Stage => CameraEffectStage.BeforeTransparent;
        public bool IsActiveFor(Camera camera) => true;
        /// <summary>
        /// Hands back the field's present value, so a test can change the request between two
        /// frames.
        /// </summary>
        public CameraImageInputs InputsFor(Camera camera) => Reads;

        public void RenderImage(CameraImage image, RenderTargetIdentifier source, RenderTargetIdentifier destination)
        {
            Specular = Read(image.gBuffer[1], image.width / 2, image.height / 2);
            Normal = Read(image.gBuffer[2], image.width / 2, image.height / 2);
            // A frame without motion vectors has none to read (texture 0).
            Motion = image.motionVectors != 0 ? Read(image.motionVectors, image.width / 2, image.height / 2) : new Vector4(float.NaN);
            // The effect sits in the image chain, so it has to hand the source on to the
            // destination.
            image.Blit(source, destination);
        }

        /// <summary>
        /// Attaches the texture to a temporary framebuffer and reads one texel as four floats,
        /// which exactly fill the Vector4. Needs a current GL context, and leaves framebuffer 0
        /// bound when it returns.
        /// </summary>
        private static unsafe Vector4 Read(uint texture, int x, int y)
        {
            var gl = GlContext.Gl!;
            uint fbo = gl.GenFramebuffer();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, texture, 0);
            gl.ReadBuffer(ReadBufferMode.ColorAttachment0);
            Vector4 v;
            gl.ReadPixels(x, y, 1, 1, PixelFormat.Rgba, PixelType.Float, &v);
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            gl.DeleteFramebuffer(fbo);
            return v;
        }
    }

    [Fact]
    public void DeferredGBufferHoldsSpecularNormalsAndMotion() => _gl.Run(() =>
    {
        GameObject panel = null!;
        var probe = new GBufferProbe();
        using var rig = new RenderRig(rt =>
        {
            var m = new Material { color = Color.white };
            // Three different channel values, with glossiness expected in the alpha channel of the
            // same target.
            m.SetColor("_SpecColor", new Color(0.4f, 0.3f, 0.2f));
            m.SetFloat("_Glossiness", 0.75f);
            panel = RenderRig.Solid(rt, "Panel", Primitives.Quad(3f, 3f), new Vector3(0, 0, 4), m);
        }, RenderingPath.DeferredShading);
        PostProcessHooks.Of(rig.Runtime).Add(probe);
        // Motion compares a frame with the one before, so a second frame is drawn while the panel
        // stands still, and zero is expected.
        rig.Frames(2);
        Assert.Equal(0.4f, probe.Specular.X, 0.01);
        Assert.Equal(0.75f, probe.Specular.W, 0.01);
        // The panel faces −Z: (0, 0, −1) encoded 0..1.
        Assert.Equal(0.5f, probe.Normal.X, 0.01);
        // With n × 0.5 + 0.5, a component of 0 is stored as 0.5 and −1 as 0.
        Assert.Equal(0.5f, probe.Normal.Y, 0.01);
        Assert.Equal(0f, probe.Normal.Z, 0.01);
        Assert.Equal(0f, probe.Motion.X, 0.001);

        panel.transform.position += new Vector3(0.2f, 0, 0);
        // Exactly one frame: after another one the old and new positions would match and the
        // motion would be zero again.
        rig.Frames(1);
        Assert.True(probe.Motion.X > 0.005f, $"moving right: {probe.Motion}");
        Assert.Equal(0f, probe.Motion.Y, 0.001);
    });

    [Fact]
    public void MotionVectorsAskedForMidRunAreRightFromTheirFirstFrame() => _gl.Run(() =>
    {
        // Frames whose G-buffer leaves the motion vectors out draw with shaders that skip them; once
        // an effect asks, the next frame's vectors are the real ones.
        GameObject panel = null!;
        var probe = new GBufferProbe { Reads = CameraImageInputs.None };
        using var rig = new RenderRig(rt =>
            panel = RenderRig.Solid(rt, "Panel", Primitives.Quad(3f, 3f), new Vector3(0, 0, 4), new Material { color = Color.white }),
            RenderingPath.DeferredShading);
        PostProcessHooks.Of(rig.Runtime).Add(probe);
        rig.Frames(2);
        Assert.True(float.IsNaN(probe.Motion.X), "no motion vectors while nothing reads them");
        probe.Reads = CameraImageInputs.MotionVectors;
        // The panel moves in the same step as the first request, so the first vectors must be
        // measured against a frame that was drawn without any.
        panel.transform.position += new Vector3(0.2f, 0, 0);
        rig.Frames(1);
        Assert.True(probe.Motion.X > 0.005f, $"moving right: {probe.Motion}");
        Assert.Equal(0f, probe.Motion.Y, 0.001);
        // Nothing moved since the last frame, so the motion has to fall back to zero and not keep
        // its old value.
        rig.Frames(1);
        Assert.Equal(0f, probe.Motion.X, 0.001);
    });
}
