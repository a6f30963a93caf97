using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Marivex.Engine;

/// <summary>
/// Draws the cameras of one frame with raw GL into a framebuffer the caller owns: forward or
/// deferred, sky, projectors, camera effects, transparent surfaces and particles. Every GL call of
/// the 3D image lives here and in the small GPU caches beside it; the frame ends with the GL state
/// raylib expects.
/// </summary>
internal sealed unsafe class GlSceneRenderer : IDisposable
{
    private const int ForwardLights = 8;
    private const int DeferredLights = 64;

    private struct DrawItem
    {
        public MeshRenderer? Renderer;
        public ParticleSystem? Particles;
        public GpuMesh? Mesh;
        public Material? Material;
        public GlProgram? Program;
        public int Sub;
        public float Distance;
        public Matrix4x4 Model;
        public Vector3 Center;
        public float Radius;
    }

    private struct LightData
    {
        public Vector3 Position;
        public float Range;
        public Vector3 Color;
        public bool Spot;
        public Vector3 Direction;
        public float CosHalfAngle;
    }

    private struct MotionState
    {
        public long Frame;
        public Matrix4x4 Current, Previous;
    }

    // Cached delegates: Span.Sort with a Comparison does not allocate, Array.Sort with an IComparer does.
    private static readonly Comparison<DrawItem> OpaqueOrder = static (a, b) =>
    {
        int c = a.Program!.Id.CompareTo(b.Program!.Id);
        if (c != 0) return c;
        c = RuntimeHelpers.GetHashCode(a.Material).CompareTo(RuntimeHelpers.GetHashCode(b.Material));
        return c != 0 ? c : a.Distance.CompareTo(b.Distance);
    };

    private static readonly Comparison<DrawItem> BackToFront = static (a, b) => b.Distance.CompareTo(a.Distance);

    private static readonly Material DefaultMaterial = new("Standard", "Default") { color = new Color(0.8f, 0.8f, 0.8f) };

    private readonly GL _gl;
    private readonly Runtime _rt;
    private readonly RaylibRenderer _owner;
    public readonly GpuMeshCache Meshes;
    public readonly GpuTextureCache Textures;

    private readonly Dictionary<(string Name, bool Deferred), GlProgram?> _programs = new();
    private readonly HashSet<string> _reportedShaders = new(StringComparer.Ordinal);
    private int _libraryVersion = -1;
    private GlProgram? _sky, _lighting, _blit, _blitClamp, _particleProgram, _projectorProgram;
    private readonly uint _emptyVao;
    private uint _particleVao, _particleVbo, _particleEbo;
    private int _particleQuadCapacity;
    private float[] _particleVerts = new float[36 * 64];
    private float[] _particleKeys = new float[256];
    private int[] _particleOrder = new int[256];
    private uint _cubeVao, _cubeVbo, _cubeEbo;

    private readonly Dictionary<Camera, CameraTargets> _targets = new();
    private readonly List<Camera> _targetEvict = new();
    private readonly Dictionary<MeshRenderer, MotionState> _motion = new();
    private readonly List<MeshRenderer> _motionEvict = new();
    private readonly CameraImage _image = new();
    private readonly CameraImageTargets _builtinTargets = new();

    // This frame's scene.
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lightComponents = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<Projector> _projectors = new();
    private readonly List<ICameraEffect> _effects = new();
    private readonly List<ICameraEffect> _componentEffects = new();
    private LightData[] _lights = new LightData[16];
    private int _lightCount;
    private Vector3 _sunDir = new(0, 1, 0), _sunColor;
    private bool _hasSun;

    private DrawItem[] _opaque = new DrawItem[256];
    private DrawItem[] _transparent = new DrawItem[64];
    private int _opaqueCount, _transparentCount;

