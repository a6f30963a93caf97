using System.Numerics;

namespace Marivex.Engine;

/// <summary>Where in a camera's frame an effect runs.</summary>
public enum CameraEffectStage
{
    /// <summary>After opaque geometry and projectors, before transparent surfaces and particles (fog, reflections).</summary>
    BeforeTransparent = 0,
    /// <summary>After everything the camera draws, before its picture reaches the screen.</summary>
    AfterEverything = 1,
}

/// <summary>A colour image an effect reads or writes: a GL texture and a framebuffer that draws into it.</summary>
public readonly struct ImageTarget
{
    public readonly uint Texture;
    /// <summary>Draws into <see cref="Texture"/> and nothing else (no depth attached, so the depth texture may be sampled).</summary>
    public readonly uint Framebuffer;
    public readonly int Width;
    public readonly int Height;

    public ImageTarget(uint texture, uint framebuffer, int width, int height)
    {
        Texture = texture;
        Framebuffer = framebuffer;
        Width = width;
        Height = height;
    }
}

/// <summary>
/// What a camera hands its effects: the camera, its size and path, its matrices, and the GL
/// textures of its depth, G-buffer and motion vectors. One object per renderer, refilled for each
/// camera; do not keep it past the call.
/// </summary>
public sealed class CameraImage
{
    public Camera camera { get; internal set; } = null!;
    public int width { get; internal set; }
    public int height { get; internal set; }
    public RenderingPath renderingPath { get; internal set; }

    public Matrix4x4 worldToCameraMatrix { get; internal set; }
    public Matrix4x4 projectionMatrix { get; internal set; }
    public Matrix4x4 viewProjectionMatrix { get; internal set; }
    /// <summary>The previous frame's view-projection of this camera (this frame's on its first frame).</summary>
    public Matrix4x4 previousViewProjectionMatrix { get; internal set; }

    /// <summary>Depth texture, 0..1 window depth (1 = far plane); always present.</summary>
    public uint depthTexture { get; internal set; }
    /// <summary>G-buffer textures 0..3 (deferred only, else 0): albedo+occlusion, specular+smoothness, normals, emission.</summary>
    public uint[] gBuffer { get; } = new uint[4];
    /// <summary>RG16F motion in UV units, current minus previous position (deferred only, else 0).</summary>
    public uint motionVectors { get; internal set; }

    internal RaylibRenderer? Renderer;

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (whole image, bilinear when the sizes differ).</summary>
    public void Blit(ImageTarget source, ImageTarget destination) => Renderer?.BlitImage(source, destination);
}

/// <summary>
/// An image effect. Components on a camera's object that implement this run for that camera (while
/// enabled); effects added to <see cref="PostProcessHooks"/> run for every camera. Each reads
/// <c>source</c> and must write every pixel of <c>destination</c> (copy it when there is nothing to do).
/// </summary>
public interface ICameraEffect
{
    CameraEffectStage Stage { get; }
    bool IsActiveFor(Camera camera);
    void RenderImage(CameraImage image, ImageTarget source, ImageTarget destination);
}

/// <summary>Effects that run for every camera (the post-processing stack hangs here), in the order added.</summary>
public sealed class PostProcessHooks
{
    private readonly List<ICameraEffect> _effects = new();
    public IReadOnlyList<ICameraEffect> Effects => _effects;
    internal List<ICameraEffect> List => _effects;

    public void Add(ICameraEffect effect) { if (!_effects.Contains(effect)) _effects.Add(effect); }
    public bool Remove(ICameraEffect effect) => _effects.Remove(effect);

    public static PostProcessHooks Of(Runtime runtime)
    {
        var h = runtime.GetService<PostProcessHooks>();
        if (h is null) { h = new PostProcessHooks(); runtime.SetService(h); }
        return h;
    }
}

/// <summary>What the last frame cost the GPU side, for benchmarks and the draw counter.</summary>
public sealed class RenderStats
{
    public int cameras;
    public int drawCalls;
    public int triangles;
    public int culled;
    public int meshUploads;
    public int lights;
    public int particles;
    /// <summary>CPU time spent issuing the 3D part of the frame, in milliseconds (the GPU may still be busy).</summary>
    public double submitMilliseconds;

    internal void Reset()
    {
        cameras = drawCalls = triangles = culled = meshUploads = lights = particles = 0;
        submitMilliseconds = 0;
    }
}
