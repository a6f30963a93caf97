namespace Marivex.Engine;

/// <summary>PCM samples, interleaved when stereo, at <see cref="frequency"/> frames per second.</summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> _samples;

    public string name { get; }
    /// <summary>The interleaved samples; a deferred clip makes them here, on first read, once for every thread.</summary>
    public float[] samples => _samples.Value;
    public int channels { get; }
    public int frequency { get; }
    public int frameCount { get; }
    public float length => frameCount / (float)frequency;

    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        CheckChannels(channels);
        this.name = name;
        _samples = new Lazy<float[]>(samples);
        this.channels = channels;
        this.frequency = frequency;
        frameCount = samples.Length / channels;
    }

    private AudioClip(string name, int frameCount, int channels, int frequency, Func<float[]> make)
    {
        CheckChannels(channels);
        ArgumentOutOfRangeException.ThrowIfNegative(frameCount);
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        this.frameCount = frameCount;
        _samples = new Lazy<float[]>(() =>
        {
            var made = make();
            if (made.Length != frameCount * channels)
                throw new InvalidOperationException($"The clip '{name}' was declared {frameCount} frames long but made {made.Length / channels}.");
            return made;
        });
    }

    /// <summary>
    /// A clip whose length is known now and whose samples are made when something first reads them: a
    /// run that never mixes (headless) never spends the time synthesizing, yet positions and lengths work.
    /// </summary>
    public static AudioClip Deferred(string name, int frameCount, int channels, int frequency, Func<float[]> make) =>
        new(name, frameCount, channels, frequency, make);

    /// <summary>Whether the samples exist yet (a deferred clip's are made on first read).</summary>
    public bool samplesMade => _samples.IsValueCreated;

    private static void CheckChannels(int channels)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
    }
}
