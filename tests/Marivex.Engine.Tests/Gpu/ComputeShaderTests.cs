/*
 * Runs compute shaders on a real GL device and checks what they leave in textures, down to exact
 * float values. Each GPU test hands a lambda to the window fixture's Run, which executes it on the
 * window's thread; there it gets the shared device, makes textures, binds parameters, dispatches,
 * reads pixels back and releases the textures. Only plain values leave the lambda, and most
 * assertions run on the test's own thread. The device and its log outlive a single test, so tests
 * clear or remove the shared state they depend on.
 */
using System.Numerics;

namespace Marivex.Engine.Tests.Gpu;

/// <summary>
/// Membership in the GL collection gives the class the shared window fixture and keeps xUnit from
/// running it in parallel with the collection's other classes, which use the same device and log.
/// </summary>
[Collection("GL")]
public sealed class ComputeShaderTests
{
    /// <summary>
    /// One source holds two kernels, and each body compiles only when its KERNEL_ define is set.
    /// Both kernels return early outside the target, so a dispatch may cover more pixels than the
    /// texture has. Size carries width, height and their reciprocals: at 16 x 8, pixel (3, 2)
    /// becomes (3/16, 2/8, 0.25, 1) = (0.1875, 0.25, 0.25, 1). Other test classes use this source
    /// too, so kernel order and names matter beyond this one.
    /// </summary>
    internal const string Source = """
        #version 430
        #pragma kernel KPattern
        #pragma kernel KDownsample

        #ifdef KERNEL_KPattern
        layout(local_size_x = 8, local_size_y = 8) in;
        layout(rgba16f) uniform writeonly image2D Result;
        uniform vec4 Size;
        void main()
        {
            ivec2 p = ivec2(gl_GlobalInvocationID.xy);
            if (p.x >= int(Size.x) || p.y >= int(Size.y)) return;
            imageStore(Result, p, vec4(float(p.x) * Size.z, float(p.y) * Size.w, 0.25, 1.0));
        }
        #endif

        #ifdef KERNEL_KDownsample
        layout(local_size_x = 16, local_size_y = 16) in;
        layout(rgba16f) uniform readonly image2D _Source;
        layout(rgba16f) uniform writeonly image2D _Result;
        void main()
        {
            ivec2 p = ivec2(gl_GlobalInvocationID.xy);
            ivec2 s = imageSize(_Result);
            if (p.x >= s.x || p.y >= s.y) return;
            ivec2 q = p * 2;
            vec4 sum = imageLoad(_Source, q) + imageLoad(_Source, q + ivec2(1, 0))
                     + imageLoad(_Source, q + ivec2(0, 1)) + imageLoad(_Source, q + ivec2(1, 1));
            imageStore(_Result, p, sum * 0.25);
        }
        #endif
        """;

    /// <summary>
    /// Each of the three output pixels proves a different route into the kernel: pixel 0 the scalar
    /// and vector uniforms, pixel 1 the matrix, pixel 2 a sampled texture.
    /// </summary>
    private const string ValuesSource = """
        #version 430
        #pragma kernel KValues
        layout(local_size_x = 1) in;
        layout(rgba32f) uniform writeonly image2D Out;
        uniform float F;
        uniform int I;
        uniform vec4 V;
        uniform mat4 M;
        uniform sampler2D Tex;
        void main()
        {
            imageStore(Out, ivec2(0, 0), vec4(F, float(I), V.x, V.w));
            imageStore(Out, ivec2(1, 0), M * vec4(1.0, 2.0, 3.0, 1.0));
            imageStore(Out, ivec2(2, 0), texelFetch(Tex, ivec2(0, 0), 0));
        }
        """;

    private readonly GlWindowFixture _gl;
    public ComputeShaderTests(GlWindowFixture gl) => _gl = gl;

