/*
 * Links GL programs for compute kernels and full-screen passes when first needed, fills their
 * uniforms and runs compute dispatches. DispatchNow saves GL state and calls Dispatch, which gets
 * the program from Prepare, makes it current, has BindUniforms set its inputs and then dispatches.
 * BindUniforms looks up a value for each uniform slot, turns textures into GL ids through NativeId
 * and passes plain values to Upload. Programs are kept on the shader's kernels and passes, and
 * _compiled lists those shaders so that Dispose can drop their programs.
 */
using System.Numerics;
using Silk.NET.OpenGL;

namespace Marivex.Engine;

public sealed partial class GpuDevice
{
    /// <summary>
    /// Image stores are not ordered with later GL work by themselves. These bits cover later image
    /// access, sampling, texture upload or readback, framebuffer use and pixel buffer transfers; a
    /// kernel writing another kind of memory would need its bit added.
    /// </summary>
    private const MemoryBarrierMask AfterDispatch =
        MemoryBarrierMask.ShaderImageAccessBarrierBit | MemoryBarrierMask.TextureFetchBarrierBit |
        MemoryBarrierMask.TextureUpdateBarrierBit | MemoryBarrierMask.FramebufferBarrierBit | MemoryBarrierMask.PixelBufferBarrierBit;

    /// <summary>
    /// Marks a bind without an override, so a property whose id is 0 could not be overridden.
    /// </summary>
    private const int OverrideNone = 0;

    /// <summary>Compiles <paramref name="kernel"/> of <paramref name="shader"/> if it is not yet; null when it cannot run here.</summary>
    internal GlProgram? Prepare(ComputeShader shader, int kernel)
    {
        // Returns null without logging; Dispatch repeats both checks first so that it can report
        // which one failed.
        if (!SystemInfo.supportsComputeShaders || !shader.IsKernel(kernel)) return null;
        // Program ids belong to one GL context, so a shader last compiled on another device starts
        // again here. The old device's GL is handed over only while that device is not disposed.
        if (shader.CompiledOn != this)
        {
            if (shader.CompiledOn is not null && !shader.CompiledOn.IsDisposed) shader.DropPrograms(shader.CompiledOn.Gl);
            else shader.DropPrograms(null);
            shader.CompiledOn = this;
            _compiled.Add(shader);
        }
        var k = shader.KernelAt(kernel);
        // A failed link is remembered, so a broken kernel costs one attempt and one report rather
        // than a recompile at every dispatch.
        if (k.Program is not null || k.Failed) return k.Program;
        string src = ShaderSource.Variant(shader.source, "#version 430 core", "KERNEL_" + k.Name, shader.Defines);
        k.Program = GlProgram.Link(Gl, Log, $"{shader.name}/{k.Name}", new[] { (ShaderType.ComputeShader, src) });
        k.Failed = k.Program is null;
        if (k.Program is not null)
        {
            unsafe
            {
                // GL writes three ints for this query, the local size in x, y and z, and answers
                // it only for a linked compute program.
                int* size = stackalloc int[3];
                Gl.GetProgram(k.Program.Id, GLEnum.ComputeWorkGroupSize, size);
                k.SizeX = (uint)size[0]; k.SizeY = (uint)size[1]; k.SizeZ = (uint)size[2];
            }
        }
        return k.Program;
    }

