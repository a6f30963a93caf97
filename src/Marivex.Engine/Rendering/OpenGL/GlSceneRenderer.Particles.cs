/*
 * Turns the live particles of one system into camera-facing quads on the CPU and draws them with a
 * single indexed call. DrawParticles first has EnsureParticleBuffers make room on the GPU, then
 * fills _particleVerts through PutVertex, uploads it and draws. It reads _camPos, _camRight and
 * _camUp, which RenderCamera must have set for the current camera. The scratch arrays and GL
 * buffers are shared by all systems and only grow, so entries past the current count are stale.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Marivex.Engine;

/// <summary>Particles as camera-facing quads, streamed each frame.</summary>
internal sealed unsafe partial class GlSceneRenderer
{
    private void DrawParticles(ParticleSystem ps)
    {
        int n = ps.particleCount;
        if (n == 0) return;
        EnsureParticleBuffers(n);
        var parts = ps.Particles;
        bool local = ps.simulationSpace == ParticleSimulationSpace.Local;
        var toWorld = local ? ps.transform.localToWorldMatrix : Matrix4x4.Identity;
        var c0 = ps.startColor;
        var c1 = ps.endColor;
        float endSize = ps.endSizeMultiplier;
        // Four corners of nine floats each: 65 particles need 2340, which outgrows the initial
        // 2304 and doubles the array to 4608.
        int need = n * 36;
        if (_particleVerts.Length < need) _particleVerts = new float[Math.Max(need, _particleVerts.Length * 2)];
        var v = _particleVerts;
        int o = 0;
        // Blended sprites go back to front; added ones look the same in any order.
        bool sort = ps.blendMode != BlendMode.Additive && n > 1;
        if (sort)
        {
            if (_particleKeys.Length < n) { _particleKeys = new float[n * 2]; _particleOrder = new int[n * 2]; }
            var fwd = Vector3.Cross(_camRight, _camUp);
            for (int i = 0; i < n; i++)
            {
                var wp = local ? Vector3.Transform(parts[i].Position, toWorld) : parts[i].Position;
                // Negated depth makes the ascending sort put the farthest first: depths 2 and 7
                // give keys -2 and -7, so 7 is drawn first.
                _particleKeys[i] = -Vector3.Dot(wp - _camPos, fwd);
                _particleOrder[i] = i;
            }
            _particleKeys.AsSpan(0, n).Sort(_particleOrder.AsSpan(0, n));
        }
        for (int j = 0; j < n; j++)
        {
            ref var pt = ref parts[sort ? _particleOrder[j] : j];
            float k = pt.Age / pt.Lifetime;
            var pos = local ? Vector3.Transform(pt.Position, toWorld) : pt.Position;
            // Size runs linearly from full at birth to endSize times that at death: size 2,
            // endSize 0.5 and k 0.5 give a half-width of 0.75.
            float half = pt.Size * (1f + (endSize - 1f) * k) * 0.5f;
            var col = Color.Lerp(c0, c1, k);
            var r = _camRight * half;
            var u = _camUp * half;
            o = PutVertex(v, o, pos - r - u, 0, 0, col);
            o = PutVertex(v, o, pos + r - u, 1, 0, col);
            o = PutVertex(v, o, pos + r + u, 1, 1, col);
            o = PutVertex(v, o, pos - r + u, 0, 1, col);
        }
        var p = ParticleProgramFor(textured: ps.texture is not null);
        _gl.UseProgram(p.Id);
        UploadCameraValues(p);
        bool additive = ps.blendMode == BlendMode.Additive;
        p.Set(p.Loc("u_Additive"), additive ? 1 : 0);
        if (ps.texture is not null) BindSampler(p, "u_Texture", Textures.Get(ps.texture));
        // Alpha has its own source factor of One, so alpha 0.5 over an empty pixel stores 0.5;
        // SrcAlpha would store 0.25.
        if (additive) _gl.BlendFunc(BlendingFactor.One, BlendingFactor.One);
        else _gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
        // The corners run counter-clockwise on screen, but SetCulling treats clockwise as front,
        // so culling would drop the quads.
        _gl.Disable(EnableCap.CullFace);
        _gl.BindVertexArray(_particleVao);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, _particleVbo);
        fixed (float* pv = v)
        {
            // Orphan the buffer so the driver need not wait for the last draw that read it.
            _gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(_particleQuadCapacity * 36 * sizeof(float)), null, BufferUsageARB.StreamDraw);
            _gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, (nuint)(need * sizeof(float)), pv);
        }
        _gl.DrawElements(PrimitiveType.Triangles, (uint)(n * 6), DrawElementsType.UnsignedInt, null);
        _gl.BindVertexArray(0);
        Stats.drawCalls++;
        Stats.particles += n;
        Stats.triangles += n * 2;
    }

    /// <summary>
    /// Returns the offset of the next vertex. The order of the nine floats must match the attribute
    /// offsets in EnsureParticleBuffers.
    /// </summary>
    private static int PutVertex(float[] v, int o, Vector3 p, float u, float t, Color c)
    {
        v[o] = p.X; v[o + 1] = p.Y; v[o + 2] = p.Z;
        v[o + 3] = u; v[o + 4] = t;
        v[o + 5] = c.r; v[o + 6] = c.g; v[o + 7] = c.b; v[o + 8] = c.a;
        return o + 9;
    }

    /// <summary>
    /// Capacity doubles from 256, so 300 quads give 512. Only indices are uploaded here;
    /// DrawParticles allocates the vertex storage from _particleQuadCapacity.
    /// </summary>
    private void EnsureParticleBuffers(int quads)
    {
        if (quads <= _particleQuadCapacity) return;
        int cap = Math.Max(256, _particleQuadCapacity);
        while (cap < quads) cap *= 2;
        if (_particleVao == 0)
        {
            _particleVao = _gl.GenVertexArray();
            _particleVbo = _gl.GenBuffer();
            _particleEbo = _gl.GenBuffer();
            _gl.BindVertexArray(_particleVao);
            _gl.BindBuffer(BufferTargetARB.ArrayBuffer, _particleVbo);
            _gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _particleEbo);
            _gl.EnableVertexAttribArray(0);
            // Stride 36 is nine floats in bytes; texture coordinates start after three floats
            // (12), colour after five (20).
            _gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, 36, (void*)0);
            _gl.EnableVertexAttribArray(1);
            _gl.VertexAttribPointer(1, 2, VertexAttribPointerType.Float, false, 36, (void*)12);
            _gl.EnableVertexAttribArray(2);
            _gl.VertexAttribPointer(2, 4, VertexAttribPointerType.Float, false, 36, (void*)20);
        }
        else _gl.BindVertexArray(_particleVao);
        var idx = new uint[cap * 6];
        for (uint q = 0; q < cap; q++)
        {
            // Each quad is two triangles sharing a diagonal: quad 1 gets 4, 5, 6 and 4, 6, 7.
            uint b = q * 4;
            int o = (int)q * 6;
            idx[o] = b; idx[o + 1] = b + 1; idx[o + 2] = b + 2;
            idx[o + 3] = b; idx[o + 4] = b + 2; idx[o + 5] = b + 3;
        }
        // The element buffer binding belongs to the bound vertex array, so both branches above
        // bind _particleVao first.
        _gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _particleEbo);
        fixed (uint* pi = idx) _gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(idx.Length * sizeof(uint)), pi, BufferUsageARB.StaticDraw);
        _gl.BindVertexArray(0);
        _particleQuadCapacity = cap;
    }
}
