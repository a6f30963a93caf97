/*
 * Records command lists, runs them on a real GL device and reads the pixels back to check copies,
 * temporaries, blits, global textures and the state left for raylib. GL work is passed to
 * GlWindowFixture.Run, which carries it out on the window's thread; most asserts then work on the
 * returned arrays. A list does nothing until device.Execute runs it, and device.EndFrame then lets
 * the pool take back temporaries and age idle ones. The device, its log, pool and globals carry
 * over between tests, so tests clear or empty what they depend on. Two tests measure that steady
 * recording and steady frames allocate no managed memory.
 */
using System.Numerics;
using Raylib_cs;
using Silk.NET.OpenGL;

namespace Marivex.Engine.Tests.Gpu;

/// <summary>
/// Joining the "GL" collection supplies the shared window and keeps these tests from running at the
/// same time as others in it, which matters because they count pool textures and read a common log.
/// </summary>
[Collection("GL")]
public sealed class CommandListTests
{
    private const string PassSource = """
        #version 330 core
        #pragma pass FILL
        #pragma pass TINT
        in vec2 uv;
        out vec4 fragColor;
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        void main()
        {
        #ifdef PASS_FILL
            fragColor = _Color;
        #else
            fragColor = texture(_MainTex, uv) * _Color;
        #endif
        }
        """;

    private static readonly int TempA = ShaderIds.PropertyToID("_TestTempA");
    private static readonly int TempB = ShaderIds.PropertyToID("_TestTempB");
    private static readonly int ColorId = ShaderIds.PropertyToID("_Color");

    private readonly GlWindowFixture _gl;
    public CommandListTests(GlWindowFixture gl) => _gl = gl;

