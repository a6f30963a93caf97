namespace Marivex.Engine;

/// <summary>Where the mix goes. Pumped once per frame on the main thread; it pulls as many frames as it needs.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Output frames per second.</summary>
    int SampleRate { get; }

    /// <summary>True when a sound device hears the mix; false for a silent output.</summary>
    bool IsAudible { get; }

    /// <summary>Called once per frame; pulls frames from <paramref name="mixer"/> with <see cref="AudioSystem.MixInto"/>.</summary>
    void Pump(AudioSystem mixer, float realDeltaSeconds);
}

/// <summary>
/// No device: one frame's worth of real time per engine frame goes by, so sources advance and end as
/// they would when heard. With <c>mix</c> the block is really mixed (and thrown away), for tests that
/// read the meters; without it the sources are only moved on, which costs next to nothing.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private const int MaxChunkFrames = 16384;
    private readonly float[] _buffer;
    private readonly bool _pumpEachFrame;
    private readonly bool _mix;
    private double _owed;

    /// <param name="sampleRate">Output frames per second.</param>
    /// <param name="pumpEachFrame">False: nothing is mixed unless someone calls <see cref="AudioSystem.MixInto"/> (tests).</param>
    /// <param name="mix">False: each frame's sources are moved on without mixing (<see cref="AudioSystem.Advance"/>); the meters read silence.</param>
    public NullAudioOutput(int sampleRate = 48000, bool pumpEachFrame = true, bool mix = true)
    {
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        _pumpEachFrame = pumpEachFrame;
        _mix = mix;
        _buffer = pumpEachFrame && mix ? new float[MaxChunkFrames * 2] : Array.Empty<float>();
    }

    public int SampleRate { get; }
    public bool IsAudible => false;

    /// <summary>The last block mixed by <see cref="Pump"/>, interleaved stereo.</summary>
    public ReadOnlySpan<float> LastBlock => _buffer.AsSpan(0, _lastFrames * 2);
    private int _lastFrames;

    public void Pump(AudioSystem mixer, float realDeltaSeconds)
    {
        if (!_pumpEachFrame) return;
        _owed += realDeltaSeconds * (double)SampleRate;
        int frames = (int)Math.Min(_owed, MaxChunkFrames);
        if (frames <= 0) return;
        _owed -= frames;
        if (_owed > MaxChunkFrames) _owed = 0; // a long stall is not caught up
        if (!_mix) { mixer.Advance(frames); return; }
        mixer.MixInto(_buffer.AsSpan(0, frames * 2));
        _lastFrames = frames;
    }

    public void Dispose() { }
}
