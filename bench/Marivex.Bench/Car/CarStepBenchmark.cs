using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marivex.Content;
using Marivex.Content.Cars;
using Marivex.Content.Tracks;
using Marivex.Engine;

namespace Marivex.Bench.Car;

/// <summary>
/// One 10 ms frame with exactly one physics step, with 1, 8 and 32 stock cars lapping the test
/// track (road, kerb and barrier meshes): the drive model, gearbox, car sound, ground check and
/// wheel physics together (<see cref="Frame"/>), with and without the audio mix, and the physics
/// step alone (<see cref="PhysicsStep"/>) for comparison. Divide the mean by <see cref="Cars"/> for
/// the cost per car per step; the allocation column should read nothing.
/// </summary>
[MemoryDiagnoser]
public class CarStepBenchmark
{
    private Runtime _rt = null!;
    private TimedSimulation _timer = null!;
    private readonly List<GameObject> _cars = new();

    [Params(1, 8, 32)]
    public int Cars;

    /// <summary>Whether the (silent) audio output mixes every frame, as a window run does.</summary>
    [Params(true, false)]
    public bool Mix;

    [GlobalSetup]
    public void Setup()
    {
        _rt = GameRuntime.Create(new GameRuntimeOptions { AudioOutput = new NullAudioOutput(pumpEachFrame: Mix) });
        _rt.Time.fixedDeltaTime = 0.01f;
        var line = TestTrackScene.Line();
        var p = TestTrackScene.Profile;
        TrackBuilder.Ground(_rt, TrackBuilder.Terrain(TestTrackScene.Definition, line), TrackTheme.Day);
        TrackBuilder.Road(_rt, line, p);
        TrackBuilder.Kerbs(_rt, line, p);
        TrackBuilder.Walls(_rt, line, p);

        var cam = _rt.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.AddComponent<Shake_Utility>();
        cam.AddComponent<AudioListener>();

        for (int i = 0; i < Cars; i++)
        {
            // Spread round the loop in two lines left of the centre (the ramp takes the right lane).
            int at = line.IndexAt(i * line.Length / Cars);
            var pos = TrackBuilder.Edge(line, at, i % 2 == 0 ? -3.5f : -1.5f, p.RoadHeight + 0.05f);
            var template = i == 0 ? CarTemplates.Player(CarPaints.Red) : CarTemplates.Racer(CarPaints.All[i % CarPaints.All.Length], "Racer " + i);
            var car = _rt.Instantiate(template, pos, Rotation.LookRotation(line.Tangents[at]));
            var driver = car.AddComponent<LineDriver>();
            driver.line = line;
            driver.index = at;
            driver.lane = i % 2 == 0 ? -3.5f : -1.5f;
            _cars.Add(car);
        }
        // Up to speed, gears and pools settled.
        _rt.RunFor(8f, 0.01f);
        _timer = new TimedSimulation(_rt.Simulation!);
        _rt.Simulation = _timer;
    }

    [Benchmark]
    public void Frame()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _rt.Frame(0.01f);
        _timer.FrameTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    [GlobalCleanup]
    public void Report()
    {
        // BenchmarkDotNet shows this line in its log: how much of the frame the physics step took.
        int onRoad = 0;
        foreach (var go in _cars) if (go.GetComponent<ZarnCarController>()!.inRoad || go.tag != "Player") onRoad++;
        Console.WriteLine($"// Cars={Cars} Mix={Mix}: physics step {_timer.Share:P0} of the frame; "
            + $"{_timer.Steps} steps, mean speed {_cars.Average(c => c.GetComponent<ZarnCarController>()!.currentSpeed):0} mph");
    }
}

/// <summary>Times the physics step inside the frame.</summary>
internal sealed class TimedSimulation(ISimulation inner) : ISimulation
{
    public long StepTicks, FrameTicks, Steps;
    public double Share => FrameTicks > 0 ? StepTicks / (double)FrameTicks : 0;

    public void Simulate(float dt)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        inner.Simulate(dt);
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        Steps++;
    }

    public void Interpolate(float alpha) => inner.Interpolate(alpha);
}

/// <summary>Steers a car along its lane of the centre line and eases off for the bends ahead.</summary>
internal sealed class LineDriver : Behaviour
{
    public TrackSpline line = null!;
    public int index;
    public float lane;
    private ZarnCarController _car = null!;

    protected internal override void Start() => _car = GetComponent<ZarnCarController>()!;

    protected internal override void Update()
    {
        var pos = transform.position;
        int n = line.Count;
        // Track the nearest sample forward of the last one.
        for (int k = 0; k < 8; k++)
        {
            int next = (index + 1) % n;
            if (Dist2(line.Points[next], pos) > Dist2(line.Points[index], pos)) break;
            index = next;
        }
        int ahead = (index + 7) % n;
        var target = line.Points[ahead] + line.Rights[ahead] * lane;
        var to = target - pos;
        var fwd = transform.forward;
        float angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(fwd, to), Vector3.UnitY), Vector3.Dot(fwd, to)) * Mathf.Rad2Deg;
        float steer = Math.Clamp(angle / 20f, -1f, 1f);

        // The fastest speed from which every bend in the next 120 m can still be taken after braking.
        float safe = 100f;
        for (int k = 0; k < 60; k += 2)
        {
            float bend = MathF.Abs(line.Curvatures[(index + k) % n]);
            float corner = bend > 1e-4f ? MathF.Sqrt(8f / bend) : 100f;
            float along = k * 2f;
            safe = MathF.Min(safe, MathF.Sqrt(corner * corner + 2f * 6f * along));
        }
        float safeMph = safe * ZarnCarController.MphPerMetrePerSecond;
        float throttle = _car.currentSpeed > safeMph + 2f ? -1f : _car.currentSpeed > safeMph ? 0f : 1f;
        _car.Move(throttle, steer, false);
    }

    private static float Dist2(Vector3 a, Vector3 b) => Vector2.DistanceSquared(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
