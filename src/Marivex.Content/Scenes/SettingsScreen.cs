/*
 * Builds one settings panel per shell canvas and reuses it for later SETTINGS buttons. The build
 * first creates the rows and stores their controls in the menu component's fields, then connects
 * each control's change event to a menu method, and hides the finished panel last. The row helpers
 * only create and place widgets; acting on a change is left to the menu. DONE hands over to the
 * menu before it hides the panel.
 */
using System.Numerics;
using Marivex.Engine;

namespace Marivex.Content.Scenes;

/// <summary>
/// The settings panel of the front end: sensitivity and music sliders, resolution, reflection and
/// control dropdowns and the four in-race display toggles, bound to a <see cref="SettingsMenu"/>.
/// It opens over the scene from a SETTINGS button and closes with DONE, which stores the reflection.
/// </summary>
internal static class SettingsScreen
{
    /// <summary>
    /// Captions only: the dropdown shows them in this order, so a caption's position is its option
    /// index and must keep its meaning when the list is edited.
    /// </summary>
    public static readonly string[] Resolutions = { "LOW  (50 %)", "MEDIUM  (70 %)", "FULL  (100 %)", "HIGH  (150 %)", "4K  (3840 x 2160)" };
    public static readonly string[] Reflections = { "OFF", "SCREEN SPACE", "STOCHASTIC" };
    /// <summary>
    /// Same names in the same order as the main menu's picker, where the position serves as the
    /// control id.
    /// </summary>
    public static readonly string[] Controls = { "ARROWS", "JOYSTICK", "TILT" };

    /// <summary>A SETTINGS button under <paramref name="parent"/> that opens the shell's settings panel (made on first call).</summary>
    public static Button AddButton(FrontEnd.Shell shell, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // The name must match the one Build gives its shade. If they differed, the lookup would
        // miss and each call would build another panel.
        var panel = shell.Canvas.transform.Find("Settings")?.gameObject ?? Build(shell).gameObject;
        var b = FrontEnd.Button(shell, parent, "SETTINGS", () => panel.SetActive(true), ButtonStyle.Secondary);
        b.GetComponent<RectTransform>()!.Place(anchor, position, size);
        return b;
    }

    /// <summary>
    /// Always makes a new panel and returns with it inactive; the check for an existing one is in
    /// AddButton, so call that to share a panel.
    /// </summary>
    public static SettingsMenu Build(FrontEnd.Shell shell)
    {
        var shade = UiBuilder.Image(shell.Canvas.transform, UiPalette.Backdrop, "Settings");
        var card = UiBuilder.Panel(shade.transform, "Card", new Color(0.08f, 0.10f, 0.15f, 1f));
        card.rectTransform.Centered(new Vector2(1500f, 900f));
        var title = UiBuilder.Label(card.transform, "SETTINGS", UiBuilder.HeadingSize, TextAnchor.MiddleCenter, null, FontStyle.Bold);
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(800f, 90f));

        // The menu sits on the shade itself, so opening and closing the panel also activates and
        // deactivates this component.
        var menu = shade.gameObject.AddComponent<SettingsMenu>();
        var left = UiBuilder.Rect(card.transform, "Left");
        // The columns are centred 360 either side of the middle; at 640 wide each, that leaves 80
        // between them.
        left.Place(new Vector2(0.5f, 1f), new Vector2(-360f, -150f), new Vector2(640f, 640f));
        var right = UiBuilder.Rect(card.transform, "Right");
        right.Place(new Vector2(0.5f, 1f), new Vector2(360f, -150f), new Vector2(640f, 640f));

        (menu.AccelSensibility, menu.AccelSensibilityInfo) = SliderRow(left, 0f, "TILT SENSITIVITY", 20f, 200f, true);
        (menu.SteerWheelSensibility, menu.SteerWheelInfo) = SliderRow(left, 130f, "WHEEL SENSITIVITY", 100f, 400f, true);
        (menu.musicVolume, menu.musicVolumeInfo) = SliderRow(left, 260f, "MUSIC", 0f, 1f, false);
        // Rows start 130 apart. The sliders are 110 tall, so each leaves 20 before the next, and
        // this last row ends at 510 of the column's 640.
        menu.controlType = DropdownRow(left, 390f, "CONTROLS", Controls);

