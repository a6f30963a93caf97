using System.Numerics;
using Marivex.Engine;

namespace Pellum.Rendering;

public sealed partial class StochasticReflectionsRenderer
{
    public const string SampleFrame = "Stochastic Reflection";
    public const string SampleCostMap = "Stochastic Reflection Cost Map";
    public const string SampleDepthPyramid = "Stochastic Reflection Depth Pyramid";
    public const string SampleRaycasting = "Stochastic Reflection Raycasting";
    public const string SampleColorPyramid = "Stochastic Reflection Color Pyramid";
    public const string SampleResolve = "Stochastic Reflection Resolve";
    public const string SampleTemporal = "Stochastic Reflection Temporal";
    public const string SampleBlur = "Stochastic Reflection Blur";
    public const string SampleCombine = "Stochastic Reflection Combine";

    // The blur reads a copy of the reflection result, so no thread group reads what another has written.
    private static readonly int BlurInput = ShaderIds.PropertyToID("_SSSRBlurInput");

    private bool _off;
    private Camera? _lastCamera;
    private long _lastFrame = long.MinValue;
    /// <summary>The frame whose reflections went into the lighting (see <see cref="BeforeLighting"/>).</summary>
    private long _litFrame = long.MinValue;

    /// <summary>The frame whose geometry pass mirrored the reflections of the frame before (see <see cref="ReflectionsForGeometry"/>).</summary>
    private long _geometryFrame = long.MinValue;

    /// <summary>The last frame drawn went through the lighting (see <see cref="BeforeLighting"/>).</summary>
    internal bool lastFrameLit => _litFrame == _lastFrame;

    /// <summary>The last frame's geometry pass mirrored the frame before's reflections (see <see cref="ReflectionsForGeometry"/>).</summary>
    internal bool lastFrameInGeometry => _geometryFrame == _lastFrame;

    /// <summary>The last frame drew its cost map, depth base and reprojection in one pass (PREPASS).</summary>
    internal bool lastPrepassInOneDraw { get; private set; }

    /// <summary>True once a missing resource has switched the effect off for this camera.</summary>
    internal bool switchedOff => _off;

    public override bool handsReflectionsToLighting => true;

    /// <summary>
    /// Where the tier puts the combine into the deferred lighting (<see cref="ReflectionTier.combineInLighting"/>),
    /// in the steady multiple-bounce case: everything up to the blur runs here, before the lighting
    /// (the rays read only depth, G-buffer, motion and the last frame's picture), and the lighting
    /// mirrors the result instead of the sky, as COMBINE would have. <see cref="Render"/> then only
    /// keeps this frame's picture for the next bounce.
    /// </summary>
    public override LightingReflections? BeforeLighting(PostProcessRenderContext context)
    {
        if (!SteadyFrame(context)) return null;
        if (!Record(context, beforeLighting: true)) return null;
        _litFrame = context.frameCount;
        return new LightingReflections(temporalBuffer!, settings.intensity.value);
    }

    /// <summary>
    /// The tier's <see cref="ReflectionTier.reflectionsInGeometry"/>: when the last frame's reflections
    /// went into its picture the same way, the geometry pass mirrors them (the history holds them
    /// until this frame's passes, which run after the geometry, replace them).
    /// </summary>
    public override LightingReflections? ReflectionsForGeometry(PostProcessRenderContext context)
    {
        if (!SteadyFrame(context) || !tier.reflectionsInGeometry || _litFrame != context.frameCount - 1) return null;
        _geometryFrame = context.frameCount;
        return new LightingReflections(temporalBuffer!, settings.intensity.value);
    }

    /// <summary>The steady multiple-bounce case with a history of this camera at this size, where the tier puts the combine into the lighting.</summary>
    private bool SteadyFrame(PostProcessRenderContext context)
    {
        tier = tierOverride ?? ReflectionTier.For(context.systemInfo);
        var s = settings;
        if (_off || !tier.combineInLighting || !MultipleBounceCase(context) || !s.useTemporal.value || !s.useFresnel.value) return false;
        // Otherwise the frame starts over the regular way.
        return _lastCamera == context.camera && _lastFrame == context.frameCount - 1 && TexturesFit(context);
    }

