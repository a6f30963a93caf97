namespace Marivex.Content;

/// <summary>
/// Small building blocks for the synthesized sounds: seeded noise, filters, decaying partials.
/// Loops are made seamless by keeping every frequency a whole number of cycles per loop and by
/// running filters round the loop twice, so the state at the end matches the start.
/// </summary>
internal static class Synth
{
    public const int Rate = 48000;
    public const float TwoPi = MathF.PI * 2f;

    /// <summary>Deterministic white noise in −1..1 (xorshift).</summary>
    public struct Noise
    {
        private uint _s;
        public Noise(uint seed) => _s = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s >> 8) * (2f / 16777216f) - 1f;
        }

        /// <summary>Uniform in 0..1.</summary>
        public float Unit() => (Next() + 1f) * 0.5f;

        public void Fill(Span<float> dst, float amp = 1f)
        {
            for (int i = 0; i < dst.Length; i++) dst[i] = Next() * amp;
        }
    }

    public static int Frames(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>One-pole low-pass coefficient for a cut-off in Hz.</summary>
    public static float OnePole(float hz) => 1f - MathF.Exp(-TwoPi * hz / Rate);

    public static void LowPass(Span<float> x, float hz, bool circular = false)
    {
        float a = OnePole(hz), y = 0f;
        if (circular) for (int i = 0; i < x.Length; i++) y += (x[i] - y) * a;
        for (int i = 0; i < x.Length; i++) { y += (x[i] - y) * a; x[i] = y; }
    }

    public static void HighPass(Span<float> x, float hz, bool circular = false)
    {
        float a = OnePole(hz), y = 0f;
        if (circular) for (int i = 0; i < x.Length; i++) y += (x[i] - y) * a;
        for (int i = 0; i < x.Length; i++) { y += (x[i] - y) * a; x[i] -= y; }
    }

    /// <summary>Band-pass biquad (constant peak gain) at <paramref name="hz"/> with quality <paramref name="q"/>.</summary>
    public static void BandPass(Span<float> x, float hz, float q, bool circular = false)
    {
        float w = TwoPi * hz / Rate, alpha = MathF.Sin(w) / (2f * q), cos = MathF.Cos(w);
        float a0 = 1f + alpha;
        float b0 = alpha / a0, b2 = -alpha / a0, a1 = -2f * cos / a0, a2 = (1f - alpha) / a0;
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        int passes = circular ? 2 : 1;
        for (int p = 0; p < passes; p++)
        {
            bool write = p == passes - 1;
            for (int i = 0; i < x.Length; i++)
            {
                float xi = x[i];
                float y = b0 * xi + b2 * x2 - a1 * y1 - a2 * y2;
                x2 = x1; x1 = xi; y2 = y1; y1 = y;
                if (write) x[i] = y;
            }
        }
    }

    /// <summary>Adds a sine that starts at <paramref name="start"/> and decays with time constant <paramref name="tau"/> seconds.</summary>
    public static void AddDecaySine(Span<float> x, int start, float hz, float amp, float tau, float phase = 0f, bool wrap = false)
    {
        int len = Math.Min(Frames(tau * 7f), wrap ? x.Length : x.Length - start);
        float k = MathF.Exp(-1f / (tau * Rate)), env = amp;
        float dp = TwoPi * hz / Rate, ph = phase;
        for (int i = 0; i < len; i++)
        {
            int j = start + i;
            if (j >= x.Length) { if (!wrap) break; j -= x.Length; }
            x[j] += MathF.Sin(ph) * env;
            env *= k; ph += dp;
            if (ph > TwoPi) ph -= TwoPi;
        }
    }

    /// <summary>Adds a sine whose pitch glides exponentially from f0 to f1 while it decays (kick drums, thumps).</summary>
    public static void AddSweep(Span<float> x, int start, float f0, float f1, float glideTau, float amp, float tau)
    {
        int len = Math.Min(Frames(tau * 7f), x.Length - start);
        float k = MathF.Exp(-1f / (tau * Rate)), kg = MathF.Exp(-1f / (glideTau * Rate));
        float env = amp, f = f0 - f1, ph = 0f;
        for (int i = 0; i < len; i++)
        {
            x[start + i] += MathF.Sin(ph) * env;
            ph += TwoPi * (f1 + f) / Rate;
            if (ph > TwoPi) ph -= TwoPi;
            f *= kg; env *= k;
        }
    }

    /// <summary>Adds a noise burst with an exponential decay.</summary>
    public static void AddNoiseBurst(Span<float> x, int start, float amp, float tau, ref Noise n, float attack = 0.0005f)
    {
        int len = Math.Min(Frames(tau * 7f), x.Length - start);
        float k = MathF.Exp(-1f / (tau * Rate)), env = amp;
        int att = Math.Max(1, Frames(attack));
        for (int i = 0; i < len; i++)
        {
            float a = i < att ? (float)i / att : 1f;
            x[start + i] += n.Next() * env * a;
            env *= k;
        }
    }

    /// <summary>Scales so the largest sample is <paramref name="peak"/>.</summary>
    public static void Normalize(Span<float> x, float peak)
    {
        float m = 0f;
        foreach (var v in x) m = MathF.Max(m, MathF.Abs(v));
        if (m <= 0f) return;
        float g = peak / m;
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    /// <summary>Gentle saturation that thickens a tone.</summary>
    public static void Saturate(Span<float> x, float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < x.Length; i++) x[i] = MathF.Tanh(x[i] * drive) * norm;
    }

    /// <summary>Short fades at both ends of a one-time sound, so it starts and ends without a click.</summary>
    public static void Fades(Span<float> x, float inSeconds, float outSeconds)
    {
        int fi = Math.Min(x.Length, Frames(inSeconds)), fo = Math.Min(x.Length, Frames(outSeconds));
        for (int i = 0; i < fi; i++) x[i] *= (float)i / fi;
        for (int i = 0; i < fo; i++) x[x.Length - 1 - i] *= (float)i / fo;
    }

    /// <summary>Band-limited sawtooth step (polyBLEP) for phase t in 0..1 advancing dt per sample.</summary>
    public static float Saw(float t, float dt)
    {
        float v = 2f * t - 1f;
        if (t < dt) { float u = t / dt; v -= u + u - u * u - 1f; }
        else if (t > 1f - dt) { float u = (t - 1f) / dt; v -= u * u + u + u + 1f; }
        return v;
    }
}
