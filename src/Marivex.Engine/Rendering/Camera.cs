using System.Numerics;

namespace Marivex.Engine;

public enum RenderingPath { UsePlayerSettings = -1, Forward = 1, DeferredShading = 3 }
public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>Extra images a camera is asked to produce; the deferred path makes all of them anyway.</summary>
[Flags]
public enum DepthTextureMode { None = 0, Depth = 1, DepthNormals = 2, MotionVectors = 4 }

/// <summary>
/// Something a camera can draw into instead of the screen (render textures made on the GPU).
/// </summary>
internal interface ICameraTarget
{
    int width { get; }
    int height { get; }
    /// <summary>The framebuffer to draw into, made on demand; 0 if it cannot be made.</summary>
    uint GetFramebuffer();
}

/// <summary>
/// A view into the scene. Looks along its transform's +Z. The renderer draws every enabled camera
/// on an active object, in order of <see cref="depth"/>.
/// </summary>
/// <remarks>
/// Matrices follow System.Numerics (row vectors: <c>Vector4.Transform(p, m)</c>). Camera space is the
/// graphics convention: x right, y up, looking down −Z, so <see cref="worldToCameraMatrix"/> flips Z
/// against the transform, and <see cref="projectionMatrix"/> maps depth to −1..1 as OpenGL does.
/// </remarks>
public sealed class Camera : Behaviour
{
    private Matrix4x4? _customProjection;

    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public float depth { get; set; }
    public RenderingPath renderingPath { get; set; } = RenderingPath.Forward;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public int cullingMask { get; set; } = Layers.AllLayers;
    public DepthTextureMode depthTextureMode { get; set; }
    public bool allowHDR { get; set; } = true;

    /// <summary>Where the camera draws; null draws to the screen. Set a render texture to draw off screen.</summary>
    public Texture? targetTexture { get; set; }

    /// <summary>Aspect of what the camera draws into (width / height).</summary>
    public float aspect => pixelWidth / (float)Math.Max(1, pixelHeight);
    public int pixelWidth => targetTexture is { width: > 0 } t ? t.width : Runtime.Screen.width;
    public int pixelHeight => targetTexture is { height: > 0 } t ? t.height : Runtime.Screen.height;

    /// <summary>The path the renderer actually takes.</summary>
    public RenderingPath actualRenderingPath => renderingPath == RenderingPath.DeferredShading ? RenderingPath.DeferredShading : RenderingPath.Forward;

    /// <summary>World to camera space (x right, y up, looking down −Z). Scale on the camera's transform is ignored.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var world = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(world, out var inv);
            return inv * FlipZ;
        }
    }

    public Matrix4x4 cameraToWorldMatrix
    {
        get
        {
            var t = transform;
            return FlipZ * Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
        }
    }

    /// <summary>The perspective projection from the field of view, aspect and clip planes, unless one was set.</summary>
    public Matrix4x4 projectionMatrix
    {
        get => _customProjection ?? Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);
        set => _customProjection = value;
    }

    public void ResetProjectionMatrix() => _customProjection = null;

    public Matrix4x4 viewProjectionMatrix => worldToCameraMatrix * projectionMatrix;

    /// <summary>The view-projection this camera drew its previous frame with; all zero before its first frame.</summary>
    public Matrix4x4 previousViewProjectionMatrix { get; internal set; }

    /// <summary>Frames this camera has drawn.</summary>
    public long renderedFrameCount { get; internal set; }

    internal static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>OpenGL-style perspective (depth −1..1) for a camera looking down −Z, in row-vector form.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * 0.5f * Mathf.Deg2Rad);
        var m = new Matrix4x4();
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = -1f;
        m.M43 = 2f * far * near / (near - far);
        return m;
    }

    /// <summary>World point to viewport (0..1 from the bottom left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), projectionMatrix);
        float w = MathF.Abs(clip.W) > 1e-12f ? clip.W : 1e-12f;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, -view.Z);
    }

    /// <summary>World point to screen pixels (origin bottom left, y up); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * pixelWidth, viewport.Y * pixelHeight, viewport.Z);

    /// <summary>Viewport point (z = distance in front of the camera) to a world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var dir = ViewDirection(viewport.X, viewport.Y);
        // dir has view-space z = -1, so scaling by the distance lands on that depth plane.
        return Vector3.Transform(dir * viewport.Z, cameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var dir = ViewDirection(viewport.X, viewport.Y);
        var c2w = cameraToWorldMatrix;
        var origin = Vector3.Transform(dir * nearClipPlane, c2w);
        var worldDir = Vector3.TransformNormal(dir, c2w);
        return new Ray(origin, worldDir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>View-space direction through a viewport point, scaled so its z is −1.</summary>
    private Vector3 ViewDirection(float vx, float vy)
    {
        Matrix4x4.Invert(projectionMatrix, out var invP);
        var p = Vector4.Transform(new Vector4(vx * 2f - 1f, vy * 2f - 1f, -1f, 1f), invP);
        var v = new Vector3(p.X, p.Y, p.Z) / p.W;
        return MathF.Abs(v.Z) > 1e-12f ? v / -v.Z : new Vector3(0, 0, -1);
    }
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
