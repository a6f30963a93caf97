namespace Marivex.Engine;

/// <summary>
/// Runs the post-processing stack on the camera of its object: gathers the scene's volumes each
/// frame, works out every effect's values from their profiles, asks each effect whether it runs on
/// this camera and chains the ones that do from the camera's image into its destination. Keeps one
/// renderer per effect for this camera and releases them when it goes away.
/// </summary>
public sealed class PostProcessLayer : Behaviour, ICameraEffect, ICameraEffectInputs, ILightingEffect
{
    private sealed class Bundle
    {
        public required Type Type;
        public required PostProcessAttribute Attribute;
        /// <summary>This frame's values: the defaults, then each volume's overridden values by priority.</summary>
        public required PostProcessEffectSettings Settings;
        public required PostProcessEffectSettings Defaults;
        public PostProcessEffectRenderer? Renderer;
        public bool Initialised;
    }

    private static readonly int TempA = ShaderIds.PropertyToID("_PostProcessChainA");
    private static readonly int TempB = ShaderIds.PropertyToID("_PostProcessChainB");

    private readonly List<Bundle> _bundles = new();
    private readonly List<Bundle> _active = new();
    private readonly List<PostProcessVolume> _volumes = new();
    private readonly PostProcessRenderContext _context = new();
    private PostProcessResources? _resources;
    private Camera? _camera;
    private long _preparedFrame = -1;

    public CameraEffectStage Stage => CameraEffectStage.BeforeTransparent;

    /// <summary>The values an effect runs with this frame (after blending the volumes), or null when no volume holds it.</summary>
    public T? GetSettings<T>() where T : PostProcessEffectSettings
    {
        foreach (var b in _bundles) if (b.Settings is T t) return t;
        return null;
    }

    /// <summary>This camera's renderer of settings class <typeparamref name="T"/>, once the effect has run.</summary>
    public PostProcessEffectRenderer? GetRenderer<T>() where T : PostProcessEffectSettings
    {
        foreach (var b in _bundles) if (b.Type == typeof(T)) return b.Renderer;
        return null;
    }

    public bool IsActiveFor(Camera camera)
    {
        _camera ??= GetComponent<Camera>();
        if (camera != _camera) return false;
        Prepare(camera);
        return _active.Count > 0;
    }

    /// <summary>Blends the volumes into each effect's values and picks the effects that run on <paramref name="camera"/>.</summary>
    internal void Prepare(Camera camera)
    {
        _resources ??= PostProcessResources.Load(Runtime);
        FillContext(camera);
        GatherVolumes();
        foreach (var b in _bundles) Blend(b);
        _active.Clear();
        foreach (var b in _bundles)
        {
            bool runs;
            try { runs = b.Settings.IsEnabledAndSupported(_context); }
            catch (Exception ex)
            {
                Debug.Error($"{b.Type.Name} failed its support test on '{camera.name}': {ex.Message}");
                runs = false;
            }
            if (runs && b.Attribute.eventType == PostProcessEvent.BeforeTransparent) _active.Add(b);
        }
        _preparedFrame = Time.frameCount;
    }

    /// <summary>
    /// Motion vectors when a running effect asks for them, work before the lighting when one may hand
    /// it reflections (one not made yet is taken to do both).
    /// </summary>
    public CameraImageInputs InputsFor(Camera camera)
    {
        if (!IsActiveFor(camera)) return CameraImageInputs.None;
        var inputs = CameraImageInputs.None;
        foreach (var b in _active)
        {
            if (b.Renderer is null || (b.Renderer.GetCameraFlags() & DepthTextureMode.MotionVectors) != 0)
                inputs |= CameraImageInputs.MotionVectors;
            if (b.Renderer is null || b.Renderer.handsReflectionsToLighting) inputs |= CameraImageInputs.BeforeLighting;
        }
        return inputs;
    }

