namespace Marivex.Engine;

/// <summary>
/// A GL texture made elsewhere (the renderer's camera images), wrapped so command lists can name
/// it. With a framebuffer it can also be drawn into. The wrapper owns nothing.
/// </summary>
internal sealed class NativeTexture : Texture
{
    public uint textureId { get; private set; }
    /// <summary>Draws into <see cref="textureId"/>; 0 when it can only be read.</summary>
    public uint framebufferId { get; private set; }

    public NativeTexture(string name = "") => this.name = name;

    public void Set(uint texture, uint framebuffer, int width, int height)
    {
        textureId = texture;
        framebufferId = framebuffer;
        this.width = width;
        this.height = height;
    }

    internal override uint ResolveGlTexture(GpuTextureCache cache) => textureId;
}

/// <summary>
/// The built-in targets of one camera image, for effects that run as camera effects: the camera
/// target is the image being written, the camera source the one read (an effect that changes it in
/// place may draw into it, see <see cref="CameraImage.keptSource"/>), the rest are the camera's depth, G-buffer and motion vectors.
/// Refill it with <see cref="Set"/> for each camera; it allocates nothing after construction.
/// </summary>
internal sealed class CameraImageTargets : IBuiltinTargets
{
    private readonly NativeTexture _camera = new("CameraTarget");
    private readonly NativeTexture _source = new("CameraSource");
    private readonly NativeTexture _depth = new("CameraDepth");
    private readonly NativeTexture _motion = new("CameraMotionVectors");
    private readonly NativeTexture[] _gbuffer = { new("GBuffer0"), new("GBuffer1"), new("GBuffer2"), new("GBuffer3") };

    public void Set(CameraImage image, ImageTarget source, ImageTarget cameraTarget)
    {
        _source.Set(source.Texture, source.Framebuffer, source.Width, source.Height);
        _camera.Set(cameraTarget.Texture, cameraTarget.Framebuffer, cameraTarget.Width, cameraTarget.Height);
        _depth.Set(image.depthTexture, 0, image.width, image.height);
        _motion.Set(image.motionVectors, 0, image.width, image.height);
        for (int i = 0; i < _gbuffer.Length; i++) _gbuffer[i].Set(image.gBuffer[i], 0, image.width, image.height);
    }

    public Texture? Resolve(BuiltinTarget target)
    {
        var t = target switch
        {
            BuiltinTarget.CameraTarget => _camera,
            BuiltinTarget.CameraSource => _source,
            BuiltinTarget.Depth or BuiltinTarget.ResolvedDepth => _depth,
            BuiltinTarget.GBuffer0 => _gbuffer[0],
            BuiltinTarget.GBuffer1 => _gbuffer[1],
            BuiltinTarget.GBuffer2 => _gbuffer[2],
            BuiltinTarget.GBuffer3 => _gbuffer[3],
            BuiltinTarget.MotionVectors => _motion,
            _ => null,
        };
        return t is { textureId: not 0 } ? t : null;
    }
}
