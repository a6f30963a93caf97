using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Marivex.Engine;

/// <summary>The geometry passes: opaque and transparent draws, materials, lights and the deferred lighting pass.</summary>
internal sealed unsafe partial class GlSceneRenderer
{
    /// <summary>
    /// A software rasteriser draws what it is given only once it is flushed; flushed every this many
    /// opaque draws, its threads start on the first ones while the rest are set up.
    /// </summary>
    private const int SoftwareFlushDraws = 20;

    private void DrawOpaque(bool deferred)
    {
        SetDepth(test: true, write: true);
        _gl.Disable(EnableCap.Blend);
        SetCulling(true);
        GlProgram? current = null;
        Material? currentMat = null;
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var it = ref _opaque[i];
            BindProgram(it.Program!, ref current, ref currentMat);
            DrawMeshItem(ref it, deferred, ref currentMat);
            if (SoftwareShading && (i + 1) % SoftwareFlushDraws == 0) _gl.Flush();
        }
        _gl.BindVertexArray(0);
    }

    private void DrawTransparent()
    {
        SetDepth(test: true, write: false);
        _gl.Enable(EnableCap.Blend);
        _gl.BlendEquation(BlendEquationModeEXT.FuncAdd);
        GlProgram? current = null;
        Material? currentMat = null;
        for (int i = 0; i < _transparentCount; i++)
        {
            ref var it = ref _transparent[i];
            if (it.Particles is not null)
            {
                DrawParticles(it.Particles);
                current = null;
                currentMat = null;
                continue;
            }
            SetCulling(true);
            if (it.Material!.blendMode == BlendMode.Additive) _gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.One);
            else _gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
            BindProgram(it.Program!, ref current, ref currentMat);
            DrawMeshItem(ref it, deferred: false, ref currentMat);
        }
        _gl.BindVertexArray(0);
        SetDepth(test: true, write: true);
        _gl.Disable(EnableCap.Blend);
    }

    private void BindProgram(GlProgram p, ref GlProgram? current, ref Material? currentMat)
    {
        if (ReferenceEquals(p, current)) return;
        current = p;
        currentMat = null;
        _gl.UseProgram(p.Id);
        UploadCameraValues(p);
    }

    private void DrawMeshItem(ref DrawItem it, bool deferred, ref Material? currentMat)
    {
        var p = it.Program!;
        p.SetMatrix(p.Model, it.Model);
        if (p.NormalMatrix >= 0)
        {
            Matrix4x4.Invert(it.Model, out var inv);
            p.SetMatrix3(p.NormalMatrix, Matrix4x4.Transpose(inv));
        }
        if (deferred)
        {
            // Kept up also in frames without motion vectors, so the first frame that asks for them has last frame's pose.
            ref var ms = ref CollectionsMarshal.GetValueRefOrAddDefault(_motion, it.Renderer!, out bool existed);
            if (!existed || ms.Frame < _frame - 1) { ms.Previous = it.Model; ms.Current = it.Model; ms.Frame = _frame; }
            else if (ms.Frame != _frame) { ms.Previous = ms.Current; ms.Current = it.Model; ms.Frame = _frame; }
            if (p.PrevMvp >= 0) p.SetMatrix(p.PrevMvp, ms.Previous * _prevViewProj);
        }
        if ((!deferred || _litGBuffer) && p.LightCount >= 0) UploadNearestLights(p, it.Center, it.Radius, it.LightMask);
        if (!ReferenceEquals(it.Material, currentMat))
        {
            ApplyMaterial(p, it.Material!);
            currentMat = it.Material;
        }
        var g = it.Mesh!;
        _gl.BindVertexArray(g.Vao);
        _gl.DrawElements(PrimitiveType.Triangles, (uint)it.Count, DrawElementsType.UnsignedInt, (void*)(it.Start * sizeof(uint)));
        Stats.drawCalls++;
        Stats.triangles += it.Count / 3;
    }

    private void ApplyMaterial(GlProgram p, Material m)
    {
        // A program keeps its uniforms: when they still hold this material's values (draws sorted by
        // distance switch back and forth between a few materials), only the textures are bound again.
        if (!ReferenceEquals(p.AppliedMaterial, m) || p.AppliedVersion != m.Version) UploadMaterial(p, m);
        var samplers = p.Samplers;
        for (int i = 0; i < samplers.Count; i++)
        {
            var (name, unit) = samplers[i];
            _gl.ActiveTexture(TextureUnit.Texture0 + unit);
            // A lit geometry pass's reflections are the frame's, not the material's.
            _gl.BindTexture(TextureTarget.Texture2D, name == ScreenReflectionsSampler
                ? _geometryReflections.texture : Textures.Get(m.GetTexture(name)));
        }
        _gl.ActiveTexture(TextureUnit.Texture0);
    }

    private void UploadMaterial(GlProgram p, Material m)
    {
        p.AppliedMaterial = m;
        p.AppliedVersion = m.Version;
        // Defaults first: uniforms keep their values between draws.
        p.Set(p.Loc(Material.ColorProperty), m.HasColor(Material.ColorProperty) ? m.GetColor(Material.ColorProperty) : Color.white);
        p.Set(p.Loc(Material.EmissionColorProperty), m.GetColor(Material.EmissionColorProperty));
        p.Set(p.Loc("_SpecColor"), m.HasColor("_SpecColor") ? m.GetColor("_SpecColor") : new Color(0.2f, 0.2f, 0.2f));
        float gloss = m.HasFloat("_Glossiness") ? m.GetFloat("_Glossiness") : 0.5f;
        p.Set(p.Loc("_Glossiness"), gloss);
        p.Set(p.Loc("u_Gloss"), GlossTerms(gloss));
        p.Set(p.Loc("_Cutoff"), m.HasFloat("_Cutoff") ? m.GetFloat("_Cutoff") : -1f);
        foreach (var kv in m.ColorTable) p.Set(p.Loc(kv.Key), kv.Value);
        foreach (var kv in m.FloatTable) p.Set(p.Loc(kv.Key), kv.Value);
        var off = m.GetTextureOffset(Material.MainTexProperty);
        var sc = m.GetTextureScale(Material.MainTexProperty);
        p.Set(p.Loc("_MainTex_ST"), new Vector4(sc.X, sc.Y, off.X, off.Y));
    }

    /// <summary>
    /// glossTerms of Common.glsl for a material's smoothness: the highlight's exponent and
    /// normalisation, the smoothness squared and the sun's exponent in the mirrored sky, worked out
    /// once per material instead of for every pixel it covers.
    /// </summary>
    internal static Vector4 GlossTerms(float smoothness)
    {
        float power = MathF.Pow(2f, 10f * smoothness + 1f);
        float s2 = smoothness * smoothness;
        return new Vector4(power, (power + 8f) * 0.0397887f, s2, 16f + 240f * s2);
    }

    /// <summary>Per-camera values: matrices, eye, sun, ambient, fog, sky and the global shader values.</summary>
    private void UploadCameraValues(GlProgram p)
    {
        if (p.FrameStamp == _cameraStamp) return;
        p.FrameStamp = _cameraStamp;
        // The global values below may share a name with a material's.
        p.AppliedMaterial = null;
        p.SetMatrix(p.ViewProj, _viewProj);
        p.Set(p.Loc("u_CameraPos"), _camPos);
        p.Set(p.Loc("u_SunDir"), Vector3.Normalize(_sunDir));
        p.Set(p.Loc("u_SunColor"), _sunColor);
        var s = _settings;
        float ai = s.ambientIntensity;
        if (s.ambientMode == AmbientMode.Flat)
        {
            var a = ToVec(s.ambientLight) * ai;
            p.Set(p.Loc("u_AmbientSky"), a);
            p.Set(p.Loc("u_AmbientEquator"), a);
            p.Set(p.Loc("u_AmbientGround"), a);
        }
        else
        {
            p.Set(p.Loc("u_AmbientSky"), ToVec(s.ambientSkyColor) * ai);
            p.Set(p.Loc("u_AmbientEquator"), ToVec(s.ambientEquatorColor) * ai);
            p.Set(p.Loc("u_AmbientGround"), ToVec(s.ambientGroundColor) * ai);
        }
        p.Set(p.Loc("u_FogColor"), ToVec(s.fogColor));
        p.Set(p.Loc("u_FogParams"), new Vector4(s.fog ? (int)s.fogMode : 0, s.fogDensity, s.fogStartDistance, s.fogEndDistance));
        p.Set(p.Loc("u_SkyTop"), ToVec(s.skyTopColor));
        p.Set(p.Loc("u_SkyHorizon"), ToVec(s.skyHorizonColor));
        p.Set(p.Loc("u_SkyGround"), ToVec(s.skyGroundColor));
        p.Set(p.Loc("u_SunSize"), _hasSun ? s.sunSize : 0f);
        p.Set(p.Loc("u_SunDisc"), SunDisc(s.sunSize));
        p.SetMatrix(p.Loc("u_InvViewProj"), _invViewProj);
        p.Set(p.Loc("u_ScreenReflectionStrength"), _geometryReflections.strength);
        p.Set(p.LightCount, 0);
        if (_globals is not null)
        {
            foreach (var kv in _globals.FloatTable) p.Set(p.Loc(kv.Key), kv.Value);
            foreach (var kv in _globals.ColorTable) p.Set(p.Loc(kv.Key), kv.Value);
        }
    }

    private static Vector3 ToVec(Color c) => new(c.r, c.g, c.b);

    /// <summary>Where the sun's disc fades in, as cosines of angles from its centre (u_SunDisc of Common.glsl).</summary>
    private static Vector2 SunDisc(float sunSize) => new(MathF.Cos(sunSize), MathF.Cos(sunSize * 0.8f));

    private const string ScreenReflectionsSampler = "u_ScreenReflections";

    /// <summary>
    /// The nearest local lights that reach the object, up to <see cref="ForwardLights"/>, nearest
    /// first; of the first 64, only those in <paramref name="mask"/>.
    /// </summary>
    private void UploadNearestLights(GlProgram p, Vector3 center, float radius, ulong mask)
    {
        int n = 0;
        for (int i = 0; i < _lightCount; i++)
        {
            if (i < MaskedLights && (mask & (1UL << i)) == 0) continue;
            ref var l = ref _lights[i];
            float score = Vector3.Distance(l.Position, center) - radius;
            if (score >= l.Range) continue;
            int at = n < ForwardLights ? n++ : ForwardLights;
            if (at == ForwardLights)
            {
                if (score >= _pickScore[ForwardLights - 1]) continue;
                at = ForwardLights - 1;
            }
            while (at > 0 && _pickScore[at - 1] > score)
            {
                _pick[at] = _pick[at - 1];
                _pickScore[at] = _pickScore[at - 1];
                at--;
            }
            _pick[at] = i;
            _pickScore[at] = score;
        }
        for (int k = 0; k < n; k++) WriteLight(k, ref _lights[_pick[k]]);
        p.Set(p.LightCount, n);
        if (n > 0)
        {
            p.SetArray4(p.LightPos, _lightPos, n);
            p.SetArray4(p.LightColor, _lightColor, n);
            p.SetArray4(p.LightSpot, _lightSpot, n);
        }
    }

    private void WriteLight(int k, ref LightData l)
    {
        int o = k * 4;
        _lightPos[o] = l.Position.X; _lightPos[o + 1] = l.Position.Y; _lightPos[o + 2] = l.Position.Z; _lightPos[o + 3] = 1f / l.Range;
        _lightColor[o] = l.Color.X; _lightColor[o + 1] = l.Color.Y; _lightColor[o + 2] = l.Color.Z; _lightColor[o + 3] = l.Spot ? 1f : 0f;
        _lightSpot[o] = l.Direction.X; _lightSpot[o + 1] = l.Direction.Y; _lightSpot[o + 2] = l.Direction.Z; _lightSpot[o + 3] = l.CosHalfAngle;
    }

    /// <summary>
    /// Lights the G-buffer into the bound framebuffer. <paramref name="masked"/>: the framebuffer
    /// holds this frame's depth, and the pass (at the far plane, testing "greater") shades only the
    /// pixels geometry covered, reading the depth from its copy; the sky is drawn by itself after.
    /// </summary>
    /// <remarks>
    /// <paramref name="reflections"/>: an effect's screen-space reflections to mirror instead of the sky where they hit (texture 0: none).
    /// Masked (a software rasteriser), the local lights' loop runs only inside the screen rectangle
    /// their spheres cover; the rest of the screen takes the variant without it. Pixels outside
    /// every light's range get nothing from the loop, so the picture is the same.
    /// </remarks>
    private void DrawDeferredLighting(CameraTargets t, bool sky, bool masked, int w, int h, (uint texture, float strength) reflections = default)
    {
        if (masked)
        {
            _gl.Enable(EnableCap.DepthTest);
            _gl.DepthFunc(DepthFunction.Greater);
            _gl.DepthMask(false);
        }
        else SetDepth(test: false, write: false);
        _gl.Disable(EnableCap.Blend);
        _gl.Disable(EnableCap.CullFace);
        // The nearest lights to the camera when there are more than the pass takes.
        int n = Math.Min(_lightCount, DeferredLights);
        if (_lightCount > DeferredLights)
        {
            if (_lightOrder.Length < _lightCount) { _lightOrder = new int[_lightCount * 2]; _lightKeys = new float[_lightCount * 2]; }
            for (int i = 0; i < _lightCount; i++)
            {
                _lightOrder[i] = i;
                _lightKeys[i] = Vector3.Distance(_lights[i].Position, _camPos) - _lights[i].Range;
            }
            _lightKeys.AsSpan(0, _lightCount).Sort(_lightOrder.AsSpan(0, _lightCount));
            for (int k = 0; k < n; k++) WriteLight(k, ref _lights[_lightOrder[k]]);
        }
        else for (int k = 0; k < n; k++) WriteLight(k, ref _lights[k]);

        if (n == 0) { LightingDraw(LightingProgram(masked, noLocalLights: true, reflections.texture != 0, t.WritesEmission), t, sky, masked, 0, reflections); return; }
        if (!masked || !LightsScreenRect(n, w, h, out int x0, out int y0, out int x1, out int y1))
        {
            LightingDraw(LightingProgram(masked, noLocalLights: false, reflections.texture != 0, t.WritesEmission), t, sky, masked, n, reflections);
            return;
        }
        var dark = LightingProgram(masked, noLocalLights: true, reflections.texture != 0, t.WritesEmission);
        _gl.Enable(EnableCap.ScissorTest);
        if (x1 > x0 && y1 > y0)
        {
            _gl.Scissor(x0, y0, (uint)(x1 - x0), (uint)(y1 - y0));
            LightingDraw(LightingProgram(masked, noLocalLights: false, reflections.texture != 0, t.WritesEmission), t, sky, masked, n, reflections);
        }
        // The bands around the rectangle: below, above, left, right.
        if (y0 > 0) { _gl.Scissor(0, 0, (uint)w, (uint)y0); LightingDraw(dark, t, sky, masked, 0, reflections); }
        if (y1 < h) { _gl.Scissor(0, y1, (uint)w, (uint)(h - y1)); LightingDraw(dark, t, sky, masked, 0, reflections); }
        if (x0 > 0 && y1 > y0) { _gl.Scissor(0, y0, (uint)x0, (uint)(y1 - y0)); LightingDraw(dark, t, sky, masked, 0, reflections); }
        if (x1 < w && y1 > y0) { _gl.Scissor(x1, y0, (uint)(w - x1), (uint)(y1 - y0)); LightingDraw(dark, t, sky, masked, 0, reflections); }
        _gl.Disable(EnableCap.ScissorTest);
    }

    /// <summary>
    /// The pixel rectangle (clamped to the image, possibly empty) that the first <paramref name="n"/>
    /// uploaded lights' spheres cover; false when it is most of the screen or a sphere reaches
    /// behind the eye, where one pass with the lights' loop everywhere is cheaper.
    /// </summary>
    private bool LightsScreenRect(int n, int w, int h, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = x1 = y1 = 0;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int k = 0; k < n; k++)
        {
            int o = k * 4;
            var c = new Vector3(_lightPos[o], _lightPos[o + 1], _lightPos[o + 2]);
            float r = 1f / _lightPos[o + 3];
            // The sphere's bounding box, corner by corner: conservative in front of the eye.
            for (int corner = 0; corner < 8; corner++)
            {
                var p = c + new Vector3((corner & 1) != 0 ? r : -r, (corner & 2) != 0 ? r : -r, (corner & 4) != 0 ? r : -r);
                var clip = Vector4.Transform(new Vector4(p, 1f), _viewProj);
                if (clip.W <= 1e-3f) return false;
                float x = clip.X / clip.W, y = clip.Y / clip.W;
                minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
            }
        }
        x0 = Math.Clamp((int)MathF.Floor((minX * 0.5f + 0.5f) * w) - 1, 0, w);
        x1 = Math.Clamp((int)MathF.Ceiling((maxX * 0.5f + 0.5f) * w) + 1, 0, w);
        y0 = Math.Clamp((int)MathF.Floor((minY * 0.5f + 0.5f) * h) - 1, 0, h);
        y1 = Math.Clamp((int)MathF.Ceiling((maxY * 0.5f + 0.5f) * h) + 1, 0, h);
        long lit = (long)Math.Max(0, x1 - x0) * Math.Max(0, y1 - y0);
        return lit * 4 < (long)w * h * 3;
    }

    private void LightingDraw(GlProgram p, CameraTargets t, bool sky, bool masked, int n, (uint texture, float strength) reflections)
    {
        _gl.UseProgram(p.Id);
        UploadCameraValues(p);
        p.Set(p.Loc("u_SkyMode"), sky ? 1 : 0);
        p.Set(p.LightCount, n);
        if (n > 0)
        {
            p.SetArray4(p.LightPos, _lightPos, n);
            p.SetArray4(p.LightColor, _lightColor, n);
            p.SetArray4(p.LightSpot, _lightSpot, n);
        }
        BindSampler(p, "u_GBuffer0", t.GBuffer[0]);
        BindSampler(p, "u_GBuffer1", t.GBuffer[1]);
        BindSampler(p, "u_GBuffer2", t.GBuffer[2]);
        BindSampler(p, "u_GBuffer3", t.GBuffer[3]);
        BindSampler(p, "u_Depth", masked ? t.DepthCopy : t.Depth);
        if (reflections.texture != 0)
        {
            BindSampler(p, "u_ScreenReflections", reflections.texture);
            p.Set(p.Loc("u_ScreenReflectionStrength"), reflections.strength);
        }
        DrawScreenTriangle();
    }

    private void BindSampler(GlProgram p, string name, uint texture)
    {
        int unit = p.SamplerUnit(name);
        if (unit < 0) return;
        _gl.ActiveTexture(TextureUnit.Texture0 + unit);
        _gl.BindTexture(TextureTarget.Texture2D, texture);
    }

    private void FillImage(Camera cam, CameraTargets t, int w, int h, bool deferred)
    {
        var img = _image;
        img.camera = cam;
        img.width = w;
        img.height = h;
        img.renderingPath = deferred ? RenderingPath.DeferredShading : RenderingPath.Forward;
        img.worldToCameraMatrix = _view;
        img.projectionMatrix = _proj;
        img.viewProjectionMatrix = _viewProj;
        img.previousViewProjectionMatrix = _prevViewProj;
        img.depthTexture = t.Depth;
        for (int i = 0; i < 3; i++) img.gBuffer[i] = deferred ? t.GBuffer[i] : 0;
        img.gBuffer[3] = deferred && t.WritesEmission ? t.GBuffer[3] : 0;
        img.motionVectors = deferred && t.WritesMotion ? t.MotionVectors : 0;
    }
}
