using System.Numerics;
using Marivex.Engine;

namespace Pellum.Rendering;

/// <summary>
/// Draws <see cref="StochasticReflections"/> for one camera: loads the shaders and noise once,
/// keeps the three textures that live across frames, and uploads the per-frame values. The
/// per-frame passes are in <c>StochasticReflectionsRenderer.Render.cs</c>.
/// </summary>
public sealed partial class StochasticReflectionsRenderer : PostProcessEffectRenderer<StochasticReflections>
{
    public const string ShaderName = "Hidden/Stochastic SSR";
    public const string RayTraceComputeName = "Shaders/RayTraceCompute";
    public const string MedianBlurName = "Shaders/MedianBlur";
    public const string DepthPyramidName = "Shaders/DepthPyramid";
    public const string NoiseName = "tex_BlueNoise_1024x1024_UNI";

    internal const int MAX_MIN_Z_LEVELS = 7;
    internal const int KERNEL_SIZE = 16;
    internal const int k_SampleCount = 64;

    internal RenderTexture? recursiveTex;
    internal RenderTexture? mainBuffer;
    internal RenderTexture? temporalBuffer;
    internal Matrix4x4 prevViewProjectionMatrix;
    internal ComputeShader? computeShader;
    internal ComputeShader? blurShader;
    internal ComputeShader? depthPyramidShader;
    internal Texture2D? noise;
    internal int combinePass;
    internal int blitPass;
    internal int recusrsivePass;
    internal int copyDepthPass;
    internal int removeCubemapPass;
    internal int costMapPass;
    /// <summary>COST_MAP, COPY_DEPTH and RECURSIVE in one draw (see the PREPASS pass); -1 where the shader lacks it.</summary>
    internal int prepassPass;
    internal int raycastKernel;
    internal int resolveKernel;
    internal int temporalKernel;
    internal int[]? mipIDs;
    internal int[]? depthIds;
    internal int m_SampleIndex;

    /// <summary>The device's quality tier, taken from the context at the start of every frame.</summary>
    internal ReflectionTier tier = ReflectionTier.Full;

    /// <summary>A tier to use instead of the device's (tests and benchmarks compare the ways).</summary>
    internal ReflectionTier? tierOverride;

    // Values beyond the settings: the depth level the rays march on, the bisection steps that find
    // the surface, and whether the combine may skip work the smaller reflection buffer makes moot.
    internal static readonly int MarchLevel = ShaderIds.PropertyToID("MarchLevel");
    internal static readonly int RefineSteps = ShaderIds.PropertyToID("RefineSteps");
    private static readonly int ReducedTier = ShaderIds.PropertyToID("_ReducedTier");
    internal static readonly int MinColorLevel = ShaderIds.PropertyToID("MinColorLevel");
    // The kernels load single texels through images (cheaper than fetches on a software rasteriser),
    // and an image is one mip: the march level of "DepthPyramid1" is bound under a name of its own.
    internal static readonly int MinDepthMarch = ShaderIds.PropertyToID("MinDepthMarch");
    // What the one-draw prepass reprojects for the next bounce (RECURSIVE's "_MainTex").
    private static readonly int PreviousFrame = ShaderIds.PropertyToID("_PreviousFrame");

    public override DepthTextureMode GetCameraFlags() => DepthTextureMode.Depth | DepthTextureMode.MotionVectors;

    public override void Init()
    {
        var res = ShaderResources.Of(runtime);
        noise = res.LoadTexture(NoiseName) as Texture2D;
        computeShader = res.LoadComputeShader(RayTraceComputeName);
        blurShader = res.LoadComputeShader(MedianBlurName);
        depthPyramidShader = res.LoadComputeShader(DepthPyramidName);
        raycastKernel = computeShader?.FindKernel("CSRaycast") ?? -1;
        resolveKernel = computeShader?.FindKernel("CSResolve") ?? -1;
        temporalKernel = computeShader?.FindKernel("CSTemporal") ?? -1;
        FindPasses();
        if (mipIDs is null || mipIDs.Length == 0) mipIDs = NamedIds("_SSSRGaussianMip");
        if (depthIds is null || depthIds.Length == 0) depthIds = NamedIds("_SSSRDepthMip");
    }

