using System.Numerics;
using Raylib_cs;

namespace Marivex.Engine;

/// <summary>
/// Input from the desktop window: keyboard, the mouse's left button as the pointer, gamepad 0's
/// left stick. A desktop has no accelerometer, so the pad's left stick X stands in for tilt
/// (acceleration.x = stick x); without a pad the acceleration is zero.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private const int Slots = 512;
    private static readonly KeyboardKey[] Map = BuildMap();
    private static readonly KeyCode[] Reverse = BuildReverse();
    private readonly bool[] _held = new bool[Slots];

    public Vector2 LeftStick { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public Vector3 Acceleration { get; private set; }

    public void Poll(double gameTime)
    {
        for (int i = 0; i < Slots; i++)
        {
            var k = Map[i];
            _held[i] = k != KeyboardKey.Null && Raylib.IsKeyDown(k);
        }
        // A key pressed and released between two frames is not down any more; raylib queues the
        // press, so it still counts as held for this one frame (and goes up in the next).
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            if ((uint)key < (uint)Reverse.Length && Reverse[key] != KeyCode.None) _held[(int)Reverse[key]] = true;

        if (Raylib.IsGamepadAvailable(0))
        {
            float x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            // raylib's stick y grows downward; ours grows upward.
            float y = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            LeftStick = new Vector2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
            Acceleration = new Vector3(LeftStick.X, 0f, 0f);
        }
        else
        {
            LeftStick = Vector2.Zero;
            Acceleration = Vector3.Zero;
        }

        // Mouse position is in window coordinates; the game's screen is the render surface, which is
        // larger on a high-DPI display.
        var m = Raylib.GetMousePosition();
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        if (sw > 0 && sh > 0 && rw > 0 && rh > 0) m = new Vector2(m.X * rw / sw, m.Y * rh / sh);
        PointerPosition = m;
        PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
    }

    public bool IsKeyHeld(KeyCode key) => (uint)key < Slots && _held[(int)key];

    public float? AxisOverride(string axis) => null;

    /// <summary>The raylib key for one of our key codes (Null when there is none).</summary>
    public static KeyboardKey ToRaylib(KeyCode key) => (uint)key < Slots ? Map[(int)key] : KeyboardKey.Null;

    private static KeyCode[] BuildReverse()
    {
        var r = new KeyCode[(int)KeyboardKey.KeyboardMenu + 1];
        for (int i = 0; i < Slots; i++)
            if (Map[i] != KeyboardKey.Null && (int)Map[i] < r.Length) r[(int)Map[i]] = (KeyCode)i;
        return r;
    }

    private static KeyboardKey[] BuildMap()
    {
        var m = new KeyboardKey[Slots];
        m[(int)KeyCode.Backspace] = KeyboardKey.Backspace;
        m[(int)KeyCode.Tab] = KeyboardKey.Tab;
        m[(int)KeyCode.Return] = KeyboardKey.Enter;
        m[(int)KeyCode.Escape] = KeyboardKey.Escape;
        m[(int)KeyCode.Space] = KeyboardKey.Space;
        for (int i = 0; i < 10; i++) m[(int)KeyCode.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 26; i++) m[(int)KeyCode.A + i] = KeyboardKey.A + i;
        m[(int)KeyCode.Delete] = KeyboardKey.Delete;
        m[(int)KeyCode.UpArrow] = KeyboardKey.Up;
        m[(int)KeyCode.DownArrow] = KeyboardKey.Down;
        m[(int)KeyCode.RightArrow] = KeyboardKey.Right;
        m[(int)KeyCode.LeftArrow] = KeyboardKey.Left;
        for (int i = 0; i < 12; i++) m[(int)KeyCode.F1 + i] = KeyboardKey.F1 + i;
        m[(int)KeyCode.RightShift] = KeyboardKey.RightShift;
        m[(int)KeyCode.LeftShift] = KeyboardKey.LeftShift;
        m[(int)KeyCode.RightControl] = KeyboardKey.RightControl;
        m[(int)KeyCode.LeftControl] = KeyboardKey.LeftControl;
        m[(int)KeyCode.RightAlt] = KeyboardKey.RightAlt;
        m[(int)KeyCode.LeftAlt] = KeyboardKey.LeftAlt;
        return m;
    }
}
