using System.Collections;
using Marivex.Engine;

namespace Marivex;

/// <summary>
/// A car's sounds and wheel effects: the engine loop pitched by the revs, the launch wheelspin,
/// exhaust pops, the gear change, collisions (sound, sparks, the player's camera shake) and the
/// skid loops that the controller and the wheels start and stop through it.
/// </summary>
public class ZarnCarAudio : Behaviour
{
    public AudioSource engineSource = null!;
    public AudioSource collisionSource = null!;
    public AudioSource gearSource = null!;
    public AudioSource? startSkidSource;
    public AudioSource? asphaltSkidSource;
    public AudioSource? grassSkidSource;
    public AudioSource? flameSource;
    public AudioClip? engineSound;
    public AudioClip? gearShift;
    public AudioClip? collisionClip;
    public AudioClip? startSkidClip;
    public AudioClip? asphaltSkidClip;
    public AudioClip? grassSkidClip;
    public AudioClip? flameClip;
    public float engineVolume = 1f;
    public float gearVolume = 1f;
    public float collisionVolume = 1f;
    public float startSkidVolume = 1f;
    public float skidVolume = 1f;
    public float flameVolume = 1f;
    public float pitchMultiplier = 1f;
    public float revMultiplier = 1f;
    public float PitchMin = 0.43f;
    public float PitchMax = 1.2f;
    /// <summary>Contact speed (units per second) above which a collision sounds; sparks need 3 more.</summary>
    public float collisionVelocity = 5f;
    public float startSkidDuration = 2.3f;
    /// <summary>Wheel smoke emitters; the launch wheelspin uses entries 0 and 1.</summary>
    public GameObject[] wheelSmokes = Array.Empty<GameObject>();
    public GameObject[] exhaustFlame = Array.Empty<GameObject>();
    public GameObject? collisionSpark;
    public string garageSceneName = "Garage";
    public ZarnCarController m_vehicleController = null!;
    /// <summary>The car may lay skid marks and play the road skid loop.</summary>
    public bool raceIsStarted;
    public Shake_Utility? shakeUtility;
    public bool isFlamePlaying;
    /// <summary>Asks the random pops to end (checked before each wait).</summary>
    public bool stopRandom;
    public bool inRoadCheck;
    public bool[] checkWheel = Array.Empty<bool>();
    private bool _reportedNoFlame;

    protected override void Start()
    {
        Stop_Effects();
        m_vehicleController = GetComponent<ZarnCarController>()!;
        shakeUtility = FindObjectOfType<Shake_Utility>();
        checkWheel = new bool[m_vehicleController?.Wheel_Colliders?.Length ?? 0];

        if (engineSource is null || collisionSource is null || gearSource is null || m_vehicleController is null)
        {
            Debug.Error($"ZarnCarAudio on '{name}' needs an engine, a collision and a gear source and a ZarnCarController; it is switched off.");
            enabled = false;
            return;
        }

        Configure(gearSource, gearShift, gearVolume, loop: false);
        Configure(engineSource, engineSound, engineVolume, loop: true);
        engineSource.Play();
        Configure(collisionSource, collisionClip, collisionVolume, loop: false);
        if (startSkidSource is not null) Configure(startSkidSource, startSkidClip, startSkidVolume, loop: false);
        if (asphaltSkidSource is not null) Configure(asphaltSkidSource, asphaltSkidClip, skidVolume, loop: true);
        if (grassSkidSource is not null) Configure(grassSkidSource, grassSkidClip, skidVolume, loop: true);
        if (flameSource is not null) Configure(flameSource, flameClip, flameVolume, loop: false);

        // A garage shows the car silent and still.
        string scene = Scenes.activeScene.name;
        if (scene.Contains("Garage", StringComparison.Ordinal) || scene == garageSceneName)
        {
            engineSource.Stop();
            enabled = false;
        }
    }

    private static void Configure(AudioSource s, AudioClip? clip, float volume, bool loop)
    {
        s.loop = loop;
        s.playOnAwake = false;
        s.clip = clip;
        s.volume = volume;
    }

    protected override void Update()
    {
        float v = m_vehicleController.Revs * revMultiplier;
        float mapped = MathF.Min(PitchMax, ULerp(PitchMin, PitchMax, v));
        float target = pitchMultiplier * mapped;
        float k = Mathf.Clamp01(5f * Time.deltaTime);
        engineSource.pitch += (target - engineSource.pitch) * k;
    }

    /// <summary>to × value + (1 − value) × from, unclamped.</summary>
    public static float ULerp(float from, float to, float value) => to * value + (1f - value) * from;

    public void Play_StartSkid_Sound() => StartRoutine(StartSkid());

    /// <summary>Launch wheelspin: sound, smoke and half the body's mass for <see cref="startSkidDuration"/> seconds.</summary>
    public IEnumerator StartSkid()
    {
        startSkidSource!.Play();
        SetEmitting(wheelSmokes[0], true);
        SetEmitting(wheelSmokes[1], true);
        var rigid = GetComponent<Rigidbody>()!;
        float m = rigid.mass;
        rigid.mass = m * 0.5f;
        yield return new WaitForSeconds(startSkidDuration);
        rigid.mass = m;
        if (startSkidSource.isPlaying) startSkidSource.Stop();
        SetEmitting(wheelSmokes[0], false);
        SetEmitting(wheelSmokes[1], false);
        raceIsStarted = true;
    }

