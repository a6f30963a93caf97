using System.Numerics;
using Marivex.Content.Race;
using Marivex.Content.Tracks;
using Marivex.Engine;
using Xunit.Abstractions;

namespace Marivex.Content.Tests.Race;

/// <summary>
/// The physics world answers ray casts from its own trees over the static colliders; Jitter's tree holds
/// every shape too. On a real race level with its cars on the grid, both must report the same hit for a
/// table of rays: a wheel's cast onto road, kerbs and run-off, the computer drivers' sensor rays at the
/// barriers and the other cars, a car's own body left out, triggers in and out, and rays in any direction.
/// </summary>
public class RayQueryTests(ITestOutputHelper output)
{
    // The engine keeps the comparison to itself; it is reached the one way a test outside it can.
    private static readonly System.Reflection.MethodInfo CompareWithTree =
        typeof(PhysicsWorld).GetMethod("CompareWithTree", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;

    private readonly record struct Ray(Vector3 Origin, Vector3 Direction, float Max, int Mask, bool Triggers, Rigidbody? Ignore);

    [Theory]
    [MemberData(nameof(Circuits.TrackLayoutTests.Levels), MemberType = typeof(Circuits.TrackLayoutTests))]
    public void Every_ray_hits_what_Jitters_own_tree_hits(int level)
    {
        var run = new RaceRun(new RaceLevel(level, "Ray Test", TrackCatalog.Levels[level]));
        run.Seconds(4f);
        var w = run.Rt.Service<PhysicsWorld>();
        var rays = Table(TrackCatalog.Levels[level], w, Bodies(run.Rt), new Random(level));
        int hits = Compare(w, rays, out string? fault);
        output.WriteLine($"{TrackCatalog.Levels[level].Name}: {rays.Count} rays, {hits} hits");
        Assert.True(fault is null, fault);
        // The table reaches every kind of surface.
        Assert.InRange(hits, rays.Count / 3, rays.Count);
    }

    [Theory]
    [MemberData(nameof(Circuits.TrackLayoutTests.Levels), MemberType = typeof(Circuits.TrackLayoutTests))]
    public void A_fan_of_rays_hits_what_each_ray_alone_hits(int level)
    {
        var run = new RaceRun(new RaceLevel(level, "Ray Test", TrackCatalog.Levels[level]));
        run.Seconds(4f);
        var w = run.Rt.Service<PhysicsWorld>();
        var def = TrackCatalog.Levels[level];
        var line = def.Line();
        var random = new Random(level + 11);
        var origins = new List<Vector3>();
        for (int i = 0; i < line.Count; i += 3)
            origins.Add(line.Points[i] + line.Rights[i] * Jitter(random, def.Profile.RoadHalfWidth) + new Vector3(0f, 0.6f, 0f));
        // From inside every car too: its own box is left out, the cars around it are not.
        foreach (var rb in Bodies(run.Rt)) origins.Add(rb.position + new Vector3(0f, 0.5f, 0f));
        var masks = new[] { GameLayers.SensorMask, Layers.DefaultRaycastLayers, Layers.AllLayers };
        var dirs = new Vector3[7];
        var lengths = new float[7];
        var found = new bool[7];
        var hits = new RaycastHit[7];
        int rays = 0, hitCount = 0, ties = 0;
        for (int k = 0; k < origins.Count; k++)
        {
            var o = origins[k];
            int at = Math.Min(line.Count - 1, k * 3);
            var fwd = k * 3 < line.Count ? line.Tangents[at] : Vector3.UnitZ;
            // The drivers' four angles and lengths, a wide one, one straight down, and one that casts nothing.
            float[] degrees = { 39f, -39f, 13f, -13f, 70f + Jitter(random, 20f), 0f, 5f };
            for (int r = 0; r < 7; r++)
            {
                dirs[r] = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees[r] * MathF.PI / 180f));
                lengths[r] = r < 2 ? 20f : r < 4 ? 30f : 45f;
            }
            dirs[5] = new Vector3(Jitter(random, 0.2f), -1f, Jitter(random, 0.2f));
            lengths[5] = 3f;
            lengths[6] = k % 2 == 0 ? 0f : float.PositiveInfinity;
            int mask = masks[k % masks.Length];
            var query = k % 4 == 3 ? QueryTriggerInteraction.Collide : QueryTriggerInteraction.Ignore;
            int n = 4 + k % 4;
            w.RaycastFan(o, dirs.AsSpan(0, n), lengths.AsSpan(0, n), found, hits, mask, query);
            for (int r = 0; r < n; r++)
            {
                rays++;
                bool alone = w.Raycast(o, dirs[r], out var single, lengths[r], mask, query);
                string what = $"ray {r} of {n} from {o} along {dirs[r]} ({lengths[r]} m, mask {mask:X}, {query})";
                Assert.True(alone == found[r], $"{what}: {(found[r] ? hits[r].collider.name : "nothing")} in the fan, {(alone ? single.collider.name : "nothing")} alone");
                if (!alone) continue;
                hitCount++;
                Assert.True(single.distance == hits[r].distance && single.point == hits[r].point,
                    $"{what}: {hits[r].collider.name} at {hits[r].distance:R} in the fan, {single.collider.name} at {single.distance:R} alone");
                if (!ReferenceEquals(single.collider, hits[r].collider) || single.normal != hits[r].normal) ties++;
            }
        }
        output.WriteLine($"{def.Name}: {rays} rays in fans, {hitCount} hits, {ties} ties");
        Assert.InRange(hitCount, rays / 4, rays);
        Assert.True(ties * 50 <= hitCount, $"{ties} of {hitCount} hits differ in the shape taken at a tie");
    }

    private static readonly System.Reflection.MethodInfo CompareBundle =
        typeof(PhysicsWorld).GetMethod("CompareBundle", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;

    [Theory]
    [MemberData(nameof(Circuits.TrackLayoutTests.Levels), MemberType = typeof(Circuits.TrackLayoutTests))]
    public void A_cars_wheel_rays_cast_together_hit_what_each_hits_alone(int level)
    {
        var run = new RaceRun(new RaceLevel(level, "Ray Test", TrackCatalog.Levels[level]));
        run.Seconds(4f);
        var w = run.Rt.Service<PhysicsWorld>();
        var def = TrackCatalog.Levels[level];
        var line = def.Line();
        var random = new Random(level + 23);
        var car = Bodies(run.Rt).First(b => b.name.Length > 0);
        var wheels = new List<WheelCollider>();
        car.gameObject.GetComponentsInChildren(wheels);
        Assert.Equal(4, wheels.Count);
        var casters = wheels.Cast<Collider?>().ToArray();
        int wheelMask = w.GetLayerCollisionMask(GameLayers.Car);
        int rays = 0, hitCount = 0, bundles = 0, ties = 0;
        for (int i = 0; i < line.Count; i += 2)
        {
            // A car's four wheel tops anywhere across the road and run-off, turned any way, the ray tilted a little.
            var at = line.Points[i] + line.Rights[i] * Jitter(random, def.Profile.WallOffset) + new Vector3(0f, 0.9f + Jitter(random, 0.4f), 0f);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Jitter(random, MathF.PI));
            var side = Vector3.Transform(Vector3.UnitX, turn) * 0.8f; var ahead = Vector3.Transform(Vector3.UnitZ, turn) * 1.3f;
            var origins = new[] { at + side + ahead, at - side + ahead, at + side - ahead, at - side - ahead };
            var down = Vector3.Normalize(new Vector3(Jitter(random, 0.15f), -1f, Jitter(random, 0.15f)));
            var lengths = new[] { 0.8f, 0.8f, 0.8f + Jitter(random, 0.5f) + 0.5f, 0.8f };
            var masks = Enumerable.Repeat(i % 5 == 0 ? Layers.AllLayers : wheelMask, 4).ToArray();
            var (bundled, found, hits, aloneFound, aloneHits) = ((bool, bool[], RaycastHit[], bool[], RaycastHit[]))CompareBundle.Invoke(w,
                new object?[] { origins, down, lengths, masks, casters, i % 3 == 0 ? car : null })!;
            if (!bundled) continue;
            bundles++;
            for (int r = 0; r < 4; r++)
            {
                rays++;
                string what = $"wheel ray {r} from {origins[r]} along {down} ({lengths[r]} m)";
                Assert.True(found[r] == aloneFound[r], $"{what}: {(found[r] ? hits[r].collider.name : "nothing")} together, {(aloneFound[r] ? aloneHits[r].collider.name : "nothing")} alone");
                if (!found[r]) continue;
                hitCount++;
                Assert.True(hits[r].distance == aloneHits[r].distance && hits[r].point == aloneHits[r].point,
                    $"{what}: {hits[r].collider.name} at {hits[r].distance:R} together, {aloneHits[r].collider.name} at {aloneHits[r].distance:R} alone");
                if (!ReferenceEquals(hits[r].collider, aloneHits[r].collider) || hits[r].normal != aloneHits[r].normal) ties++;
            }
        }
        output.WriteLine($"{def.Name}: {bundles} bundles, {rays} rays, {hitCount} hits, {ties} ties");
        Assert.True(bundles * 10 >= line.Count / 2 * 9, $"only {bundles} of {line.Count / 2} wheel sets made a bundle");
        Assert.InRange(hitCount, rays / 4, rays);
        Assert.True(ties * 50 <= hitCount, $"{ties} of {hitCount} hits differ in the shape taken at a tie");
    }

    [Fact]
    public void A_static_collider_that_moves_comes_loose_or_goes_is_followed()
    {
        var run = new RaceRun(new RaceLevel(0, "Ray Test", TrackCatalog.Levels[0]));
        run.Seconds(4f);
        var w = run.Rt.Service<PhysicsWorld>();
        var boxes = new List<BoxCollider>();
        run.Rt.FindObjectsOfType(boxes);
        var crates = boxes.Where(b => b.gameObject.name == "Crate").ToList();
        Assert.NotEmpty(crates);
        var crate = crates[0];
        Vector3 Above(BoxCollider b) => b.transform.position + new Vector3(0.05f, 5f, 0.05f);
        var down = new Ray(Above(crate), -Vector3.UnitY, 10f, Layers.AllLayers, false, null);

        Assert.True(w.Raycast(down.Origin, down.Direction, out var hit, down.Max));
        Assert.Same(crate, hit.collider);
        // Moved by game code, then loose on its own body (as a broken crate stack does), then gone.
        crate.transform.position += new Vector3(30f, 0f, 0f);
        Assert.Null(Fault(w, down));
        Assert.Null(Fault(w, down with { Origin = Above(crate) }));
        crate.gameObject.AddComponent<Rigidbody>();
        Assert.Null(Fault(w, down with { Origin = Above(crate) }));
        Assert.True(w.Raycast(Above(crate), -Vector3.UnitY, out hit, 10f));
        Assert.Same(crate, hit.collider);
        crates[1].enabled = false;
        Assert.Null(Fault(w, down with { Origin = Above(crates[1]) }));
        var barrier = run.Rt.Find("Barriers")!;
        barrier.SetActive(false);
        var table = Table(TrackCatalog.Levels[0], w, Bodies(run.Rt), new Random(7));
        Compare(w, table, out var fault);
        Assert.Null(fault);
    }

    /// <summary>Rays along the track: down onto the surfaces, sideways at the barriers, from the cars, and at random.</summary>
    private static List<Ray> Table(TrackDefinition def, PhysicsWorld w, IEnumerable<Rigidbody> bodies, Random random)
    {
        var rays = new List<Ray>();
        var line = def.Line();
        var p = def.Profile;
        int wheelMask = w.GetLayerCollisionMask(GameLayers.Car);
        for (int i = 0; i < line.Count; i += 5)
        {
            var at = line.Points[i]; var right = line.Rights[i]; var fwd = line.Tangents[i];
            // A wheel's cast, across the whole width out past the barriers.
            for (float lat = -p.WallOffset - 2f; lat <= p.WallOffset + 2f; lat += 1.7f)
                rays.Add(new Ray(at + right * lat + new Vector3(0f, 1.2f, 0f), -Vector3.UnitY, 2.5f, wheelMask, false, null));
            // Sensor rays from the racing width toward the barriers, at the drivers' angles and wider.
            foreach (float deg in new[] { -70f, -39f, -13f, 13f, 39f, 70f })
            {
                var dir = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathF.PI / 180f));
                float lat = (float)(random.NextDouble() * 2 - 1) * p.RoadHalfWidth;
                rays.Add(new Ray(at + right * lat + new Vector3(0f, 0.6f, 0f), dir, 30f, GameLayers.SensorMask, false, null));
            }
        }
        foreach (var rb in bodies)
        {
            var o = rb.position + new Vector3(0f, 0.5f, 0f);
            var f = Vector3.Transform(Vector3.UnitZ, rb.rotation);
            // From inside the car: its own box is never hit; left out by body, the next thing is.
            rays.Add(new Ray(o, f, 40f, GameLayers.SensorMask, false, null));
            rays.Add(new Ray(o, -f, 40f, Layers.AllLayers, true, null));
            rays.Add(new Ray(o, -Vector3.UnitY, 3f, wheelMask, false, rb));
            rays.Add(new Ray(o + f * 6f, -f, 10f, Layers.AllLayers, false, null));
            rays.Add(new Ray(o + f * 6f, -f, 10f, Layers.AllLayers, false, rb));
        }
        for (int k = 0; k < 600; k++)
        {
            var at = line.Points[random.Next(line.Count)];
            var o = at + new Vector3(Jitter(random, 25f), Jitter(random, 3f) + 2f, Jitter(random, 25f));
            var d = new Vector3(Jitter(random, 1f), Jitter(random, 1f), Jitter(random, 1f));
            if (d.LengthSquared() < 1e-4f) continue;
            rays.Add(new Ray(o, d, 60f, k % 3 == 0 ? Layers.AllLayers : Layers.DefaultRaycastLayers, k % 2 == 0, null));
        }
        return rays;
    }

    private static List<Rigidbody> Bodies(Runtime rt)
    {
        var list = new List<Rigidbody>();
        rt.FindObjectsOfType(list);
        return list;
    }

    private static float Jitter(Random r, float size) => (float)(r.NextDouble() * 2 - 1) * size;

    private static int Compare(PhysicsWorld w, List<Ray> rays, out string? fault)
    {
        int hits = 0, ties = 0;
        fault = null;
        foreach (var ray in rays)
        {
            fault = Fault(w, ray, ref hits, ref ties);
            if (fault is not null) return hits;
        }
        // Two triangles meet where a ray passes through their shared edge: rare, never the rule.
        if (ties * 50 > hits) fault = $"{ties} of {hits} hits differ in the shape taken at a tie";
        return hits;
    }

    private static string? Fault(PhysicsWorld w, Ray ray) { int hits = 0, ties = 0; return Fault(w, ray, ref hits, ref ties); }

    /// <summary>
    /// Null when both answers agree: the same distance to the bit, and the same collider and normal unless
    /// two shapes lie at exactly that distance (then either may be taken; counted in <paramref name="ties"/>).
    /// </summary>
    private static string? Fault(PhysicsWorld w, Ray ray, ref int hits, ref int ties)
    {
        var (fast, a, tree, b) = ((bool, RaycastHit, bool, RaycastHit))CompareWithTree.Invoke(w,
            new object?[] { ray.Origin, ray.Direction, ray.Max, ray.Mask, ray.Triggers, ray.Ignore })!;
        string what = $"ray from {ray.Origin} along {ray.Direction} ({ray.Max} m, mask {ray.Mask:X}, triggers {ray.Triggers}, ignoring {ray.Ignore?.name ?? "none"})";
        if (fast != tree) return $"{what}: {(fast ? a.collider.name : "nothing")} here, {(tree ? b.collider.name : "nothing")} in Jitter's tree";
        if (!fast) return null;
        hits++;
        if (a.distance != b.distance) return $"{what}: {a.collider.name} at {a.distance:R} here, {b.collider.name} at {b.distance:R} in Jitter's tree";
        if (!ReferenceEquals(a.collider, b.collider) || a.normal != b.normal) ties++;
        return null;
    }
}
