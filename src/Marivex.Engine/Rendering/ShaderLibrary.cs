using System.Reflection;
using System.Text;

namespace Marivex.Engine;

/// <summary>
/// GLSL sources by name. A source is one file holding both stages, split by <c>#ifdef VERTEX</c> and
/// <c>#ifdef FRAGMENT</c>; <c>#include "Name.glsl"</c> pulls in another file of the library. A shader
/// name (what a material asks for) maps to a file plus defines, so "Road" is the standard surface
/// with the scenery exposure switched on. The engine's own shaders are built in; content adds more.
/// </summary>
public sealed class ShaderLibrary
{
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderVariant> _names = new(StringComparer.Ordinal);

    /// <summary>Raised when a source changes, so compiled programs are dropped.</summary>
    internal int Version { get; private set; }

    public ShaderLibrary()
    {
        RegisterEmbedded(typeof(ShaderLibrary).Assembly, "Marivex.Engine.Rendering.Shaders.");
        Alias("Standard", "Standard");
        Alias("Transparent", "Standard");
        Alias("Standard (Transparent)", "Standard");
        Alias("Unlit", "Standard", "UNLIT");
        Alias("Unlit/Color", "Standard", "UNLIT");
        Alias("Unlit/Texture", "Standard", "UNLIT");
        Alias("Unlit/Transparent", "Standard", "UNLIT");
        Alias("Unlit/Additive", "Standard", "UNLIT");
        Alias("Road", "Standard", "IMPOSTER");
        Alias("Scenery", "Standard", "IMPOSTER");
        Alias("Scenery/Transparent", "Standard", "IMPOSTER");
    }

    public static ShaderLibrary Of(Runtime runtime)
    {
        var s = runtime.GetService<ShaderLibrary>();
        if (s is null) { s = new ShaderLibrary(); runtime.SetService(s); }
        return s;
    }

    /// <summary>Adds (or replaces) a source file, e.g. "Fog.glsl". It is also a shader name without the extension.</summary>
    public void Register(string fileName, string source)
    {
        _files[fileName] = source;
        Version++;
    }

    /// <summary>Adds every embedded resource ending in ".glsl" whose name starts with <paramref name="prefix"/>.</summary>
    public int RegisterEmbedded(Assembly assembly, string prefix)
    {
        int n = 0;
        foreach (var res in assembly.GetManifestResourceNames())
        {
            if (!res.StartsWith(prefix, StringComparison.Ordinal) || !res.EndsWith(".glsl", StringComparison.Ordinal)) continue;
            using var stream = assembly.GetManifestResourceStream(res)!;
            using var reader = new StreamReader(stream, Encoding.UTF8);
            Register(res.Substring(prefix.Length), reader.ReadToEnd());
            n++;
        }
        return n;
    }

    /// <summary>Makes <paramref name="shaderName"/> draw with <paramref name="file"/> (without ".glsl") and these defines.</summary>
    public void Alias(string shaderName, string file, params string[] defines)
    {
        _names[shaderName] = new ShaderVariant(file, defines.Length == 0 ? "" : string.Join(' ', defines));
        Version++;
    }

    public bool Has(string shaderName) => _names.ContainsKey(shaderName) || _files.ContainsKey(shaderName + ".glsl");

    internal bool TryResolve(string shaderName, out ShaderVariant variant)
    {
        if (Find(shaderName, out variant)) return true;
        // Content assemblies embed their shaders under "<Assembly>.Shaders."; pick up any loaded since.
        return ScanLoadedAssemblies() > 0 && Find(shaderName, out variant);
    }

    private bool Find(string shaderName, out ShaderVariant variant)
    {
        if (_names.TryGetValue(shaderName, out variant)) return true;
        if (_files.ContainsKey(shaderName + ".glsl")) { variant = new ShaderVariant(shaderName, ""); return true; }
        return false;
    }

    private readonly HashSet<Assembly> _scanned = new() { typeof(ShaderLibrary).Assembly };

    /// <summary>Registers the shaders embedded as "&lt;Assembly&gt;.Shaders.*.glsl" in assemblies not seen yet, without replacing any.</summary>
    private int ScanLoadedAssemblies()
    {
        int added = 0;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !_scanned.Add(asm)) continue;
            string prefix = asm.GetName().Name + ".Shaders.";
            string[] names;
            try { names = asm.GetManifestResourceNames(); }
            catch (NotSupportedException) { continue; }
            foreach (var res in names)
            {
                if (!res.StartsWith(prefix, StringComparison.Ordinal) || !res.EndsWith(".glsl", StringComparison.Ordinal)) continue;
                string file = res.Substring(prefix.Length);
                if (_files.ContainsKey(file)) continue;
                using var stream = asm.GetManifestResourceStream(res)!;
                using var reader = new StreamReader(stream, Encoding.UTF8);
                Register(file, reader.ReadToEnd());
                added++;
            }
        }
        return added;
    }

    /// <summary>The source of <paramref name="file"/> (without ".glsl") with its includes expanded.</summary>
    internal string Expand(string file)
    {
        var sb = new StringBuilder();
        Append(file + ".glsl", sb, new HashSet<string>(StringComparer.Ordinal));
        return sb.ToString();
    }

    private void Append(string fileName, StringBuilder sb, HashSet<string> seen)
    {
        if (!seen.Add(fileName)) return;
        if (!_files.TryGetValue(fileName, out var src)) throw new InvalidOperationException($"Shader file '{fileName}' is not in the shader library.");
        foreach (var rawLine in src.Split('\n'))
        {
            var line = rawLine.TrimEnd('\r');
            var t = line.TrimStart();
            if (t.StartsWith("#include", StringComparison.Ordinal))
            {
                int a = t.IndexOf('"'), b = t.LastIndexOf('"');
                if (a < 0 || b <= a) throw new InvalidOperationException($"Bad include in '{fileName}': {t}");
                Append(t.Substring(a + 1, b - a - 1), sb, seen);
                continue;
            }
            sb.Append(line).Append('\n');
        }
    }
}

/// <summary>A shader file and the defines it is compiled with (space separated).</summary>
internal readonly record struct ShaderVariant(string File, string Defines);
