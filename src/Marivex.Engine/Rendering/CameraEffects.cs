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

/// <summary>A colour image of the renderer: a GL texture and a framebuffer that draws into it.</summary>
internal readonly struct ImageTarget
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
/// What a camera hands its effects: the camera, its size and path, its matrices, and the command
/// list the effect records into. The camera's depth, G-buffer and motion vectors are named by
/// <see cref="BuiltinTarget"/>. One object per renderer, refilled for each camera; do not keep it
/// past the call.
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

    /// <summary>
    /// Where an effect records its work; the renderer runs it when the effect returns and clears it
    /// for the next. Work recorded by an effect that throws is dropped and the picture stays.
    /// </summary>
    public CommandList commandList { get; } = new("Camera effect");

    /// <summary>Depth texture, 0..1 window depth (1 = far plane); always present.</summary>
    internal uint depthTexture { get; set; }
    /// <summary>
    /// G-buffer textures 0..3 (deferred only, else 0): albedo+occlusion, specular+smoothness, normals,
    /// emission. Emission is 0 too in a frame where nothing asked for it (see <see cref="ICameraEffectInputs"/>).
    /// </summary>
    internal uint[] gBuffer { get; } = new uint[4];
    /// <summary>
    /// RG16F motion in UV units, current minus previous position (deferred only, else 0); 0 too in a
    /// frame where no effect asked for it and the camera's depthTextureMode lacks MotionVectors.
    /// </summary>
    internal uint motionVectors { get; set; }

    /// <summary>Records a copy of <paramref name="source"/> into <paramref name="destination"/> (whole image, bilinear when the sizes differ).</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination) => commandList.Blit(source, destination);

    /// <summary>
    /// Set by an effect that left the picture as it found it (its work went into the lighting, see
    /// <see cref="ILightingEffect"/>): the renderer goes on with the source and the destination,
    /// left unwritten, is not used. Cleared before every effect.
    /// </summary>
    public bool keptSource { get; set; }
}

/// <summary>What an <see cref="ILightingEffect"/> gives the deferred lighting.</summary>
/// <param name="texture">rgb: the radiance mirrored at each pixel; alpha: how much of it replaces the sky reflection (0..1).</param>
/// <param name="strength">Scales the alpha.</param>
public readonly record struct LightingReflections(RenderTexture texture, float strength);

/// <summary>
/// Optional for an <see cref="ICameraEffect"/> on a deferred camera: work between the G-buffer and
/// the lighting, which may hand the lighting screen-space reflections to use in place of its sky
/// reflection. A reflection effect whose rays read only depth, G-buffer, motion and earlier frames
/// then needs no full-screen pass of its own to put them into the picture.
/// </summary>
public interface ILightingEffect
{
    /// <summary>
    /// Records into <c>image.commandList</c> work that reads the depth, the G-buffer and the motion
    /// vectors (the picture is not lit yet); returns the reflections the lighting should use this
    /// frame, or null.
    /// </summary>
    LightingReflections? BeforeLighting(CameraImage image);

    /// <summary>
    /// Before the geometry pass, on a device whose deferred geometry pass can light its own pixels:
    /// reflections of the frame before (the surfaces read them where they were then, by their motion)
    /// to mirror instead of the sky in this frame, so that no lighting pass is needed; or null to
    /// keep it. <see cref="BeforeLighting"/> still runs after the geometry pass; what it returns then
    /// is used only if the frame falls back to the lighting pass.
    /// </summary>
    LightingReflections? ReflectionsForGeometry(CameraImage image) => null;
}

/// <summary>
/// An image effect. Components on a camera's object that implement this run for that camera (while
/// enabled); effects added to <see cref="PostProcessHooks"/> run for every camera. Each records into
/// <c>image.commandList</c> work that reads <paramref name="source"/> and writes every pixel of
/// <paramref name="destination"/> (a copy when there is nothing to do); both are built-in targets.
/// </summary>
public interface ICameraEffect
{
    CameraEffectStage Stage { get; }
    bool IsActiveFor(Camera camera);
    void RenderImage(CameraImage image, RenderTargetIdentifier source, RenderTargetIdentifier destination);
}

/// <summary>The camera images beyond colour and depth that an effect may read.</summary>
[Flags]
public enum CameraImageInputs
{
    None = 0,
    /// <summary>G-buffer target 3.</summary>
    Emission = 1,
    MotionVectors = 2,
    All = Emission | MotionVectors,
    /// <summary>
    /// An <see cref="ILightingEffect"/> that may hand the lighting reflections this frame: the deferred
    /// path then keeps its lighting pass (on a software rasteriser the geometry pass lights the
    /// picture itself otherwise). Assumed of a lighting effect that does not declare its inputs.
    /// </summary>
    BeforeLighting = 4,
}

/// <summary>
/// Optional for an <see cref="ICameraEffect"/>: which extra images it reads for a camera. The deferred
/// path writes emission and motion vectors only when something in the frame reads them; an effect
/// without this interface is taken to read them all.
/// </summary>
public interface ICameraEffectInputs
{
    CameraImageInputs InputsFor(Camera camera);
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
