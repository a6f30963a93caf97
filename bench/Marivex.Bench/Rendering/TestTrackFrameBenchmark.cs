using System.Diagnostics;
using Marivex.Content;
using Marivex.Content.Tracks;
using Marivex.Engine;

namespace Marivex.Bench.Rendering;

/// <summary>
/// Whole frames of the test track (or, with <c>scene=Level1</c>, a race with its six cars) in the window — car, physics, HUD and drawing — with the car
/// driving, forward against deferred, at each size asked for (1280x720 by default). Run under a display:
/// <c>xvfb-run -a dotnet run -c Release --project bench/Marivex.Bench -- testtrack [frames] [WxH ...]</c>,
/// e.g. <c>-- testtrack 300 1280x720 1920x1080</c>; <c>still</c> leaves the car on the grid, the same
/// picture every frame, for comparing changes on a busy machine; <c>msaa</c> multisamples even on a
/// software rasteriser and <c>whole</c> draws every mesh whole at any distance, to see what those save; <c>passes</c> adds a table of
/// milliseconds per pass (each pass waits for the GL, so the frames themselves run a little slower); <c>shots=DIR</c> saves the
/// last frame of each case as a PNG there; <c>times=FILE</c> writes every frame's milliseconds, draw calls and triangles (a line a frame, a
/// header line a case), to tell slow frames that come with a heavier view from ones the machine slowed; <c>forward</c> or <c>deferred</c> measures that path alone; <c>ontime</c> shows every frame
/// as soon as it is drawn (late presentation off), and <c>ab</c> takes turns between the two every 30 frames, a row for each (for the means: the
/// switches shake the frames around them, so take percentiles from separate runs). The software rasteriser's threads count in the
/// CPU column, the work a frame costs whatever else the machine is doing; with <c>LP_NUM_THREADS=0</c> llvmpipe draws on the
/// calling thread, so the frame time is that work alone, steadier than the wall time on a busy machine. xvfb's screen is
/// 1280x1024 unless told otherwise and the window is clamped to it: for 1920x1080 run <c>xvfb-run -a -s "-screen 0 1920x1080x24"</c>.
/// </summary>
public static class TestTrackFrameBenchmark
{
    private static readonly System.Globalization.CultureInfo Invariant = System.Globalization.CultureInfo.InvariantCulture;

    /// <summary>Appends a case's frames: "# case", then "frame ms draws triangles" a line.</summary>
    private static void WriteTimes(string file, string name, double[] times, int[] draws, int[] tris)
    {
        using var w = File.AppendText(file);
        w.WriteLine($"# {name}");
        for (int i = 0; i < times.Length; i++) w.WriteLine(string.Create(Invariant, $"{i} {times[i]:0.000} {draws[i]} {tris[i]}"));
    }

