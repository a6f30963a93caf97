using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Marivex.Engine;

/// <summary>Projectors drawn as boxes over the depth image: blob shadows and glows.</summary>
internal sealed unsafe partial class GlSceneRenderer
{
    private void MakeCube()
    {
        // The clip-space box (−1..1); faces wind clockwise seen from outside, like every mesh.
        float* v = stackalloc float[24]
        {
            -1, -1, -1,  1, -1, -1,  1, 1, -1,  -1, 1, -1,
            -1, -1,  1,  1, -1,  1,  1, 1,  1,  -1, 1,  1,
        };
        uint* idx = stackalloc uint[36]
        {
            0, 3, 2, 0, 2, 1,   // z = -1, seen from -z
            4, 5, 6, 4, 6, 7,   // z = +1
            0, 4, 7, 0, 7, 3,   // x = -1
            1, 2, 6, 1, 6, 5,   // x = +1
            0, 1, 5, 0, 5, 4,   // y = -1
            3, 7, 6, 3, 6, 2,   // y = +1
        };
        _cubeVao = _gl.GenVertexArray();
        _cubeVbo = _gl.GenBuffer();
        _cubeEbo = _gl.GenBuffer();
        _gl.BindVertexArray(_cubeVao);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, _cubeVbo);
        _gl.BufferData(BufferTargetARB.ArrayBuffer, 24 * sizeof(float), v, BufferUsageARB.StaticDraw);
        _gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _cubeEbo);
        _gl.BufferData(BufferTargetARB.ElementArrayBuffer, 36 * sizeof(uint), idx, BufferUsageARB.StaticDraw);
        _gl.EnableVertexAttribArray(0);
        _gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, 12, (void*)0);
        _gl.BindVertexArray(0);
    }

    /// <summary>
    /// A glow of black or a spot of no strength (an under-glow switched off) changes no pixel; its box
    /// would still cost every pixel it covers a depth read and two matrix products.
    /// </summary>
    private static bool LeavesPictureAlone(Projector pr)
    {
        var c = pr.material?.color ?? new Color(0f, 0f, 0f, 0.6f);
        if (pr.intensity <= 0f || c.a <= 0f) return true;
        return pr.IsAdditive && c.r <= 0f && c.g <= 0f && c.b <= 0f;
    }

    /// <summary>
    /// This frame's projectors as they are to be drawn for the current camera: what
    /// <see cref="DrawProjectors"/> needs, so a later frame can draw them onto this frame's picture.
    /// </summary>
    private void CaptureProjectors(ProjectorFrame into)
    {
        into.Draws.Clear();
        into.ViewProjection = _viewProj;
        into.InverseViewProjection = _invViewProj;
        for (int i = 0; i < _projectors.Count; i++)
        {
            var pr = _projectors[i];
            if (LeavesPictureAlone(pr)) continue;
            var vp = pr.ViewProjection;
            if (!Matrix4x4.Invert(vp, out var inv)) continue;
            var mat = pr.material;
            into.Draws.Add(new ProjectorDraw(vp, inv, mat?.color ?? new Color(0f, 0f, 0f, 0.6f), pr.intensity, pr.IsAdditive, mat?.mainTexture));
        }
    }

    /// <summary>Draws captured projectors over the picture in <paramref name="t"/>, reading its depth.</summary>
    private void DrawProjectors(CameraTargets t, ProjectorFrame frame, int w, int h)
    {
        var draws = frame.Draws;
        if (draws.Count == 0) return;
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, t.ColorOnlyFbo[t.Current]);
        _gl.Viewport(0, 0, (uint)w, (uint)h);
        SetDepth(test: false, write: false);
        // The inside faces: each pixel of the box is drawn once, also with the camera inside it.
        _gl.Enable(EnableCap.CullFace);
        _gl.FrontFace(FrontFaceDirection.CW);
        _gl.CullFace(TriangleFace.Front);
        _gl.Enable(EnableCap.Blend);
        _gl.BlendEquation(BlendEquationModeEXT.FuncAdd);
        _gl.BindVertexArray(_cubeVao);
        GlProgram? current = null;
        for (int i = 0; i < draws.Count; i++)
        {
            var d = draws[i];
            var p = ProjectorProgramFor(textured: d.Texture is not null);
            if (!ReferenceEquals(p, current))
            {
                current = p;
                _gl.UseProgram(p.Id);
                p.SetMatrix(p.ViewProj, frame.ViewProjection);
                _gl.Uniform2(p.Loc("u_ScreenSize"), (float)w, (float)h);
                BindSampler(p, "u_Depth", t.Depth);
            }
            if (d.Additive) _gl.BlendFunc(BlendingFactor.One, BlendingFactor.One);
            else _gl.BlendFunc(BlendingFactor.DstColor, BlendingFactor.Zero);
            p.SetMatrix(p.Loc("u_ScreenToProjector"), frame.InverseViewProjection * d.ViewProjection);
            p.SetMatrix(p.Loc("u_InvProjectorVP"), d.Inverse);
            p.Set(p.Loc("u_Color"), d.Color);
            p.Set(p.Loc("u_Intensity"), d.Intensity);
            p.Set(p.Loc("u_Additive"), d.Additive ? 1 : 0);
            if (d.Texture is not null) BindSampler(p, "u_Texture", Textures.Get(d.Texture));
            _gl.DrawElements(PrimitiveType.Triangles, 36, DrawElementsType.UnsignedInt, null);
            Stats.drawCalls++;
        }
        _gl.BindVertexArray(0);
        _gl.CullFace(TriangleFace.Back);
        _gl.Disable(EnableCap.Blend);
        _gl.ActiveTexture(TextureUnit.Texture0);
    }
}

/// <summary>One projector's box and look, as captured for a camera's frame.</summary>
internal readonly record struct ProjectorDraw(Matrix4x4 ViewProjection, Matrix4x4 Inverse, Color Color, float Intensity, bool Additive, Texture? Texture);

/// <summary>The projectors of one camera's frame, with that frame's view-projection (reused between frames).</summary>
internal sealed class ProjectorFrame
{
    public readonly List<ProjectorDraw> Draws = new();
    public Matrix4x4 ViewProjection, InverseViewProjection;
}
