/*
 * Plays a recorded command list on the GL context. Execute captures raylib's GL state, passes each
 * command in order to Run, and puts the state back even when a command throws. BindTarget and
 * BindTargets turn identifiers into textures through Resolve, bind a framebuffer and note the
 * target in fields that Draw reads later, so a target command has to come before the clears and
 * draws meant for it. Targets, passes and copies that fail their checks are logged through LogOnce
 * and skipped, and the rest of the list still runs.
 */
using Silk.NET.OpenGL;

namespace Marivex.Engine;

public sealed partial class GpuDevice
{
    /// <summary>
    /// Set only while Execute runs; outside it Resolve gives null for built-in targets.
    /// </summary>
    private IBuiltinTargets? _builtins;
    /// <summary>
    /// Kept as a field because BindTarget needs the captured framebuffer and viewport to return to
    /// the camera target in mid-list.
    /// </summary>
    private GlStateScope _scope;
    /// <summary>
    /// At most one of _targetTexture and _targetNative is set. Both are null for the camera target
    /// and for a set of three targets, and Draw then makes no feedback check and generates no mips.
    /// </summary>
    private RenderTexture? _targetTexture;
    private NativeTexture? _targetNative;
    /// <summary>
    /// Means something only while _targetTexture is set; the other kinds of target leave the old
    /// number in place.
    /// </summary>
    private int _targetMip;

    /// <summary>
    /// Runs <paramref name="list"/> now, in recording order, and leaves raylib's GL state as it
    /// was. <paramref name="targets"/> resolves built-in targets (default: <see cref="BuiltinTargets"/>);
    /// the camera target resolved to null is the framebuffer bound at the call. The list is kept
    /// (clear it yourself to record the next frame).
    /// </summary>
    public void Execute(CommandList list, IBuiltinTargets? targets = null)
    {
        if (IsDisposed) return;
        var gl = Gl;
        // Has to come before any other GL call here, since Restore writes back exactly what is
        // read at this point.
        _scope = GlStateScope.Capture(gl, FlushesRaylib);
        _builtins = targets ?? BuiltinTargets;
        _targetTexture = null;
        _targetMip = 0;
        // The flag outlives a list, so one that ended on refused targets would otherwise silence
        // the draws of the next.
        _skipDraws = false;
        GlStateScope.SetFullScreenState(gl);
        try
        {
            foreach (ref readonly var c in list.Commands) Run(in c);
        }
        finally
        {
            // The references are dropped so that the device does not hold on to textures between
            // lists. Temporaries are not returned here; that takes a ReleaseTemporary command.
            _builtins = null;
            _targetTexture = null;
            _targetNative = null;
            _scope.Restore(gl);
        }
    }

