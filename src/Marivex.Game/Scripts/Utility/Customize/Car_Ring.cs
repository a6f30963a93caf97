using Marivex.Engine;

namespace Marivex;

/// <summary>Garage button: passes its rim to the display car.</summary>
public class Car_Ring : Behaviour
{
    public void Select_Ring(int id) => DisplayCar.Loader<Ring_Loader>(this)?.Select_Ring(id);
}
