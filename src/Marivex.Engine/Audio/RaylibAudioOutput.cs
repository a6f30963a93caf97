using Raylib_cs;

namespace Marivex.Engine;

/// <summary>
/// Plays the mix through one raylib audio stream of 32-bit float stereo. The stream is polled from
/// the main thread each frame: every sub-buffer the device has finished is refilled whole (a
/// partly filled sub-buffer would click). No audio thread of ours, so no locks.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private static bool s_deviceOpen;
    private static bool s_reportedSilence;
    private static bool s_deviceMissing;

    private readonly AudioStream _stream;
    private readonly float[] _buffer;
    private readonly int _frames;
    private bool _disposed;

    private RaylibAudioOutput(AudioStream stream, int sampleRate, int bufferFrames)
    {
        _stream = stream;
        SampleRate = sampleRate;
        _frames = bufferFrames;
        _buffer = new float[bufferFrames * 2];
    }

    public int SampleRate { get; }
    public bool IsAudible => true;

    /// <summary>
    /// Opens the sound device and a stream on it. Without a device (or without raylib's native
    /// library) says so once on the log and returns a silent <see cref="NullAudioOutput"/>, so the
    /// game runs on in silence. Never call this in headless or test runs.
    /// </summary>
    /// <param name="bufferFrames">Frames per sub-buffer; the device holds two. 2048 at 48 kHz is about 43 ms each.</param>
    public static IAudioOutput TryOpen(DebugLog log, int sampleRate = 48000, int bufferFrames = 2048)
    {
        try
        {
            if (s_deviceMissing) return Silent(log, sampleRate, "no sound device could be opened");
            if (!s_deviceOpen)
            {
                Raylib.InitAudioDevice();
                if (!Raylib.IsAudioDeviceReady())
                {
                    s_deviceMissing = true;
                    return Silent(log, sampleRate, "no sound device could be opened");
                }
                s_deviceOpen = true;
            }
            Raylib.SetAudioStreamBufferSizeDefault(bufferFrames);
            var stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream)) return Silent(log, sampleRate, "the sound device refused an audio stream");
            Raylib.PlayAudioStream(stream);
            log.Log($"Audio: playing through the sound device at {sampleRate} Hz.");
            return new RaylibAudioOutput(stream, sampleRate, bufferFrames);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return Silent(log, sampleRate, "the sound library could not be loaded (" + ex.Message + ")");
        }
    }

    private static NullAudioOutput Silent(DebugLog log, int sampleRate, string why)
    {
        if (!s_reportedSilence)
        {
            s_reportedSilence = true;
            log.Warning($"Audio: {why}; the game runs without sound.");
        }
        return new NullAudioOutput(sampleRate, mix: false);
    }

    public void Pump(AudioSystem mixer, float realDeltaSeconds)
    {
        if (_disposed) return;
        // Two sub-buffers: at most two can be waiting.
        for (int guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            mixer.MixInto(_buffer);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, _frames);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        if (s_deviceOpen)
        {
            Raylib.CloseAudioDevice();
            s_deviceOpen = false;
        }
    }
}
