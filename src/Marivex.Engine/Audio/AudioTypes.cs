namespace Marivex.Engine;

/// <summary>PCM samples, interleaved when stereo, at <see cref="frequency"/> frames per second.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public float[] samples { get; }
    public int channels { get; }
    public int frequency { get; }
    public int frameCount => samples.Length / channels;
    public float length => frameCount / (float)frequency;

    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }
}
