using Marivex.Engine;
using static Marivex.Content.Synth;

namespace Marivex.Content;

/// <summary>
/// The music loop: A minor, Am – F – C – G, one chord a bar, four bars at 120 beats a minute.
/// Drums, a plucked bass, a soft pad and a sixteenth-note arpeggio. Every note is written into a
/// circular buffer, so tails that run past the end sound at the start and the loop joins cleanly.
/// </summary>
internal static class Music
{
    private const float Bpm = 120f;
    private const int Bars = 4;
    private static readonly int Beat = (int)(Rate * 60f / Bpm);
    private static readonly int Length = Beat * 4 * Bars;

    // Chord tones as MIDI notes (root position, around A3).
    private static readonly int[][] Chords =
    {
        new[] { 57, 60, 64 }, // A minor
        new[] { 53, 57, 60 }, // F major
        new[] { 48, 52, 55 }, // C major
        new[] { 55, 59, 62 }, // G major
    };

    // Bass roots, kept low and close together: A1, F1, C2, G1.
    private static readonly int[] Roots = { 33, 29, 36, 31 };

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>The loop, its samples made on first read.</summary>
    public static AudioClip Clip() => AudioClip.Deferred("music loop", Length, 2, Rate, Make);

    private static float[] Make()
    {
        var l = new float[Length];
        var r = new float[Length];
        var n = new Noise(0x3051Cu);

        for (int bar = 0; bar < Bars; bar++)
        {
            int barStart = bar * Beat * 4;
            var chord = Chords[bar];

            // Drums: four on the floor, clap on two and four, hats on the off-beats.
            for (int b = 0; b < 4; b++)
            {
                int at = barStart + b * Beat;
                Kick(l, r, at);
                if (b % 2 == 1) Clap(l, r, at, ref n);
                Hat(l, r, at + Beat / 2, 0.10f, ref n);
                Hat(l, r, at + Beat / 4 * 3, 0.04f, ref n);
            }

            // Bass: eighth notes on the root, jumping an octave on the off-beats.
            int root = Roots[bar];
            for (int e = 0; e < 8; e++)
                Bass(l, r, barStart + e * Beat / 2, Beat / 2, Hz(root + (e % 2 == 1 ? 12 : 0)), e == 0 ? 0.34f : 0.26f);

            // Pad: the chord, held for the bar, swelling in.
            foreach (var note in chord) Pad(l, r, barStart, Beat * 4, Hz(note));

            // Arpeggio: chord tones an octave up, up and down, sixteenths, alternating sides.
            int[] pattern = { 0, 1, 2, 3, 2, 1, 0, 1, 2, 3, 2, 1, 0, 2, 3, 2 };
            for (int s = 0; s < 16; s++)
            {
                int idx = pattern[s];
                int note = idx < 3 ? chord[idx] + 12 : chord[0] + 24;
                float accent = s % 4 == 0 ? 1f : 0.7f;
                Pluck(l, r, barStart + s * Beat / 4, Hz(note), 0.09f * accent, s % 2 == 0 ? 0.35f : 0.65f);
            }
        }

        var x = new float[Length * 2];
        float peak = 0f;
        for (int i = 0; i < Length; i++) peak = MathF.Max(peak, MathF.Max(MathF.Abs(l[i]), MathF.Abs(r[i])));
        float g = peak > 0f ? 0.7f / peak : 1f;
        for (int i = 0; i < Length; i++) { x[2 * i] = l[i] * g; x[2 * i + 1] = r[i] * g; }
        return x;
    }

    private static void Put(float[] l, float[] r, int at, float v, float pan)
    {
        int j = at % Length;
        l[j] += v * (1f - pan);
        r[j] += v * pan;
    }

    private static void Kick(float[] l, float[] r, int at)
    {
        int len = Frames(0.35f);
        float ph = 0f, f = 110f, env = 0.9f;
        float kf = MathF.Exp(-1f / (0.035f * Rate)), ke = MathF.Exp(-1f / (0.11f * Rate));
        for (int i = 0; i < len; i++)
        {
            float v = MathF.Sin(ph) * env;
            if (i < 64) v += MathF.Sin(MathF.PI * i / 64f) * 0.3f; // the beater's knock, a short bump
            Put(l, r, at + i, v, 0.5f);
            ph += TwoPi * (45f + f) / Rate;
            f *= kf; env *= ke;
        }
    }

