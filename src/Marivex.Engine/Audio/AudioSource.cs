using System.Numerics;

namespace Marivex.Engine;

/// <summary>
/// Plays a clip at its object's position: looping or once, with volume and pitch (pitch resamples,
/// so 2 plays twice as fast and an octave up), plus overlapping one-shots. Heard through the
/// runtime's <see cref="AudioSystem"/>; with <see cref="spatialBlend"/> above 0 it fades and pans
/// by its distance and direction from the <see cref="AudioListener"/>.
/// </summary>
/// <remarks>
/// <see cref="isPlaying"/> is true while the clip or any one-shot of this source sounds (not while
/// paused). Switching the source off, deactivating its object or destroying it stops everything it plays.
/// </remarks>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private AudioClip? _clip;
    private bool _warnedInactive;
    private bool _autoPlayed;

    // Mixer state of the main voice; read and written by the AudioSystem on the main thread.
    internal double Position;
    internal bool MainPlaying;
    internal bool Paused;
    internal int OneShotCount;
    internal bool Registered;
    internal float LastGainL, LastGainR, LastPitch;
    internal bool FreshGain = true;
    /// <summary>Moved on without a mix since its gain was last taken: the next mix starts at the gain of the moment.</summary>
    internal bool GainUnheard;
    internal AudioSystem? System;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            // A new clip starts over; a playing source keeps playing the new one.
            Position = 0;
            if (value is null) MainPlaying = false;
        }
    }

    public bool loop { get; set; }
    public bool mute { get; set; }

    /// <summary>Starts the clip when the source is switched on (from its creation onward). Default false.</summary>
    public bool playOnAwake { get; set; }

    /// <summary>0 to 1.</summary>
    public float volume
    {
        get => _volume;
        set => _volume = Checked(value, nameof(volume), _volume, 0f, 1f);
    }

    /// <summary>Playback speed, −3 to 3: 1 is the clip as recorded, 2 an octave up and twice as fast, below 0 backwards.</summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = Checked(value, nameof(pitch), _pitch, -3f, 3f);
    }

    /// <summary>0 heard the same everywhere (2D), 1 fully placed in the world (3D); between, a blend.</summary>
    public float spatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = Checked(value, nameof(spatialBlend), _spatialBlend, 0f, 1f);
    }

    /// <summary>Within this distance a 3D source is at full volume; beyond it, volume falls as minDistance / distance.</summary>
    public float minDistance
    {
        get => _minDistance;
        set => _minDistance = Checked(value, nameof(minDistance), _minDistance, 0.01f, float.MaxValue);
    }

    /// <summary>A 3D source fades out over the last tenth before this distance and is silent beyond it.</summary>
    public float maxDistance
    {
        get => _maxDistance;
        set => _maxDistance = Checked(value, nameof(maxDistance), _maxDistance, 0.01f, float.MaxValue);
    }

    public bool isPlaying => !Paused && (MainPlaying || OneShotCount > 0) && IsAlive;

    /// <summary>Playback position of the clip in seconds.</summary>
    public float time
    {
        get => _clip is null ? 0f : (float)(Position / _clip.frequency);
        set
        {
            if (_clip is null) return;
            if (!float.IsFinite(value)) { Runtime.Log.Error($"AudioSource on '{gameObject.name}': time {value} ignored."); return; }
            Position = Math.Clamp(value * (double)_clip.frequency, 0, Math.Max(0, _clip.frameCount - 1));
        }
    }

    /// <summary>Playback position of the clip in sample frames.</summary>
    public int timeSamples
    {
        get => (int)Position;
        set { if (_clip is not null) Position = Math.Clamp(value, 0, Math.Max(0, _clip.frameCount - 1)); }
    }

    /// <summary>Plays the clip from its start (restarting it if it plays already).</summary>
    public void Play()
    {
        if (!CanPlay()) return;
        if (_clip is null) return;
        Position = _pitch < 0 ? _clip.frameCount - 1 : 0;
        MainPlaying = true;
        Paused = false;
        FreshGain = true;
        AudioSystem.Of(Runtime).Register(this);
    }

    /// <summary>Plays <paramref name="clip"/> once, on top of whatever this source already plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) { Runtime.Log.Error($"AudioSource on '{gameObject.name}': PlayOneShot was given no clip."); return; }
        if (!CanPlay()) return;
        if (!float.IsFinite(volumeScale) || volumeScale < 0f) volumeScale = 0f;
        AudioSystem.Of(Runtime).StartOneShot(this, clip, volumeScale);
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        MainPlaying = false;
        Paused = false;
        Position = 0;
        System?.StopOneShots(this);
    }

    public void Pause() { if (MainPlaying || OneShotCount > 0) Paused = true; }

    public void UnPause() => Paused = false;

    protected internal override void OnEnable()
    {
        _autoPlayed = false;
        if (playOnAwake && _clip is not null) { _autoPlayed = true; Play(); }
    }

    // Content often sets playOnAwake and the clip after adding the component: honour it on the first run too.
    protected internal override void Start()
    {
        if (!_autoPlayed && playOnAwake && _clip is not null && !isPlaying) { _autoPlayed = true; Play(); }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        System?.Unregister(this);
    }

    internal Vector3 WorldPosition => transform.position;

    private bool CanPlay()
    {
        if (isActiveAndEnabled) return true;
        if (!_warnedInactive && IsAlive)
        {
            _warnedInactive = true;
            Runtime.Log.Warning($"AudioSource on '{gameObject.name}' cannot play while it or its object is switched off.");
        }
        return false;
    }

    private float Checked(float value, string what, float old, float min, float max)
    {
        if (float.IsNaN(value))
        {
            Runtime.Log.Error($"AudioSource on '{gameObject.name}': {what} cannot be NaN; kept {old}.");
            return old;
        }
        return Math.Clamp(value, min, max);
    }
}
