/*
 * Compares fast and plain ways of casting the same rays and demands equal answers, without
 * tolerance. Scene builds the ground and its overlapping band; one test flips the static
 * TriangleBvh.FourAtOnce switch between two casts of each ray, another casts wheel bundles with
 * and without a NearLeaves store that lives through the whole drive. The last test changes ignored
 * pairs and layers between casts and checks that nothing kept from earlier casts shows through.
 * Random inputs come from fixed seeds through R, so a failure repeats. Counts of hits, trees and
 * gathers make sure the comparisons had something to compare.
 */
using System.Numerics;

namespace Marivex.Engine.Tests.Physics;

/// <summary>
/// The ray tree's shortcuts against its plain ways, on a bumpy ground with a coplanar copy of a band of it
/// lying on top (a kerb on the road), so rays meet exact ties between two colliders as well as plain hits.
/// </summary>
public class TriangleTreeShortcutTests
{
    /// <summary>
    /// Heights stay within 0.35 of zero, which the ray starts below rely on.
    /// </summary>
    private static float Bumps(float x, float z) => 0.3f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.4f) + 0.05f * MathF.Sin(x * 3.1f + z * 2.3f);

    private static (Runtime Rt, PhysicsWorld W) Scene()
    {
        var rt = PhysicsScenes.NewRuntime();
        var ground = PhysicsScenes.GroundMesh(rt, 24, 2f, Bumps);
        var mesh = ground.GetComponent<MeshCollider>()!.sharedMesh!;
        // Rows 10 to 13 of the ground's cells again, as a collider of their own.
        var band = mesh.triangles.Where((_, i) => i / 6 / 24 is >= 10 and < 14).ToArray();
        // A cell has 6 indices and a row 24 cells, so i / 6 / 24 is the row: index 1440 is cell
        // 240, the first of row 10. Using the ground's own vertices puts the copy exactly in its
        // plane, which makes the ties exact.
        rt.CreateObject("Kerb").AddComponent<MeshCollider>().sharedMesh = new Mesh { vertices = mesh.vertices, triangles = band };
        rt.RunFrames(1);
        return (rt, rt.Service<PhysicsWorld>());
    }

    [Fact]
    public void A_leafs_triangles_tried_four_at_once_give_the_hits_tried_one_by_one()
    {
        var (_, w) = Scene();
        var random = new Random(11);
        int hits = 0;
        try
        {
            for (int r = 0; r < 3000; r++)
            {
                // Starts lie between 0.5 and 4.5 high, above the highest bump. The order of the
                // random calls fixes the rays, so adding or moving one changes them all.
                var o = new Vector3(R(random, 22f), 0.5f + R(random, 2f) + 2f, R(random, 22f));
                var d = Vector3.Normalize(new Vector3(R(random, 1f), -0.2f - (float)random.NextDouble(), R(random, 1f)));
                // Reaches from 0.5 to 30.5 give both rays that fall short and rays that arrive.
                float max = 0.5f + (float)random.NextDouble() * 30f;
                var answers = new (bool, RaycastHit)[2];
                for (int way = 0; way < 2; way++)
                {
                    TriangleBvh.FourAtOnce = way == 1;
                    answers[way].Item1 = w.Raycast(o, d, out answers[way].Item2, max);
                }
                Assert.Equal(answers[0].Item1, answers[1].Item1);
                if (!answers[0].Item1) continue;
                hits++;
                var (a, b) = (answers[0].Item2, answers[1].Item2);
                // On the band two colliders lie at the same distance, so both ways must also
                // settle the tie alike.
                Assert.Same(a.collider, b.collider);
                Assert.Equal((a.distance, a.point, a.normal), (b.distance, b.point, b.normal));
            }
        }
        finally { TriangleBvh.FourAtOnce = true; }
        // Guards against a scene that the rays mostly miss, where equal misses would prove little.
        Assert.InRange(hits, 1000, 3000);
    }

    [Fact]
    public void Wheel_bundles_through_the_leaves_kept_near_them_hit_what_the_grid_gives_and_follow_a_new_tree()
    {
        var (rt, w) = Scene();
        // One store for the whole drive; a new one for each bundle would never reuse its leaves.
        var near = new TriangleBvh.NearLeaves();
        var random = new Random(3);
        var lengths = new[] { 1.5f, 1.5f, 1.5f, 1.2f };
        var masks = new[] { Layers.AllLayers, Layers.AllLayers, Layers.AllLayers, Layers.AllLayers };
        var casters = new Collider?[4];
        int steps = 0, hits = 0, trees = 0;
        TriangleBvh? tree = null;
        // A car driving across the ground, over the kerb band and back, rocking a little; half-way a new
        // static collider comes, and with it a new tree.
        for (float t = 0f; t < 40f; t += 0.37f)
        {
            // The lookup by name makes sure the block is added once only.
            if (t > 20f && rt.Find("Block") is null)
                rt.CreateObject("Block").AddComponent<MeshCollider>().sharedMesh = PhysicsScenes.GridMesh(4, 1f, (x, z) => 2f);
            var centre = new Vector3(-20f + t, 1.0f + R(random, 0.1f), MathF.Sin(t * 0.3f) * 8f);
            var origins = new[]
            {
                centre + new Vector3(0.8f, 0f, 1.3f), centre + new Vector3(-0.8f, 0f, 1.3f),
                centre + new Vector3(0.8f, 0f, -1.3f), centre + new Vector3(-0.8f, 0f, -1.3f),
            };
            var down = Vector3.Normalize(new Vector3(R(random, 0.05f), -1f, R(random, 0.05f)));
            var kept = Cast(w, origins, down, lengths, masks, casters, near);
            var grid = Cast(w, origins, down, lengths, masks, casters, null);
            // Both casts must really have gone as bundles, or the comparison wouldn't test the
            // kept leaves.
            Assert.True(grid.Bundled && kept.Bundled);
            for (int i = 0; i < 4; i++)
            {
                Assert.Equal(grid.Found[i], kept.Found[i]);
                if (!grid.Found[i]) continue;
                hits++;
                Assert.Same(grid.Hits[i].collider, kept.Hits[i].collider);
                Assert.Equal((grid.Hits[i].distance, grid.Hits[i].normal), (kept.Hits[i].distance, kept.Hits[i].normal));
            }
            // Counts changes of the tree the store refers to: the first bundle gives 1, and the
            // one after the block appears gives 2.
            if (!ReferenceEquals(tree, near.Tree)) { tree = near.Tree; trees++; }
            steps++;
        }
        // On average more than three of the four wheels must hit.
        Assert.True(hits > steps * 3, $"{hits} hits in {steps} bundles");
        Assert.Equal(2, trees);
        // With about 109 bundles, at most 54 may gather leaves anew, so at least half must reuse
        // what is kept. A few gathers are still needed as the car moves on and the tree changes.
        Assert.InRange(near.Gathers, 3, steps / 2);
    }

    [Fact]
    public void A_casters_kept_owners_follow_its_ignored_pairs_and_the_layers()
    {
        var (rt, w) = Scene();
        // A raised square at the origin's frame (so in the shared tree), away from the kerb band.
        var block = rt.CreateObject("Block").AddComponent<MeshCollider>();
        var square = PhysicsScenes.GridMesh(4, 1f, (x, z) => 2f);
        square.vertices = square.vertices.Select(v => v + new Vector3(10f, 0f, 10f)).ToArray();
        block.sharedMesh = square;
        var caster = rt.CreateObject("Caster").AddComponent<BoxCollider>();
        // Both boxes stand far from the rays, so they serve only as partners in ignored pairs.
        caster.transform.position = new Vector3(0f, 50f, 40f);
        var other = rt.CreateObject("Other").AddComponent<BoxCollider>();
        other.transform.position = new Vector3(0f, 50f, -40f);
        rt.RunFrames(1);
        // Any ignored pair makes casts ask the caster's pairs.
        w.IgnoreCollision(caster, other);

        var origins = new[] { new Vector3(9.3f, 5f, 9.4f), new Vector3(10.3f, 5f, 9.4f), new Vector3(9.3f, 5f, 10.6f), new Vector3(10.7f, 5f, 10.6f) };
        var lengths = new[] { 10f, 10f, 10f, 10f };
        var masks = new[] { Layers.AllLayers, Layers.AllLayers, Layers.AllLayers, Layers.AllLayers };
        var casters = new Collider?[] { caster, caster, caster, caster };
        // Expects all four rays to meet the given collider, both as a bundle and cast singly. The
        // second round repeats the casts with whatever the first left behind. The masks array is
        // captured, so later edits to it apply to the bundles here, while the single casts take
        // AllLayers.
        void Hits(string what, Collider expected)
        {
            for (int round = 0; round < 2; round++)
            {
                var bundle = Cast(w, origins, -Vector3.UnitY, lengths, masks, casters, null);
                Assert.True(bundle.Bundled);
                for (int i = 0; i < 4; i++)
                {
                    Assert.True(bundle.Found[i], what);
                    Assert.Same(expected, bundle.Hits[i].collider);
                    Assert.True(w.CastRayIgnoring(origins[i], -Vector3.UnitY, 10f, Layers.AllLayers, null, caster, out var hit), what);
                    Assert.Same(expected, hit.collider);
                }
            }
        }
        var ground = rt.Find("GroundMesh")!.GetComponent<Collider>()!;
        Hits("the block first", block);
        // No frame runs between this change and the next casts, so they must notice it by
        // themselves.
        w.IgnoreCollision(caster, block);
        Hits("through the block it ignores", ground);
        w.IgnoreCollision(caster, block, false);
        Hits("the block again", block);
        block.gameObject.layer = 5;
        // All layers but 5, where the block now is, so the rays go on to the ground.
        masks[0] = masks[1] = masks[2] = masks[3] = ~(1 << 5);
        var lastMask = masks[0];
        // A loop of its own, because Hits gives its single casts AllLayers, which would still find
        // the block.
        for (int i = 0; i < 4; i++)
        {
            var bundle = Cast(w, origins, -Vector3.UnitY, lengths, masks, casters, null);
            Assert.Same(ground, bundle.Hits[i].collider);
            Assert.True(w.CastRayIgnoring(origins[i], -Vector3.UnitY, 10f, lastMask, null, caster, out var hit));
            Assert.Same(ground, hit.collider);
        }
        block.gameObject.layer = 0;
        Hits("the block on a layer the mask takes", block);
    }

    private static (bool Bundled, bool[] Found, RaycastHit[] Hits) Cast(PhysicsWorld w, Vector3[] origins, Vector3 down, float[] lengths, int[] masks,
        Collider?[] casters, TriangleBvh.NearLeaves? near)
    {
        // New arrays for each call, so the results of two casts can be held side by side.
        var found = new bool[4];
        var hits = new RaycastHit[4];
        bool bundled = w.CastRayBundleIgnoring(origins, down, lengths, masks, casters, null, found, hits, near);
        return (bundled, found, hits);
    }

    /// <summary>
    /// Maps a draw from 0 to 1 onto -half to half: 0.75 with half = 22 gives 11.
    /// </summary>
    private static float R(Random random, float half) => ((float)random.NextDouble() * 2f - 1f) * half;
}
