namespace Marivex.Engine;

/// <summary>The engine's clocks. Game time stands still at time scale 0; real time never does.</summary>
public sealed class Time
{
    private float _timeScale = 1f;
    private float _frameDelta;

    /// <summary>Game seconds since the engine started (scaled).</summary>
    public double timeAsDouble { get; private set; }
    public float time => (float)timeAsDouble;
    /// <summary>Game seconds this frame took; inside physics-step entry points, the fixed step.</summary>
    public float deltaTime => InFixedStep ? fixedDeltaTime : _frameDelta;
    public float unscaledDeltaTime { get; private set; }
    public double unscaledTime { get; private set; }
    /// <summary>
    /// Seconds of the run for scripts and run lengths: game seconds, except that while the game is paused
    /// (time scale 0) real seconds count instead, so a paused run can still be resumed by a script and ends.
    /// </summary>
    public double runTime { get; private set; }
    private float _fixedDeltaTime = 0.01f;
    /// <summary>Game seconds per physics step; above 0, or the step loop would never end.</summary>
    public float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(fixedDeltaTime), "The physics step must be a positive number of seconds.");
    }
    public double fixedTime { get; private set; }
    public float timeSinceLevelLoad => (float)(timeAsDouble - _levelLoadTime);
    public long frameCount { get; private set; }
    /// <summary>Cap on one frame's real time, so a stall does not run a burst of physics steps.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(timeScale), "The time scale must be a finite number of 0 or more.");
    }

    /// <summary>
    /// True inside a physics step that another step of the same frame follows before the frame's update:
    /// work whose result only the frame reads (and the next step redoes) can wait for the frame's last step.
    /// </summary>
    public bool moreFixedStepsThisFrame { get; private set; }

    internal bool InFixedStep;
    internal long FixedStepCount;
    private double _levelLoadTime;

    internal void BeginFrame(float realDelta)
    {
        frameCount++;
        unscaledDeltaTime = MathF.Min(MathF.Max(realDelta, 0f), maximumDeltaTime);
        unscaledTime += unscaledDeltaTime;
        _frameDelta = unscaledDeltaTime * _timeScale;
        timeAsDouble += _frameDelta;
        runTime += _timeScale == 0f ? unscaledDeltaTime : _frameDelta;
    }

    internal void BeginFixedStep(bool moreToCome)
    {
        InFixedStep = true;
        moreFixedStepsThisFrame = moreToCome;
        FixedStepCount++;
        fixedTime += fixedDeltaTime;
    }

    internal void EndFixedStep() => InFixedStep = moreFixedStepsThisFrame = false;

    internal void LevelLoaded() => _levelLoadTime = timeAsDouble;
}
