namespace Marivex.Engine;

/// <summary>
/// Draws one effect for one camera. The stack makes one per camera and settings class, calls
/// <see cref="Init"/> once, <see cref="Render"/> in each frame the effect runs, and
/// <see cref="Release"/> when the camera's stack goes away.
/// </summary>
public abstract class PostProcessEffectRenderer
{
    internal PostProcessEffectSettings? BoundSettings;

    /// <summary>The runtime whose resources the renderer loads (set before <see cref="Init"/>).</summary>
    public Runtime runtime { get; private set; } = null!;

    /// <summary>Gives the renderer its runtime and the settings it reads; the stack does this before <see cref="Init"/> and each frame.</summary>
    public void Bind(Runtime runtime, PostProcessEffectSettings settings)
    {
        this.runtime = runtime;
        BoundSettings = settings;
    }

    public virtual void Init() { }

    /// <summary>Extra images the effect needs the camera to make.</summary>
    public virtual DepthTextureMode GetCameraFlags() => DepthTextureMode.None;

    /// <summary>Records the effect: reads <c>context.source</c>, writes every pixel of <c>context.destination</c>.</summary>
    public abstract void Render(PostProcessRenderContext context);

    /// <summary>
    /// On a deferred camera, between the G-buffer and the lighting (there is no source picture yet):
    /// work that reads only depth, G-buffer, motion and earlier frames, and the reflections the
    /// lighting should mirror instead of the sky this frame, or null. A renderer that hands some over
    /// usually has nothing left for <see cref="Render"/> but to set <c>context.keptSource</c>.
    /// </summary>
    public virtual LightingReflections? BeforeLighting(PostProcessRenderContext context) => null;

    /// <summary>True when <see cref="BeforeLighting"/> may hand reflections over: the camera then keeps its lighting pass.</summary>
    public virtual bool handsReflectionsToLighting => false;

    /// <summary>
    /// Before the geometry pass of a deferred camera that can light its own pixels: the last frame's
    /// reflections for the surfaces to mirror this frame instead of the lighting pass, or null (see
    /// <see cref="ILightingEffect.ReflectionsForGeometry"/>).
    /// </summary>
    public virtual LightingReflections? ReflectionsForGeometry(PostProcessRenderContext context) => null;

    public virtual void Release() { }
}

/// <summary>A renderer for settings of type <typeparamref name="T"/>; <see cref="settings"/> holds this frame's values.</summary>
public abstract class PostProcessEffectRenderer<T> : PostProcessEffectRenderer where T : PostProcessEffectSettings
{
    public T settings => (T)BoundSettings!;
}
