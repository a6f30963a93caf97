using Marivex.Engine;
using static Marivex.Content.Synth;

namespace Marivex.Content;

/// <summary>Sounds of the track devices, synthesized once and kept.</summary>
public static class DeviceSounds
{
    // Declared first: static fields are set in the order they are written.
    private static readonly int BreakFrames = Frames(1.6f);
    private static readonly AudioClip _break = AudioClip.Deferred("crate break", BreakFrames, 1, Rate, () => MakeBreak(BreakFrames));

    /// <summary>A stack of crates bursting apart: a hollow thump, splintering wood and pieces tumbling, 1.6 s.</summary>
    public static AudioClip Break => _break;

    private static float[] MakeBreak(int frames)
    {
        var x = new float[frames];
        var n = new Noise(0xB4EAu);
        // The hit: a hollow box resonance.
        AddSweep(x, 0, 180f, 70f, 0.05f, 0.9f, 0.09f);
        AddDecaySine(x, 0, 240f, 0.35f, 0.06f);
        // Splinters: bright cracks in a quick cluster.
        var crack = new float[x.Length];
        for (int k = 0; k < 14; k++)
        {
            float t = 0.004f + 0.12f * n.Unit() * n.Unit();
            AddNoiseBurst(crack, Frames(t), 0.6f + 0.4f * n.Unit(), 0.006f + 0.01f * n.Unit(), ref n, 0.0002f);
        }
        BandPass(crack, 2600f, 0.9f);
        // Pieces landing and rolling, thinning out.
        var fall = new float[x.Length];
        for (int k = 0; k < 30; k++)
        {
            float t = 0.15f + 1.1f * n.Unit();
            float hz = 150f + 420f * n.Unit();
            AddDecaySine(fall, Frames(t), hz, 0.22f * (1.3f - t / 1.3f), 0.025f + 0.03f * n.Unit());
            AddNoiseBurst(fall, Frames(t), 0.12f * (1.3f - t / 1.3f), 0.008f, ref n, 0.0003f);
        }
        LowPass(fall, 2400f);
        for (int i = 0; i < x.Length; i++) x[i] += crack[i] * 1.2f + fall[i];
        Saturate(x, 1.3f);
        Fades(x, 0.001f, 0.2f);
        Normalize(x, 0.9f);
        return x;
    }
}
