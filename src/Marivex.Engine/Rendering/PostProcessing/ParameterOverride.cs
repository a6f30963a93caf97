namespace Marivex.Engine;

/// <summary>
/// One value of an effect's settings with its override flag: a profile only imposes the values it
/// overrides; the others keep the effect's defaults (or what a lower-priority volume set).
/// </summary>
public abstract class ParameterOverride
{
    /// <summary>Does this profile impose <c>value</c>?</summary>
    public bool overrideState;

    /// <summary>Takes the value (not the flag) of another parameter of the same type.</summary>
    internal abstract void CopyValueFrom(ParameterOverride other);
}

/// <summary>A parameter holding a <typeparamref name="T"/>.</summary>
public class ParameterOverride<T> : ParameterOverride
{
    public T value;

    public ParameterOverride() : this(default!) { }

    public ParameterOverride(T value, bool overrideState = false)
    {
        this.value = value;
        this.overrideState = overrideState;
    }

    /// <summary>Sets the value and raises the override flag, as a profile editor does.</summary>
    public void Override(T x)
    {
        overrideState = true;
        value = x;
    }

    internal override void CopyValueFrom(ParameterOverride other) => value = ((ParameterOverride<T>)other).value;

    public static implicit operator T(ParameterOverride<T> p) => p.value;

    public override string ToString() => $"{value}{(overrideState ? "" : " (not overridden)")}";
}

public sealed class BoolParameter : ParameterOverride<bool>
{
    public BoolParameter() { }
    public BoolParameter(bool value, bool overrideState = false) : base(value, overrideState) { }
}

public sealed class IntParameter : ParameterOverride<int>
{
    public IntParameter() { }
    public IntParameter(int value, bool overrideState = false) : base(value, overrideState) { }
}

public sealed class FloatParameter : ParameterOverride<float>
{
    public FloatParameter() { }
    public FloatParameter(float value, bool overrideState = false) : base(value, overrideState) { }
}

/// <summary>
/// Editor hints on a parameter field: the profile editor draws a slider or a header; nothing clamps
/// the value at run time.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RangeAttribute : Attribute
{
    public float min { get; }
    public float max { get; }
    public RangeAttribute(float min, float max) { this.min = min; this.max = max; }
}

/// <inheritdoc cref="RangeAttribute"/>
[AttributeUsage(AttributeTargets.Field)]
public sealed class HeaderAttribute : Attribute
{
    public string header { get; }
    public HeaderAttribute(string header) => this.header = header;
}