    internal GlProgram? Prepare(FullScreenShader shader, int pass)
    {
        // Compute support is not asked for here: passes are built as GLSL 3.30, so they also run
        // on devices where kernels cannot.
        if (!shader.IsPass(pass)) return null;
        if (shader.CompiledOn != this)
        {
            if (shader.CompiledOn is not null && !shader.CompiledOn.IsDisposed) shader.DropPrograms(shader.CompiledOn.Gl);
            else shader.DropPrograms(null);
            shader.CompiledOn = this;
            _compiled.Add(shader);
        }
        var p = shader.PassAt(pass);
        if (p.Program is not null || p.Failed) return p.Program;
        // A pass with an empty name gets no PASS_ define and is labelled with the shader's name
        // alone; a pass named Blur gets PASS_Blur.
        string frag = ShaderSource.Variant(shader.source, "#version 330 core", p.Name.Length > 0 ? "PASS_" + p.Name : null, shader.Defines);
        p.Program = GlProgram.Link(Gl, Log, p.Name.Length > 0 ? $"{shader.name}/{p.Name}" : shader.name,
            new[] { (ShaderType.VertexShader, FullScreen.VertexShaderSource), (ShaderType.FragmentShader, frag) });
        p.Failed = p.Program is null;
        return p.Program;
    }

    /// <summary>Runs a dispatch now, outside any command list (raylib's state is kept).</summary>
    internal void DispatchNow(ComputeShader shader, int kernel, int x, int y, int z)
    {
        var scope = GlStateScope.Capture(Gl, FlushesRaylib);
        // Built-in targets are switched to the device's current ones for this dispatch, then put
        // back so that the value in use before the call is undisturbed.
        var saved = _builtins;
        _builtins = BuiltinTargets;
        Dispatch(shader, kernel, x, y, z);
        _builtins = saved;
        scope.Restore(Gl);
    }

    /// <summary>Dispatches with the state already captured by the caller.</summary>
    private void Dispatch(ComputeShader shader, int kernel, int x, int y, int z)
    {
        if (!SystemInfo.supportsComputeShaders)
        {
            LogOnce("no-compute", $"GPU: compute shaders are not supported on {SystemInfo.graphicsDeviceVersion}; '{shader.name}' does not run.");
            return;
        }
        if (!shader.IsKernel(kernel))
        {
            LogOnce("kernel:" + shader.name + ":" + kernel, $"Compute shader '{shader.name}' has no kernel at index {kernel}.");
            return;
        }
        // Must come before the casts to uint below, where a count of -1 would turn into 4294967295
        // groups. An empty dispatch is skipped silently.
        if (x < 1 || y < 1 || z < 1) return;
        var program = Prepare(shader, kernel);
        if (program is null) return;
        // Has to precede BindUniforms, because GL's Uniform calls write to the program in use.
        Gl.UseProgram(program.Id);
        BindUniforms(program, shader, shader.KernelAt(kernel), null, OverrideNone, default);
        Gl.DispatchCompute((uint)x, (uint)y, (uint)z);
        Gl.MemoryBarrier(AfterDispatch);
    }

