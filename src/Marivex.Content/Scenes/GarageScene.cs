using System.Globalization;
using Marivex.Content.Tracks;
using Marivex.Engine;

namespace Marivex.Content.Scenes;

/// <summary>
/// "Garage": the level list first (locks, prices, awards, difficulty), then the car panel over the
/// showroom: the carousel, the shop, customisation and the race button.
/// </summary>
public static class GarageScene
{
    /// <summary>The race levels in list order; scene names "Level1".."Level4" (level index 0..3).</summary>
    public static readonly LevelInfo[] Levels =
    {
        new(SceneCatalog.LevelScene(0), "LEVEL 1", new Color(0.2f, 0.55f, 0.95f)),
        new(SceneCatalog.LevelScene(1), "LEVEL 2", new Color(0.95f, 0.45f, 0.2f)),
        new(SceneCatalog.LevelScene(2), "LEVEL 3", new Color(0.55f, 0.25f, 0.9f)),
        new(SceneCatalog.LevelScene(3), "LEVEL 4", new Color(0.2f, 0.7f, 0.35f)),
    };

    /// <summary>Score to unlock each level; level 0 is free, the next affordable after a win or two.</summary>
    public static readonly int[] LevelPrices = { 0, 2500, 4000, 6000 };

    /// <summary>A level's card: its scene, a title to show until its track exists, and the card's colour.</summary>
    public sealed record LevelInfo(string Scene, string Placeholder, Color Tint);

    /// <summary>The level's track, once the track catalogue has one for it.</summary>
    public static TrackDefinition? Track(int level) => level < TrackCatalog.Levels.Count ? TrackCatalog.Levels[level] : null;

    public static string Title(int level) => Track(level)?.Name.ToUpperInvariant() ?? Levels[level].Placeholder;

    /// <summary>The lap's length, for the card.</summary>
    public static string Subtitle(int level)
    {
        var line = Line(level);
        return line is null ? "Coming soon" : (line.Length / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " km lap";
    }

    private static readonly Dictionary<int, TrackSpline> Lines = new();

    /// <summary>The centre line of level <paramref name="level"/>'s track, worked out once per run.</summary>
    public static TrackSpline? Line(int level)
    {
        var def = Track(level);
        if (def is null) return null;
        lock (Lines)
        {
            if (!Lines.TryGetValue(level, out var line)) Lines[level] = line = def.Line();
            return line;
        }
    }

    public static void Build(Runtime rt)
    {
        var room = GarageShowroom.Build(rt);
        var shell = FrontEnd.Create(rt, new Color(0.07f, 0.08f, 0.13f, 0.9f), new Color(0.03f, 0.03f, 0.05f, 0.92f));
        var content = FrontEnd.Content(shell);
        // The shell's backdrop is the level list's background: it hides the showroom until a level is chosen.
        var background = shell.Canvas.transform.Find("Backdrop")!.gameObject;

        var menu = rt.CreateObject("Garage Menu").AddComponent<MainMenu>();
        menu.Loading = shell.Loading;

        var carPanel = UiBuilder.Rect(content.transform, "Car Select UI").gameObject;
        // Behind the panel's controls: a drag anywhere else turns the view round the car.
        var floor = UiBuilder.Image(carPanel.transform, Color.clear, "Orbit Area");
        floor.gameObject.AddComponent<OrbitDrag>().rotator = room.Orbit;
        var levels = GarageLevelPanel.Build(shell, content, background, carPanel, menu);
        SettingsScreen.AddButton(shell, levels.transform, new System.Numerics.Vector2(1f, 0f), new System.Numerics.Vector2(-70f, 60f), new System.Numerics.Vector2(300f, 84f));
        GarageLevelPanel.AddPurchaseDialog(shell, levels);
        // The carousel lives outside the panel so the display car stands in the showroom from the start.
        var cars = rt.CreateObject("Car Select").AddComponent<CarSelect>();
        // The column first, so the purchase dialog of the car panel draws over it.
        GarageCustomisePanel.Build(shell, carPanel, cars);
        GarageCarPanel.Build(shell, carPanel, cars, room.SpawnPoint, levels, background);
        carPanel.SetActive(false);
    }
}
