using Marivex.Content.Meshes;
using Marivex.Engine;

namespace Marivex.Content.Cars;

/// <summary>
/// One car of the game as the shop sells it: its name, look, driving values and price. The player's
/// template and the computer cars' counterparts are both built from it.
/// </summary>
public sealed record CarModel
{
    public required string Name { get; init; }
    /// <summary>The stock paint; entry 0 of <see cref="Colors"/>.</summary>
    public required Color Paint { get; init; }
    public required CarTuning Tuning { get; init; }
    public required BodyShape Shape { get; init; }
    /// <summary>Score the shop asks for it; 0 for the car every player starts with.</summary>
    public int Price { get; init; }
    /// <summary>One line for the shop: what the car is like to drive.</summary>
    public string Blurb { get; init; } = "";
}
