using System.Numerics;
using Marivex.Engine;

namespace Marivex;

/// <summary>Ride height: raises or lowers its object (the car's body) from where it was built.</summary>
public class Suspension_Loader : Behaviour
{
    public int carID;
    /// <summary>The object's local position when the car was created; every offset starts from it.</summary>
    public Vector3 originalPosition;

    protected override void Awake()
    {
        originalPosition = transform.localPosition;
        Place(Prefs.GetFloat(PrefKeys.Car(carID, PrefKeys.Suspension)));
    }

    public void Select_Suspension(float value)
    {
        Prefs.SetFloat(PrefKeys.Car(carID, PrefKeys.Suspension), value);
        Place(value);
    }

    private void Place(float offset) =>
        transform.localPosition = new Vector3(originalPosition.X, originalPosition.Y + offset, originalPosition.Z);
}
