/*
 * Turns presses and drags along a track into a number kept between two bounds, and mirrors that
 * number in the anchors of a fill and a knob. Pointer events go through UpdateDrag, which converts
 * the screen point to a 0..1 position and hands it to normalizedValue. Writes from the pointer,
 * from code and from range changes then meet in Set, which clamps, stores, redraws and notifies in
 * that order.
 */
using System.Numerics;

namespace Marivex.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> picked by pressing or dragging
/// along the control. Every change of the value is reported, also one made from code.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;
    private RectTransform? _fillRect, _handleRect;
    private Direction _direction = Direction.LeftToRight;

    public UiEvent<float> onValueChanged { get; } = new();

    /// <summary>
    /// Passing the current value through Set again pulls it into the new range and can notify: at
    /// 0.2 in 0..1, raising the minimum to 0.5 makes the value 0.5.
    /// </summary>
    public float minValue { get => _min; set { if (_min == value) return; _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { if (_max == value) return; _max = value; Set(_value, true); } }
    public bool wholeNumbers { get => _wholeNumbers; set { if (_wholeNumbers == value) return; _wholeNumbers = value; Set(_value, true); } }
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>The part that grows with the value (its anchors are set from the value).</summary>
    public RectTransform? fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    /// <summary>The knob (its anchors are set from the value).</summary>
    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float normalizedValue
    {
        get => _max == _min ? 0f : Mathf.InverseLerp(_min, _max, _value);
        set => this.value = _min + (_max - _min) * Mathf.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        // Clamping lets NaN through, and NaN never equals itself, so Set would store it and report
        // a change on each call.
        if (float.IsNaN(v)) v = _min;
        // Ordering the bounds first keeps Math.Clamp from throwing when the minimum is above the
        // maximum.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        // Midpoints round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (_wholeNumbers) v = MathF.Round(v);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        // An unchanged value still redraws, because a new bound moves its relative position: 5
        // sits at 0.5 of 0..10 but at 0.25 of 0..20.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected internal override void Awake()
    {
        base.Awake();
        Own(onValueChanged);
        UpdateVisuals();
    }

    private bool Vertical => _direction is Direction.BottomToTop or Direction.TopToBottom;
    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Vertical ? 1 : 0;
        if (_fillRect is not null)
        {
            // Across the sliding axis the anchors stay at 0 and 1. At n = 0.25 the fill spans 0 to
            // 0.25, or 0.75 to 1 when reversed.
            var aMin = Vector2.Zero; var aMax = Vector2.One;
            if (Reversed) Set(ref aMin, axis, 1f - n); else Set(ref aMax, axis, n);
            _fillRect.anchorMin = aMin; _fillRect.anchorMax = aMax;
        }
        if (_handleRect is not null)
        {
            var aMin = Vector2.Zero; var aMax = Vector2.One;
            float p = Reversed ? 1f - n : n;
            // Both anchors meet at one point on the sliding axis, so the knob moves without being
            // stretched along it.
            Set(ref aMin, axis, p); Set(ref aMax, axis, p);
            _handleRect.anchorMin = aMin; _handleRect.anchorMax = aMax;
        }
        static void Set(ref Vector2 v, int axis, float f) { if (axis == 0) v.X = f; else v.Y = f; }
    }

    /// <summary>The rectangle the pointer is measured against: the handle's track, else the fill's, else the slider.</summary>
    private RectTransform ClickRect()
    {
        var p = _handleRect?.transform.parent?.gameObject.GetComponent<RectTransform>();
        if (p is not null && p != rectTransform) return p;
        p = _fillRect?.transform.parent?.gameObject.GetComponent<RectTransform>();
        return p ?? rectTransform;
    }

    private void UpdateDrag(PointerEventData e)
    {
        var r = ClickRect();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(r, e.position, e.pressEventCamera, out var local)) return;
        var rect = r.rect;
        int axis = Vertical ? 1 : 0;
        float size = axis == 0 ? rect.width : rect.height;
        if (size <= 0f) return;
        // Local coordinates are relative to the pivot, so the near edge is subtracted first: with
        // xMin -240 and width 480, a local X of -120 gives 0.25. Points beyond the ends are
        // clamped by normalizedValue.
        float n = ((axis == 0 ? local.X - rect.xMin : local.Y - rect.yMin)) / size;
        normalizedValue = Reversed ? 1f - n : n;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The base call reports nothing back, so interactability is checked again before the value
        // moves.
        if (IsInteractable()) UpdateDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) UpdateDrag(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
