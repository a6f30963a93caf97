/*
 * Checks the stochastic reflections renderer by the commands it records, without drawing anything.
 * A test sets up a RecordingRig, changes its settings or context, records a frame with Frame or
 * LitFrame, and searches the returned list for temporaries, dispatches, copies and shader values.
 * The renderer keeps textures, matrices and a jitter position between frames, so the number and
 * order of recorded frames matter: a first frame has no history, while a second one shows the
 * steady state. A few tests call its calculations directly.
 */
using System.Numerics;
using Marivex.Engine;
using Pellum.Rendering;
using static Marivex.Game.Tests.Effects.Reflections.RecordingRig;

namespace Marivex.Game.Tests.Effects.Reflections;

public class StochasticRendererTests
{
    /// <summary>
    /// The offsets are Halton points, base 2 in x and base 3 in y, starting at index 0. Index 5 is
    /// 101 in base 2, mirrored to 0.625, and 12 in base 3, mirrored to 2/3 + 1/9 = 7/9.
    /// </summary>
    [Fact]
    public void JitterFollowsTheHaltonSequenceAndRepeatsAfterSixtyFourFrames()
    {
        var r = new StochasticReflectionsRenderer();
        var expected = new (float x, float y)[]
        {
            (0f, 0f), (0.5f, 1f / 3f), (0.25f, 2f / 3f), (0.75f, 1f / 9f), (0.125f, 4f / 9f),
            (0.625f, 7f / 9f), (0.375f, 2f / 9f), (0.875f, 5f / 9f), (0.0625f, 8f / 9f),
        };
        var seen = new List<Vector2>();
        // Each call moves the renderer on by one point; the 65th call is needed to see the wrap.
        for (int i = 0; i < 65; i++) seen.Add(r.GenerateRandomOffset());
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].x, seen[i].X, 6);
            Assert.Equal(expected[i].y, seen[i].Y, 6);
        }
        // Index 63 is the last before the wrap: six one-bits give 63/64, and 2100 in base 3
        // mirrors to 1/27 + 2/81 = 5/81.
        Assert.Equal(0.984375f, seen[63].X, 6);
        Assert.Equal(5f / 81f, seen[63].Y, 6);
        Assert.Equal(seen[0], seen[64]);
        // A negative index yields 0.
        Assert.Equal(0f, StochasticReflectionsRenderer.GetHaltonValue(-3, 2));
    }

    /// <summary>
    /// With near 1 and far 100 the ratio far/near is 100. Reversed depth expects (ratio - 1, 1),
    /// the other convention (1 - ratio, ratio); z is x divided by far, and w is 1/far in both rows.
    /// </summary>
    [Theory]
    [InlineData(true, 99f, 1f, 0.99f, 0.01f)]
    [InlineData(false, -99f, 100f, -0.99f, 0.01f)]
    public void DepthLinearisationVectorsForBothDepthConventions(bool reversed, float x, float y, float z, float w)
    {
        var cam = new Runtime(1).CreateObject("c").AddComponent<Camera>();
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 100f;
        var v = StochasticReflectionsRenderer.CalculateZBufferParams(cam, reversed);
        Assert.Equal(new Vector4(x, y, z, w), v);
        cam.nearClipPlane = 0.3f;
        // The vector holds 1, near, far and 1/far. Changing the near plane first shows that the
        // camera is read at the call.
        Assert.Equal(new Vector4(1f, 0.3f, 100f, 0.01f), StochasticReflectionsRenderer.CalculateProjectionParams(cam));
    }

    /// <summary>
    /// The expected counts fit floor(log2(width)) - 3, capped at 12. A width of 720 gives 9 - 3 =
    /// 6, 1024 gives 10 - 3 = 7, and 65536 would give 13 but stays at 12. The pairs 15/16 and
    /// 32767/32768 sit on either side of a step.
    /// </summary>
    [Theory]
    [InlineData(15, 0)]
    [InlineData(16, 1)]
    [InlineData(720, 6)]
    [InlineData(1024, 7)]
    [InlineData(1080, 7)]
    [InlineData(1280, 7)]
    [InlineData(1920, 7)]
    [InlineData(2048, 8)]
    [InlineData(2400, 8)]
    [InlineData(32767, 11)]
    [InlineData(32768, 12)]
    [InlineData(65536, 12)]
    public void ColourLevelsByWidth(int width, int levels) => Assert.Equal(levels, StochasticReflectionsRenderer.ColorLevels(width));

    [Fact]
    public void FullSizeFrameBuildsBothPyramidsWithTheirSizesAndGroups()
    {
        var rig = new RecordingRig();
        var f = rig.Frame();
        // Each level halves the one before and rounds down, so 135 becomes 67 and then 33. The
        // first entry is already half the picture.
        var sizes = new[] { (960, 540), (480, 270), (240, 135), (120, 67), (60, 33), (30, 16), (15, 8) };
        // The groups cover 8 x 8 texels and round up, so the rest at the edge is processed too:
        // 540 / 8 = 67.5 needs 68 groups.
        var groups = new[] { (120, 68, 1), (60, 34, 1), (30, 17, 1), (15, 9, 1), (8, 5, 1), (4, 2, 1), (2, 1, 1) };
        for (int i = 0; i < 7; i++)
        {
            var d = Temporary(f, "_SSSRDepthMip" + i);
            Assert.Equal(sizes[i], (d.width, d.height));
            Assert.Equal(RenderTextureFormat.RHalf, d.colorFormat);
            Assert.True(d.enableRandomWrite);
            var c = Temporary(f, "_SSSRGaussianMip" + i);
            Assert.Equal(sizes[i], (c.width, c.height));
        }
        Assert.Equal(groups, Dispatches(f, rig.Renderer.depthPyramidShader, 0));
        var gaussian = rig.Context.resources.computeShaders.gaussianDownsample!;
        Assert.Equal(groups, Dispatches(f, gaussian, gaussian.FindKernel("KMain")));
        // ColorLevels gives 7 for a width of 1920, so the levels are numbered 0 to 6 and an eighth
        // must not be acquired.
        Assert.DoesNotContain(f, c => c.kind == CommandKind.GetTemporary && c.nameId == Id("_SSSRGaussianMip7"));
        // Each level goes into the next mip of its pyramid.
        var depthCopies = f.Where(c => c.kind == CommandKind.CopyTexture && c.target == (RenderTargetIdentifier)Id("DepthPyramid1")).Select(c => c.mips).ToList();
        // Temporary level i holds mip i + 1, as the pyramid's own mip 0 is the full-size depth.
        // The sources are plain textures, so their mip is 0.
        Assert.Equal(Enumerable.Range(1, 7).Select(m => (0, m)), depthCopies);
        var pyramid = Temporary(f, "DepthPyramid1");
        // The copies fill the mips, so the texture needs room for them but no automatic
        // generation.
        Assert.True(pyramid.useMipMap && !pyramid.autoGenerateMips);
        Assert.Equal((1920, 1080, RenderTextureFormat.RHalf), (pyramid.width, pyramid.height, pyramid.colorFormat));
        var cs = rig.Renderer.computeShader;
        // The ray cast, resolve, temporal and blur kernels work in groups of 16 x 16: 1920 / 16 =
        // 120, and 1080 / 16 = 67.5 rounds up to 68.
        Assert.Equal(new[] { (120, 68, 1) }, Dispatches(f, cs, rig.Renderer.raycastKernel));
        Assert.Equal(new[] { (120, 68, 1) }, Dispatches(f, cs, rig.Renderer.resolveKernel));
        Assert.Equal(new[] { (120, 68, 1) }, Dispatches(f, cs, rig.Renderer.temporalKernel));
        Assert.Equal(new[] { (120, 68, 1) }, Dispatches(f, rig.Renderer.blurShader, 1));
        Assert.Equal(7, LastValue(f, cs, "MaxMipMap").intValue);
        Assert.Equal((RenderTextureFormat.RG16, 1920), (Temporary(f, "CostMap").colorFormat, Temporary(f, "CostMap").width));
    }

    /// <summary>
    /// The two switches are tested in separate rigs, so each one is seen to change its own stage.
    /// Halving the ray cast leaves the resolve at full size.
    /// </summary>
    [Fact]
    public void DownsamplingHalvesTheRayCastAndTheResolveApart()
    {
        var rig = new RecordingRig();
        rig.Settings.raycastDownsample.value = true;
        var f = rig.Frame();
        Assert.Equal((960, 540), (Temporary(f, "_RayCast").width, Temporary(f, "_RayCast").height));
        Assert.Equal((960, 540), (Temporary(f, "_RayCastMask").width, Temporary(f, "_RayCastMask").height));
        var cs = rig.Renderer.computeShader;
        Assert.Equal(new Vector4(960, 540, 1f / 960, 1f / 540), LastValue(f, cs, "RayCastSize").vectorValue);
        // 960 / 16 = 60, and 540 / 16 = 33.75 rounds up to 34.
        Assert.Equal(new[] { (60, 34, 1) }, Dispatches(f, cs, rig.Renderer.raycastKernel));
        Assert.Equal((1920, 1080), (Temporary(f, "ResolveResult").width, Temporary(f, "ResolveResult").height));

        // Odd sizes show the rounding: 1279 x 719 halves down to 639 x 359, while the group counts
        // round up to 40 x 23.
        var odd = new RecordingRig(1279, 719);
        odd.Settings.resolveDownsample.value = true;
        var g = odd.Frame();
        Assert.Equal((639, 359), (Temporary(g, "ResolveResult").width, Temporary(g, "ResolveResult").height));
        Assert.Equal((639, 359), (Temporary(g, "temporalBuffer0").width, Temporary(g, "temporalBuffer0").height));
        // The history has to match the resolve's size, since the temporal filter and the blur work
        // at that size as well.
        Assert.Equal((639, 359), (odd.Renderer.temporalBuffer!.width, odd.Renderer.temporalBuffer.height));
        var ocs = odd.Renderer.computeShader;
        foreach (int k in new[] { odd.Renderer.resolveKernel, odd.Renderer.temporalKernel })
            Assert.Equal(new[] { (40, 23, 1) }, Dispatches(g, ocs, k));
        Assert.Equal(new[] { (40, 23, 1) }, Dispatches(g, odd.Renderer.blurShader, 1));
    }

    /// <summary>
    /// The work size starts at a quarter of the picture, and a switch halves it again, but not
    /// below 320 wide. So 2560 gives 640, or 320 with the switch; 640 stops at 320 because a
    /// quarter would be 160.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, false, false, 320, 180, 320, 180)]
    [InlineData(1280, 720, true, true, 320, 180, 320, 180)]    // not below 320 wide, switches or not
    [InlineData(2560, 1440, false, false, 640, 360, 640, 360)]
    [InlineData(2560, 1440, true, false, 320, 180, 640, 360)]
    [InlineData(2560, 1440, false, true, 640, 360, 320, 180)]
    [InlineData(640, 480, false, false, 320, 240, 320, 240)]
    [InlineData(320, 240, false, false, 320, 240, 320, 240)]   // a small window is not reduced
    public void SoftwareRasterizerWorksAtReducedSizesUnderTheSettings(int w, int h, bool ray, bool resolve, int rw, int rh, int sw, int sh)
    {
        var rig = new RecordingRig(w, h);
        // The system description is replaced before the first frame, so all textures are made for
        // the software tier from the start.
        rig.Context.systemInfo = SystemInfo.Describe(true, true, CopyTextureSupport.Basic, softwareRasterizer: true);
        rig.Settings.raycastDownsample.value = ray;
        rig.Settings.resolveDownsample.value = resolve;
        var f = rig.Frame();
        var cs = rig.Renderer.computeShader;
        Assert.Equal((rw, rh), (Temporary(f, "_RayCast").width, Temporary(f, "_RayCast").height));
        Assert.Equal((rw, rh), (Temporary(f, "_RayCastMask").width, Temporary(f, "_RayCastMask").height));
        Assert.Equal(new Vector4(rw, rh, 1f / rw, 1f / rh), LastValue(f, cs, "RayCastSize").vectorValue);
        // Groups of 16 rounded up in whole numbers: a height of 180 gives (180 + 15) / 16 = 12.
        Assert.Equal(new[] { ((rw + 15) / 16, (rh + 15) / 16, 1) }, Dispatches(f, cs, rig.Renderer.raycastKernel));
        Assert.Equal((sw, sh), (Temporary(f, "ResolveResult").width, Temporary(f, "ResolveResult").height));
        Assert.Equal((sw, sh), (rig.Renderer.temporalBuffer!.width, rig.Renderer.temporalBuffer.height));
        Assert.Equal(new Vector4(sw, sh, 1f / sw, 1f / sh), LastValue(f, cs, "ResolveSize").vectorValue);
        // Fewer, coarser steps; cost map and depth at half size, the colour copy and the samples as they are.
        Assert.Equal(16, LastValue(f, cs, "NumSteps").intValue);
        Assert.Equal((w / 2, h / 2), (Temporary(f, "CostMap").width, Temporary(f, "CostMap").height));
        Assert.Equal((w / 2, h / 2), (Temporary(f, "DepthPyramid1").width, Temporary(f, "DepthPyramid1").height));
        // Only the level the rays march on above the base; at most four colour levels.
        Assert.Single(Dispatches(f, rig.Renderer.depthPyramidShader, 0));
        // The cap of four applies in all these cases, as even a width of 320 would have five
        // levels by ColorLevels.
        int levels = Math.Min(4, StochasticReflectionsRenderer.ColorLevels(w));
        Assert.Equal(levels, LastValue(f, cs, "MaxMipMap").intValue);
        // The resolve reads up to level MaxMipMap - 1: the top level is not made.
        var gaussian = rig.Context.resources.computeShaders.gaussianDownsample;
        // With MaxMipMap at 4, three levels are built, and the assertion after this one makes sure
        // that nothing is copied into mip 4 either.
        Assert.Equal(levels - 1, Dispatches(f, gaussian, gaussian!.FindKernel("KMain")).Count);
        Assert.DoesNotContain(f, c => c.kind == CommandKind.CopyTexture && c.target == (RenderTargetIdentifier)rig.Renderer.mainBuffer && c.mips.destination == levels);
        // The kept colour copy stays at the picture's size, although the rays and the resolve are
        // reduced; only the bounce texture is halved.
        Assert.Equal((w, h), (rig.Renderer.mainBuffer!.width, rig.Renderer.mainBuffer.height));
        Assert.Equal((w / 2, h / 2), (rig.Renderer.recursiveTex!.width, rig.Renderer.recursiveTex.height));
    }

    [Fact]
    public void SoftwareRasterizerReprojectsTheLastFrameStraightIntoTheFirstColourLevel()
    {
        var rig = new RecordingRig(1280, 720);
        rig.Context.systemInfo = SystemInfo.Describe(true, true, CopyTextureSupport.Basic, softwareRasterizer: true);
        // The first frame only creates the history. The reprojection needs a previous frame, so
        // the second one is examined.
        rig.Frame();
        var f = rig.Frame();
        var main = rig.Renderer.mainBuffer!;
        var rec = rig.Renderer.recursiveTex!;
        // The cost map, the depth pyramid's base and RECURSIVE (all half size) in one draw into
        // three targets, inside the cost map's sample; none of the three passes on its own.
        var targets = Assert.Single(Of(f, CommandKind.SetRenderTargets));
        Assert.Equal(((RenderTargetIdentifier)Id("CostMap"), (RenderTargetIdentifier)Id("DepthPyramid1"), (RenderTargetIdentifier)rec),
            (targets.target, targets.moreTargets.second, targets.moreTargets.third));
        // The draw has to follow the target change directly; a command between them would shift
        // the index and fail the next two checks.
        int at = f.IndexOf(targets);
        Assert.Equal(rig.Renderer.prepassPass, f[at + 1].pass);
        Assert.Equal(CommandKind.DrawFullScreen, f[at + 1].kind);
        Assert.Equal("Stochastic Reflection Cost Map", f.Take(at).Last(c => c.kind == CommandKind.BeginSample).sampleName);
        // If one of the three single passes were still recorded, its target would be written twice
        // in the frame.
        Assert.DoesNotContain(Of(f, CommandKind.Blit), c => c.pass == rig.Renderer.costMapPass || c.pass == rig.Renderer.copyDepthPass || c.pass == rig.Renderer.recusrsivePass);
        // The last global set before the draw must be the kept picture, because the reprojection
        // part of the pass reads it as the previous frame.
        Assert.Equal(((RenderTargetIdentifier)main, Id("_PreviousFrame")), (f.Take(at).Last(c => c.kind == CommandKind.SetGlobal).source, f.Take(at).Last(c => c.kind == CommandKind.SetGlobal).nameId));
        // RECURSIVE at half size, copied into mip 1; no full-size copy back into the base.
        var copies = Of(f, CommandKind.CopyTexture).Where(c => c.target == (RenderTargetIdentifier)main).ToList();
        // The reprojected picture already has half size, which is exactly the size of mip 1, so a
        // plain copy is enough and no downsampling is needed for that level.
        Assert.Contains(copies, c => c.source == (RenderTargetIdentifier)rec && c.mips.destination == 1);
        Assert.DoesNotContain(Of(f, CommandKind.Blit), c => c.source == (RenderTargetIdentifier)rec);
        var gaussian = rig.Context.resources.computeShaders.gaussianDownsample;
        // Levels 2 and 3 from the reprojected level 1; the resolve reads no further than level 3.
        Assert.Equal(2, Dispatches(f, gaussian, gaussian!.FindKernel("KMain")).Count);
        // Level 0 holds no reprojected colour in this tier, so the shader is told to start at
        // level 1.
        Assert.Equal(1, LastValue(f, rig.Renderer.computeShader, "MinColorLevel").intValue);
        // The combine goes straight to the destination, whose texels become the next frame's colour copy.
        Assert.Contains(Of(f, CommandKind.Blit), c => c.target == rig.Context.destination && c.source == rig.Context.source);
        // This copy closes the loop between frames: the finished picture goes into mip 0 of the
        // kept texture, and the next frame reprojects from it.
        Assert.Contains(copies, c => c.source == rig.Context.destination && c.mips.destination == 0);
        Assert.DoesNotContain(Of(f, CommandKind.Blit), c => c.target == (RenderTargetIdentifier)main);
    }

    [Fact]
    public void SoftwareRasterizerHandsTheSteadyFramesReflectionsToTheLighting()
    {
        var rig = new RecordingRig(1280, 720);
        rig.Context.systemInfo = SystemInfo.Describe(true, true, CopyTextureSupport.Basic, softwareRasterizer: true);
        // Differs from the rig's default of 1, so the value handed to the lighting is seen to come
        // from the settings.
        rig.Settings.intensity.value = 0.8f;
        // The first frame has no history: nothing before the lighting, the regular graph after it.
        var first = rig.LitFrame();
        Assert.Null(first.reflections);
        Assert.Empty(first.before);
        Assert.Contains(Of(first.after, CommandKind.Blit), c => c.pass == rig.Renderer.combinePass);

        var steady = rig.LitFrame();
        // The lighting gets the history texture itself and the intensity; the record comparison
        // checks both at once.
        Assert.Equal(new LightingReflections(rig.Renderer.temporalBuffer!, 0.8f), steady.reflections);
        // The list compares order as well as names. It ends with the blur, because the combine is
        // replaced by the lighting.
        var begun = Of(steady.before, CommandKind.BeginSample).Select(c => c.sampleName).ToList();
        Assert.Equal(new[] { "Stochastic Reflection", "Stochastic Reflection Cost Map", "Stochastic Reflection Depth Pyramid",
            "Stochastic Reflection Raycasting", "Stochastic Reflection Color Pyramid", "Stochastic Reflection Resolve",
            "Stochastic Reflection Temporal", "Stochastic Reflection Blur" }, begun);
        // Nothing before the lighting reads the picture, which is not lit yet; every temporary goes back.
        Assert.DoesNotContain(steady.before, c => c.source == rig.Context.source || c.target == rig.Context.destination);
        var got = Of(steady.before, CommandKind.GetTemporary).Select(c => c.nameId).OrderBy(x => x);
        // Both lists are sorted, so only the set of names and their counts must agree, not the
        // order of release.
        Assert.Equal(got, Of(steady.before, CommandKind.ReleaseTemporary).Select(c => c.nameId).OrderBy(x => x));
        // The blur takes the temporal filter's output straight into the history, never reading what it writes.
        var blur = rig.Renderer.blurShader;
        // Last is used because the binding in force at the blur's dispatch is the one recorded
        // most recently.
        var blurIn = steady.before.Last(c => c.kind == CommandKind.SetComputeTexture && c.shader == blur && c.nameId == Id("_Source"));
        var blurOut = steady.before.Last(c => c.kind == CommandKind.SetComputeTexture && c.shader == blur && c.nameId == Id("Result"));
        Assert.Equal(((RenderTargetIdentifier)Id("temporalBuffer0"), (RenderTargetIdentifier)rig.Renderer.temporalBuffer), (blurIn.source, blurOut.source));
        Assert.DoesNotContain(steady.before, c => c.kind is CommandKind.Blit or CommandKind.CopyTexture && c.target == (RenderTargetIdentifier)rig.Renderer.temporalBuffer);
        // After the lighting: no combine pass, only the lit picture kept for the next bounce.
        Assert.DoesNotContain(steady.after, c => c.kind == CommandKind.Blit);
        var copy = Assert.Single(Of(steady.after, CommandKind.CopyTexture));
        // The lit picture lands in mip 0 of the kept colour texture, from which the next frame's
        // bounce is reprojected.
        Assert.Equal((rig.Context.source, (RenderTargetIdentifier)rig.Renderer.mainBuffer, 0), (copy.source, copy.target, copy.mips.destination));
        Assert.Equal(new[] { "Stochastic Reflection Combine" }, Of(steady.after, CommandKind.BeginSample).Select(c => c.sampleName));
        // LitFrame resets this flag before recording, so a true value was set by the frame just
        // recorded.
        Assert.True(rig.Context.keptSource);

        // A debug view, another camera or a GPU go the regular way.
        rig.Settings.debugPass.value = SSRDebugPass.SSRMask;
        Assert.Null(rig.LitFrame().reflections);
        rig.Settings.debugPass.value = SSRDebugPass.Combine;
        // Returning to the combined view gives reflections again in the very next frame, so the
        // debug frame did not cost the history.
        Assert.NotNull(rig.LitFrame().reflections);
        var other = rig.Runtime.CreateObject("Chase Camera").AddComponent<Camera>();
        other.renderingPath = RenderingPath.DeferredShading;
        rig.Context.camera = other;
        // The history was made for the first camera, so a frame seen by another one cannot hand it
        // to the lighting.
        Assert.Null(rig.LitFrame().reflections);
        // This rig keeps the default system description without a software rasteriser. Two frames
        // are recorded so that a missing history cannot be the reason for the null.
        var gpu = new RecordingRig(1280, 720);
        gpu.LitFrame();
        var onGpu = gpu.LitFrame();
        Assert.Null(onGpu.reflections);
        Assert.Empty(onGpu.before);
        Assert.False(gpu.Context.keptSource);
    }

    /// <summary>
    /// The counterpart of the software tier, where the count is 16 and the ray cast is reduced:
    /// here the setting's 70 arrives unchanged and the rays are cast at full size.
    /// </summary>
    [Fact]
    public void GpuTakesTheStepCountFromTheSettings()
    {
        var rig = new RecordingRig(1280, 720);
        rig.Settings.rayDistance.value = 70;
        var f = rig.Frame();
        Assert.Equal(70, LastValue(f, rig.Renderer.computeShader, "NumSteps").intValue);
        Assert.Equal((1280, 720), (Temporary(f, "_RayCast").width, Temporary(f, "_RayCast").height));
    }

    [Fact]
    public void FirstFrameJitterAndMatrices()
    {
        var rig = new RecordingRig();
        rig.Camera.transform.position = new Vector3(1f, 2f, 3f);
        var f1 = rig.Frame();
        var cs = rig.Renderer.computeShader;
        // The first two parts are the picture size over 1024: 1920 / 1024 = 1.875 and 1080 / 1024
        // = 1.0546875. The last two are the first jitter offset, which is (0, 0).
        Assert.Equal(new Vector4(1.875f, 1.0546875f, 0f, 0f), LastValue(f1, cs, "JitterSizeAndOffset").vectorValue);
        // There is no earlier frame yet, so the previous matrix is still all zeros.
        Assert.Equal(new Matrix4x4(), LastValue(f1, cs, "PrevViewProjectionMatrix").matrixValue);
        var vp1 = LastValue(f1, cs, "ViewProjectionMatrix").matrixValue;
        // Moving the camera makes the two frames' matrices differ; with a still camera the next
        // check could not tell the previous matrix from the current one.
        rig.Camera.transform.position = new Vector3(1f, 2f, 4f);
        var f2 = rig.Frame();
        Assert.Equal(vp1, LastValue(f2, cs, "PrevViewProjectionMatrix").matrixValue);
        Assert.NotEqual(vp1, LastValue(f2, cs, "ViewProjectionMatrix").matrixValue);

        // The shader gets the camera's matrix with its z axis negated. The position in row 3 and
        // the last column stay as they are.
        var c2w = rig.Camera.cameraToWorldMatrix;
        var sent = LastValue(f2, cs, "CameraToWorldMatrix").matrixValue;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
            {
                // Row-vector matrices keep the camera's z axis in row 2 (column 2 in column-vector terms).
                float expected = r == 2 && c < 3 ? -c2w[r, c] : c2w[r, c];
                Assert.Equal(expected, sent[r, c]);
            }
    }

    [Fact]
    public void PersistentTexturesAreRemadeOnlyWhenTheSizeTheyNeedChanges()
    {
        var rig = new RecordingRig(1280, 720);
        rig.Frame();
        // The references are kept because the test is about identity: a remade texture of the same
        // size would count as a failure.
        var (rec, main, temporal) = (rig.Renderer.recursiveTex, rig.Renderer.mainBuffer, rig.Renderer.temporalBuffer);
        // Only the history depends on the resolve's size, so it alone is replaced, at half of 1280
        // x 720.
        rig.Settings.resolveDownsample.value = true;
        rig.Frame();
        Assert.Same(rec, rig.Renderer.recursiveTex);
        Assert.Same(main, rig.Renderer.mainBuffer);
        Assert.NotSame(temporal, rig.Renderer.temporalBuffer);
        Assert.Equal((640, 360), (rig.Renderer.temporalBuffer!.width, rig.Renderer.temporalBuffer.height));

        temporal = rig.Renderer.temporalBuffer;
        // The reverse case: 1281 / 2 still rounds down to 640, so the history keeps its texture,
        // while the two that follow the full picture size are remade.
        rig.Context.width = 1281;
        rig.Frame();
        Assert.NotSame(rec, rig.Renderer.recursiveTex);
        Assert.NotSame(main, rig.Renderer.mainBuffer);
        Assert.Same(temporal, rig.Renderer.temporalBuffer);

        rig.Settings.resolveDownsample.value = false;
        (rec, main) = (rig.Renderer.recursiveTex, rig.Renderer.mainBuffer);
        // Both causes at once: the width changes from 1281 to 1280, and the history goes from half
        // to full size, so all three are replaced.
        rig.Context.width = 1280;
        rig.Frame();
        Assert.NotSame(rec, rig.Renderer.recursiveTex);
        Assert.NotSame(main, rig.Renderer.mainBuffer);
        Assert.NotSame(temporal, rig.Renderer.temporalBuffer);

        // After Release the fields are null, so a caller cannot pick up a released texture through
        // them.
        rig.Renderer.Release();
        Assert.Null(rig.Renderer.recursiveTex);
        Assert.Null(rig.Renderer.mainBuffer);
        Assert.Null(rig.Renderer.temporalBuffer);
    }

    /// <summary>
    /// The two rows switch the colour pyramid and the temporal filter on or off together; their
    /// samples must vanish from the list without disturbing the order of the rest.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void SamplesNestInTheFrameSampleAndEveryTemporaryIsReleasedOnce(bool mips, bool temporal)
    {
        var rig = new RecordingRig();
        rig.Settings.useMipMap.value = mips;
        rig.Settings.useTemporal.value = temporal;
        var f = rig.Frame();
        var begun = Of(f, CommandKind.BeginSample).Select(c => c.sampleName).ToList();
        var expected = new List<string?> { "Stochastic Reflection", "Stochastic Reflection Cost Map", "Stochastic Reflection Depth Pyramid", "Stochastic Reflection Raycasting" };
        if (mips) expected.Add("Stochastic Reflection Color Pyramid");
        expected.Add("Stochastic Reflection Resolve");
        if (temporal) expected.Add("Stochastic Reflection Temporal");
        expected.AddRange(new[] { "Stochastic Reflection Blur", "Stochastic Reflection Combine" });
        Assert.Equal(expected, begun);
        // The first command opens the frame's sample and the last one closes it, so the others lie
        // inside.
        Assert.Equal("Stochastic Reflection", f[0].sampleName);
        Assert.Equal("Stochastic Reflection", f[^1].sampleName);
        Assert.Equal(CommandKind.EndSample, f[^1].kind);

        var got = Of(f, CommandKind.GetTemporary).Select(c => c.nameId).ToList();
        var released = Of(f, CommandKind.ReleaseTemporary).Select(c => c.nameId).ToList();
        Assert.Equal(got.OrderBy(x => x), released.OrderBy(x => x));
        // No name is acquired twice. Together with the equal lists above, this means that a
        // temporary is released exactly once.
        Assert.Equal(got.Count, got.Distinct().Count());
        Assert.Equal(mips, got.Contains(Id("_SSSRGaussianMip0")));
        // Without the pyramid only the base level exists, so the level count falls from 7 to 1.
        Assert.Equal(mips ? 7 : 1, LastValue(f, rig.Renderer.computeShader, "MaxMipMap").intValue);

        // The frame's own temporaries go back last, in this order.
        var tail = released.TakeLast(5).ToList();
        Assert.Equal(new[] { Id("ResolveResult"), Id("_RayCast"), Id("_RayCastMask"), Id("DepthPyramid1"), Id("CostMap") }, tail);
        // The seven depth levels go back before the depth-pyramid sample ends.
        int endDepth = f.FindIndex(c => c.kind == CommandKind.EndSample && c.sampleName == "Stochastic Reflection Depth Pyramid");
        for (int i = 0; i < 7; i++)
            Assert.True(f.FindIndex(c => c.kind == CommandKind.ReleaseTemporary && c.nameId == Id("_SSSRDepthMip" + i)) < endDepth);
    }

    /// <summary>
    /// The blur writes into the history texture, which also holds its input. Groups run in no fixed
    /// order, so reading there could pick up texels that are already blurred; the input therefore
    /// has to be a copy.
    /// </summary>
    [Fact]
    public void BlurReadsACopySoNoGroupReadsWhatAnotherWrote()
    {
        var rig = new RecordingRig();
        var f = rig.Frame();
        var blur = rig.Renderer.blurShader;
        int dispatch = f.FindIndex(c => c.kind == CommandKind.Dispatch && c.shader == blur);
        var result = f.Last(c => c.kind == CommandKind.SetComputeTexture && c.shader == blur && c.nameId == Id("Result"));
        var input = f.Last(c => c.kind == CommandKind.SetComputeTexture && c.shader == blur && c.nameId == Id("_Source"));
        Assert.Equal((RenderTargetIdentifier)rig.Renderer.temporalBuffer, result.source);
        Assert.NotEqual(result.source, input.source);
        // The copy is looked up by the textures that the blur has bound, from its output to its
        // input, so an unrelated copy does not count.
        int copy = f.FindIndex(c => c.kind == CommandKind.CopyTexture && c.target == input.source && c.source == result.source);
        Assert.True(copy >= 0 && copy < dispatch, "the reflection result is copied before the blur runs");
    }

    [Fact]
    public void HistoryStartsAfreshAfterACameraSwitchOrAGap()
    {
        var rig = new RecordingRig();
        var cs0 = rig.Renderer.computeShader;
        rig.Frame();
        // The second frame with the same camera is the steady case: the bounce is reprojected, and
        // the history is not overwritten by the resolve.
        var steady = rig.Frame();
        Assert.Contains(steady, c => c.kind == CommandKind.Blit && c.pass == rig.Renderer.recusrsivePass && c.target == (RenderTargetIdentifier)rig.Renderer.recursiveTex);
        Assert.DoesNotContain(steady, c => c.kind == CommandKind.Blit && c.target == (RenderTargetIdentifier)rig.Renderer.temporalBuffer && c.source == (RenderTargetIdentifier)Id("ResolveResult"));

        // Another camera takes over: its own matrix stands in for "previous", the history and the bounce restart.
        var other = rig.Runtime.CreateObject("Chase Camera").AddComponent<Camera>();
        other.renderingPath = RenderingPath.DeferredShading;
        other.transform.position = new Vector3(30f, 5f, 0f);
        rig.Context.camera = other;
        var switched = rig.Frame();
        // Equal current and previous matrices mean no camera motion. With the old camera's matrix,
        // the jump to the new position would be taken for movement.
        var vp = LastValue(switched, cs0, "ViewProjectionMatrix").matrixValue;
        Assert.Equal(vp, LastValue(switched, cs0, "PrevViewProjectionMatrix").matrixValue);
        // The reset copies this frame's resolve into the history. It must come before the temporal
        // dispatch, or the filter would blend in the other camera's picture.
        int reset = switched.FindIndex(c => c.kind == CommandKind.Blit && c.source == (RenderTargetIdentifier)Id("ResolveResult") && c.target == (RenderTargetIdentifier)rig.Renderer.temporalBuffer);
        int temporal = switched.FindIndex(c => c.kind == CommandKind.Dispatch && c.kernel == rig.Renderer.temporalKernel && c.shader == cs0);
        Assert.True(reset >= 0 && reset < temporal, "the history is this frame's resolve before the filter reads it");
        // The kept picture was seen by the other camera, so it must not be reprojected into the
        // bounce texture.
        Assert.DoesNotContain(switched, c => c.kind == CommandKind.Blit && c.pass == rig.Renderer.recusrsivePass && c.target == (RenderTargetIdentifier)rig.Renderer.recursiveTex);

        // A resize re-makes the history: it starts from this frame again.
        rig.Frame();
        // The frame recorded just before makes the new camera steady again, so the reset that
        // follows can only come from the changed width.
        rig.Context.width = 1600;
        var resized = rig.Frame();
        Assert.Contains(resized, c => c.kind == CommandKind.Blit && c.source == (RenderTargetIdentifier)Id("ResolveResult") && c.target == (RenderTargetIdentifier)rig.Renderer.temporalBuffer);
        Assert.Equal(1600, rig.Renderer.temporalBuffer!.width);
    }

    [Fact]
    public void MissingKernelLogsOnceAndPassesThePictureThrough()
    {
        // The shader is registered before the rig exists, because the rig's constructor
        // initialises the renderer, which looks up its kernels.
        var rt = new Runtime(3);
        // A ray-trace shader without its temporal kernel.
        ShaderLibrary.Of(rt).Register("RayTraceCompute.glsl", "#version 430 core\n#pragma kernel CSRaycast\n#pragma kernel CSResolve\n");
        var rig = new RecordingRig(runtime: rt);
        // Three frames are recorded to show that the fallback holds and that the error is not
        // logged again for each of them.
        for (int i = 0; i < 3; i++)
        {
            var f = rig.Frame();
            // One blit from the camera's source to its target is the whole picture work of the
            // frame, so the image still arrives, without reflections.
            var blit = Assert.Single(f, c => c.kind == CommandKind.Blit);
            Assert.Equal((RenderTargetIdentifier)BuiltinTarget.CameraSource, blit.source);
            Assert.Equal((RenderTargetIdentifier)BuiltinTarget.CameraTarget, blit.target);
            Assert.DoesNotContain(f, c => c.kind == CommandKind.Dispatch);
        }
        // The message has to name the missing kernel, and Single fails both when it is absent and
        // when it is repeated.
        Assert.Single(rt.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("CSTemporal"));
    }
}
