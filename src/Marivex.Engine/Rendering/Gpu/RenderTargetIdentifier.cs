namespace Marivex.Engine;

/// <summary>Render targets the renderer owns; a command list names them and the renderer resolves them when it runs.</summary>
public enum BuiltinTarget
{
    /// <summary>No target at all (a pass that reads nothing).</summary>
    None = 0,
    /// <summary>What the camera draws into; resolved to null, it is the framebuffer bound when the list runs.</summary>
    CameraTarget,
    /// <summary>The camera's depth texture.</summary>
    Depth,
    /// <summary>The depth texture resolved for sampling (after MSAA, when there is any).</summary>
    ResolvedDepth,
    GBuffer0,
    GBuffer1,
    GBuffer2,
    GBuffer3,
    MotionVectors,
    /// <summary>The image a camera effect reads (its destination is <see cref="CameraTarget"/>).</summary>
    CameraSource,
}

/// <summary>Implemented by the renderer: the textures behind <see cref="BuiltinTarget"/> for the camera being drawn.</summary>
public interface IBuiltinTargets
{
    Texture? Resolve(BuiltinTarget target);
}

public enum RenderTargetKind : byte { None, Temporary, Texture, Builtin }

/// <summary>
/// Names a texture in a command list: a temporary by property id, a texture object, or a target
/// the renderer owns. Converts implicitly from all three.
/// </summary>
public readonly struct RenderTargetIdentifier : IEquatable<RenderTargetIdentifier>
{
    public RenderTargetKind kind { get; }
    /// <summary>The temporary's property id, or the <see cref="BuiltinTarget"/> as an int.</summary>
    public int id { get; }
    public Texture? texture { get; }

    private RenderTargetIdentifier(RenderTargetKind kind, int id, Texture? texture)
    {
        this.kind = kind;
        this.id = id;
        this.texture = texture;
    }

    public static RenderTargetIdentifier Temporary(int propertyId) => new(RenderTargetKind.Temporary, propertyId, null);
    public static RenderTargetIdentifier Builtin(BuiltinTarget target) =>
        target == BuiltinTarget.None ? default : new(RenderTargetKind.Builtin, (int)target, null);
    public static RenderTargetIdentifier Of(Texture? texture) =>
        texture is null ? default : new(RenderTargetKind.Texture, 0, texture);

    public BuiltinTarget builtin => kind == RenderTargetKind.Builtin ? (BuiltinTarget)id : BuiltinTarget.None;

    public static implicit operator RenderTargetIdentifier(int temporaryId) => Temporary(temporaryId);
    public static implicit operator RenderTargetIdentifier(BuiltinTarget target) => Builtin(target);
    public static implicit operator RenderTargetIdentifier(Texture? texture) => Of(texture);

    public bool Equals(RenderTargetIdentifier o) => kind == o.kind && id == o.id && ReferenceEquals(texture, o.texture);
    public override bool Equals(object? obj) => obj is RenderTargetIdentifier o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(kind, id, texture);
    public static bool operator ==(RenderTargetIdentifier a, RenderTargetIdentifier b) => a.Equals(b);
    public static bool operator !=(RenderTargetIdentifier a, RenderTargetIdentifier b) => !a.Equals(b);

    public override string ToString() => kind switch
    {
        RenderTargetKind.Temporary => $"temporary '{ShaderIds.NameOf(id)}'",
        RenderTargetKind.Texture => $"texture '{texture!.name}'",
        RenderTargetKind.Builtin => $"built-in {(BuiltinTarget)id}",
        _ => "no target",
    };
}
