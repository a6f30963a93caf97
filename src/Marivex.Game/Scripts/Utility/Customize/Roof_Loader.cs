/*
 * Shows one roof part of a set and stores the choice per car; Start replays the stored choice
 * through Select_Roof.
 */
using Marivex.Engine;

namespace Marivex;

/// <summary>The car's roof parts; entry 0 is the plain roof.</summary>
public class Roof_Loader : Behaviour
{
    public int carID;
    public GameObject?[] roofs = Array.Empty<GameObject?>();
    private bool _reported;

    protected override void Start() => Select_Roof(Prefs.GetInt(PrefKeys.Car(carID, PrefKeys.Roof)));

    public void Select_Roof(int id)
    {
        id = PartIndex.Checked(this, id, roofs.Length, "roof", ref _reported);
        if (id < 0) return;
        PartIndex.ShowOnly(roofs, id);
        // Storing the checked index replaces an invalid saved one with 0.
        Prefs.SetInt(PrefKeys.Car(carID, PrefKeys.Roof), id);
    }
}
