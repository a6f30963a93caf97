/*
 * Builds the title screen in one pass: the front-end shell first, then the title, the button
 * column and the control picker inside the shell's content. Clicks go out through closures, to the
 * shell's utility for PLAY and QUIT and to the selection component for a control type. The
 * highlight takes a separate path: the marker polls the stored preference each frame, so the
 * buttons never recolour themselves.
 */
using System.Numerics;
using Marivex.Engine;

namespace Marivex.Content.Scenes;

/// <summary>The title screen: Play, the control type, and the exit and loading panels.</summary>
public static class MainMenuScene
{
    /// <summary>
    /// A name's position is its control id: TILT, at index 2, sends 2 when clicked and lights up
    /// when 2 is stored. Reordering the names changes what each caption selects.
    /// </summary>
    private static readonly string[] ControlNames = { "ARROWS", "JOYSTICK", "TILT" };

    public static void Build(Runtime rt)
    {
        var shell = FrontEnd.Create(rt, new Color(0.07f, 0.10f, 0.20f), new Color(0.03f, 0.04f, 0.08f));
        var content = FrontEnd.Content(shell);

        var title = UiBuilder.Title(content.transform, "MARIVEX RACING", 120);
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(1600f, 160f));
        title.color = UiPalette.Text;
        var tagline = UiBuilder.Label(content.transform, "Arcade street racing", UiBuilder.BodySize, TextAnchor.MiddleCenter, UiPalette.Accent, FontStyle.Bold);
        tagline.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(1000f, 60f));

        var menuObject = rt.CreateObject("Main Menu");
        var menu = menuObject.AddComponent<MainMenu>();
        menu.Loading = shell.Loading;
        var selection = menuObject.AddComponent<ControllSelection>();

        var column = UiBuilder.Rect(content.transform, "Buttons");
        // Taller than PLAY and QUIT alone, its top where theirs was.
        column.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -35f), new Vector2(420f, 330f));
        FrontEnd.Button(shell, column.transform, "PLAY", () => shell.Utility.LoadLevel(SceneCatalog.Garage));
        SettingsScreen.AddButton(shell, column.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 84f));
        // QUIT only toggles the exit panel; it does not leave the game by itself.
        FrontEnd.Button(shell, column.transform, "QUIT", () => shell.Utility.ToggleObject(shell.ExitMenu), ButtonStyle.Secondary);
        UiBuilder.Stack(column, 24f);

        BuildControlPicker(rt, shell, content, selection);

        var hint = UiBuilder.Label(content.transform, "Esc  exit      H  wipe saved progress", UiBuilder.SmallSize, TextAnchor.MiddleCenter, UiPalette.TextMuted);
        hint.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(1200f, 50f));

        // One advert component for the whole run: coming back to the menu must not start a second timer.
        if (rt.FindObjectOfType<Analytics>() is null) rt.CreateObject("Analytics").AddComponent<Analytics>();
    }

    private static void BuildControlPicker(Runtime rt, FrontEnd.Shell shell, RectTransform content, ControllSelection selection)
    {
        var card = UiBuilder.Panel(content.transform, "Controls");
        card.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(1260f, 150f));
        var label = UiBuilder.Label(card.transform, "CONTROLS", UiBuilder.SmallSize, TextAnchor.MiddleLeft, UiPalette.TextMuted, FontStyle.Bold);
        label.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(220f, 60f));
        var marker = card.gameObject.AddComponent<ControlTypeMarker>();
        // Sized from the names and filled completely by the loop below, so the marker finds an
        // image in each slot.
        marker.buttons = new Image[ControlNames.Length];
        for (int i = 0; i < ControlNames.Length; i++)
        {
            // The click handler needs its own copy: closures share the loop variable, so each
            // button would otherwise send 3, its value after the loop.
            int id = i;
            var b = FrontEnd.Button(shell, card.transform, ControlNames[i], () => selection.SelectControl(id), ButtonStyle.Secondary);
            // The offsets run 320, 630, 940; a step of 310 leaves 20 between buttons 290 wide.
            b.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(320f + i * 310f, 0f), new Vector2(290f, 84f));
            marker.buttons[i] = (Image)b.targetGraphic!;
        }
    }
}

/// <summary>Highlights the control type stored now, so the choice shows at once.</summary>
internal sealed class ControlTypeMarker : Behaviour
{
    /// <summary>
    /// Empty until the picker fills it, and an empty array makes the update loop do nothing.
    /// </summary>
    public Image[] buttons = Array.Empty<Image>();

    protected override void Update()
    {
        // Reading the preference here also picks up a change stored by another screen. A value
        // outside the array's range leaves every button in the plain colour.
        int chosen = Prefs.GetInt(PrefKeys.ControlType);
        for (int i = 0; i < buttons.Length; i++)
            buttons[i].color = i == chosen ? UiPalette.AccentCool : UiPalette.PanelRaised;
    }
}
