using Marivex.Engine;

namespace Marivex.Content.Race;

/// <summary>The layers the race content puts things on, and the masks that read them.</summary>
public static class GameLayers
{
    /// <summary>Walls and barriers: what a computer driver's sensors steer away from.</summary>
    public const int Barrier = Tracks.TrackLayers.Barrier;
    /// <summary>Every collider of every car.</summary>
    public const int Car = 9;

    /// <summary>What the computer drivers' rays hit: barriers and other cars, never the road, so hills do not read as walls.</summary>
    public const int SensorMask = (1 << Barrier) | (1 << Car);

    /// <summary>Names the layers for tools that show them; the numbers work without it.</summary>
    public static void Define()
    {
        Tracks.TrackLayers.Define();
        Layers.Define(Car, "Car");
    }
}
