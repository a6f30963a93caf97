using System.Numerics;

namespace Marivex.Engine;

/// <summary>Tints of a control's target graphic in each state (multiplied with its colour).</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;

    public static ColorBlock Default => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(1.12f, 1.12f, 1.12f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.6f, 0.6f, 0.6f, 0.5f),
    };
}

/// <summary>A control the pointer can work: tints its target graphic on hover and press, and can be made non-interactable.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private bool _hovered, _pressed;

    public bool interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; if (!value) _pressed = false; ApplyTint(); }
    }

    /// <summary>The graphic tinted by the control's state; by default the graphic on the control's own object.</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic is not null) _targetGraphic.StateTint = Color.white;
            _targetGraphic = value;
            ApplyTint();
        }
    }

    private ColorBlock _colors = ColorBlock.Default;
    public ColorBlock colors { get => _colors; set { _colors = value; ApplyTint(); } }

    public bool isPointerInside => _hovered;
    public bool isPressed => _pressed;

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    protected bool IsInteractable() => _interactable && isActiveAndEnabled;

    protected internal override void Awake()
    {
        _ = rectTransform;
        _targetGraphic ??= gameObject.GetComponent<Graphic>();
        ApplyTint();
    }

    protected internal override void OnDisable()
    {
        _hovered = false; _pressed = false;
        ApplyTint();
    }

    protected internal override void OnEnable() => ApplyTint();

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { _hovered = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData eventData) { _hovered = false; ApplyTint(); }

    private void ApplyTint()
    {
        var g = _targetGraphic;
        if (g is null) return;
        var cb = colors;
        g.StateTint = !_interactable ? cb.disabledColor
            : _pressed ? cb.pressedColor
            : _hovered ? cb.highlightedColor
            : cb.normalColor;
    }

    /// <summary>Points the control's events at the runtime's log.</summary>
    protected void Own(UiEventBase e)
    {
        e.Owner = this;
        e.Log = Runtime.Log;
    }
}

/// <summary>Calls <see cref="onClick"/> when the pointer goes down and comes up on it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick { get; } = new();

    protected internal override void Awake()
    {
        base.Awake();
        Own(onClick);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Presses the button from code (a key binding, a test).</summary>
    public void Press()
    {
        if (IsInteractable()) onClick.Invoke();
    }
}

/// <summary>An on/off switch; flips on click and reports every change.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn = true;
    private Graphic? _graphic;

    public UiEvent<bool> onValueChanged { get; } = new();

    /// <summary>Shown while on (the checkmark).</summary>
    public Graphic? graphic
    {
        get => _graphic;
        set
        {
            if (_graphic is not null) SetAlpha(_graphic, 1f);
            _graphic = value;
            UpdateGraphic();
        }
    }

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            UpdateGraphic();
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        UpdateGraphic();
    }

    protected internal override void Awake()
    {
        base.Awake();
        Own(onValueChanged);
        UpdateGraphic();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        isOn = !isOn;
    }

    private void UpdateGraphic()
    {
        if (_graphic is not null) SetAlpha(_graphic, _isOn ? 1f : 0f);
    }

    /// <summary>Shows or hides the checkmark with whatever is drawn on top of it.</summary>
    private static void SetAlpha(Graphic g, float alpha)
    {
        if (!g.IsAlive) return;
        g.ControlAlpha = alpha;
        var t = g.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var comps = t.GetChild(i).gameObject.Components;
            for (int k = 0; k < comps.Count; k++) if (comps[k] is Graphic cg) SetAlpha(cg, alpha);
        }
    }
}
