/*
 * Keeps a selected index and shows its list as two temporary objects under the outermost canvas: a
 * full-size blocker that catches clicks elsewhere, and the list itself. Show builds both and Hide
 * destroys them; a non-null list field is what counts as open. A click on an entry assigns the
 * index through Set, which clamps it, refreshes the caption and then notifies, after which the
 * entry closes the list.
 */
using System.Numerics;

namespace Marivex.Engine;

/// <summary>
/// Shows the chosen option in <see cref="captionText"/>; a click opens a list of the options over
/// the canvas, and picking one sets <see cref="value"/>. Every change of the value is reported.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int _value;
    private GameObject? _list, _blocker;

    public List<string> options { get; set; } = new();
    public UiEvent<int> onValueChanged { get; } = new();
    public Text? captionText { get; set; }

    /// <summary>Font size of the list's entries; 0 takes the caption's.</summary>
    public int itemFontSize { get; set; }

    public bool isExpanded => _list is not null;

    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        // With 3 options, 7 becomes 2 and -1 becomes 0. A null or empty list gives an upper bound
        // of 0, because Clamp throws when its maximum is below its minimum.
        v = Math.Clamp(v, 0, Math.Max(0, (options?.Count ?? 0) - 1));
        // An unchanged index still rewrites the caption, since the option's text may have changed,
        // but raises no event.
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> more)
    {
        options.AddRange(more);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Writes the chosen option's text into the caption.</summary>
    public void RefreshShownValue()
    {
        if (captionText is null) return;
        var o = options;
        // The list can be replaced or shortened without the index being clamped again, so an index
        // outside it shows an empty caption.
        captionText.text = o is not null && _value >= 0 && _value < o.Count ? o[_value] ?? "" : "";
    }

    protected internal override void Awake()
    {
        base.Awake();
        Own(onValueChanged);
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The open list hangs under the canvas, not under this control, so disabling the control
        // would not hide it.
        Hide();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (isExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list of options under (or, without room, above) the control.</summary>
    public void Show()
    {
        // A second list would overwrite the fields and leave Hide no reference to the first.
        if (_list is not null || !isActiveAndEnabled) return;
        var canvas = RootCanvas();
        if (canvas is null) { Runtime.Log.Error($"Dropdown '{name}' is not under a canvas; cannot open its list."); return; }
        var root = canvas.rectTransform;
        var corners = new Vector3[4];
        rectTransform.GetWorldCorners(corners);
        // Converting screen pixels to the root's units takes out the canvas scale: at scale 2, a
        // control 320 pixels wide gives a list 160 units wide.
        if (!root.ScreenToLocal(new Vector2(corners[0].X, corners[0].Y), out var lowerLeft)) return;
        root.ScreenToLocal(new Vector2(corners[2].X, corners[2].Y), out var upperRight);
        float width = MathF.Abs(upperRight.X - lowerLeft.X);
        float itemH = MathF.Max(24f, MathF.Abs(upperRight.Y - lowerLeft.Y));
        int count = options.Count;
        float pad = 6f;
        float listH = count * itemH + 2 * pad;

        _blocker = Runtime.CreateObject("Dropdown Blocker", root.transform);
        _blocker.AddComponent<RectTransform>().Stretch();
        // The router only reaches handlers through a graphic under the pointer, so the blocker
        // needs an image, however faint.
        var blockImg = _blocker.AddComponent<Image>();
        blockImg.color = new Color(0, 0, 0, 0.001f);
        _blocker.AddComponent<DropdownBlocker>().Owner = this;

        _list = Runtime.CreateObject("Dropdown List", root.transform);
        var lr = _list.AddComponent<RectTransform>();
        // With the root's bottom at -300 and a list 162 high, a control whose lower edge is at
        // -100 opens downwards (-262), one at -200 upwards (-362).
        bool below = lowerLeft.Y - listH >= root.rect.yMin;
        lr.anchorMin = lr.anchorMax = new Vector2(0.5f, 0.5f);
        lr.pivot = below ? new Vector2(0f, 1f) : new Vector2(0f, 0f);
        lr.anchoredPosition = below ? new Vector2(lowerLeft.X, lowerLeft.Y - 4f) : new Vector2(lowerLeft.X, upperRight.Y + 4f);
        lr.sizeDelta = new Vector2(width, listH);
        var bg = _list.AddComponent<Image>();
        var raised = UiPalette.PanelRaised;
        bg.color = new Color(raised.r, raised.g, raised.b, 1f);
        bg.cornerRadius = 10f;

        // Without a caption the size is 45% of the entry height, truncated: 30 gives 13.
        int fs = itemFontSize > 0 ? itemFontSize : captionText?.fontSize ?? (int)(itemH * 0.45f);
        for (int i = 0; i < count; i++)
        {
            // A for loop shares one variable between its closures, so without this copy each entry
            // would select the final i.
            int index = i;
            var item = Runtime.CreateObject("Item " + i + ": " + options[i], _list.transform);
            var ir = item.AddComponent<RectTransform>();
            ir.anchorMin = new Vector2(0f, 1f); ir.anchorMax = new Vector2(1f, 1f); ir.pivot = new Vector2(0.5f, 1f);
            // Measured down from the list's top edge: entry 2 at height 30 sits at -6 - 60 = -66.
            ir.anchoredPosition = new Vector2(0f, -pad - i * itemH);
            ir.sizeDelta = new Vector2(-2 * pad, itemH);
            var img = item.AddComponent<Image>();
            img.cornerRadius = 6f;
            img.color = i == _value ? UiPalette.Accent : new Color(1, 1, 1, 0.12f);
            var b = item.AddComponent<Button>();
            b.colors = i == _value ? ColorBlock.Default : HoverRevealColors;
            b.onClick.AddListener(() => { value = index; Hide(); });
            var label = UiBuilder.Label(item.transform, options[i], fs, TextAnchor.MiddleLeft, i == _value ? UiPalette.TextOnAccent : UiPalette.Text);
            label.rectTransform.Stretch(14f, 10f, 0f, 0f);
        }
    }

    /// <summary>
    /// These alphas multiply the entry's own 0.12, so its background is invisible at rest and
    /// appears on hover.
    /// </summary>
    private static ColorBlock HoverRevealColors => new()
    {
        normalColor = new Color(1, 1, 1, 0f),
        highlightedColor = Color.white,
        pressedColor = new Color(1, 1, 1, 1.8f),
        disabledColor = new Color(1, 1, 1, 0f),
    };

    public void Hide()
    {
        // Deactivating first takes the object out of pointer routing at once; clearing the field
        // makes repeated calls harmless.
        if (_list is not null) { _list.SetActive(false); Runtime.Destroy(_list); _list = null; }
        if (_blocker is not null) { _blocker.SetActive(false); Runtime.Destroy(_blocker); _blocker = null; }
    }

    private Canvas? RootCanvas()
    {
        Canvas? found = null;
        // The walk continues to the top, so with nested canvases the outermost wins.
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null) found = c;
        }
        return found;
    }

    /// <summary>Catches a click anywhere outside the open list and closes it.</summary>
    internal sealed class DropdownBlocker : Behaviour, IPointerClickHandler
    {
        public Dropdown? Owner;
        public void OnPointerClick(PointerEventData eventData) => Owner?.Hide();
    }
}