    public override void Render(PostProcessRenderContext context)
    {
        if (_litFrame == context.frameCount && _lastCamera == context.camera)
        {
            // The lighting has put the reflections in; the picture goes on as it is and is this
            // frame's final image for the next bounce.
            var c = context.command;
            c.BeginSample(SampleCombine);
            c.CopyTexture(context.source, 0, 0, mainBuffer!, 0, 0);
            c.EndSample(SampleCombine);
            context.keptSource = true;
            return;
        }
        Record(context, beforeLighting: false);
    }

    /// <summary>The pass graph; <paramref name="beforeLighting"/> stops before the combine. False when the effect is off.</summary>
    private bool Record(PostProcessRenderContext context, bool beforeLighting)
    {
        var cmd = context.command;
        var cam = context.camera;
        cmd.BeginSample(SampleFrame);
        var sheet = context.propertySheets.Get(ShaderName);
        var gaussian = context.resources.computeShaders.gaussianDownsample;
        int gaussianKernel = gaussian?.FindKernel("KMain") ?? -1;
        if (_off || !ResourcesReady(context, sheet, gaussianKernel))
        {
            if (!beforeLighting) cmd.Blit(context.source, context.destination);
            cmd.EndSample(SampleFrame);
            return false;
        }
        var s = settings;
        var cs = computeShader!;
        int W = context.width, H = context.height;

        // A history from another camera, from frames ago or from another size would smear into this frame.
        bool firstFrame = _lastCamera is null;
        bool history = _lastCamera == cam && _lastFrame == context.frameCount - 1;
        if (!history && !firstFrame) prevViewProjectionMatrix = cam.worldToCameraMatrix * cam.projectionMatrix;

        tier = tierOverride ?? ReflectionTier.For(context.systemInfo);
        UpdateParameters(context, sheet!);
        var vp = UpdateMatrices(context, sheet!);
        if (CreateTextures(context)) history = false;
        _lastCamera = cam;
        _lastFrame = context.frameCount;

        // 1. Sizes and per-frame vectors.
        var (rw, rh) = tier.Trace(s.raycastDownsample.value ? W / 2 : W, s.raycastDownsample.value ? H / 2 : H);
        var (sw, sh) = tier.Resolve(s.resolveDownsample.value ? W / 2 : W, s.resolveDownsample.value ? H / 2 : H);
        cmd.SetComputeVectorParam(cs, ComputeUniforms.ProjectionParams, CalculateProjectionParams(cam));
        cmd.SetComputeVectorParam(cs, ComputeUniforms.ZBufferParams, CalculateZBufferParams(cam, context.systemInfo.usesReversedZBuffer));
        cmd.SetComputeVectorParam(cs, ComputeUniforms.ScreenSize, new Vector4(W, H, 1f / W, 1f / H));
        cmd.SetComputeVectorParam(cs, ComputeUniforms.RayCastSize, new Vector4(rw, rh, 1f / rw, 1f / rh));
        cmd.SetComputeVectorParam(cs, ComputeUniforms.ResolveSize, new Vector4(sw, sh, 1f / sw, 1f / sh));
        var offset = GenerateRandomOffset();
        cmd.SetComputeVectorParam(cs, ComputeUniforms.JitterSizeAndOffset,
            new Vector4((float)W / noise!.width, (float)H / noise.height, offset.X, offset.Y));
        cmd.SetComputeIntParam(cs, MarchLevel, tier.marchLevel);
        cmd.SetComputeIntParam(cs, RefineSteps, tier.refineSteps);

        bool bounce = MultipleBounceCase(context);
        // The half-size reprojection (see ReflectionTier) puts level 1 of the colour pyramid in place.
        bool halfBounce = tier.halfSizeBounce && bounce && history && s.debugPass.value == SSRDebugPass.Combine;
        int pw = tier.Prepass(W), ph = tier.Prepass(H);
        // Where the cost map, the depth pyramid's base and the reprojection share one size, one draw
        // makes all three (the PREPASS pass): the same images, two passes over the pixels fewer.
        bool onePrepass = halfBounce && prepassPass >= 0 && (recursiveTex!.width, recursiveTex.height) == (pw, ph);
        lastPrepassInOneDraw = onePrepass;
        int depthPyramid = ShaderIds.PropertyToID("DepthPyramid1");
        var depthDescriptor = new RenderTextureDescriptor(pw, ph, RenderTextureFormat.RHalf) { useMipMap = true, autoGenerateMips = false };

        // 2. Cost map.
        cmd.BeginSample(SampleCostMap);
        cmd.GetTemporaryRT(ComputeUniforms.CostMap, pw, ph, 0, FilterMode.Point, RenderTextureFormat.RG16);
        if (onePrepass)
        {
            cmd.GetTemporaryRT(depthPyramid, depthDescriptor, FilterMode.Point);
            cmd.SetGlobalTexture(PreviousFrame, mainBuffer);
            cmd.SetRenderTargets(ComputeUniforms.CostMap, depthPyramid, recursiveTex);
            cmd.DrawFullScreen(sheet!.shader, prepassPass, sheet.properties);
        }
        else
        {
            // The pass reads depth and G-buffer only; before the lighting there is no picture to name.
            context.BlitFullscreenTriangle(beforeLighting ? default : context.source, ComputeUniforms.CostMap, sheet!, costMapPass);
        }
        cmd.SetGlobalTexture(Uniforms.CostMap, ComputeUniforms.CostMap);
        cmd.EndSample(SampleCostMap);

        // 3. Depth pyramid.
        cmd.BeginSample(SampleDepthPyramid);
        if (!onePrepass)
        {
            cmd.GetTemporaryRT(depthPyramid, depthDescriptor, FilterMode.Point);
            context.BlitFullscreenTriangle(default, depthPyramid, sheet!, copyDepthPass);
        }
        int depthChain = RenderTextureDescriptor.FullChainLength(pw, ph);
        RenderTargetIdentifier level = depthPyramid;
        int cw = pw, ch = ph;
        int depthLevels = tier.DepthLevels(MAX_MIN_Z_LEVELS);
        for (int i = 0; i < depthLevels; i++)
        {
            int hw = Math.Max(1, cw / 2), hh = Math.Max(1, ch / 2);
            cmd.GetTemporaryRT(depthIds![i], hw, hh, 0, FilterMode.Point, RenderTextureFormat.RHalf, RenderTextureReadWrite.Linear, 1, true);
            cmd.SetComputeTextureParam(depthPyramidShader!, 0, ComputeUniforms.Source, level);
            cmd.SetComputeTextureParam(depthPyramidShader!, 0, ComputeUniforms.Result, depthIds[i]);
            cmd.SetComputeVectorParam(depthPyramidShader!, ComputeUniforms.Size, new Vector4(1f / hw, 1f / hh, 1f / cw, 1f / ch));
            cmd.DispatchCompute(depthPyramidShader!, 0, Groups(hw, 8), Groups(hh, 8), 1);
            if (i + 1 < depthChain) cmd.CopyTexture(depthIds[i], 0, 0, depthPyramid, 0, i + 1);
            level = depthIds[i];
            cw = hw;
            ch = hh;
        }
        for (int i = 0; i < depthLevels; i++) cmd.ReleaseTemporaryRT(depthIds![i]);
        cmd.SetGlobalTexture(Uniforms.MinDepth, depthPyramid);
        cmd.EndSample(SampleDepthPyramid);

        // 4. The colour the rays look up.
        if (s.debugPass.value != SSRDebugPass.Combine)
            context.BlitFullscreenTriangle(context.source, mainBuffer, sheet!, removeCubemapPass);
        else if (bounce && history)
        {
            if (!onePrepass) context.BlitFullscreenTriangle(mainBuffer, recursiveTex, sheet!, recusrsivePass);
            if (halfBounce) cmd.CopyTexture(recursiveTex, 0, 0, mainBuffer, 0, 1);
            else context.BlitFullscreenTriangle(recursiveTex, mainBuffer);
        }
        else
            context.BlitFullscreenTriangle(context.source, mainBuffer);

        // 5. Ray cast.
        cmd.BeginSample(SampleRaycasting);
        cmd.GetTemporaryRT(Uniforms.Raycast, rw, rh, 0, FilterMode.Point, RenderTextureFormat.ARGBHalf, RenderTextureReadWrite.Linear, 1, true);
        cmd.GetTemporaryRT(Uniforms.RaycastMask, rw, rh, 0, FilterMode.Point, RenderTextureFormat.RHalf, RenderTextureReadWrite.Linear, 1, true);
        cmd.SetGlobalTexture(Uniforms.Raycast, Uniforms.Raycast);
        cmd.SetGlobalTexture(Uniforms.RaycastMask, Uniforms.RaycastMask);
        cmd.SetComputeTextureParam(cs, raycastKernel, ComputeUniforms.MinDepth, depthPyramid);
        cmd.SetComputeTextureParam(cs, raycastKernel, MinDepthMarch, depthPyramid, tier.marchLevel);
        cmd.SetComputeTextureParam(cs, raycastKernel, ComputeUniforms.CostMap, ComputeUniforms.CostMap);
        cmd.SetComputeTextureParam(cs, raycastKernel, ComputeUniforms.CameraGBufferTexture1, BuiltinTarget.GBuffer1);
        cmd.SetComputeTextureParam(cs, raycastKernel, ComputeUniforms.CameraGBufferTexture2, BuiltinTarget.GBuffer2);
        cmd.SetComputeTextureParam(cs, raycastKernel, ComputeUniforms.MaskResult, Uniforms.RaycastMask);
        cmd.SetComputeTextureParam(cs, raycastKernel, ComputeUniforms.RaycastResult, Uniforms.Raycast);
        cmd.DispatchCompute(cs, raycastKernel, Groups(rw, KERNEL_SIZE), Groups(rh, KERNEL_SIZE), 1);
        cmd.EndSample(SampleRaycasting);

        // 6. Colour pyramid in the mips of mainBuffer.
        int L = tier.ColorLevels(ColorLevels(mainBuffer!.width));
        if (s.useMipMap.value)
        {
            cmd.BeginSample(SampleColorPyramid);
            int mw = mainBuffer.width, mh = mainBuffer.height;
            int colorChain = RenderTextureDescriptor.FullChainLength(mw, mh);
            RenderTargetIdentifier src = mainBuffer;
            int first = 0;
            if (halfBounce && L > 0)
            {
                (mw, mh, src, first) = (recursiveTex!.width, recursiveTex.height, recursiveTex, 1);
            }
            int built = tier.BuiltColorLevels(L);
            for (int i = first; i < built; i++)
            {
                mw = Math.Max(1, mw / 2);
                mh = Math.Max(1, mh / 2);
                cmd.GetTemporaryRT(mipIDs![i], mw, mh, 0, FilterMode.Bilinear, context.sourceFormat, RenderTextureReadWrite.Linear, 1, true);
                cmd.SetComputeTextureParam(gaussian!, gaussianKernel, ComputeUniforms.Source, src);
                cmd.SetComputeTextureParam(gaussian!, gaussianKernel, ComputeUniforms.Result, mipIDs[i]);
                cmd.SetComputeVectorParam(gaussian!, ComputeUniforms.Size, new Vector4(mw, mh, 1f / mw, 1f / mh));
                cmd.DispatchCompute(gaussian!, gaussianKernel, Groups(mw, 8), Groups(mh, 8), 1);
                if (i + 1 < colorChain) cmd.CopyTexture(mipIDs[i], 0, 0, mainBuffer, 0, i + 1);
                src = mipIDs[i];
            }
            for (int i = first; i < built; i++) cmd.ReleaseTemporaryRT(mipIDs![i]);
            cmd.EndSample(SampleColorPyramid);
        }

        // 7. Resolve.
        cmd.BeginSample(SampleResolve);
        cmd.GetTemporaryRT(ComputeUniforms.ResolveResult, sw, sh, 0, FilterMode.Point, RenderTextureFormat.DefaultHDR, RenderTextureReadWrite.Linear, 1, true);
        cmd.SetGlobalTexture(Uniforms.ReflectionBuffer, ComputeUniforms.ResolveResult);
        cmd.SetComputeIntParam(cs, ComputeUniforms.MaxMipMap, s.useMipMap.value ? L : 1);
        cmd.SetComputeIntParam(cs, MinColorLevel, halfBounce && s.useMipMap.value ? 1 : 0);
        cmd.SetComputeTextureParam(cs, resolveKernel, ComputeUniforms.CameraGBufferTexture1, BuiltinTarget.GBuffer1);
        cmd.SetComputeTextureParam(cs, resolveKernel, ComputeUniforms.CameraGBufferTexture2, BuiltinTarget.GBuffer2);
        cmd.SetComputeTextureParam(cs, resolveKernel, ComputeUniforms.CameraMotionVectorsTexture, BuiltinTarget.MotionVectors);
        cmd.SetComputeTextureParam(cs, resolveKernel, ComputeUniforms.MinDepth, depthPyramid);
        cmd.SetComputeTextureParam(cs, resolveKernel, ComputeUniforms.ResolveResult, ComputeUniforms.ResolveResult);
        cmd.SetComputeTextureParam(cs, resolveKernel, ComputeUniforms.ScreenInput, mainBuffer);
        cmd.SetComputeTextureParam(cs, resolveKernel, ComputeUniforms.RaycastInput, Uniforms.Raycast);
        cmd.SetComputeTextureParam(cs, resolveKernel, ComputeUniforms.MaskInput, Uniforms.RaycastMask);
        cmd.SetComputeTextureParam(cs, resolveKernel, ComputeUniforms.CostMap, ComputeUniforms.CostMap);
        int gx = Groups(sw, KERNEL_SIZE), gy = Groups(sh, KERNEL_SIZE);
        cmd.DispatchCompute(cs, resolveKernel, gx, gy, 1);
        cmd.EndSample(SampleResolve);
        RenderTargetIdentifier reflection = ComputeUniforms.ResolveResult;

        // 8. Temporal filter.
        bool blurFromTemporal = false;
        if (s.useTemporal.value && !context.isSceneView)
        {
            cmd.BeginSample(SampleTemporal);
            cmd.GetTemporaryRT(ComputeUniforms.TemporalBuffet0, sw, sh, 0, FilterMode.Point, RenderTextureFormat.DefaultHDR, RenderTextureReadWrite.Linear, 1, true);
            // Without a history of this view the filter starts from this frame instead of smearing the last one in.
            if (!history) cmd.Blit(ComputeUniforms.ResolveResult, temporalBuffer);
            cmd.SetComputeTextureParam(cs, temporalKernel, ComputeUniforms.MinDepth, depthPyramid);
            cmd.SetComputeTextureParam(cs, temporalKernel, ComputeUniforms.RaycastInput, Uniforms.Raycast);
            cmd.SetComputeTextureParam(cs, temporalKernel, ComputeUniforms.MaskInput, Uniforms.RaycastMask);
            cmd.SetComputeTextureParam(cs, temporalKernel, ComputeUniforms.PreviousTemporalInput, temporalBuffer);
            cmd.SetComputeTextureParam(cs, temporalKernel, ComputeUniforms.ScreenInput, ComputeUniforms.ResolveResult);
            cmd.SetComputeTextureParam(cs, temporalKernel, ComputeUniforms.CameraMotionVectorsTexture, BuiltinTarget.MotionVectors);
            cmd.SetComputeTextureParam(cs, temporalKernel, ComputeUniforms.CameraDepthTexture, BuiltinTarget.ResolvedDepth);
            cmd.SetComputeTextureParam(cs, temporalKernel, ComputeUniforms.TemporalResult, ComputeUniforms.TemporalBuffet0);
            cmd.DispatchCompute(cs, temporalKernel, gx, gy, 1);
            // The blur may take the filter's output straight into the history (see ReflectionTier).
            blurFromTemporal = tier.blurFromTemporal && s.blurring.value;
            if (!blurFromTemporal)
            {
                cmd.Blit(ComputeUniforms.TemporalBuffet0, temporalBuffer);
                cmd.ReleaseTemporaryRT(ComputeUniforms.TemporalBuffet0);
            }
            cmd.SetGlobalTexture(Uniforms.ReflectionBuffer, temporalBuffer);
            reflection = temporalBuffer;
            cmd.EndSample(SampleTemporal);
        }

        // 9. Median blur of the reflection result.
        cmd.BeginSample(SampleBlur);
        if (s.blurring.value)
        {
            int k = s.highQualityBlur.value ? 1 : 0;
            RenderTargetIdentifier input = ComputeUniforms.TemporalBuffet0;
            if (!blurFromTemporal)
            {
                cmd.GetTemporaryRT(BlurInput, sw, sh, 0, FilterMode.Point, RenderTextureFormat.DefaultHDR);
                cmd.CopyTexture(reflection, BlurInput);
                input = BlurInput;
            }
            cmd.SetComputeTextureParam(blurShader!, k, ComputeUniforms.Source, input);
            cmd.SetComputeTextureParam(blurShader!, k, ComputeUniforms.BlurResult, reflection);
            cmd.DispatchCompute(blurShader!, k, gx, gy, 1);
            cmd.ReleaseTemporaryRT(blurFromTemporal ? ComputeUniforms.TemporalBuffet0 : BlurInput);
        }
        cmd.EndSample(SampleBlur);

        if (beforeLighting)
        {
            Release(cmd, vp);
            return true;
        }

        // 10. Combine.
        cmd.BeginSample(SampleCombine);
        if (halfBounce && tier.copyFinalImage)
        {
            // Straight into the destination, and a plain texel copy of it for the next frame's bounce.
            context.BlitFullscreenTriangle(context.source, context.destination, sheet!, combinePass);
            cmd.CopyTexture(context.destination, 0, 0, mainBuffer, 0, 0);
        }
        else if (s.debugPass.value == SSRDebugPass.Combine && bounce)
        {
            context.BlitFullscreenTriangle(context.source, mainBuffer, sheet!, combinePass);
            context.BlitFullscreenTriangle(mainBuffer, context.destination);
        }
        else
            context.BlitFullscreenTriangle(context.source, context.destination, sheet!, combinePass);
        cmd.EndSample(SampleCombine);

        Release(cmd, vp);
        return true;
    }

