using Marivex.Engine;

namespace Marivex;

/// <summary>
/// A second, simpler tint: restores the colour of <see cref="mat"/> from "TruckColor" + <see cref="CarID"/>.
/// Only the first eight colours can be restored.
/// </summary>
public class ColorLoader : Behaviour
{
    public Color[] Colors = Array.Empty<Color>();
    public Material? mat;
    /// <summary>The key suffix; empty reads "TruckColor" alone.</summary>
    public string CarID = "";
    private bool _reported;

    protected override void Start()
    {
        int v = Prefs.GetInt(PrefKeys.TruckColor(CarID));
        if (v < 0 || v > 7 || mat is null) return;
        int shown = PartIndex.Checked(this, v, Colors.Length, "colour", ref _reported);
        if (shown >= 0) mat.color = Colors[shown];
    }
}
