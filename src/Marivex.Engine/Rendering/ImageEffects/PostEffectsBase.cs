using Marivex.Engine;

// The image-effect package: camera effects that live as components on the camera.
namespace Marivex.ImageEffects;

/// <summary>
/// Base of the camera image effects that sit as components on a camera's object. Keeps a
/// supported flag that <see cref="CheckSupport(bool)"/> sets, makes materials from shaders, and
/// hands <see cref="OnRenderImage"/> the camera's image as source and destination targets, with
/// the command list in <see cref="command"/>. An unsupported effect switches itself off.
/// </summary>
public abstract class PostEffectsBase : Behaviour, ICameraEffect, ICameraEffectInputs
{
    protected bool supportHDRTextures = true;
    protected bool isSupported = true;

    private CameraImage? _image;

    /// <summary>The image step runs after opaque geometry, before transparent surfaces.</summary>
    public virtual CameraEffectStage Stage => CameraEffectStage.BeforeTransparent;

    /// <summary>The command list of the image being processed (only inside <see cref="OnRenderImage"/>).</summary>
    protected CommandList command => _image?.commandList ?? throw new InvalidOperationException("There is no image being processed.");

    /// <summary>The image being processed: its camera, size and matrices (only inside <see cref="OnRenderImage"/>).</summary>
    protected CameraImage image => _image ?? throw new InvalidOperationException("There is no image being processed.");

    /// <summary>
    /// The material for <paramref name="s"/>: <paramref name="m2Create"/> while it uses that shader,
    /// else a new one. A missing shader switches the effect off and gives null.
    /// </summary>
    protected PropertySheet? CheckShaderAndCreateMaterial(FullScreenShader? s, PropertySheet? m2Create)
    {
        if (s is null)
        {
            Debug.Error($"Missing shader in {this}.");
            enabled = false;
            return null;
        }
        if (m2Create is not null && m2Create.shader == s) return m2Create;
        if (s.passCount == 0)
        {
            NotSupported();
            Debug.Error($"The shader {s.name} on effect {this} is not supported on this platform!");
            return null;
        }
        return new PropertySheet(s);
    }

    /// <summary>Marks the effect supported, or unsupported and switched off when the device cannot run image effects.</summary>
    protected bool CheckSupport() => CheckSupport(false);

    /// <summary>
    /// As <see cref="CheckSupport()"/>; with <paramref name="needDepth"/> also requires depth
    /// render textures and asks the camera on this object for its depth texture.
    /// </summary>
    protected bool CheckSupport(bool needDepth)
    {
        isSupported = true;
        var info = SystemInfo.For(Runtime);
        supportHDRTextures = info.SupportsRenderTextureFormat(RenderTextureFormat.ARGBHalf);
        if (!info.supportsImageEffects)
        {
            NotSupported();
            return false;
        }
        if (needDepth && !info.SupportsRenderTextureFormat(RenderTextureFormat.Depth))
        {
            NotSupported();
            return false;
        }
        if (needDepth && GetComponent<Camera>() is { } cam) cam.depthTextureMode |= DepthTextureMode.Depth;
        return true;
    }

    /// <summary>Checks the shaders and device; the base only answers the supported flag.</summary>
    public virtual bool CheckResources()
    {
        Debug.Warning($"CheckResources () for {this} should be overwritten.");
        return isSupported;
    }

    protected void NotSupported()
    {
        enabled = false;
        isSupported = false;
    }

    protected void ReportAutoDisable() =>
        Debug.Warning($"The image effect {this} has been disabled as it's not supported on the current platform.");

    /// <summary>Reads <paramref name="source"/> and writes every pixel of <paramref name="destination"/>.</summary>
    protected abstract void OnRenderImage(RenderTargetIdentifier source, RenderTargetIdentifier destination);

    bool ICameraEffect.IsActiveFor(Camera camera) => camera.gameObject == gameObject;

    /// <summary>Image effects of this kind read colour and depth only.</summary>
    public virtual CameraImageInputs InputsFor(Camera camera) => CameraImageInputs.None;

    void ICameraEffect.RenderImage(CameraImage image, RenderTargetIdentifier source, RenderTargetIdentifier destination)
    {
        _image = image;
        try { OnRenderImage(source, destination); }
        finally { _image = null; }
    }
}
