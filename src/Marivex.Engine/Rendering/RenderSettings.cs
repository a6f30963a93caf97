namespace Marivex.Engine;

/// <summary>Scene fog falloff. The numbers are fixed: effects send them to shaders.</summary>
public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

public enum AmbientMode { Flat = 0, Trilight = 1 }

/// <summary>
/// The scene's look: distance fog, ambient light and the gradient sky. One per runtime; scenes set
/// it when they build (values persist across scenes unless a scene sets them).
/// </summary>
public sealed class RenderSettings
{
    public bool fog { get; set; }
    public FogMode fogMode { get; set; } = FogMode.ExponentialSquared;
    public Color fogColor { get; set; } = new(0.62f, 0.7f, 0.8f);
    public float fogDensity { get; set; } = 0.01f;
    public float fogStartDistance { get; set; }
    public float fogEndDistance { get; set; } = 300f;

    /// <summary>Flat ambient uses <see cref="ambientLight"/>; trilight blends sky, equator and ground by the surface's facing.</summary>
    public AmbientMode ambientMode { get; set; } = AmbientMode.Trilight;
    public Color ambientLight { get; set; } = new(0.35f, 0.38f, 0.44f);
    public Color ambientSkyColor { get; set; } = new(0.42f, 0.48f, 0.58f);
    public Color ambientEquatorColor { get; set; } = new(0.33f, 0.35f, 0.38f);
    public Color ambientGroundColor { get; set; } = new(0.2f, 0.19f, 0.17f);
    public float ambientIntensity { get; set; } = 1f;

    /// <summary>The sky drawn behind cameras that clear to skybox: zenith, horizon and below the horizon.</summary>
    public Color skyTopColor { get; set; } = new(0.22f, 0.42f, 0.78f);
    public Color skyHorizonColor { get; set; } = new(0.72f, 0.8f, 0.9f);
    public Color skyGroundColor { get; set; } = new(0.36f, 0.35f, 0.33f);
    /// <summary>Angular size of the sun disc in the sky (0 hides it).</summary>
    public float sunSize { get; set; } = 0.04f;

    /// <summary>The runtime's settings, made with defaults on first use.</summary>
    public static RenderSettings Of(Runtime runtime)
    {
        var s = runtime.GetService<RenderSettings>();
        if (s is null) { s = new RenderSettings(); runtime.SetService(s); }
        return s;
    }

    /// <summary>Fog factor (1 = no fog, 0 = all fog) at a distance, by the same formulas the shaders use.</summary>
    public float FogVisibility(float distance)
    {
        if (!fog) return 1f;
        switch (fogMode)
        {
            case FogMode.Linear:
                float r = fogEndDistance - fogStartDistance;
                return MathF.Abs(r) < 1e-4f ? (distance >= fogEndDistance ? 0f : 1f) : Mathf.Clamp01((fogEndDistance - distance) / r);
            case FogMode.Exponential:
                return Mathf.Clamp01(MathF.Exp(-fogDensity * distance));
            default:
                float d = fogDensity * distance;
                return Mathf.Clamp01(MathF.Exp(-d * d));
        }
    }
}
