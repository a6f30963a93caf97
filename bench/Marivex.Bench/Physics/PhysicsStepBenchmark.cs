/*
 * Times the physics simulation without the frame loop around it. Setup attaches the physics world,
 * builds a wavy ground mesh and a grid of cars, runs them in through the normal loop, and keeps
 * the simulation object that Step then calls directly. The world is not rebuilt between calls, so
 * Step also moves far-off cars back from time to time.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marivex.Engine;

namespace Marivex.Bench.Physics;

/// <summary>
/// One physics step with 1, 8 and 32 four-wheel cars (discrete or continuous collision detection) cruising at about 40 m/s over a static triangle-mesh ground of 45,000 triangles; cars that
/// reach the far edge are put back at the near one. Divide the mean by <see cref="Cars"/> for the cost
/// per car per step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private Runtime _rt = null!;
    private ISimulation _sim = null!;
    private readonly List<Rigidbody> _bodies = new();
    /// <summary>
    /// Counts on across benchmark calls, so the put-back check keeps its rhythm.
    /// </summary>
    private int _steps;

    [Params(1, 8, 32)]
    public int Cars;

    [Params(CollisionDetectionMode.Discrete, CollisionDetectionMode.Continuous)]
    public CollisionDetectionMode Detection;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime();
        PhysicsWorld.Attach(_rt);
        var ground = _rt.CreateObject("Ground");
        ground.AddComponent<MeshCollider>().sharedMesh = Grid(150, 2f);

        for (int i = 0; i < Cars; i++)
        {
            // Eight cars to a row, 34 m apart, rows 60 m apart: car 9 gets x = (1 - 3.5) * 34 =
            // -85 and z = 60 - 120 = -60.
            var pos = new Vector3((i % 8 - 3.5f) * 34f, 0.1f, (i / 8) * 60f - 120f);
            var car = BuildCar(_rt, pos, Detection);
            car.Wheels[2].motorTorque = car.Wheels[3].motorTorque = 500f;
            _bodies.Add(car.Body);
        }
        _sim = _rt.Simulation!;
        _rt.RunFor(1f, 0.01f); // settle
        foreach (var b in _bodies) b.velocity = new Vector3(0, 0, 40f);
        _rt.RunFor(2f, 0.01f); // wheels spun up; caches and pools have grown
    }

    [Benchmark]
    public void Step()
    {
        _sim.Simulate(0.01f);
        // Looks at the positions once per 100 steps, one simulated second, to keep this
        // bookkeeping out of nearly all timed steps. A car found at z = 135 goes to -125 with x
        // and height kept.
        if (++_steps % 100 != 0) return;
        foreach (var b in _bodies)
        {
            var p = b.position;
            if (p.Z > 130f) b.position = p with { Z = p.Z - 260f };
        }
    }

    private static Mesh Grid(int cells, float size)
    {
        // Neighbouring cells share vertices, so 150 cells need 151 per side; the mesh is centred
        // on the origin and spans -150 to 150 m.
        int n = cells + 1;
        float half = cells * size * 0.5f;
        var v = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                v[z * n + x] = new Vector3(x * size - half, 0.02f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.9f), z * size - half);
        var t = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Corners of one cell: b lies one row further in z, c one column further in x. For
                // the first of 150 cells they are 0, 151, 1 and 152. Both triangles wind the same
                // way, so their normals agree and point up.
                int a = z * n + x, b = (z + 1) * n + x, c = z * n + x + 1, d = (z + 1) * n + x + 1;
                t[k++] = a; t[k++] = b; t[k++] = c;
                t[k++] = c; t[k++] = b; t[k++] = d;
            }
        return new Mesh { vertices = v, triangles = t };
    }

    private sealed record Car(Rigidbody Body, WheelCollider[] Wheels);

    private static Car BuildCar(Runtime rt, Vector3 position, CollisionDetectionMode mode)
    {
        var root = rt.CreateObject("Car");
        root.transform.position = position;
        var chassis = root.AddComponent<BoxCollider>();
        chassis.center = new Vector3(0, 0.8f, 0);
        chassis.size = new Vector3(1.8f, 0.5f, 4.2f);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 1400f;
        rb.drag = 0.3f;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        rb.collisionDetectionMode = mode;
        rb.centerOfMass = new Vector3(0, 0.45f, 0.05f);
        // Front pair first, then rear: Setup drives wheels 2 and 3 by index, so this order
        // matters. At 0.5 m up, with 0.2 m travel and 0.35 m radius, a wheel reaches 0.05 m below
        // the car's origin.
        var places = new[] { new Vector3(-0.8f, 0.5f, 1.35f), new Vector3(0.8f, 0.5f, 1.35f), new Vector3(-0.8f, 0.5f, -1.35f), new Vector3(0.8f, 0.5f, -1.35f) };
        var wheels = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var w = rt.CreateObject("Wheel" + i, root.transform);
            w.transform.localPosition = places[i];
            wheels[i] = w.AddComponent<WheelCollider>();
            wheels[i].radius = 0.35f;
            wheels[i].suspensionDistance = 0.2f;
        }
        return new Car(rb, wheels);
    }
}
