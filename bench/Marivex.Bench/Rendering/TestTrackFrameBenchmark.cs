using System.Diagnostics;
using Marivex.Content;
using Marivex.Content.Tracks;
using Marivex.Engine;

namespace Marivex.Bench.Rendering;

/// <summary>
/// Whole frames of the test track in the window at 1280×720 — car, physics, HUD and drawing — with
/// the car driving, forward against deferred. Run under a display:
/// <c>xvfb-run -a dotnet run -c Release --project bench/Marivex.Bench -- testtrack [frames]</c>.
/// </summary>
public static class TestTrackFrameBenchmark
{
    public static void Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 300;
        var rt = GameRuntime.Create(new GameRuntimeOptions());
        rt.Service<PrefStore>().SetFloat("SteeringWheelSens", 250f);
        var win = DesktopWindow.Open(rt, 1280, 720, "Marivex test track benchmark");
        win.followResolutionRequests = false;
        rt.Application.SetTargetFrameRate(0);
        rt.Scenes.LoadImmediately(TestTrackScene.Name);
        var input = new ManualInputSource();
        rt.Input.Source = input;

        Console.WriteLine($"Test track, 1280x{720}, {frames} frames per path, GL: {GlContext.Gl!.GetStringS(Silk.NET.OpenGL.StringName.Renderer)}");
        Console.WriteLine("| path | frame ms (mean) | frame ms (p95) | draw calls | triangles | bytes/frame |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var path in new[] { RenderingPath.Forward, RenderingPath.DeferredShading })
        {
            var cams = new List<Camera>();
            rt.FindObjectsOfType(cams);
            foreach (var c in cams) c.renderingPath = path;
            // Drive gently round: throttle with a touch of steering keeps the car on the road for a while.
            input.SetAxis(Input.Vertical, 0.8f);
            for (int i = 0; i < 60; i++) { win.BeginFrame(); rt.Frame(1f / 60f); }
            var times = new double[frames];
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                win.BeginFrame();
                rt.Frame(1f / 60f);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            Array.Sort(times);
            var st = win.Renderer.Stats;
            Console.WriteLine($"| {path} | {times.Average():0.00} | {times[(int)(frames * 0.95)]:0.00} | {st.drawCalls} | {st.triangles} | {bytes / frames} |");
            rt.Scenes.LoadImmediately(TestTrackScene.Name);
        }
        win.Close();
    }
}