    // The gearbox calls these from its routine: a missing source must not end the routine
    // (the car would stay in gear, or with its power cut for good).
    public void Play_ChangeGear_Sound() => gearSource?.PlayOneShot(gearShift);

    /// <summary>One exhaust pop: the sound once and every flame emitter played.</summary>
    public void Play_Flame_Sound()
    {
        if (flameSource is not null) flameSource.PlayOneShot(flameClip);
        else if (!_reportedNoFlame)
        {
            _reportedNoFlame = true;
            Debug.Error($"ZarnCarAudio on '{name}' has no flameSource; its exhaust pops are silent.");
        }
        for (int i = 0; i < exhaustFlame.Length; i++) exhaustFlame[i]?.GetComponent<ParticleSystem>()?.Play();
    }

    public void Play_RandomFlame_Sound()
    {
        if (!isFlamePlaying) StartRoutine(RandomFlame());
    }

    /// <summary>Asks a running pop series to end after its current wait.</summary>
    public void Stop_RandomFlame_Sound() => stopRandom = true;

    private IEnumerator RandomFlame()
    {
        isFlamePlaying = true;
        while (true)
        {
            if (stopRandom)
            {
                isFlamePlaying = false;
                yield break;
            }
            yield return new WaitForSeconds(Runtime.Random.Range(0.3f, 1f));
            Play_Flame_Sound();
        }
    }

    /// <summary>Every wheel smoke and the spark emitter stop emitting.</summary>
    public void Stop_Effects()
    {
        for (int i = 0; i < wheelSmokes.Length; i++) SetEmitting(wheelSmokes[i], false);
        if (collisionSpark is not null) SetEmitting(collisionSpark, false);
    }

    /// <summary>True when any wheel marks the road; an empty set leaves it as it is.</summary>
    public void Check_InRoad()
    {
        if (checkWheel.Length == 0) return;
        bool any = false;
        for (int i = 0; i < checkWheel.Length; i++) any |= checkWheel[i];
        inRoadCheck = any;
    }

    internal static void SetEmitting(GameObject? emitter, bool on) => SetEmitting(emitter?.GetComponent<ParticleSystem>(), on);

    private static void SetEmitting(ParticleSystem? ps, bool on)
    {
        if (ps is null) return;
        ps.emissionEnabled = on;
        if (on && !ps.isPlaying) ps.Play();
    }

    // Each wheel switches the smoke every frame: the emitters' systems are looked up once, again only if one goes.
    private ParticleSystem?[] _smokeSystems = Array.Empty<ParticleSystem?>();

    /// <summary>Every wheel smoke emitter on or off.</summary>
    internal void SetSmokes(bool on)
    {
        var smokes = wheelSmokes;
        if (_smokeSystems.Length != smokes.Length) _smokeSystems = new ParticleSystem?[smokes.Length];
        for (int i = 0; i < smokes.Length; i++)
        {
            var ps = _smokeSystems[i];
            if (ps is null || !ps.IsAlive || !ReferenceEquals(ps.gameObject, smokes[i]))
                ps = _smokeSystems[i] = smokes[i]?.GetComponent<ParticleSystem>();
            SetEmitting(ps, on);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (m_vehicleController is null) return;
        float s = collision.relativeVelocity.Length();
        if (!(s > collisionVelocity)) return;
        if (m_vehicleController.isPlayer && shakeUtility is not null)
        {
            shakeUtility.collisionShaking = true;
            shakeUtility.shakeIntensity = m_vehicleController.currentSpeed / 5f * m_vehicleController.collisionShakeIntensity;
        }
        HitEffects(collision, s);
    }

    /// <summary>Sound and sparks at the first contact point (shared with <see cref="CollisionEffects"/>).</summary>
    internal void HitEffects(Collision collision, float speed)
    {
        var point = collision.contactCount > 0 ? collision.GetContact(0).point : transform.position;
        collisionSource.transform.position = point;
        if (collisionSpark is not null && speed > collisionVelocity + 3f)
        {
            collisionSpark.transform.position = point;
            SetEmitting(collisionSpark, true);
        }
        if (!collisionSource.isPlaying) collisionSource.PlayOneShot(collisionClip);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        // Contacts can come before the first run (a car built this frame) or on a car that never ran (the garage's).
        if (collisionSpark is null || m_vehicleController is null) return;
        if (!(collision.relativeVelocity.Length() < collisionVelocity + 3f)) return;
        if (m_vehicleController.isPlayer && shakeUtility is not null) shakeUtility.collisionShaking = false;
        SetEmitting(collisionSpark, false);
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (collisionSpark is null || m_vehicleController is null) return;
        if (m_vehicleController.isPlayer && shakeUtility is not null) shakeUtility.collisionShaking = false;
        SetEmitting(collisionSpark, false);
    }
}
