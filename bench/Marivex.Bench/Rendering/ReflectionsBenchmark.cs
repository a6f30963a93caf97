using System.Diagnostics;
using Marivex.Content;
using Marivex.Engine;
using Pellum.Rendering;

namespace Marivex.Bench.Rendering;

/// <summary>
/// The stochastic reflections on a race level (the first unless told) (reflection mode 2, the autopilot racing):
/// GPU milliseconds of every profiling sample, frame time and the process's CPU time per frame (all
/// threads: on a software GL the effect's real cost is the difference to the effect-off row; wall
/// time varies with whatever else the machine runs) with and without the effect (medians over the frames) and bytes allocated per frame, at 1280x720
/// and 1920x1080, with and without each downsample switch. With a folder, also saves the same race
/// frame in modes 0, 1 and 2 and two debug views. Run under a display:
/// <c>xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Marivex.Bench -- reflections [frames] [screenshot folder] [--quick] [level=N]</c>
/// (xvfb's default screen is 1280x1024, which would clip the larger size; <c>--quick</c> measures
/// only 1280x720 without downsampling, for trying a change; <c>level=N</c> races on "LevelN" instead of "Level1").
/// </summary>
public static class ReflectionsBenchmark
{
    private static readonly string[] Samples =
    {
        StochasticReflectionsRenderer.SampleFrame, StochasticReflectionsRenderer.SampleCostMap, StochasticReflectionsRenderer.SampleDepthPyramid,
        StochasticReflectionsRenderer.SampleRaycasting, StochasticReflectionsRenderer.SampleColorPyramid, StochasticReflectionsRenderer.SampleResolve,
        StochasticReflectionsRenderer.SampleTemporal, StochasticReflectionsRenderer.SampleBlur, StochasticReflectionsRenderer.SampleCombine,
    };

    private static int s_level;

    public static void Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        var levelArg = args.FirstOrDefault(a => a.StartsWith("level=", StringComparison.Ordinal));
        s_level = levelArg is not null && int.TryParse(levelArg[6..], out var n) && n >= 1 ? n - 1 : 0;
        args = args.Where(a => a != "--quick" && a != levelArg).ToArray();
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 60;
        string? shots = args.Length > 2 ? args[2] : null;
        var rt = GameRuntime.Create(new GameRuntimeOptions { Autopilot = true });
        var win = DesktopWindow.Open(rt, 1280, 720, "Marivex reflections benchmark");
        win.followResolutionRequests = false;
        rt.Application.SetTargetFrameRate(0);
        Console.WriteLine($"Stochastic reflections on {SceneCatalog.LevelScene(s_level)}, {frames} frames per case, GL: {GlContext.Gl!.GetStringS(Silk.NET.OpenGL.StringName.Renderer)}");

        if (shots is not null) Screenshots(rt, win, shots);

