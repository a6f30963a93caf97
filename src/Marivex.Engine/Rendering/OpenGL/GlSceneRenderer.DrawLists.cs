using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Marivex.Engine;

/// <summary>What each camera draws: the opaque and transparent lists, culled against the view.</summary>
internal sealed unsafe partial class GlSceneRenderer
{
    private void BuildDrawLists(Camera cam, bool deferred)
    {
        _opaqueCount = 0;
        _transparentCount = 0;
        _needsEmission = false;
        _litGBufferMissing = false;
        MeasureEnvironment();
        int mask = cam.cullingMask;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            var go = r.gameObject;
            if ((mask & (1 << go.layer)) == 0) continue;
            var mf = go.GetComponent<MeshFilter>();
            var mesh = mf?.sharedMesh;
            if (mesh is null) continue;
            var g = Meshes.Get(mesh, _frame);
            if (g is null || g.IndexCount == 0) continue;

            var model = go.transform.localToWorldMatrix;
            var center = Vector3.Transform(g.Center, model);
            float scale = MaxScale(model);
            float radius = g.Radius * scale;
            if (FrustumCulling && !SphereVisible(center, radius)) { Stats.culled++; continue; }
            float maxDistance = r.maxDrawDistance;
            if (maxDistance > 0f && Vector3.Distance(center, _camPos) - radius > maxDistance) { Stats.culled++; continue; }
            float dist = Vector3.Distance(center, _camPos);

            var mats = r.sharedMaterials;
            int subs = g.SubCount.Length;
            for (int s = 0; s < subs; s++)
            {
                if (g.SubCount[s] == 0) continue;
                Material mat;
                if (mats.Length == 0) mat = DefaultMaterial;
                else if (s < mats.Length && mats[s] is not null) mat = mats[s];
                else continue;
                bool transparent = mat.isTransparent;
                bool cutout = mat.HasFloat(CutoffProperty) && mat.GetFloat(CutoffProperty) > 0f;
                bool gbuffer = deferred && !transparent;
                var v = (gbuffer ? SurfaceVariant.Deferred : 0) | (cutout ? SurfaceVariant.Cutout : 0)
                    | (gbuffer && !_gbufferMotion ? SurfaceVariant.NoMotion : 0) | (gbuffer && _litGBuffer ? SurfaceVariant.LitGBuffer : 0)
                    | (gbuffer && _geometryReflections.texture != 0 ? SurfaceVariant.ScreenReflections : 0)
                    | (mat.mainTexture is null ? SurfaceVariant.NoMainTexture : 0);
                var prog = ProgramFor(mat.shaderName, v);
                if (prog is null) continue;
                // Lit in forward (or in a lit G-buffer pass): surfaces no local light reaches take the variant without the lights' loop,
                // and a material too rough to mirror anything visibly, the one without the reflection.
                bool lit = (!gbuffer || _litGBuffer) && prog.LightCount >= 0;
                bool rough = lit && ReflectionInvisible(mat);
                if (rough) prog = ProgramFor(mat.shaderName, v | SurfaceVariant.NoReflection) ?? prog;
                var dark = lit ? ProgramFor(mat.shaderName, v | SurfaceVariant.NoLocalLights | (rough ? SurfaceVariant.NoReflection : 0)) ?? prog : prog;
                var item = new DrawItem
                {
                    Renderer = r, Mesh = g, Material = mat, Program = prog,
                    Start = g.SubStart[s], Count = g.SubCount[s],
                    Distance = dist, Queue = mat.renderQueue, Model = model, Center = center, Radius = radius,
                };
                if (g.Sections is not null) AddSections(ref item, s, scale, maxDistance, transparent, lit ? dark : null);
                else
                {
                    if (lit) SelectLightProgram(ref item, LightsReaching(center, radius), dark);
                    AddItem(in item, transparent);
                }
                if (!transparent && deferred && !_needsEmission) _needsEmission = WritesEmission(prog, mat);
                if (!transparent && _litGBuffer && !_litGBufferPrograms.Contains(prog)) _litGBufferMissing = true;
            }
        }
        for (int i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            if (p.particleCount == 0 || (mask & (1 << p.gameObject.layer)) == 0) continue;
            Add(ref _transparent, ref _transparentCount, new DrawItem { Particles = p, Distance = Vector3.Distance(p.transform.position, _camPos) });
        }
        if (_opaqueCount > 1) _opaque.AsSpan(0, _opaqueCount).Sort(OpaqueOrder);
        if (_transparentCount > 1) _transparent.AsSpan(0, _transparentCount).Sort(BackToFront);
    }

    private const string CutoffProperty = "_Cutoff";

    /// <summary>This camera's G-buffer pass writes motion vectors (set before the lists are built).</summary>
    private bool _gbufferMotion;

    /// <summary>
    /// This deferred camera's geometry pass also lights its pixels into the colour image, as forward
    /// does, and the lighting pass is left out (set before the lists are built). On a software
    /// rasteriser a full-screen pass that fetches five images per pixel costs more than lighting the
    /// fragments the depth test lets through; effects still get every G-buffer target. Not when a
    /// lighting effect may hand the lighting reflections (see <see cref="CameraImageInputs.BeforeLighting"/>).
    /// </summary>
    private bool _litGBuffer;

    /// <summary>The reflections the lit geometry pass mirrors (texture 0: none; see <see cref="ILightingEffect.ReflectionsForGeometry"/>).</summary>
    private (uint texture, float strength) _geometryReflections;

    /// <summary>An opaque draw of the lists just built has no lit G-buffer build (its shader is not the standard surface).</summary>
    private bool _litGBufferMissing;

    /// <summary>
    /// Below this (one step of the 8-bit screen) a material's environment reflection changes a pixel
    /// by one step at most, where it tips the rounding of the final copy.
    /// </summary>
    private const float InvisibleReflection = 1f / 255f;

    /// <summary>The brightest the environment a surface mirrors can be this frame (sky, ambient, the sun's glint at full gloss).</summary>
    private float _brightestEnvironment;

    /// <summary>
    /// A material whose environment reflection stays under <see cref="InvisibleReflection"/> at every
    /// angle this frame (off with <see cref="SkipInvisibleReflections"/> false). Grass and other rough
    /// ground land here and skip the reflection's two pow and its sky lookups on every pixel.
    /// </summary>
    private bool ReflectionInvisible(Material m)
    {
        if (!SkipInvisibleReflections) return false;
        float s = m.HasFloat(GlossinessProperty) ? m.GetFloat(GlossinessProperty) : 0.5f;
        var spec = m.HasColor(SpecColorProperty) ? m.GetColor(SpecColorProperty) : new Color(0.2f, 0.2f, 0.2f);
        return ReflectionInvisible(s, MathF.Max(spec.r, MathF.Max(spec.g, spec.b)) * _specularScale, _brightestEnvironment, MaxOf(_sunColor));
    }

    /// <summary>
    /// The lit shading's Fresnel weight is at most smoothness x max(smoothness, specular / 4) (at a
    /// grazing view), and what it weights at most the brightest sky or ambient light plus the sun's
    /// glint, which grows with smoothness squared: below one step of the screen, the reflection
    /// can only tip a rounding.
    /// </summary>
    internal static bool ReflectionInvisible(float smoothness, float specular, float brightestEnvironment, float sun)
    {
        if (smoothness <= 0f) return true;
        float env = brightestEnvironment + sun * smoothness * smoothness;
        return smoothness * MathF.Max(smoothness, 0.25f * specular) * env < InvisibleReflection;
    }

    private const string GlossinessProperty = "_Glossiness";
    private const string SpecColorProperty = "_SpecColor";
    /// <summary>What the scenery shaders scale specular colours by ("ImposterExposure", at least 1 for the bound).</summary>
    private float _specularScale = 1f;

    private static float MaxOf(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    /// <summary>Sets <see cref="_brightestEnvironment"/>, <see cref="_specularScale"/> and <see cref="_fogFreeWithin"/> from this frame's settings.</summary>
    private void MeasureEnvironment()
    {
        var s = _settings;
        float ai = s.ambientIntensity;
        float ambient = s.ambientMode == AmbientMode.Flat
            ? MaxOf(ToVec(s.ambientLight)) * ai
            : MathF.Max(MaxOf(ToVec(s.ambientSkyColor)), MathF.Max(MaxOf(ToVec(s.ambientEquatorColor)), MaxOf(ToVec(s.ambientGroundColor)))) * ai;
        float sky = MathF.Max(MaxOf(ToVec(s.skyTopColor)), MathF.Max(MaxOf(ToVec(s.skyHorizonColor)), MaxOf(ToVec(s.skyGroundColor))));
        _brightestEnvironment = MathF.Max(MathF.Max(ambient, 0f), MathF.Max(sky, 0f));
        _specularScale = 1f;
        if (_globals is not null && _globals.TryGetFloat("ImposterExposure", out float e)) _specularScale = MathF.Max(1f, e);
        _fogFreeWithin = !s.fog ? float.PositiveInfinity
            : s.fogMode == FogMode.Linear && s.fogEndDistance - s.fogStartDistance >= 1e-4f ? MathF.Max(s.fogStartDistance, 0f) : 0f;
    }

    private void AddItem(in DrawItem item, bool transparent)
    {
        if (transparent) Add(ref _transparent, ref _transparentCount, item);
        else Add(ref _opaque, ref _opaqueCount, item);
        LeaveOutFogOutOfReach(ref transparent ? ref _transparent[_transparentCount - 1] : ref _opaque[_opaqueCount - 1]);
    }

    /// <summary>Programs that fog, with the variant that does not (made on first use).</summary>
    private readonly Dictionary<GlProgram, (string Shader, SurfaceVariant Variant, GlProgram? Program)> _fogFree = new();

    /// <summary>
    /// How far from the camera the fog leaves every surface as it is: up to where linear fog starts,
    /// everywhere without fog, nowhere with exponential fog (it thins the view from the first metre).
    /// </summary>
    private float _fogFreeWithin;

    /// <summary>
    /// A draw lying wholly within <see cref="_fogFreeWithin"/> takes its program's twin without the
    /// fog: every pixel it covers is nearer than its bounding sphere's far side, so the fog would
    /// leave each exactly as it is, and on a software rasteriser working that out costs every pixel.
    /// </summary>
    private void LeaveOutFogOutOfReach(ref DrawItem item)
    {
        if (item.Program is null || Vector3.Distance(item.Center, _camPos) + item.Radius > _fogFreeWithin) return;
        ref var twin = ref CollectionsMarshal.GetValueRefOrNullRef(_fogFree, item.Program);
        if (Unsafe.IsNullRef(ref twin)) return;
        twin.Program ??= ProgramFor(twin.Shader, twin.Variant) ?? item.Program;
        item.Program = twin.Program;
    }

    /// <summary>
    /// One item per stretch of neighbouring visible sections of sub-mesh <paramref name="sub"/>:
    /// sections lie back to back in the index buffer, so a stretch is one draw. With
    /// <paramref name="dark"/> (a lit forward surface) a stretch also ends where the local lights
    /// reaching its sections change, so the sections no light reaches draw without the lights' loop
    /// (a lamp by the road would otherwise make the whole road pay for it).
    /// </summary>
    /// <remarks>
    /// A short run of sections outside the view between two visible ones is drawn through rather
    /// than splitting the stretch: its triangles are all outside the view, so they cover no pixel,
    /// and clipping them away costs less than the extra draw (on a software rasteriser each draw
    /// costs the submitting thread about as much as a hundred triangles). Sections beyond the draw
    /// distance may be in view, so they always end a stretch.
    /// </remarks>
    private void AddSections(ref DrawItem item, int sub, float scale, float maxDistance, bool transparent, GlProgram? dark)
    {
        var sections = item.Mesh!.Sections!;
        var litProgram = item.Program!;
        bool open = false;
        ulong mask = 0;
        int gap = 0; // indices of out-of-view sections since the stretch's last visible one
        Vector3 lo = default, hi = default;
        for (int k = 0; k < sections.Length; k++)
        {
            ref var sec = ref sections[k];
            if (sec.Sub != sub) continue;
            var c = Vector3.Transform(sec.Center, item.Model);
            float r = sec.Radius * scale;
            bool inView = !FrustumCulling || SphereVisible(c, r);
            bool visible = inView && (maxDistance <= 0f || Vector3.Distance(c, _camPos) - r <= maxDistance);
            if (!visible)
            {
                Stats.culled++;
                if (open && !inView && gap + sec.Count <= BridgedIndices) { gap += sec.Count; continue; }
                if (open) { FlushStretch(ref item, lo, hi, transparent, mask, litProgram, dark); open = false; }
                gap = 0;
                continue;
            }
            ulong lights = dark is null ? 0 : LightsReaching(c, r);
            if (open && lights != mask) { FlushStretch(ref item, lo, hi, transparent, mask, litProgram, dark); open = false; }
            var r3 = new Vector3(r);
            if (!open)
            {
                open = true;
                mask = lights;
                item.Start = sec.Start;
                item.Count = 0;
                lo = c - r3;
                hi = c + r3;
            }
            else
            {
                lo = Vector3.Min(lo, c - r3);
                hi = Vector3.Max(hi, c + r3);
                // Through the out-of-view sections since the last visible one.
                item.Count += gap;
            }
            gap = 0;
            item.Count += sec.Count;
        }
        if (open) FlushStretch(ref item, lo, hi, transparent, mask, litProgram, dark);
    }

    /// <summary>The most indices of out-of-view sections a stretch is drawn through (see <see cref="AddSections"/>).</summary>
    private const int BridgedIndices = 3 * 96;

    private void FlushStretch(ref DrawItem item, Vector3 lo, Vector3 hi, bool transparent, ulong lights, GlProgram lit, GlProgram? dark)
    {
        item.Center = (lo + hi) * 0.5f;
        item.Radius = (hi - lo).Length() * 0.5f;
        item.Distance = Vector3.Distance(item.Center, _camPos);
        item.Program = lit;
        if (dark is not null) SelectLightProgram(ref item, lights, dark);
        AddItem(in item, transparent);
    }

    /// <summary>Local lights beyond the first 64 are not in the masks: they are tested at every draw.</summary>
    private const int MaskedLights = 64;

    /// <summary>Bit i: local light i reaches the sphere (of the first <see cref="MaskedLights"/>).</summary>
    private ulong LightsReaching(Vector3 center, float radius)
    {
        ulong mask = 0;
        int n = Math.Min(_lightCount, MaskedLights);
        for (int i = 0; i < n; i++)
        {
            ref var l = ref _lights[i];
            if (Vector3.Distance(l.Position, center) - radius < l.Range) mask |= 1UL << i;
        }
        return mask;
    }

    /// <summary>The item's local lights are those of <paramref name="lights"/>; none at all draws with <paramref name="dark"/>.</summary>
    private void SelectLightProgram(ref DrawItem item, ulong lights, GlProgram dark)
    {
        item.LightMask = lights;
        if (lights == 0 && _lightCount <= MaskedLights) item.Program = dark;
    }

    private bool WritesEmission(GlProgram p, Material m)
    {
        if (_emissivePrograms.Contains(p)) return true;
        var e = m.GetColor(Material.EmissionColorProperty);
        return e.r > 0f || e.g > 0f || e.b > 0f;
    }

    private static void Add(ref DrawItem[] list, ref int count, in DrawItem item)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = item;
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private void ExtractPlanes(in Matrix4x4 m)
    {
        // Row vectors: clip = p * m, so each clip coordinate is a column of m.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1; _planes[1] = c4 - c1;
        _planes[2] = c4 + c2; _planes[3] = c4 - c2;
        _planes[4] = c4 + c3; _planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(_planes[i].X, _planes[i].Y, _planes[i].Z).Length();
            if (len > 0f) _planes[i] /= len;
        }
    }

    private bool SphereVisible(Vector3 c, float r)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }
}
