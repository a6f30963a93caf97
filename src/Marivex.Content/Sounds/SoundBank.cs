using Marivex.Engine;
using static Marivex.Content.Synth;

namespace Marivex.Content;

/// <summary>
/// Every sound of the game, synthesized in code (nothing is loaded from files). Each clip is made
/// on first use and kept; the noise is seeded, so every run sounds the same. Loops join seamlessly.
/// </summary>
public sealed class SoundBank
{
    /// <summary>One bank for the process: the clips are read-only data.</summary>
    public static SoundBank Shared { get; } = new();

    public const int SampleRate = Synth.Rate;

    // Each clip's length is known now; its samples are made on first read (never, in a run that does not mix).
    private readonly AudioClip _engine = Later("engine loop", Rate, MakeEngineLoop);
    private readonly AudioClip _skid = Later("skid loop", Rate, MakeSkidLoop);
    private readonly AudioClip _startSkid = Later("start skid", Frames(2.5f), MakeStartSkid);
    private readonly AudioClip _grass = Later("grass skid loop", Rate, MakeGrassSkidLoop);
    private readonly AudioClip _pop = Later("exhaust pop", Frames(0.35f), MakeExhaustPop);
    private readonly AudioClip _gear = Later("gear change", Frames(0.3f), MakeGearChange);
    private readonly AudioClip _crash = Later("crash", Frames(1.1f), MakeCrash);
    private readonly AudioClip _nitro = Later("nitro loop", Rate, MakeNitroLoop);
    private readonly AudioClip _beep = Later("countdown beep", Frames(0.28f), n => Beep(n, 880f));
    private readonly AudioClip _go = Later("go beep", Frames(0.75f), n => Beep(n, 1760f));
    private readonly AudioClip _click = Later("click", Frames(0.05f), MakeClick);
    private readonly AudioClip _music = Music.Clip();

    /// <summary>Engine loop, 1 s. At pitch 1 it fires 160 times a second; the car's pitch range (0.43 to 1.2) spans idle to the red line.</summary>
    public AudioClip EngineLoop => _engine;
    /// <summary>Tyre squeal on the road, loop.</summary>
    public AudioClip SkidLoop => _skid;
    /// <summary>Launch wheelspin screech, 2.5 s, played once.</summary>
    public AudioClip StartSkid => _startSkid;
    /// <summary>Tyres scrabbling over grass and gravel, loop.</summary>
    public AudioClip GrassSkidLoop => _grass;
    public AudioClip ExhaustPop => _pop;
    public AudioClip GearChange => _gear;
    public AudioClip Crash => _crash;
    /// <summary>Nitro burn whoosh, loop.</summary>
    public AudioClip NitroLoop => _nitro;
    public AudioClip CountdownBeep => _beep;
    public AudioClip GoBeep => _go;
    public AudioClip Click => _click;
    /// <summary>Menu and race music: four bars at 120 beats a minute, stereo, loop.</summary>
    public AudioClip MusicLoop => _music;

    public IEnumerable<AudioClip> All => new[]
    {
        EngineLoop, SkidLoop, StartSkid, GrassSkidLoop, ExhaustPop, GearChange, Crash, NitroLoop,
        CountdownBeep, GoBeep, Click, MusicLoop,
    };

    private static AudioClip Later(string name, int frames, Func<int, float[]> make) =>
        AudioClip.Deferred(name, frames, 1, Rate, () => make(frames));

    /// <summary>Makes every clip's samples now (a windowed run does this off the main thread, before the first sound).</summary>
    public void MakeAll()
    {
        foreach (var clip in All) _ = clip.samples;
        _ = DeviceSounds.Break.samples;
    }

    // ---- car ----

    private static float[] MakeEngineLoop(int frames)
    {
        const int firing = 160;             // firings per second at pitch 1
        const int cylinders = 4;            // cycles of 4 firings: 40 per loop, a whole number
        var x = new float[frames];
        var n = new Noise(0xE1u);

        // One decaying pulse per firing, each cylinder a little different: that unevenness gives
        // the growl (sub-harmonics at a half and a quarter of the firing rate).
        float[] level = { 1f, 0.82f, 0.93f, 0.76f };
        float[] bite = { 1f, 1.15f, 0.9f, 1.05f };
        var pulse = new float[cylinders][];
        for (int c = 0; c < cylinders; c++)
        {
            var p = pulse[c] = new float[Frames(0.03f)];
            AddDecaySine(p, 0, 85f, 0.9f * level[c], 0.007f);
            AddDecaySine(p, 0, 410f * bite[c], 0.55f * level[c], 0.0028f);
            AddDecaySine(p, 0, 1240f, 0.25f * level[c], 0.0011f);
            AddNoiseBurst(p, 0, 0.35f * level[c], 0.0009f, ref n, 0.0002f);
        }
        for (int k = 0; k < firing; k++)
        {
            int start = k * Rate / firing;
            var p = pulse[k % cylinders];
            for (int i = 0; i < p.Length; i++) x[(start + i) % Rate] += p[i];
        }

        // A steady harmonic buzz under the pulses keeps the tone full between them.
        for (int h = 1; h <= 14; h++)
        {
            float amp = 0.16f / MathF.Pow(h, 1.1f) * (h % 2 == 0 ? 0.7f : 1f);
            float dp = TwoPi * firing * h / Rate, ph = h * 0.7f;
            for (int i = 0; i < x.Length; i++) { x[i] += MathF.Sin(ph) * amp; ph += dp; if (ph > TwoPi) ph -= TwoPi; }
        }

        // Intake and exhaust breath, pulsing with the firings.
        var breath = new float[Rate];
        n.Fill(breath, 0.18f);
        BandPass(breath, 900f, 0.8f, circular: true);
        for (int i = 0; i < breath.Length; i++)
        {
            float c = 0.5f + 0.5f * MathF.Cos(TwoPi * firing * i / Rate);
            x[i] += breath[i] * c * c;
        }

        Saturate(x, 1.6f);
        LowPass(x, 6000f, circular: true);
        HighPass(x, 30f, circular: true);
        Normalize(x, 0.75f);
        return x;
    }

