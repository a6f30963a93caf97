using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Marivex.Engine;

/// <summary>Camera effects between the passes, and full-screen copies.</summary>
internal sealed unsafe partial class GlSceneRenderer
{
    private void RunEffects(Camera cam, CameraTargets t, CameraEffectStage stage)
    {
        _effects.Clear();
        _componentEffects.Clear();
        cam.gameObject.GetComponents(_componentEffects);
        for (int i = 0; i < _componentEffects.Count; i++)
        {
            var e = _componentEffects[i];
            if (e is Behaviour b && !b.isActiveAndEnabled) continue;
            if (e.Stage == stage) _effects.Add(e);
        }
        var hooks = _rt.GetService<PostProcessHooks>();
        if (hooks is not null)
            for (int i = 0; i < hooks.List.Count; i++)
                if (hooks.List[i].Stage == stage) _effects.Add(hooks.List[i]);

        for (int i = 0; i < _effects.Count; i++)
        {
            var e = _effects[i];
            bool active;
            try { active = e.IsActiveFor(cam); }
            catch (Exception ex) { _rt.Log.Error($"Camera effect {e.GetType().Name} failed its check: {ex.Message}"); continue; }
            if (!active) continue;
            int src = t.Current, dst = 1 - t.Current;
            var source = new ImageTarget(t.Color[src], t.ColorOnlyFbo[src], t.Width, t.Height);
            var destination = new ImageTarget(t.Color[dst], t.ColorOnlyFbo[dst], t.Width, t.Height);
            // Command lists an effect runs name the camera's images as built-in targets.
            var device = _rt.GetService<GpuDevice>();
            var previousTargets = device?.BuiltinTargets;
            if (device is not null)
            {
                _builtinTargets.Set(_image, destination);
                device.BuiltinTargets = _builtinTargets;
            }
            try
            {
                e.RenderImage(_image, source, destination);
                t.Current = dst;
            }
            catch (Exception ex)
            {
                // The picture stays as it was before this effect.
                _rt.Log.Error($"Camera effect {e.GetType().Name} failed: {ex.Message}");
            }
            finally
            {
                if (device is not null) device.BuiltinTargets = previousTargets;
            }
            // Effects may leave any state behind; the next pass sets its own.
            _gl.Viewport(0, 0, (uint)t.Width, (uint)t.Height);
        }
    }

    /// <summary>Copies one image into another through the blit shader.</summary>
    public void Blit(ImageTarget source, ImageTarget destination)
    {
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, destination.Framebuffer);
        _gl.Viewport(0, 0, (uint)destination.Width, (uint)destination.Height);
        FullScreen(BlitProgram, source.Texture);
    }

    private void FullScreen(GlProgram p, uint texture)
    {
        SetDepth(test: false, write: false);
        _gl.Disable(EnableCap.Blend);
        _gl.Disable(EnableCap.CullFace);
        _gl.UseProgram(p.Id);
        BindSampler(p, "u_Source", texture);
        _gl.BindVertexArray(_emptyVao);
        _gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        _gl.BindVertexArray(0);
        _gl.ActiveTexture(TextureUnit.Texture0);
        Stats.drawCalls++;
    }
}