    /// <summary>11. Release.</summary>
    private void Release(CommandList cmd, Matrix4x4 vp)
    {
        cmd.ReleaseTemporaryRT(ComputeUniforms.ResolveResult);
        cmd.ReleaseTemporaryRT(Uniforms.Raycast);
        cmd.ReleaseTemporaryRT(Uniforms.RaycastMask);
        cmd.ReleaseTemporaryRT(ShaderIds.PropertyToID("DepthPyramid1"));
        cmd.ReleaseTemporaryRT(ComputeUniforms.CostMap);
        prevViewProjectionMatrix = vp;
        cmd.EndSample(SampleFrame);
    }

    private bool MultipleBounceCase(PostProcessRenderContext context) =>
        settings.debugPass.value == SSRDebugPass.Combine && context.runtime.Application.isPlaying
        && settings.multipleBounces.value && !context.isSceneView;

    /// <summary>Levels of the colour pyramid for a <paramref name="width"/> wide image: none narrower than 8 pixels, at most 12.</summary>
    internal static int ColorLevels(int width)
    {
        float f = (float)Math.Log2(width);
        return Math.Min((int)MathF.Floor(f - 3f), 12);
    }

    internal static int Groups(int size, int groupSize) => Math.Max(1, (size + groupSize - 1) / groupSize);