    /// <summary>The context for work before the picture is lit: no source or destination yet.</summary>
    private void UnlitContext(CameraImage image)
    {
        if (_preparedFrame != Time.frameCount) Prepare(image.camera);
        _context.command = image.commandList;
        _context.width = image.width;
        _context.height = image.height;
        _context.source = default;
        _context.destination = default;
    }

    /// <summary>The first reflections a running effect gives the geometry pass (see <see cref="ILightingEffect.ReflectionsForGeometry"/>).</summary>
    public LightingReflections? ReflectionsForGeometry(CameraImage image)
    {
        UnlitContext(image);
        foreach (var b in _active)
        {
            try
            {
                if (b.Renderer is { handsReflectionsToLighting: true } r && r.ReflectionsForGeometry(_context) is { } given) return given;
            }
            catch (Exception ex)
            {
                Debug.Error($"{b.Type.Name} failed before the geometry on '{_camera?.name}': {ex.Message}");
            }
        }
        return null;
    }

    /// <summary>The running effects' work before the lighting; the first reflections one of them hands over.</summary>
    public LightingReflections? BeforeLighting(CameraImage image)
    {
        UnlitContext(image);
        LightingReflections? result = null;
        foreach (var b in _active)
        {
            try
            {
                var r = Ready(b);
                var given = r.BeforeLighting(_context);
                result ??= given;
            }
            catch (Exception ex)
            {
                Debug.Error($"{b.Type.Name} failed before the lighting on '{_camera?.name}': {ex.Message}");
            }
        }
        return result;
    }

    public void RenderImage(CameraImage image, RenderTargetIdentifier source, RenderTargetIdentifier destination)
    {
        if (_preparedFrame != Time.frameCount) Prepare(image.camera);
        var cmd = image.commandList;
        _context.command = cmd;
        _context.width = image.width;
        _context.height = image.height;
        int n = _active.Count;
        if (n == 0) { cmd.Blit(source, destination); return; }
        if (n > 1)
        {
            cmd.GetTemporaryRT(TempA, image.width, image.height, 0, FilterMode.Bilinear, RenderTextureFormat.DefaultHDR);
            cmd.GetTemporaryRT(TempB, image.width, image.height, 0, FilterMode.Bilinear, RenderTextureFormat.DefaultHDR);
        }
        for (int i = 0; i < n; i++)
        {
            RenderTargetIdentifier src = i == 0 ? source : (i - 1) % 2 == 0 ? TempA : TempB;
            RenderTargetIdentifier dst = i == n - 1 ? destination : i % 2 == 0 ? TempA : TempB;
            RenderEffect(_active[i], src, dst);
            if (!_context.keptSource) continue;
            // The effect's output is its input: alone, the camera goes on with its own picture;
            // in a chain, the next effect needs it where it looks.
            if (n == 1) image.keptSource = true;
            else cmd.Blit(src, dst);
        }
        if (n > 1)
        {
            cmd.ReleaseTemporaryRT(TempA);
            cmd.ReleaseTemporaryRT(TempB);
        }
    }

    private void RenderEffect(Bundle b, RenderTargetIdentifier src, RenderTargetIdentifier dst)
    {
        _context.source = src;
        _context.destination = dst;
        _context.keptSource = false;
        try
        {
            var r = Ready(b);
            // Motion vectors are asked for frame by frame (InputsFor), so a switched-off effect stops paying for them.
            _camera!.depthTextureMode |= r.GetCameraFlags() & ~DepthTextureMode.MotionVectors;
            r.Render(_context);
        }
        catch (Exception ex)
        {
            // The chain must still reach the destination; the image goes on without this effect.
            Debug.Error($"{b.Type.Name} failed on '{_camera?.name}': {ex.Message}");
            _context.keptSource = false;
            _context.command.Blit(src, dst);
        }
    }

