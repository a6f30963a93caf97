/*
 * Checks what SystemInfo reports for three kinds of device: the real one on the test window, none
 * at all, and one that is treated as OpenGL 3.3. The answers come from the device, or through
 * SystemInfo.For from the device registered as a service in a Runtime. The last class goes further
 * and shows that a device without compute turns dispatches and copies into logged no-ops.
 */
namespace Marivex.Engine.Tests.Gpu;

[Collection("GL")]
public sealed class SystemInfoTests
{
    private readonly GlWindowFixture _gl;
    public SystemInfoTests(GlWindowFixture gl) => _gl = gl;

    [Fact]
    public void MesaContextReportsComputeCopiesAndMotionVectors()
    {
        var info = _gl.Run(() => GpuTestDevice.Get().SystemInfo);
        // The version string is passed as the failure message, so a failing run shows which
        // context it got.
        Assert.True(info.supportsComputeShaders, info.graphicsDeviceVersion);
        Assert.True(info.supportsMotionVectors);
        Assert.True(info.supportsImageEffects);
        Assert.True(info.supportsTimerQueries);
        Assert.True(info.copyTextureSupport.HasFlag(CopyTextureSupport.Basic));
        Assert.False(info.usesReversedZBuffer);
        Assert.StartsWith("OpenGL 4.", info.graphicsDeviceVersion);
    }

    [Theory]
    [InlineData(RenderTextureFormat.ARGB32)]
    [InlineData(RenderTextureFormat.ARGBHalf)]
    [InlineData(RenderTextureFormat.RGHalf)]
    [InlineData(RenderTextureFormat.RHalf)]
    [InlineData(RenderTextureFormat.RFloat)]
    [InlineData(RenderTextureFormat.ARGBFloat)]
    [InlineData(RenderTextureFormat.R8)]
    [InlineData(RenderTextureFormat.RG16)]
    [InlineData(RenderTextureFormat.RGB111110Float)]
    [InlineData(RenderTextureFormat.Depth)]
    [InlineData(RenderTextureFormat.DefaultHDR)]
    public void FormatsAreRenderable(RenderTextureFormat format)
    {
        // The query runs on the window's thread because Get has to make the device current there.
        Assert.True(_gl.Run(() => GpuTestDevice.Get().SystemInfo.SupportsRenderTextureFormat(format)));
    }

    [Fact]
    public void HeadlessRuntimeGetsNoForEverything()
    {
        var runtime = new Runtime();
        var info = SystemInfo.For(runtime);
        // A runtime with no device gets the one shared Headless instance, so callers receive an
        // object that answers no and need no null check.
        Assert.Same(SystemInfo.Headless, info);
        Assert.False(info.supportsComputeShaders);
        Assert.False(info.supportsMotionVectors);
        Assert.False(info.supportsImageEffects);
        Assert.Equal(CopyTextureSupport.None, info.copyTextureSupport);
        Assert.False(info.SupportsRenderTextureFormat(RenderTextureFormat.Depth));
        Assert.False(info.SupportsRenderTextureFormat(RenderTextureFormat.ARGBHalf));
    }

    [Fact]
    public void RuntimeWithDeviceGetsTheDevicesAnswers()
    {
        // Only fetching the device needs the window's thread; the rest compares references and
        // makes no GL calls.
        var device = _gl.Run(GpuTestDevice.Get);
        var runtime = new Runtime();
        runtime.SetService(device);
        Assert.Same(device.SystemInfo, SystemInfo.For(runtime));
    }
}

/// <summary>
/// Exercises the fallback for contexts below the compute level by wrapping the shared GL context in
/// a second device that is told it has version 3.3.
/// </summary>
[Collection("GL")]
public sealed class OlderDeviceTests
{
    private readonly GlWindowFixture _gl;
    public OlderDeviceTests(GlWindowFixture gl) => _gl = gl;

    [Fact]
    public void WithoutComputeADispatchOrCopyDoesNothingAndSaysSoOnce()
    {
        var (info, lines, px) = _gl.Run(() =>
        {
            var main = GpuTestDevice.Get();
            // A separate log keeps this device's messages apart from the shared one, so the counts
            // below need no clearing.
            var log = new DebugLog();
            using var old = GpuDevice.CreateAs(main.Gl, log, 3, 3);
            var rt = new RenderTexture(new RenderTextureDescriptor(8, 8, RenderTextureFormat.ARGBHalf) { enableRandomWrite = true });
            // Created on the old device explicitly, so the textures belong to the device that
            // executes the commands.
            rt.Create(old);
            var other = new RenderTexture(8, 8, 0, RenderTextureFormat.ARGBHalf);
            other.Create(old);
            var cs = ComputeShader.FromSource("Test/Pattern", ComputeShaderTests.Source);
            var cmd = new CommandList();
            // Three identical frames repeat the same unsupported calls; each message may still
            // appear only once in the log.
            for (int frame = 0; frame < 3; frame++)
            {
                // The list is reused, so it must be emptied or the previous frame's commands would
                // run again.
                cmd.Clear();
                cmd.SetComputeTextureParam(cs, 0, "Result", rt);
                cmd.DispatchCompute(cs, 0, 1, 1, 1);
                cmd.CopyTexture(rt, other);
                old.Execute(cmd);
                old.EndFrame();
            }
            var data = GpuTestDevice.Read(old, rt);
            rt.Release();
            other.Release();
            var result = (old.SystemInfo, log.Entries.Select(e => e.Message).ToArray(), data);
            // Gives the thread back to the shared device. The old one is disposed after this, when
            // the lambda returns, so data and log lines are gathered beforehand.
            main.MakeCurrent();
            return result;
        });
        Assert.False(info.supportsComputeShaders);
        Assert.Equal(CopyTextureSupport.None, info.copyTextureSupport);
        // Three separate warnings are expected: one names the shader that cannot run, one the
        // copy, and one the missing feature as a whole.
        Assert.Single(lines, l => l.Contains("'Test/Pattern' does not run"));
        Assert.Single(lines, l => l.Contains("CopyTexture does nothing"));
        Assert.Single(lines, l => l.Contains("no compute shaders") && l.Contains("switched off"));
        Assert.All(px, v => Assert.Equal(0f, v));
    }
}
