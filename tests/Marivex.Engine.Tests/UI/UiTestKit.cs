using System.Numerics;

namespace Marivex.Engine.Tests.UI;

/// <summary>A headless runtime with a 1920×1080 screen (canvas scale 1) and a pointer the test moves.</summary>
internal sealed class UiTestKit
{
    public readonly Runtime Rt = new();
    public readonly ManualInputSource Input = new();
    public readonly Canvas Canvas;

    public UiTestKit(int width = 1920, int height = 1080)
    {
        Rt.Screen.SetSurfaceSize(width, height);
        Rt.Input.Source = Input;
        UiSystem.Attach(Rt);
        Canvas = UiBuilder.Canvas(Rt);
        Rt.Frame(1f / 60f);
    }

    public Transform Root => Canvas.transform;

    /// <summary>Puts the pointer at a screen point (origin bottom left) and runs one frame.</summary>
    public void Pointer(float x, float y, bool held)
    {
        Input.SetPointer(new Vector2(x, Rt.Screen.height - y), held);
        Rt.Frame(1f / 60f);
    }

    public void Click(float x, float y)
    {
        Pointer(x, y, false);
        Pointer(x, y, true);
        Pointer(x, y, false);
    }

    /// <summary>An image of <paramref name="size"/> centred at <paramref name="center"/> in screen pixels.</summary>
    public Image Box(string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        var img = UiBuilder.Image(parent ?? Root, Color.white, name);
        img.rectTransform.Place(Vector2.Zero, center, size);
        img.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        return img;
    }
}

/// <summary>Records every pointer event its object receives, in order.</summary>
internal sealed class EventLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler,
    IBeginDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    public readonly List<string> Events = new();
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public void OnDrag(PointerEventData e) => Events.Add("drag");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
    public void OnEndDrag(PointerEventData e) => Events.Add("end");
    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    public IEnumerable<string> Without(params string[] kinds) => Events.Where(e => !kinds.Contains(e));
}