    /// <summary>The bundle's renderer for this camera, made and initialised on first use, bound to this frame's values.</summary>
    private PostProcessEffectRenderer Ready(Bundle b)
    {
        var r = b.Renderer ??= (PostProcessEffectRenderer)Activator.CreateInstance(b.Attribute.renderer)!;
        r.Bind(Runtime, b.Settings);
        if (!b.Initialised)
        {
            b.Initialised = true;
            r.Init();
        }
        return r;
    }

    private void FillContext(Camera camera)
    {
        _context.camera = camera;
        _context.runtime = Runtime;
        _context.resources = _resources!;
        _context.propertySheets = PropertySheetFactory.Of(Runtime);
        _context.systemInfo = SystemInfo.For(Runtime);
        _context.isSceneView = false;
        _context.sourceFormat = RenderTextureFormat.DefaultHDR;
        _context.frameCount = Time.frameCount;
        _context.width = camera.pixelWidth;
        _context.height = camera.pixelHeight;
    }

    private void GatherVolumes()
    {
        _volumes.Clear();
        Runtime.FindObjectsOfType(_volumes);
        for (int i = _volumes.Count - 1; i >= 0; i--)
        {
            var v = _volumes[i];
            if (!v.isActiveAndEnabled || !v.isGlobal || v.weight <= 0f || v.sharedProfile is null) _volumes.RemoveAt(i);
        }
        // Insertion sort by priority: stable, so volumes of equal priority apply in scene order.
        for (int i = 1; i < _volumes.Count; i++)
        {
            var v = _volumes[i];
            int j = i - 1;
            while (j >= 0 && _volumes[j].priority > v.priority) { _volumes[j + 1] = _volumes[j]; j--; }
            _volumes[j + 1] = v;
        }
        foreach (var v in _volumes)
            foreach (var s in v.sharedProfile!.settings)
                if (Find(s.GetType()) is null) AddBundle(s.GetType());
    }

    private Bundle? Find(Type t)
    {
        foreach (var b in _bundles) if (b.Type == t) return b;
        return null;
    }

    private void AddBundle(Type t)
    {
        var attribute = PostProcessRegistry.Find(t);
        if (attribute is null)
        {
            Debug.Error($"{t.Name} is in a post-processing profile but is not registered as an effect; it is ignored.");
            attribute = new PostProcessAttribute(typeof(void), PostProcessEvent.BeforeTransparent, "", false);
            _bundles.Add(new Bundle { Type = t, Attribute = attribute, Settings = new UnregisteredSettings(), Defaults = new UnregisteredSettings() });
            return;
        }
        _bundles.Add(new Bundle
        {
            Type = t,
            Attribute = attribute,
            Settings = (PostProcessEffectSettings)Activator.CreateInstance(t)!,
            Defaults = (PostProcessEffectSettings)Activator.CreateInstance(t)!,
        });
    }

    private void Blend(Bundle b)
    {
        var target = b.Settings.parameters;
        var defaults = b.Defaults.parameters;
        for (int i = 0; i < target.Count; i++) target[i].CopyValueFrom(defaults[i]);
        // An effect runs only where a volume switches it on.
        b.Settings.enabled.value = false;
        if (b.Settings is UnregisteredSettings) return;
        foreach (var v in _volumes)
        {
            var list = v.sharedProfile!.settings;
            for (int k = 0; k < list.Count; k++)
            {
                if (list[k].GetType() != b.Type) continue;
                var from = list[k].parameters;
                for (int i = 0; i < from.Count; i++)
                    if (from[i].overrideState) target[i].CopyValueFrom(from[i]);
            }
        }
    }

    protected internal override void OnDestroy()
    {
        foreach (var b in _bundles)
        {
            try { b.Renderer?.Release(); }
            catch (Exception ex) { Debug.Error($"{b.Type.Name} failed to release: {ex.Message}"); }
            b.Renderer = null;
            b.Initialised = false;
        }
    }

    private sealed class UnregisteredSettings : PostProcessEffectSettings
    {
        public override bool IsEnabledAndSupported(PostProcessRenderContext context) => false;
    }
}
