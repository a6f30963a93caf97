using Marivex.Engine;

namespace Marivex;

/// <summary>Garage colour swatch: repaints the scene's car that carries a body-colour loader, if any.</summary>
public class Select_CarColor : Behaviour
{
    public void Select_Color(int colorID) => FindObjectOfType<Car_Color>()?.Change_Color(colorID);
}
