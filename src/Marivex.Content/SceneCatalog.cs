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
    }
}