        Console.WriteLine("| size | raycast half | resolve half | frame ms | CPU ms/frame | " + string.Join(" | ", Samples.Select(s => s.Replace("Stochastic Reflection", "").Trim() is { Length: > 0 } n ? n : "whole effect")) + " | bytes/frame |");
        Console.WriteLine("|---|---|---|---|---|" + string.Concat(Samples.Select(_ => "---|")) + "---|");
        foreach (var (w, h) in quick ? new[] { (1280, 720) } : new[] { (1280, 720), (1920, 1080) })
        {
            win.SetSize(w, h);
            var s = Load(rt, win, mode: 2);
            // First the deferred path alone (the effect off, the same frames otherwise): the effect's
            // cost is the difference in frame time. On a software GL the GPU samples are only a guide:
            // llvmpipe runs compute at once but bins draws for later, so time moves between samples.
            foreach (var (on, ray, resolve) in quick ? new[] { (false, false, false), (true, false, false) }
                         : new[] { (false, false, false), (true, false, false), (true, true, false), (true, false, true), (true, true, true) })
            {
                s!.enabled.value = on;
                s.raycastDownsample.value = ray;
                s.resolveDownsample.value = resolve;
                for (int i = 0; i < 20; i++) Frame(rt, win);
                // Medians, not means: other work on the machine shows up as lone slow frames.
                var values = new float[Samples.Length][];
                for (int k = 0; k < Samples.Length; k++) values[k] = new float[frames];
                var counts = new int[Samples.Length];
                var frameMs = new double[frames];
                var profiler = GpuDevice.For(rt)!.Profiler;
                var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < frames; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    Frame(rt, win);
                    frameMs[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    for (int k = 0; k < Samples.Length; k++)
                        if (profiler.TryGetMilliseconds(Samples[k], out float v)) values[k][counts[k]++] = v;
                }
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / frames;
                double ms = Median(frameMs, frames);
                var cells = Samples.Select((_, k) => counts[k] == 0 || !on ? "-" : Median(values[k], counts[k]).ToString("0.00"));
                Console.WriteLine($"| {rt.Screen.width}x{rt.Screen.height} | {(on ? ray ? "yes" : "no" : "effect off")} | {(on ? resolve ? "yes" : "no" : "effect off")} | {ms:0.0} | {cpuMs:0} | {string.Join(" | ", cells)} | {bytes / frames} |");
            }
        }
        win.Close();
    }

    private static double Median(double[] v, int n)
    {
        var sorted = v.Take(n).Order().ToArray();
        return n == 0 ? 0 : n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static double Median(float[] v, int n) => Median(v.Take(n).Select(x => (double)x).ToArray(), n);

    private static void Frame(Runtime rt, DesktopWindow win, float dt = 1f / 60f)
    {
        win.BeginFrame();
        rt.Frame(dt);
    }

    /// <summary>Loads the level in <paramref name="mode"/> and lets the race get going; returns the volume's stochastic settings.</summary>
    private static StochasticReflections? Load(Runtime rt, DesktopWindow win, int mode)
    {
        var prefs = rt.Service<PrefStore>();
        prefs.SetInt(PrefKeys.Reflection, mode);
        prefs.SetInt(PrefKeys.ShowLocalPosition, PrefKeys.Yes);
        rt.Scenes.LoadImmediately(SceneCatalog.LevelScene(s_level));
        // Through the grid wait and the countdown (real seconds) until the cars are released.
        Frame(rt, win);
        var race = rt.FindObjectOfType<Race_Manager>();
        var started = Stopwatch.StartNew();
        while (race is { released: false } && started.Elapsed.TotalSeconds < 30) Frame(rt, win);
        // A few game seconds of racing in coarse frames, so the chase camera is behind the car.
        for (int i = 0; i < 40; i++) Frame(rt, win, 0.1f);
        if (Environment.GetEnvironmentVariable("REFL_DEBUG") is not null)
        {
            var cams = new List<Camera>();
            rt.FindObjectsOfType(cams);
            foreach (var c in cams)
            {
                var layer = c.GetComponent<PostProcessLayer>();
                Console.WriteLine($"camera {c.name} tag {c.tag} enabled {c.isActiveAndEnabled} path {c.actualRenderingPath} layer {layer is not null} active {layer?.IsActiveFor(c)} stoch {layer?.GetSettings<StochasticReflections>()?.enabled.value}");
            }
            foreach (var e in rt.Log.Entries.Where(e => e.Level != LogLevel.Info)) Console.WriteLine(e.Message);
        }
        return rt.FindObjectOfType<PostProcessVolume>()?.profile?.GetSetting<StochasticReflections>();
    }

    private static void Screenshots(Runtime rt, DesktopWindow win, string folder)
    {
        Directory.CreateDirectory(folder);
        win.SetSize(1280, 720);
        win.Renderer.keepLastFrame = true;
        foreach (int mode in new[] { 0, 1, 2 })
        {
            var s = Load(rt, win, mode);
            var views = mode == 2 ? new[] { SSRDebugPass.Combine, SSRDebugPass.SSRMask, SSRDebugPass.Reflection, SSRDebugPass.RayCast } : new[] { SSRDebugPass.Combine };
            foreach (var view in views)
            {
                if (s is not null) s.debugPass.value = view;
                for (int i = 0; i < 4; i++) Frame(rt, win);
                string path = Path.Combine(folder, view == SSRDebugPass.Combine ? $"mode{mode}.png" : $"mode2_{view}.png");
                Console.WriteLine(win.TakeScreenshot(path) ? $"saved {path}" : $"could not save {path}");
            }
            if (s is not null) s.debugPass.value = SSRDebugPass.Combine;
        }
        win.Renderer.keepLastFrame = false;
    }
}
