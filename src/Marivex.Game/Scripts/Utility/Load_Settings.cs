using Marivex.Engine;

namespace Marivex;

/// <summary>
/// Applies the stored settings when the scene comes up: music volume, the race's place markers
/// and the reflection mode. One per scene; the settings screen drives its music live.
/// </summary>
public class Load_Settings : Behaviour
{
    /// <summary>The scene's music player.</summary>
    public AudioSource? music;

    protected override void Start()
    {
        if (music is not null) music.volume = Prefs.GetFloat(PrefKeys.Music);
        var race = FindObjectOfType<Race_Manager>();
        if (race is not null) race.showLocalPosition = Prefs.GetInt(PrefKeys.ShowLocalPosition) == PrefKeys.Yes;
        ReflectionModes.Apply(Runtime, Prefs.GetInt(PrefKeys.Reflection));
    }

    public void Update_MusicVolume(float volume)
    {
        if (music is not null) music.volume = volume;
    }
}

/// <summary>Hides the blob-shadow projector it sits on while the stochastic reflections are in use.</summary>
public class ShadowProjector_Settings : Behaviour
{
    protected override void Start()
    {
        if (Prefs.GetInt(PrefKeys.Reflection) == ReflectionModes.Stochastic) gameObject.SetActive(false);
    }
}