    public static void Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 300;
        var sizes = new List<(int W, int H)>();
        bool still = false, msaa = false, whole = false, passes = false, onTime = false, ab = false;
        string scene = TestTrackScene.Name;
        string? shots = null, timesFile = null;
        var paths = new[] { RenderingPath.Forward, RenderingPath.DeferredShading };
        for (int i = 2; i < args.Length; i++)
        {
            if (args[i] == "still") { still = true; continue; }
            if (args[i] == "msaa") { msaa = true; continue; }
            if (args[i] == "whole") { whole = true; continue; }
            if (args[i] == "passes") { passes = true; continue; }
            if (args[i] == "ontime") { onTime = true; continue; }
            if (args[i] == "ab") { ab = true; continue; }
            if (args[i] == "forward") { paths = new[] { RenderingPath.Forward }; continue; }
            if (args[i] == "deferred") { paths = new[] { RenderingPath.DeferredShading }; continue; }
            if (args[i].StartsWith("shots=", StringComparison.Ordinal)) { shots = args[i]["shots=".Length..]; continue; }
            if (args[i].StartsWith("times=", StringComparison.Ordinal)) { timesFile = args[i]["times=".Length..]; continue; }
            if (args[i].StartsWith("scene=", StringComparison.Ordinal)) { scene = args[i]["scene=".Length..]; continue; }
            var parts = args[i].Split('x');
            if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h)) sizes.Add((w, h));
        }
        if (sizes.Count == 0) sizes.Add((1280, 720));

        // In a race the computer drives the player's car too, from the start button on.
        bool race = scene != TestTrackScene.Name;
        var rt = GameRuntime.Create(new GameRuntimeOptions { Autopilot = race });
        rt.Service<PrefStore>().SetFloat("SteeringWheelSens", 250f);
        var win = DesktopWindow.Open(rt, sizes[0].W, sizes[0].H, "Marivex test track benchmark");
        win.followResolutionRequests = false;
        if (msaa) win.Renderer.antiAliasingMethod = AntiAliasingMethod.Multisample;
        win.Renderer.latePresentation = !onTime;
        rt.Application.SetTargetFrameRate(0);
        var input = new ManualInputSource();

        Console.WriteLine($"{scene}, {frames} frames per case, GL: {GlContext.Gl!.GetStringS(Silk.NET.OpenGL.StringName.Renderer)}");
        Console.WriteLine("| size | path | frame ms (mean) | frame ms (median) | frame ms (p95) | CPU ms/frame (all threads) | draw calls | triangles | culled | uploads | lights | bytes/frame |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        var passTable = new List<(string Case, double[] Ms)>();
        foreach (var (w, h) in sizes)
        {
            win.SetSize(w, h);
            foreach (var path in paths)
            {
                rt.Scenes.LoadImmediately(scene);
                rt.Input.Source = input;
                if (whole) DrawWhole(rt);
                SetPath(rt, path);
                // Drive gently round: throttle keeps the car on the road for a while.
                input.SetAxis(Input.Vertical, still ? 0f : 0.8f);
                // A race waits for its grid panel and a countdown; measure once the field is under way.
                int warmUp = race ? 480 : 60;
                for (int i = 0; i < warmUp; i++)
                {
                    win.BeginFrame();
                    rt.Frame(1f / 60f);
                    // The scene's settings pick the main camera's path on its first frame; the case's path wins.
                    if (i == 0) SetPath(rt, path);
                }
                var times = new double[frames];
                var frameDraws = new int[frames];
                var frameTris = new int[frames];
                // With ab: blocks of frames late, then on time, in turns; each block's first two frames settle the change.
                var late = new List<double>();
                var prompt = new List<double>();
                win.Renderer.passClock.enabled = passes;
                win.Renderer.passClock.Reset();
                long draws = 0, tris = 0, culled = 0, uploads = 0;
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                var proc = Process.GetCurrentProcess();
                var cpu0 = proc.TotalProcessorTime;
                for (int i = 0; i < frames; i++)
                {
                    if (ab) win.Renderer.latePresentation = i / 30 % 2 == 0;
                    long t0 = Stopwatch.GetTimestamp();
                    win.BeginFrame();
                    rt.Frame(1f / 60f);
                    times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    if (ab && i % 30 > 1) (win.Renderer.latePresentation ? late : prompt).Add(times[i]);
                    var st = win.Renderer.Stats;
                    draws += st.drawCalls; tris += st.triangles; culled += st.culled; uploads += st.meshUploads;
                    frameDraws[i] = st.drawCalls; frameTris[i] = st.triangles;
                }
                if (timesFile is not null) WriteTimes(timesFile, $"{rt.Screen.width}x{rt.Screen.height} {path}", times, frameDraws, frameTris);
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                if (shots is not null)
                {
                    // One more frame, read back, so the picture is the one just measured.
                    win.Renderer.keepLastFrame = true;
                    win.BeginFrame();
                    rt.Frame(1f / 60f);
                    win.Renderer.SaveLastFrame(Path.Combine(shots, $"{scene}-{rt.Screen.width}x{rt.Screen.height}-{path}.png"));
                    win.Renderer.keepLastFrame = false;
                }
                proc.Refresh();
                double cpu = (proc.TotalProcessorTime - cpu0).TotalMilliseconds / frames;
                double mean = times.Average();
                Array.Sort(times);
                if (passes) passTable.Add(($"{rt.Screen.width}x{rt.Screen.height} {path}", Enum.GetValues<FramePass>().Select(p => win.Renderer.passClock.MeanMilliseconds(p)).ToArray()));
                win.Renderer.passClock.enabled = false;
                Console.WriteLine($"| {rt.Screen.width}x{rt.Screen.height} | {path} | {mean:0.00} | {times[frames / 2]:0.00} | {times[(int)(frames * 0.95)]:0.00} | {cpu:0.0} | {draws / frames} | {tris / frames} | {culled / frames} | {uploads / (double)frames:0.0} | {win.Renderer.Stats.lights} | {bytes / frames} |");
                if (ab)
                {
                    win.Renderer.latePresentation = !onTime;
                    foreach (var (label, list) in new[] { ("late", late), ("on time", prompt) })
                    {
                        var sorted = list.OrderBy(x => x).ToArray();
                        if (sorted.Length == 0) continue;
                        Console.WriteLine($"| {rt.Screen.width}x{rt.Screen.height} | {path} {label} | {sorted.Average():0.00} | {sorted[sorted.Length / 2]:0.00} | {sorted[(int)(sorted.Length * 0.95)]:0.00} | | | | | | | |");
                    }
                }
            }
        }
        win.Close();
        if (passes)
        {
            // Each pass waited for the GL to finish, so these add up to a little more than a plain frame.
            Console.WriteLine();
            Console.WriteLine("| case | " + string.Join(" | ", Enum.GetNames<FramePass>()) + " |");
            Console.WriteLine("|---|" + string.Concat(Enumerable.Repeat("---|", Enum.GetValues<FramePass>().Length)));
            foreach (var (c, ms) in passTable) Console.WriteLine($"| {c} | " + string.Join(" | ", ms.Select(m => m.ToString("0.00"))) + " |");
        }
    }

    private static void SetPath(Runtime rt, RenderingPath path)
    {
        var cams = new List<Camera>();
        rt.FindObjectsOfType(cams);
        foreach (var c in cams) c.renderingPath = path;
    }

    /// <summary>Every mesh drawn whole at any distance, as before sections and draw distances.</summary>
    private static void DrawWhole(Runtime rt)
    {
        var renderers = new List<MeshRenderer>();
        rt.FindObjectsOfType(renderers);
        foreach (var r in renderers)
        {
            r.maxDrawDistance = 0f;
            if (r.gameObject.GetComponent<MeshFilter>()?.sharedMesh is { } m) m.sectionSize = 0f;
        }
    }
}
