using System.Numerics;
using Marivex.Engine;

namespace Marivex.Content.Scenes;

/// <summary>The garage as far as it goes for now: a way to the test track and back to the menu.</summary>
public static class GarageScene
{
    public const string TestTrack = "TestTrack";

    public static void Build(Runtime rt)
    {
        var shell = FrontEnd.Create(rt, new Color(0.12f, 0.09f, 0.16f), new Color(0.05f, 0.04f, 0.07f));
        var content = FrontEnd.Content(shell);

        var title = UiBuilder.Title(content.transform, "GARAGE", 110);
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(1400f, 150f));
        var note = UiBuilder.Label(content.transform, "Take the car for a spin on the test track.",
            UiBuilder.BodySize, TextAnchor.MiddleCenter, UiPalette.TextMuted);
        note.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(1500f, 60f));

        var menu = rt.CreateObject("Garage Menu").AddComponent<MainMenu>();
        menu.Loading = shell.Loading;

        var column = UiBuilder.Rect(content.transform, "Buttons");
        column.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -80f), new Vector2(420f, 420f));
        if (rt.Scenes.IsRegistered(TestTrack))
            FrontEnd.Button(shell, column.transform, "TEST TRACK", () => shell.Utility.LoadLevel(TestTrack));
        FrontEnd.Button(shell, column.transform, "BACK", () => menu.LoadLevel(SceneCatalog.MainMenu), ButtonStyle.Secondary);
        UiBuilder.Stack(column, 24f);
    }
}