    private static int[] NamedIds(string prefix)
    {
        var ids = new int[12];
        for (int i = 0; i < ids.Length; i++) ids[i] = ShaderIds.PropertyToID(prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return ids;
    }

    private void FindPasses()
    {
        var shader = ShaderResources.Of(runtime).FindShader(ShaderName);
        combinePass = shader?.FindPass("COMBINE") ?? -1;
        blitPass = shader?.FindPass("BLIT") ?? -1;
        recusrsivePass = shader?.FindPass("RECURSIVE") ?? -1;
        copyDepthPass = shader?.FindPass("COPY_DEPTH") ?? -1;
        removeCubemapPass = shader?.FindPass("REMOVE_CUBEMAP") ?? -1;
        costMapPass = shader?.FindPass("COST_MAP") ?? -1;
        prepassPass = shader?.FindPass("PREPASS") ?? -1;
    }

    private void UpdateParameters(PostProcessRenderContext context, PropertySheet sheet)
    {
        var cmd = context.command;
        var cs = computeShader!;
        var s = settings;
        cmd.SetComputeTextureParam(cs, raycastKernel, ComputeUniforms.Noise, noise);
        cmd.SetComputeTextureParam(cs, resolveKernel, ComputeUniforms.Noise, noise);
        cmd.SetComputeVectorParam(cs, ComputeUniforms.NoiseSize, new Vector4(noise!.width, noise.height, 1f / noise.width, 1f / noise.height));
        cmd.SetComputeFloatParam(cs, ComputeUniforms.SmoothnessRange, s.smoothnessRange.value);
        cmd.SetComputeIntParam(cs, ComputeUniforms.NumSteps, tier.Steps(s.rayDistance.value));
        cmd.SetComputeFloatParam(cs, ComputeUniforms.Thickness, s.thickness.value);
        cmd.SetComputeFloatParam(cs, ComputeUniforms.BDRFBias, s.BRDFBias.value);
        cmd.SetComputeFloatParam(cs, ComputeUniforms.EdgeFactor, s.screenFadeSize.value);
        cmd.SetComputeFloatParam(cs, ComputeUniforms.TResponseMin, s.temporalResponseMin.value);
        cmd.SetComputeFloatParam(cs, ComputeUniforms.TResponseMax, s.temporalResponseMax.value);
        cmd.SetComputeIntParam(cs, ComputeUniforms.Normalization, s.normalization.value ? 1 : 0);
        var p = sheet.properties;
        p.SetInt(Uniforms.UseFresnel, s.useFresnel.value ? 1 : 0);
        p.SetInt(Uniforms.MaskBlur, s.blurring.value ? 1 : 0);
        p.SetInt(Uniforms.DebugPass, (int)s.debugPass.value);
        p.SetFloat(Uniforms.Intensity, s.intensity.value);
        p.SetInt(ReducedTier, tier == ReflectionTier.Full ? 0 : 1);
    }

    private Matrix4x4 UpdateMatrices(PostProcessRenderContext context, PropertySheet sheet)
    {
        var cmd = context.command;
        var cs = computeShader!;
        var cam = context.camera;
        // System.Numerics matrices take row vectors, so "P x V" is V * P here; the shaders get them as
        // GLSL column-major and multiply M * v, the same product.
        var view = cam.worldToCameraMatrix;
        var c2w = cam.cameraToWorldMatrix;
        var proj = cam.projectionMatrix; // already the GL form the device draws to the screen with
        var vp = view * proj;
        Matrix4x4.Invert(vp, out var ivp);
        Matrix4x4.Invert(proj, out var iproj);
        var p = sheet.properties;
        p.SetMatrix(Uniforms.WorldToCameraMatrix, view);
        p.SetMatrix(Uniforms.InverseViewProjectionMatrix, ivp);
        p.SetVector(Uniforms.ScreenSize, new Vector4(context.width, context.height, 1f / context.width, 1f / context.height));
        cmd.SetComputeMatrixParam(cs, ComputeUniforms.WorldToCameraMatrix, view);
        cmd.SetComputeMatrixParam(cs, ComputeUniforms.ProjectionMatrix, proj);
        cmd.SetComputeMatrixParam(cs, ComputeUniforms.InverseProjectionMatrix, iproj);
        cmd.SetComputeMatrixParam(cs, ComputeUniforms.InverseViewProjectionMatrix, ivp);
        var pos = cam.transform.position;
        cmd.SetComputeVectorParam(cs, ComputeUniforms.WorldSpaceCameraPos, new Vector4(pos, 0f));
        cmd.SetComputeMatrixParam(cs, ComputeUniforms.CameraToWorldMatrix, FlipCameraZ(c2w));
        cmd.SetComputeMatrixParam(cs, ComputeUniforms.ViewProjectionMatrix, vp);
        cmd.SetComputeMatrixParam(cs, ComputeUniforms.PrevViewProjectionMatrix, prevViewProjectionMatrix);
        return vp;
    }

    /// <summary>
    /// Camera to world with the camera's z axis negated (it points along the view, not back at the
    /// viewer). Row-vector matrices hold that axis in their third row.
    /// </summary>
    internal static Matrix4x4 FlipCameraZ(Matrix4x4 c2w)
    {
        c2w.M31 = -c2w.M31;
        c2w.M32 = -c2w.M32;
        c2w.M33 = -c2w.M33;
        return c2w;
    }

    /// <summary>The sizes of the three persistent textures for this context: recursive, main (the context's own) and history.</summary>
    private ((int w, int h) recursive, (int w, int h) history) TextureSizes(PostProcessRenderContext context)
    {
        int w = context.width, h = context.height;
        // Half size where the tier reprojects straight into the colour pyramid's first level.
        var recursive = tier.halfSizeBounce ? (Math.Max(1, w / 2), Math.Max(1, h / 2)) : (w, h);
        var history = tier.Resolve(settings.resolveDownsample.value ? w / 2 : w, settings.resolveDownsample.value ? h / 2 : h);
        return (recursive, history);
    }

    /// <summary>The persistent textures exist at the sizes this context needs (<see cref="CreateTextures"/> would keep them all).</summary>
    private bool TexturesFit(PostProcessRenderContext context)
    {
        var (recursive, history) = TextureSizes(context);
        return recursiveTex is { } r && (r.width, r.height) == recursive
            && mainBuffer is { } m && (m.width, m.height) == (context.width, context.height)
            && temporalBuffer is { } t && (t.width, t.height) == history;
    }

    /// <summary>Makes or re-makes the persistent textures for this size; true when the history or the colour copy was re-made.</summary>
    private bool CreateTextures(PostProcessRenderContext context)
    {
        int w = context.width, h = context.height;
        var device = GpuDevice.For(runtime);
        bool remade = false;
        var ((qw, qh), (rw, rh)) = TextureSizes(context);
        if (recursiveTex is null || recursiveTex.width != qw || recursiveTex.height != qh)
        {
            recursiveTex?.Release();
            recursiveTex = new RenderTexture(new RenderTextureDescriptor(qw, qh, RenderTextureFormat.DefaultHDR))
            {
                name = "SSR recursive",
                filterMode = FilterMode.Bilinear,
            };
            recursiveTex.Create(device);
        }
        if (mainBuffer is null || mainBuffer.width != w || mainBuffer.height != h)
        {
            mainBuffer?.Release();
            mainBuffer = new RenderTexture(new RenderTextureDescriptor(w, h, RenderTextureFormat.DefaultHDR) { useMipMap = true, autoGenerateMips = false })
            {
                name = "SSR main buffer",
            };
            mainBuffer.Create(device);
            remade = true;
        }
        // One level at a time on a software rasteriser (see ReflectionTier), blended between two on a GPU.
        mainBuffer.filterMode = tier.blendColorLevels ? FilterMode.Trilinear : FilterMode.Bilinear;
        if (temporalBuffer is null || temporalBuffer.width != rw || temporalBuffer.height != rh)
        {
            temporalBuffer?.Release();
            temporalBuffer = new RenderTexture(new RenderTextureDescriptor(rw, rh, RenderTextureFormat.DefaultHDR) { enableRandomWrite = true })
            {
                name = "SSR temporal history",
                filterMode = FilterMode.Bilinear,
            };
            temporalBuffer.Create(device);
            remade = true;
        }
        return remade;
    }

    private void CleanTextures()
    {
        recursiveTex?.Release();
        recursiveTex = null;
        mainBuffer?.Release();
        mainBuffer = null;
        temporalBuffer?.Release();
        temporalBuffer = null;
    }

    internal static Vector4 CalculateProjectionParams(Camera cam) => new(1f, cam.nearClipPlane, cam.farClipPlane, 1f / cam.farClipPlane);

    internal static Vector4 CalculateZBufferParams(Camera cam, bool reversedZ)
    {
        float far = cam.farClipPlane, r = far / cam.nearClipPlane;
        return reversedZ ? new Vector4(r - 1f, 1f, (r - 1f) / far, 1f / far) : new Vector4(1f - r, r, (1f - r) / far, 1f / far);
    }

    internal static float GetHaltonValue(int index, int radix)
    {
        float result = 0f, fraction = 1f;
        while (index > 0)
        {
            fraction /= radix;
            result += fraction * (index % radix);
            index /= radix;
        }
        return result;
    }

    internal Vector2 GenerateRandomOffset()
    {
        int i = m_SampleIndex & 1023;
        var offset = new Vector2(GetHaltonValue(i, 2), GetHaltonValue(i, 3));
        m_SampleIndex = m_SampleIndex + 1 >= k_SampleCount ? 0 : m_SampleIndex + 1;
        return offset;
    }

    /// <summary>Records a full-screen triangle draw of <paramref name="pass"/> from <paramref name="source"/> into <paramref name="destination"/>.</summary>
    public static void BlitFullscreenTriangle(CommandList cmd, RenderTargetIdentifier source, RenderTargetIdentifier destination,
        PropertySheet material, int pass, bool clear = false)
    {
        cmd.SetGlobalTexture(Uniforms.MainTex, source);
        cmd.SetRenderTarget(destination);
        if (clear) cmd.ClearRenderTarget(true, true, new Color(0f, 0f, 0f, 0f));
        cmd.DrawFullScreen(material.shader, pass, material.properties);
    }

    public override void Release()
    {
        CleanTextures();
        base.Release();
    }
}