    private static void Clap(float[] l, float[] r, int at, ref Noise n)
    {
        int len = Frames(0.25f);
        var buf = new float[len];
        // Three quick hits then a tail, as hands do.
        for (int h = 0; h < 3; h++) AddNoiseBurst(buf, Frames(0.009f) * h, 0.35f, 0.006f, ref n, 0.0003f);
        AddNoiseBurst(buf, Frames(0.02f), 0.35f, 0.06f, ref n, 0.0005f);
        BandPass(buf, 1400f, 0.9f);
        AddDecaySine(buf, 0, 190f, 0.12f, 0.03f);
        for (int i = 0; i < len; i++) Put(l, r, at + i, buf[i] * 1.3f, 0.45f);
    }

    private static void Hat(float[] l, float[] r, int at, float amp, ref Noise n)
    {
        int len = Frames(0.06f);
        float env = amp, k = MathF.Exp(-1f / (0.012f * Rate)), prev = 0f;
        for (int i = 0; i < len; i++)
        {
            float w = n.Next();
            float v = (w - prev) * env; // first difference: bright
            prev = w;
            Put(l, r, at + i, v, 0.62f);
            env *= k;
        }
    }

    private static void Bass(float[] l, float[] r, int at, int dur, float hz, float amp)
    {
        int len = dur + Frames(0.05f);
        float dt = hz / Rate, t = 0f, y1 = 0f, y2 = 0f;
        // Filter opens at the pluck and closes: the "wow" of a synth bass.
        float sweep = 1400f, ks = MathF.Exp(-1f / (0.06f * Rate));
        for (int i = 0; i < len; i++)
        {
            float w = TwoPi * (180f + sweep) / Rate;
            float a = w / (1f + w); // close to the exact one-pole coefficient, without an exp per sample
            sweep *= ks;
            float v = Saw(t, dt) * 0.7f + MathF.Sin(TwoPi * t) * 0.5f;
            y1 += (v - y1) * a; y2 += (y1 - y2) * a;
            float env = MathF.Min(1f, i / 96f) * (i < dur ? 1f - 0.3f * i / dur : MathF.Max(0f, 0.7f * (1f - (float)(i - dur) / (len - dur))));
            Put(l, r, at + i, y2 * env * amp, 0.5f);
            t += dt; if (t >= 1f) t -= 1f;
        }
    }

    private static void Pad(float[] l, float[] r, int at, int dur, float hz)
    {
        int release = Frames(0.6f), attack = Frames(0.35f);
        int len = dur + release;
        // Two saws detuned apart, one on each side: width without phasing in mono.
        float dtL = hz * 0.997f / Rate, dtR = hz * 1.003f / Rate, tL = 0f, tR = 0.5f, yL = 0f, yR = 0f;
        float a = OnePole(900f);
        for (int i = 0; i < len; i++)
        {
            float env = i < attack ? (float)i / attack : i < dur ? 1f : 1f - (float)(i - dur) / release;
            env *= 0.045f;
            yL += (Saw(tL, dtL) - yL) * a;
            yR += (Saw(tR, dtR) - yR) * a;
            int j = (at + i) % Length;
            l[j] += yL * env;
            r[j] += yR * env;
            tL += dtL; if (tL >= 1f) tL -= 1f;
            tR += dtR; if (tR >= 1f) tR -= 1f;
        }
    }

    private static void Pluck(float[] l, float[] r, int at, float hz, float amp, float pan)
    {
        int len = Frames(0.22f);
        float ph = 0f, dp = TwoPi * hz / Rate, env = amp, k = MathF.Exp(-1f / (0.07f * Rate));
        for (int i = 0; i < len; i++)
        {
            float s = MathF.Sin(ph);
            float v = (s + 0.35f * MathF.Sin(2f * ph) + 0.15f * s * s * s) * env * MathF.Min(1f, i / 24f);
            Put(l, r, at + i, v, pan);
            ph += dp; if (ph > TwoPi) ph -= TwoPi;
            env *= k;
        }
    }
}
