namespace Marivex.Engine;

/// <summary>
/// A fragment shader drawn over a whole target with the full-screen triangle. Its source declares
/// passes on lines <c>#pragma pass NAME</c>, compiled once each with <c>#define PASS_NAME 1</c>
/// (a source without passes has one, index 0). The fragment stage receives
/// <c>in vec2 uv;</c> (0..1 across the target, origin bottom-left) and writes its own outputs.
/// Uniforms are filled by name from the draw's <see cref="ShaderProperties"/>, then the device's
/// globals; <c>_MainTex</c> is the blit's source.
/// </summary>
public sealed class FullScreenShader
{
    internal sealed class Pass
    {
        public required string Name;
        public GlProgram? Program;
        public bool Failed;
    }

    private readonly Pass[] _passes;
    internal GpuDevice? CompiledOn;

    public string name { get; }
    public string source { get; }
    /// <summary>Space-separated defines the library's shader name adds to the source.</summary>
    internal string Defines { get; init; } = "";

    private FullScreenShader(string name, string source)
    {
        this.name = name;
        this.source = source;
        var names = ShaderSource.EntryPoints(source, "pass");
        if (names.Count == 0) names.Add("");
        _passes = new Pass[names.Count];
        for (int i = 0; i < names.Count; i++) _passes[i] = new Pass { Name = names[i] };
    }

    public static FullScreenShader FromSource(string name, string fragmentSource) => new(name, fragmentSource);

    public static FullScreenShader FromResource(System.Reflection.Assembly assembly, string resourceName, string? name = null) =>
        new(name ?? resourceName, ShaderSource.ReadResource(assembly, resourceName));

    /// <summary>The full-screen shader <paramref name="shaderName"/> from the runtime's shader library; null (logged) when missing.</summary>
    public static FullScreenShader? Load(Runtime runtime, string shaderName)
    {
        var src = ShaderLoading.Find(runtime, shaderName, "Shader", out var defines);
        return src is null ? null : new FullScreenShader(shaderName, src) { Defines = defines };
    }

    public int passCount => _passes.Length;

    /// <summary>The index of the pass <paramref name="passName"/>, or -1.</summary>
    public int FindPass(string passName)
    {
        for (int i = 0; i < _passes.Length; i++) if (_passes[i].Name == passName) return i;
        return -1;
    }

    public string PassName(int pass) => (uint)pass < (uint)_passes.Length ? _passes[pass].Name : "";

    internal bool IsPass(int pass) => (uint)pass < (uint)_passes.Length;
    internal Pass PassAt(int pass) => _passes[pass];

    internal void DropPrograms(Silk.NET.OpenGL.GL? gl)
    {
        foreach (var p in _passes)
        {
            if (gl is not null) p.Program?.Dispose();
            p.Program = null;
            p.Failed = false;
        }
        CompiledOn = null;
    }

    public override string ToString() => $"FullScreenShader '{name}' ({_passes.Length} passes)";
}
