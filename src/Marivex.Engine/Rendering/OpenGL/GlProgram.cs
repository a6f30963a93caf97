using System.Numerics;
using Silk.NET.OpenGL;

namespace Marivex.Engine;

internal enum UniformKind : byte { Other, Float, Vec2, Vec3, Vec4, Int, UInt, Mat4, Sampler, Image }

/// <summary>An active uniform of a linked program, keyed by the property id of its name.</summary>
internal struct UniformSlot
{
    public int PropertyId;
    public int Location;
    public UniformKind Kind;
    public string Name;
    /// <summary>Set once a missing texture for this slot has been logged, so the log is not flooded.</summary>
    public bool Warned;
}

/// <summary>
/// A linked GL program with its uniforms read once at link time: by name for the scene renderer,
/// by property id for command lists. Samplers get fixed texture units in declaration order.
/// Every program of the engine is made here, and every failure is the same: the GL message goes to
/// the log and the caller gets null.
/// </summary>
internal sealed class GlProgram : IDisposable
{
    private readonly GL _gl;
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public uint Id { get; private set; }
    public string Name { get; }
    /// <summary>Every active uniform outside a uniform block.</summary>
    public UniformSlot[] Uniforms { get; }
    /// <summary>Sampler uniforms and their texture units.</summary>
    public readonly List<(string Name, int Unit)> Samplers = new();
    /// <summary>Frame stamp of the last time the per-camera values were uploaded.</summary>
    public long FrameStamp = -1;
    /// <summary>The material whose values the program's uniforms hold, at <see cref="AppliedVersion"/> (null: none known).</summary>
    public Material? AppliedMaterial;
    public int AppliedVersion;

    // Locations the renderer sets on every draw.
    public readonly int Model, NormalMatrix, ViewProj, PrevMvp, LightCount, LightPos, LightColor, LightSpot;

    private GlProgram(GL gl, uint id, string name)
    {
        _gl = gl;
        Id = id;
        Name = name;
        _gl.GetProgram(id, ProgramPropertyARB.ActiveUniforms, out int count);
        var slots = new List<UniformSlot>(count);
        int unit = 0;
        for (uint i = 0; i < count; i++)
        {
            string uname = _gl.GetActiveUniform(id, i, out _, out UniformType type);
            int bracket = uname.IndexOf('[');
            if (bracket >= 0) uname = uname[..bracket];
            int location = _gl.GetUniformLocation(id, uname);
            _locations[uname] = location;
            if (location < 0) continue; // in a uniform block
            var kind = KindOf(type);
            slots.Add(new UniformSlot { PropertyId = ShaderIds.PropertyToID(uname), Location = location, Kind = kind, Name = uname });
            if (kind == UniformKind.Sampler) Samplers.Add((uname, unit++));
        }
        Uniforms = slots.ToArray();
        _gl.UseProgram(id);
        foreach (var (s, u) in Samplers) _gl.Uniform1(_locations[s], u);
        _gl.UseProgram(0);

        Model = Loc("u_Model");
        NormalMatrix = Loc("u_NormalMatrix");
        ViewProj = Loc("u_ViewProj");
        PrevMvp = Loc("u_PrevMVP");
        LightCount = Loc("u_LightCount");
        LightPos = Loc("u_LightPos");
        LightColor = Loc("u_LightColor");
        LightSpot = Loc("u_LightSpot");
    }

    /// <summary>Uniform location by name, −1 when the program does not use it.</summary>
    public int Loc(string name) => _locations.TryGetValue(name, out int l) ? l : -1;

    public int SamplerUnit(string name)
    {
        foreach (var (s, u) in Samplers) if (s == name) return u;
        return -1;
    }

    /// <summary>
    /// Builds a two-stage program from one library source (stages split by <c>#ifdef VERTEX</c> and
    /// <c>#ifdef FRAGMENT</c>) with the given space-separated defines; null (logged) on failure.
    /// </summary>
    public static GlProgram? Compile(GL gl, DebugLog log, string name, string source, string defines)
    {
        string label = defines.Length == 0 ? name : $"{name} [{defines}]";
        return Link(gl, log, label, new[]
        {
            (ShaderType.VertexShader, ShaderSource.Variant(source, ShaderSource.StageVersion, "VERTEX", defines)),
            (ShaderType.FragmentShader, ShaderSource.Variant(source, ShaderSource.StageVersion, "FRAGMENT", defines)),
        });
    }

