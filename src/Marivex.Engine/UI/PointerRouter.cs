using System.Numerics;

namespace Marivex.Engine;

/// <summary>
/// Turns the frame's pointer state into UI events. Down goes to the topmost element under the pointer
/// (bubbling to the nearest parent that handles it); up, click, drag and the drag's end go to the
/// element that got the down, like a captured touch. A click needs the up to land on that same element.
/// </summary>
public sealed class PointerRouter
{
    private readonly UiSystem _ui;
    private readonly PointerEventData _data = new();
    private readonly List<GameObject> _hoverChain = new();
    private readonly List<GameObject> _newChain = new();
    private Vector2 _lastPosition;
    private bool _hasLast;

    /// <summary>Pixels the pointer must travel from the press before a drag starts (unless the target asks for none).</summary>
    public float dragThreshold { get; set; } = 5f;

    public PointerEventData EventData => _data;
    /// <summary>The object under the pointer this frame (its topmost raycast-target graphic's object).</summary>
    public GameObject? Hovered { get; private set; }

    internal PointerRouter(UiSystem ui) => _ui = ui;

    internal void Route()
    {
        var input = _ui.Runtime.Input;
        var pos = input.pointerPosition;
        _data.delta = _hasLast ? pos - _lastPosition : Vector2.Zero;
        _data.position = pos;
        _lastPosition = pos;
        _hasLast = true;

        // The walk over every canvas is the UI's cost in a headless race; with no pointer nothing is under it.
        var hit = input.pointerPresent ? _ui.RaycastTop(pos)?.gameObject : null;
        Hovered = hit;
        UpdateHover(hit);

        if (input.pointerWentDown) Press(hit);
        else if (input.pointerHeld) Drag();
        if (input.pointerWentUp) Release(hit);
    }

    private void Press(GameObject? hit)
    {
        var d = _data;
        d.pressPosition = d.position;
        d.delta = Vector2.Zero;
        d.eligibleForClick = true;
        d.dragging = false;
        d.useDragThreshold = true;
        d.pressEventCamera = null;
        d.rawPointerPress = hit;

        var down = Bubble<IPointerDownHandler>(hit, static (h, e) => h.OnPointerDown(e));
        d.pointerPress = down ?? FindHandler<IPointerClickHandler>(hit);
        d.pointerDrag = FindHandler<IDragHandler>(hit);
        if (d.pointerDrag is not null) Send<IInitializePotentialDragHandler>(d.pointerDrag, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    private void Drag()
    {
        var d = _data;
        var target = d.pointerDrag;
        if (target is null) return;
        if (!target.IsAlive || !target.activeInHierarchy) { d.pointerDrag = null; d.dragging = false; return; }
        if (!d.dragging)
        {
            float moved = (d.position - d.pressPosition).Length();
            if (d.useDragThreshold ? moved < dragThreshold : !d.IsPointerMoving()) return;
            d.dragging = true;
            Send<IBeginDragHandler>(target, static (h, e) => h.OnBeginDrag(e));
            // A drag taken by another element (a list behind a button) cancels the press.
            if (d.pointerPress is not null && d.pointerPress != target)
            {
                Send<IPointerUpHandler>(d.pointerPress, static (h, e) => h.OnPointerUp(e));
                d.eligibleForClick = false;
                d.pointerPress = null;
                d.rawPointerPress = null;
            }
        }
        if (d.IsPointerMoving() && d.pointerDrag is not null) Send<IDragHandler>(d.pointerDrag, static (h, e) => h.OnDrag(e));
    }

    private void Release(GameObject? hit)
    {
        var d = _data;
        var press = d.pointerPress;
        if (press is not null && press.IsAlive)
        {
            Send<IPointerUpHandler>(press, static (h, e) => h.OnPointerUp(e));
            var clickHandler = FindHandler<IPointerClickHandler>(hit);
            if (d.eligibleForClick && clickHandler == press)
                Send<IPointerClickHandler>(press, static (h, e) => h.OnPointerClick(e));
        }
        var drag = d.pointerDrag;
        if (drag is not null && d.dragging && drag.IsAlive)
            Send<IEndDragHandler>(drag, static (h, e) => h.OnEndDrag(e));
        d.pointerPress = null;
        d.rawPointerPress = null;
        d.pointerDrag = null;
        d.dragging = false;
        d.eligibleForClick = false;
    }

    /// <summary>Exit for the objects the pointer left, enter for the ones it came into, up to their common parent.</summary>
    private void UpdateHover(GameObject? hit)
    {
        var d = _data;
        if (hit == d.pointerEnter && (hit is null || hit.IsAlive)) return;
        _newChain.Clear();
        for (var t = hit?.transform; t is not null; t = t.parent) _newChain.Add(t.gameObject);
        for (int i = 0; i < _hoverChain.Count; i++)
        {
            var go = _hoverChain[i];
            if (!_newChain.Contains(go) && go.IsAlive) Send<IPointerExitHandler>(go, static (h, e) => h.OnPointerExit(e));
        }
        for (int i = 0; i < _newChain.Count; i++)
        {
            var go = _newChain[i];
            if (!_hoverChain.Contains(go)) Send<IPointerEnterHandler>(go, static (h, e) => h.OnPointerEnter(e));
        }
        _hoverChain.Clear();
        _hoverChain.AddRange(_newChain);
        d.pointerEnter = hit;
    }

    /// <summary>The nearest object from <paramref name="start"/> up that has an enabled handler of type T.</summary>
    internal static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.transform; t is not null; t = t.parent)
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        if (!go.IsAlive || !go.activeInHierarchy) return false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i] is Behaviour b && b.isActiveAndEnabled) return true;
        return false;
    }

    private GameObject? Bubble<T>(GameObject? start, Action<T, PointerEventData> call) where T : class
    {
        var target = FindHandler<T>(start);
        if (target is not null) Send(target, call);
        return target;
    }

    /// <summary>Calls every enabled handler of type T on one object; a handler that throws is logged.</summary>
    private void Send<T>(GameObject go, Action<T, PointerEventData> call) where T : class
    {
        if (!go.IsAlive || !go.activeInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            try { call(h, _data); }
            catch (Exception ex) { _ui.Runtime.Log.Exception(ex, b); }
        }
    }
}
