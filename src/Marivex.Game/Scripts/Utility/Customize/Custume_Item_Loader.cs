using Marivex.Engine;

namespace Marivex;

/// <summary>One accessory slot of the car; <see cref="itemName"/> is its key suffix, entry 0 the plain car.</summary>
public class Custume_Item_Loader : Behaviour
{
    public int carID;
    public string itemName = PrefKeys.DefaultItemName;
    public GameObject?[] items = Array.Empty<GameObject?>();
    private bool _reported;

    protected override void Start() => Select_Item(Prefs.GetInt(PrefKeys.Car(carID, itemName)));

    public void Select_Item(int id)
    {
        id = PartIndex.Checked(this, id, items.Length, "accessory", ref _reported);
        if (id < 0) return;
        PartIndex.ShowOnly(items, id);
        Prefs.SetInt(PrefKeys.Car(carID, itemName), id);
    }
}
