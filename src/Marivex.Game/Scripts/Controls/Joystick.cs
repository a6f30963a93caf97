using System.Numerics;
using Marivex.Engine;

namespace Marivex;

/// <summary>
/// On-screen stick: a finger over the base image gives a deflection of length at most 1, and the
/// knob image follows it.
/// </summary>
public class Joystick : Behaviour, IDragHandler, IPointerUpHandler, IPointerDownHandler, IInitializePotentialDragHandler
{
    /// <summary>The stick's base; its rectangle is the reference area.</summary>
    public Image? background;
    /// <summary>The knob, moved by its anchored position.</summary>
    public Image? handle;
    /// <summary>The deflection; length at most 1.</summary>
    public Vector2 position;

    public void OnDrag(PointerEventData eventData) => Follow(eventData);

    public void OnPointerUp(PointerEventData eventData)
    {
        position = Vector2.Zero;
        if (handle is not null) handle.rectTransform.anchoredPosition = Vector2.Zero;
    }

    public void OnPointerDown(PointerEventData eventData) => Follow(eventData);

    // A stick answers the first pixel of movement, not after the UI's usual drag threshold.
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    /// <summary>The horizontal deflection outside a closed dead zone of half-width <paramref name="minValue"/>.</summary>
    public float GetHorizontal(float minValue) => ControlMath.DeadZone(position.X, minValue);

    private void Follow(PointerEventData eventData)
    {
        if (background is null) return;
        var area = background.rectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.position, eventData.pressEventCamera, out var local))
            return;
        var size = area.rect.size;
        position = ControlMath.StickDeflection(local, size);
        if (handle is not null) handle.rectTransform.anchoredPosition = ControlMath.KnobPosition(position, size);
    }
}
