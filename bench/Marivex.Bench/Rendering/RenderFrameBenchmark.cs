/*
 * Builds one fixed scene in code, opens a single window on it and prints a Markdown table row for
 * each combination of rendering path, MSAA and culling. Run loads the scene once, then changes the
 * settings between cases, so object and particle state carries on from one case to the next.
 * Measure turns each setting into a row by calling Step, which places the camera from a frame
 * index and advances the runtime by a fixed 1/60 s. Build and its helper Solid supply the scene
 * and hand back the camera that Run and Step steer.
 */
using System.Diagnostics;
using System.Numerics;
using Marivex.Engine;

namespace Marivex.Bench.Rendering;

/// <summary>
/// Frame time and draw calls of the renderer at 1280×720 for a scene of about 300 meshes with a sun,
/// 32 brake-light-sized point lights, fog, particles and blob shadows, forward against deferred.
/// A plain stopwatch runner: it needs the one real window a process may have, which does not suit
/// BenchmarkDotNet's harness. Run under a display: <c>xvfb-run -a dotnet run -c Release --project
/// bench/Marivex.Bench -- render</c>.
/// </summary>
public static class RenderFrameBenchmark
{
    private const int Width = 1280, Height = 720;

    public static void Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 120;
        var rt = new Runtime();
        var win = DesktopWindow.Open(rt, Width, Height, "Marivex render benchmark");
        Camera camera = null!;
        // The camera stays null until the load on the next line runs this builder, so nothing may
        // use it earlier.
        rt.Scenes.Register("bench", r => camera = Build(r));
        rt.Scenes.LoadImmediately("bench");
        var s = RenderSettings.Of(rt);
        s.fog = true;
        s.fogDensity = 0.006f;

        Console.WriteLine($"Render benchmark, {Width}x{Height}, {frames} frames per case, GL: {GlContext.Gl!.GetStringS(Silk.NET.OpenGL.StringName.Renderer)}");
        Console.WriteLine("| path | MSAA | culling | frame ms (mean) | frame ms (p95) | submit ms | draw calls | triangles | culled | bytes/frame |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        // Neighbouring settings isolate one change: rows 1 and 2 differ in MSAA, 1 and 3 in
        // culling, 2 and 4 in path, 4 and 5 in culling again.
        var cases = new (RenderingPath Path, int Msaa, bool Culling)[]
        {
            (RenderingPath.Forward, 4, true), (RenderingPath.Forward, 0, true), (RenderingPath.Forward, 4, false),
            (RenderingPath.DeferredShading, 0, true), (RenderingPath.DeferredShading, 0, false),
        };
        foreach (var c in cases)
        {
            camera.renderingPath = c.Path;
            win.Renderer.antiAliasing = c.Msaa;
            win.Renderer.frustumCulling = c.Culling;
            Measure(rt, win, camera, frames, c.Path, c.Msaa, c.Culling);
        }
        win.Close();
    }

    private static void Measure(Runtime rt, DesktopWindow win, Camera cam, int frames, RenderingPath path, int msaa, bool culling)
    {
        // Sixty unmeasured frames absorb the switch of settings. The measured loop restarts at
        // index 0, so each case follows the same camera track.
        for (int i = 0; i < 60; i++) Step(rt, win, cam, i);
        var times = new double[frames];
        double submit = 0;
        // Counts this thread's allocations only, and starts after the times array exists so that
        // array stays out of the figure.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Step(rt, win, cam, i);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            submit += win.Renderer.Stats.submitMilliseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Sorting puts the p95 at index frames * 0.95: with 120 frames that is times[114], the
        // 115th fastest.
        Array.Sort(times);
        // Draw calls, triangles and culled come from this one reading after the last frame, while
        // submit time is averaged over the run.
        var st = win.Renderer.Stats;
        Console.WriteLine($"| {path} | {(msaa > 1 ? msaa + "x" : "off")} | {(culling ? "on" : "off")} | {times.Average():0.00} | {times[(int)(frames * 0.95)]:0.00} | {submit / frames:0.00} | {st.drawCalls} | {st.triangles} | {st.culled} | {bytes / frames} |");
    }