    private void Run(in Command c)
    {
        switch (c.Kind)
        {
            case CommandKind.GetTemporary:
            {
                // Asking again for an id still in use hands the old texture back to the pool
                // first; overwriting the entry alone would lose track of it.
                if (_temporaries.Remove(c.Id, out var old)) Pool.ReleaseTemporary(old);
                var rt = Pool.GetTemporary(c.Descriptor);
                rt.filterMode = c.Filter;
                _temporaries[c.Id] = rt;
                break;
            }
            case CommandKind.ReleaseTemporary:
                // Releasing an id that holds nothing does nothing.
                if (_temporaries.Remove(c.Id, out var held)) Pool.ReleaseTemporary(held);
                break;
            case CommandKind.SetGlobal:
                // Takes effect at this place in the list and is not undone when the list ends.
                Globals.Set(c.Id, c.Value);
                break;
            // The texture is written to the shader object when the command runs, not when it is
            // recorded, so two dispatches of one kernel in a list can use different textures. The
            // last one set stays on the shader afterwards.
            case CommandKind.SetComputeTexture:
                ((ComputeShader)c.Object!).SetTexture(c.Kernel, c.Id, c.Value.Texture, c.Value.Mip);
                break;
            case CommandKind.SetComputeValue:
                ((ComputeShader)c.Object!).SetValue(c.Id, c.Value);
                break;
            case CommandKind.Dispatch:
                Dispatch((ComputeShader)c.Object!, c.Kernel, c.A, c.B, c.C);
                // Applied again so that the draws that follow do not depend on the state a
                // dispatch leaves.
                GlStateScope.SetFullScreenState(Gl);
                break;
            case CommandKind.CopyTexture:
                Copy(c.Source, c.A, c.B, c.Target, c.C, c.D);
                break;
            case CommandKind.Blit:
                // Draws only if the target could be bound, and leaves it bound for the commands
                // after it. Without a full-screen shader in the command, the plain copy is used.
                if (BindTarget(c.Target, 0, "Blit"))
                    Draw(c.Object as FullScreenShader ?? FullScreen.CopyShader, c.A, c.Object2 as ShaderProperties, c.Source);
                break;
            case CommandKind.SetRenderTarget:
                BindTarget(c.Target, c.A, "SetRenderTarget");
                break;
            case CommandKind.SetRenderTargets:
                BindTargets(c.Target, c.Target1, c.Target2);
                break;
            case CommandKind.ClearRenderTarget:
                // One value carries both clear values: the colour in Vector, the depth in
                // Matrix.M11.
                Clear(c.A != 0, c.B != 0, c.Value.Vector, c.Value.Matrix.M11);
                break;
            case CommandKind.DrawFullScreen:
                Draw((FullScreenShader)c.Object!, c.A, c.Object2 as ShaderProperties, default, useSource: false);
                break;
            case CommandKind.DrawFullScreenOver:
            {
                var gl = Gl;
                var r = c.Value.Vector;
                // Colour is mixed by the shader's alpha while the target keeps its own alpha. With
                // a source alpha of 0.25 the result is 0.25 of the source plus 0.75 of the target.
                gl.Enable(EnableCap.Blend);
                gl.BlendEquation(BlendEquationModeEXT.FuncAdd);
                gl.BlendFuncSeparate(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha, BlendingFactor.Zero, BlendingFactor.One);
                gl.Enable(EnableCap.ScissorTest);
                // The vector holds x, y, width and height in pixels from the bottom-left corner;
                // the casts drop fractions, so 10.9 becomes 10.
                gl.Scissor((int)r.X, (int)r.Y, (uint)r.Z, (uint)r.W);
                Draw((FullScreenShader)c.Object!, c.A, c.Object2 as ShaderProperties, default, useSource: false);
                // Turns blending and scissor off again but leaves the blend factors alone.
                // GlStateScope does not save those either, so they are set by hand next.
                GlStateScope.SetFullScreenState(gl);
                // The blending the other passes of the frame expect.
                gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
                break;
            }
            case CommandKind.BeginSample:
                Profiler.Begin(c.Name!);
                break;
            case CommandKind.EndSample:
                Profiler.End(c.Name!);
                break;
        }
    }

    /// <summary>
    /// Null stands for a temporary that is not held, a built-in that has no texture, or any other
    /// kind; callers must handle it.
    /// </summary>
    private Texture? Resolve(in RenderTargetIdentifier id) => id.kind switch
    {
        RenderTargetKind.Temporary => _temporaries.TryGetValue(id.id, out var rt) ? rt : null,
        RenderTargetKind.Texture => id.texture,
        RenderTargetKind.Builtin => _builtins?.Resolve(id.builtin),
        _ => null,
    };

