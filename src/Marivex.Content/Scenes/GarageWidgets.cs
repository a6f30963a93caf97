using Marivex.Engine;

namespace Marivex.Content.Scenes;

/// <summary>A label that follows a number (the level or car on offer), rewritten only when the number changes.</summary>
internal sealed class ShownText : Behaviour
{
    private Text _text = null!;
    private Func<int> _source = null!;
    private Func<int, string> _format = null!;
    private int _shown = int.MinValue;

    public void Bind(Text text, Func<int> source, Func<int, string> format) { _text = text; _source = source; _format = format; }

    protected override void Update()
    {
        int v = _source();
        if (v == _shown) return;
        _shown = v;
        _text.text = _format(v);
    }
}

/// <summary>Dragging on the open floor of the screen swings the camera round the display car.</summary>
internal sealed class OrbitDrag : Behaviour, IDragHandler
{
    /// <summary>Degrees per screen pixel dragged.</summary>
    public float degreesPerPixel = 0.3f;
    public CameraRotator rotator = null!;

    public void OnDrag(PointerEventData eventData)
    {
        var target = rotator.target;
        if (!target.Alive() || !rotator.IsAlive) return;
        rotator.transform.RotateAround(target!.transform.position, Rotation.Up, eventData.delta.X * degreesPerPixel);
    }
}
