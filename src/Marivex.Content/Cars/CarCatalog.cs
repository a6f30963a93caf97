using Marivex.Content.Meshes;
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
            Name = "Vento GT", Paint = CarPaints.Red, Price = 0, Tuning = CarTuning.Default, Shape = BodyShape.Coupe,
            Blurb = "Balanced rear-drive coupe",
        },
        new()
        {
            Name = "Sprint RS", Paint = CarPaints.Yellow, Price = 3500, Shape = BodyShape.Hatch,
            Tuning = CarTuning.Default with
            {
                Mass = 1200f, EnginePower = 1250f, MaxSpeed = 78f, Drive = DriveType.AllWheels,
                FrontSidewaysStiffness = 1.35f, RearSidewaysStiffness = 1.85f, FrontForwardStiffness = 1.5f,
            },
            Blurb = "Light all-wheel-drive hatch, grips hard",
        },
        new()
        {
            Name = "Brawler V8", Paint = CarPaints.Blue, Price = 6000, Shape = BodyShape.Muscle,
            Tuning = CarTuning.Default with
            {
                Mass = 1600f, EnginePower = 2700f, MaxSpeed = 84f, BrakePower = 1100f,
                FrontSidewaysStiffness = 1.15f, RearSidewaysStiffness = 1.6f,
            },
            Blurb = "Heavy muscle, big power, loose tail",
        },
        new()
        {
            Name = "Falco R", Paint = CarPaints.Green, Price = 9000, Shape = BodyShape.Wedge,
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

    /// <summary>
    /// The shop's bars for car <paramref name="carId"/>, each 0.3 to 1 across the range: top speed,
    /// drive force per kilogram (all-wheel drive counts its extra wheels) and tyre grip.
    /// </summary>
    public static (float Speed, float Power, float Grip) Ratings(int carId)
    {
        static float Power(CarTuning t) => t.EnginePower * (t.Drive == DriveType.AllWheels || t.Drive == DriveType.FrontRear ? 1.6f : 1f) / t.Mass;
        static float Grip(CarTuning t) => t.FrontSidewaysStiffness + t.RearSidewaysStiffness;
        float Rate(Func<CarTuning, float> f)
        {
            float lo = float.MaxValue, hi = float.MinValue;
            foreach (var m in Models) { lo = MathF.Min(lo, f(m.Tuning)); hi = MathF.Max(hi, f(m.Tuning)); }
            return hi > lo ? 0.3f + 0.7f * (f(Models[carId].Tuning) - lo) / (hi - lo) : 1f;
        }
        return (Rate(static t => t.MaxSpeed), Rate(Power), Rate(Grip));
    }

    /// <summary>Price of each car in score, index = car number.</summary>
    public static int[] Prices => Array.ConvertAll(Models, m => m.Price);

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
        var custom = new CarCustomising(carId, BodyColors(m.Paint), Neons);
        return new Template(m.Name, rt => CarBuilder.Build(rt, new CarSetup
        {
            Name = m.Name, Tag = "Player", Paint = m.Paint, Tuning = m.Tuning, Shape = m.Shape, Custom = custom,
        }));
    }

    // Each racer's parts: the second of each model dressed up, so no two grid cars look alike.
    private static readonly CarLook[][] RacerLooks =
    {
        new[] { new CarLook(Rim: 1), new CarLook(Rim: 2, Spoiler: 1, Item: 1, Stripe: CarPaints.Black) },
        new[] { new CarLook(Rim: 0, Roof: 2), new CarLook(Rim: 1, Spoiler: 2, Item: 2) },
        new[] { new CarLook(Rim: 2, Roof: 1, Item: 1, Stripe: CarPaints.White), new CarLook(Rim: 1, Spoiler: 1) },
        new[] { new CarLook(Rim: 1, Spoiler: 2, Item: 2), new CarLook(Rim: 2, Item: 1, Stripe: CarPaints.White) },
    };

    private static Template[] BuildRacerTemplates()
    {
        var list = new List<Template>();
        // Interleaved so the first five are four different models.
        for (int paint = 0; paint < 2; paint++)
            for (int i = 0; i < Models.Length; i++)
                list.Add(Racer(i, RacerPaints[i][paint], $"{Models[i].Name} {(paint == 0 ? "A" : "B")}", RacerLooks[i][paint]));
        return list.ToArray();
    }

    /// <summary>A computer car of model <paramref name="carId"/> in its own paint.</summary>
    /// <remarks>Without a <paramref name="look"/> the driver's name picks one of the model's dressed-up looks, the same every race.</remarks>
    public static Template Racer(int carId, Color paint, string name, CarLook? look = null)
    {
        var m = Models[carId];
        var parts = look ?? LookFor(carId, name);
        return new Template(name, rt => CarBuilder.Build(rt, new CarSetup
        {
            Name = name, Tag = "Racer", Paint = paint, Tuning = m.Tuning, Shape = m.Shape, Look = parts,
        }));
    }

    private static CarLook LookFor(int carId, string name)
    {
        // A stable hash (string.GetHashCode changes between runs).
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        var looks = RacerLooks[carId % RacerLooks.Length];
        return looks[(int)(h % (uint)looks.Length)];
    }

    /// <summary>The paint shop: the car's stock colour first, then the rest of the range.</summary>
    public static Color32[] BodyColors(Color stock)
    {
        var list = new List<Color32> { ToBytes(stock) };
        foreach (var c in PaintRange)
            if (c != list[0]) list.Add(c);
        return list.ToArray();
    }

    /// <summary>Every colour the paint shop offers.</summary>
    public static readonly Color32[] PaintRange =
    {
        ToBytes(CarPaints.Red), ToBytes(CarPaints.Blue), ToBytes(CarPaints.Yellow), ToBytes(CarPaints.Green),
        ToBytes(CarPaints.Orange), ToBytes(CarPaints.White), ToBytes(CarPaints.Black), ToBytes(CarPaints.Purple),
        new(120, 130, 140), new(20, 160, 170),
    };

    /// <summary>Under-glow colours; entry 0 is off.</summary>
    public static readonly Color[] Neons =
    {
        Color.black,
        new(0.05f, 0.85f, 1f), new(1f, 0.1f, 0.75f), new(0.2f, 1f, 0.25f),
        new(1f, 0.45f, 0.05f), new(0.25f, 0.3f, 1f), new(1f, 0.08f, 0.08f), new(0.85f, 0.85f, 1f),
    };

    private static Color32 ToBytes(Color c) =>
        new((byte)MathF.Round(Math.Clamp(c.r, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.g, 0f, 1f) * 255f),
            (byte)MathF.Round(Math.Clamp(c.b, 0f, 1f) * 255f), 255);

    // Last: built from the tables above, which static initialisation fills in order.
    /// <summary>The player's car templates (tag "Player"), index = car number = the stored "CarID".</summary>
    public static readonly Template[] PlayerTemplates = BuildPlayerTemplates();

    /// <summary>Computer cars (tag "Racer"): every model in two paints, no two alike.</summary>
    public static readonly Template[] RacerTemplates = BuildRacerTemplates();
}