    /// <summary>Fills every active uniform: override, then the kernel's textures, the shader's values, the draw's properties, the globals.</summary>
    private void BindUniforms(GlProgram program, ComputeShader? shader, ComputeShader.Kernel? kernel, ShaderProperties? properties,
        int overrideId, RenderTargetIdentifier overrideTexture)
    {
        var gl = Gl;
        // Texture units and image units are numbered separately in GL. Slots in the order sampler,
        // image, sampler get texture unit 0, image unit 0 and texture unit 1.
        int textureUnit = 0, imageUnit = 0;
        var slots = program.Uniforms;
        for (int i = 0; i < slots.Length; i++)
        {
            // Taken by reference so that the Warned flag set in WarnSlot stays in the program's
            // own array and not in a copy.
            ref var slot = ref slots[i];
            ShaderValue v;
            bool found;
            if (overrideId != OverrideNone && slot.PropertyId == overrideId) { v = ShaderValue.OfTexture(overrideTexture, 0); found = true; }
            else
                found = (kernel is not null && kernel.Textures.TryGetValue(slot.PropertyId, out v))
                        || (shader is not null && shader.TryGetValue(slot.PropertyId, out v))
                        || (properties is not null && properties.TryGet(slot.PropertyId, out v))
                        || Globals.TryGet(slot.PropertyId, out v);

            switch (slot.Kind)
            {
                case UniformKind.Sampler:
                {
                    // Stays 0 when nothing usable is found. Binding 0 clears the unit, so the
                    // program cannot sample what an earlier draw left there. A target of kind None
                    // asks for this on purpose and gives no warning.
                    uint tex = 0;
                    if (found && v.Kind == ShaderValueKind.Texture)
                    {
                        tex = NativeId(Resolve(v.Texture));
                        if (tex == 0 && v.Texture.kind != RenderTargetKind.None) WarnSlot(ref slot, program, $"{v.Texture} is not available");
                    }
                    else WarnSlot(ref slot, program, "no texture is set");
                    gl.ActiveTexture(TextureUnit.Texture0 + textureUnit);
                    gl.BindTexture(TextureTarget.Texture2D, tex);
                    gl.Uniform1(slot.Location, textureUnit);
                    textureUnit++;
                    break;
                }
                case UniformKind.Image:
                {
                    var bound = found && v.Kind == ShaderValueKind.Texture ? Resolve(v.Texture) : null;
                    // Only compute shaders can declare an image read-only here; with no compute
                    // shader, images are bound for reading and writing.
                    bool readOnly = shader is not null && shader.IsReadOnlyImage(slot.PropertyId);
                    if (readOnly && bound is not null and not RenderTexture)
                    {
                        // A camera image or a loaded texture that the kernel only loads from: bound as it is.
                        BindReadOnlyImage(ref slot, program, bound, (uint)imageUnit, (uint)textureUnit);
                        gl.Uniform1(slot.Location, imageUnit);
                        imageUnit++;
                        break;
                    }
                    var rt = bound as RenderTexture;
                    // The cast to uint rejects negative mips in the same test: -1 becomes
                    // 4294967295, which is beyond any mip count.
                    if (rt is null || !rt.IsCreated() || rt.IsDepth || (uint)v.Mip >= (uint)rt.mipCount)
                    {
                        WarnSlot(ref slot, program, rt is null ? "no random-write render texture is set"
                            : rt.IsDepth ? $"{rt} is a depth texture" : $"{rt} has no mip {v.Mip}");
                        // The unit is still cleared and counted, so a missing image neither
                        // exposes an older binding nor shifts the units of later slots.
                        gl.BindImageTexture((uint)imageUnit, 0, 0, false, 0, BufferAccessARB.ReadWrite, InternalFormat.Rgba16f);
                    }
                    else
                    {
                        // Only a warning: the texture is bound all the same.
                        if (!rt.enableRandomWrite && !readOnly) WarnSlot(ref slot, program, $"{rt} was not made with enableRandomWrite");
                        gl.BindImageTexture((uint)imageUnit, rt.GetNativeTextureId(), v.Mip, false, 0,
                            readOnly ? BufferAccessARB.ReadOnly : BufferAccessARB.ReadWrite, (InternalFormat)rt.GlFormat.Internal);
                    }
                    gl.Uniform1(slot.Location, imageUnit);
                    imageUnit++;
                    break;
                }
                default:
                    // A value nobody set is not uploaded, so the uniform keeps what this program
                    // last received, or its initial value after linking.
                    if (found) Upload(slot, v);
                    break;
            }
        }
    }

