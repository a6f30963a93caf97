using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Marivex.Bench.Rendering;

/// <summary>
/// How fast this machine is right now, with none of the game in it: a fixed single-thread arithmetic
/// loop, the time to reach memory at random within working sets of growing size, a plain raylib window
/// at 1280x720 that only clears and swaps, and the same window drawing one 30K-triangle mesh. The
/// machine under the benches changes speed by itself (by about two): the arithmetic keeps its pace, but
/// the cache shared with other machines shrinks to a few megabytes and memory takes twice as long to
/// answer. A figure means little without these beside it, taken in the same minute:
/// <c>xvfb-run -a dotnet bench/Marivex.Bench/bin/Release/net10.0/Marivex.Bench.dll yardstick [frames] [msaa]</c>
/// (<c>msaa</c>: the window multisamples 4x, as raylib's usual hint asks).
/// </summary>
public static class MachineYardstick
{
    public static void Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 300;
        bool msaa = args.Contains("msaa");
        Console.WriteLine($"single-thread loop: {CpuLoopNs():F2} ns per step");
        Console.Write("memory reached at random, ns per read:");
        foreach (int kb in new[] { 256, 1024, 4096, 16384, 65536 }) Console.Write($"  {kb / 1024.0:0.##} MB {ChaseNs(kb * 1024):F1}");
        Console.WriteLine();

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (msaa) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "Marivex yardstick");
        Raylib.SetTargetFPS(0);
        // 120 rings of 125 slices: 30,000 triangles, in raylib's default material (unlit, untextured).
        var mesh = Raylib.GenMeshSphere(2f, 120, 125);
        var material = Raylib.LoadMaterialDefault();
        var camera = new Camera3D(new Vector3(0f, 1.5f, 5f), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);

        Console.WriteLine(msaa ? "window: 4x multisampled" : "window: not multisampled");
        Console.WriteLine("| case | frame ms (mean) | frame ms (p95) | CPU ms/frame (all threads) |");
        Console.WriteLine("|---|---|---|---|");
        Measure("clear + swap", frames, () => { });
        Measure($"one mesh, {mesh.TriangleCount} triangles", frames, () =>
        {
            Raylib.BeginMode3D(camera);
            Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(Matrix4x4.CreateRotationY((float)Raylib.GetTime())));
            Raylib.EndMode3D();
        });

        Raylib.UnloadMesh(mesh);
        Raylib.CloseWindow();
    }

    private static void Measure(string name, int frames, Action draw)
    {
        for (int i = 0; i < 30; i++) Frame(draw);
        var proc = Process.GetCurrentProcess();
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Frame(draw);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        proc.Refresh();
        double cpu = (proc.TotalProcessorTime - cpu0).TotalMilliseconds / frames;
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        Console.WriteLine($"| {name} | {times.Average():F2} | {sorted[(int)(frames * 0.95)]:F2} | {cpu:F1} |");
    }

    private static void Frame(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(40, 60, 90, 255));
        draw();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Each read gives the next one's index, one cache line apart at random over <paramref name="bytes"/>
    /// (a single cycle through every line), so every read waits for the one before: the latency of the
    /// level of cache (or memory) that holds a working set of that size.
    /// </summary>
    private static double ChaseNs(int bytes)
    {
        const int LineInts = 16;
        int lines = bytes / 64;
        var next = new int[lines * LineInts];
        var order = new int[lines];
        for (int i = 0; i < lines; i++) order[i] = i;
        var rng = new Random(1);
        for (int i = lines - 1; i > 0; i--) { int j = rng.Next(i); (order[i], order[j]) = (order[j], order[i]); }
        for (int i = 0; i < lines; i++) next[order[i] * LineInts] = order[(i + 1) % lines] * LineInts;
        int at = 0;
        for (int i = 0; i < lines; i++) at = next[at];
        const int Reads = 4_000_000;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Reads; i++) at = next[at];
        double ns = Stopwatch.GetElapsedTime(t0).TotalNanoseconds / Reads;
        if (at < 0) Console.WriteLine(at);
        return ns;
    }

    /// <summary>A chain of dependent multiply-adds the compiler cannot fold: its time per step is the core's speed.</summary>
    private static double CpuLoopNs()
    {
        const int Steps = 100_000_000;
        double best = double.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long t0 = Stopwatch.GetTimestamp();
            float x = 1.0001f, acc = 0f;
            for (int i = 0; i < Steps; i++) acc = acc * 0.999999f + x;
            double ns = Stopwatch.GetElapsedTime(t0).TotalNanoseconds / Steps;
            if (acc < 0f) Console.WriteLine(acc);
            best = Math.Min(best, ns);
        }
        return best;
    }
}
