using Marivex.Engine;

namespace Marivex;

/// <summary>
/// Garage swatch for the <see cref="ColorLoader"/> tint. Stores under "TruckColor" + the stored
/// "TruckID", which nothing writes, so the key is "TruckColor0"; <see cref="Colors"/> must match the loader's.
/// </summary>
public class ColorPicker : Behaviour
{
    public Color[] Colors = Array.Empty<Color>();
    private bool _reported;

    public void SetColor(int id)
    {
        int truck = Prefs.GetInt(PrefKeys.TruckID);
        Prefs.SetInt(PrefKeys.TruckColor(truck), id);
        var loader = DisplayCar.Loader<ColorLoader>(this);
        if (loader?.mat is null) return;
        int shown = PartIndex.Checked(this, id, Colors.Length, "colour", ref _reported);
        if (shown >= 0) loader.mat.color = Colors[shown];
    }
}
