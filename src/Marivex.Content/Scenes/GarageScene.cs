using Marivex.Content.Cars;
using Marivex.Engine;

namespace Marivex.Content.Scenes;

/// <summary>
/// "Garage": the level list first (locks, prices, awards, difficulty), then the car panel over the
/// showroom: the carousel, the shop, customisation and the race button.
/// </summary>
public static class GarageScene
{
    /// <summary>The race levels in list order: scene name, title, one line, card colour.</summary>
    public static readonly LevelInfo[] Levels =
    {
        new("Level1", "SUNRISE CIRCUIT", "Daytime circuit", new Color(0.2f, 0.55f, 0.95f)),
        new("Level2", "COAST ROAD", "Dusk by the sea", new Color(0.95f, 0.45f, 0.2f)),
        new("Level3", "CITY LOOP", "Tight night streets", new Color(0.55f, 0.25f, 0.9f)),
        new("Level4", "FOREST RUN", "Hills and pines", new Color(0.2f, 0.7f, 0.35f)),
    };

    /// <summary>Score to unlock each level; level 0 is free, the next affordable after a win or two.</summary>
    public static readonly int[] LevelPrices = { 0, 2500, 4000, 6000 };

    public sealed record LevelInfo(string Scene, string Title, string Subtitle, Color Tint);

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
        var levels = GarageLevelPanel.Build(shell, content, background, carPanel, menu);
        var cars = GarageCarPanel.Build(rt, shell, carPanel, room.SpawnPoint, levels, background);
        GarageCustomisePanel.Build(shell, carPanel, cars);
        carPanel.SetActive(false);
    }
}
