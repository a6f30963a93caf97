using System.Collections;
using Marivex.Engine;

namespace Marivex;

/// <summary>
/// A computer car's nitro: once the race has started, a coin flip every few seconds switches a
/// boost (a lighter body, flames, sound) on or off; never on inside a speed-limit zone.
/// </summary>
public class Racer_Nitro : Behaviour
{
    /// <summary>Game seconds between two coin flips.</summary>
    public float randomizerDelay = 5f;
    public NitroBoostPower nitroBoost = NitroBoostPower.X2;
    public AudioSource? nitroSource;
    /// <summary>Flame emitters, each with a particle system.</summary>
    public GameObject[] nitroParticles = Array.Empty<GameObject>();
    /// <summary>Coin flips happen only while set; the race sets it at the release.</summary>
    public bool raceIsStarted;
    /// <summary>The car is inside a speed-limit zone; the zone sets and clears it.</summary>
    public bool inSpeedLimiter;
    private Rigidbody? carRigidbody;
    /// <summary>The unboosted mass, read when the routine starts.</summary>
    private float mass;

    /// <summary>The car is boosting now.</summary>
    public bool isBoosting { get; private set; }
    internal float UnboostedMass => mass;

    protected override void Start() => StartRoutine(Randomize());

    private IEnumerator Randomize()
    {
        carRigidbody = GetComponent<Rigidbody>();
        if (carRigidbody is null) Debug.Error($"Racer_Nitro on '{name}' has no Rigidbody; its boost only shows flames.");
        else mass = carRigidbody.mass;
        SetFlames(false);
        yield return new WaitForSeconds(10f);

        var wait = new WaitForSeconds(randomizerDelay);
        while (true)
        {
            if (raceIsStarted)
            {
                int coin = Runtime.Random.Range(0, 2);
                if (coin == 1 && !inSpeedLimiter) BoostOn();
                else BoostOff();
            }
            if (wait.Seconds != randomizerDelay) wait = new WaitForSeconds(randomizerDelay);
            yield return wait;
        }
    }

    private void BoostOn()
    {
        isBoosting = true;
        if (carRigidbody is not null) carRigidbody.mass = NitroBoost.BoostedMass(mass, nitroBoost);
        SetFlames(true);
        if (nitroSource is not null && !nitroSource.isPlaying) nitroSource.Play();
    }

    private void BoostOff()
    {
        isBoosting = false;
        if (carRigidbody is not null) carRigidbody.mass = mass;
        SetFlames(false);
        if (nitroSource is not null && nitroSource.isPlaying) nitroSource.Stop();
    }

    private void SetFlames(bool on)
    {
        var flames = nitroParticles;
        for (int i = 0; i < flames.Length; i++) ZarnCarAudio.SetEmitting(flames[i], on);
    }
}
