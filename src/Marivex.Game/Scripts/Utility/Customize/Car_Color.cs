using Marivex.Engine;

namespace Marivex;

/// <summary>
/// The body colour: paints slot <see cref="materialIndex"/> of the renderer on its own object. The
/// material is shared, so every part drawn with it (roof, spoiler, mirrors) takes the colour too.
/// </summary>
public class Car_Color : Behaviour
{
    public int carID;
    public int materialIndex;
    /// <summary>The index read from the store at start; <see cref="Change_Color"/> leaves it.</summary>
    public int colorID;
    public Color32[] colors = Array.Empty<Color32>();
    private bool _reported;

    protected override void Start()
    {
        colorID = Prefs.GetInt(PrefKeys.CarColor(carID));
        int shown = PartIndex.Checked(this, colorID, colors.Length, "colour", ref _reported);
        if (shown >= 0) Paint(shown);
    }

    public void Change_Color(int colorID)
    {
        int shown = PartIndex.Checked(this, colorID, colors.Length, "colour", ref _reported);
        if (shown < 0) return;
        Paint(shown);
        Prefs.SetInt(PrefKeys.CarColor(carID), shown);
    }

    private void Paint(int id)
    {
        var slots = GetComponent<MeshRenderer>()?.sharedMaterials;
        if (slots is null || (uint)materialIndex >= (uint)slots.Length || slots[materialIndex] is null)
        {
            if (!_reported) Debug.Warning($"Car_Color on '{name}' finds no material in slot {materialIndex}; the paint is left alone.");
            _reported = true;
            return;
        }
        slots[materialIndex].color = colors[id];
    }
}