    [Fact]
    public void KernelsAreFoundByNameWithTheirGroupSizes()
    {
        var cs = ComputeShader.FromSource("Test/Pattern", Source);
        Assert.Equal(2, cs.kernelCount);
        Assert.Equal(0, cs.FindKernel("KPattern"));
        Assert.Equal(1, cs.FindKernel("KDownsample"));
        Assert.Equal(-1, cs.FindKernel("KMain"));

        var sizes = _gl.Run(() =>
        {
            // The returned device is not needed, but the call makes it current on this thread;
            // without a current device the group sizes cannot be queried.
            GpuTestDevice.Get();
            cs.GetKernelThreadGroupSizes(0, out uint ax, out uint ay, out uint az);
            cs.GetKernelThreadGroupSizes(1, out uint bx, out uint by, out uint bz);
            return (ax, ay, az, bx, by, bz);
        });
        // The sources give no local_size_z, and GLSL then uses 1.
        Assert.Equal((8u, 8u, 1u, 16u, 16u, 1u), sizes);
    }

    [Fact]
    public void KernelWritesPatternIntoHalfFloatTexture()
    {
        const int w = 16, h = 8;
        var px = _gl.Run(() =>
        {
            var device = GpuTestDevice.Get();
            var rt = GpuTestDevice.Make(device, w, h, RenderTextureFormat.ARGBHalf, randomWrite: true);
            var cs = ComputeShader.FromSource("Test/Pattern", Source);
            int k = cs.FindKernel("KPattern");
            cs.SetTexture(k, "Result", rt);
            cs.SetVector("Size", new Vector4(w, h, 1f / w, 1f / h));
            // Groups are 8 x 8 pixels, so 16 x 8 needs 2 x 1 groups. Both sides must stay
            // multiples of 8, or the integer division would leave an edge unwritten.
            cs.Dispatch(k, w / 8, h / 8, 1);
            var data = GpuTestDevice.Read(device, rt);
            rt.Release();
            return data;
        });
        // Exact equality works because x/16 and y/8 are exactly representable in a half float;
        // sizes that are not powers of two would need a tolerance.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Assert.Equal(((float)x / w, (float)y / h, 0.25f, 1f), GpuTestDevice.At(px, w, x, y));
    }

    [Fact]
    public void KernelDownsamplesMipZeroIntoMipOneOfTheSameTexture()
    {
        var (mip1, mip2) = _gl.Run(() =>
        {
            var device = GpuTestDevice.Get();
            var rt = GpuTestDevice.Make(device, 4, 4, RenderTextureFormat.ARGBHalf, randomWrite: true, mips: true);
            // The full chain for 4 x 4 is 4, 2 and 1 pixels wide.
            Assert.Equal(3, rt.mipCount);
            var src = new float[4 * 4 * 4];
            for (int i = 0; i < 16; i++) { src[i * 4] = i; src[i * 4 + 1] = 1; src[i * 4 + 2] = i % 2; src[i * 4 + 3] = 1; }
            device.WritePixels(rt, 0, src);

            var cs = ComputeShader.FromSource("Test/Pattern", Source);
            int k = cs.FindKernel("KDownsample");
            // The second pass reads the mip that the first one wrote, so the result also depends
            // on the first dispatch's image writes being visible to the next. One 16 x 16 group
            // covers either target, and the kernel's bounds check drops the surplus.
            for (int mip = 0; mip < 2; mip++)
            {
                cs.SetTexture(k, "_Source", rt, mip);
                cs.SetTexture(k, "_Result", rt, mip + 1);
                cs.Dispatch(k, 1, 1, 1);
            }
            var r = (GpuTestDevice.Read(device, rt, 1), GpuTestDevice.Read(device, rt, 2));
            rt.Release();
            return r;
        });
        // Pixel i of mip 0 holds red = i (row-major, 4 wide); each mip-1 texel averages a 2 x 2 block.
        Assert.Equal((2.5f, 1f, 0.5f, 1f), GpuTestDevice.At(mip1, 2, 0, 0));
        // Pixels 2, 3, 6 and 7 sum to 18, and 18 / 4 = 4.5. Blue alternates 0 and 1 along a row,
        // so each block averages 0.5.
        Assert.Equal((4.5f, 1f, 0.5f, 1f), GpuTestDevice.At(mip1, 2, 1, 0));
        Assert.Equal((10.5f, 1f, 0.5f, 1f), GpuTestDevice.At(mip1, 2, 0, 1));
        Assert.Equal((12.5f, 1f, 0.5f, 1f), GpuTestDevice.At(mip1, 2, 1, 1));
        // (2.5 + 4.5 + 10.5 + 12.5) / 4 = 7.5, which fails if the second pass read stale mip-1
        // data.
        Assert.Equal((7.5f, 1f, 0.5f, 1f), GpuTestDevice.At(mip2, 1, 0, 0));
    }

