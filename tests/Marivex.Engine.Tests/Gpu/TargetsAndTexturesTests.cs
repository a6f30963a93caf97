/*
 * Runs GPU work through the engine's device and checks the pixels read back from it. Each test
 * passes one lambda to the fixture's Run; textures, shaders and targets are made, used and
 * released inside it, and only plain values come out for the asserts. Most tests record into a
 * CommandList first, and the work is done when device.Execute runs the list, so reading back has
 * to come after that and before Release. The last test uses no list: it draws straight through
 * device.FullScreen while raylib's own render texture is bound.
 */
using System.Numerics;
using Raylib_cs;
using Silk.NET.OpenGL;

namespace Marivex.Engine.Tests.Gpu;

/// <summary>
/// xunit runs the tests of one collection one after another, and the constructor receives the
/// fixture shared by that collection, so these tests never compete with each other for the GL
/// window.
/// </summary>
[Collection("GL")]
public sealed class TargetsAndTexturesTests
{
    private readonly GlWindowFixture _gl;
    public TargetsAndTexturesTests(GlWindowFixture gl) => _gl = gl;

    [Fact]
    public void DepthTargetsClearAndCopy()
    {
        var (cleared, copied, withDepth) = _gl.Run(() =>
        {
            var device = GpuTestDevice.Get();
            var depth = GpuTestDevice.Make(device, 4, 4, RenderTextureFormat.Depth);
            var other = GpuTestDevice.Make(device, 4, 4, RenderTextureFormat.Depth);
            // Only this target's depth texture is looked at, through its native id. It asks for 24
            // depth bits beside a colour format, while the two above are depth alone.
            var colourWithDepth = new RenderTexture(8, 8, 24, RenderTextureFormat.ARGBHalf);
            colourWithDepth.Create(device);
            var cmd = new CommandList();
            cmd.SetRenderTarget(depth);
            // 0.25 is neither 0 nor 1, the usual depth clear values, so a target that was never
            // cleared or copied into is unlikely to pass by chance.
            cmd.ClearRenderTarget(true, false, Color.black, 0.25f);
            cmd.CopyTexture(depth, other);
            device.Execute(cmd);
            var r = (GpuTestDevice.Read(device, depth), GpuTestDevice.Read(device, other), colourWithDepth.GetNativeDepthTextureId());
            depth.Release(); other.Release(); colourWithDepth.Release();
            return r;
        });
        Assert.All(cleared, v => Assert.Equal(0.25f, v));
        Assert.All(copied, v => Assert.Equal(0.25f, v));
        // GL never hands out 0 as a texture name, so any other id means a depth texture was really
        // made.
        Assert.NotEqual(0u, withDepth);
    }

    [Fact]
    public void KernelsSampleEngineTexturesUploadedForThem()
    {
        var px = _gl.Run(() =>
        {
            var device = GpuTestDevice.Get();
            // Painted on upload, as the made-up textures are.
            var noise = Texture2D.Deferred(2, 1, "noise", t => t.SetPixels(new[] { new Color(1, 0, 0), new Color(0, 0.5f, 1) }), mipmaps: false);
            var output = GpuTestDevice.Make(device, 2, 1, RenderTextureFormat.ARGBFloat, randomWrite: true);
            // The kernel's group is two wide, so a single group covers both texels of the 2 by 1
            // output: invocation 0 copies x = 0 and invocation 1 copies x = 1.
            var cs = ComputeShader.FromSource("Test/Sample", """
                #version 430
                #pragma kernel KCopy
                layout(local_size_x = 2) in;
                uniform sampler2D Noise;
                layout(rgba32f) uniform writeonly image2D Out;
                void main()
                {
                    ivec2 p = ivec2(gl_GlobalInvocationID.xy);
                    imageStore(Out, p, texelFetch(Noise, p, 0));
                }
                """);
            var cmd = new CommandList();
            // The test itself never uploads the texture. Binding and running the kernel has to
            // bring that about, or the painter would not have run and the colours below would be
            // missing.
            cmd.SetComputeTextureParam(cs, 0, "Noise", noise);
            cmd.SetComputeTextureParam(cs, 0, "Out", output);
            cmd.DispatchCompute(cs, 0, 1, 1, 1);
            device.Execute(cmd);
            var data = GpuTestDevice.Read(device, output);
            output.Release();
            return data;
        });
        Assert.Equal((1f, 0f, 0f, 1f), GpuTestDevice.At(px, 2, 0, 0));
        var (r, g, b, a) = GpuTestDevice.At(px, 2, 1, 0);
        Assert.Equal((0f, 1f, 1f), (r, b, a));
        Assert.Equal(0.5f, g, 0.01f);
    }

