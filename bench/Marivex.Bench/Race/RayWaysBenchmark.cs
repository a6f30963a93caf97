using System.Diagnostics;
using Marivex.Content.Race;
using Marivex.Content.Tracks;
using Marivex.Engine;

namespace Marivex.Bench.Race;

/// <summary>
/// The drivers' sensor fans and the wheels' ray bundles cast together (and rays from inside a box settled
/// without Jitter's test) against ray by ray as before, in whole races in one warm process. The race finishes the same either way, so the two ways take turns every few game
/// seconds within a race, and a second race swaps the turns: each stretch of every race is timed both
/// ways, close together in time, which keeps a shared machine's drift out of the comparison.
/// "way=pairs" or "way=sensors" weighs another shortcut the same way (see <see cref="Ways"/>), "way=pairs+sensors" several together.
/// Run: <c>dotnet run -c Release --project bench/Marivex.Bench -- race-ways [pairs of races] [level=N] [way=NAME]</c>.
/// </summary>
public static class RayWaysBenchmark
{
    private const int TurnFrames = 300;

    /// <summary>The switches "way=NAME" can pick, each turning its shortcut on (true) or off; "rays" unless another is named.</summary>
    private static readonly Dictionary<string, Action<bool>> Ways = new()
    {
        ["rays"] = on => PhysicsWorld.CastRaysTogether = on,
        // Jitter's tree letting the pairs it holds through at a step's start instead of asking the pair rule again.
        ["pairs"] = on => PhysicsWorld.AdmitHeldPairs = on,
        // The computer drivers' sensors cast only in a frame's last physics step (or when a slow car needs them).
        ["sensors"] = on => Car_AI.CastOnFramesLastStep = on,
        // The wheels pushing a copy of the body's motion, stored once, instead of Jitter's body at every push.
        ["wheels"] = on => WheelCollider.SolveInCopy = on,
        // The wheels' bundles trying the leaves kept near each car, or reading the track's grid at every step.
        ["near"] = on => PhysicsWorld.WheelsKeepNearLeaves = on,
        // Static triangles' corners and normals worked out once for the pairs' quick rejection, or on every call.
        ["faces"] = on => PairShortcuts.TriangleFaces.Kept = on,
        // A leaf's triangles tried four at once against a ray, or one by one.
        ["four"] = on => TriangleBvh.FourAtOnce = on,
        // Jitter's sweep for broad-phase pairs gone apart run more often after a step, or only as Jitter runs it.
        // A step's sync skipped when game code moved and changed nothing since the last one, or run every step.
        ["sync"] = on => PhysicsWorld.SyncOnlyChanges = on,
        // A wheel's track-tree owners kept on it between rays, or asked for on every ray.
        ["owners"] = on => RayCaster.KeepCasterOwners = on,
        // Jitter's pair table following the pairs between kept sizes, or settled on its size at the start.
        ["table"] = on => PairTableTrim.FollowPairs = on,
        // Two cars' wheels solved in turns, wheel by wheel, or one car after the other.
        ["two"] = on => WheelCollider.SolveTwoTogether = on,
        ["prune"] = on => PairTableTrim.PrunePasses = on ? PairTableTrim.DefaultPrunePasses : 0,
    };

    private static Action<bool> s_way = Ways["rays"];

    public static void Run(string[] args)
    {
        var levels = HeadlessRace.Levels(args);
        int pairs = HeadlessRace.Numbers(args).DefaultIfEmpty(1).First();
        // "way=a+b" turns several on and off together.
        var named = args.Skip(1).FirstOrDefault(a => a.StartsWith("way="))?["way=".Length..] ?? "rays";
        var parts = named.Split('+');
        if (parts.FirstOrDefault(n => !Ways.ContainsKey(n)) is { } unknown) { Console.WriteLine($"race-ways: no way '{unknown}'; there are {string.Join(", ", Ways.Keys)}."); return; }
        var chosen = parts.Select(n => Ways[n]).ToArray();
        s_way = on => { foreach (var w in chosen) w(on); };
        Console.WriteLine($"track                   off s        on s  ratio   (way '{named}'; race loops only, start-up left out)");
        foreach (int level in levels)
        {
            var time = new double[2];
            Race(level, 0, new double[2]);   // warms the runtime on this track
            for (int p = 0; p < pairs; p++)
            {
                Race(level, 0, time);
                Race(level, 1, time);
            }
            Console.WriteLine($"{TrackCatalog.Levels[level].Name,-18} {time[0],10:0.000} {time[1],11:0.000} {time[1] / time[0],6:0.000}");
        }
        s_way(true);
    }

    /// <summary>One whole race, the two ways taking turns (way 1 with the shortcut on); adds each way's wall time to <paramref name="time"/>.</summary>
    private static void Race(int level, int firstWay, double[] time)
    {
        var rt = HeadlessRace.Load(level);
        rt.Frame(1f / 60f);
        var result = rt.FindObjectOfType<RaceClassification>()!;
        long frames = 0;
        var clock = new Stopwatch();
        while (!result.AllFinished && frames < 60 * 900)
        {
            int way = (int)((frames / TurnFrames + firstWay) % 2);
            s_way(way == 1);
            clock.Restart();
            for (int i = 0; i < TurnFrames && !result.AllFinished; i++, frames++) rt.Frame(1f / 60f);
            time[way] += clock.Elapsed.TotalSeconds;
        }
        s_way(true);
    }
}
