using System.Numerics;
using Marivex.Engine;

namespace Marivex.Game.Tests.Controls;

/// <summary>A headless runtime with a 1920×1080 screen (canvas scale 1), an in-memory store and an injected pointer.</summary>
internal sealed class ControlsKit
{
    public const float Dt = 1f / 60f;

    public readonly Runtime Rt = new();
    public readonly ManualInputSource Input = new();
    public readonly PrefStore Prefs;
    public readonly Canvas Canvas;

    public ControlsKit()
    {
        Rt.Screen.SetSurfaceSize(1920, 1080);
        Rt.Input.Source = Input;
        Prefs = PrefStore.InMemory(Rt.Log);
        Rt.SetService(Prefs);
        UiSystem.Attach(Rt);
        Canvas = UiBuilder.Canvas(Rt, "HUD");
    }

    public void Frame(float dt = Dt) => Rt.Frame(dt);

    /// <summary>Puts the pointer at a screen point (origin bottom left) and runs one frame.</summary>
    public void Pointer(Vector2 screen, bool held)
    {
        Input.SetPointer(new Vector2(screen.X, Rt.Screen.height - screen.Y), held);
        Rt.Frame(Dt);
    }

    /// <summary>An image of <paramref name="size"/> centred on <paramref name="center"/> in screen pixels.</summary>
    public Image Box(string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        var img = UiBuilder.Image(parent ?? Canvas.transform, Color.white, name);
        img.rectTransform.Place(Vector2.Zero, center, size);
        img.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        return img;
    }
}
