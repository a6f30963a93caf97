using Marivex.Engine;

namespace Marivex.Content.Cars;

/// <summary>
/// Every car in the game. <see cref="PlayerTemplates"/> is indexed by the stored "CarID" (the shop
/// and the race's grid both use it); <see cref="RacerTemplates"/> are the computer cars' looks.
/// </summary>
public static class CarCatalog
{
    /// <summary>The shop's cars in shop order; index = car number.</summary>
    public static readonly CarModel[] Models =
    {
        new()
        {
            Name = "Vento GT", Paint = CarPaints.Red, Price = 0, Tuning = CarTuning.Default,
            Blurb = "Balanced rear-drive coupe",
        },
        new()
        {
            Name = "Sprint RS", Paint = CarPaints.Yellow, Price = 3500,
            Tuning = CarTuning.Default with
            {
                Mass = 1200f, EnginePower = 1250f, MaxSpeed = 78f, Drive = DriveType.AllWheels,
                FrontSidewaysStiffness = 1.35f, RearSidewaysStiffness = 1.85f, FrontForwardStiffness = 1.5f,
            },
            Blurb = "Light all-wheel-drive hatch, grips hard",
        },
        new()
        {
            Name = "Brawler V8", Paint = CarPaints.Blue, Price = 6000,
            Tuning = CarTuning.Default with
            {
                Mass = 1600f, EnginePower = 2700f, MaxSpeed = 84f, BrakePower = 1100f,
                FrontSidewaysStiffness = 1.15f, RearSidewaysStiffness = 1.6f,
            },
            Blurb = "Heavy muscle, big power, loose tail",
        },
        new()
        {
            Name = "Falco R", Paint = CarPaints.Green, Price = 9000,
            Tuning = CarTuning.Default with
            {
                Mass = 1300f, EnginePower = 2800f, MaxSpeed = 92f, BrakePower = 1150f, MaxSteer = 40f,
                FrontSidewaysStiffness = 1.4f, RearSidewaysStiffness = 1.95f, RearForwardStiffness = 2.2f,
            },
            Blurb = "Low supercar, fastest of all",
        },
    };

    // Each model's racer paints; the first differs from the player's stock paint so the grid reads apart.
    private static readonly Color[][] RacerPaints =
    {
        new[] { CarPaints.White, CarPaints.Orange },
        new[] { CarPaints.Purple, CarPaints.Red },
        new[] { CarPaints.Black, CarPaints.Yellow },
        new[] { CarPaints.Orange, CarPaints.Blue },
    };

    /// <summary>Price of each car in score, index = car number.</summary>
    public static int[] Prices => Array.ConvertAll(Models, m => m.Price);

    /// <summary>The player's car templates (tag "Player"), index = car number = the stored "CarID".</summary>
    public static readonly Template[] PlayerTemplates = BuildPlayerTemplates();

    /// <summary>Computer cars (tag "Racer"): every model in two paints, no two alike.</summary>
    public static readonly Template[] RacerTemplates = BuildRacerTemplates();

    private static Template[] BuildPlayerTemplates()
    {
        var t = new Template[Models.Length];
        for (int i = 0; i < t.Length; i++) t[i] = Player(i);
        return t;
    }

    /// <summary>The player's template of car <paramref name="carId"/>.</summary>
    public static Template Player(int carId)
    {
        var m = Models[carId];
        return new Template(m.Name, rt => CarBuilder.Build(rt, new CarSetup
        {
            Name = m.Name, Tag = "Player", Paint = m.Paint, Tuning = m.Tuning,
        }));
    }

    private static Template[] BuildRacerTemplates()
    {
        var list = new List<Template>();
        // Interleaved so the first five are four different models.
        for (int paint = 0; paint < 2; paint++)
            for (int i = 0; i < Models.Length; i++)
                list.Add(Racer(i, RacerPaints[i][paint], $"{Models[i].Name} {(paint == 0 ? "A" : "B")}"));
        return list.ToArray();
    }

    /// <summary>A computer car of model <paramref name="carId"/> in its own paint.</summary>
    public static Template Racer(int carId, Color paint, string name)
    {
        var m = Models[carId];
        return new Template(name, rt => CarBuilder.Build(rt, new CarSetup
        {
            Name = name, Tag = "Racer", Paint = paint, Tuning = m.Tuning,
        }));
    }
}
