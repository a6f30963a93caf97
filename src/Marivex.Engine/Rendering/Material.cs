using System.Numerics;

namespace Marivex.Engine;

/// <summary>
/// Which shader draws a surface and the values it reads: colours, floats, textures by name.
/// Renderers share a material unless one asks for its own copy.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string EmissionColorProperty = "_EmissionColor";
    public const string MainTexProperty = "_MainTex";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _offsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _scales = new(StringComparer.Ordinal);
    private BlendMode? _blend;
    private int _queue = RenderQueue.Geometry;

    public string name { get; set; }
    /// <summary>Name of the shader program, e.g. "Standard", "Unlit", "Road".</summary>
    public string shaderName { get; set; }
    public int Version { get; private set; }

    public Material(string shaderName = "Standard", string name = "")
    {
        this.shaderName = shaderName;
        this.name = name;
        _colors[ColorProperty] = Color.white;
        _colors[EmissionColorProperty] = Color.black;
    }

    /// <summary>A copy with the same shader and values.</summary>
    public Material(Material source)
    {
        shaderName = source.shaderName;
        name = source.name + " (Instance)";
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._offsets) _offsets[kv.Key] = kv.Value;
        foreach (var kv in source._scales) _scales[kv.Key] = kv.Value;
        _blend = source._blend;
        _queue = source._queue;
    }

    public Color color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }
    public Texture? mainTexture { get => GetTexture(MainTexProperty); set => SetTexture(MainTexProperty, value); }
    public Vector2 mainTextureOffset { get => GetTextureOffset(MainTexProperty); set => SetTextureOffset(MainTexProperty, value); }
    public Vector2 mainTextureScale { get => GetTextureScale(MainTexProperty); set => SetTextureScale(MainTexProperty, value); }

    /// <summary>
    /// How the surface blends: opaque surfaces draw first; alpha-blended and additive ones after them,
    /// back to front. Unless set, shaders whose name holds "Transparent" blend by alpha and
    /// "Additive" ones add.
    /// </summary>
    public BlendMode blendMode
    {
        get => _blend ?? DefaultBlend(shaderName);
        set { _blend = value; Version++; }
    }

    public bool isTransparent => blendMode != BlendMode.Opaque;

    /// <summary>
    /// When an opaque surface draws: lower queues first, nearest first within a queue (see
    /// <see cref="RenderQueue"/>). Transparent surfaces always draw after, back to front.
    /// </summary>
    public int renderQueue
    {
        get => _queue;
        set { _queue = value; Version++; }
    }

    private static BlendMode DefaultBlend(string shader) =>
        shader.Contains("Additive", StringComparison.OrdinalIgnoreCase) ? BlendMode.Additive
        : shader.Contains("Transparent", StringComparison.OrdinalIgnoreCase) ? BlendMode.Alpha
        : BlendMode.Opaque;

    public void SetTextureScale(string prop, Vector2 s) { _scales[prop] = s; Version++; }
    public Vector2 GetTextureScale(string prop) => _scales.TryGetValue(prop, out var s) ? s : Vector2.One;

    public void SetColor(string prop, Color c) { _colors[prop] = c; Version++; }
    public Color GetColor(string prop) => _colors.TryGetValue(prop, out var c) ? c : Color.black;
    public bool HasColor(string prop) => _colors.ContainsKey(prop);
    public void SetFloat(string prop, float v) { _floats[prop] = v; Version++; }
    public float GetFloat(string prop) => _floats.TryGetValue(prop, out var v) ? v : 0f;
    public bool HasFloat(string prop) => _floats.ContainsKey(prop);
    public void SetTexture(string prop, Texture? t) { _textures[prop] = t; Version++; }
    public Texture? GetTexture(string prop) => _textures.TryGetValue(prop, out var t) ? t : null;
    public void SetTextureOffset(string prop, Vector2 o) { _offsets[prop] = o; Version++; }
    public Vector2 GetTextureOffset(string prop) => _offsets.TryGetValue(prop, out var o) ? o : Vector2.Zero;

    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;

    // Concrete dictionaries for the renderer: enumerating them does not allocate.
    internal Dictionary<string, Color> ColorTable => _colors;
    internal Dictionary<string, float> FloatTable => _floats;
    internal Dictionary<string, Texture?> TextureTable => _textures;
}

public enum BlendMode { Opaque = 0, Alpha = 1, Additive = 2 }

/// <summary>Render queues of opaque surfaces.</summary>
public static class RenderQueue
{
    /// <summary>Every opaque surface unless it asks otherwise.</summary>
    public const int Geometry = 2000;

    /// <summary>
    /// Surfaces that others lie on or stand in front of (the land under a road, far hills): drawn
    /// after the rest, so the depth test spares their covered pixels the shading. Nearest-first
    /// order alone cannot see that a big ground section near the camera lies under the road.
    /// </summary>
    public const int GeometryLast = 2400;
}

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }
public enum TextureWrapMode { Repeat = 0, Clamp = 1, Mirror = 2 }

/// <summary>An image the renderer can sample. Pixels live on the CPU until the renderer uploads them.</summary>
public class Texture
{
    private FilterMode _filter = FilterMode.Bilinear;
    private TextureWrapMode _wrap = TextureWrapMode.Repeat;

    public string name { get; set; } = "";
    public int width { get; protected set; }
    public int height { get; protected set; }

    public FilterMode filterMode { get => _filter; set { _filter = value; SamplerVersion++; } }
    public TextureWrapMode wrapMode { get => _wrap; set { _wrap = value; SamplerVersion++; } }

    /// <summary>Bumped when sampling settings change, so the renderer re-applies them.</summary>
    internal int SamplerVersion { get; private set; }

    /// <summary>
    /// The GL texture that holds this image, uploading it if needed; 0 when there is none. Textures
    /// made on the GPU (render textures) override this to hand out their own object.
    /// </summary>
    internal virtual uint ResolveGlTexture(GpuTextureCache cache) => 0;
}

/// <summary>Shader values shared by every material (e.g. "ImposterExposure").</summary>
public sealed class ShaderGlobals
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    public void SetFloat(string name, float v) => _floats[name] = v;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public bool TryGetFloat(string name, out float v) => _floats.TryGetValue(name, out v);
    public void SetColor(string name, Color c) => _colors[name] = c;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.black;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    internal Dictionary<string, float> FloatTable => _floats;
    internal Dictionary<string, Color> ColorTable => _colors;
}
