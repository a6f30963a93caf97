using Marivex.Engine;

namespace Pellum.Rendering;

/// <summary>
/// How much work the stochastic reflections do on this device. On a GPU the effect runs at the
/// sizes and step counts its settings give. A GL that rasterises on the CPU (llvmpipe and the like)
/// pays for every pixel of every pass with CPU time, and at full size the effect alone took several
/// frames' worth; there the renderer traces at a quarter and resolves at half the size the settings
/// give (the downsample switches still halve on top of that), marches fewer and coarser steps, reads
/// the colour pyramid one level at a time and leaves out full-size passes it can do at half size. The temporal filter and the neighbour reuse in the resolve
/// keep the picture steady. The player never chooses this: it follows the device.
/// The pass graph, its names, samples and dispatch rules stay as they are; only the sizes and
/// counts the graph is given change.
/// </summary>
/// <param name="traceDivisor">Divides the ray-cast size the settings give.</param>
/// <param name="resolveDivisor">Divides the resolve size (and the history's) the settings give.</param>
/// <param name="maxSteps">Caps the ray-cast steps ("NumSteps").</param>
/// <param name="marchLevel">The depth-pyramid level the rays march on ("MarchLevel").</param>
/// <param name="refineSteps">Bisection steps on the full-size depth that find the hit ("RefineSteps").</param>
/// <param name="blendColorLevels">Read the colour pyramid blending two levels (trilinear) or from the nearest one.</param>
/// <param name="prepassDivisor">Divides the size of the cost map and of the depth pyramid's first level (nearest of each 2 x 2).</param>
/// <param name="halfSizeBounce">
/// In the multiple-bounce case, reproject last frame's picture at half size straight into the
/// first level of the colour pyramid (which the half-size resolve reads from) instead of at full
/// size into its base: two full-size passes fewer. The base keeps last frame's picture.
/// </param>
/// <param name="maxDepthLevels">Caps the depth pyramid's levels (the rays read only the first and the march level).</param>
/// <param name="maxColorLevels">Caps the colour pyramid's levels (and "MaxMipMap").</param>
/// <param name="copyFinalImage">
/// In the multiple-bounce case draw the combine straight into the destination and copy its texels
/// into the colour copy for the next frame, instead of drawing into the colour copy and drawing that
/// into the destination: one full-size draw fewer. The destination must be a texture (a camera image).
/// </param>
/// <param name="combineInLighting">
/// In the steady multiple-bounce case, run the passes up to the blur before the deferred lighting and
/// let the lighting mirror their result instead of the sky (see <see cref="ILightingEffect"/>): the
/// same picture as COMBINE without a full-size pass that shades every pixel a second time. The
/// effect then only keeps the lit picture for the next frame's bounce.
/// </param>
/// <param name="reflectionsInGeometry">
/// With <paramref name="combineInLighting"/>, on a device whose deferred geometry pass lights its own
/// pixels: that pass mirrors the reflections of the frame before, read where each surface was then
/// (as the temporal filter reads its history), and the frame needs no lighting pass; the passes up
/// to the blur still run after the geometry, for the next frame. The reflections lag a frame.
/// </param>
/// <param name="skipUnreadColorLevel">
/// Leave out the colour pyramid's top level: the resolve reads levels up to "MaxMipMap" less one,
/// so the last level made would be read by nothing (one dispatch, one copy and a temporary fewer).
/// </param>
/// <param name="blurFromTemporal">
/// With the temporal filter and the blur both on, the blur reads the filter's own output and writes
/// the history, instead of the output being copied into the history and the history into the blur's
/// input: the same result, race-free, two copies fewer.
/// </param>
internal readonly record struct ReflectionTier(
    int traceDivisor, int resolveDivisor, int maxSteps, int marchLevel, int refineSteps, bool blendColorLevels,
    int prepassDivisor, bool halfSizeBounce, int maxDepthLevels, int maxColorLevels, bool copyFinalImage, bool combineInLighting,
    bool blurFromTemporal, bool reflectionsInGeometry, bool skipUnreadColorLevel)
{
    /// <summary>The settings as they stand.</summary>
    public static readonly ReflectionTier Full = new(1, 1, int.MaxValue, 1, 5, true, 1, false, int.MaxValue, int.MaxValue, false, false, false, false, false);

    /// <summary>
    /// A software rasteriser: quarter-size trace and resolve (never narrower than
    /// <see cref="MinReducedWidth"/> through this), half-size cost map and depth, at most 16
    /// steps on the depth pyramid's second level (a quarter of the screen, the only level made above
    /// the base), 3 refinements, four colour levels read one at a time (the top one, which the
    /// resolve never reads, not made).
    /// </summary>
    public static readonly ReflectionTier Software = new(4, 4, 16, 1, 3, false, 2, true, 1, 4, true, true, true, true, true);

    public static ReflectionTier For(SystemInfo info) => info.isSoftwareRasterizer ? Software : Full;

    /// <summary>Below this width a reduced trace or resolve stops shrinking: a small window keeps enough texels for the reflections to read.</summary>
    public const int MinReducedWidth = 320;

    /// <summary>Ray-cast size for the size (<paramref name="w"/>, <paramref name="h"/>) the settings give.</summary>
    public (int w, int h) Trace(int w, int h) => Divide(w, h, traceDivisor);

    /// <summary>Resolve size (also the history's) for the size the settings give.</summary>
    public (int w, int h) Resolve(int w, int h) => Divide(w, h, resolveDivisor);

    private static (int w, int h) Divide(int w, int h, int divisor)
    {
        while (divisor > 1 && w / divisor < MinReducedWidth) divisor /= 2;
        return (Math.Max(1, w / divisor), Math.Max(1, h / divisor));
    }

    public int Steps(int rayDistance) => Math.Min(rayDistance, maxSteps);

    public int DepthLevels(int levels) => Math.Min(levels, maxDepthLevels);

    public int ColorLevels(int levels) => Math.Min(levels, maxColorLevels);

    /// <summary>How many of the <paramref name="levels"/> colour levels ("MaxMipMap") are made.</summary>
    public int BuiltColorLevels(int levels) => skipUnreadColorLevel ? Math.Max(0, levels - 1) : levels;

    /// <summary>Size of the cost map and of the depth pyramid's first level.</summary>
    public int Prepass(int size) => Math.Max(1, size / prepassDivisor);
}
