using System.Numerics;

namespace Marivex.Engine;

/// <summary>
/// The stack's own screen-space reflections (reflection mode 1): one ray per pixel on the
/// deferred path, cheaper and plainer than a stochastic effect.
/// </summary>
[PostProcess(typeof(ScreenSpaceReflectionsRenderer), PostProcessEvent.BeforeTransparent, "Unity/Screen-space reflections", allowInSceneView: true)]
public sealed class ScreenSpaceReflections : PostProcessEffectSettings
{
    [Range(0f, 1f)] public FloatParameter intensity = new(1f);
    /// <summary>Steps of each ray before it gives up.</summary>
    [Range(8, 128)] public IntParameter maximumIterationCount = new(40);
    /// <summary>How far behind a surface (metres, growing with distance) a ray still counts as hitting it.</summary>
    public FloatParameter thickness = new(0.5f);
    /// <summary>Metres a ray travels at most.</summary>
    public FloatParameter maximumMarchDistance = new(60f);
    /// <summary>Fraction of the march distance over which reflections fade out.</summary>
    [Range(0f, 1f)] public FloatParameter distanceFade = new(0.5f);
    /// <summary>Fraction of the screen at its edges over which reflections fade out.</summary>
    [Range(0f, 1f)] public FloatParameter vignette = new(0.3f);

    public override bool IsEnabledAndSupported(PostProcessRenderContext context) =>
        enabled.value && intensity.value > 0f
        && context.camera.actualRenderingPath == RenderingPath.DeferredShading
        && context.systemInfo.supportsImageEffects;
}

public sealed class ScreenSpaceReflectionsRenderer : PostProcessEffectRenderer<ScreenSpaceReflections>
{
    private static readonly int ViewProjection = ShaderIds.PropertyToID("_SSR_ViewProjection");
    private static readonly int InverseViewProjection = ShaderIds.PropertyToID("_SSR_InverseViewProjection");
    private static readonly int Params = ShaderIds.PropertyToID("_SSR_Params");
    private static readonly int Fade = ShaderIds.PropertyToID("_SSR_Fade");

    private bool _off;
    private int _pass = -1;

    public override DepthTextureMode GetCameraFlags() => DepthTextureMode.Depth;

    public override void Render(PostProcessRenderContext context)
    {
        var cmd = context.command;
        var sheet = context.resources.shaders.screenSpaceReflections is { } shader ? context.propertySheets.Get(shader) : null;
        if (!_off && (sheet is null || (_pass = sheet.FindPass("REFLECT")) < 0))
        {
            // Once, then this camera runs without it; the picture goes on unchanged.
            context.runtime.Log.Error($"Screen-space reflections on '{context.camera.name}': the shader '{PostProcessResources.ScreenSpaceReflectionsName}' " +
                "or its pass REFLECT is missing; the effect is off for this camera.");
            _off = true;
        }
        if (_off || sheet is null) { cmd.Blit(context.source, context.destination); return; }

        var cam = context.camera;
        var vp = cam.worldToCameraMatrix * cam.projectionMatrix;
        Matrix4x4.Invert(vp, out var ivp);
        var p = sheet.properties;
        p.SetMatrix(ViewProjection, vp);
        p.SetMatrix(InverseViewProjection, ivp);
        var s = settings;
        p.SetVector(Params, new Vector4(s.maximumIterationCount.value, s.thickness.value, s.maximumMarchDistance.value, s.intensity.value));
        p.SetVector(Fade, new Vector4(s.distanceFade.value, s.vignette.value, 0f, 0f));
        cmd.BeginSample("Screen-space Reflections");
        context.BlitFullscreenTriangle(context.source, context.destination, sheet, _pass);
        cmd.EndSample("Screen-space Reflections");
    }
}
