using System.Numerics;
using System.Text;
using Silk.NET.OpenGL;

namespace Marivex.Engine;

/// <summary>
/// A linked GL program with its uniform locations looked up once. Samplers get fixed texture units
/// at link time, in the order the program declares them.
/// </summary>
internal sealed class GlProgram : IDisposable
{
    private readonly GL _gl;
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public uint Id { get; private set; }
    public string Name { get; }
    /// <summary>Sampler uniforms and their texture units.</summary>
    public readonly List<(string Name, int Unit)> Samplers = new();
    /// <summary>Frame stamp of the last time the per-camera values were uploaded.</summary>
    public long FrameStamp = -1;

    // Locations the renderer sets on every draw.
    public readonly int Model, NormalMatrix, ViewProj, PrevMvp, LightCount, LightPos, LightColor, LightSpot;

    private GlProgram(GL gl, uint id, string name)
    {
        _gl = gl;
        Id = id;
        Name = name;
        _gl.GetProgram(id, ProgramPropertyARB.ActiveUniforms, out int count);
        int unit = 0;
        for (uint i = 0; i < count; i++)
        {
            string uname = _gl.GetActiveUniform(id, i, out int size, out UniformType type);
            if (uname.EndsWith("[0]", StringComparison.Ordinal)) uname = uname[..^3];
            _locations[uname] = _gl.GetUniformLocation(id, uname);
            if (type is UniformType.Sampler2D or UniformType.Sampler2DShadow or UniformType.IntSampler2D or UniformType.UnsignedIntSampler2D)
                Samplers.Add((uname, unit++));
        }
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

    /// <summary>Compiles both stages of <paramref name="source"/> with the given defines; throws with the GL log on failure.</summary>
    public static GlProgram Compile(GL gl, string name, string source, string defines)
    {
        uint vs = CompileStage(gl, ShaderType.VertexShader, name, Header("VERTEX", defines) + source);
        uint fs = CompileStage(gl, ShaderType.FragmentShader, name, Header("FRAGMENT", defines) + source);
        uint p = gl.CreateProgram();
        gl.AttachShader(p, vs);
        gl.AttachShader(p, fs);
        gl.LinkProgram(p);
        gl.DetachShader(p, vs);
        gl.DetachShader(p, fs);
        gl.DeleteShader(vs);
        gl.DeleteShader(fs);
        gl.GetProgram(p, ProgramPropertyARB.LinkStatus, out int ok);
        if (ok == 0)
        {
            string log = gl.GetProgramInfoLog(p);
            gl.DeleteProgram(p);
            throw new InvalidOperationException($"Shader '{name}' [{defines}] did not link: {log}");
        }
        return new GlProgram(gl, p, name);
    }

    private static string Header(string stage, string defines)
    {
        var sb = new StringBuilder("#version 330 core\n#define ").Append(stage).Append('\n');
        foreach (var d in defines.Split(' ', StringSplitOptions.RemoveEmptyEntries)) sb.Append("#define ").Append(d).Append('\n');
        // Keep the error line numbers of the file itself.
        sb.Append("#line 1\n");
        return sb.ToString();
    }

    private static uint CompileStage(GL gl, ShaderType type, string name, string src)
    {
        uint s = gl.CreateShader(type);
        gl.ShaderSource(s, src);
        gl.CompileShader(s);
        gl.GetShader(s, ShaderParameterName.CompileStatus, out int ok);
        if (ok == 0)
        {
            string log = gl.GetShaderInfoLog(s);
            gl.DeleteShader(s);
            throw new InvalidOperationException($"Shader '{name}' ({type}) did not compile: {log}");
        }
        return s;
    }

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
