/*
 * Holds the user-facing settings of the reflections and decides whether they run for a given
 * camera and device. The renderer named in the attribute reads these values each frame to pick
 * texture sizes, passes and kernels, and its device tier may lower sizes and step counts further.
 * With the defaults the effect does not run, because intensity starts at 0.
 */
using Marivex.Engine;

namespace Pellum.Rendering;

/// <summary>What the reflection effect outputs: <see cref="Combine"/> is the picture, the rest are debug views.</summary>
public enum SSRDebugPass
{
    Combine = 0,
    Reflection = 1,
    Cubemap = 2,
    ReflectionAndCubemap = 3,
    SSRMask = 4,
    CombineNoCubemap = 5,
    RayCast = 6,
    CostMap = 7,
    Depth = 8,
    Resolve = 9,
}

public sealed class DebugModeParameter : ParameterOverride<SSRDebugPass>
{
}

/// <summary>
/// Settings of the stochastic screen-space reflections: many jittered rays per pixel region,
/// shared between neighbours, filtered over time. Runs only on the deferred path.
/// </summary>
[PostProcess(typeof(StochasticReflectionsRenderer), PostProcessEvent.BeforeTransparent, "Custom/Stochastic Screen Space Reflections", allowInSceneView: true)]
public sealed class StochasticReflections : PostProcessEffectSettings
{
    [Range(0f, 1f)] public FloatParameter intensity = new() { value = 0f };
    /// <summary>
    /// Halves both sides before the tier divides: 1920 x 1080 becomes 960 x 540, then 480 x 270 on
    /// the software tier, whose divisor drops from 4 to 2 to stay at least 320 wide.
    /// </summary>
    public BoolParameter raycastDownsample = new() { value = false };
    public BoolParameter resolveDownsample = new() { value = false };
    /// <summary>
    /// Counts march steps, not world units; the software tier caps the default 70 at 16.
    /// </summary>
    [Range(0, 100)] public IntParameter rayDistance = new() { value = 70 };
    public FloatParameter thickness = new() { value = 0.2f };
    public FloatParameter screenFadeSize = new() { value = 0.25f };
    /// <summary>
    /// Must be on for the tier to hand reflections to the lighting.
    /// </summary>
    public BoolParameter useFresnel = new() { value = true };
    [Range(0f, 1f)] public FloatParameter BRDFBias = new() { value = 0.7f };

    [Header("Resolve")]
    public BoolParameter useMipMap = new() { value = true };
    public BoolParameter normalization = new() { value = true };
    public BoolParameter blurring = new() { value = true };
    public BoolParameter highQualityBlur = new() { value = true };

    [Header("Temporal (play mode only)")]
    public BoolParameter useTemporal = new() { value = true };
    /// <summary>
    /// Takes effect only while playing, outside the scene view and with debugPass at Combine.
    /// </summary>
    public BoolParameter multipleBounces = new() { value = true };
    [Range(0f, 1f)] public FloatParameter temporalResponseMin = new() { value = 0.85f };
    [Range(0f, 1f)] public FloatParameter temporalResponseMax = new() { value = 1.0f };

    [Header("Debug")]
    [Range(0f, 1f)] public FloatParameter smoothnessRange = new() { value = 1.0f };
    public DebugModeParameter debugPass = new() { value = SSRDebugPass.Combine };

    public override bool IsEnabledAndSupported(PostProcessRenderContext context)
    {
        // The comparisons are written so that NaN fails them.
        if (!enabled.value) return false;
        if (!(intensity.value > 0f)) return false;
        if (!(rayDistance.value >= 1)) return false;
        if (!(screenFadeSize.value < 1f)) return false;
        if (context.camera.actualRenderingPath != RenderingPath.DeferredShading) return false;
        var device = context.systemInfo;
        // Needed even with useTemporal off, since the resolve also binds the motion vectors.
        if (!device.supportsMotionVectors) return false;
        if (!device.supportsComputeShaders) return false;
        // Both pyramids fill their mip levels through CopyTexture.
        return device.copyTextureSupport != CopyTextureSupport.None;
    }
}
