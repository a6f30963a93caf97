using Marivex.Content.Scenes;
using Marivex.Engine;

namespace Marivex.Content;

/// <summary>Every scene the game can load by name.</summary>
public static class SceneCatalog
{
    public const string MainMenu = "MainMenu";
    public const string Garage = "Garage";

    public static void RegisterAll(Runtime rt)
    {
        rt.Scenes.Register(MainMenu, MainMenuScene.Build);
        rt.Scenes.Register(Garage, GarageScene.Build);
        Tracks.TestTrackScene.Register(rt);
        Tracks.TrackCatalog.Register(rt);
        for (int i = 0; i < Tracks.TrackCatalog.Levels.Count; i++)
            Race.RaceScene.Register(rt, new Race.RaceLevel(i, LevelScene(i), Tracks.TrackCatalog.Levels[i]));
    }

    /// <summary>Scene name of race level <paramref name="level"/> (0-based): "Level1" for level 0.</summary>
    public static string LevelScene(int level) => "Level" + (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