    /// <summary>Squeal partials with slow wobble, over a band of noise. Whole-hertz partials and wobbles keep a one-second loop seamless.</summary>
    private static void Squeal(Span<float> x, uint seed, float glide)
    {
        var n = new Noise(seed);
        (float hz, float amp, float wob, float wobHz)[] partials =
        {
            (880f, 0.5f, 22f, 5f), (1130f, 0.28f, 30f, 3f), (1760f, 0.18f, 40f, 5f), (2410f, 0.08f, 50f, 7f),
        };
        int len = x.Length;
        foreach (var (hz, amp, wob, wobHz) in partials)
        {
            for (int i = 0; i < len; i++)
            {
                float t = (float)i / Rate;
                float f = hz * (1f - glide * t / (len / (float)Rate));
                // phase = 2π(f t) + wob/wobHz sin(2π wobHz t): the wobble integrates to nothing over whole cycles
                float ph = TwoPi * f * t + wob / wobHz * MathF.Sin(TwoPi * wobHz * t);
                float am = 0.75f + 0.25f * MathF.Sin(TwoPi * (wobHz + 2f) * t + hz);
                x[i] += MathF.Sin(ph) * amp * am;
            }
        }
        var band = new float[len];
        n.Fill(band, 0.6f);
        BandPass(band, 1300f, 1.5f, circular: glide == 0f);
        for (int i = 0; i < len; i++) x[i] += band[i];
    }

    private static float[] MakeSkidLoop(int frames)
    {
        var x = new float[frames];
        Squeal(x, 0x5C1Du, 0f);
        Saturate(x, 1.3f);
        Normalize(x, 0.7f);
        return x;
    }

    private static float[] MakeStartSkid(int frames)
    {
        var x = new float[frames];
        Squeal(x, 0x57A7u, 0.12f);
        var n = new Noise(0x57A8u);
        var smoke = new float[x.Length];
        n.Fill(smoke, 0.5f);
        LowPass(smoke, 500f);
        for (int i = 0; i < x.Length; i++) x[i] += smoke[i];
        Saturate(x, 1.3f);
        Fades(x, 0.04f, 0.7f);
        Normalize(x, 0.75f);
        return x;
    }

    private static float[] MakeGrassSkidLoop(int frames)
    {
        var x = new float[frames];
        var n = new Noise(0x6A55u);
        var rumble = new float[Rate];
        n.Fill(rumble);
        LowPass(rumble, 250f, circular: true);
        LowPass(rumble, 250f, circular: true);
        var mid = new float[Rate];
        n.Fill(mid);
        BandPass(mid, 650f, 1.2f, circular: true);
        for (int i = 0; i < Rate; i++)
        {
            float t = (float)i / Rate;
            float wob = 0.8f + 0.2f * MathF.Sin(TwoPi * 4f * t) + 0.1f * MathF.Sin(TwoPi * 11f * t);
            x[i] = (rumble[i] * 3.5f + mid[i] * 0.5f) * wob;
        }
        // Gravel ticks, wrapped round the loop.
        for (int k = 0; k < 90; k++)
        {
            int at = (int)(n.Unit() * Rate);
            AddDecaySine(x, at, 1800f + 2400f * n.Unit(), 0.12f + 0.15f * n.Unit(), 0.0015f, n.Unit() * TwoPi, wrap: true);
        }
        Normalize(x, 0.65f);
        return x;
    }

    private static float[] MakeExhaustPop(int frames)
    {
        var x = new float[frames];
        var n = new Noise(0x909u);
        AddNoiseBurst(x, 0, 1f, 0.018f, ref n, 0.0003f);
        LowPass(x, 2600f);
        AddSweep(x, 0, 140f, 48f, 0.03f, 0.9f, 0.05f);
        // A couple of crackles after the bang.
        int[] at = { Frames(0.045f), Frames(0.09f), Frames(0.16f) };
        float[] amp = { 0.45f, 0.3f, 0.18f };
        var crack = new float[x.Length];
        for (int i = 0; i < at.Length; i++) AddNoiseBurst(crack, at[i], amp[i], 0.006f, ref n, 0.0002f);
        BandPass(crack, 1800f, 0.9f);
        for (int i = 0; i < x.Length; i++) x[i] += crack[i] * 2f;
        Saturate(x, 1.8f);
        Fades(x, 0f, 0.05f);
        Normalize(x, 0.9f);
        return x;
    }

