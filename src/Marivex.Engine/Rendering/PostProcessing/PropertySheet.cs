namespace Marivex.Engine;

/// <summary>A full-screen shader and the values its passes read (the stack's material).</summary>
public sealed class PropertySheet
{
    public FullScreenShader shader { get; }
    public ShaderProperties properties { get; } = new();

    public PropertySheet(FullScreenShader shader) => this.shader = shader;

    /// <summary>The index of <paramref name="passName"/>, or -1.</summary>
    public int FindPass(string passName) => shader.FindPass(passName);

    public void ClearKeywords() => properties.Clear();
}

/// <summary>
/// Sheets by shader name, one per name for the life of the runtime. A name the shader library does
/// not hold gives null and one line on the log (not one per frame).
/// </summary>
public sealed class PropertySheetFactory
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, PropertySheet?> _sheets = new(StringComparer.Ordinal);

    internal PropertySheetFactory(Runtime runtime) => _runtime = runtime;

    /// <summary>The sheet of the shader named <paramref name="shaderName"/>, or null when there is no such shader.</summary>
    public PropertySheet? Get(string shaderName)
    {
        if (_sheets.TryGetValue(shaderName, out var sheet)) return sheet;
        var shader = ShaderResources.Of(_runtime).FindShader(shaderName);
        sheet = shader is null ? null : new PropertySheet(shader);
        _sheets[shaderName] = sheet;
        return sheet;
    }

    /// <summary>The sheet of <paramref name="shader"/> (cached by its name).</summary>
    public PropertySheet Get(FullScreenShader shader)
    {
        if (_sheets.TryGetValue(shader.name, out var sheet) && sheet is not null && sheet.shader == shader) return sheet;
        sheet = new PropertySheet(shader);
        _sheets[shader.name] = sheet;
        return sheet;
    }

    public static PropertySheetFactory Of(Runtime runtime)
    {
        var f = runtime.GetService<PropertySheetFactory>();
        if (f is null) { f = new PropertySheetFactory(runtime); runtime.SetService(f); }
        return f;
    }
}
