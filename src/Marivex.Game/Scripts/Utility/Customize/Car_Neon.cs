using Marivex.Engine;

namespace Marivex;

/// <summary>Garage button: passes its neon colour to the display car.</summary>
public class Car_Neon : Behaviour
{
    public void Select_Neon(int id) => DisplayCar.Loader<Neon_Loader>(this)?.Select_Neon(id);
}
