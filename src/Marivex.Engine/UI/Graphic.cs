using System.Numerics;

namespace Marivex.Engine;

/// <summary>Something a canvas draws: a coloured rectangle, an image, a label. A target for the pointer unless told otherwise.</summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rectTransform;

    public Color color { get; set; } = Color.white;
    /// <summary>Whether the pointer can hit this graphic (and so the handlers on it and its parents).</summary>
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => _rectTransform ??= gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The tint a selectable puts on its target graphic (hover, press, disabled).</summary>
    internal Color StateTint = Color.white;
    /// <summary>An extra alpha a control sets on a part it shows and hides (a toggle's checkmark).</summary>
    internal float ControlAlpha = 1f;

    /// <summary>The colour actually drawn.</summary>
    internal Color DrawColor
    {
        get
        {
            var c = color; var t = StateTint;
            return new Color(c.r * t.r, c.g * t.g, c.b * t.b, c.a * t.a * ControlAlpha);
        }
    }

    protected internal override void Awake() => _ = rectTransform;

    /// <summary>Whether a point in local units (relative to the pivot) hits this graphic.</summary>
    internal virtual bool HitTest(Vector2 local) => rectTransform.rect.Contains(local);

    /// <summary>Emits this graphic's geometry. Called only by the renderer, with a GL context.</summary>
    internal abstract void Paint(UiPainter painter);
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>
/// A rectangle drawn in a colour or with a texture; optionally rounded, and optionally filled only
/// part-way (a bar or a pie) by <see cref="fillAmount"/>.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The texture to draw; null draws a plain colour rectangle.</summary>
    public Texture? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>How much is drawn when <see cref="type"/> is Filled, kept within 0..1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Where the fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
    /// Radial90: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right. Radial180 and Radial360:
    /// 0 bottom, 1 left (180) / right (360), 2 top, 3 right (180) / left (360).
    /// </summary>
    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;
    /// <summary>Keeps the texture's aspect inside the rectangle.</summary>
    public bool preserveAspect { get; set; }
    /// <summary>Rounded corners in the element's units; half the short side or more draws an ellipse.</summary>
    public float cornerRadius { get; set; }
    /// <summary>For round images: draw only a ring this thick (0 draws the full disc).</summary>
    public float ringThickness { get; set; }

    internal override void Paint(UiPainter painter) => painter.PaintImage(this);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FontStyle { Normal, Bold }

/// <summary>A label drawn with a distance-field font, so it stays sharp at any size and rotation.</summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private int _fontSize = 14;

    public string text { get => _text; set => _text = value ?? ""; }

    /// <summary>Height of a line of text in the element's units.</summary>
    public int fontSize { get => _fontSize; set => _fontSize = Math.Clamp(value, 1, 1000); }
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public FontStyle fontStyle { get; set; } = FontStyle.Normal;
    public float lineSpacing { get; set; } = 1f;
    /// <summary>Breaks lines at spaces to fit the width; off lets a line run past the rectangle.</summary>
    public bool wrap { get; set; } = true;
    /// <summary>An outline around the glyphs, if set.</summary>
    public Color? outlineColor { get; set; }
    /// <summary>Outline width in the element's units.</summary>
    public float outlineWidth { get; set; } = 2f;
    /// <summary>A drop shadow under the glyphs, if set.</summary>
    public Color? shadowColor { get; set; }
    public Vector2 shadowOffset { get; set; } = new(2f, -2f);

    internal readonly TextLayout Layout = new();

    internal override void Paint(UiPainter painter) => painter.PaintText(this);
}
