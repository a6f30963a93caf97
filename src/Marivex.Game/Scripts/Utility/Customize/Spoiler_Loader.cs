/*
 * Restores the car's stored spoiler on Start by the path a selection takes: check the index, show
 * that entry alone, store it.
 */
using Marivex.Engine;

namespace Marivex;

/// <summary>The car's rear spoilers; entry 0 is the plain tail.</summary>
public class Spoiler_Loader : Behaviour
{
    public int carID;
    public GameObject?[] spoilers = Array.Empty<GameObject?>();
    private bool _reported;

    protected override void Start() => Select_Spoiler(Prefs.GetInt(PrefKeys.Car(carID, PrefKeys.Spoiler)));

    public void Select_Spoiler(int id)
    {
        id = PartIndex.Checked(this, id, spoilers.Length, "spoiler", ref _reported);
        // An empty set gives -1; returning here leaves the stored choice untouched.
        if (id < 0) return;
        PartIndex.ShowOnly(spoilers, id);
        Prefs.SetInt(PrefKeys.Car(carID, PrefKeys.Spoiler), id);
    }
}
