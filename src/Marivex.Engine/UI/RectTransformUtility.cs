using System.Numerics;

namespace Marivex.Engine;

/// <summary>Conversions between screen points and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s plane under <paramref name="screenPoint"/>, relative to its
    /// pivot in its own units. Canvases here are overlays, so <paramref name="cam"/> is not needed.
    /// False when the rectangle's plane is seen edge-on (no point of it lies under the screen point).
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        if (rect is null || !rect.IsAlive) { localPoint = default; return false; }
        return rect.ScreenToLocal(screenPoint, out localPoint);
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var p) && rect.rect.Contains(p);

    /// <summary>
    /// A world point in screen pixels (origin bottom left). Without a camera the point already is a
    /// screen point (an overlay canvas); with one it is projected through the camera's perspective.
    /// </summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam is null) return new Vector2(worldPoint.X, worldPoint.Y);
        var p = cam.transform.InverseTransformPoint(worldPoint);
        if (MathF.Abs(p.Z) < 1e-6f) p.Z = 1e-6f;
        float f = 1f / MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f);
        float nx = p.X * f / (cam.aspect * p.Z);
        float ny = p.Y * f / p.Z;
        return new Vector2((nx + 1f) * 0.5f * cam.pixelWidth, (ny + 1f) * 0.5f * cam.pixelHeight);
    }
}
