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
            // Effects record against built-in targets; the device resolves them to this camera's images.
            var device = GpuDevice.For(_rt);
            if (device is null) continue;
            var cmd = _image.commandList;
            cmd.Clear();
            _builtinTargets.Set(_image, source, destination);
            try
            {
                e.RenderImage(_image, BuiltinTarget.CameraSource, BuiltinTarget.CameraTarget);
                device.Execute(cmd, _builtinTargets);
                t.Current = dst;
            }
            catch (Exception ex)
            {
                // The picture stays as it was before this effect.
                _rt.Log.Error($"Camera effect {e.GetType().Name} failed: {ex.Message}");
            }
            finally
            {
                cmd.Clear();
            }
            // Effects may leave any state behind; the next pass sets its own.
            _gl.Viewport(0, 0, (uint)t.Width, (uint)t.Height);
        }
    }

    /// <summary>What the camera's active effects (of both stages) read beyond colour and depth.</summary>
    private CameraImageInputs EffectInputs(Camera cam)
    {
        var inputs = CameraImageInputs.None;
        _componentEffects.Clear();
        cam.gameObject.GetComponents(_componentEffects);
        for (int i = 0; i < _componentEffects.Count; i++)
        {
            var e = _componentEffects[i];
            if (e is Behaviour b && !b.isActiveAndEnabled) continue;
            inputs |= InputsOf(e, cam);
        }
        var hooks = _rt.GetService<PostProcessHooks>();
        if (hooks is not null)
            for (int i = 0; i < hooks.List.Count; i++) inputs |= InputsOf(hooks.List[i], cam);
        return inputs;
    }

    private CameraImageInputs InputsOf(ICameraEffect e, Camera cam)
    {
        try
        {
            if (!e.IsActiveFor(cam)) return CameraImageInputs.None;
            return e is ICameraEffectInputs declared ? declared.InputsFor(cam) : CameraImageInputs.All;
        }
        catch (Exception)
        {
            // Its own run reports the fault; until then assume it reads everything.
            return CameraImageInputs.All;
        }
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

    /// <summary>The camera's picture into the bound framebuffer through <paramref name="p"/> (the clamp, or the clamp with edge smoothing).</summary>
    private void FinalCopy(GlProgram p, uint texture, int w, int h)
    {
        _gl.UseProgram(p.Id);
        p.Set(p.Loc("u_Texel"), new Vector4(1f / w, 1f / h, w, h));
        FullScreen(p, texture);
    }
}