    [Fact]
    public void KernelsLoadAnyColourTextureThroughReadOnlyImages()
    {
        var (px, errors) = _gl.Run(() =>
        {
            var device = GpuTestDevice.Get();
            // Remembers how long the log already is, so that the check at the end skips older
            // entries and counts only errors added from here on.
            int logged = device.Log.Entries.Count;
            var noise = Texture2D.Deferred(2, 1, "noise", t => t.SetPixels(new[] { new Color(1, 0, 0), new Color(0, 0.5f, 1) }), mipmaps: false);
            // Not made for random writes, read one mip through an image, as the reflections' depth levels are.
            var depth = new RenderTexture(new RenderTextureDescriptor(4, 2, RenderTextureFormat.RHalf) { useMipMap = true, autoGenerateMips = false });
            depth.Create(device);
            // Mip 1 of a 4 by 2 texture is 2 by 1, hence two texels of four floats each. The
            // format keeps only red, so 3 and 7 are the values that matter. With automatic mips
            // off, this level is filled by hand.
            device.WritePixels(depth, 1, new float[] { 3f, 0f, 0f, 1f, 7f, 0f, 0f, 1f });
            var output = GpuTestDevice.Make(device, 2, 2, RenderTextureFormat.ARGBFloat, randomWrite: true);
            var cs = ComputeShader.FromSource("Test/Load", """
                #version 430
                #pragma kernel KLoad
                layout(local_size_x = 2) in;
                layout(rgba8) uniform readonly image2D Noise;
                layout(r16f) readonly uniform image2D Depth;
                layout(rgba32f) uniform writeonly image2D Out;
                void main()
                {
                    ivec2 p = ivec2(gl_GlobalInvocationID.xy);
                    imageStore(Out, p, imageLoad(Noise, p));
                    imageStore(Out, p + ivec2(0, 1), vec4(imageLoad(Depth, p).r, imageSize(Depth), 0.0));
                }
                """);
            var cmd = new CommandList();
            cmd.SetComputeTextureParam(cs, 0, "Noise", noise);
            // The last argument picks mip 1, so the kernel sees an image of 2 by 1 and not the
            // full 4 by 2; imageSize in the shader proves which level was bound.
            cmd.SetComputeTextureParam(cs, 0, "Depth", depth, 1);
            cmd.SetComputeTextureParam(cs, 0, "Out", output);
            cmd.DispatchCompute(cs, 0, 1, 1, 1);
            device.Execute(cmd);
            var data = GpuTestDevice.Read(device, output);
            output.Release();
            depth.Release();
            return (data, device.Log.Entries.Skip(logged).Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList());
        });
        Assert.Empty(errors);
        Assert.Equal((1f, 0f, 0f, 1f), GpuTestDevice.At(px, 2, 0, 0));
        var (r, g, b, a) = GpuTestDevice.At(px, 2, 1, 0);
        Assert.Equal((0f, 1f, 1f), (r, b, a));
        // A half has no exact value in the eight bits of an rgba8 image: 128 / 255 is about 0.502,
        // hence the tolerance.
        Assert.Equal(0.5f, g, 0.01f);
        // The second row holds the red of the depth level, then its width 2 and height 1, then 0.
        Assert.Equal((3f, 2f, 1f, 0f), GpuTestDevice.At(px, 2, 0, 1));
        Assert.Equal((7f, 2f, 1f, 0f), GpuTestDevice.At(px, 2, 1, 1));
    }

