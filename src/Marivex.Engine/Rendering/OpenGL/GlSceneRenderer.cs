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
internal sealed unsafe partial class GlSceneRenderer : IDisposable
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
        /// <summary>The index range drawn: a whole sub-mesh or a stretch of its sections.</summary>
        public int Start, Count;
        public float Distance;
        /// <summary>The material's render queue: opaque items sort by it before distance.</summary>
        public int Queue;
        /// <summary>Forward: which of the first 64 local lights reach what this item draws (see <c>LightsReaching</c>).</summary>
        public ulong LightMask;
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
    // By queue, then nearest first, so the depth test spares hidden fragments their shading (the
    // biggest cost on a software rasteriser); program and material only break ties, state changes
    // are cheap beside it.
    private static readonly Comparison<DrawItem> OpaqueOrder = static (a, b) =>
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        c = a.Distance.CompareTo(b.Distance);
        if (c != 0) return c;
        c = a.Program!.Id.CompareTo(b.Program!.Id);
        return c != 0 ? c : RuntimeHelpers.GetHashCode(a.Material).CompareTo(RuntimeHelpers.GetHashCode(b.Material));
    };

    private static readonly Comparison<DrawItem> BackToFront = static (a, b) => b.Distance.CompareTo(a.Distance);

    private static readonly Material DefaultMaterial = new("Standard", "Default") { color = new Color(0.8f, 0.8f, 0.8f) };

    private readonly GL _gl;
    private readonly Runtime _rt;
    private readonly RaylibRenderer _owner;
    public readonly GpuMeshCache Meshes;
    public readonly GpuTextureCache Textures;

    private readonly Dictionary<(string Name, SurfaceVariant Variant), GlProgram?> _programs = new();
    /// <summary>Programs that may write emission whatever the material says (unlit and custom shaders).</summary>
    private readonly HashSet<GlProgram> _emissivePrograms = new();
    private readonly HashSet<GlProgram> _litGBufferPrograms = new();
    /// <summary>Something in this camera's deferred opaque list writes emission.</summary>
    private bool _needsEmission;
    private readonly HashSet<string> _reportedShaders = new(StringComparer.Ordinal);
    private int _libraryVersion = -1;
    private GlProgram? _sky, _blit, _blitClamp, _postAa, _edgeMark, _edgeBlend, _edgeMarkLdr, _edgeBlendLdr, _particleProgram, _texturedParticles, _projectorProgram, _texturedProjector;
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
    private uint _frameFbo;
    private int _frameWidth, _frameHeight;
    private bool _frameCleared;
    private RenderSettings _settings = null!;
    private ShaderGlobals? _globals;

    public bool FrustumCulling = true;
    /// <summary>Samples per pixel for the forward path's opaque geometry (0 or 1: none).</summary>
    public int MsaaSamples = 4;
    /// <summary>Smooth forward cameras' edges in their final copy instead of multisampling (cheaper on a software renderer).</summary>
    public bool PostAntiAliasing;
    /// <summary>
    /// Shaders run on the CPU (a software rasteriser), where both sides of every branch cost: work
    /// that only some pixels need goes into its own pass behind a depth test, which skips whole
    /// blocks of pixels before their shading.
    /// </summary>
    public bool SoftwareShading;
    /// <summary>
    /// Forward cameras draw into 8-bit colour images (a software rasteriser): their picture is
    /// clamped to 0..1 in the final copy anyway, and there every write and read of a half-float
    /// image costs a conversion per channel.
    /// </summary>
    public bool EightBitForward;
    /// <summary>
    /// Deferred cameras without an active effect draw into 8-bit colour images too (a software
    /// rasteriser): nothing then reads their picture but the clamping final copy. A camera with an
    /// effect keeps half floats, so its effects see the values above 1 as before.
    /// </summary>
    public bool EightBitDeferred;
    /// <summary>Lit forward surfaces too rough to mirror anything visibly draw without the environment reflection (on by default).</summary>
    public bool SkipInvisibleReflections = true;
    public RenderStats Stats { get; } = new();
    /// <summary>Marks the end of each pass when profiling (shared with the window renderer, which times the rest of the frame).</summary>
    public PassClock Clock = new();

    public GlSceneRenderer(GL gl, Runtime rt, RaylibRenderer owner)
    {
        _gl = gl;
        _rt = rt;
        _owner = owner;
        Meshes = new GpuMeshCache(gl, rt.Log);
        Textures = new GpuTextureCache(gl);
        _emptyVao = gl.GenVertexArray();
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
            _frameFbo = frameFbo;
            _frameWidth = w;
            _frameHeight = h;
            _frameCleared = false;

            SortCamerasByDepth();
            // A frame presented late swaps in the one before first (see GlSceneRenderer.LatePresentation).
            _lateCamera = FindLateCamera(frameFbo);
            if (_lateCamera is not null) _owner.ShowLastFrame(_gl);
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
            ClearFrameOnce();
            Stats.meshUploads = Meshes.UploadsThisFrame;
            EvictUnused();
        }
        finally
        {
            RestoreRaylibState(w, h);
            Stats.submitMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }
    }

    /// <summary>
    /// Clears the frame's framebuffer the first time the frame is about to draw into it or read it
    /// (or at the end, when no camera did). Done there rather than first thing, a software rasteriser
    /// clears in the same pass as the picture's copy instead of in one of its own. The frame before
    /// is swapped in only now, so the passes queued until here were set up while it was rasterised.
    /// </summary>
    private void ClearFrameOnce()
    {
        if (_frameCleared) return;
        _frameCleared = true;
        _gl.GetInteger(GetPName.DrawFramebufferBinding, out int bound);
        if (_frameFbo == 0) _owner.ShowLastFrame(_gl);
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, _frameFbo);
        _gl.Viewport(0, 0, (uint)_frameWidth, (uint)_frameHeight);
        _gl.Disable(EnableCap.ScissorTest);
        _gl.ColorMask(true, true, true, true);
        _gl.DepthMask(true);
        _gl.ClearColor(0f, 0f, 0f, 1f);
        _gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, (uint)bound);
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
            // A switched-off lamp (a brake light at rest) adds nothing: leave it out of every light loop.
            if (l.range <= 0f || (col.X <= 0f && col.Y <= 0f && col.Z <= 0f)) continue;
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
        // What the effects read decides the G-buffer's targets, and so which shader builds the draws take.
        bool anyEffect = false;
        var inputs = deferred ? EffectInputs(cam, out anyEffect) : CameraImageInputs.None;
        if (!_targets.TryGetValue(cam, out var t)) { t = new CameraTargets(_gl); _targets[cam] = t; }
        bool late = ReferenceEquals(cam, _lateCamera);
        CameraTargets? waiting = null;
        if (late) t = LateTargets(cam, t, w, h, out waiting);
        t.Ensure(w, h, deferred, hdr: deferred ? anyEffect || !EightBitDeferred : !EightBitForward);
        t.LastUsedFrame = _frame;
        t.Current = 0;
        // Last frame's picture is finished first: its threads are free to draw it while this frame is set up.
        if (waiting is not null) FinishWaitingPicture(waiting);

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
        bool motion = (cam.depthTextureMode & DepthTextureMode.MotionVectors) != 0 || (inputs & CameraImageInputs.MotionVectors) != 0;
        _gbufferMotion = deferred && motion;
        var clear = cam.clearFlags;
        var bg = cam.backgroundColor;
        _litGBuffer = deferred && SoftwareShading && (clear == CameraClearFlags.Skybox || clear == CameraClearFlags.SolidColor);
        _geometryReflections = default;
        if (_litGBuffer && (inputs & CameraImageInputs.BeforeLighting) != 0)
        {
            // An effect working before the lighting keeps the lighting pass, unless it can give
            // the geometry pass its reflections (read where each surface was, so motion is needed).
            if (motion) _geometryReflections = GeometryReflections(cam, t, w, h);
            _litGBuffer = _geometryReflections.texture != 0;
        }
        BuildDrawLists(cam, deferred);
        if (_litGBuffer && _litGBufferMissing)
        {
            // A surface shader that cannot light its own pixels: the lighting pass does it for all.
            _litGBuffer = false;
            _geometryReflections = default;
            BuildDrawLists(cam, deferred);
        }
        Clock.Mark(_gl, FramePass.Prepare);

        _gl.Viewport(0, 0, (uint)w, (uint)h);
        _gl.Disable(EnableCap.ScissorTest);
        _gl.ColorMask(true, true, true, true);

        // Cameras that start from a fresh background get their edges smoothed; one layered over others does not.
        bool smooth = clear == CameraClearFlags.Skybox || clear == CameraClearFlags.SolidColor;
        if (deferred)
        {
            // A lit geometry pass puts the emission into the picture itself.
            t.SelectGBufferOutputs((_needsEmission && !_litGBuffer) || (inputs & CameraImageInputs.Emission) != 0, motion, _litGBuffer);
            _gl.BindFramebuffer(FramebufferTarget.Framebuffer, t.GBufferFbo);
            _gl.Disable(EnableCap.Blend);
            _gl.DepthMask(true);
            _gl.ClearColor(0f, 0f, 0f, 0f);
            _gl.ClearDepth(1.0);
            _gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
            if (_litGBuffer && clear == CameraClearFlags.SolidColor)
            {
                var c = stackalloc float[4] { bg.r, bg.g, bg.b, 1f };
                _gl.ClearBuffer(BufferKind.Color, 5, c);
            }
            DrawOpaque(deferred: true);
            Clock.Mark(_gl, FramePass.Opaque);
            // With the reflections in the geometry pass already, the effects' work now serves the next frame.
            var reflections = !_litGBuffer || _geometryReflections.texture != 0 ? LightingEffects(cam, t, w, h) : default;
            Clock.Mark(_gl, FramePass.Effects);

            if (_litGBuffer)
            {
                // Lit already: only the sky is left, on the pixels still at the far plane.
                _gl.BindFramebuffer(FramebufferTarget.Framebuffer, t.ColorDepthFbo[0]);
                Clock.Mark(_gl, FramePass.Lighting);
                if (clear == CameraClearFlags.Skybox) DrawSky();
                Clock.Mark(_gl, FramePass.Sky);
            }
            else if (SoftwareShading)
            {
                // Lit pixels and sky pixels in their own passes, each masked by the depth: the
                // lighting reads a copy of it, the sky needs none.
                t.CopyDepth();
                _gl.BindFramebuffer(FramebufferTarget.Framebuffer, t.ColorDepthFbo[0]);
                PrepareBackground(clear, bg, outFbo, w, h);
                DrawDeferredLighting(t, sky: false, masked: true, w, h, reflections);
                Clock.Mark(_gl, FramePass.Lighting);
                if (clear == CameraClearFlags.Skybox) DrawSky();
                Clock.Mark(_gl, FramePass.Sky);
            }
            else
            {
                _gl.BindFramebuffer(FramebufferTarget.Framebuffer, t.ColorOnlyFbo[0]);
                PrepareBackground(clear, bg, outFbo, w, h);
                DrawDeferredLighting(t, clear == CameraClearFlags.Skybox, masked: false, w, h, reflections);
                Clock.Mark(_gl, FramePass.Lighting);
            }
        }
        else
        {
            bool msaa = smooth && MsaaSamples > 1 && !PostAntiAliasing;
            if (msaa) t.EnsureMsaa(MsaaSamples);
            msaa &= t.MsaaSamples > 1;
            uint fbo = msaa ? t.MsaaFbo : t.ColorDepthFbo[0];
            _gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
            _gl.DepthMask(true);
            _gl.ClearDepth(1.0);
            _gl.Clear(ClearBufferMask.DepthBufferBit);
            PrepareBackground(clear, bg, outFbo, w, h);
            _gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
            DrawOpaque(deferred: false);
            Clock.Mark(_gl, FramePass.Opaque);
            // The sky last, at the far plane: the depth test leaves it only the pixels no geometry covered.
            if (clear == CameraClearFlags.Skybox) DrawSky();
            Clock.Mark(_gl, FramePass.Sky);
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
        if (waiting is not null)
        {
            // Drawn onto this picture next frame, when its depth is complete.
            CaptureProjectors(t.Projectors);
        }
        else
        {
            t.Projectors.Draws.Clear();
            CaptureProjectors(_projectorsNow);
            DrawProjectors(t, _projectorsNow, w, h);
        }
        Clock.Mark(_gl, FramePass.Projectors);
        RunEffects(cam, t, CameraEffectStage.BeforeTransparent);
        Clock.Mark(_gl, FramePass.Effects);
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, t.ColorDepthFbo[t.Current]);
        _gl.Viewport(0, 0, (uint)w, (uint)h);
        DrawTransparent();
        Clock.Mark(_gl, FramePass.Transparent);
        RunEffects(cam, t, CameraEffectStage.AfterEverything);
        Clock.Mark(_gl, FramePass.Effects);

        // Into the frame (or the camera's target), limited to what the 8-bit image can hold; on a
        // device that does not multisample, the same pass smooths the edges.
        if (outFbo == _frameFbo) ClearFrameOnce();
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, outFbo);
        _gl.Viewport(0, 0, (uint)w, (uint)h);
        bool postAa = smooth && !deferred && PostAntiAliasing && MsaaSamples > 1;
        var shown = waiting ?? t;
        if (postAa && SoftwareShading && outFbo == 0 && WindowHasDepth) EdgeSmoothedCopy(shown.Color[shown.Current], ldr: !shown.Hdr, w, h);
        else FinalCopy(postAa ? PostAntiAliasProgram : BlitClamp, shown.Color[shown.Current], w, h);
        Clock.Mark(_gl, FramePass.FinalCopy);
        if (late) t.LatePicture = _frame;

        cam.previousViewProjectionMatrix = _viewProj;
        cam.renderedFrameCount++;
    }

    /// <summary>
    /// Fills the colour image behind the geometry: a plain colour, or what earlier cameras drew. The
    /// sky is not drawn here: forward draws it after the opaque pass, deferred in its lighting pass.
    /// </summary>
    private void PrepareBackground(CameraClearFlags clear, Color bg, uint outFbo, int w, int h)
    {
        switch (clear)
        {
            case CameraClearFlags.Skybox:
                break;
            case CameraClearFlags.SolidColor:
                _gl.ClearColor(bg.r, bg.g, bg.b, 1f);
                _gl.Clear(ClearBufferMask.ColorBufferBit);
                break;
            default:
            {
                // Layer over the cameras drawn before: start from their picture.
                if (outFbo == _frameFbo) ClearFrameOnce();
                _gl.GetInteger(GetPName.DrawFramebufferBinding, out int dst);
                _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, outFbo);
                _gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, (uint)dst);
                _gl.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
                _gl.BindFramebuffer(FramebufferTarget.Framebuffer, (uint)dst);
                break;
            }
        }
    }

    /// <summary>The sky on every pixel still at the far plane; depth is tested, not written.</summary>
    private void DrawSky()
    {
        SetDepth(test: true, write: false);
        _gl.Disable(EnableCap.Blend);
        _gl.Disable(EnableCap.CullFace);
        var p = Sky;
        _gl.UseProgram(p.Id);
        UploadCameraValues(p);
        p.SetMatrix(p.Loc("u_InvViewProj"), _invViewProj);
        DrawScreenTriangle();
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

    /// <summary>Which build of a material's shader a draw takes.</summary>
    [Flags]
    private enum SurfaceVariant
    {
        None = 0,
        /// <summary>Writes the G-buffer instead of a colour.</summary>
        Deferred = 1,
        Cutout = 2,
        /// <summary>Forward: no local light reaches what the draw covers.</summary>
        NoLocalLights = 4,
        /// <summary>Forward: the material is too rough for its environment reflection to show (see <c>ReflectionInvisible</c>).</summary>
        NoReflection = 8,
        /// <summary>Deferred: this frame's geometry pass leaves the motion vectors out, so the shader does not work them out.</summary>
        NoMotion = 16,
        /// <summary>Deferred: the geometry pass also lights the picture (see <see cref="_litGBuffer"/>).</summary>
        LitGBuffer = 32,
        /// <summary>With <see cref="LitGBuffer"/>: mirrors an effect's reflections of the frame before instead of the sky.</summary>
        ScreenReflections = 64,
        /// <summary>The material has no main texture: the shader leaves out sampling the white one (and its coordinates).</summary>
        NoMainTexture = 128,
        /// <summary>Shading colour: the draw lies wholly nearer than the fog reaches, so the shader leaves the fog out (see <c>AddItem</c>).</summary>
        NoFog = 256,
    }

    private GlProgram Sky => _sky ??= Builtin("Sky", "");
    /// <summary>
    /// The deferred lighting: masked by the depth or not, with or without the local lights' loop,
    /// mirroring an effect's reflections or not, reading the emission target or (when the geometry
    /// pass left it out) not.
    /// </summary>
    private GlProgram LightingProgram(bool masked, bool noLocalLights, bool reflections, bool emission)
    {
        int k = (masked ? 1 : 0) | (noLocalLights ? 2 : 0) | (reflections ? 4 : 0) | (emission ? 0 : 8);
        return _lighting[k] ??= Builtin("DeferredLighting",
            ((masked ? "MASKED " : "") + (noLocalLights ? "NO_LOCAL_LIGHTS " : "") + (reflections ? "SCREEN_REFLECTIONS " : "")
             + (emission ? "" : "NO_EMISSION")).Trim());
    }
    private readonly GlProgram?[] _lighting = new GlProgram?[16];
    private GlProgram BlitProgram => _blit ??= Builtin("Blit", "");
    private GlProgram BlitClamp => _blitClamp ??= Builtin("Blit", "CLAMP");
    private GlProgram PostAntiAliasProgram => _postAa ??= Builtin("EdgeSmoothing", "");
    private GlProgram EdgeMarkProgram(bool ldr) => ldr ? _edgeMarkLdr ??= Builtin("EdgeSmoothing", "EDGE_MARK LDR_SOURCE") : _edgeMark ??= Builtin("EdgeSmoothing", "EDGE_MARK");
    private GlProgram EdgeBlendProgram(bool ldr) => ldr ? _edgeBlendLdr ??= Builtin("EdgeSmoothing", "EDGE_BLEND LDR_SOURCE") : _edgeBlend ??= Builtin("EdgeSmoothing", "EDGE_BLEND");
    private GlProgram ParticleProgramFor(bool textured) => textured
        ? _texturedParticles ??= Builtin("Particles", "TEXTURED")
        : _particleProgram ??= Builtin("Particles", "");
    private GlProgram ProjectorProgramFor(bool textured) => textured
        ? _texturedProjector ??= Builtin("Projector", "TEXTURED")
        : _projectorProgram ??= Builtin("Projector", "");

    private GlProgram Builtin(string file, string defines)
    {
        var lib = ShaderLibrary.Of(_rt);
        return GlProgram.Compile(_gl, _rt.Log, file, lib.Expand(file), defines)
            ?? throw new InvalidOperationException($"The built-in shader '{file}' does not build (see the log).");
    }

    /// <summary>The program for a material's shader; unknown or broken shaders fall back to the standard one (logged once).</summary>
    /// <remarks>
    /// <see cref="SurfaceVariant.Cutout"/> discards below the material's "_Cutoff": a shader that may
    /// discard loses the early depth test on some devices (every hidden fragment is shaded on a
    /// software rasteriser), so only materials that cut out get it. The other flags leave out work
    /// that cannot change the picture of this draw (see <see cref="SurfaceVariant"/>).
    /// </remarks>
    private GlProgram? ProgramFor(string shaderName, SurfaceVariant v)
    {
        if (_programs.TryGetValue((shaderName, v), out var p)) return p;
        var lib = ShaderLibrary.Of(_rt);
        GlProgram? made = null;
        if (!lib.TryResolve(shaderName, out var variant))
        {
            ReportOnce("shader:" + shaderName, $"No shader named '{shaderName}'; drawing with Standard.");
            made = shaderName == "Standard" ? null : ProgramFor("Standard", v);
        }
        else
        {
            try
            {
                made = GlProgram.Compile(_gl, _rt.Log, shaderName, lib.Expand(variant.File), (variant.Defines + Defines(v)).Trim());
                if (made is null) throw new InvalidOperationException("it does not build (see the log)");
                // Only the lit standard surface is known to leave the emission target black.
                if (variant.File != "Standard" || variant.Defines.Contains("UNLIT", StringComparison.Ordinal)) _emissivePrograms.Add(made);
                // Only the standard surface is known to write the lit picture beside its G-buffer.
                if ((v & SurfaceVariant.LitGBuffer) != 0 && variant.File == "Standard") _litGBufferPrograms.Add(made);
                // The standard surface shading a colour has a twin without the fog, for draws it cannot reach.
                if (variant.File == "Standard" && (v & SurfaceVariant.NoFog) == 0 && ((v & SurfaceVariant.Deferred) == 0 || (v & SurfaceVariant.LitGBuffer) != 0))
                    _fogFree[made] = (shaderName, v | SurfaceVariant.NoFog, null);
            }
            catch (Exception ex)
            {
                ReportOnce("shader:" + shaderName + ((v & SurfaceVariant.Deferred) != 0), $"Shader '{shaderName}' failed: {ex.Message}");
                made = shaderName == "Standard" ? null : ProgramFor("Standard", v);
            }
        }
        _programs[(shaderName, v)] = made;
        return made;
    }

    private static string Defines(SurfaceVariant v) =>
        ((v & SurfaceVariant.Deferred) != 0 ? " DEFERRED" : "")
        + ((v & SurfaceVariant.Cutout) != 0 ? " ALPHA_CUTOUT" : "")
        + ((v & SurfaceVariant.NoLocalLights) != 0 ? " NO_LOCAL_LIGHTS" : "")
        + ((v & SurfaceVariant.NoReflection) != 0 ? " NO_ENV_REFLECTION" : "")
        + ((v & SurfaceVariant.NoMotion) != 0 ? " NO_MOTION" : "")
        + ((v & SurfaceVariant.LitGBuffer) != 0 ? " LIT_GBUFFER" : "")
        + ((v & SurfaceVariant.ScreenReflections) != 0 ? " SCREEN_REFLECTIONS" : "")
        + ((v & SurfaceVariant.NoMainTexture) != 0 ? " NO_MAIN_TEXTURE" : "")
        + ((v & SurfaceVariant.NoFog) != 0 ? " NO_FOG" : "");

    private void DropPrograms(int version)
    {
        _libraryVersion = version;
        var seen = new HashSet<GlProgram>();
        foreach (var p in _programs.Values) if (p is not null && seen.Add(p)) p.Dispose();
        _programs.Clear();
        _fogFree.Clear();
        _emissivePrograms.Clear();
        _litGBufferPrograms.Clear();
        for (int i = 0; i < _lighting.Length; i++) { _lighting[i]?.Dispose(); _lighting[i] = null; }
        _sky?.Dispose(); _blit?.Dispose(); _blitClamp?.Dispose(); _postAa?.Dispose();
        _edgeMark?.Dispose(); _edgeBlend?.Dispose(); _edgeMarkLdr?.Dispose(); _edgeBlendLdr?.Dispose(); _particleProgram?.Dispose(); _texturedParticles?.Dispose(); _projectorProgram?.Dispose(); _texturedProjector?.Dispose();
        _sky = _blit = _blitClamp = _postAa = _edgeMark = _edgeBlend = _edgeMarkLdr = _edgeBlendLdr = _particleProgram = _texturedParticles = _projectorProgram = _texturedProjector = null;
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
        foreach (var kv in _lateTargets)
            if (_frame - kv.Value.LastUsedFrame > 300 || !kv.Key.IsAlive) _targetEvict.Add(kv.Key);
        foreach (var c in _targetEvict) { _lateTargets[c].Dispose(); _lateTargets.Remove(c); }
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
        foreach (var t in _lateTargets.Values) t.Dispose();
        _lateTargets.Clear();
        Meshes.Dispose();
        Textures.Dispose();
        _gl.DeleteVertexArray(_emptyVao);
        if (_particleVao != 0) { _gl.DeleteVertexArray(_particleVao); _gl.DeleteBuffer(_particleVbo); _gl.DeleteBuffer(_particleEbo); }
        _gl.DeleteVertexArray(_cubeVao); _gl.DeleteBuffer(_cubeVbo); _gl.DeleteBuffer(_cubeEbo);
    }
}
