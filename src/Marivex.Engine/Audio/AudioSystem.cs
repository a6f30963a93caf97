using System.Numerics;

namespace Marivex.Engine;

/// <summary>
/// The runtime's audio: keeps the playing sources and the listener, mixes them in our own code
/// into interleaved stereo float frames, and hands the mix to an <see cref="IAudioOutput"/> each
/// frame (from <see cref="Runtime.BeforeRender"/>). The mix runs the same with or without a device.
/// </summary>
/// <remarks>
/// Everything runs on the main thread; mixing allocates nothing. Volume and placement changes are
/// ramped across a block so they do not click.
/// </remarks>
public sealed class AudioSystem : IDisposable
{
    /// <summary>How many one-shots may sound at once; past that the oldest is cut.</summary>
    public const int OneShotCapacity = 64;

    // How far a fully-sided sound drops in the far ear (1 would silence it).
    private const float PanDepth = 0.7f;
    // The master volume moves to a new value over this many frames.
    private const int MasterRampFrames = 256;

    private readonly Runtime _rt;
    private readonly List<AudioSource> _sources = new(64);
    private readonly List<AudioListener> _listeners = new(4);
    private readonly OneShot[] _oneShots = new OneShot[OneShotCapacity];
    private int _oneShotCount;
    private long _oneShotSerial;
    private bool _warnedOneShots;
    private float _masterVolume = 1f;
    private float _appliedMaster = 1f;
    private IAudioOutput _output;

    private AudioSystem(Runtime rt, IAudioOutput output)
    {
        _rt = rt;
        _output = output;
        rt.BeforeRender += Update;
    }

    /// <summary>
    /// Gives <paramref name="rt"/> its audio, played through <paramref name="output"/>. A runtime that
    /// already has an AudioSystem keeps it (with its playing sources) and switches it to the new output.
    /// </summary>
    public static AudioSystem Attach(Runtime rt, IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var existing = rt.GetService<AudioSystem>();
        if (existing is not null)
        {
            if (!ReferenceEquals(existing._output, output)) existing._output.Dispose();
            existing._output = output;
            return existing;
        }
        var system = new AudioSystem(rt, output);
        rt.SetService(system);
        return system;
    }

    /// <summary>The runtime's AudioSystem; a silent one is attached on first use when none is.</summary>
    public static AudioSystem Of(Runtime rt) => rt.GetService<AudioSystem>() ?? Attach(rt, new NullAudioOutput());

    public IAudioOutput Output => _output;
    public int sampleRate => _output.SampleRate;

