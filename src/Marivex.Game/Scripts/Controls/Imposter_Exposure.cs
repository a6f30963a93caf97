using Marivex.Engine;

namespace Marivex;

/// <summary>Sets the global shader value "ImposterExposure" the scenery shaders read.</summary>
public class Imposter_Exposure : Behaviour
{
    public const string GlobalName = "ImposterExposure";

    public float exposure = 1.0f;
    /// <summary>Set to push <see cref="exposure"/> again on the next frame; cleared once done.</summary>
    public bool apply;

    protected override void Start() => Apply_Imposter_Exposure(exposure);

    protected override void Update()
    {
        if (!apply) return;
        Apply_Imposter_Exposure(exposure);
        apply = false;
    }

    public void Apply_Imposter_Exposure(float exposureValue) => Globals(Runtime).SetFloat(GlobalName, exposureValue);

    /// <summary>The runtime's shader globals, registered on first use when no renderer has done it yet.</summary>
    internal static ShaderGlobals Globals(Runtime rt)
    {
        var g = rt.GetService<ShaderGlobals>();
        if (g is null)
        {
            g = new ShaderGlobals();
            rt.SetService(g);
        }
        return g;
    }
}
