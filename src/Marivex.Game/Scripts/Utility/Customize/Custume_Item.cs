using Marivex.Engine;

namespace Marivex;

/// <summary>Garage button: passes its accessory to the first accessory slot of the display car.</summary>
public class Custume_Item : Behaviour
{
    public void Select_Item(int id) => DisplayCar.Loader<Custume_Item_Loader>(this)?.Select_Item(id);
}
