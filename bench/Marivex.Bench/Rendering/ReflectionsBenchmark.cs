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
/// and 1920x1080, with and without each downsample switch, beside the same race in modes 0 and 1 at
/// 1280x720. Then every case pass by pass: the renderer's passes and the effect's samples, each
/// waiting for the GL so that it times its own work. With a folder, also saves the same race frame
/// in modes 0, 1 and 2, three debug views, and one still frame with the reflections put in by the
/// lighting and by the combine pass (with how far the two pictures differ). Run under a display:
/// <c>xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Marivex.Bench -- reflections [frames] [screenshot folder] [--quick] [--effect-only] [level=N]</c>
/// (xvfb's default screen is 1280x1024, which would clip the larger size; <c>--quick</c> measures
/// only 1280x720 without downsampling, for trying a change, and <c>--effect-only</c> only the
/// effect-on row of mode 2; <c>level=N</c> races on "LevelN" instead of "Level1").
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
        bool effectOnly = args.Contains("--effect-only");
        bool onTime = args.Contains("--ontime");
        var levelArg = args.FirstOrDefault(a => a.StartsWith("level=", StringComparison.Ordinal));
        s_level = levelArg is not null && int.TryParse(levelArg[6..], out var n) && n >= 1 ? n - 1 : 0;
        args = args.Where(a => a != "--quick" && a != "--effect-only" && a != "--ontime" && a != levelArg).ToArray();
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 60;
        string? shots = args.Length > 2 ? args[2] : null;
        var rt = GameRuntime.Create(new GameRuntimeOptions { Autopilot = true });
        var win = DesktopWindow.Open(rt, 1280, 720, "Marivex reflections benchmark");
        win.followResolutionRequests = false;
        win.Renderer.latePresentation = !onTime;
        rt.Application.SetTargetFrameRate(0);
        Console.WriteLine($"Stochastic reflections on {SceneCatalog.LevelScene(s_level)}, {frames} frames per case, GL: {GlContext.Gl!.GetStringS(Silk.NET.OpenGL.StringName.Renderer)}");

        if (shots is not null) Screenshots(rt, win, shots);

        // Beside it, the same race in modes 0 (forward) and 1 (the stack's own reflections).
        var passRows = new List<(string name, double[] passes, double[] samples)>();
        Console.WriteLine("| size | case | frame ms | CPU ms/frame | bytes/frame |");
        Console.WriteLine("|---|---|---|---|---|");
        win.SetSize(1280, 720);
        foreach (int mode in effectOnly ? Array.Empty<int>() : new[] { 0, 1 })
        {
            Load(rt, win, mode);
            var m = Measure(rt, win, frames, on: false);
            Console.WriteLine($"| {rt.Screen.width}x{rt.Screen.height} | mode {mode} | {m.frameMs:0.0} | {m.cpuMs:0} | {m.bytes} |");
            passRows.Add(($"{rt.Screen.width}x{rt.Screen.height} mode {mode}", m.passes, m.waited));
        }
        Console.WriteLine();

        Console.WriteLine("| size | raycast half | resolve half | frame ms | CPU ms/frame | " + string.Join(" | ", Samples.Select(SampleLabel)) + " | bytes/frame |");
        Console.WriteLine("|---|---|---|---|---|" + string.Concat(Samples.Select(_ => "---|")) + "---|");
        foreach (var (w, h) in quick ? new[] { (1280, 720) } : new[] { (1280, 720), (1920, 1080) })
        {
            win.SetSize(w, h);
            var s = Load(rt, win, mode: 2);
            // First the deferred path alone (the effect off, the same frames otherwise): the effect's
            // cost is the difference in frame time. On a software GL the GPU samples are only a guide:
            // llvmpipe runs compute at once but bins draws for later, so time moves between samples.
            foreach (var (on, ray, resolve) in quick ? effectOnly ? new[] { (true, false, false) } : new[] { (false, false, false), (true, false, false) }
                         : new[] { (false, false, false), (true, false, false), (true, true, false), (true, false, true), (true, true, true) })
            {
                s!.enabled.value = on;
                s.raycastDownsample.value = ray;
                s.resolveDownsample.value = resolve;
                var m = Measure(rt, win, frames, on);
                var cells = m.samples.Select(v => double.IsNaN(v) ? "-" : v.ToString("0.00"));
                Console.WriteLine($"| {rt.Screen.width}x{rt.Screen.height} | {(on ? ray ? "yes" : "no" : "effect off")} | {(on ? resolve ? "yes" : "no" : "effect off")} | {m.frameMs:0.0} | {m.cpuMs:0} | {string.Join(" | ", cells)} | {m.bytes} |");
                passRows.Add(($"{rt.Screen.width}x{rt.Screen.height} mode 2 {(on ? $"ray {(ray ? "half" : "full")} resolve {(resolve ? "half" : "full")}" : "effect off")}", m.passes, m.waited));
            }
        }
        win.Close();

        // Every pass waited for the GL to finish, so a row adds up to a little more than a plain frame;
        // the effect's samples also waited, so each is the time of its own work (the whole effect is
        // the Effects pass less the sky-free part the stack's chain adds).
        Console.WriteLine();
        Console.WriteLine("Pass by pass (mean ms, the GL finished at every pass and sample):");
        Console.WriteLine("| case | " + string.Join(" | ", Enum.GetNames<FramePass>()) + " | " + string.Join(" | ", Samples.Select(SampleLabel)) + " |");
        Console.WriteLine("|---|" + string.Concat(Enumerable.Repeat("---|", Enum.GetValues<FramePass>().Length + Samples.Length)));
        foreach (var (c, ps, ss) in passRows)
            Console.WriteLine($"| {c} | " + string.Join(" | ", ps.Select(v => v.ToString("0.00"))) + " | "
                + string.Join(" | ", ss.Select(v => double.IsNaN(v) ? "-" : v.ToString("0.00"))) + " |");
    }

    private static string SampleLabel(string sample) =>
        sample.Replace("Stochastic Reflection", "").Trim() is { Length: > 0 } n ? n : "whole effect";

    private readonly record struct Measured(double frameMs, double cpuMs, long bytes, double[] samples, double[] passes, double[] waited);

    /// <summary>
    /// Medians over <paramref name="frames"/> plain frames (frame time, the effect's samples), then a
    /// shorter run with every pass and sample waiting for the GL, for the breakdown.
    /// </summary>
    private static Measured Measure(Runtime rt, DesktopWindow win, int frames, bool on)
    {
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
        var samples = Samples.Select((_, k) => counts[k] == 0 || !on ? double.NaN : Median(values[k], counts[k])).ToArray();

        int waitedFrames = Math.Max(10, frames / 3);
        var clock = win.Renderer.passClock;
        clock.enabled = true;
        profiler.waitEachSample = true;
        Frame(rt, win);
        clock.Reset();
        var sums = new double[Samples.Length];
        var seen = new int[Samples.Length];
        for (int i = 0; i < waitedFrames; i++)
        {
            Frame(rt, win);
            for (int k = 0; k < Samples.Length; k++)
                if (profiler.results.TryGetValue(Samples[k], out var r) && r.frame >= 0) { sums[k] += r.milliseconds; seen[k]++; }
        }
        var passes = Enum.GetValues<FramePass>().Select(clock.MeanMilliseconds).ToArray();
        clock.enabled = false;
        profiler.waitEachSample = false;
        var waited = Samples.Select((_, k) => seen[k] == 0 || !on ? double.NaN : sums[k] / seen[k]).ToArray();
        return new Measured(Median(frameMs, frames), cpuMs, bytes / frames, samples, passes, waited);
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

    /// <summary>
    /// The same still frame (game time stopped) with the reflections mirrored by the lighting and with
    /// the full-screen combine pass after it: "mode2_lighting.png" and "mode2_combinepass.png".
    /// </summary>
    private static void CompareCombines(Runtime rt, DesktopWindow win, string folder)
    {
        var cams = new List<Camera>();
        rt.FindObjectsOfType(cams);
        var renderer = cams.Select(c => c.GetComponent<PostProcessLayer>()?.GetRenderer<StochasticReflections>()).OfType<StochasticReflectionsRenderer>().FirstOrDefault();
        if (renderer is null) return;
        var tier = ReflectionTier.For(SystemInfo.For(rt));
        var pictures = new List<byte[]>();
        foreach (bool inLighting in new[] { true, false })
        {
            renderer.tierOverride = tier with { combineInLighting = inLighting };
            for (int i = 0; i < 12; i++) Frame(rt, win, 0f);
            string path = Path.Combine(folder, inLighting ? "mode2_lighting.png" : "mode2_combinepass.png");
            Console.WriteLine(win.TakeScreenshot(path) ? $"saved {path}" : $"could not save {path}");
            if (win.Renderer.ReadLastFrame(out _, out _) is { } px) pictures.Add(px);
        }
        renderer.tierOverride = null;
        if (pictures.Count == 2 && pictures[0].Length == pictures[1].Length)
        {
            long sum = 0;
            int over = 0, pixels = pictures[0].Length / 4, worst = 0;
            for (int i = 0; i < pixels; i++)
            {
                int d = 0;
                for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(pictures[0][i * 4 + c] - pictures[1][i * 4 + c]));
                sum += d;
                worst = Math.Max(worst, d);
                if (d > 4) over++;
            }
            Console.WriteLine($"lighting against combine pass: mean {sum / (double)pixels:0.00} of 255, worst {worst}, {100.0 * over / pixels:0.00} % of pixels more than 4 apart");
        }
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
            if (mode == 2) CompareCombines(rt, win, folder);
        }
        win.Renderer.keepLastFrame = false;
    }
}
