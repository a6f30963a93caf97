using Silk.NET.OpenGL;

namespace Marivex.Engine;

/// <summary>
/// The GL state raylib relies on but does not re-apply, captured before raw GL work and put back
/// after: framebuffers, viewport, blending, depth test and mask, culling, scissor, clear values,
/// program, vertex array and active texture unit. raylib's queued draws are flushed first so they
/// land where raylib meant them.
/// </summary>
internal struct GlStateScope
{
    private int _drawFbo, _readFbo, _program, _vao, _activeTexture;
    private int _vx, _vy, _vw, _vh;
    private bool _blend, _depthTest, _cull, _scissor, _depthMask;
    private float _cr, _cg, _cb, _ca, _clearDepth;

    public readonly int ViewportWidth => _vw;
    public readonly int ViewportHeight => _vh;
    public readonly int ViewportX => _vx;
    public readonly int ViewportY => _vy;
    public readonly uint Framebuffer => (uint)_drawFbo;

    public static unsafe GlStateScope Capture(GL gl, bool flushRaylib)
    {
        if (flushRaylib) Raylib_cs.Rlgl.DrawRenderBatchActive();
        var s = new GlStateScope();
        gl.GetInteger(GetPName.DrawFramebufferBinding, out s._drawFbo);
        gl.GetInteger(GetPName.ReadFramebufferBinding, out s._readFbo);
        gl.GetInteger(GetPName.CurrentProgram, out s._program);
        gl.GetInteger(GetPName.VertexArrayBinding, out s._vao);
        gl.GetInteger(GetPName.ActiveTexture, out s._activeTexture);
        int* vp = stackalloc int[4];
        gl.GetInteger(GetPName.Viewport, vp);
        s._vx = vp[0]; s._vy = vp[1]; s._vw = vp[2]; s._vh = vp[3];
        s._blend = gl.IsEnabled(EnableCap.Blend);
        s._depthTest = gl.IsEnabled(EnableCap.DepthTest);
        s._cull = gl.IsEnabled(EnableCap.CullFace);
        s._scissor = gl.IsEnabled(EnableCap.ScissorTest);
        gl.GetBoolean(GetPName.DepthWritemask, out bool mask);
        s._depthMask = mask;
        float* cc = stackalloc float[4];
        gl.GetFloat(GetPName.ColorClearValue, cc);
        s._cr = cc[0]; s._cg = cc[1]; s._cb = cc[2]; s._ca = cc[3];
        gl.GetFloat(GetPName.DepthClearValue, out s._clearDepth);
        return s;
    }

    /// <summary>The state a full-screen pass wants: no blending, depth, culling or scissor.</summary>
    public static void SetFullScreenState(GL gl)
    {
        gl.Disable(EnableCap.Blend);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.CullFace);
        gl.Disable(EnableCap.ScissorTest);
        gl.DepthMask(false);
    }

    public readonly void Restore(GL gl)
    {
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, (uint)_drawFbo);
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, (uint)_readFbo);
        gl.Viewport(_vx, _vy, (uint)_vw, (uint)_vh);
        Set(gl, EnableCap.Blend, _blend);
        Set(gl, EnableCap.DepthTest, _depthTest);
        Set(gl, EnableCap.CullFace, _cull);
        Set(gl, EnableCap.ScissorTest, _scissor);
        gl.DepthMask(_depthMask);
        gl.ClearColor(_cr, _cg, _cb, _ca);
        gl.ClearDepth(_clearDepth);
        gl.UseProgram((uint)_program);
        gl.BindVertexArray((uint)_vao);
        gl.ActiveTexture((TextureUnit)_activeTexture);
    }

    private static void Set(GL gl, EnableCap cap, bool on)
    {
        if (on) gl.Enable(cap); else gl.Disable(cap);
    }
}
