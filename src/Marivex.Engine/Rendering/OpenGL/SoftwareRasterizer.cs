namespace Marivex.Engine;

/// <summary>
/// Tells a GL that rasterises on the CPU from its renderer string. There multisampling costs a third
/// of the frame, so the renderer smooths edges with a post pass instead; on a GPU it multisamples.
/// </summary>
internal static class SoftwareRasterizer
{
    // Mesa's llvmpipe, softpipe and swrast, Google's SwiftShader, Windows' fallbacks, Apple's software renderer.
    private static readonly string[] Names =
    {
        "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader",
        "gdi generic", "microsoft basic render", "apple software renderer",
    };

    public static bool Matches(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var n in Names)
            if (renderer.Contains(n, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
