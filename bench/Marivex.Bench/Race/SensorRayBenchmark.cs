/*
 * Compares two ways of casting the same rays in a race that has run for a while. For each track,
 * One loads the race, lets it run, prepares sensor fans along the road and times both ways over
 * them; Wheels then does the same with the cars' suspension rays. The race does not advance during
 * the timing, so both ways query an unchanged world. The printed ratio is together over one by
 * one, so below 1 means casting together was faster.
 */
using System.Diagnostics;
using System.Numerics;
using Marivex.Content.Race;
using Marivex.Content.Tracks;
using Marivex.Engine;

namespace Marivex.Bench.Race;

/// <summary>
/// The computer drivers' sensor rays on a real track mid-race, cast as the drivers do (four from one
/// origin through <see cref="PhysicsWorld.RaycastFan"/>) and one by one, in alternating rounds in one
/// process, so the two compare on the same machine state. Run:
/// <c>dotnet run -c Release --project bench/Marivex.Bench -- race-rays [level=N]</c>.
/// </summary>
public static class SensorRayBenchmark
{
    public static void Run(string[] args)
    {
        var levels = HeadlessRace.Levels(args);
        Console.WriteLine("track              fans  one by one ns/fan  together ns/fan  ratio   cars  one by one ns/car  together ns/car  ratio");
        foreach (int level in levels) One(level);
    }

    private static void One(int level)
    {
        var rt = HeadlessRace.Load(level);
        var def = TrackCatalog.Levels[level];
        rt.RunFor(20f, 1f / 60f);
        var w = rt.GetService<PhysicsWorld>()!;

        // A fan every metre or so along the racing width, at the drivers' angles and lengths.
        var line = def.Line();
        // Seeded by the level, so a track gets the same sideways offsets on every run.
        var random = new Random(level);
        var fans = new List<(Vector3 Origin, Vector3[] Dirs)>();
        for (int i = 0; i < line.Count; i++)
        {
            var o = line.Points[i] + line.Rights[i] * ((float)(random.NextDouble() * 2 - 1) * def.Profile.RoadHalfWidth) + new Vector3(0f, 0.6f, 0f);
            var f = line.Tangents[i];
            // Turns the track's direction about the vertical axis. The order must match the
            // lengths below: the wide 39 degree rays reach 20 m, the narrow 13 degree ones 30 m.
            var dirs = new[] { 39f, -39f, 13f, -13f }.Select(a => Vector3.Transform(f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * MathF.PI / 180f))).ToArray();
            fans.Add((o, dirs));
        }
        var lengths = new[] { 20f, 20f, 30f, 30f };
        var found = new bool[4];
        var hits = new RaycastHit[4];
        int mask = GameLayers.SensorMask;

        // Each way keeps its fastest round, since other load on the machine can only add time; the
        // start value makes the first round count.
        double single = double.MaxValue, together = double.MaxValue;
        for (int round = 0; round < 7; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int rep = 0; rep < 20; rep++)
                foreach (var (o, dirs) in fans)
                    for (int r = 0; r < 4; r++)
                        found[r] = w.Raycast(o, dirs[r], out hits[r], lengths[r], mask, QueryTriggerInteraction.Ignore);
            // Milliseconds to nanoseconds per fan of four rays: 15 ms over 20 passes of 500 fans
            // is 15,000,000 / 10,000 = 1,500 ns.
            single = Math.Min(single, sw.Elapsed.TotalMilliseconds * 1e6 / (20.0 * fans.Count));
            sw.Restart();
            for (int rep = 0; rep < 20; rep++)
                foreach (var (o, dirs) in fans)
                    w.RaycastFan(o, dirs, lengths, found, hits, mask, QueryTriggerInteraction.Ignore);
            together = Math.Min(together, sw.Elapsed.TotalMilliseconds * 1e6 / (20.0 * fans.Count));
        }
        var (cars, wheelsAlone, wheelsTogether) = Wheels(rt, w);
        Console.WriteLine($"{def.Name,-18} {fans.Count,5} {single,18:0} {together,16:0} {together / single,6:0.00}  {cars,5} {wheelsAlone,18:0} {wheelsTogether,16:0} {wheelsTogether / wheelsAlone,6:0.00}");
    }

    /// <summary>Every car's four suspension rays from where its wheels hang now, one by one and as one bundle.</summary>
    private static (int Cars, double Alone, double Together) Wheels(Runtime rt, PhysicsWorld w)
    {
        var bodies = new List<Rigidbody>();
        rt.FindObjectsOfType(bodies);
        // Everything a cast needs is worked out once here, so the timed loops read no transforms
        // and build no arrays.
        var cars = new List<(Vector3[] Origins, Vector3 Down, float[] Lengths, int[] Masks, Collider?[] Casters, Rigidbody Body)>();
        foreach (var rb in bodies)
        {
            var list = new List<WheelCollider>();
            rb.gameObject.GetComponentsInChildren(list);
            var wheels = list.ToArray();
            // Passes over bodies that are not four-wheel cars; the result buffers and loops below
            // assume exactly four.
            if (wheels.Length != 4) continue;
            // A bundle takes a single direction, so the first wheel's down serves all four, in
            // both ways of casting.
            var down = -wheels[0].transform.up;
            cars.Add((wheels.Select(x => x.transform.TransformPoint(x.center)).ToArray(), down,
                wheels.Select(x => x.suspensionDistance + x.radius).ToArray(),
                wheels.Select(x => w.GetLayerCollisionMask(x.gameObject.layer)).ToArray(), wheels.Cast<Collider?>().ToArray(), rb));
        }
        var found = new bool[4];
        var hits = new RaycastHit[4];
        double alone = double.MaxValue, together = double.MaxValue;
        // A race has far fewer cars than a track has fans, so many more passes are needed for a
        // measurable time: six cars give 12,000 bundles a round.
        const int reps = 2000;
        for (int round = 0; round < 7; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int rep = 0; rep < reps; rep++)
                foreach (var c in cars)
                    for (int i = 0; i < 4; i++)
                        found[i] = w.CastRayIgnoring(c.Origins[i], c.Down, c.Lengths[i], c.Masks[i], c.Body, c.Casters[i], out hits[i]);
            alone = Math.Min(alone, sw.Elapsed.TotalMilliseconds * 1e6 / (reps * (double)cars.Count));
            sw.Restart();
            for (int rep = 0; rep < reps; rep++)
                foreach (var c in cars)
                    if (!w.CastRayBundleIgnoring(c.Origins, c.Down, c.Lengths, c.Masks, c.Casters, c.Body, found, hits))
                        throw new InvalidOperationException("a car's wheels did not make a bundle");
            together = Math.Min(together, sw.Elapsed.TotalMilliseconds * 1e6 / (reps * (double)cars.Count));
        }
        return (cars.Count, alone, together);
    }
}
