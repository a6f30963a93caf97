using Marivex.Engine;

namespace Marivex;

/// <summary>
/// The player's car's nitro tank and settings. The in-race display (<see cref="Nitro"/>) burns and
/// refills it; the race allows it at the release through <see cref="raceIsStarted"/>.
/// </summary>
public class Nitro_Feature : Behaviour
{
    /// <summary>Whether the nitro display is used at all.</summary>
    public bool enableNitro = true;
    public NitroBoostPower nitroBoost = NitroBoostPower.X2;
    /// <summary>Tank units burnt per second.</summary>
    public float reduceRate = 50f;
    /// <summary>Tank units refilled per second.</summary>
    public float increaseRate = 10f;
    public AudioSource nitroSource = null!;
    /// <summary>Flame emitters, each with a particle system.</summary>
    public GameObject[] nitroParticles = Array.Empty<GameObject>();
    /// <summary>Tank level: 100 full, 0 empty. Not clamped: a frame may overshoot either end by one step.</summary>
    public float Amount = 100f;
    /// <summary>Nitro may be used; set at the release.</summary>
    public bool raceIsStarted;

    protected override void Start() => SetFlames(false);

    /// <summary>Every flame emitter on or off.</summary>
    public void SetFlames(bool on)
    {
        var flames = nitroParticles;
        if (flames is null) return;
        for (int i = 0; i < flames.Length; i++) ZarnCarAudio.SetEmitting(flames[i], on);
    }
}
