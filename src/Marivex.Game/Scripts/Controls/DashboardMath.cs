using Marivex.Engine;

namespace Marivex;

/// <summary>The dashboard's clamps and roundings.</summary>
public static class DashboardMath
{
    public const float MinBarFill = 0.07f;
    public const float MaxBarFill = 0.7f;

    /// <summary>Needle angle in degrees from a radial fill (0..1), kept within the dial's range.</summary>
    public static float NeedleAngle(float fillAmount, float minAngle, float maxAngle) =>
        Mathf.Clamp(fillAmount * 360f, minAngle, maxAngle);

    /// <summary>Rev bar fill: revs less 0.1, within 0..1 as an image keeps it, then within the bar's visible span.</summary>
    public static float BarFill(float rpm) => Mathf.Clamp(Mathf.Clamp01(rpm - 0.1f), MinBarFill, MaxBarFill);

    /// <summary>The figure shown for a speed: halves go to the even neighbour.</summary>
    public static int SpeedFigure(float currentSpeed, float multiplier) => Mathf.RoundToInt(currentSpeed * multiplier);

    private const int CachedFigures = 1000;
    private static readonly string?[] SpeedTexts = new string?[CachedFigures];
    private static readonly string?[] FpsTexts = new string?[CachedFigures];
    private static readonly string?[] Plain = new string?[CachedFigures];

    /// <summary>"17 km" for 17. Texts are made once per figure, so a running dashboard allocates nothing.</summary>
    public static string SpeedText(int figure) => Cached(SpeedTexts, figure, " km");

    /// <summary>"59 fps" for 59.</summary>
    public static string FpsText(int figure) => Cached(FpsTexts, figure, " fps");

    /// <summary>The figure alone, as the gear shows it.</summary>
    public static string Number(int figure) => Cached(Plain, figure, "");

    /// <summary>Makes every speed and gear text at once, before a race, so none is made while it runs.</summary>
    public static void PrepareDashboardTexts()
    {
        for (int i = 0; i < CachedFigures; i++)
        {
            SpeedText(i);
            if (i < 16) Number(i);
        }
    }

    private static string Cached(string?[] cache, int figure, string suffix)
    {
        if ((uint)figure >= (uint)cache.Length) return Format(figure, suffix);
        return cache[figure] ??= Format(figure, suffix);
    }

    private static string Format(int figure, string suffix) =>
        figure.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
}