    private static float[] MakeGearChange(int frames)
    {
        var x = new float[frames];
        var n = new Noise(0x6EA7u);
        AddDecaySine(x, 0, 115f, 0.7f, 0.03f);
        AddDecaySine(x, 0, 1460f, 0.22f, 0.025f);
        AddDecaySine(x, 0, 2330f, 0.16f, 0.018f, 0.5f);
        AddDecaySine(x, 0, 3170f, 0.1f, 0.012f, 1.3f);
        // The dog teeth engaging a moment later.
        int engage = Frames(0.035f);
        AddDecaySine(x, engage, 1980f, 0.2f, 0.015f);
        AddDecaySine(x, engage, 160f, 0.5f, 0.025f);
        var click = new float[x.Length];
        AddNoiseBurst(click, 0, 0.5f, 0.002f, ref n, 0.0001f);
        AddNoiseBurst(click, engage, 0.4f, 0.002f, ref n, 0.0001f);
        HighPass(click, 2000f);
        // A short breath of air from the intake.
        var air = new float[x.Length];
        AddNoiseBurst(air, Frames(0.02f), 0.12f, 0.07f, ref n, 0.01f);
        HighPass(air, 3000f);
        for (int i = 0; i < x.Length; i++) x[i] += click[i] + air[i];
        Fades(x, 0.0005f, 0.04f);
        Normalize(x, 0.8f);
        return x;
    }

    private static float[] MakeCrash(int frames)
    {
        var x = new float[frames];
        var n = new Noise(0xC4A5u);
        AddSweep(x, 0, 110f, 38f, 0.08f, 1f, 0.16f);
        var body = new float[x.Length];
        AddNoiseBurst(body, 0, 1f, 0.11f, ref n, 0.001f);
        LowPass(body, 1400f);
        LowPass(body, 1400f);
        // Bent metal: inharmonic partials that ring for different times.
        var metal = new float[x.Length];
        for (int k = 0; k < 10; k++)
        {
            float hz = 320f * MathF.Pow(2f, n.Unit() * 3.6f);
            AddDecaySine(metal, Frames(0.004f * k), hz, 0.12f + 0.1f * n.Unit(), 0.05f + 0.25f * n.Unit(), n.Unit() * TwoPi);
        }
        // Debris: ticks that thin out.
        var debris = new float[x.Length];
        for (int k = 0; k < 40; k++)
        {
            float t = 0.02f + 0.7f * n.Unit() * n.Unit();
            AddNoiseBurst(debris, Frames(t), 0.25f * (1f - t), 0.003f, ref n, 0.0002f);
        }
        HighPass(debris, 1500f);
        for (int i = 0; i < x.Length; i++) x[i] += body[i] * 1.6f + metal[i] + debris[i];
        Saturate(x, 1.5f);
        Fades(x, 0.001f, 0.15f);
        Normalize(x, 0.95f);
        return x;
    }

    private static float[] MakeNitroLoop(int frames)
    {
        var x = new float[frames];
        var n = new Noise(0x417Du);
        var hiss = new float[Rate];
        n.Fill(hiss);
        BandPass(hiss, 2600f, 0.7f, circular: true);
        var roar = new float[Rate];
        n.Fill(roar);
        LowPass(roar, 380f, circular: true);
        LowPass(roar, 380f, circular: true);
        for (int i = 0; i < Rate; i++)
        {
            float t = (float)i / Rate;
            float flutter = 0.85f + 0.15f * MathF.Sin(TwoPi * 9f * t) * MathF.Sin(TwoPi * 2f * t);
            x[i] = (hiss[i] * 0.9f + roar[i] * 4f) * flutter;
        }
        Normalize(x, 0.7f);
        return x;
    }

    // ---- race and menus ----

    private static float[] Beep(int frames, float hz)
    {
        var x = new float[frames];
        for (int i = 0; i < x.Length; i++)
        {
            float ph = TwoPi * hz * i / Rate;
            x[i] = MathF.Sin(ph) + 0.3f * MathF.Sin(2f * ph) + 0.12f * MathF.Sin(3f * ph);
        }
        Fades(x, 0.004f, 0.08f);
        Normalize(x, 0.6f);
        return x;
    }

    private static float[] MakeClick(int frames)
    {
        var x = new float[frames];
        var n = new Noise(0xC11Cu);
        AddDecaySine(x, 0, 2200f, 0.8f, 0.005f);
        AddDecaySine(x, 0, 4400f, 0.25f, 0.003f);
        AddNoiseBurst(x, 0, 0.3f, 0.0008f, ref n, 0.0001f);
        Fades(x, 0f, 0.01f);
        Normalize(x, 0.6f);
        return x;
    }
}
