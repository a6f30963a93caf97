namespace Marivex.Engine;

/// <summary>
/// What an effect renderer gets for one camera and one frame: the camera, the command list it
/// records into, its source and destination, the size and format of the image, the stack's
/// resources and the sheet factory. The stack refills it for each effect; tools and tests may fill
/// one themselves to record an effect without a camera frame.
/// </summary>
public sealed class PostProcessRenderContext
{
    public Camera camera { get; set; } = null!;
    public CommandList command { get; set; } = null!;
    public RenderTargetIdentifier source { get; set; }
    public RenderTargetIdentifier destination { get; set; }
    public int width { get; set; }
    public int height { get; set; }
    public RenderTextureFormat sourceFormat { get; set; } = RenderTextureFormat.DefaultHDR;
    public PostProcessResources resources { get; set; } = null!;
    public PropertySheetFactory propertySheets { get; set; } = null!;
    /// <summary>The editor's scene-view camera; never true in the game.</summary>
    public bool isSceneView { get; set; }
    public SystemInfo systemInfo { get; set; } = SystemInfo.Headless;
    public Runtime runtime { get; set; } = null!;
    /// <summary>The frame being drawn (the runtime's frame count); a renderer that skipped frames knows its history is stale.</summary>
    public long frameCount { get; set; }

    /// <summary>
    /// Set by a renderer whose work for this frame already went into the lighting (see
    /// <see cref="PostProcessEffectRenderer.BeforeLighting"/>): the source is its output and the
    /// destination was left unwritten. The stack clears it before every effect.
    /// </summary>
    public bool keptSource { get; set; }

    /// <summary>The stack's plain copy: draws <paramref name="source"/> over all of <paramref name="destination"/>.</summary>
    public void BlitFullscreenTriangle(RenderTargetIdentifier source, RenderTargetIdentifier destination) => command.Blit(source, destination);

    /// <summary>The stack's pass draw: pass <paramref name="pass"/> of <paramref name="sheet"/> with <paramref name="source"/> as "_MainTex".</summary>
    public void BlitFullscreenTriangle(RenderTargetIdentifier source, RenderTargetIdentifier destination, PropertySheet sheet, int pass) =>
        command.Blit(source, destination, sheet.shader, pass, sheet.properties);
}