    private readonly float[] _lightPos = new float[DeferredLights * 4];
    private readonly float[] _lightColor = new float[DeferredLights * 4];
    private readonly float[] _lightSpot = new float[DeferredLights * 4];
    private readonly int[] _pick = new int[ForwardLights];
    private readonly float[] _pickScore = new float[ForwardLights];
    private readonly Vector4[] _planes = new Vector4[6];
    private int[] _lightOrder = new int[128];
    private float[] _lightKeys = new float[128];

    // This camera's values.
    private Matrix4x4 _view, _proj, _viewProj, _invViewProj, _prevViewProj;
    private Vector3 _camPos, _camRight, _camUp;
    private long _cameraStamp;
    private long _frame;
    private RenderSettings _settings = null!;
    private ShaderGlobals? _globals;

    public bool FrustumCulling = true;
    /// <summary>Samples per pixel for the forward path's opaque geometry (0 or 1: none).</summary>
    public int MsaaSamples = 4;
    public RenderStats Stats { get; } = new();

    public GlSceneRenderer(GL gl, Runtime rt, RaylibRenderer owner)
    {
        _gl = gl;
        _rt = rt;
        _owner = owner;
        Meshes = new GpuMeshCache(gl, rt.Log);
        Textures = new GpuTextureCache(gl);
        _emptyVao = gl.GenVertexArray();
        _image.Renderer = owner;
        MakeCube();
    }

    // ---------------------------------------------------------------- frame