    [Fact]
    public void CopyTextureMovesOneMipIntoAnotherMip()
    {
        // The pixels are read into arrays and the textures released within the same job, so
        // nothing that needs the GL thread is left for the asserts.
        var (mip1, mip0Untouched) = _gl.Run(() =>
        {
            var device = GpuTestDevice.Get();
            var src = GpuTestDevice.Make(device, 8, 8, RenderTextureFormat.ARGBHalf, mips: true);
            var dst = GpuTestDevice.Make(device, 8, 8, RenderTextureFormat.ARGBHalf, mips: true);
            // Mip 1 of an 8 by 8 texture is 4 by 4 texels of four floats. The values 0 to 6 are
            // exact in half floats, and since a row is 16 floats, not a multiple of 7,
            // neighbouring rows differ and a shifted copy would show.
            var level1 = new float[4 * 4 * 4];
            for (int i = 0; i < level1.Length; i++) level1[i] = i % 7;
            device.WritePixels(src, 1, level1);
            var cmd = new CommandList();
            cmd.CopyTexture(src, 0, 1, dst, 0, 1);
            device.Execute(cmd);
            var r = (GpuTestDevice.Read(device, dst, 1), GpuTestDevice.Read(device, dst, 0));
            src.Release();
            dst.Release();
            return r;
        });
        for (int i = 0; i < mip1.Length; i++) Assert.Equal(i % 7, mip1[i]);
        // The destination's top level must still read as zero, so a copy that ignored the mip
        // number would fail here.
        Assert.All(mip0Untouched, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void CopyTextureFromATemporaryIntoAPyramidMip()
    {
        // The pyramid pattern: a kernel writes a level temporary, which is copied into mip i + 1.
        var px = _gl.Run(() =>
        {
            var device = GpuTestDevice.Get();
            var pyramid = GpuTestDevice.Make(device, 16, 16, RenderTextureFormat.ARGBHalf, mips: true);
            var cs = ComputeShader.FromSource("Test/Pattern", ComputeShaderTests.Source);
            int k = cs.FindKernel("KPattern");
            var cmd = new CommandList();
            // The kernel writes to this texture as an image, which is why random write is asked
            // for.
            cmd.GetTemporaryRT(TempA, new RenderTextureDescriptor(8, 8, RenderTextureFormat.ARGBHalf) { enableRandomWrite = true });
            cmd.SetComputeTextureParam(cs, k, "Result", TempA);
            // Width and height, followed by their reciprocals.
            cmd.SetComputeVectorParam(cs, "Size", new Vector4(8, 8, 1f / 8, 1f / 8));
            cmd.DispatchCompute(cs, k, 1, 1, 1);
            cmd.CopyTexture(TempA, 0, 0, pyramid, 0, 1);
            // Commands run in the order they were recorded, so the release has to follow the copy
            // that reads the temporary.
            cmd.ReleaseTemporaryRT(TempA);
            device.Execute(cmd);
            device.EndFrame();
            var data = GpuTestDevice.Read(device, pyramid, 1);
            pyramid.Release();
            return data;
        });
        // Texel (4, 2) of an 8 texel wide level: red is 4/8 and green is 2/8.
        Assert.Equal((0.5f, 0.25f, 0.25f, 1f), GpuTestDevice.At(px, 8, 4, 2));
    }

    [Theory]
    [InlineData(8, 8, 0, 4, 4, 0, "does not fit")]      // sizes differ
    [InlineData(8, 8, 0, 8, 8, 5, "does not fit")]      // no such mip
    [InlineData(8, 8, 1, 8, 8, 0, "only element 0")]    // array element of a 2D texture
    public void BadCopiesAreLoggedAndSkipped(int sw, int sh, int srcElement, int dw, int dh, int dstMip, string message)
    {
        var (lines, px) = _gl.Run(() =>
        {
            var device = GpuTestDevice.Get();
            // The log is shared, so it is emptied first; otherwise a message from an earlier test
            // could satisfy the assert.
            GpuTestDevice.Log.Clear();
            var src = GpuTestDevice.Make(device, sw, sh, RenderTextureFormat.ARGBHalf);
            var dst = GpuTestDevice.Make(device, dw, dh, RenderTextureFormat.ARGBHalf);
            // The source is filled with ones, so a copy that went ahead in spite of the error
            // would leave something other than zero in the destination.
            device.WritePixels(src, 0, Enumerable.Repeat(1f, sw * sh * 4).ToArray());
            var cmd = new CommandList();
            cmd.CopyTexture(src, srcElement, 0, dst, 0, dstMip);
            device.Execute(cmd);
            var r = (GpuTestDevice.Log.Entries.Select(e => e.Message).ToArray(), GpuTestDevice.Read(device, dst));
            src.Release();
            dst.Release();
            return r;
        });
        Assert.Contains(lines, l => l.Contains(message));
        Assert.All(px, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void TemporaryByIdIsReusedAcrossFramesWithTheSameDescription()
    {
        var (first, second, third, madeAfterTwo, madeAfterThree) = _gl.Run(() =>
        {
            var device = GpuTestDevice.Get();
            var desc = new RenderTextureDescriptor(32, 16, RenderTextureFormat.RHalf) { enableRandomWrite = true };
            var cmd = new CommandList();
            // One frame's use of the temporary. It is fetched between two executions, after the
            // request has run and before the release has, because only then is the id bound to a
            // texture.
            RenderTexture? Frame(RenderTextureDescriptor d)
            {
                cmd.Clear();
                cmd.GetTemporaryRT(TempB, d, FilterMode.Point);
                device.Execute(cmd);
                var held = device.GetTemporary(TempB);
                cmd.Clear();
                cmd.ReleaseTemporaryRT(TempB);
                device.Execute(cmd);
                device.EndFrame();
                return held;
            }
            var a = Frame(desc);
            // Read after the first frame, so it makes no difference whether that frame created its
            // texture or found one in the pool.
            int before = device.Pool.createdCount;
            var b = Frame(desc);
            int afterTwo = device.Pool.createdCount - before;
            // The copy of the description differs in its colour format alone, and that must be
            // enough to rule out reuse and create one new texture.
            var c = Frame(desc with { colorFormat = RenderTextureFormat.RGHalf });
            return (a, b, c, afterTwo, device.Pool.createdCount - before);
        });
        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(0, madeAfterTwo);
        Assert.NotSame(first, third);
        Assert.Equal(RenderTextureFormat.RGHalf, third!.format);
        Assert.Equal(1, madeAfterThree);
        Assert.Equal(FilterMode.Point, first!.filterMode);
        Assert.True(first.enableRandomWrite);
    }

    [Fact]
    public void TemporariesHeldAtTheFrameEndGoBackAndIdleOnesAreFreed()
    {
        var (inUseAfterFrame, freeAfterFrame, createdAfterIdle, freeAfterIdle) = _gl.Run(() =>
        {
            var device = GpuTestDevice.Get();
            // Runs MaxIdleFrames + 2 frame ends, one more than the idle loop below, so that the
            // exact counts further down see this test's texture only.
            for (int i = 0; i <= RenderTexturePool.MaxIdleFrames + 1; i++) device.EndFrame(); // empty the pool of earlier tests
            var cmd = new CommandList();
            cmd.GetTemporaryRT(TempA, 12, 12, 0, FilterMode.Bilinear, RenderTextureFormat.ARGB32);
            device.Execute(cmd);
            var rt = device.GetTemporary(TempA)!;
            // The list never released the temporary; the end of the frame has to put it back in
            // the pool.
            device.EndFrame();
            int inUse = device.Pool.inUseCount, free = device.Pool.freeCount;
            // MaxIdleFrames + 1 further frame ends push the unused texture past the limit. The
            // reference kept in rt still allows asking whether its GPU side exists.
            for (int i = 0; i <= RenderTexturePool.MaxIdleFrames; i++) device.EndFrame();
            return (inUse, free, rt.IsCreated(), device.Pool.freeCount);
        });
        Assert.Equal(0, inUseAfterFrame);
        Assert.Equal(1, freeAfterFrame);
        Assert.False(createdAfterIdle);
        Assert.Equal(0, freeAfterIdle);
    }

    [Fact]
    public void BlitDrawsPassesWithPropertiesAndTheSourceAsMainTex()
    {
        var (fill, tint, copy) = _gl.Run(() =>
        {
            var device = GpuTestDevice.Get();
            var shader = FullScreenShader.FromSource("Test/Passes", PassSource);
            // An assert that fails inside the job is caught on the window's thread and thrown
            // again by Run, so it still fails this test.
            Assert.Equal(1, shader.FindPass("TINT"));
            var a = GpuTestDevice.Make(device, 4, 4, RenderTextureFormat.ARGBHalf);
            var b = GpuTestDevice.Make(device, 4, 4, RenderTextureFormat.ARGBHalf);
            var c = GpuTestDevice.Make(device, 8, 8, RenderTextureFormat.ARGB32);
            var props = new ShaderProperties();
            props.SetVector(ColorId, new Vector4(0.5f, 1f, 0.25f, 1f));
            var tintProps = new ShaderProperties();
            tintProps.SetVector(ColorId, new Vector4(0.5f, 0.5f, 2f, 1f));
            var cmd = new CommandList();
            cmd.Blit(BuiltinTarget.None, a, shader, shader.FindPass("FILL"), props);
            // Tints the result of the blit before it: (0.5, 1, 0.25) times (0.5, 0.5, 2) gives
            // (0.25, 0.5, 0.5). This needs the commands to run in order, with the source bound as
            // _MainTex.
            cmd.Blit(a, b, shader, shader.FindPass("TINT"), tintProps);
            // Without a shader the blit is a plain copy, here also enlarged from 4 by 4 to 8 by 8.
            cmd.Blit(b, c);
            device.Execute(cmd);
            var r = (GpuTestDevice.Read(device, a), GpuTestDevice.Read(device, b), GpuTestDevice.Read(device, c));
            a.Release(); b.Release(); c.Release();
            return r;
        });
        Assert.Equal((0.5f, 1f, 0.25f, 1f), GpuTestDevice.At(fill, 4, 1, 2));
        Assert.Equal((0.25f, 0.5f, 0.5f, 1f), GpuTestDevice.At(tint, 4, 3, 3));
        var (r, g, bl, al) = GpuTestDevice.At(copy, 8, 5, 6);
        // The last target has 8 bits a channel and cannot hold 0.25 exactly: the nearest value is
        // 64/255, about 0.251, hence the tolerance.
        Assert.Equal(0.25f, r, 0.01f);
        Assert.Equal(0.5f, g, 0.01f);
        Assert.Equal(0.5f, bl, 0.01f);
        Assert.Equal(1f, al, 0.01f);
    }

    [Fact]
    public void GlobalTexturesAndBuiltinTargetsResolveWhenTheListRuns()
    {
        var px = _gl.Run(() =>
        {
            var device = GpuTestDevice.Get();
            var gbuffer = GpuTestDevice.Make(device, 2, 2, RenderTextureFormat.ARGBFloat);
            // 2 by 2 texels of four floats make 16 values.
            device.WritePixels(gbuffer, 0, Enumerable.Repeat(0.75f, 16).ToArray());
            var output = GpuTestDevice.Make(device, 2, 2, RenderTextureFormat.ARGBFloat);
            var shader = FullScreenShader.FromSource("Test/Global", """
                #version 330 core
                in vec2 uv;
                out vec4 fragColor;
                uniform sampler2D _GlobalInput;
                void main() { fragColor = texture(_GlobalInput, uv) + vec4(0.0, 0.0, 0.0, 1.0); }
                """);
            var cmd = new CommandList();
            // Only the name of the built-in target is recorded. The texture behind it is supplied
            // through Targets when the list is executed.
            cmd.SetGlobalTexture("_GlobalInput", BuiltinTarget.GBuffer2);
            cmd.Blit(BuiltinTarget.None, output, shader);
            device.Execute(cmd, new Targets(gbuffer));
            var data = GpuTestDevice.Read(device, output);
            // Taken out of the device's globals before the texture is released, so later work on
            // the shared device cannot find a released texture under this name.
            device.Globals.Remove(ShaderIds.PropertyToID("_GlobalInput"));
            gbuffer.Release();
            output.Release();
            return data;
        });
        // The shader adds 1 to alpha, so 1.75 proves that it ran and that the float target did not
        // clamp the result.
        Assert.Equal((0.75f, 0.75f, 0.75f, 1.75f), GpuTestDevice.At(px, 2, 1, 1));
    }

    private sealed class Targets : IBuiltinTargets
    {
        private readonly Texture _gbuffer2;
        public Targets(Texture gbuffer2) => _gbuffer2 = gbuffer2;
        /// <summary>
        /// Only GBuffer2 has a texture here; other built-in targets resolve to null.
        /// </summary>
        public Texture? Resolve(BuiltinTarget t) => t == BuiltinTarget.GBuffer2 ? _gbuffer2 : null;
    }

    [Fact]
    public void ExecuteSeesRaylibsQueuedDrawsAndLeavesItsStateAsItWas()
    {
        var red = new Raylib_cs.Color(255, 0, 0, 255);
        var green = new Raylib_cs.Color(0, 255, 0, 255);
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        var result = _gl.Run(() =>
        {
            var device = GpuTestDevice.Get();
            var gl = device.Gl;
            var target = GpuTestDevice.Make(device, 8, 8, RenderTextureFormat.ARGBHalf);
            var copy = GpuTestDevice.Make(device, 16, 16, RenderTextureFormat.ARGB32);
            var raylibTarget = Raylib.LoadRenderTexture(16, 16);
            // Wraps the id of raylib's own texture so that the command list can use it as a
            // source.
            var raylibImage = new NativeTexture("raylib target");
            raylibImage.Set(raylibTarget.Texture.Id, 0, 16, 16);
            var shader = FullScreenShader.FromSource("Test/Passes", PassSource);
            var props = new ShaderProperties();
            props.SetVector(ColorId, new Vector4(0, 0, 1, 1));
            var cmd = new CommandList();
            // Copies raylib's target while a green rectangle is still waiting in raylib's batch.
            // The copy comes out green only if Execute flushes that batch first; otherwise it
            // would show the red background.
            cmd.Blit(raylibImage, copy);
            // Pass 0 is FILL, so this paints the target blue and forces the list to switch
            // framebuffer and viewport, which it must then undo.
            cmd.Blit(BuiltinTarget.None, target, shader, 0, props);

            Raylib.BeginTextureMode(raylibTarget);
            Raylib.ClearBackground(red);
            // Flushes what raylib has queued so far, so the rectangle below is the only draw
            // pending when the list runs.
            Rlgl.DrawRenderBatchActive();
            gl.GetInteger(GetPName.DrawFramebufferBinding, out int fboBefore);
            Span<int> vpBefore = stackalloc int[4];
            gl.GetInteger(GetPName.Viewport, vpBefore);
            bool blendBefore = gl.IsEnabled(EnableCap.Blend);
            Raylib.DrawRectangle(0, 0, 16, 16, green); // still queued in raylib's batch when the list runs
            device.Execute(cmd);
            gl.GetInteger(GetPName.DrawFramebufferBinding, out int fboAfter);
            Span<int> vpAfter = stackalloc int[4];
            gl.GetInteger(GetPName.Viewport, vpAfter);
            bool blendAfter = gl.IsEnabled(EnableCap.Blend);
            Raylib.DrawRectangle(0, 0, 4, 4, white); // raylib draws on into its own target
            Raylib.EndTextureMode();

            var image = Raylib.LoadImageFromTexture(raylibTarget.Texture);
            Raylib.ImageFlipVertical(ref image); // render textures are stored bottom-up
            // Pixel (1, 1) lies inside the white 4 by 4 square drawn after the list, and (12, 12)
            // lies outside it, where the green must have stayed.
            var corner = Raylib.GetImageColor(image, 1, 1);
            var rest = Raylib.GetImageColor(image, 12, 12);
            Raylib.UnloadImage(image);
            Raylib.UnloadRenderTexture(raylibTarget);
            var blit = GpuTestDevice.Read(device, target);
            var copied = GpuTestDevice.Read(device, copy);
            target.Release();
            copy.Release();
            // The viewports are compared here because spans on the stack cannot leave the lambda;
            // only the outcome is returned.
            return (fboBefore == fboAfter, vpBefore.ToArray().SequenceEqual(vpAfter.ToArray()), blendBefore, blendAfter,
                corner, rest, blit, copied);
        });
        Assert.True(result.Item1, "framebuffer binding restored");
        Assert.True(result.Item2, "viewport restored");
        Assert.Equal(result.blendBefore, result.blendAfter);
        // Runs over all 256 texels of the 16 by 16 copy, with i % 16 as the column and i / 16 as
        // the row.
        Assert.All(Enumerable.Range(0, 256), i => Assert.Equal((0f, 1f, 0f, 1f), GpuTestDevice.At(result.copied, 16, i % 16, i / 16)));
        Assert.Equal((255, 255, 255), (result.corner.R, result.corner.G, result.corner.B));
        Assert.Equal((0, 255, 0), (result.rest.R, result.rest.G, result.rest.B));
        Assert.All(Enumerable.Range(0, 64), i => Assert.Equal((0f, 0f, 1f, 1f), GpuTestDevice.At(result.blit, 8, i % 8, i / 8)));
    }

    /// <summary>
    /// Runs on the test's own thread without the fixture's Run: the list is recorded but never
    /// executed, so the ids only have to be valid as arguments and need no textures behind them.
    /// </summary>
    [Fact]
    public void RecordingAllocatesNothingOnceTheListHasGrown()
    {
        var cs = ComputeShader.FromSource("Test/Pattern", ComputeShaderTests.Source);
        var cmd = new CommandList();
        var desc = new RenderTextureDescriptor(64, 64, RenderTextureFormat.ARGBHalf) { enableRandomWrite = true };
        void Record()
        {
            // Clearing keeps the list from growing with each pass, so the storage from the first
            // recording can be used again.
            cmd.Clear();
            cmd.BeginSample("Outer");
            cmd.GetTemporaryRT(TempA, desc);
            cmd.SetComputeTextureParam(cs, 0, TempA, TempA);
            cmd.SetComputeVectorParam(cs, TempB, new Vector4(1, 2, 3, 4));
            cmd.SetComputeMatrixParam(cs, TempB, Matrix4x4.Identity);
            cmd.DispatchCompute(cs, 0, 8, 8, 1);
            cmd.CopyTexture(TempA, 0, 0, TempB, 0, 1);
            cmd.SetGlobalTexture(TempB, TempA);
            cmd.ReleaseTemporaryRT(TempA);
            cmd.EndSample("Outer");
        }
        // The first recording may allocate while the list grows, so it is done before measuring.
        Record();
        Assert.Equal(0, Marivex.Tests.SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 100; i++) Record();
        }));
        // Record adds ten commands after its Clear, so the count stays at 10 after more than a
        // hundred recordings.
        Assert.Equal(10, cmd.sizeInCommands);
    }
}

[Collection("GL")]
public sealed class CommandListAllocationTests
{
    private readonly GlWindowFixture _gl;
    public CommandListAllocationTests(GlWindowFixture gl) => _gl = gl;

