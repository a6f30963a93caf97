using System.Numerics;

namespace Marivex.Engine;

/// <summary>The game's UI colours: dark glassy panels, a hot orange accent, a cool cyan second accent.</summary>
public static class UiPalette
{
    public static Color Backdrop => new(0.02f, 0.03f, 0.05f, 0.72f);
    public static Color Panel => new(0.08f, 0.10f, 0.15f, 0.94f);
    public static Color PanelRaised => new(0.15f, 0.18f, 0.25f, 0.98f);
    public static Color Track => new(0.22f, 0.25f, 0.33f, 1f);
    public static Color Accent => new(1.0f, 0.47f, 0.10f, 1f);
    public static Color AccentCool => new(0.16f, 0.74f, 0.96f, 1f);
    public static Color Danger => new(0.88f, 0.22f, 0.26f, 1f);
    public static Color Success => new(0.26f, 0.80f, 0.45f, 1f);
    public static Color Text => new(0.95f, 0.96f, 0.98f, 1f);
    public static Color TextMuted => new(0.63f, 0.68f, 0.77f, 1f);
    public static Color TextOnAccent => new(1f, 1f, 1f, 1f);
    public static Color Shadow => new(0f, 0f, 0f, 0.55f);
}

public enum ButtonStyle { Primary, Secondary, Danger, Ghost }

/// <summary>
/// One-call builders for menu UI with the game's look: rounded panels, bold buttons, readable sizes
/// (units are reference pixels of a 1920×1080 canvas). Each returns its component; place it with
/// <see cref="RectTransform.Place"/>, <see cref="RectTransform.Centered"/> or <see cref="RectTransform.Stretch(float)"/>.
/// </summary>
public static class UiBuilder
{
    public const int TitleSize = 84;
    public const int HeadingSize = 52;
    public const int BodySize = 34;
    public const int SmallSize = 26;

