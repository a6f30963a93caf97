using Marivex.Engine;
using Pellum.Rendering;

namespace Marivex;

/// <summary>
/// The reflection setting ("Reflection") applied to a scene: the rendering path of the camera
/// tagged "MainCamera" and which reflection effect the first post-processing volume switches on.
/// The settings screen and the per-scene loader apply it the same way.
/// </summary>
public static class ReflectionModes
{
    public const int Forward = 0;
    public const int StackReflections = 1;
    public const int Stochastic = 2;

    /// <summary>
    /// Applies <paramref name="mode"/>; any other value changes nothing. Only the effects'
    /// <c>enabled</c> values (and, in mode 2, both downsample values) are written, never their
    /// override flags. A scene without a volume or a main camera skips what it lacks.
    /// </summary>
    public static void Apply(Runtime rt, int mode)
    {
        var profile = rt.FindObjectOfType<PostProcessVolume>()?.profile;
        var ssr = profile?.GetSetting<ScreenSpaceReflections>();
        var stochastic = profile?.GetSetting<StochasticReflections>();
        var camera = rt.FindWithTag("MainCamera")?.GetComponent<Camera>();
        switch (mode)
        {
            case Forward:
                if (camera is not null) camera.renderingPath = RenderingPath.Forward;
                if (ssr is not null) ssr.enabled.value = false;
                if (stochastic is not null) stochastic.enabled.value = false;
                break;
            case StackReflections:
                if (camera is not null) camera.renderingPath = RenderingPath.DeferredShading;
                if (ssr is not null) ssr.enabled.value = true;
                if (stochastic is not null) stochastic.enabled.value = false;
                break;
            case Stochastic:
                if (camera is not null) camera.renderingPath = RenderingPath.DeferredShading;
                if (ssr is not null) ssr.enabled.value = false;
                if (stochastic is not null)
                {
                    stochastic.enabled.value = true;
                    stochastic.resolveDownsample.value = false;
                    stochastic.raycastDownsample.value = false;
                }
                break;
        }
    }
}
