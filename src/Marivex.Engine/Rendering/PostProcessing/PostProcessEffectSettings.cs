using System.Reflection;

namespace Marivex.Engine;

/// <summary>
/// The settings of one post-processing effect, as a profile holds them. Every public field that is
/// a <see cref="ParameterOverride"/> is one of its parameters, in declaration order (the base's
/// <see cref="enabled"/> first). Derived classes name the renderer and stage with
/// <see cref="PostProcessAttribute"/>.
/// </summary>
public abstract class PostProcessEffectSettings
{
    /// <summary>Switches the effect on in this profile. A new settings object has it on and overridden.</summary>
    public BoolParameter enabled = new(true, overrideState: true);

    private ParameterOverride[]? _parameters;

    /// <summary>The parameters in declaration order, base fields first.</summary>
    public IReadOnlyList<ParameterOverride> parameters => _parameters ??= CollectParameters(this);

    /// <summary>Asked before the effect runs on a camera: false skips it for that camera and frame.</summary>
    public virtual bool IsEnabledAndSupported(PostProcessRenderContext context) => enabled.value;

    /// <summary>Raises every override flag (a profile that imposes all its values).</summary>
    public void SetAllOverridesTo(bool state)
    {
        foreach (var p in parameters) p.overrideState = state;
    }

    private static ParameterOverride[] CollectParameters(PostProcessEffectSettings settings)
    {
        var chain = new List<Type>();
        for (var t = settings.GetType(); t is not null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        var list = new List<ParameterOverride>();
        foreach (var t in chain)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (typeof(ParameterOverride).IsAssignableFrom(f.FieldType) && f.GetValue(settings) is ParameterOverride p)
                    list.Add(p);
        return list.ToArray();
    }
}