    /// <summary>
    /// Binds mip 0 of a texture that is not a render texture (a camera image, a loaded texture) to a
    /// read-only image unit in the format GL keeps it in, which the kernel must declare. On a
    /// software rasteriser an image load costs a fraction of a texel fetch through a sampler.
    /// </summary>
    private void BindReadOnlyImage(ref UniformSlot slot, GlProgram program, Texture texture, uint imageUnit, uint freeTextureUnit)
    {
        // The texture unit is only borrowed for the format query. The caller does not count it as
        // used, so the next sampler may take the same one.
        var gl = Gl;
        uint id = NativeId(texture);
        int format = 0;
        if (id != 0)
        {
            // Asked on a texture unit no sampler of this program has taken yet.
            gl.ActiveTexture(TextureUnit.Texture0 + (int)freeTextureUnit);
            gl.BindTexture(TextureTarget.Texture2D, id);
            gl.GetTexLevelParameter(TextureTarget.Texture2D, 0, GetTextureParameter.TextureInternalFormat, out format);
            gl.BindTexture(TextureTarget.Texture2D, 0);
        }
        // Format is still 0 when the texture has no GL id. Depth formats are refused because image
        // units accept only colour formats.
        if (format == 0 || IsDepthFormat((InternalFormat)format))
        {
            WarnSlot(ref slot, program, id == 0 ? $"{texture.name} is not available" : $"{texture.name} is a depth texture");
            gl.BindImageTexture(imageUnit, 0, 0, false, 0, BufferAccessARB.ReadOnly, InternalFormat.Rgba8);
            return;
        }
        gl.BindImageTexture(imageUnit, id, 0, false, 0, BufferAccessARB.ReadOnly, (InternalFormat)format);
    }

    private static bool IsDepthFormat(InternalFormat f) => f is InternalFormat.DepthComponent or InternalFormat.DepthComponent16
        or InternalFormat.DepthComponent24 or InternalFormat.DepthComponent32 or InternalFormat.DepthComponent32f
        or InternalFormat.DepthStencil or InternalFormat.Depth24Stencil8 or InternalFormat.Depth32fStencil8;

    private void WarnSlot(ref UniformSlot slot, GlProgram program, string why)
    {
        // One report per slot for the life of the program, even if the cause changes later; a
        // newly linked program starts with fresh slots.
        if (slot.Warned) return;
        slot.Warned = true;
        Log.Error($"Shader program {program.Id}: texture '{slot.Name}': {why}.");
    }

    private unsafe void Upload(in UniformSlot slot, in ShaderValue v)
    {
        var gl = Gl;
        // Scalars convert both ways: an Int of 3 reaches a float uniform as 3.0, and 2.7 reaches
        // an int uniform as 2, cut toward zero. A vector given to a scalar uniform supplies its X.
        float f = v.Kind == ShaderValueKind.Int ? v.Int : v.Vector.X;
        int n = v.Kind == ShaderValueKind.Int ? v.Int : (int)v.Vector.X;
        switch (slot.Kind)
        {
            case UniformKind.Float: gl.Uniform1(slot.Location, f); break;
            case UniformKind.Int: gl.Uniform1(slot.Location, n); break;
            // Negative numbers become 0 instead of wrapping to a huge unsigned value.
            case UniformKind.UInt: gl.Uniform1(slot.Location, (uint)Math.Max(0, n)); break;
            case UniformKind.Vec2: gl.Uniform2(slot.Location, v.Vector.X, v.Vector.Y); break;
            case UniformKind.Vec3: gl.Uniform3(slot.Location, v.Vector.X, v.Vector.Y, v.Vector.Z); break;
            case UniformKind.Vec4: gl.Uniform4(slot.Location, v.Vector.X, v.Vector.Y, v.Vector.Z, v.Vector.W); break;
            case UniformKind.Mat4:
                // Any other kind of value leaves the matrix uniform as it was.
                if (v.Kind != ShaderValueKind.Matrix) break;
                // System.Numerics is row-major with row vectors; uploading it as-is makes GLSL's M * v the same product.
                Matrix4x4 m = v.Matrix;
                gl.UniformMatrix4(slot.Location, 1, false, (float*)&m);
                break;
        }
    }

    private uint NativeId(Texture? t)
    {
        if (t is null) return 0;
        if (t is RenderTexture rt)
        {
            // A render texture made on another device counts as unavailable, since its id could
            // name a different texture in this context.
            if (rt.Device != this) return 0;
            rt.EnsureSampling();
            return rt.GetNativeTextureId();
        }
        // Other textures get their id through TextureCache, which is the renderer's cache if one
        // was set and otherwise the device's own, created on first use.
        return t.ResolveGlTexture(TextureCache);
    }
}
