using Marivex.Engine;

namespace Pellum.Rendering;

/// <summary>
/// How much work the stochastic reflections do on this device. On a GPU the effect runs at the
/// sizes and step counts its settings give. A GL that rasterises on the CPU (llvmpipe and the like)
/// pays for every pixel of every pass with CPU time, and at full size the effect alone took several
/// frames' worth; there the renderer traces and resolves at half the size the settings give (the
/// downsample switches still halve on top of that), marches fewer and coarser steps and reads the
/// colour pyramid one level at a time. The temporal filter and the neighbour reuse in the resolve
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
internal readonly record struct ReflectionTier(
    int traceDivisor, int resolveDivisor, int maxSteps, int marchLevel, int refineSteps, bool blendColorLevels)
{
    /// <summary>The settings as they stand.</summary>
    public static readonly ReflectionTier Full = new(1, 1, int.MaxValue, 1, 5, true);

    /// <summary>A software rasteriser: half-size trace and resolve, at most 16 steps on the quarter-size depth level, 3 refinements, one colour level.</summary>
    public static readonly ReflectionTier Software = new(2, 2, 16, 2, 3, false);

    public static ReflectionTier For(SystemInfo info) => info.isSoftwareRasterizer ? Software : Full;

    /// <summary>Ray-cast size for the size the settings give.</summary>
    public int Trace(int size) => Math.Max(1, size / traceDivisor);

    /// <summary>Resolve size (also the history's) for the size the settings give.</summary>
    public int Resolve(int size) => Math.Max(1, size / resolveDivisor);

    public int Steps(int rayDistance) => Math.Min(rayDistance, maxSteps);
}
