/*
 * Turns shader sources into a linked GL program plus a table for setting its uniforms without
 * asking GL for names again. Link compiles and links the stages, then ReadUniforms walks the
 * active uniforms and KindOf sorts their GL types into the few kinds a caller must tell apart. A
 * program object exists only if linking succeeded, and it stays usable until Delete. These calls
 * need the GL context current on the calling thread.
 */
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

/// <summary>A linked GL program and the table of its uniforms, read once at link time.</summary>
internal sealed class GpuProgram
{
    public uint Handle { get; private set; }
    /// <summary>
    /// The slots are structs, so Warned must be set through the array element; setting it on a
    /// copied slot is lost.
    /// </summary>
    public UniformSlot[] Uniforms { get; }

    private GpuProgram(uint handle, UniformSlot[] uniforms)
    {
        Handle = handle;
        Uniforms = uniforms;
    }

    /// <summary>Compiles and links the stages; on failure logs the GL message under <paramref name="label"/> and returns null.</summary>
    public static GpuProgram? Link(GL gl, DebugLog log, string label, ReadOnlySpan<(ShaderType type, string source)> stages)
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
            // Attached even when compilation failed, so the cleanup loop below can detach each
            // shader alike, and the remaining stages still get their errors logged.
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
        // Runs on success and failure; a linked program keeps its executable code without its
        // shader objects.
        foreach (var s in shaders) { gl.DetachShader(program, s); gl.DeleteShader(s); }
        if (!ok) { gl.DeleteProgram(program); return null; }
        return new GpuProgram(program, ReadUniforms(gl, program));
    }

    private static UniformSlot[] ReadUniforms(GL gl, uint program)
    {
        gl.GetProgram(program, ProgramPropertyARB.ActiveUniforms, out int count);
        var slots = new List<UniformSlot>(count);
        for (uint i = 0; i < count; i++)
        {
            string name = gl.GetActiveUniform(program, i, out int size, out UniformType type);
            // GL reports an array as "weights[0]"; cutting at the bracket gives "weights", so the
            // array gets one slot, with the location of its first element.
            int bracket = name.IndexOf('[');
            if (bracket >= 0) name = name[..bracket];
            int location = gl.GetUniformLocation(program, name);
            if (location < 0) continue; // in a uniform block
            slots.Add(new UniformSlot { PropertyId = ShaderIds.PropertyToID(name), Location = location, Kind = KindOf(type), Name = name });
        }
        return slots.ToArray();
    }

    /// <summary>
    /// Samplers and images have many GL types, so they are matched by enum name: IntSampler2D gives
    /// Sampler, Image2D gives Image. Types without a case, such as FloatMat3, give Other.
    /// </summary>
    private static UniformKind KindOf(UniformType t) => t switch
    {
        UniformType.Float => UniformKind.Float,
        UniformType.FloatVec2 => UniformKind.Vec2,
        UniformType.FloatVec3 => UniformKind.Vec3,
        UniformType.FloatVec4 => UniformKind.Vec4,
        UniformType.Int or UniformType.Bool => UniformKind.Int,
        UniformType.UnsignedInt => UniformKind.UInt,
        UniformType.FloatMat4 => UniformKind.Mat4,
        _ when ((GLEnum)t).ToString().Contains("Sampler", StringComparison.Ordinal) => UniformKind.Sampler,
        _ when ((GLEnum)t).ToString().Contains("Image", StringComparison.Ordinal) => UniformKind.Image,
        _ => UniformKind.Other,
    };

    public void Delete(GL gl)
    {
        if (Handle != 0) gl.DeleteProgram(Handle);
        // Zeroing the handle makes a second Delete do nothing.
        Handle = 0;
    }
}
