using System.Numerics;

namespace Marivex.Engine;

/// <summary>
/// Throws an image along its +Z onto whatever surfaces lie between its near and far planes: a blob
/// shadow under a car (multiplied onto the ground) or a neon under-glow (added). The material gives
/// the colour ("_Color") and the image ("_MainTex"; without one, a soft round spot). An additive
/// material glows; any other darkens by multiplying.
/// </summary>
/// <remarks>It works on the depth image, so it lands on anything inside its box, including the
/// object above it when the box reaches that high: keep the near plane below the car's body.</remarks>
public sealed class Projector : Behaviour
{
    public float nearClipPlane { get; set; } = 0.1f;
    public float farClipPlane { get; set; } = 5f;
    public float fieldOfView { get; set; } = 60f;
    public float aspectRatio { get; set; } = 1f;
    public bool orthographic { get; set; } = true;
    /// <summary>Half the height of the orthographic box.</summary>
    public float orthographicSize { get; set; } = 1f;
    public Material? material { get; set; }
    /// <summary>Scales how strongly the image darkens or glows.</summary>
    public float intensity { get; set; } = 1f;

    internal bool IsAdditive => material is { blendMode: BlendMode.Additive };

    /// <summary>World to the projector's clip space (−1..1 in its box).</summary>
    internal Matrix4x4 ViewProjection
    {
        get
        {
            var t = transform;
            var world = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(world, out var view);
            view *= Camera.FlipZ;
            float near = MathF.Max(1e-3f, nearClipPlane), far = MathF.Max(near + 1e-3f, farClipPlane);
            Matrix4x4 proj;
            if (orthographic)
            {
                float h = MathF.Max(1e-4f, orthographicSize), w = h * aspectRatio;
                proj = Orthographic(w, h, near, far);
            }
            else proj = Camera.Perspective(fieldOfView, aspectRatio, near, far);
            return view * proj;
        }
    }

    /// <summary>GL-style orthographic box (half width, half height), looking down −Z, row-vector form.</summary>
    internal static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 1f / halfWidth;
        m.M22 = 1f / halfHeight;
        m.M33 = -2f / (far - near);
        m.M43 = -(far + near) / (far - near);
        return m;
    }
}
