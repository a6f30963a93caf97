using System.Numerics;

namespace Marivex.Engine;

/// <summary>What a pointer handler is told. One instance per pointer, reused from frame to frame.</summary>
public sealed class PointerEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    /// <summary>Screen pixels, origin bottom left.</summary>
    public Vector2 position { get; set; }
    /// <summary>Where the pointer went down.</summary>
    public Vector2 pressPosition { get; set; }
    /// <summary>Movement since the last frame, in screen pixels.</summary>
    public Vector2 delta { get; set; }
    /// <summary>The camera of the pressed canvas; null for an overlay canvas (every canvas here).</summary>
    public Camera? pressEventCamera { get; set; }
    public Camera? enterEventCamera { get; set; }
    public int pointerId { get; set; }
    public InputButton button { get; set; }

    /// <summary>The object that got the pointer down (and gets up and click).</summary>
    public GameObject? pointerPress { get; set; }
    /// <summary>The object under the pointer when it went down.</summary>
    public GameObject? rawPointerPress { get; set; }
    public GameObject? pointerDrag { get; set; }
    public GameObject? pointerEnter { get; set; }
    public bool dragging { get; set; }
    public bool eligibleForClick { get; set; }
    /// <summary>False lets the drag start on the first movement (sliders, sticks).</summary>
    public bool useDragThreshold { get; set; } = true;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>Called on the drag target when the pointer goes down, before any drag.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }

public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag, BeginDrag, EndDrag }

/// <summary>Calls lists of callbacks per pointer event on its object, in list order.</summary>
public sealed class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IDragHandler, IBeginDragHandler, IEndDragHandler
{
    public sealed class Entry
    {
        public EventTriggerType eventID { get; set; } = EventTriggerType.PointerClick;
        public UiEvent<PointerEventData> callback { get; set; } = new();
    }

    /// <summary>Null until someone sets a list.</summary>
    public List<Entry>? triggers { get; set; }

    private void Fire(EventTriggerType id, PointerEventData data)
    {
        var list = triggers;
        if (list is null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e is null || e.eventID != id || e.callback is null) continue;
            e.callback.Log ??= Runtime.Log;
            e.callback.Owner ??= this;
            e.callback.Invoke(data);
        }
    }

    public void OnPointerEnter(PointerEventData d) => Fire(EventTriggerType.PointerEnter, d);
    public void OnPointerExit(PointerEventData d) => Fire(EventTriggerType.PointerExit, d);
    public void OnPointerDown(PointerEventData d) => Fire(EventTriggerType.PointerDown, d);
    public void OnPointerUp(PointerEventData d) => Fire(EventTriggerType.PointerUp, d);
    public void OnPointerClick(PointerEventData d) => Fire(EventTriggerType.PointerClick, d);
    public void OnDrag(PointerEventData d) => Fire(EventTriggerType.Drag, d);
    public void OnBeginDrag(PointerEventData d) => Fire(EventTriggerType.BeginDrag, d);
    public void OnEndDrag(PointerEventData d) => Fire(EventTriggerType.EndDrag, d);
}
