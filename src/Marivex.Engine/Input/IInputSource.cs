using System.Numerics;

namespace Marivex.Engine;

/// <summary>Where raw input comes from: the window, a script, a test. Polled once at the start of each frame.</summary>
public interface IInputSource
{
    /// <summary>
    /// Brings the source up to the frame about to run: <paramref name="runSeconds"/> is the run's clock,
    /// <see cref="Time.runTime"/> (game seconds; real seconds while paused); a script applies the events due by it.
    /// </summary>
    void Poll(double runSeconds);

    bool IsKeyHeld(KeyCode key);

    /// <summary>A gamepad's left stick, −1..1 on each axis (x right, y up); zero without a pad.</summary>
    Vector2 LeftStick { get; }

    /// <summary>Value the source forces on a named axis this frame, or null to derive it from keys and stick.</summary>
    float? AxisOverride(string axis);

    /// <summary>The pointer (mouse or first touch) in window pixels, origin at the top left.</summary>
    Vector2 PointerPosition { get; }
    bool PointerHeld { get; }

    /// <summary>False while there is no pointer at all (a headless run nothing has pointed in yet): the UI then looks for nothing under it.</summary>
    bool PointerPresent => true;

    /// <summary>Device acceleration in g; zero on a machine without one.</summary>
    Vector3 Acceleration { get; }
}

/// <summary>An input source that holds whatever it is told: the headless default, and a base for scripted input.</summary>
public class ManualInputSource : IInputSource
{
    private readonly HashSet<KeyCode> _held = new();
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);

    public virtual void Poll(double runSeconds) { }
    public bool IsKeyHeld(KeyCode key) => _held.Contains(key);
    public Vector2 LeftStick { get; set; }
    private Vector2 _pointerPosition;
    private bool _pointerHeld;
    public Vector2 PointerPosition { get => _pointerPosition; set { _pointerPosition = value; PointerPresent = true; } }
    public bool PointerHeld { get => _pointerHeld; set { _pointerHeld = value; PointerPresent = true; } }
    /// <summary>Set once the pointer has been placed or pressed.</summary>
    public bool PointerPresent { get; private set; }
    public Vector3 Acceleration { get; set; }

    public float? AxisOverride(string axis) => _axes.TryGetValue(axis, out var v) ? v : null;

    public void SetKey(KeyCode key, bool held)
    {
        if (held) _held.Add(key);
        else _held.Remove(key);
    }

    /// <summary>Pins an axis to a value; NaN releases it back to keys and stick.</summary>
    public void SetAxis(string axis, float value)
    {
        if (float.IsNaN(value)) _axes.Remove(axis);
        else _axes[axis] = value;
    }

    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        PointerHeld = held;
    }
}
