using System.Numerics;
using Marivex.Tests;

namespace Marivex.Engine.Tests.Physics;

/// <summary>
/// Jitter's table of broad-phase pairs follows the pairs between the sizes kept for it: larger at once when
/// a crowd comes, smaller a while after it has gone, never allocating, and the bodies move exactly as with
/// the table left at the size it settled on.
/// </summary>
public class PairTableTests
{
    [Fact]
    public void The_pair_table_follows_a_crowd_up_and_down_and_the_bodies_move_as_with_a_fixed_table()
    {
        bool follow = PairTableTrim.FollowPairs;
        try
        {
            PairTableTrim.FollowPairs = true;
            var (followed, sizes, bytes) = Crowd(record: true);
            // A frame cannot be run twice, so a one-off count (see SteadyAllocation) is told from a real
            // allocation by running the whole crowd again: the simulation repeats exactly, a real one with it.
            for (int again = 0; bytes != 0 && again < 2; again++) (followed, sizes, bytes) = Crowd(record: true);
            Assert.True(bytes == 0, $"{bytes} bytes while the crowd went; sizes {string.Join(" ", sizes)}");
            PairTableTrim.FollowPairs = false;
            var (settled, _, _) = Crowd(record: false);
            Assert.Equal(settled, followed);
            // 1024 slots to start, 2048 or more with the crowd on the ground, 1024 again once it has gone.
            Assert.Equal(1024, sizes[0]);
            Assert.Contains(sizes, s => s >= 2048);
            Assert.Equal(1024, sizes[^1]);
        }
        finally { PairTableTrim.FollowPairs = follow; }
    }

    /// <summary>
    /// Boxes dropped on a fine grid of triangles, then taken away; the boxes' last poses, the table's sizes and
    /// the bytes the frames allocated while the crowd went.
    /// </summary>
    private static (Vector3[] Poses, List<int> Sizes, long Bytes) Crowd(bool record)
    {
        var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.GroundMesh(rt, 40, 1f);
        var w = rt.Service<PhysicsWorld>();
        var sizes = new List<int>();
        rt.RunFrames(2);
        sizes.Add(w.PairTable.Slots);
        var boxes = new List<Rigidbody>();
        for (int x = 0; x < 10; x++)
            for (int z = 0; z < 10; z++)
                boxes.Add(PhysicsScenes.DynamicBox(rt, new Vector3(-15f + x * 3.3f, 0.6f + 0.05f * ((x + z) % 3), -15f + z * 3.3f), new Vector3(1.8f, 1f, 1.8f)));
        for (int f = 0; f < 60; f++)
        {
            rt.Frame(1f / 60f);
            if (record && sizes[^1] != w.PairTable.Slots) { sizes.Add(w.PairTable.Slots); Assert.True(w.PairTableSound()); }
        }
        var poses = boxes.Select(b => b.transform.position).ToArray();
        for (int i = 5; i < boxes.Count; i++) rt.Destroy(boxes[i].gameObject);
        rt.Frame(1f / 60f);
        long bytes = 0;
        for (int f = 0; f < 200; f++)
        {
            // Going down a size allocates nothing.
            bytes += SteadyAllocation.Bytes(() => rt.Frame(1f / 60f), tries: 1);
            if (record && sizes[^1] != w.PairTable.Slots) { sizes.Add(w.PairTable.Slots); Assert.True(w.PairTableSound()); }
        }
        var last = boxes.Take(5).Select(b => b.transform.position);
        Assert.True(w.PairTable.Pairs < 200, $"{w.PairTable.Pairs} pairs left");
        Assert.True(w.PairTableSound());
        return (poses.Concat(last).ToArray(), sizes, bytes);
    }
}
