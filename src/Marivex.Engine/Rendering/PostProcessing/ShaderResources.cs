namespace Marivex.Engine;

/// <summary>
/// Shaders, compute shaders and textures loaded by name, each once per runtime. A missing name is
/// logged once and answers null from then on. Textures come from generators registered by name
/// (the engine registers its blue noise); a generator runs on the first request.
/// </summary>
public sealed class ShaderResources
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, FullScreenShader?> _shaders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ComputeShader?> _compute = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<Texture>> _generators = new(StringComparer.Ordinal)
    {
        [BlueNoise.TextureName] = () => BlueNoise.Texture,
    };
    private static readonly object _lock = new();

    private ShaderResources(Runtime runtime) => _runtime = runtime;

    public static ShaderResources Of(Runtime runtime)
    {
        var r = runtime.GetService<ShaderResources>();
        if (r is null) { r = new ShaderResources(runtime); runtime.SetService(r); }
        return r;
    }

    /// <summary>Makes <paramref name="name"/> load through <paramref name="generator"/> (for every runtime).</summary>
    public static void RegisterTexture(string name, Func<Texture> generator)
    {
        lock (_lock) _generators[name] = generator;
    }

    /// <summary>The full-screen shader <paramref name="name"/> from the shader library, or null (logged once).</summary>
    public FullScreenShader? FindShader(string name)
    {
        if (!_shaders.TryGetValue(name, out var s)) _shaders[name] = s = FullScreenShader.Load(_runtime, name);
        return s;
    }

    /// <summary>The compute shader <paramref name="name"/> ("Shaders/DepthPyramid" finds DepthPyramid.glsl), or null (logged once).</summary>
    public ComputeShader? LoadComputeShader(string name)
    {
        if (!_compute.TryGetValue(name, out var s)) _compute[name] = s = ComputeShader.Load(_runtime, name);
        return s;
    }

    /// <summary>The texture registered as <paramref name="name"/>, or null (logged once).</summary>
    public Texture? LoadTexture(string name)
    {
        if (_textures.TryGetValue(name, out var t)) return t;
        Func<Texture>? make;
        lock (_lock) _generators.TryGetValue(name, out make);
        if (make is null) _runtime.Log.Error($"No texture named '{name}'.");
        else
        {
            try { t = make(); }
            catch (Exception ex) { _runtime.Log.Error($"Texture '{name}' could not be made: {ex.Message}"); }
        }
        _textures[name] = t;
        return t;
    }
}
