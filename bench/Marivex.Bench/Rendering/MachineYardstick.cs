using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Marivex.Bench.Rendering;

/// <summary>
/// How fast this machine is right now, with none of the game in it: a plain raylib window at 1280x720
/// that only clears and swaps, the same window drawing one 30K-triangle mesh, and a fixed single-thread
/// arithmetic loop. The machine under the benches changes speed by itself (by about two), so a figure
/// means little without these beside it, taken in the same minute:
/// <c>xvfb-run -a dotnet bench/Marivex.Bench/bin/Release/net10.0/Marivex.Bench.dll yardstick [frames]</c>.
/// </summary>
public static class MachineYardstick
{
    public static void Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 300;
        Console.WriteLine($"single-thread loop: {CpuLoopNs():F2} ns per step");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Marivex yardstick");
        Raylib.SetTargetFPS(0);
        // 120 rings of 125 slices: 30,000 triangles, lit by raylib's default shader.
        var mesh = Raylib.GenMeshSphere(2f, 120, 125);
        var material = Raylib.LoadMaterialDefault();
        var camera = new Camera3D(new Vector3(0f, 1.5f, 5f), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective);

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
