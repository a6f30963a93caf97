using Silk.NET.OpenGL;

namespace Marivex.Engine;

/// <summary>
/// The full-screen triangle: three vertices made in the vertex shader from <c>gl_VertexID</c>,
/// no buffers. Programs drawn with it use <see cref="VertexShaderSource"/> (or their own vertex
/// stage doing the same) and receive <c>uv</c>.
/// </summary>
public sealed class FullScreen
{
    public const string VertexShaderSource =
        "#version 330 core\n" +
        "out vec2 uv;\n" +
        "void main()\n" +
        "{\n" +
        "    vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));\n" +
        "    uv = p;\n" +
        "    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);\n" +
        "}\n";

    internal const string CopySource =
        "#version 330 core\n" +
        "in vec2 uv;\n" +
        "out vec4 fragColor;\n" +
        "uniform sampler2D _MainTex;\n" +
        "void main() { fragColor = texture(_MainTex, uv); }\n";

    private readonly GpuDevice _device;
    private uint _vao;

    internal FullScreen(GpuDevice device)
    {
        _device = device;
        CopyShader = FullScreenShader.FromSource("Hidden/Copy", CopySource);
    }

    /// <summary>The plain copy a blit without a shader draws with.</summary>
    public FullScreenShader CopyShader { get; }

    /// <summary>
    /// Draws the triangle with <paramref name="program"/> (a linked GL program; its uniforms are the
    /// caller's) into the framebuffer and viewport bound now, then puts raylib's state back.
    /// </summary>
    internal void DrawTriangle(uint program)
    {
        var gl = _device.Gl;
        var scope = GlStateScope.Capture(gl, _device.FlushesRaylib);
        GlStateScope.SetFullScreenState(gl);
        gl.UseProgram(program);
        DrawRaw();
        scope.Restore(gl);
    }

    /// <summary>Draws with whatever program and target are bound; the caller owns the state.</summary>
    internal void DrawRaw()
    {
        var gl = _device.Gl;
        if (_vao == 0) _vao = gl.GenVertexArray();
        gl.BindVertexArray(_vao);
        gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
    }

    internal void Dispose()
    {
        if (_vao != 0) _device.Gl.DeleteVertexArray(_vao);
        _vao = 0;
    }
}