    private bool BindTarget(in RenderTargetIdentifier id, int mip, string what)
    {
        var gl = Gl;
        _skipDraws = false;
        var tex = Resolve(id);
        // Reached only when the camera target has no texture of its own; one that resolves to a
        // texture is bound like any other below.
        if (tex is null && id.builtin == BuiltinTarget.CameraTarget)
        {
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, _scope.Framebuffer);
            gl.Viewport(_scope.ViewportX, _scope.ViewportY, (uint)_scope.ViewportWidth, (uint)_scope.ViewportHeight);
            _targetTexture = null;
            _targetNative = null;
            return true;
        }
        // A native texture can be drawn to only at mip 0 and with a framebuffer of its own;
        // otherwise it falls through to the error.
        if (tex is NativeTexture { framebufferId: not 0 } native && mip == 0)
        {
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, native.framebufferId);
            gl.Viewport(0, 0, (uint)native.width, (uint)native.height);
            _targetTexture = null;
            _targetNative = native;
            return true;
        }
        // The unsigned comparison also rejects negative mips, as -1 becomes 4294967295.
        if (tex is not RenderTexture rt || !rt.IsCreated() || rt.Device != this || (uint)mip >= (uint)rt.mipCount)
        {
            LogOnce(what + ":" + id, $"{what}: {id} is not a created render texture{(tex is RenderTexture ? $" with mip {mip}" : "")}; the command is skipped.");
            return false;
        }
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, rt.GetNativeFramebufferId(mip));
        gl.Viewport(0, 0, (uint)rt.MipWidth(mip), (uint)rt.MipHeight(mip));
        _targetTexture = rt;
        _targetNative = null;
        _targetMip = mip;
        return true;
    }

    private uint _multiTargetFramebuffer;

    /// <summary>
    /// One framebuffer, its three colour attachments set anew at every use (pooled temporaries
    /// change under their names, and a cached framebuffer could outlive a texture it holds).
    /// </summary>
    private bool BindTargets(in RenderTargetIdentifier a, in RenderTargetIdentifier b, in RenderTargetIdentifier c)
    {
        var gl = Gl;
        RenderTexture? r0 = Resolve(a) as RenderTexture, r1 = Resolve(b) as RenderTexture, r2 = Resolve(c) as RenderTexture;
        // The DrawableColor calls come first because they rule out null before the sizes are read.
        // Two targets of 1280 x 720 and one of 640 x 360 fail here.
        if (!DrawableColor(r0) || !DrawableColor(r1) || !DrawableColor(r2)
            || r0!.width != r1!.width || r0.height != r1.height || r0.width != r2!.width || r0.height != r2.height)
        {
            LogOnce("targets:" + a + b + c, $"SetRenderTargets: {a}, {b} and {c} are not three created colour render textures of one size; the draws into them are skipped.");
            // Nothing the next draws do may land in whatever was bound before.
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            _targetTexture = null;
            _targetNative = null;
            _skipDraws = true;
            return false;
        }
        if (_multiTargetFramebuffer == 0) _multiTargetFramebuffer = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _multiTargetFramebuffer);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, r0.GetNativeTextureId(), 0);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment1, TextureTarget.Texture2D, r1.GetNativeTextureId(), 0);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment2, TextureTarget.Texture2D, r2.GetNativeTextureId(), 0);
        unsafe
        {
            // A new framebuffer object writes only to colour attachment 0 by default; without this
            // list the shader's second and third outputs would be lost.
            var buffers = stackalloc DrawBufferMode[3];
            buffers[0] = DrawBufferMode.ColorAttachment0;
            buffers[1] = DrawBufferMode.ColorAttachment1;
            buffers[2] = DrawBufferMode.ColorAttachment2;
            gl.DrawBuffers(3, buffers);
        }
        gl.Viewport(0, 0, (uint)r0.width, (uint)r0.height);
        _targetTexture = null;
        _targetNative = null;
        return true;
    }

    private bool DrawableColor(RenderTexture? rt) => rt is not null && rt.IsCreated() && rt.Device == this && !rt.IsDepth;

    /// <summary>Set while the bound targets could not be: draws until the next target change do nothing.</summary>
    private bool _skipDraws;

    private void Draw(FullScreenShader shader, int pass, ShaderProperties? properties, RenderTargetIdentifier source, bool useSource = true)
    {
        if (_skipDraws) return;
        // Null means either a bad index or a pass that could not be prepared; only the bad index
        // is reported here.
        var program = Prepare(shader, pass);
        if (program is null)
        {
            if (!shader.IsPass(pass)) LogOnce("pass:" + shader.name + ":" + pass, $"Shader '{shader.name}' has no pass at index {pass}.");
            return;
        }
        // Sampling a texture while drawing into it is undefined in GL. The test compares texture
        // objects, so two identifiers that lead to the same texture are caught too.
        if (useSource && (_targetTexture ?? (Texture?)_targetNative) is { } target && ReferenceEquals(Resolve(source), target))
        {
            LogOnce("feedback:" + shader.name, $"Blit with '{shader.name}' reads and writes '{target.name}'; the draw is skipped.");
            return;
        }
        Gl.UseProgram(program.Id);
        // A blit puts its source in _MainTex; the other draws pass OverrideNone, so no source is
        // forced on them.
        BindUniforms(program, null, null, properties, useSource ? MainTexId : OverrideNone, source);
        FullScreen.DrawRaw();
        // Only a draw into mip 0 rebuilds the chain, so a draw into a lower mip is not
        // overwritten. This runs after every such draw, not once per list.
        if (_targetTexture is { useMipMap: true, autoGenerateMips: true } && _targetMip == 0) _targetTexture.GenerateMips();
    }

    private void Clear(bool depth, bool color, System.Numerics.Vector4 rgba, float depthValue)
    {
        var gl = Gl;
        ClearBufferMask mask = 0;
        if (color) { gl.ClearColor(rgba.X, rgba.Y, rgba.Z, rgba.W); mask |= ClearBufferMask.ColorBufferBit; }
        // glClear obeys the depth mask, which full-screen state keeps off, so it is opened for the
        // clear and closed again below.
        if (depth) { gl.DepthMask(true); gl.ClearDepth(depthValue); mask |= ClearBufferMask.DepthBufferBit; }
        if (mask != 0) gl.Clear(mask);
        gl.DepthMask(false);
    }

    private void Copy(in RenderTargetIdentifier srcId, int srcElement, int srcMip, in RenderTargetIdentifier dstId, int dstElement, int dstMip)
    {
        if ((SystemInfo.copyTextureSupport & CopyTextureSupport.Basic) == 0)
        {
            LogOnce("no-copy", $"GPU: texture copies are not supported on {SystemInfo.graphicsDeviceVersion}; CopyTexture does nothing.");
            return;
        }
        var src = Resolve(srcId);
        var dst = Resolve(dstId);
        // An id of 0 covers both an identifier without a texture and a texture without a GL name.
        uint s = NativeId(src), d = NativeId(dst);
        if (s == 0 || d == 0)
        {
            LogOnce("copy:" + srcId + dstId, $"CopyTexture: {(s == 0 ? srcId : dstId)} is not a GPU texture (the screen cannot be copied from); skipped.");
            return;
        }
        if (srcElement != 0 || dstElement != 0)
        {
            LogOnce("copy-element", "CopyTexture: 2D textures have only element 0; skipped.");
            return;
        }
        int srcMips = src is RenderTexture sr ? sr.mipCount : 1, dstMips = dst is RenderTexture dr ? dr.mipCount : 1;
        // Each mip halves the size, rounding down but never below 1: 1280 x 720 at mip 2 is 320 x
        // 180, and 5 x 3 is 1 x 1. A negative mip gives a meaningless size here, which the next
        // test rejects.
        int sw = Math.Max(1, src!.width >> srcMip), sh = Math.Max(1, src.height >> srcMip);
        int dw = Math.Max(1, dst!.width >> dstMip), dh = Math.Max(1, dst.height >> dstMip);
        // The chosen mips must match, not the textures: mip 1 of a 256 x 256 texture fits mip 0 of
        // a 128 x 128 one.
        if (srcMip < 0 || srcMip >= srcMips || dstMip < 0 || dstMip >= dstMips || sw != dw || sh != dh)
        {
            LogOnce("copy-size:" + srcId + dstId + srcMip + dstMip,
                $"CopyTexture: {srcId} mip {srcMip} ({sw} x {sh}) does not fit {dstId} mip {dstMip} ({dw} x {dh}); skipped.");
            return;
        }
        // The copy moves raw texels without conversion, so colour formats need equal bytes per
        // pixel and depth formats must be identical. Only a pair of render textures is compared.
        if (src is RenderTexture a && dst is RenderTexture b &&
            (a.IsDepth != b.IsDepth || a.GlFormat.BytesPerPixel != b.GlFormat.BytesPerPixel || (a.IsDepth && a.GlFormat.Internal != b.GlFormat.Internal)))
        {
            LogOnce("copy-format:" + srcId + dstId, $"CopyTexture: {a.format} and {b.format} are not copy-compatible; skipped.");
            return;
        }
        // Copies the whole mip without using a framebuffer, so the bound target stays as it was.
        Gl.CopyImageSubData(s, CopyImageSubDataTarget.Texture2D, srcMip, 0, 0, 0, d, CopyImageSubDataTarget.Texture2D, dstMip, 0, 0, 0,
            (uint)sw, (uint)sh, 1);
    }

    private static readonly int MainTexId = ShaderIds.PropertyToID("_MainTex");
}
