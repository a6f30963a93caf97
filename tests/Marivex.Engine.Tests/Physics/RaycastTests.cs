/*
 * Casts rays into small scenes and checks which collider answers, how far away it is and which way
 * its surface faces. Most of the tests share one row of boxes along +Z, built by Scene from Wall
 * calls, and then vary the layer mask, trigger rule, reach or start of the ray. Each test makes
 * its own runtime and takes the physics world from it, so a setting or move made in one doesn't
 * reach the next. The later tests use mesh grounds, where facing and the time of the mesh's last
 * change matter.
 */
using System.Numerics;

namespace Marivex.Engine.Tests.Physics;

public class RaycastTests
{
    private static (Runtime rt, PhysicsWorld w) Scene()
    {
        var rt = PhysicsScenes.NewRuntime();
        // Along +Z: a trigger at 5, a wall on layer 9 at 10, a wall on the default layer at 20.
        Wall(rt, "Trigger", 5, Layers.Default, trigger: true);
        Wall(rt, "Layer9", 10, 9, trigger: false);
        Wall(rt, "Plain", 20, Layers.Default, trigger: false);
        // The nearest box of all, so a mask that takes its layer must report it: only the
        // AllLayers row does, at 1.5.
        Wall(rt, "Hidden", 2, Layers.IgnoreRaycast, trigger: false);
        return (rt, rt.Service<PhysicsWorld>());
    }

    private static void Wall(Runtime rt, string name, float z, int layer, bool trigger)
    {
        var go = rt.CreateObject(name);
        go.layer = layer;
        go.transform.position = new Vector3(0, 0, z);
        var c = go.AddComponent<BoxCollider>();
        // One unit deep and centred on z, so the near face lies at z - 0.5: the box at 10 is hit
        // at 9.5.
        c.size = new Vector3(4, 4, 1);
        c.isTrigger = trigger;
    }

    [Theory]
    [InlineData(Layers.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Layer9", 9.5f)]
    [InlineData(Layers.DefaultRaycastLayers, QueryTriggerInteraction.Collide, "Trigger", 4.5f)]
    [InlineData(Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Layer9", 9.5f)]
    [InlineData(1 << Layers.Default, QueryTriggerInteraction.UseGlobal, "Plain", 19.5f)]
    [InlineData(Layers.AllLayers, QueryTriggerInteraction.UseGlobal, "Hidden", 1.5f)]
    [InlineData(0, QueryTriggerInteraction.Collide, null, 0f)]
    public void MasksAndTheTriggerRuleChooseWhatARayHits(int mask, QueryTriggerInteraction q, string? expected, float distance)
    {
        var (_, w) = Scene();
        bool hit = w.Raycast(Vector3.Zero, Vector3.UnitZ, out var info, 100f, mask, q);
        Assert.Equal(expected is not null, hit);
        // The overload without hit details must agree with the detailed one, on hits and misses
        // alike.
        Assert.Equal(hit, w.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, mask, q));
        if (!hit) return;
        Assert.Equal(expected, info.collider.name);
        Assert.Equal(distance, info.distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), info.point);
        // A ray going +Z meets the near face, whose normal points back at it.
        Assert.Equal(-1f, info.normal.Z, 3);
    }

    [Fact]
    public void TheGlobalSettingDecidesForUseGlobal()
    {
        var (_, w) = Scene();
        w.queriesHitTriggers = true;
        // No mask or trigger rule is passed, so this covers the defaults too: Hidden at 2 is still
        // left out.
        Assert.True(w.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("Trigger", hit.collider.name);
    }

    [Fact]
    public void RaysStopAtMaxDistanceAndSkipTheColliderTheyStartIn()
    {
        var (_, w) = Scene();
        // Layer9's face is at 9.5, half a unit beyond the reach, and the trigger at 4.5 must not
        // count.
        Assert.False(w.Raycast(Vector3.Zero, Vector3.UnitZ, 9f));
        // z = 10 is the middle of Layer9, which spans 9.5 to 10.5.
        Assert.True(w.Raycast(new Vector3(0, 0, 10), Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("Plain", hit.collider.name);
    }

    [Fact]
    public void MovedStaticCollidersAreHitWhereTheyAreNow()
    {
        var (rt, w) = Scene();
        rt.Find("Plain")!.transform.position = new Vector3(0, 0, 30);
        // No frame runs after the move, so the query itself must pick up the new place. From 12 to
        // the near face at 29.5 is 17.5.
        Assert.True(w.Raycast(new Vector3(0, 0, 12), Vector3.UnitZ, out var hit, 100f));
        Assert.Equal(17.5f, hit.distance, 3);
    }

    [Fact]
    public void AMeshGroundIsHitFromAbove()
    {
        var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.GroundMesh(rt, 4, 5f, (x, z) => 0.1f * x);
        var w = rt.Service<PhysicsWorld>();
        Assert.True(w.Raycast(new Vector3(2, 5, 1), -Vector3.UnitY, out var hit, 10f));
        // The ground's height at x = 2 is 0.2, so the ray travels 4.8.
        Assert.Equal(5f - 0.2f, hit.distance, 3);
        // The ground rises toward +X, so its normal leans slightly toward -X; Y is about 0.995.
        Assert.True(hit.normal.Y > 0.99f && hit.normal.X < 0f);
        // The surface is 5.2 above this start and well within reach, so only its facing explains
        // the miss.
        Assert.False(w.Raycast(new Vector3(2, -5, 1), Vector3.UnitY, 10f), "back faces are not hit");
    }
}

public class LargeMeshColliderTests
{
    // A 40 x 40 grid is large enough for its triangles to be built on a worker; the physics step must
    // still see the mesh as it is then, wherever the object stands and whatever changed since.
    [Theory]
    [InlineData(false, 0f, 0f)]   // as set: the worker's build
    [InlineData(true, 0f, 3f)]    // raised after it was set: the worker's build is stale
    [InlineData(false, 7f, 7f)]   // moved: baked into place on the physics thread
    public void The_first_step_sees_the_mesh_as_it_stands(bool editAfterSetting, float objectY, float expectedTop)
    {
        var rt = PhysicsScenes.NewRuntime();
        var go = PhysicsScenes.GroundMesh(rt);
        go.transform.position = new Vector3(0f, objectY, 0f);
        var mesh = go.GetComponent<MeshCollider>()!.sharedMesh!;
        // The collider already holds this mesh, so the edit comes after any build begun when it
        // was set.
        if (editAfterSetting) mesh.vertices = mesh.vertices.Select(v => v + new Vector3(0f, 3f, 0f)).ToArray();
        rt.Frame(0.02f);

        var w = rt.Service<PhysicsWorld>();
        // The mesh is flat, so the hit's Y is the height of the whole surface.
        Assert.True(w.Raycast(new Vector3(3f, 50f, 4f), -Vector3.UnitY, out var hit, 100f));
        Assert.Equal(expectedTop, hit.point.Y, 3);
    }
}