    [Fact]
    public void NumbersMatricesAndGlobalTexturesReachTheKernel()
    {
        var px = _gl.Run(() =>
        {
            var device = GpuTestDevice.Get();
            var output = GpuTestDevice.Make(device, 3, 1, RenderTextureFormat.ARGBFloat, randomWrite: true);
            var global = GpuTestDevice.Make(device, 1, 1, RenderTextureFormat.ARGBFloat);
            device.WritePixels(global, 0, new[] { 0.5f, 0.25f, 0.125f, 1f });
            var cs = ComputeShader.FromSource("Test/Values", ValuesSource);
            int k = cs.FindKernel("KValues");
            cs.SetTexture(k, "Out", output);
            cs.SetFloat("F", 1.5f);
            cs.SetInt("I", 7);
            cs.SetVector("V", new Vector4(3, 0, 0, 4));
            cs.SetMatrix("M", Matrix4x4.CreateTranslation(10, 20, 30));
            // Tex is set on the device's globals and not on the shader, so the kernel must pick it
            // up by name at dispatch.
            device.Globals.SetTexture("Tex", global);
            cs.Dispatch(k, 1, 1, 1);
            // The device is shared, so the global is removed before its texture is released;
            // otherwise later tests would still find it bound to a released texture.
            device.Globals.Remove(ShaderIds.PropertyToID("Tex"));
            var data = GpuTestDevice.Read(device, output);
            output.Release();
            global.Release();
            return data;
        });
        Assert.Equal((1.5f, 7f, 3f, 4f), GpuTestDevice.At(px, 3, 0, 0));
        // The translation is added to (1, 2, 3). System.Numerics keeps translation in the fourth
        // row while the kernel multiplies a column vector, so this holds only if it arrives in the
        // fourth column of M.
        Assert.Equal((11f, 22f, 33f, 1f), GpuTestDevice.At(px, 3, 1, 0));
        Assert.Equal((0.5f, 0.25f, 0.125f, 1f), GpuTestDevice.At(px, 3, 2, 0));
    }

    [Fact]
    public void BrokenSourceIsLoggedAndDispatchDoesNothing()
    {
        var (logged, sizes) = _gl.Run(() =>
        {
            GpuTestDevice.Log.Clear();
            var cs = ComputeShader.FromSource("Test/Broken", "#version 430\n#pragma kernel KMain\nlayout(local_size_x = 1) in;\nvoid main() { undefined_call(); }\n");
            // Two dispatches of the same broken kernel must yield one error in total, so the
            // failure has to be remembered and not compiled and logged again.
            cs.Dispatch(0, 1, 1, 1);
            cs.Dispatch(0, 1, 1, 1);
            bool ok = cs.GetKernelThreadGroupSizes(0, out _, out _, out _);
            int errors = GpuTestDevice.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("Test/Broken/KMain"));
            return (errors, ok);
        });
        Assert.Equal(1, logged);
        Assert.False(sizes);
    }

    [Fact]
    public void WithoutAGpuDeviceAShaderStillKnowsItsKernels()
    {
        var cs = ComputeShader.FromSource("Test/Pattern", Source);
        // Nothing here goes through Run, so the test stays off the window's thread, where the
        // shared device is current.
        Assert.Null(GpuDevice.Current);
        Assert.False(cs.GetKernelThreadGroupSizes(0, out uint x, out _, out _));
        Assert.Equal(0u, x);
        cs.Dispatch(0, 1, 1, 1); // no device on this thread: nothing happens
        Assert.True(cs.HasKernel("KDownsample"));
    }
}