    /// <summary>A screen-space canvas (1920×1080 reference, balanced width/height match).</summary>
    public static Canvas Canvas(Runtime rt, string name = "Canvas", int sortingOrder = 0)
    {
        UiSystem.Attach(rt);
        var go = rt.CreateObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty rectangle filling its parent, to group and place other elements.</summary>
    public static RectTransform Rect(Transform parent, string name = "Group")
    {
        var go = parent.Runtime.CreateObject(name, parent);
        return go.AddComponent<RectTransform>().Stretch();
    }

    /// <summary>A coloured rectangle filling its parent.</summary>
    public static Image Image(Transform parent, Color color, string name = "Image", float cornerRadius = 0f)
    {
        var img = Rect(parent, name).gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = cornerRadius;
        return img;
    }

    /// <summary>A rounded panel filling its parent (the usual backing of a menu).</summary>
    public static Image Panel(Transform parent, string name = "Panel", Color? color = null, float cornerRadius = 22f)
        => Image(parent, color ?? UiPalette.Panel, name, cornerRadius);

    /// <summary>A label filling its parent; it does not catch the pointer.</summary>
    public static Text Label(Transform parent, string text, int fontSize = BodySize, TextAnchor alignment = TextAnchor.MiddleCenter,
        Color? color = null, FontStyle style = FontStyle.Normal, string name = "Label")
    {
        var t = Rect(parent, name).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color ?? UiPalette.Text;
        t.fontStyle = style;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A big bold title with a soft shadow.</summary>
    public static Text Title(Transform parent, string text, int fontSize = TitleSize)
    {
        var t = Label(parent, text, fontSize, TextAnchor.MiddleCenter, UiPalette.Text, FontStyle.Bold, "Title");
        t.shadowColor = UiPalette.Shadow;
        t.shadowOffset = new Vector2(0f, -4f);
        return t;
    }

    /// <summary>A rounded button (360×84, centred) with a bold caption, calling <paramref name="onClick"/> when clicked.</summary>
    public static Button Button(Transform parent, string label, Action? onClick, ButtonStyle style = ButtonStyle.Primary,
        int fontSize = 36, string? name = null)
    {
        var rt = Rect(parent, name ?? "Button " + label).Centered(new Vector2(360f, 84f));
        var bg = rt.gameObject.AddComponent<Image>();
        bg.cornerRadius = 18f;
        bg.color = style switch
        {
            ButtonStyle.Primary => UiPalette.Accent,
            ButtonStyle.Danger => UiPalette.Danger,
            ButtonStyle.Ghost => new Color(1f, 1f, 1f, 0.08f),
            _ => UiPalette.PanelRaised,
        };
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = bg;
        var caption = Label(rt.transform, label, fontSize, TextAnchor.MiddleCenter,
            style == ButtonStyle.Primary || style == ButtonStyle.Danger ? UiPalette.TextOnAccent : UiPalette.Text, FontStyle.Bold, "Caption");
        caption.rectTransform.Stretch(12f);
        if (onClick is not null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A horizontal slider (480×44) with a track, an accent fill and a round knob.</summary>
    public static Slider Slider(Transform parent, float min, float max, float value, Action<float>? onChanged = null,
        bool wholeNumbers = false, string name = "Slider")
    {
        var rt = Rect(parent, name).Centered(new Vector2(480f, 44f));
        var go = rt.gameObject;
        var track = Image(rt.transform, UiPalette.Track, "Background", 8f);
        track.rectTransform.Stretch(0f, 0f, 14f, 14f);

        var fillArea = Rect(rt.transform, "Fill Area");
        fillArea.Stretch(0f, 0f, 14f, 14f);
        var fill = Image(fillArea.transform, UiPalette.Accent, "Fill", 8f);
        fill.raycastTarget = false;
        fill.rectTransform.sizeDelta = Vector2.Zero;

        var handleArea = Rect(rt.transform, "Handle Slide Area");
        handleArea.Stretch(0f, 0f, 0f, 0f);
        var handle = Image(handleArea.transform, UiPalette.Text, "Handle", 22f);
        var hr = handle.rectTransform;
        hr.sizeDelta = new Vector2(44f, 0f);
        hr.anchoredPosition = Vector2.Zero;

        // A hit area covering the whole control so a press anywhere on it moves the knob.
        var hit = go.AddComponent<Image>();
        hit.color = new Color(0f, 0f, 0f, 0f);

        var s = go.AddComponent<Slider>();
        s.targetGraphic = handle;
        s.fillRect = fill.rectTransform;
        s.handleRect = hr;
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(value);
        if (onChanged is not null) s.onValueChanged.AddListener(onChanged);
        return s;
    }

    /// <summary>A checkbox with a label to its right (480×56).</summary>
    public static Toggle Toggle(Transform parent, string label, bool isOn, Action<bool>? onChanged = null, string? name = null)
    {
        var rt = Rect(parent, name ?? "Toggle " + label).Centered(new Vector2(480f, 56f));
        var go = rt.gameObject;
        var hit = go.AddComponent<Image>();
        hit.color = new Color(0f, 0f, 0f, 0f);

        var box = Image(rt.transform, UiPalette.Track, "Background", 10f);
        box.rectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(48f, 48f));
        box.raycastTarget = false;
        var check = Image(box.transform, UiPalette.Accent, "Checkmark", 7f);
        check.rectTransform.Stretch(8f);
        check.raycastTarget = false;
        var mark = Label(check.transform, "✓", 30, TextAnchor.MiddleCenter, UiPalette.TextOnAccent, FontStyle.Bold, "Tick");
        mark.rectTransform.Stretch();

        var text = Label(rt.transform, label, BodySize, TextAnchor.MiddleLeft);
        text.rectTransform.Stretch(66f, 0f, 0f, 0f);

        var t = go.AddComponent<Toggle>();
        t.targetGraphic = box;
        t.graphic = check;
        t.SetIsOnWithoutNotify(isOn);
        if (onChanged is not null) t.onValueChanged.AddListener(onChanged);
        return t;
    }

    /// <summary>A dropdown (480×64) showing the chosen option and an arrow; opens a list of <paramref name="options"/>.</summary>
    public static Dropdown Dropdown(Transform parent, IEnumerable<string> options, int value = 0, Action<int>? onChanged = null, string name = "Dropdown")
    {
        var rt = Rect(parent, name).Centered(new Vector2(480f, 64f));
        var go = rt.gameObject;
        var bg = go.AddComponent<Image>();
        bg.color = UiPalette.PanelRaised;
        bg.cornerRadius = 14f;
        var caption = Label(rt.transform, "", BodySize, TextAnchor.MiddleLeft, UiPalette.Text, FontStyle.Normal, "Caption");
        caption.rectTransform.Stretch(20f, 56f, 0f, 0f);
        var arrow = Label(rt.transform, "▼", 24, TextAnchor.MiddleCenter, UiPalette.Accent, FontStyle.Normal, "Arrow");
        arrow.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(40f, 40f));

        var d = go.AddComponent<Dropdown>();
        d.targetGraphic = bg;
        d.captionText = caption;
        d.options.AddRange(options);
        d.SetValueWithoutNotify(value);
        d.RefreshShownValue();
        if (onChanged is not null) d.onValueChanged.AddListener(onChanged);
        return d;
    }

    /// <summary>
    /// Lays the children of <paramref name="container"/> out top to bottom, centred, each keeping its
    /// height, with <paramref name="spacing"/> between them. Run again after adding children.
    /// </summary>
    public static void Stack(RectTransform container, float spacing = 20f, float topPadding = 0f)
    {
        float y = -topPadding;
        var children = container.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].gameObject.GetComponent<RectTransform>();
            if (c is null || !c.gameObject.activeSelf) continue;
            float h = c.rect.height;
            c.anchorMin = new Vector2(0.5f, 1f);
            c.anchorMax = new Vector2(0.5f, 1f);
            c.pivot = new Vector2(0.5f, 1f);
            var size = c.rect.size;
            c.sizeDelta = size;
            c.anchoredPosition = new Vector2(0f, y);
            y -= h + spacing;
        }
    }
}
