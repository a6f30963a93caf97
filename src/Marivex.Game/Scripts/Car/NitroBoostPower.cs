namespace Marivex;

/// <summary>How much lighter a car is while its nitro burns: a half, a third or a quarter of its mass.</summary>
public enum NitroBoostPower
{
    X1 = 0,
    X2 = 1,
    X3 = 2,
}

public static class NitroBoost
{
    /// <summary>The body mass while boosting, always from the unboosted <paramref name="mass"/>.</summary>
    public static float BoostedMass(float mass, NitroBoostPower power) => power switch
    {
        NitroBoostPower.X1 => mass * 0.5f,
        NitroBoostPower.X2 => mass / 3f,
        NitroBoostPower.X3 => mass * 0.25f,
        _ => mass,
    };
}