    /// <summary>Draws every camera into <paramref name="frameFbo"/> (w × h), then hands GL back to raylib.</summary>
    public void RenderFrame(uint frameFbo, int w, int h)
    {
        _frame++;
        Stats.Reset();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Meshes.BeginFrame(_frame);
        Textures.BeginFrame(_frame);
        _settings = RenderSettings.Of(_rt);
        _globals = _rt.GetService<ShaderGlobals>();
        var lib = ShaderLibrary.Of(_rt);
        if (lib.Version != _libraryVersion) DropPrograms(lib.Version);

        try
        {
            GatherScene();
            _gl.BindFramebuffer(FramebufferTarget.Framebuffer, frameFbo);
            _gl.Viewport(0, 0, (uint)w, (uint)h);
            _gl.Disable(EnableCap.ScissorTest);
            _gl.ColorMask(true, true, true, true);
            _gl.ClearColor(0f, 0f, 0f, 1f);
            _gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);

            SortCamerasByDepth();
            for (int i = 0; i < _cameras.Count; i++)
            {
                var cam = _cameras[i];
                uint outFbo = frameFbo;
                int cw = w, ch = h;
                if (cam.targetTexture is RenderTexture { } rtex && !rtex.IsCreated() && !rtex.Create(GpuDevice.For(_rt)))
                {
                    ReportOnce("target:" + cam.name, $"Camera '{cam.name}' has a target texture that could not be made; it is skipped.");
                    continue;
                }
                if (cam.targetTexture is ICameraTarget target)
                {
                    outFbo = target.GetFramebuffer();
                    cw = target.width;
                    ch = target.height;
                    if (outFbo == 0 || cw <= 0 || ch <= 0) continue;
                }
                else if (cam.targetTexture is not null)
                {
                    ReportOnce("target:" + cam.targetTexture.GetType().Name, $"Camera '{cam.name}' has a target texture the renderer cannot draw into ({cam.targetTexture.GetType().Name}); it draws to the screen.");
                }
                try { RenderCamera(cam, outFbo, cw, ch); }
                catch (Exception ex) { _rt.Log.Error($"Drawing camera '{cam.name}' failed: {ex.Message}"); }
                Stats.cameras++;
            }
            Stats.meshUploads = Meshes.UploadsThisFrame;
            EvictUnused();
        }
        finally
        {
            RestoreRaylibState(w, h);
            Stats.submitMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }
    }

    private void GatherScene()
    {
        _cameras.Clear();
        _lightComponents.Clear();
        _renderers.Clear();
        _particles.Clear();
        _projectors.Clear();
        Gather(_rt.Scenes.activeScene.Objects);
        Gather(_rt.Scenes.Persistent.Objects);

        _lightCount = 0;
        _hasSun = false;
        _sunColor = Vector3.Zero;
        for (int i = 0; i < _lightComponents.Count; i++)
        {
            var l = _lightComponents[i];
            var c = l.color;
            var col = new Vector3(c.r, c.g, c.b) * l.intensity;
            if (l.type == LightType.Directional)
            {
                if (_hasSun) continue;
                _hasSun = true;
                _sunDir = -l.transform.forward;
                _sunColor = col;
                continue;
            }
            if (l.range <= 0f) continue;
            if (_lightCount == _lights.Length) Array.Resize(ref _lights, _lights.Length * 2);
            ref var d = ref _lights[_lightCount++];
            d.Position = l.transform.position;
            d.Range = l.range;
            d.Color = col;
            d.Spot = l.type == LightType.Spot;
            d.Direction = l.transform.forward;
            d.CosHalfAngle = MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * Mathf.Deg2Rad);
        }
        Stats.lights = _lightCount + (_hasSun ? 1 : 0);
    }

    private void Gather(List<GameObject> objects)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.IsAlive || !go.activeInHierarchy) continue;
            var comps = go.Components;
            for (int k = 1; k < comps.Count; k++)
            {
                switch (comps[k])
                {
                    case MeshRenderer r when r.enabled && r.IsAlive: _renderers.Add(r); break;
                    case Camera c when c.enabled && c.IsAlive: _cameras.Add(c); break;
                    case Light l when l.enabled && l.IsAlive: _lightComponents.Add(l); break;
                    case ParticleSystem p when p.enabled && p.IsAlive: _particles.Add(p); break;
                    case Projector p when p.enabled && p.IsAlive: _projectors.Add(p); break;
                }
            }
        }
    }

    private void SortCamerasByDepth()
    {
        // Insertion sort: stable, so cameras of equal depth keep scene order.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].depth > c.depth) { _cameras[j + 1] = _cameras[j]; j--; }
            _cameras[j + 1] = c;
        }
    }

    // ---------------------------------------------------------------- one camera

    private void RenderCamera(Camera cam, uint outFbo, int w, int h)
    {
        bool deferred = cam.actualRenderingPath == RenderingPath.DeferredShading;
        if (!_targets.TryGetValue(cam, out var t)) { t = new CameraTargets(_gl); _targets[cam] = t; }
        t.Ensure(w, h, deferred);
        t.LastUsedFrame = _frame;
        t.Current = 0;

        _view = cam.worldToCameraMatrix;
        _proj = cam.projectionMatrix;
        _viewProj = _view * _proj;
        Matrix4x4.Invert(_viewProj, out _invViewProj);
        _prevViewProj = cam.renderedFrameCount > 0 ? cam.previousViewProjectionMatrix : _viewProj;
        var rot = cam.transform.rotation;
        _camPos = cam.transform.position;
        _camRight = Vector3.Transform(Vector3.UnitX, rot);
        _camUp = Vector3.Transform(Vector3.UnitY, rot);
        _cameraStamp++;
        ExtractPlanes(_viewProj);
        BuildDrawLists(cam, deferred);

        _gl.Viewport(0, 0, (uint)w, (uint)h);
        _gl.Disable(EnableCap.ScissorTest);
        _gl.ColorMask(true, true, true, true);
        var clear = cam.clearFlags;
        var bg = cam.backgroundColor;

        if (deferred)
        {
            _gl.BindFramebuffer(FramebufferTarget.Framebuffer, t.GBufferFbo);
            _gl.Disable(EnableCap.Blend);
            _gl.DepthMask(true);
            _gl.ClearColor(0f, 0f, 0f, 0f);
            _gl.ClearDepth(1.0);
            _gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
            DrawOpaque(deferred: true);

            _gl.BindFramebuffer(FramebufferTarget.Framebuffer, t.ColorOnlyFbo[0]);
            PrepareBackground(clear, bg, outFbo, w, h, drawSky: false);
            DrawDeferredLighting(t, clear == CameraClearFlags.Skybox);
        }
        else
        {
            // Multisampling needs a fresh background: a camera layered over others draws without.
            bool msaa = MsaaSamples > 1 && (clear == CameraClearFlags.Skybox || clear == CameraClearFlags.SolidColor);
            if (msaa) t.EnsureMsaa(MsaaSamples);
            msaa &= t.MsaaSamples > 1;
            uint fbo = msaa ? t.MsaaFbo : t.ColorDepthFbo[0];
            _gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
            _gl.DepthMask(true);
            _gl.ClearDepth(1.0);
            _gl.Clear(ClearBufferMask.DepthBufferBit);
            PrepareBackground(clear, bg, outFbo, w, h, drawSky: true);
            _gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
            DrawOpaque(deferred: false);
            if (msaa)
            {
                // Resolve colour and depth into the images the later passes and effects read.
                _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, t.MsaaFbo);
                _gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, t.ColorDepthFbo[0]);
                _gl.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
                _gl.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ClearBufferMask.DepthBufferBit, BlitFramebufferFilter.Nearest);
                _gl.BindFramebuffer(FramebufferTarget.Framebuffer, t.ColorDepthFbo[0]);
            }
        }

        FillImage(cam, t, w, h, deferred);
        DrawProjectors(t, w, h);
        RunEffects(cam, t, CameraEffectStage.BeforeTransparent);
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, t.ColorDepthFbo[t.Current]);
        _gl.Viewport(0, 0, (uint)w, (uint)h);
        DrawTransparent();
        RunEffects(cam, t, CameraEffectStage.AfterEverything);

        // Into the frame (or the camera's target), limited to what the 8-bit image can hold.
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, outFbo);
        _gl.Viewport(0, 0, (uint)w, (uint)h);
        FullScreen(BlitClamp, t.Color[t.Current]);

        cam.previousViewProjectionMatrix = _viewProj;
        cam.renderedFrameCount++;
    }

    /// <summary>Fills the colour image behind the geometry: sky, a plain colour, or what earlier cameras drew.</summary>
    private void PrepareBackground(CameraClearFlags clear, Color bg, uint outFbo, int w, int h, bool drawSky)
    {
        switch (clear)
        {
            case CameraClearFlags.Skybox:
                if (drawSky)
                {
                    SetDepth(test: false, write: false);
                    _gl.Disable(EnableCap.Blend);
                    _gl.Disable(EnableCap.CullFace);
                    var p = Sky;
                    _gl.UseProgram(p.Id);
                    UploadCameraValues(p);
                    p.SetMatrix(p.Loc("u_InvViewProj"), _invViewProj);
                    _gl.BindVertexArray(_emptyVao);
                    _gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
                    Stats.drawCalls++;
                }
                break;
            case CameraClearFlags.SolidColor:
                _gl.ClearColor(bg.r, bg.g, bg.b, 1f);
                _gl.Clear(ClearBufferMask.ColorBufferBit);
                break;
            default:
            {
                // Layer over the cameras drawn before: start from their picture.
                _gl.GetInteger(GetPName.DrawFramebufferBinding, out int dst);
                _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, outFbo);
                _gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, (uint)dst);
                _gl.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
                _gl.BindFramebuffer(FramebufferTarget.Framebuffer, (uint)dst);
                break;
            }
        }
    }

    private void BuildDrawLists(Camera cam, bool deferred)
    {
        _opaqueCount = 0;
        _transparentCount = 0;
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
                var prog = ProgramFor(mat.shaderName, deferred && !transparent);
                if (prog is null) continue;
                var item = new DrawItem
                {
                    Renderer = r, Mesh = g, Material = mat, Program = prog, Sub = s,
                    Distance = dist, Model = model, Center = center, Radius = radius,
                };
                if (transparent) Add(ref _transparent, ref _transparentCount, item);
                else Add(ref _opaque, ref _opaqueCount, item);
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

    // ---------------------------------------------------------------- geometry passes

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
        if (deferred && p.PrevMvp >= 0)
        {
            ref var ms = ref CollectionsMarshal.GetValueRefOrAddDefault(_motion, it.Renderer!, out bool existed);
            if (!existed || ms.Frame < _frame - 1) { ms.Previous = it.Model; ms.Current = it.Model; ms.Frame = _frame; }
            else if (ms.Frame != _frame) { ms.Previous = ms.Current; ms.Current = it.Model; ms.Frame = _frame; }
            p.SetMatrix(p.PrevMvp, ms.Previous * _prevViewProj);
        }
        if (!deferred && p.LightCount >= 0) UploadNearestLights(p, it.Center, it.Radius);
        if (!ReferenceEquals(it.Material, currentMat))
        {
            ApplyMaterial(p, it.Material!);
            currentMat = it.Material;
        }
        var g = it.Mesh!;
        _gl.BindVertexArray(g.Vao);
        _gl.DrawElements(PrimitiveType.Triangles, (uint)g.SubCount[it.Sub], DrawElementsType.UnsignedInt, (void*)(g.SubStart[it.Sub] * sizeof(uint)));
        Stats.drawCalls++;
        Stats.triangles += g.SubCount[it.Sub] / 3;
    }

    private void ApplyMaterial(GlProgram p, Material m)
    {
        // Defaults first: uniforms keep their values between draws.
        p.Set(p.Loc(Material.ColorProperty), m.HasColor(Material.ColorProperty) ? m.GetColor(Material.ColorProperty) : Color.white);
        p.Set(p.Loc(Material.EmissionColorProperty), m.GetColor(Material.EmissionColorProperty));
        p.Set(p.Loc("_SpecColor"), m.HasColor("_SpecColor") ? m.GetColor("_SpecColor") : new Color(0.2f, 0.2f, 0.2f));
        p.Set(p.Loc("_Glossiness"), m.HasFloat("_Glossiness") ? m.GetFloat("_Glossiness") : 0.5f);
        p.Set(p.Loc("_Cutoff"), m.HasFloat("_Cutoff") ? m.GetFloat("_Cutoff") : -1f);
        foreach (var kv in m.ColorTable) p.Set(p.Loc(kv.Key), kv.Value);
        foreach (var kv in m.FloatTable) p.Set(p.Loc(kv.Key), kv.Value);
        var off = m.GetTextureOffset(Material.MainTexProperty);
        var sc = m.GetTextureScale(Material.MainTexProperty);
        p.Set(p.Loc("_MainTex_ST"), new Vector4(sc.X, sc.Y, off.X, off.Y));
        var samplers = p.Samplers;
        for (int i = 0; i < samplers.Count; i++)
        {
            var (name, unit) = samplers[i];
            _gl.ActiveTexture(TextureUnit.Texture0 + unit);
            _gl.BindTexture(TextureTarget.Texture2D, Textures.Get(m.GetTexture(name)));
        }
        _gl.ActiveTexture(TextureUnit.Texture0);
    }

    /// <summary>Per-camera values: matrices, eye, sun, ambient, fog, sky and the global shader values.</summary>
    private void UploadCameraValues(GlProgram p)
    {
        if (p.FrameStamp == _cameraStamp) return;
        p.FrameStamp = _cameraStamp;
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
        p.SetMatrix(p.Loc("u_InvViewProj"), _invViewProj);
        p.Set(p.LightCount, 0);
        if (_globals is not null)
        {
            foreach (var kv in _globals.FloatTable) p.Set(p.Loc(kv.Key), kv.Value);
            foreach (var kv in _globals.ColorTable) p.Set(p.Loc(kv.Key), kv.Value);
        }
    }

    private static Vector3 ToVec(Color c) => new(c.r, c.g, c.b);

    /// <summary>The nearest local lights that reach the object, up to <see cref="ForwardLights"/>, nearest first.</summary>
    private void UploadNearestLights(GlProgram p, Vector3 center, float radius)
    {
        int n = 0;
        for (int i = 0; i < _lightCount; i++)
        {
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

    private void DrawDeferredLighting(CameraTargets t, bool sky)
    {
        var p = Lighting;
        SetDepth(test: false, write: false);
        _gl.Disable(EnableCap.Blend);
        _gl.Disable(EnableCap.CullFace);
        _gl.UseProgram(p.Id);
        UploadCameraValues(p);
        p.Set(p.Loc("u_SkyMode"), sky ? 1 : 0);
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
        BindSampler(p, "u_Depth", t.Depth);
        _gl.BindVertexArray(_emptyVao);
        _gl.DrawArrays(PrimitiveType.Triangles, 0, 3);
        Stats.drawCalls++;
        _gl.ActiveTexture(TextureUnit.Texture0);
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
        for (int i = 0; i < 4; i++) img.gBuffer[i] = deferred ? t.GBuffer[i] : 0;
        img.motionVectors = deferred ? t.MotionVectors : 0;
    }

    // ---------------------------------------------------------------- projectors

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

    private void DrawProjectors(CameraTargets t, int w, int h)
    {
        if (_projectors.Count == 0) return;
        var p = ProjectorProgram;
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, t.ColorOnlyFbo[t.Current]);
        SetDepth(test: false, write: false);
        // The inside faces: each pixel of the box is drawn once, also with the camera inside it.
        _gl.Enable(EnableCap.CullFace);
        _gl.FrontFace(FrontFaceDirection.CW);
        _gl.CullFace(TriangleFace.Front);
        _gl.Enable(EnableCap.Blend);
        _gl.BlendEquation(BlendEquationModeEXT.FuncAdd);
        _gl.UseProgram(p.Id);
        p.SetMatrix(p.ViewProj, _viewProj);
        p.SetMatrix(p.Loc("u_InvViewProj"), _invViewProj);
        _gl.Uniform2(p.Loc("u_ScreenSize"), (float)w, (float)h);
        BindSampler(p, "u_Depth", t.Depth);
        _gl.BindVertexArray(_cubeVao);
        for (int i = 0; i < _projectors.Count; i++)
        {
            var pr = _projectors[i];
            var vp = pr.ViewProjection;
            if (!Matrix4x4.Invert(vp, out var inv)) continue;
            var mat = pr.material;
            bool additive = pr.IsAdditive;
            if (additive) _gl.BlendFunc(BlendingFactor.One, BlendingFactor.One);
            else _gl.BlendFunc(BlendingFactor.DstColor, BlendingFactor.Zero);
            p.SetMatrix(p.Loc("u_ProjectorVP"), vp);
            p.SetMatrix(p.Loc("u_InvProjectorVP"), inv);
            p.Set(p.Loc("u_Color"), mat?.color ?? new Color(0f, 0f, 0f, 0.6f));
            p.Set(p.Loc("u_Intensity"), pr.intensity);
            p.Set(p.Loc("u_Additive"), additive ? 1 : 0);
            var tex = mat?.mainTexture;
            p.Set(p.Loc("u_HasTexture"), tex is null ? 0 : 1);
            BindSampler(p, "u_Texture", Textures.Get(tex));
            _gl.DrawElements(PrimitiveType.Triangles, 36, DrawElementsType.UnsignedInt, null);
            Stats.drawCalls++;
        }
        _gl.BindVertexArray(0);
        _gl.CullFace(TriangleFace.Back);
        _gl.Disable(EnableCap.Blend);
        _gl.ActiveTexture(TextureUnit.Texture0);
    }

    // ---------------------------------------------------------------- particles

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
            float half = pt.Size * (1f + (endSize - 1f) * k) * 0.5f;
            var col = Color.Lerp(c0, c1, k);
            var r = _camRight * half;
            var u = _camUp * half;
            o = PutVertex(v, o, pos - r - u, 0, 0, col);
            o = PutVertex(v, o, pos + r - u, 1, 0, col);
            o = PutVertex(v, o, pos + r + u, 1, 1, col);
            o = PutVertex(v, o, pos - r + u, 0, 1, col);
        }
        var p = ParticleProgram;
        _gl.UseProgram(p.Id);
        UploadCameraValues(p);
        bool additive = ps.blendMode == BlendMode.Additive;
        p.Set(p.Loc("u_Additive"), additive ? 1 : 0);
        p.Set(p.Loc("u_HasTexture"), ps.texture is null ? 0 : 1);
        BindSampler(p, "u_Texture", Textures.Get(ps.texture));
        if (additive) _gl.BlendFunc(BlendingFactor.One, BlendingFactor.One);
        else _gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.One, BlendingFactor.OneMinusSrcAlpha);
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

    private static int PutVertex(float[] v, int o, Vector3 p, float u, float t, Color c)
    {
        v[o] = p.X; v[o + 1] = p.Y; v[o + 2] = p.Z;
        v[o + 3] = u; v[o + 4] = t;
        v[o + 5] = c.r; v[o + 6] = c.g; v[o + 7] = c.b; v[o + 8] = c.a;
        return o + 9;
    }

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
            uint b = q * 4;
            int o = (int)q * 6;
            idx[o] = b; idx[o + 1] = b + 1; idx[o + 2] = b + 2;
            idx[o + 3] = b; idx[o + 4] = b + 2; idx[o + 5] = b + 3;
        }
        _gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _particleEbo);
        fixed (uint* pi = idx) _gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(idx.Length * sizeof(uint)), pi, BufferUsageARB.StaticDraw);
        _gl.BindVertexArray(0);
        _particleQuadCapacity = cap;
    }

    // ---------------------------------------------------------------- effects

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

    // ---------------------------------------------------------------- state

    private void SetDepth(bool test, bool write)
    {
        if (test) { _gl.Enable(EnableCap.DepthTest); _gl.DepthFunc(DepthFunction.Lequal); }
        else _gl.Disable(EnableCap.DepthTest);
        _gl.DepthMask(write);
    }

    private void SetCulling(bool on)
    {
        if (!on) { _gl.Disable(EnableCap.CullFace); return; }
        // Our meshes wind clockwise seen from the front, and the Z flip of the view keeps that on screen.
        _gl.Enable(EnableCap.CullFace);
        _gl.FrontFace(FrontFaceDirection.CW);
        _gl.CullFace(TriangleFace.Back);
    }

    /// <summary>What raylib assumes when it draws: its blend mode, no depth test, back faces culled counter-clockwise.</summary>
    private void RestoreRaylibState(int w, int h)
    {
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        _gl.Viewport(0, 0, (uint)w, (uint)h);
        _gl.Enable(EnableCap.Blend);
        _gl.BlendEquation(BlendEquationModeEXT.FuncAdd);
        _gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        _gl.Disable(EnableCap.DepthTest);
        _gl.DepthMask(true);
        _gl.Enable(EnableCap.CullFace);
        _gl.CullFace(TriangleFace.Back);
        _gl.FrontFace(FrontFaceDirection.Ccw);
        _gl.Disable(EnableCap.ScissorTest);
        _gl.ColorMask(true, true, true, true);
        _gl.ActiveTexture(TextureUnit.Texture0);
        _gl.BindTexture(TextureTarget.Texture2D, 0);
        _gl.BindVertexArray(0);
        _gl.UseProgram(0);
    }

    // ---------------------------------------------------------------- programs

    private GlProgram Sky => _sky ??= Builtin("Sky", "");
    private GlProgram Lighting => _lighting ??= Builtin("DeferredLighting", "");
    private GlProgram BlitProgram => _blit ??= Builtin("Blit", "");
    private GlProgram BlitClamp => _blitClamp ??= Builtin("Blit", "CLAMP");
    private GlProgram ParticleProgram => _particleProgram ??= Builtin("Particles", "");
    private GlProgram ProjectorProgram => _projectorProgram ??= Builtin("Projector", "");

    private GlProgram Builtin(string file, string defines)
    {
        var lib = ShaderLibrary.Of(_rt);
        return GlProgram.Compile(_gl, file, lib.Expand(file), defines);
    }

    /// <summary>The program for a material's shader; unknown or broken shaders fall back to the standard one (logged once).</summary>
    private GlProgram? ProgramFor(string shaderName, bool deferred)
    {
        if (_programs.TryGetValue((shaderName, deferred), out var p)) return p;
        var lib = ShaderLibrary.Of(_rt);
        GlProgram? made = null;
        if (!lib.TryResolve(shaderName, out var variant))
        {
            ReportOnce("shader:" + shaderName, $"No shader named '{shaderName}'; drawing with Standard.");
            made = shaderName == "Standard" ? null : ProgramFor("Standard", deferred);
        }
        else
        {
            try
            {
                string defines = deferred ? (variant.Defines + " DEFERRED").Trim() : variant.Defines;
                made = GlProgram.Compile(_gl, shaderName, lib.Expand(variant.File), defines);
            }
            catch (Exception ex)
            {
                ReportOnce("shader:" + shaderName + deferred, $"Shader '{shaderName}' failed: {ex.Message}");
                made = shaderName == "Standard" ? null : ProgramFor("Standard", deferred);
            }
        }
        _programs[(shaderName, deferred)] = made;
        return made;
    }

    private void DropPrograms(int version)
    {
        _libraryVersion = version;
        var seen = new HashSet<GlProgram>();
        foreach (var p in _programs.Values) if (p is not null && seen.Add(p)) p.Dispose();
        _programs.Clear();
        _sky?.Dispose(); _lighting?.Dispose(); _blit?.Dispose(); _blitClamp?.Dispose(); _particleProgram?.Dispose(); _projectorProgram?.Dispose();
        _sky = _lighting = _blit = _blitClamp = _particleProgram = _projectorProgram = null;
    }

    private void ReportOnce(string key, string message)
    {
        if (_reportedShaders.Add(key)) _rt.Log.Error(message);
    }

    private void EvictUnused()
    {
        if (_frame % 300 != 0) return;
        foreach (var kv in _targets)
            if (_frame - kv.Value.LastUsedFrame > 300 || !kv.Key.IsAlive) _targetEvict.Add(kv.Key);
        foreach (var c in _targetEvict) { _targets[c].Dispose(); _targets.Remove(c); }
        _targetEvict.Clear();
        foreach (var kv in _motion)
            if (!kv.Key.IsAlive || _frame - kv.Value.Frame > 300) _motionEvict.Add(kv.Key);
        foreach (var r in _motionEvict) _motion.Remove(r);
        _motionEvict.Clear();
    }

    public void Dispose()
    {
        DropPrograms(-1);
        foreach (var t in _targets.Values) t.Dispose();
        _targets.Clear();
        Meshes.Dispose();
        Textures.Dispose();
        _gl.DeleteVertexArray(_emptyVao);
        if (_particleVao != 0) { _gl.DeleteVertexArray(_particleVao); _gl.DeleteBuffer(_particleVbo); _gl.DeleteBuffer(_particleEbo); }
        _gl.DeleteVertexArray(_cubeVao); _gl.DeleteBuffer(_cubeVbo); _gl.DeleteBuffer(_cubeEbo);
    }
}
