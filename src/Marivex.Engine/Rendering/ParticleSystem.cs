using System.Numerics;

namespace Marivex.Engine;

public enum ParticleSimulationSpace { Local = 0, World = 1 }

/// <summary>
/// Camera-facing sprites emitted from the object along its +Z in a cone: smoke, sparks, flames.
/// Simulated on the CPU each frame; drawn after opaque geometry, blended by alpha or added.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    internal struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
    }

    private static int _seedCounter = 7919;
    private Particle[] _particles = new Particle[16];
    private int _count;
    private float _emitCarry;
    private float _playTime;
    private bool _playing;
    private bool _controlled;
    private uint _rng;
    private Color? _endColor;
    // Some of the particles out were made while nothing drew the frames (a headless run): they have no place.
    private bool _unplaced;

    public float emissionRate { get; set; } = 10f;
    public float startLifetime { get; set; } = 2f;
    public float startSpeed { get; set; } = 3f;
    public float startSize { get; set; } = 0.5f;
    /// <summary>Spread of sizes and speeds around the start values, 0..1.</summary>
    public float randomness { get; set; } = 0.3f;
    public Color startColor { get; set; } = Color.white;
    /// <summary>Colour a particle fades to by the end of its life; by default the start colour, fully transparent.</summary>
    public Color endColor { get => _endColor ?? new Color(startColor.r, startColor.g, startColor.b, 0f); set => _endColor = value; }
    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float endSizeMultiplier { get; set; } = 1f;
    /// <summary>Multiple of world gravity (9.81 down) acting on particles.</summary>
    public float gravityModifier { get; set; }
    /// <summary>Fraction of velocity lost per second.</summary>
    public float drag { get; set; }
    /// <summary>Half angle of the emission cone in degrees (0 = straight along +Z, 180 = every way).</summary>
    public float shapeAngle { get; set; } = 25f;
    public float shapeRadius { get; set; }
    public ParticleSimulationSpace simulationSpace { get; set; } = ParticleSimulationSpace.World;
    public int maxParticles { get; set; } = 500;
    public bool loop { get; set; } = true;
    /// <summary>Seconds a non-looping system emits for.</summary>
    public float duration { get; set; } = 5f;
    public bool playOnAwake { get; set; } = true;
    public BlendMode blendMode { get; set; } = BlendMode.Alpha;
    /// <summary>Sprite image; null draws a soft round spot.</summary>
    public Texture? texture { get; set; }

    public bool emissionEnabled { get; set; } = true;
    /// <summary>Same switch as <see cref="emissionEnabled"/>.</summary>
    public bool enableEmission { get => emissionEnabled; set => emissionEnabled = value; }

    public bool isPlaying => _playing;
    public bool isEmitting => _playing && emissionEnabled;
    public int particleCount => _count;
    internal Particle[] Particles => _particles;

    protected internal override void Awake()
    {
        _rng = (uint)Interlocked.Add(ref _seedCounter, 7919) | 1u;
    }

    protected internal override void Start()
    {
        // Room for the most it may hold, before it is busy: a system that fills up mid-game allocates nothing.
        if (_particles.Length < maxParticles) Array.Resize(ref _particles, maxParticles);
        if (playOnAwake && !_controlled) Play();
    }

    /// <summary>Starts emitting (again, from the start of its duration).</summary>
    public void Play()
    {
        _controlled = true;
        _playing = true;
        _playTime = 0f;
    }

    /// <summary>Stops emitting; particles already out live their lives.</summary>
    public void Stop()
    {
        _controlled = true;
        _playing = false;
        _emitCarry = 0f;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && _count < maxParticles; i++) Spawn();
    }

    protected internal override void Update() => Simulate(Time.deltaTime);

    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        // Where a particle is only matters to a renderer: with none, particles only age (and are born and
        // die as ever, so the counts and the random draws stay the same). Those a renderer would meet
        // without a place go when one comes.
        bool drawn = Runtime.DrawsFrames;
        if (drawn && _unplaced) { _count = 0; _unplaced = false; }
        var g = new Vector3(0f, -9.81f * gravityModifier, 0f);
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            if (!drawn) continue;
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
        }

        if (!_playing) return;
        _playTime += dt;
        if (!loop && _playTime >= duration) { _playing = false; return; }
        if (!emissionEnabled) { _emitCarry = 0f; return; }
        _emitCarry += emissionRate * dt;
        int n = (int)_emitCarry;
        _emitCarry -= n;
        for (int i = 0; i < n && _count < maxParticles; i++) Spawn();
    }

    private void Spawn()
    {
        if (_count >= _particles.Length)
        {
            if (_particles.Length >= maxParticles) return;
            Array.Resize(ref _particles, Math.Min(maxParticles, _particles.Length * 2));
        }
        if (!Runtime.DrawsFrames)
        {
            SpawnUnplaced();
            return;
        }
        // Direction in a cone about +Z.
        float cosMax = MathF.Cos(Math.Clamp(shapeAngle, 0f, 180f) * Mathf.Deg2Rad);
        float z = 1f - Next() * (1f - cosMax);
        float phi = Next() * MathF.PI * 2f;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var dir = new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
        var offset = shapeRadius > 0f ? new Vector3(Next() - 0.5f, Next() - 0.5f, Next() - 0.5f) * (2f * shapeRadius) : Vector3.Zero;
        float speed = startSpeed * (1f + (Next() * 2f - 1f) * randomness);

        ref var p = ref _particles[_count++];
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            var rot = transform.rotation;
            p.Position = transform.position + Vector3.Transform(offset, rot);
            p.Velocity = Vector3.Transform(dir, rot) * speed;
        }
        else
        {
            p.Position = offset;
            p.Velocity = dir * speed;
        }
        p.Age = 0f;
        p.Lifetime = MathF.Max(0.01f, startLifetime * (1f + (Next() * 2f - 1f) * randomness * 0.5f));
        p.Size = startSize * (1f + (Next() * 2f - 1f) * randomness);
    }

    /// <summary>A particle for no renderer: its life and size, with the very random draws a placed one takes.</summary>
    private void SpawnUnplaced()
    {
        Next(); Next();
        if (shapeRadius > 0f) { Next(); Next(); Next(); }
        Next();
        ref var p = ref _particles[_count++];
        p.Age = 0f;
        p.Lifetime = MathF.Max(0.01f, startLifetime * (1f + (Next() * 2f - 1f) * randomness * 0.5f));
        p.Size = startSize * (1f + (Next() * 2f - 1f) * randomness);
        _unplaced = true;
    }

    private float Next()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / 16777216f;
    }
}