    /// <summary>Compiles and links the stages; on failure logs the GL message under <paramref name="label"/> and returns null.</summary>
    public static GlProgram? Link(GL gl, DebugLog log, string label, ReadOnlySpan<(ShaderType type, string source)> stages)
    {
        Span<uint> shaders = stackalloc uint[stages.Length];
        uint program = gl.CreateProgram();
        bool ok = true;
        for (int i = 0; i < stages.Length; i++)
        {
            uint s = gl.CreateShader(stages[i].type);
            shaders[i] = s;
            gl.ShaderSource(s, stages[i].source);
            gl.CompileShader(s);
            gl.GetShader(s, ShaderParameterName.CompileStatus, out int compiled);
            if (compiled == 0)
            {
                log.Error($"Shader '{label}' ({stages[i].type}) does not compile: {gl.GetShaderInfoLog(s).Trim()}");
                ok = false;
            }
            gl.AttachShader(program, s);
        }
        if (ok)
        {
            gl.LinkProgram(program);
            gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out int linked);
            if (linked == 0)
            {
                log.Error($"Shader '{label}' does not link: {gl.GetProgramInfoLog(program).Trim()}");
                ok = false;
            }
        }
        foreach (var s in shaders) { gl.DetachShader(program, s); gl.DeleteShader(s); }
        if (!ok) { gl.DeleteProgram(program); return null; }
        return new GlProgram(gl, program, label);
    }

    private static UniformKind KindOf(UniformType t) => t switch
    {
        UniformType.Float => UniformKind.Float,
        UniformType.FloatVec2 => UniformKind.Vec2,
        UniformType.FloatVec3 => UniformKind.Vec3,
        UniformType.FloatVec4 => UniformKind.Vec4,
        UniformType.Int or UniformType.Bool => UniformKind.Int,
        UniformType.UnsignedInt => UniformKind.UInt,
        UniformType.FloatMat4 => UniformKind.Mat4,
        UniformType.Sampler2D or UniformType.Sampler2DShadow or UniformType.IntSampler2D or UniformType.UnsignedIntSampler2D => UniformKind.Sampler,
        _ when ((GLEnum)t).ToString().Contains("Sampler", StringComparison.Ordinal) => UniformKind.Sampler,
        _ when ((GLEnum)t).ToString().Contains("Image", StringComparison.Ordinal) => UniformKind.Image,
        _ => UniformKind.Other,
    };

    public unsafe void SetMatrix(int loc, in Matrix4x4 m)
    {
        if (loc < 0) return;
        // System.Numerics is row-major with row vectors; read as column-major it is the transpose
        // GLSL's column vectors want, so the memory goes up as it is.
        fixed (Matrix4x4* p = &m) _gl.UniformMatrix4(loc, 1, false, (float*)p);
    }

    public unsafe void SetMatrix3(int loc, in Matrix4x4 m)
    {
        if (loc < 0) return;
        float* f = stackalloc float[9] { m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33 };
        _gl.UniformMatrix3(loc, 1, false, f);
    }

    public void Set(int loc, Vector4 v) { if (loc >= 0) _gl.Uniform4(loc, v.X, v.Y, v.Z, v.W); }
    public void Set(int loc, Vector3 v) { if (loc >= 0) _gl.Uniform3(loc, v.X, v.Y, v.Z); }
    public void Set(int loc, Vector2 v) { if (loc >= 0) _gl.Uniform2(loc, v.X, v.Y); }
    public void Set(int loc, Color c) { if (loc >= 0) _gl.Uniform4(loc, c.r, c.g, c.b, c.a); }
    public void Set(int loc, float f) { if (loc >= 0) _gl.Uniform1(loc, f); }
    public void Set(int loc, int i) { if (loc >= 0) _gl.Uniform1(loc, i); }

    public void Set(string name, Matrix4x4 m) => SetMatrix(Loc(name), m);
    public void Set(string name, Vector4 v) => Set(Loc(name), v);
    public void Set(string name, Vector3 v) => Set(Loc(name), v);
    public void Set(string name, Color c) => Set(Loc(name), c);
    public void Set(string name, float f) => Set(Loc(name), f);
    public void Set(string name, int i) => Set(Loc(name), i);

    public unsafe void SetArray4(int loc, float[] data, int count)
    {
        if (loc < 0 || count <= 0) return;
        fixed (float* p = data) _gl.Uniform4(loc, (uint)count, p);
    }

    public void Dispose()
    {
        if (Id != 0) _gl.DeleteProgram(Id);
        Id = 0;
    }
}
