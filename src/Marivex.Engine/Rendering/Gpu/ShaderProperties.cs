/*
 * Stores shader values in a table keyed by the ids that ShaderIds gives out. Each setter wraps its
 * argument in a ShaderValue tagged with its kind, and the string overloads first turn the name
 * into an id. An id holds one value, so a later set replaces the earlier one even when the kind
 * differs. Getters return zero or default for a missing id instead of throwing.
 */
using System.Numerics;

namespace Marivex.Engine;

internal enum ShaderValueKind : byte { None, Float, Int, Vector, Matrix, Texture }

/// <summary>One named shader value: a number, a vector, a matrix or a texture (with the mip an image binds).</summary>
internal struct ShaderValue
{
    /// <summary>
    /// Tells which field below holds the value; the factories leave the others at default.
    /// </summary>
    public ShaderValueKind Kind;
    public int Int;
    public Vector4 Vector;
    public Matrix4x4 Matrix;
    public RenderTargetIdentifier Texture;
    public int Mip;

    /// <summary>
    /// A float travels in Vector.X, so GetVector on a float of 2 gives (2, 0, 0, 0).
    /// </summary>
    public static ShaderValue OfFloat(float v) => new() { Kind = ShaderValueKind.Float, Vector = new Vector4(v, 0, 0, 0) };
    public static ShaderValue OfInt(int v) => new() { Kind = ShaderValueKind.Int, Int = v };
    public static ShaderValue OfVector(Vector4 v) => new() { Kind = ShaderValueKind.Vector, Vector = v };
    public static ShaderValue OfMatrix(in Matrix4x4 m) => new() { Kind = ShaderValueKind.Matrix, Matrix = m };
    public static ShaderValue OfTexture(RenderTargetIdentifier t, int mip) => new() { Kind = ShaderValueKind.Texture, Texture = t, Mip = mip };
}

/// <summary>
/// Shader values by property id: what a full-screen pass reads before it falls back to the
/// device's globals. Values are read when a command runs, not when it is recorded.
/// </summary>
public sealed class ShaderProperties
{
    private readonly Dictionary<int, ShaderValue> _values = new();

    public void SetFloat(int id, float v) => _values[id] = ShaderValue.OfFloat(v);
    public void SetFloat(string name, float v) => SetFloat(ShaderIds.PropertyToID(name), v);
    public void SetInt(int id, int v) => _values[id] = ShaderValue.OfInt(v);
    public void SetInt(string name, int v) => SetInt(ShaderIds.PropertyToID(name), v);
    public void SetVector(int id, Vector4 v) => _values[id] = ShaderValue.OfVector(v);
    public void SetVector(string name, Vector4 v) => SetVector(ShaderIds.PropertyToID(name), v);
    public void SetMatrix(int id, in Matrix4x4 m) => _values[id] = ShaderValue.OfMatrix(m);
    public void SetMatrix(string name, in Matrix4x4 m) => SetMatrix(ShaderIds.PropertyToID(name), m);
    /// <summary>
    /// Binds mip 0; another mip can only come in through the internal Set.
    /// </summary>
    public void SetTexture(int id, RenderTargetIdentifier texture) => _values[id] = ShaderValue.OfTexture(texture, 0);
    public void SetTexture(string name, RenderTargetIdentifier texture) => SetTexture(ShaderIds.PropertyToID(name), texture);

    /// <summary>
    /// True for a value of any kind, so it doesn't promise that a given getter finds its own.
    /// </summary>
    public bool Has(int id) => _values.ContainsKey(id);
    public float GetFloat(int id) => _values.TryGetValue(id, out var v) ? v.Kind == ShaderValueKind.Int ? v.Int : v.Vector.X : 0f;
    /// <summary>
    /// A float is cut toward zero: 2.9 gives 2 and -2.9 gives -2.
    /// </summary>
    public int GetInt(int id) => _values.TryGetValue(id, out var v) ? v.Kind == ShaderValueKind.Int ? v.Int : (int)v.Vector.X : 0;
    /// <summary>
    /// An int never reaches Vector, so reading one here gives zero.
    /// </summary>
    public Vector4 GetVector(int id) => _values.TryGetValue(id, out var v) ? v.Vector : Vector4.Zero;
    /// <summary>
    /// A missing id gives the all-zero matrix, not identity.
    /// </summary>
    public Matrix4x4 GetMatrix(int id) => _values.TryGetValue(id, out var v) ? v.Matrix : default;
    public RenderTargetIdentifier GetTexture(int id) => _values.TryGetValue(id, out var v) && v.Kind == ShaderValueKind.Texture ? v.Texture : default;

    public void Remove(int id) => _values.Remove(id);
    public void Clear() => _values.Clear();

    internal bool TryGet(int id, out ShaderValue value) => _values.TryGetValue(id, out value);
    internal void Set(int id, in ShaderValue value) => _values[id] = value;
}
