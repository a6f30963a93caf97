using Marivex.Engine;

namespace Marivex.Content.Race;

/// <summary>What every car carries for a race beyond driving: its progress record with place markers, and the driver's sensor layers.</summary>
public static class RaceParts
{
    /// <summary>The player's name in the standings; no computer driver is called so.</summary>
    public const string PlayerName = "You";

    public static Car_Position Add(Runtime rt, GameObject car, Car_AI ai, string racerName)
    {
        ai.raycastLayers = GameLayers.SensorMask;
        SetLayer(car.transform, GameLayers.Car);
        var record = car.AddComponent<Car_Position>();
        record.RacerName = racerName;
        // The player reads their own place on the race panel; a number over their own car would stand in
        // the middle of the chase view.
        record.localPositions = car.tag == Tags.Player ? Array.Empty<GameObject?>() : PlaceMarkers.Build(rt, car.transform);
        return record;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
