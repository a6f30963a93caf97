namespace Marivex.Engine;

/// <summary>Seeded random numbers, so headless runs repeat exactly.</summary>
public sealed class GameRandom
{
    private Random _rng;
    public GameRandom(int seed) => _rng = new Random(seed);
    public void Reseed(int seed) => _rng = new Random(seed);

    /// <summary>An int in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    public float value => (float)_rng.NextDouble();
}
