namespace Marivex.Engine;

/// <summary>
/// Our GLSL file convention: one source holds several entry points, each declared on a line
/// <c>#pragma kernel NAME</c> (compute) or <c>#pragma pass NAME</c> (full-screen). Each is compiled
/// as its own program with <c>#define KERNEL_NAME</c> / <c>#define PASS_NAME</c> right after the
/// <c>#version</c> line, so the source picks its code with <c>#ifdef</c>. Line numbers in compiler
/// messages stay those of the file.
/// </summary>
internal static class ShaderSource
{
    public static List<string> EntryPoints(string source, string pragma)
    {
        var names = new List<string>();
        foreach (var raw in source.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("#pragma", StringComparison.Ordinal)) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 3 && parts[0] == "#pragma" && parts[1] == pragma && !names.Contains(parts[2]))
                names.Add(parts[2]);
        }
        return names;
    }

    /// <summary>
    /// The names of the image uniforms <paramref name="source"/> declares <c>readonly</c>
    /// (<c>layout(r16f) uniform readonly image2D Name;</c>): those only load, so any colour texture
    /// of that format may stand behind them, not only a random-write render texture.
    /// </summary>
    public static List<string> ReadOnlyImages(string source)
    {
        var names = new List<string>();
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(source, @"\breadonly\b[^;{}]*?\bimage2D\s+(\w+)\s*;"))
            if (!names.Contains(m.Groups[1].Value)) names.Add(m.Groups[1].Value);
        return names;
    }

    /// <summary>The version line the scene renderer's two-stage sources are compiled with when they carry none.</summary>
    public const string StageVersion = "#version 330 core";

    /// <summary>
    /// The one place a source becomes what GL compiles: <paramref name="define"/> (null for none)
    /// and the space-separated <paramref name="defines"/> set right after the <c>#version</c> line
    /// (<paramref name="defaultVersion"/> when the source has none), our pragmas turned into
    /// comments, and the file's own line numbers kept for compiler messages.
    /// </summary>
    public static string Variant(string source, string defaultVersion, string? define, string defines = "")
    {
        var lines = source.Replace("\r\n", "\n").Split('\n');
        var sb = new System.Text.StringBuilder(source.Length + 64);
        int versionLine = Array.FindIndex(lines, l => l.TrimStart().StartsWith("#version", StringComparison.Ordinal));
        if (versionLine < 0)
        {
            sb.Append(defaultVersion).Append('\n');
            AppendDefines(sb, define, defines);
            sb.Append("#line 1\n");
        }
        for (int i = 0; i < lines.Length; i++)
        {
            var t = lines[i].TrimStart();
            if (t.StartsWith("#pragma kernel", StringComparison.Ordinal) || t.StartsWith("#pragma pass", StringComparison.Ordinal))
                sb.Append("// ").Append(t);
            else
                sb.Append(lines[i]);
            sb.Append('\n');
            if (i == versionLine)
            {
                AppendDefines(sb, define, defines);
                sb.Append("#line ").Append(i + 2).Append('\n');
            }
        }
        return sb.ToString();
    }

    private static void AppendDefines(System.Text.StringBuilder sb, string? define, string defines)
    {
        if (define is not null) sb.Append("#define ").Append(define).Append(" 1\n");
        foreach (var d in defines.Split(' ', StringSplitOptions.RemoveEmptyEntries)) sb.Append("#define ").Append(d).Append(" 1\n");
    }

    public static string ReadResource(System.Reflection.Assembly assembly, string resourceName)
    {
        using var stream = assembly.GetManifestResourceStream(resourceName)
            ?? throw new FileNotFoundException($"No embedded resource '{resourceName}' in {assembly.GetName().Name}.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
