using System.Numerics;

namespace Marivex.Engine;

/// <summary>
/// The frame's input: keys held, gone down and gone up this frame; the eased axes "Horizontal" and
/// "Vertical"; the pointer; device acceleration. Everything is read from an injectable source.
/// </summary>
public sealed class Input
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";

    /// <summary>Units per second an axis moves toward a pressed direction.</summary>
    public const float AxisSensitivity = 3f;
    /// <summary>Units per second an axis falls back to 0 when released.</summary>
    public const float AxisGravity = 3f;
    /// <summary>Stick deflection below which a pad counts as centred.</summary>
    public const float StickDeadZone = 0.19f;

    private const int KeySlots = 512;
    private readonly Runtime _rt;
    private readonly bool[] _held = new bool[KeySlots];
    private readonly bool[] _wasHeld = new bool[KeySlots];
    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>();
    private float _horizontal, _vertical;
    private bool _pointerWasHeld;

    public IInputSource Source { get; set; } = new ManualInputSource();

    internal Input(Runtime rt) => _rt = rt;

    public bool GetKey(KeyCode k) => Slot(k, _held);
    public bool GetKeyDown(KeyCode k) => Slot(k, _held) && !Slot(k, _wasHeld);
    public bool GetKeyUp(KeyCode k) => !Slot(k, _held) && Slot(k, _wasHeld);

    private static bool Slot(KeyCode k, bool[] a) => (uint)k < KeySlots && a[(int)k];

    public float GetAxis(string axis) => axis switch
    {
        Horizontal => _horizontal,
        Vertical => _vertical,
        _ => 0f,
    };

    /// <summary>Pointer in screen pixels, origin at the bottom left, y up.</summary>
    public Vector2 pointerPosition { get; private set; }
    public bool pointerHeld { get; private set; }
    /// <summary>False while the source has no pointer (see <see cref="IInputSource.PointerPresent"/>).</summary>
    public bool pointerPresent { get; private set; }
    public bool pointerWentDown => pointerHeld && !_pointerWasHeld;
    public bool pointerWentUp => !pointerHeld && _pointerWasHeld;
    public Vector3 acceleration { get; private set; }

    internal void BeginFrame()
    {
        var src = Source;
        // Game seconds, running on in real time while paused, so a script can resume a paused game.
        src.Poll(_rt.Time.runTime);
        Array.Copy(_held, _wasHeld, KeySlots);
        foreach (var k in AllKeys) _held[(int)k] = src.IsKeyHeld(k);

        _pointerWasHeld = pointerHeld;
        pointerHeld = src.PointerHeld;
        pointerPresent = src.PointerPresent;
        // Sources report window pixels from the top left; the game works from the bottom left, y up.
        var raw = src.PointerPosition;
        pointerPosition = new Vector2(raw.X, _rt.Screen.height - raw.Y);
        acceleration = src.Acceleration;

        // Axes ease with the real frame time, like a player's thumb; game pauses don't stick them.
        float dt = _rt.Time.unscaledDeltaTime;
        var stick = src.LeftStick;
        _horizontal = EaseAxis(_horizontal, Direction(KeyCode.RightArrow, KeyCode.D, KeyCode.LeftArrow, KeyCode.A), stick.X, src.AxisOverride(Horizontal), dt);
        _vertical = EaseAxis(_vertical, Direction(KeyCode.UpArrow, KeyCode.W, KeyCode.DownArrow, KeyCode.S), stick.Y, src.AxisOverride(Vertical), dt);
    }

    private float Direction(KeyCode pos, KeyCode pos2, KeyCode neg, KeyCode neg2)
    {
        float d = 0f;
        if (_held[(int)pos] || _held[(int)pos2]) d += 1f;
        if (_held[(int)neg] || _held[(int)neg2]) d -= 1f;
        return d;
    }

    /// <summary>
    /// Keys move the axis toward ±1 at <see cref="AxisSensitivity"/>, snapping through 0 when reversed,
    /// and let it fall back at <see cref="AxisGravity"/>. A deflected stick sets the axis directly.
    /// A source override wins over both.
    /// </summary>
    internal static float EaseAxis(float current, float keys, float stick, float? forced, float dt)
    {
        if (forced.HasValue) return Math.Clamp(forced.Value, -1f, 1f);
        if (MathF.Abs(stick) > StickDeadZone && keys == 0f) return Math.Clamp(stick, -1f, 1f);
        if (keys != 0f)
        {
            if (MathF.Sign(current) == -MathF.Sign(keys)) current = 0f;
            return Mathf.MoveTowards(current, keys, AxisSensitivity * dt);
        }
        return Mathf.MoveTowards(current, 0f, AxisGravity * dt);
    }
}
