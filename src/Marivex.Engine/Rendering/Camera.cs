using System.Numerics;

namespace Marivex.Engine;

public enum RenderingPath { UsePlayerSettings = -1, Forward = 1, DeferredShading = 3 }
public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A view into the scene. Looks along its transform's +Z. The renderer draws every enabled camera
/// on an active object, in order of <see cref="depth"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public float depth { get; set; }
    public RenderingPath renderingPath { get; set; } = RenderingPath.Forward;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public int cullingMask { get; set; } = Layers.AllLayers;

    /// <summary>Aspect of what the camera draws into (width / height).</summary>
    public float aspect => Runtime.Screen.width / (float)Runtime.Screen.height;
    public int pixelWidth => Runtime.Screen.width;
    public int pixelHeight => Runtime.Screen.height;

    /// <summary>The path the renderer actually takes.</summary>
    public RenderingPath actualRenderingPath => renderingPath == RenderingPath.DeferredShading ? RenderingPath.DeferredShading : RenderingPath.Forward;
}

public enum LightType { Spot = 0, Directional = 1, Point = 2 }

/// <summary>A sun, a point light or a spot light (brake lights, reverse lights, headlights).</summary>
public sealed class Light : Behaviour
{
    public LightType type { get; set; } = LightType.Point;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    public float range { get; set; } = 10f;
    public float spotAngle { get; set; } = 30f;
}
