/*
 * Checks the GPU profiler through command lists: samples are recorded with BeginSample and
 * EndSample, run by Execute, and closed off by EndFrame. Timings do not come back at once, so the
 * first test keeps ending frames until both samples answer or 60 frames pass. The second test
 * reads the shared log for the complaint about badly nested samples.
 */
using System.Numerics;

namespace Marivex.Engine.Tests.Gpu;

[Collection("GL")]
public sealed class GpuProfilerTests
{
    private readonly GlWindowFixture _gl;
    public GpuProfilerTests(GlWindowFixture gl) => _gl = gl;

    [Fact]
    public void NestedSamplesReportNonNegativeTimesWithinAFewFrames()
    {
        var (outer, inner, framesTaken) = _gl.Run(() =>
        {
            var device = GpuTestDevice.Get();
            var rt = GpuTestDevice.Make(device, 64, 64, RenderTextureFormat.ARGBHalf, randomWrite: true);
            var cs = ComputeShader.FromSource("Test/Pattern", ComputeShaderTests.Source);
            var cmd = new CommandList();
            cmd.BeginSample("Test Outer");
            cmd.BeginSample("Test Inner");
            cmd.SetComputeTextureParam(cs, 0, "Result", rt);
            cmd.SetComputeVectorParam(cs, "Size", new Vector4(64, 64, 1f / 64, 1f / 64));
            // 8 groups of 8 pixels cover the 64 x 64 target in each direction.
            cmd.DispatchCompute(cs, 0, 8, 8, 1);
            cmd.EndSample("Test Inner");
            cmd.EndSample("Test Outer");
            device.Execute(cmd);
            int frames = 0;
            float o = -1, i = -1;
            // A software GL busy with other work may take a few more frames to answer its queries.
            while (frames < 60)
            {
                device.EndFrame();
                frames++;
                // The single & evaluates both calls on each pass, so both out values are refreshed
                // in the frame that ends the loop.
                if (device.Profiler.TryGetMilliseconds("Test Outer", out o) & device.Profiler.TryGetMilliseconds("Test Inner", out i)) break;
                device.Gl.Flush();
                Thread.Sleep(5);
            }
            rt.Release();
            return (o, i, frames);
        });
        Assert.True(framesTaken < 60, "no result within 60 frames");
        Assert.True(outer >= 0f);
        Assert.True(inner >= 0f);
        // The inner sample lies wholly inside the outer one, so it cannot take longer.
        Assert.True(outer >= inner);
    }

    [Fact]
    public void SamplesThatDoNotNestAreReported()
    {
        var lines = _gl.Run(() =>
        {
            var device = GpuTestDevice.Get();
            GpuTestDevice.Log.Clear();
            var cmd = new CommandList();
            cmd.BeginSample("Test A");
            cmd.BeginSample("Test B");
            // Test B is still the innermost open sample here, so ending Test A breaks the nesting.
            cmd.EndSample("Test A");
            cmd.EndSample("Test Nobody");
            device.Execute(cmd);
            device.EndFrame();
            return GpuTestDevice.Log.Entries.Select(e => e.Message).ToArray();
        });
        Assert.Contains(lines, l => l.Contains("EndSample(\"Test A\")") && l.Contains("nest"));
    }
}
