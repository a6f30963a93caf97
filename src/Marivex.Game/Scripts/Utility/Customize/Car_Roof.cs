using Marivex.Engine;

namespace Marivex;

/// <summary>Garage button: passes its roof to the display car.</summary>
public class Car_Roof : Behaviour
{
    public void Select_Roof(int id) => DisplayCar.Loader<Roof_Loader>(this)?.Select_Roof(id);
}