        menu.resolution = DropdownRow(right, 0f, "RESOLUTION", Resolutions);
        menu.reflection = DropdownRow(right, 130f, "REFLECTIONS", Reflections);
        // Toggles start at 280 because the dropdown above ends at 250; they then step by 70,
        // leaving 14 between rows 56 tall.
        menu.positionUI = ToggleRow(right, 280f, "Standings in the race");
        menu.localPosition = ToggleRow(right, 350f, "Place markers and mist");
        menu.dynamicCamera = ToggleRow(right, 420f, "Dynamic camera");
        menu.fpsCounter = ToggleRow(right, 490f, "Frame counter");

        // Listeners drop the new value and call a menu method without arguments. They are added
        // after the rows exist, since the fields are null before that, and so the starting values
        // set during creation do not reach the menu through them.
        menu.AccelSensibility.onValueChanged.AddListener(_ => menu.Accelometer_Sensibility());
        menu.SteerWheelSensibility.onValueChanged.AddListener(_ => menu.SteerWheel_Sensibility());
        menu.musicVolume.onValueChanged.AddListener(_ => menu.Music_Volume());
        menu.controlType.onValueChanged.AddListener(_ => menu.Set_ControlType());
        menu.resolution.onValueChanged.AddListener(_ => menu.Set_Resolution());
        menu.reflection.onValueChanged.AddListener(_ => menu.Set_Reflection());
        menu.localPosition.onValueChanged.AddListener(_ => menu.Toggle_LocalPosition());
        menu.dynamicCamera.onValueChanged.AddListener(_ => menu.Toggle_DynamicCamera());
        menu.positionUI.onValueChanged.AddListener(_ => menu.Toggle_PositionUI());
        menu.fpsCounter.onValueChanged.AddListener(_ => menu.Toggle_FPSCounter());

        var done = FrontEnd.Button(shell, card.transform, "DONE", () =>
        {
            // Runs while the panel is still active, before the next line deactivates the object
            // that holds the menu.
            menu.Close_Save();
            shade.gameObject.SetActive(false);
        });
        done.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(360f, 84f));
        shade.gameObject.SetActive(false);
        return menu;
    }

    /// <summary>
    /// Here and in the other row helpers, top counts downward from the column's top edge, so it is
    /// negated for the upward y axis: 280 becomes -280.
    /// </summary>
    private static Toggle ToggleRow(RectTransform column, float top, string label)
    {
        var t = UiBuilder.Toggle(column.transform, label, false);
        t.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(0f, -top), new Vector2(620f, 56f));
        return t;
    }

    /// <summary>
    /// Returns the slider with its value label so the caller can store both in the menu. Whole
    /// steps suit ranges like 20 to 200; the music range of 0 to 1 needs fractions, or only silence
    /// and full volume could be chosen.
    /// </summary>
    private static (Slider, Text) SliderRow(RectTransform column, float top, string label, float min, float max, bool whole)
    {
        var row = UiBuilder.Rect(column.transform, label).Place(new Vector2(0.5f, 1f), new Vector2(0f, -top), new Vector2(620f, 110f));
        var name = UiBuilder.Label(row.transform, label, UiBuilder.SmallSize, TextAnchor.MiddleLeft, UiPalette.TextMuted, FontStyle.Bold);
        name.rectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, -6f), new Vector2(420f, 44f));
        var value = UiBuilder.Label(row.transform, "", UiBuilder.SmallSize, TextAnchor.MiddleRight, UiPalette.Accent, FontStyle.Bold, "Value");
        value.rectTransform.Place(new Vector2(1f, 1f), new Vector2(0f, -6f), new Vector2(180f, 44f));
        // The third number is the starting value, so a new slider rests at its minimum, 20 for
        // tilt.
        var slider = UiBuilder.Slider(row.transform, min, max, min, wholeNumbers: whole);
        slider.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(620f, 44f));
        return (slider, value);
    }

    /// <summary>
    /// The options array sets the number and order of choices; the caption is used both as the row
    /// object's name and as its visible label.
    /// </summary>
    private static Dropdown DropdownRow(RectTransform column, float top, string label, string[] options)
    {
        var row = UiBuilder.Rect(column.transform, label).Place(new Vector2(0.5f, 1f), new Vector2(0f, -top), new Vector2(620f, 120f));
        var name = UiBuilder.Label(row.transform, label, UiBuilder.SmallSize, TextAnchor.MiddleLeft, UiPalette.TextMuted, FontStyle.Bold);
        name.rectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, -6f), new Vector2(420f, 44f));
        var d = UiBuilder.Dropdown(row.transform, options);
        d.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(620f, 64f));
        return d;
    }
}