    [Fact]
    public void OneDrawFillsThreeTargetsAndAMismatchedSetDrawsNothing()
    {
        var (a, b, c, before, logged) = _gl.Run(() =>
        {
            var device = GpuTestDevice.Get();
            var t0 = GpuTestDevice.Make(device, 4, 4, RenderTextureFormat.ARGBHalf);
            var t1 = GpuTestDevice.Make(device, 4, 4, RenderTextureFormat.RHalf, mips: true);
            var t2 = GpuTestDevice.Make(device, 4, 4, RenderTextureFormat.ARGBHalf);
            var small = GpuTestDevice.Make(device, 2, 2, RenderTextureFormat.ARGBHalf);
            // Each output shuffles the fill differently, so swapped attachments would show. With
            // (0.5, 0.25, 1, 1), a gets the same four, b gets 0.25 throughout and c gets (1, 0.25,
            // 0.5, 1).
            var three = FullScreenShader.FromSource("Test/Three", "#version 330 core\nlayout(location = 0) out vec4 a;\nlayout(location = 1) out vec4 b;\n"
                + "layout(location = 2) out vec4 c;\nuniform vec4 _Fill;\nvoid main() { a = _Fill; b = _Fill.yyyy; c = _Fill.zyxw; }\n");
            var props = new ShaderProperties();
            props.SetVector("_Fill", new Vector4(0.5f, 0.25f, 1f, 1f));
            var cmd = new CommandList();
            cmd.SetRenderTargets(t0, t1, t2);
            cmd.DrawFullScreen(three, 0, props);
            // Another size among the three: the draw is skipped, and t0, bound before, keeps its fill.
            cmd.SetRenderTarget(t0);
            cmd.SetRenderTargets(t2, small, t1);
            var zero = new ShaderProperties();
            // Zeros would overwrite the first fill wherever this draw landed, so a draw that was
            // not skipped shows up in the values read back.
            zero.SetVector("_Fill", new Vector4(0f, 0f, 0f, 0f));
            cmd.DrawFullScreen(three, 0, zero);
            device.Execute(cmd);
            var r = (GpuTestDevice.Read(device, t0), GpuTestDevice.Read(device, t1), GpuTestDevice.Read(device, t2), GpuTestDevice.Read(device, t0),
                string.Join(" | ", device.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message)));
            t0.Release(); t1.Release(); t2.Release(); small.Release();
            return r;
        });
        Assert.Equal((0.5f, 0.25f, 1f, 1f), GpuTestDevice.At(a, 4, 1, 2));
        // Four floats make a pixel even for this one-channel target, so index 20 is the red of
        // pixel 5, at x = 1, y = 1.
        Assert.Equal(0.25f, b[4 * 5]);
        Assert.Equal((1f, 0.25f, 0.5f, 1f), GpuTestDevice.At(c, 4, 3, 0));
        Assert.Equal((0.5f, 0.25f, 1f, 1f), GpuTestDevice.At(before, 4, 0, 0));
        Assert.Contains("SetRenderTargets", logged);
    }

    [Fact]
    public void CameraTargetIsTheFramebufferBoundWhenTheListRuns()
    {
        var px = _gl.Run(() =>
        {
            var device = GpuTestDevice.Get();
            var camera = GpuTestDevice.Make(device, 4, 4, RenderTextureFormat.ARGBHalf);
            var fill = FullScreenShader.FromSource("Test/Fill", "#version 330 core\nout vec4 c;\nuniform vec4 _Fill;\nvoid main() { c = _Fill; }\n");
            var props = new ShaderProperties();
            props.SetVector("_Fill", new Vector4(0.5f, 0.25f, 1f, 1f));
            var cmd = new CommandList();
            // Recorded before the camera's framebuffer is bound, so the fill can reach it only if
            // CameraTarget is looked up when the list runs.
            cmd.Blit(BuiltinTarget.None, BuiltinTarget.CameraTarget, fill, 0, props);
            var gl = device.Gl;
            // Raw GL calls change the binding here, so the old one is kept and put back after
            // Execute for whatever draws next.
            gl.GetInteger(GetPName.DrawFramebufferBinding, out int previous);
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, camera.GetNativeFramebufferId());
            gl.Viewport(0, 0, 4, 4);
            device.Execute(cmd);
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, (uint)previous);
            var data = GpuTestDevice.Read(device, camera);
            camera.Release();
            return data;
        });
        Assert.Equal((0.5f, 0.25f, 1f, 1f), GpuTestDevice.At(px, 4, 3, 3));
    }

    [Fact]
    public void FullScreenTriangleDrawsAProgramIntoRaylibsTargetAndKeepsItsBlending()
    {
        var (centre, corner, blendOn) = _gl.Run(() =>
        {
            var device = GpuTestDevice.Get();
            var shader = Raylib.LoadShaderFromMemory(FullScreen.VertexShaderSource,
                "#version 330 core\nin vec2 uv;\nout vec4 c;\nvoid main() { c = vec4(uv.x, 1.0, 0.0, 1.0); }\n");
            var target = Raylib.LoadRenderTexture(16, 16);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            // The triangle goes into whatever is bound, so it must be drawn between
            // BeginTextureMode and EndTextureMode. The blend state is read straight after it,
            // before raylib can change it again.
            device.FullScreen.DrawTriangle(shader.Id);
            bool blend = device.Gl.IsEnabled(EnableCap.Blend);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            // Pixel centres give the expected reds: column 8 has uv.x = 8.5 / 16 = 0.53, about 135
            // of 255, and column 15 has 15.5 / 16 = 0.97, about 247.
            var c = Raylib.GetImageColor(image, 8, 8);
            var k = Raylib.GetImageColor(image, 15, 0);
            Raylib.UnloadImage(image);
            Raylib.UnloadRenderTexture(target);
            Raylib.UnloadShader(shader);
            return (c, k, blend);
        });
        Assert.Equal(255, centre.G);
        Assert.InRange(centre.R, 120, 136);   // uv.x of the middle column
        Assert.InRange(corner.R, 240, 255);   // the right edge
        Assert.True(blendOn);                 // raylib leaves alpha blending on; so must we
    }
}