    [Fact]
    public void SteadyFramesAllocateNothingOnTheManagedHeap()
    {
        var allocated = _gl.Run(() =>
        {
            var device = GpuTestDevice.Get();
            var cs = ComputeShader.FromSource("Test/Pattern", ComputeShaderTests.Source);
            // Kernels and property ids are looked up once, outside Frame, so that the measured
            // frames work with integers and do no lookups by name.
            int pattern = cs.FindKernel("KPattern"), down = cs.FindKernel("KDownsample");
            var pyramid = GpuTestDevice.Make(device, 64, 64, RenderTextureFormat.ARGBHalf, mips: true);
            int level = ShaderIds.PropertyToID("_TestLevel"), source = ShaderIds.PropertyToID("_Source"), result = ShaderIds.PropertyToID("_Result");
            int size = ShaderIds.PropertyToID("Size"), resultImage = ShaderIds.PropertyToID("Result"), global = ShaderIds.PropertyToID("_TestGlobal");
            var cmd = new CommandList();
            void Frame()
            {
                cmd.Clear();
                cmd.BeginSample("Alloc Frame");
                cmd.GetTemporaryRT(level, new RenderTextureDescriptor(64, 64, RenderTextureFormat.ARGBHalf) { enableRandomWrite = true });
                cmd.SetComputeTextureParam(cs, pattern, resultImage, level);
                cmd.SetComputeVectorParam(cs, size, new Vector4(64, 64, 1f / 64, 1f / 64));
                cmd.DispatchCompute(cs, pattern, 8, 8, 1);
                cmd.CopyTexture(level, 0, 0, pyramid, 0, 0);
                // Half the size of the first temporary, to match mip 1 of the 64 by 64 pyramid,
                // into which it is copied below.
                cmd.GetTemporaryRT(global, new RenderTextureDescriptor(32, 32, RenderTextureFormat.ARGBHalf) { enableRandomWrite = true });
                cmd.SetComputeTextureParam(cs, down, source, level);
                cmd.SetComputeTextureParam(cs, down, result, global);
                cmd.DispatchCompute(cs, down, 2, 2, 1);
                cmd.CopyTexture(global, 0, 0, pyramid, 0, 1);
                cmd.SetGlobalTexture(global, pyramid);
                cmd.Blit(pyramid, global);
                // Only the first temporary is released by the list; the second is still held when
                // the frame ends and is taken back by EndFrame, so both ways of returning one are
                // measured.
                cmd.ReleaseTemporaryRT(level);
                cmd.EndSample("Alloc Frame");
                device.Execute(cmd);
                device.EndFrame();
            }
            // The first frames create textures and grow storage, so 20 of them run before counting
            // starts.
            for (int i = 0; i < 20; i++) Frame();
            // Measured inside the job, because Run itself allocates a closure and an event for
            // each call, which must not be counted.
            long bytes = Marivex.Tests.SteadyAllocation.Bytes(() =>
            {
                for (int i = 0; i < 50; i++) Frame();
            });
            pyramid.Release();
            return bytes;
        });
        Assert.Equal(0, allocated);
    }
}
