using Marivex.Engine;

namespace Marivex;

/// <summary>A smoothed frames-per-second figure, shown when the "Show FPS" setting is on.</summary>
public class FPSCounter : Behaviour
{
    /// <summary>Smoothing rate of the shown figure, per second.</summary>
    public float SmoothSpeed = 1f;
    /// <summary>The last frame's raw rate.</summary>
    public float fps;
    /// <summary>The shown, smoothed rate.</summary>
    public float smoothFps;
    public Text? text;
    public GameObject? panel;

    private int _shown = int.MinValue;

    protected override void Start()
    {
        bool show = Prefs.GetInt(PrefKeys.ShowFPS) == PrefKeys.Yes;
        panel?.SetActive(show);
        // A hidden counter switches itself off, so it costs nothing per frame.
        if (!show) enabled = false;
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (dt <= 0f) return;
        fps = 1f / dt;
        // The first frames of a scene are uneven; show them raw until the scene has settled.
        if (Time.timeSinceLevelLoad < 0.1f) smoothFps = fps;
        smoothFps += (fps - smoothFps) * Mathf.Clamp01(dt * SmoothSpeed);

        int figure = (int)smoothFps;
        if (text is not null && figure != _shown)
        {
            text.text = DashboardMath.FpsText(figure);
            _shown = figure;
        }
    }
}
