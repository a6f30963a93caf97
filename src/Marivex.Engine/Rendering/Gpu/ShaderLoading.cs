namespace Marivex.Engine;

/// <summary>Finds compute and full-screen shader sources by name in the runtime's <see cref="ShaderLibrary"/>.</summary>
internal static class ShaderLoading
{
    /// <summary>
    /// The expanded source of <paramref name="name"/>: a library shader name or file, with any
    /// folder in front dropped ("Shaders/DepthPyramid" finds "DepthPyramid.glsl"). Null, with an
    /// error on the log, when the library has none. <paramref name="defines"/> are those the library's name adds.
    /// </summary>
    public static string? Find(Runtime runtime, string name, string kind, out string defines)
    {
        defines = "";
        var library = ShaderLibrary.Of(runtime);
        int slash = name.LastIndexOf('/');
        string shortName = slash >= 0 ? name[(slash + 1)..] : name;
        foreach (var candidate in slash >= 0 ? new[] { name, shortName } : new[] { name })
        {
            if (!library.TryResolve(candidate, out var variant)) continue;
            defines = variant.Defines;
            try { return library.Expand(variant.File); }
            catch (InvalidOperationException ex)
            {
                runtime.Log.Error($"{kind} '{name}': {ex.Message}");
                return null;
            }
        }
        runtime.Log.Error($"{kind} '{name}' is not in the shader library.");
        return null;
    }
}