    private static void Step(Runtime rt, DesktopWindow win, Camera cam, int i)
    {
        // Drive along the middle of the field, turning slowly, like a chase camera.
        float a = i * 0.01f;
        // Depends on i alone, so equal indices give equal views: i = 120 gives a = 1.2, x about
        // 18.6 and z = -48. The modulo sends z back to -60 every 600 frames.
        cam.transform.SetPositionAndRotation(new Vector3(MathF.Sin(a) * 20f, 3f, -60f + (i % 600) * 0.1f), Rotation.Euler(8f, MathF.Sin(a * 0.7f) * 25f, 0f));
        win.BeginFrame();
        rt.Frame(1f / 60f);
    }

    private static Camera Build(Runtime rt)
    {
        var camGo = rt.CreateObject("Main Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.farClipPlane = 400f;
        var sun = rt.CreateObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.transform.rotation = Rotation.Euler(45, 30, 0);

        var ground = new Material { color = new Color(0.3f, 0.5f, 0.25f) };
        Solid(rt, Primitives.Plane(400f, 20, 40f), Vector3.Zero, ground);

        var meshes = new[] { Primitives.Cube(1f), Primitives.Sphere(0.5f, 20, 12), Primitives.Cube(new Vector3(1, 2, 4)) };
        var mats = new Material[8];
        // Red climbs from 0.3 to 0.86 and green falls from 0.8 to 0.31; more than nine materials
        // would push red past 1.
        for (int i = 0; i < mats.Length; i++) mats[i] = new Material { color = new Color(0.3f + i * 0.08f, 0.8f - i * 0.07f, 0.4f + (i % 3) * 0.2f) };
        // The fixed seed repeats the layout on each run. Objects draw x, z, then yaw in turn, so
        // an extra draw would move everything after it.
        var rnd = new Random(5);
        for (int i = 0; i < 300; i++)
        {
            var p = new Vector3(rnd.NextSingle() * 200f - 100f, 0.5f, rnd.NextSingle() * 300f - 100f);
            // With 3 meshes and 8 materials the pairs repeat only after 24 objects.
            Solid(rt, meshes[i % meshes.Length], p, mats[i % mats.Length]).transform.rotation = Rotation.Euler(0, rnd.NextSingle() * 360f, 0);
        }
        // Eight cars' worth of brake lights and reverse lights.
        for (int i = 0; i < 32; i++)
        {
            var l = rt.CreateObject("Brake").AddComponent<Light>();
            // Four rows of eight: i = 13 is column 5, row 1, giving x = 6 and z = -12.
            l.transform.position = new Vector3((i % 8) * 6f - 24f, 0.6f, (i / 8) * 8f - 20f);
            l.color = new Color(1f, 0.1f, 0.05f);
            l.intensity = 2f;
            l.range = 4f;
        }
        for (int i = 0; i < 8; i++)
        {
            var go = rt.CreateObject("Shadow");
            go.transform.SetPositionAndRotation(new Vector3(i * 6f - 24f, 2f, -18f), Rotation.Euler(90, 0, 0));
            var pr = go.AddComponent<Projector>();
            pr.orthographicSize = 1.5f;
            pr.farClipPlane = 4f;
            var smoke = rt.CreateObject("Smoke");
            smoke.transform.SetPositionAndRotation(new Vector3(i * 6f - 24f, 0.3f, -21f), Rotation.Euler(-60, 0, 0));
            var ps = smoke.AddComponent<ParticleSystem>();
            ps.emissionRate = 60f;
            ps.startColor = new Color(0.7f, 0.7f, 0.7f, 0.5f);
        }
        return cam;
    }

    /// <summary>
    /// Mesh and material are assigned as shared references, so editing one affects the other
    /// objects using it. The object is returned so the caller can still rotate it.
    /// </summary>
    private static GameObject Solid(Runtime rt, Mesh mesh, Vector3 pos, Material mat)
    {
        var go = rt.CreateObject(mesh.name);
        go.transform.position = pos;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        return go;
    }
}