    /// <summary>Scales everything heard, 0 to 1 (the pause menu sets 0 and 1).</summary>
    public float masterVolume
    {
        get => _masterVolume;
        set
        {
            if (float.IsNaN(value)) { _rt.Log.Error("Audio: the master volume cannot be NaN; kept " + _masterVolume + "."); return; }
            _masterVolume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>The listener that hears now, if any.</summary>
    public AudioListener? listener
    {
        get
        {
            for (int i = _listeners.Count - 1; i >= 0; i--)
                if (_listeners[i].isActiveAndEnabled) return _listeners[i];
            return null;
        }
    }

    /// <summary>Largest absolute sample of the last mixed block (after the master volume).</summary>
    public float LastPeak { get; private set; }
    /// <summary>Root mean square of the last mixed block.</summary>
    public float LastRms { get; private set; }
    /// <summary>Output frames mixed since the start.</summary>
    public long FramesMixed { get; private set; }
    /// <summary>Sources with a clip or a one-shot playing (paused ones included).</summary>
    public int ActiveSourceCount => _sources.Count;
    public int OneShotsPlaying => _oneShotCount;

    private void Update()
    {
        try { _output.Pump(this, _rt.Time.unscaledDeltaTime); }
        catch (Exception ex) { _rt.Log.Error($"Audio: the output failed: {ex.Message}"); }
    }

    public void Dispose()
    {
        _rt.BeforeRender -= Update;
        _output.Dispose();
    }

    // ---- bookkeeping called by sources and listeners ----

    internal void Register(AudioSource s)
    {
        s.System = this;
        if (s.Registered) return;
        s.Registered = true;
        _sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        if (!s.Registered) return;
        s.Registered = false;
        _sources.Remove(s);
    }

    internal void AddListener(AudioListener l)
    {
        _listeners.Remove(l);
        _listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    internal void StartOneShot(AudioSource s, AudioClip clip, float scale)
    {
        Register(s);
        int slot = _oneShotCount;
        if (slot == OneShotCapacity)
        {
            if (!_warnedOneShots)
            {
                _warnedOneShots = true;
                _rt.Log.Warning($"Audio: more than {OneShotCapacity} one-shots at once; the oldest are cut short.");
            }
            slot = 0;
            for (int i = 1; i < _oneShotCount; i++) if (_oneShots[i].Serial < _oneShots[slot].Serial) slot = i;
            RemoveOneShot(slot);
            slot = _oneShotCount;
        }
        _oneShots[slot] = new OneShot
        {
            Source = s, Clip = clip, Scale = scale, Serial = ++_oneShotSerial, Fresh = true,
            Position = s.pitch < 0 ? clip.frameCount - 1 : 0,
        };
        _oneShotCount++;
        s.OneShotCount++;
    }

    internal void StopOneShots(AudioSource s)
    {
        for (int i = _oneShotCount - 1; i >= 0; i--)
            if (ReferenceEquals(_oneShots[i].Source, s)) RemoveOneShot(i);
    }

    private void RemoveOneShot(int i)
    {
        _oneShots[i].Source.OneShotCount--;
        _oneShotCount--;
        _oneShots[i] = _oneShots[_oneShotCount];
        _oneShots[_oneShotCount] = default;
    }

    // ---- the mix ----

    /// <summary>
    /// Mixes the next <c>stereo.Length / 2</c> frames of everything playing into
    /// <paramref name="stereo"/> (interleaved left, right), advancing every source.
    /// </summary>
    public void MixInto(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        Run(stereo, frames);
        FinishBlock(stereo, frames);
    }

    /// <summary>
    /// Moves everything playing on by <paramref name="frames"/> as a mix would, writing no samples: for an
    /// output nobody hears, where sources must still advance and end on time. The meters read silence.
    /// </summary>
    public void Advance(int frames)
    {
        if (frames <= 0) return;
        Run(Span<float>.Empty, frames);
        LastPeak = LastRms = 0f;
        FramesMixed += frames;
    }

    /// <summary>One block of every source and one-shot; with an empty <paramref name="stereo"/> nothing is written.</summary>
    private void Run(Span<float> stereo, int frames)
    {

        var ear = listener;
        // Nothing written: the gains have no use, only the read positions move on. A later mix starts each
        // voice at its gain of that moment instead of gliding from one never heard.
        bool silent = stereo.IsEmpty;
        bool hasEar = ear is not null && !silent;
        Vector3 earPos = default, earRight = Vector3.UnitX;
        if (hasEar) { earPos = ear!.transform.position; earRight = ear.transform.right; }
        float outRate = _output.SampleRate;

        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            if (!s.IsAlive || !s.isActiveAndEnabled)
            {
                s.MainPlaying = false;
                StopOneShots(s);
            }
            bool live = s.MainPlaying || s.OneShotCount > 0;
            if (!live) { RemoveSourceAt(i); continue; }

            float gl = 0f, gr = 0f;
            if (silent) s.GainUnheard = true;
            else
            {
                Gains(s, hasEar, earPos, earRight, out gl, out gr);
                if (s.FreshGain || s.GainUnheard) { s.LastGainL = gl; s.LastGainR = gr; s.GainUnheard = false; }
            }
            if (s.FreshGain) { s.LastPitch = s.pitch; s.FreshGain = false; }
            if (s.MainPlaying && !s.Paused)
            {
                var clip = s.clip;
                if (clip is null || clip.frameCount == 0) s.MainPlaying = false;
                else
                {
                    double rate = clip.frequency / (double)outRate;
                    if (!Voice(stereo, frames, clip, ref s.Position, s.LastPitch * rate, s.pitch * rate, s.loop, s.LastGainL, s.LastGainR, gl, gr))
                    {
                        s.MainPlaying = false;
                        s.Position = 0;
                    }
                }
            }
            if (!silent) { s.LastGainL = gl; s.LastGainR = gr; }
            s.LastPitch = s.pitch;
        }

        for (int i = _oneShotCount - 1; i >= 0; i--)
        {
            ref var o = ref _oneShots[i];
            var s = o.Source;
            if (s.Paused) continue;
            float gl = 0f, gr = 0f;
            if (silent) o.GainUnheard = true;
            else
            {
                Gains(s, hasEar, earPos, earRight, out gl, out gr);
                gl *= o.Scale; gr *= o.Scale;
                if (o.Fresh || o.GainUnheard) { o.GainL = gl; o.GainR = gr; o.GainUnheard = false; }
            }
            if (o.Fresh) { o.Pitch = s.pitch; o.Fresh = false; }
            double rate = o.Clip.frequency / (double)outRate;
            bool goesOn = o.Clip.frameCount > 0 && Voice(stereo, frames, o.Clip, ref o.Position, o.Pitch * rate, s.pitch * rate, false, o.GainL, o.GainR, gl, gr);
            if (!silent) { o.GainL = gl; o.GainR = gr; }
            o.Pitch = s.pitch;
            if (!goesOn) RemoveOneShot(i);
        }

        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            if (!s.MainPlaying && s.OneShotCount == 0) RemoveSourceAt(i);
        }
    }

    private static bool Voice(Span<float> dst, int frames, AudioClip clip, ref double pos, double step0, double step1, bool loop,
        float l0, float r0, float l1, float r1) =>
        dst.IsEmpty ? Skip(frames, clip.frameCount, ref pos, step0, step1, loop)
                    : MixVoice(dst, clip, ref pos, step0, step1, loop, l0, r0, l1, r1);

    /// <summary>
    /// Where <see cref="MixVoice"/> would leave the read position after <paramref name="frames"/>, without
    /// reading: the speed ramps linearly, so the travel is the ramp's sum. Returns false when a one-time
    /// voice runs off its clip. A ramp through zero (the voice turning round) is walked frame by frame.
    /// </summary>
    private static bool Skip(int frames, int len, ref double pos, double step0, double step1, bool loop)
    {
        double dstep = (step1 - step0) / frames;
        double p = pos;
        if (!loop && (p >= len || p < 0)) return false;
        if (step0 * (step0 + dstep * (frames - 1)) < 0)
        {
            for (int i = 0; i < frames; i++)
            {
                if (!loop && (p >= len || p < 0)) { pos = p; return false; }
                p += step0 + dstep * i;
            }
        }
        else
        {
            // Steps step0, step0 + dstep, ..., one per frame: monotonic, so the ends bound the path.
            p += frames * step0 + dstep * frames * (frames - 1) / 2.0;
        }
        if (p >= len || p < 0)
        {
            if (!loop) { pos = p; return false; }
            p %= len;
            if (p < 0) p += len;
        }
        pos = p;
        return true;
    }

    private void RemoveSourceAt(int i)
    {
        var s = _sources[i];
        s.Registered = false;
        s.FreshGain = true;
        int last = _sources.Count - 1;
        _sources[i] = _sources[last];
        _sources.RemoveAt(last);
    }

    /// <summary>Left and right gain of a source now: its volume, and for its 3D part distance and side.</summary>
    private static void Gains(AudioSource s, bool hasEar, Vector3 earPos, Vector3 earRight, out float gl, out float gr)
    {
        float v = s.mute ? 0f : s.volume;
        float blend = hasEar ? s.spatialBlend : 0f;
        if (blend <= 0f) { gl = gr = v; return; }

        var rel = s.WorldPosition - earPos;
        float d = rel.Length();
        float att = Attenuation(d, s.minDistance, s.maxDistance);
        float pan = d > 1e-4f ? Math.Clamp(Vector3.Dot(rel, earRight) / d, -1f, 1f) : 0f;
        float l3 = att * (1f - PanDepth * MathF.Max(0f, pan));
        float r3 = att * (1f - PanDepth * MathF.Max(0f, -pan));
        gl = v * (1f + (l3 - 1f) * blend);
        gr = v * (1f + (r3 - 1f) * blend);
    }

    /// <summary>Full volume within min, then min / distance, fading to silence over the last tenth before max.</summary>
    internal static float Attenuation(float d, float min, float max)
    {
        if (d >= max) return 0f;
        float a = d <= min ? 1f : min / d;
        float fadeStart = max * 0.9f;
        if (d > fadeStart) a *= (max - d) / (max - fadeStart);
        return a;
    }

    /// <summary>
    /// Adds one voice into the block, resampled by linear interpolation, with the speed ramped from
    /// step0 to step1 and the gain from (l0, r0) to (l1, r1), so per-frame pitch changes glide
    /// instead of stepping once a block. Returns false when a one-time voice ran off its clip.
    /// </summary>
    private static bool MixVoice(Span<float> dst, AudioClip clip, ref double pos, double step0, double step1, bool loop,
        float l0, float r0, float l1, float r1)
    {
        double step = step0, dstep = (step1 - step0) / (dst.Length / 2);
        var src = clip.samples;
        int len = clip.frameCount;
        int ch = clip.channels;
        int frames = dst.Length / 2;
        float inv = 1f / frames;
        float dl = (l1 - l0) * inv, dr = (r1 - r0) * inv;
        float gl = l0, gr = r0;
        double p = pos;

        for (int i = 0; i < frames; i++)
        {
            if (p >= len || p < 0)
            {
                if (!loop) { pos = p; return false; }
                p %= len;
                if (p < 0) p += len;
            }
            int i0 = (int)p;
            float f = (float)(p - i0);
            int i1 = i0 + 1;
            if (i1 >= len) i1 = loop ? 0 : i0;
            if (ch == 1)
            {
                float a = src[i0];
                float v = a + (src[i1] - a) * f;
                dst[2 * i] += v * gl;
                dst[2 * i + 1] += v * gr;
            }
            else
            {
                float a = src[2 * i0], b = src[2 * i0 + 1];
                dst[2 * i] += (a + (src[2 * i1] - a) * f) * gl;
                dst[2 * i + 1] += (b + (src[2 * i1 + 1] - b) * f) * gr;
            }
            gl += dl; gr += dr;
            p += step;
            step += dstep;
        }

        if (p >= len || p < 0)
        {
            if (!loop) { pos = p; return false; }
            p %= len;
            if (p < 0) p += len;
        }
        pos = p;
        return true;
    }

    /// <summary>Master volume (ramped), a soft limit near full scale, and the meters.</summary>
    private void FinishBlock(Span<float> stereo, int frames)
    {
        float from = _appliedMaster, to = _masterVolume;
        int ramp = from == to ? 0 : Math.Min(frames, MasterRampFrames);
        float peak = 0f;
        double sum = 0;
        for (int i = 0; i < frames; i++)
        {
            float g = i < ramp ? from + (to - from) * (i + 1) / ramp : to;
            for (int c = 0; c < 2; c++)
            {
                int k = 2 * i + c;
                float x = Limit(stereo[k] * g);
                stereo[k] = x;
                float ax = MathF.Abs(x);
                if (ax > peak) peak = ax;
                sum += x * x;
            }
        }
        _appliedMaster = to;
        LastPeak = peak;
        LastRms = (float)Math.Sqrt(sum / (frames * 2));
        FramesMixed += frames;
    }

    /// <summary>Leaves the signal untouched below 0.8 and bends it smoothly toward ±1 above.</summary>
    private static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.8f) return x;
        float y = 0.8f + 0.2f * MathF.Tanh((a - 0.8f) / 0.2f);
        return x < 0 ? -y : y;
    }

    private struct OneShot
    {
        public AudioSource Source;
        public AudioClip Clip;
        public double Position;
        public float Scale;
        public float GainL, GainR;
        public float Pitch;
        public bool Fresh;
        /// <summary>Moved on without a mix since its gain was last taken.</summary>
        public bool GainUnheard;
        public long Serial;
    }
}
