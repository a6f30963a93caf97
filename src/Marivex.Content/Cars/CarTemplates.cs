using Marivex.Engine;

namespace Marivex.Content.Cars;

/// <summary>Body colours of the stock cars.</summary>
public static class CarPaints
{
    public static readonly Color Red = new(0.78f, 0.06f, 0.05f);
    public static readonly Color Blue = new(0.06f, 0.24f, 0.72f);
    public static readonly Color Yellow = new(0.95f, 0.72f, 0.05f);
    public static readonly Color Green = new(0.08f, 0.55f, 0.22f);
    public static readonly Color Orange = new(0.95f, 0.38f, 0.04f);
    public static readonly Color White = new(0.88f, 0.88f, 0.9f);
    public static readonly Color Black = new(0.05f, 0.05f, 0.06f);
    public static readonly Color Purple = new(0.42f, 0.1f, 0.62f);

    public static readonly Color[] All = { Red, Blue, Yellow, Green, Orange, White, Black, Purple };
}

/// <summary>
/// Plain stock coupes for the test track and test rigs: a player's car (tagged "Player") or a computer
/// car (tagged "Racer") with no customisation. The shop's cars are in <see cref="CarCatalog"/>.
/// </summary>
public static class CarTemplates
{
    public static Template Player(Color paint, CarTuning? tuning = null) =>
        new("Player Car", rt => CarBuilder.Build(rt, new CarSetup { Name = "Player Car", Tag = "Player", Paint = paint, Tuning = tuning ?? CarTuning.Default }));

    public static Template Racer(Color paint, string name = "Racer Car", CarTuning? tuning = null) =>
        new(name, rt => CarBuilder.Build(rt, new CarSetup { Name = name, Tag = "Racer", Paint = paint, Tuning = tuning ?? CarTuning.Default }));
}
