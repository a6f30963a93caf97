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

        if (_effects.Count > 0 && GpuDevice.For(_rt) is { } dev) PublishCameraGlobals(dev.Globals, cam);
        for (int i = 0; i < _effects.Count; i++)
        {
            var e = _effects[i];
            if (!IsActive(e, cam)) continue;
            int src = t.Current, dst = 1 - t.Current;
            var source = new ImageTarget(t.Color[src], t.ColorOnlyFbo[src], t.Width, t.Height);
            var destination = new ImageTarget(t.Color[dst], t.ColorOnlyFbo[dst], t.Width, t.Height);
            // Effects record against built-in targets; the device resolves them to this camera's images.
            var device = GpuDevice.For(_rt);
            if (device is null) continue;
            var cmd = _image.commandList;
            cmd.Clear();
            _builtinTargets.Set(_image, source, destination);
            _image.keptSource = false;
            try
            {
                e.RenderImage(_image, BuiltinTarget.CameraSource, BuiltinTarget.CameraTarget);
                device.Execute(cmd, _builtinTargets);
                if (!_image.keptSource) t.Current = dst;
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

    /// <summary>
    /// The deferred camera's <see cref="ILightingEffect"/>s, between the G-buffer and the lighting;
    /// the reflections the first of them hands the lighting (texture 0: none).
    /// </summary>
    private (uint texture, float strength) LightingEffects(Camera cam, CameraTargets t, int w, int h)
    {
        (uint texture, float strength) result = default;
        _componentEffects.Clear();
        cam.gameObject.GetComponents(_componentEffects);
        var device = GpuDevice.For(_rt);
        if (device is null) return result;
        for (int i = 0; i < _componentEffects.Count; i++)
        {
            var e = _componentEffects[i];
            if (e is not ILightingEffect lighting || (e is Behaviour b && !b.isActiveAndEnabled)) continue;
            var cmd = _image.commandList;
            try
            {
                if (!e.IsActiveFor(cam)) continue;
                FillImage(cam, t, w, h, deferred: true);
                PublishCameraGlobals(device.Globals, cam);
                cmd.Clear();
                // Nothing is lit yet: the colour images stand in for source and destination, unread.
                _builtinTargets.Set(_image, new ImageTarget(t.Color[0], t.ColorOnlyFbo[0], w, h), new ImageTarget(t.Color[1], t.ColorOnlyFbo[1], w, h));
                var r = lighting.BeforeLighting(_image);
                device.Execute(cmd, _builtinTargets);
                if (result.texture == 0 && r is { } given && given.texture.IsCreated() && given.texture.GetNativeTextureId() != 0)
                    result = (given.texture.GetNativeTextureId(), Math.Clamp(given.strength, 0f, 1f));
            }
            catch (Exception ex)
            {
                _rt.Log.Error($"Camera effect {e.GetType().Name} failed before the lighting: {ex.Message}");
            }
            finally
            {
                cmd.Clear();
            }
            _gl.Viewport(0, 0, (uint)w, (uint)h);
        }
        return result;
    }

    /// <summary>The reflections the first of the deferred camera's lighting effects gives its geometry pass (texture 0: none).</summary>
    private (uint texture, float strength) GeometryReflections(Camera cam, CameraTargets t, int w, int h)
    {
        _componentEffects.Clear();
        cam.gameObject.GetComponents(_componentEffects);
        for (int i = 0; i < _componentEffects.Count; i++)
        {
            var e = _componentEffects[i];
            if (e is not ILightingEffect lighting || (e is Behaviour b && !b.isActiveAndEnabled)) continue;
            try
            {
                if (!e.IsActiveFor(cam)) continue;
                FillImage(cam, t, w, h, deferred: true);
                if (lighting.ReflectionsForGeometry(_image) is { } given && given.texture.IsCreated() && given.texture.GetNativeTextureId() != 0)
                    return (given.texture.GetNativeTextureId(), Math.Clamp(given.strength, 0f, 1f));
            }
            catch (Exception ex)
            {
                _rt.Log.Error($"Camera effect {e.GetType().Name} failed before the geometry: {ex.Message}");
            }
        }
        return default;
    }

    /// <summary>
    /// What the camera's active effects (of both stages) read beyond colour and depth;
    /// <paramref name="any"/>: at least one of them runs (or its check failed).
    /// </summary>
    private CameraImageInputs EffectInputs(Camera cam, out bool any)
    {
        var inputs = CameraImageInputs.None;
        any = false;
        _componentEffects.Clear();
        cam.gameObject.GetComponents(_componentEffects);
        for (int i = 0; i < _componentEffects.Count; i++)
        {
            var e = _componentEffects[i];
            if (e is Behaviour b && !b.isActiveAndEnabled) continue;
            inputs |= InputsOf(e, cam, ref any);
        }
        var hooks = _rt.GetService<PostProcessHooks>();
        if (hooks is not null)
            for (int i = 0; i < hooks.List.Count; i++) inputs |= InputsOf(hooks.List[i], cam, ref any);
        return inputs;
    }

    private CameraImageInputs InputsOf(ICameraEffect e, Camera cam, ref bool any)
    {
        try
        {
            if (!e.IsActiveFor(cam)) return CameraImageInputs.None;
            any = true;
            return e is ICameraEffectInputs declared ? declared.InputsFor(cam)
                : CameraImageInputs.All | (e is ILightingEffect ? CameraImageInputs.BeforeLighting : 0);
        }
        catch (Exception)
        {
            // Its own run reports the fault; until then assume it reads everything.
            any = true;
            return CameraImageInputs.All | CameraImageInputs.BeforeLighting;
        }
    }

    private static readonly int CameraDepthId = ShaderIds.PropertyToID("_CameraDepthTexture");
    private static readonly int MotionVectorsId = ShaderIds.PropertyToID("_CameraMotionVectorsTexture");
    private static readonly int[] GBufferIds =
    {
        ShaderIds.PropertyToID("_CameraGBufferTexture0"), ShaderIds.PropertyToID("_CameraGBufferTexture1"),
        ShaderIds.PropertyToID("_CameraGBufferTexture2"), ShaderIds.PropertyToID("_CameraGBufferTexture3"),
    };
    private static readonly int CameraPosId = ShaderIds.PropertyToID("u_CameraPos"), SunDirId = ShaderIds.PropertyToID("u_SunDir"),
        SunColorId = ShaderIds.PropertyToID("u_SunColor"), AmbientSkyId = ShaderIds.PropertyToID("u_AmbientSky"),
        AmbientEquatorId = ShaderIds.PropertyToID("u_AmbientEquator"), AmbientGroundId = ShaderIds.PropertyToID("u_AmbientGround"),
        FogColorId = ShaderIds.PropertyToID("u_FogColor"), FogParamsId = ShaderIds.PropertyToID("u_FogParams"),
        SkyTopId = ShaderIds.PropertyToID("u_SkyTop"), SkyHorizonId = ShaderIds.PropertyToID("u_SkyHorizon"),
        SkyGroundId = ShaderIds.PropertyToID("u_SkyGround"), SunSizeId = ShaderIds.PropertyToID("u_SunSize"), SunDiscId = ShaderIds.PropertyToID("u_SunDisc"),
        ZBufferParamsId = ShaderIds.PropertyToID("_ZBufferParams"), ProjectionParamsId = ShaderIds.PropertyToID("_ProjectionParams");

    /// <summary>
    /// The camera's images under the names effect shaders read, and the lighting values of
    /// Common.glsl, so an effect can rebuild what a surface's lighting did (its sky reflection).
    /// </summary>
    private void PublishCameraGlobals(ShaderProperties g, Camera cam)
    {
        // Window depth d (0 near, 1 far) to linear: 1 / (x d + y) of the far distance, 1 / (z d + w) in metres.
        float n = cam.nearClipPlane, f = cam.farClipPlane;
        g.SetVector(ZBufferParamsId, new Vector4(1f - f / n, f / n, (1f - f / n) / f, 1f / n));
        g.SetVector(ProjectionParamsId, new Vector4(1f, n, f, 1f / f));
        g.SetTexture(CameraDepthId, BuiltinTarget.ResolvedDepth);
        g.SetTexture(MotionVectorsId, BuiltinTarget.MotionVectors);
        for (int i = 0; i < 4; i++) g.SetTexture(GBufferIds[i], BuiltinTarget.GBuffer0 + i);
        var s = _settings;
        float ai = s.ambientIntensity;
        bool flat = s.ambientMode == AmbientMode.Flat;
        g.SetVector(CameraPosId, new Vector4(_camPos, 0f));
        g.SetVector(SunDirId, new Vector4(Vector3.Normalize(_sunDir), 0f));
        g.SetVector(SunColorId, new Vector4(_sunColor, 0f));
        g.SetVector(AmbientSkyId, new Vector4(ToVec(flat ? s.ambientLight : s.ambientSkyColor) * ai, 0f));
        g.SetVector(AmbientEquatorId, new Vector4(ToVec(flat ? s.ambientLight : s.ambientEquatorColor) * ai, 0f));
        g.SetVector(AmbientGroundId, new Vector4(ToVec(flat ? s.ambientLight : s.ambientGroundColor) * ai, 0f));
        g.SetVector(FogColorId, new Vector4(ToVec(s.fogColor), 0f));
        g.SetVector(FogParamsId, new Vector4(s.fog ? (int)s.fogMode : 0, s.fogDensity, s.fogStartDistance, s.fogEndDistance));
        g.SetVector(SkyTopId, new Vector4(ToVec(s.skyTopColor), 0f));
        g.SetVector(SkyHorizonId, new Vector4(ToVec(s.skyHorizonColor), 0f));
        g.SetVector(SkyGroundId, new Vector4(ToVec(s.skyGroundColor), 0f));
        g.SetFloat(SunSizeId, _hasSun ? s.sunSize : 0f);
        var disc = SunDisc(s.sunSize);
        g.SetVector(SunDiscId, new Vector4(disc.X, disc.Y, 0f, 0f));
    }

    private void FullScreen(GlProgram p, uint texture)
    {
        SetDepth(test: false, write: false);
        _gl.Disable(EnableCap.Blend);
        _gl.Disable(EnableCap.CullFace);
        _gl.UseProgram(p.Id);
        BindSampler(p, "u_Source", texture);
        DrawScreenTriangle();
    }

    /// <summary>
    /// The picture into the window with its edges smoothed, in two passes over the window's depth
    /// buffer (which nothing else in the frame reads): the first copies every pixel and marks the
    /// edges, the second blends along them and is shaded only where marks are.
    /// </summary>
    private void EdgeSmoothedCopy(uint texture, bool ldr, int w, int h)
    {
        _gl.Disable(EnableCap.Blend);
        _gl.Disable(EnableCap.CullFace);
        _gl.Enable(EnableCap.DepthTest);
        _gl.DepthFunc(DepthFunction.Always);
        _gl.DepthMask(true);
        EdgePass(EdgeMarkProgram(ldr), texture, w, h);
        _gl.DepthFunc(DepthFunction.Greater);
        _gl.DepthMask(false);
        EdgePass(EdgeBlendProgram(ldr), texture, w, h);
        SetDepth(test: false, write: false);
    }

    private void EdgePass(GlProgram p, uint texture, int w, int h)
    {
        _gl.UseProgram(p.Id);
        p.Set(p.Loc("u_Texel"), new Vector4(1f / w, 1f / h, w, h));
        BindSampler(p, "u_Source", texture);
        DrawScreenTriangle();
    }

    /// <summary>One triangle over the whole target (positions made in the vertex shader), with the program and its inputs already bound.</summary>
    private void DrawScreenTriangle()
    {
        _gl.BindVertexArray(_emptyVao);
        _gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        _gl.BindVertexArray(0);
        _gl.ActiveTexture(TextureUnit.Texture0);
        Stats.drawCalls++;
    }

    private int _windowDepthBits = -1;

    /// <summary>The window's framebuffer has a depth buffer (asked once).</summary>
    private bool WindowHasDepth
    {
        get
        {
            if (_windowDepthBits < 0)
            {
                _gl.GetInteger(GetPName.DrawFramebufferBinding, out int bound);
                _gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
                // The window's own framebuffer names its buffers GL_DEPTH, not an attachment point.
                _gl.GetFramebufferAttachmentParameter(FramebufferTarget.Framebuffer, (FramebufferAttachment)GLEnum.Depth,
                    FramebufferAttachmentParameterName.DepthSize, out int bits);
                _windowDepthBits = _gl.GetError() == GLEnum.NoError ? bits : 0;
                _gl.BindFramebuffer(FramebufferTarget.Framebuffer, (uint)bound);
            }
            return _windowDepthBits > 0;
        }
    }

    /// <summary>The camera's picture into the bound framebuffer through <paramref name="p"/> (the clamp, or the clamp with edge smoothing).</summary>
    private void FinalCopy(GlProgram p, uint texture, int w, int h)
    {
        _gl.UseProgram(p.Id);
        p.Set(p.Loc("u_Texel"), new Vector4(1f / w, 1f / h, w, h));
        FullScreen(p, texture);
    }
}
