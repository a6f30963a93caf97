using Marivex.Engine;
using Marivex.ImageEffects;
using Pellum.Rendering;

namespace Marivex.Content.Scenes;

/// <summary>
/// What every driving scene carries for the stored settings: the post-processing volume with both
/// reflection effects, the stack and the ground mist on each camera, the music player and the
/// settings loader that applies music volume, place markers and the reflection mode at start.
/// </summary>
public static class DrivingSceneSettings
{
    public sealed record Parts(PostProcessVolume Volume, ScreenSpaceReflections Reflections, StochasticReflections Stochastic,
        Load_Settings Loader, AudioSource Music);

    public static Parts Add(Runtime rt, IEnumerable<GameObject> cameras)
    {
        var volume = rt.CreateObject("Post-process Volume").AddComponent<PostProcessVolume>();
        var profile = new PostProcessProfile();
        var ssr = profile.AddSettings<ScreenSpaceReflections>();
        ssr.SetAllOverridesTo(true);
        ssr.enabled.value = false;
        var stochastic = profile.AddSettings<StochasticReflections>();
        stochastic.SetAllOverridesTo(true);
        stochastic.enabled.value = false;
        // The class default of 0 would keep the effect off; the road shows it at full strength.
        stochastic.intensity.value = 1f;
        stochastic.rayDistance.value = 48;
        stochastic.thickness.value = 0.6f;
        volume.sharedProfile = profile;

        var fogShader = ShaderResources.Of(rt).FindShader(GlobalFog.ShaderName);
        foreach (var camera in cameras)
        {
            camera.AddComponent<PostProcessLayer>();
            var fog = camera.AddComponent<GlobalFog>();
            fog.fogShader = fogShader;
            // The track's lighting fogs by distance already; this adds a low mist over the ground.
            fog.distanceFog = false;
            fog.heightFog = true;
            fog.height = 1.6f;
            fog.heightDensity = 0.04f;
        }

        var settings = rt.CreateObject("Scene Settings");
        var music = settings.AddComponent<AudioSource>();
        music.clip = SoundBank.Shared.MusicLoop;
        music.loop = true;
        music.playOnAwake = true;
        var loader = settings.AddComponent<Load_Settings>();
        loader.music = music;
        return new Parts(volume, ssr, stochastic, loader, music);
    }
}
