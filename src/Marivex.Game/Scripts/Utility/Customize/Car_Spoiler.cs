using Marivex.Engine;

namespace Marivex;

/// <summary>Garage button: passes its spoiler to the display car.</summary>
public class Car_Spoiler : Behaviour
{
    public void Select_Spoiler(int id) => DisplayCar.Loader<Spoiler_Loader>(this)?.Select_Spoiler(id);
}
