namespace Marivex;

/// <summary>
/// The car a race may start with. "CarID" follows the garage's carousel, so after browsing it can
/// name a car the player has not bought; a race falls back to an owned one instead.
/// </summary>
public static class OwnedCar
{
    /// <summary>
    /// The stored "CarID" when that car is owned and one of <paramref name="carCount"/>; otherwise the
    /// highest-numbered owned car below it, then any owned car, then car 0.
    /// </summary>
    public static int Resolve(Engine.PrefStore prefs, int carCount)
    {
        int id = prefs.GetInt(PrefKeys.CarID);
        if ((uint)id < (uint)carCount && Owns(prefs, id)) return id;
        for (int i = Math.Min(id, carCount) - 1; i >= 0; i--) if (Owns(prefs, i)) return i;
        for (int i = 0; i < carCount; i++) if (Owns(prefs, i)) return i;
        return 0;
    }

    public static bool Owns(Engine.PrefStore prefs, int carId) => prefs.GetInt(PrefKeys.Car(carId)) == PrefKeys.Yes;
}
