namespace Marivex.Engine;

/// <summary>The stack's own shaders that effects may use.</summary>
public sealed class PostProcessResources
{
    public sealed class ComputeShaders
    {
        /// <summary>Halves "_Source" into "_Result" with a small Gaussian; kernel "KMain", "_Size" = (w, h, 1/w, 1/h) of the level written.</summary>
        public ComputeShader? gaussianDownsample;
    }

    public sealed class Shaders
    {
        /// <summary>The stack's screen-space reflections (reflection mode 1).</summary>
        public FullScreenShader? screenSpaceReflections;
    }

    public ComputeShaders computeShaders { get; } = new();
    public Shaders shaders { get; } = new();

    public const string GaussianDownsampleName = "Shaders/GaussianDownsample";
    public const string ScreenSpaceReflectionsName = "Hidden/PostProcessing/ScreenSpaceReflections";

    /// <summary>The stack's shaders from <paramref name="runtime"/>'s shader library (missing ones are null, logged once).</summary>
    public static PostProcessResources Load(Runtime runtime)
    {
        var r = new PostProcessResources();
        var res = ShaderResources.Of(runtime);
        r.computeShaders.gaussianDownsample = res.LoadComputeShader(GaussianDownsampleName);
        r.shaders.screenSpaceReflections = res.FindShader(ScreenSpaceReflectionsName);
        return r;
    }
}