    /// <summary>
    /// Everything the passes need, present; otherwise one line on the log and the effect stays off
    /// for this camera (the picture goes through unchanged).
    /// </summary>
    private bool ResourcesReady(PostProcessRenderContext context, PropertySheet? sheet, int gaussianKernel)
    {
        string? missing =
            sheet is null ? $"the shader '{ShaderName}'"
            : noise is null ? $"the texture '{NoiseName}'"
            : computeShader is null ? $"the compute shader '{RayTraceComputeName}'"
            : blurShader is null ? $"the compute shader '{MedianBlurName}'"
            : depthPyramidShader is null ? $"the compute shader '{DepthPyramidName}'"
            : raycastKernel < 0 || resolveKernel < 0 || temporalKernel < 0 ? $"a kernel of '{RayTraceComputeName}' (CSRaycast, CSResolve, CSTemporal)"
            : blurShader.kernelCount < 2 ? $"the two kernels of '{MedianBlurName}'"
            : depthPyramidShader.kernelCount < 1 ? $"the kernel of '{DepthPyramidName}'"
            : gaussianKernel < 0 ? "the stack's Gaussian-downsample kernel KMain"
            : combinePass < 0 || recusrsivePass < 0 || copyDepthPass < 0 || removeCubemapPass < 0 || costMapPass < 0
                ? $"a pass of '{ShaderName}' (COMBINE, RECURSIVE, COPY_DEPTH, REMOVE_CUBEMAP, COST_MAP)"
            : null;
        if (missing is null) return true;
        _off = true;
        context.runtime.Log.Error($"Stochastic reflections on '{context.camera.name}' are off: {missing} is missing.");
        return false;
    }
}
