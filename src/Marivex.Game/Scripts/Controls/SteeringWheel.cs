using System.Numerics;
using Marivex.Engine;

namespace Marivex;

/// <summary>
/// On-screen steering wheel the finger turns about its centre. It rotates its own image and
/// returns to straight when released.
/// </summary>
public class SteeringWheel : Behaviour
{
    /// <summary>The wheel's image; receives the pointer events.</summary>
    public Graphic? UI_Element;
    public RectTransform? rectT;
    /// <summary>The wheel's centre in screen pixels, computed once at start.</summary>
    public Vector2 centerPoint;
    /// <summary>Largest angle either way, degrees; replaced at start by the stored value.</summary>
    public float maximumSteeringAngle = 200f;
    /// <summary>Return speed when released, degrees per second.</summary>
    public float wheelReleasedSpeed = 200f;
    /// <summary>Current angle, degrees; positive turns the image clockwise.</summary>
    public float wheelAngle;
    /// <summary>The pointer's angle at the previous event, degrees.</summary>
    public float wheelPrevAngle;
    public bool wheelBeingHeld;

    private readonly Vector3[] _corners = new Vector3[4];

    public float GetAngle() => wheelAngle;

    /// <summary>The angle as a fraction of the limit, −1..1; 0 when the limit is 0 (the wheel cannot turn then).</summary>
    public float GetClampedValue() => maximumSteeringAngle > 0f ? wheelAngle / maximumSteeringAngle : 0f;

    protected override void Start()
    {
        float stored = Prefs.GetFloat(PrefKeys.SteeringWheelSens);
        if (stored < 0f || float.IsNaN(stored))
        {
            Debug.Error($"SteeringWheel on '{name}': stored \"{PrefKeys.SteeringWheelSens}\" of {stored} is not an angle; using {MathF.Abs(stored)}.");
            stored = float.IsNaN(stored) ? 0f : MathF.Abs(stored);
        }
        maximumSteeringAngle = stored;

        if (UI_Element is null)
        {
            Debug.Error($"SteeringWheel on '{name}' has no UI_Element to turn.");
            return;
        }
        rectT = UI_Element.rectTransform;

        var trigger = UI_Element.gameObject.GetComponent<EventTrigger>() ?? UI_Element.gameObject.AddComponent<EventTrigger>();
        trigger.triggers ??= new List<EventTrigger.Entry>();
        trigger.triggers.Add(Entry(EventTriggerType.PointerDown, PressEvent));
        trigger.triggers.Add(Entry(EventTriggerType.Drag, DragEvent));
        trigger.triggers.Add(Entry(EventTriggerType.PointerUp, ReleaseEvent));

        rectT.GetWorldCorners(_corners);
        var lowerLeft = RectTransformUtility.WorldToScreenPoint(null, _corners[0]);
        var upperRight = RectTransformUtility.WorldToScreenPoint(null, _corners[2]);
        centerPoint = (lowerLeft + upperRight) * 0.5f;
    }

    private static EventTrigger.Entry Entry(EventTriggerType type, Action<PointerEventData> handler)
    {
        var entry = new EventTrigger.Entry { eventID = type };
        entry.callback.AddListener(handler);
        return entry;
    }

    public void PressEvent(PointerEventData eventData)
    {
        wheelBeingHeld = true;
        wheelPrevAngle = ControlMath.PointerAngle(centerPoint, eventData.position);
    }

    public void DragEvent(PointerEventData eventData)
    {
        var pointer = eventData.position;
        float a = ControlMath.PointerAngle(centerPoint, pointer);
        wheelAngle = ControlMath.WheelDrag(wheelAngle, wheelPrevAngle, a, centerPoint, pointer, maximumSteeringAngle);
        wheelPrevAngle = a;
    }

    public void ReleaseEvent(PointerEventData eventData)
    {
        DragEvent(eventData);
        wheelBeingHeld = false;
    }

    protected override void Update()
    {
        if (!wheelBeingHeld && wheelAngle != 0f)
            wheelAngle = ControlMath.WheelReturn(wheelAngle, wheelReleasedSpeed, Time.deltaTime);
        if (rectT is not null) rectT.localRotation = Rotation.Euler(0f, 0f, -wheelAngle);
    }
}
