/*
 * Runs bodies through short simulated spans and checks where they end up, how fast they move and
 * what was logged. Each test builds a fresh runtime with the PhysicsScenes helpers, sets the body
 * up, advances time with RunFor or Frame, and only then reads the results. Resting heights follow
 * from half the size of the shape, so a unit box on ground at zero settles with its centre near
 * 0.5. Tests that change something halfway let the scene settle first, so that the change meets
 * contacts already in place.
 */
using System.Numerics;

namespace Marivex.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABoxFallsAndRestsOnTheGround(bool meshGround)
    {
        var rt = PhysicsScenes.NewRuntime();
        if (meshGround) PhysicsScenes.GroundMesh(rt, 10, 4f); else PhysicsScenes.GroundBox(rt);
        var box = PhysicsScenes.DynamicBox(rt, new Vector3(0.3f, 3f, 0.2f), Vector3.One);

        rt.RunFor(0.3f);
        // With gravity near 9.81, free fall covers about 0.44 in 0.3 s, so a fall of 0.3 leaves
        // some room.
        Assert.True(box.transform.position.Y < 3f - 0.3f, "the box falls");
        rt.RunFor(3f);

        Assert.InRange(box.transform.position.Y, 0.45f, 0.52f);
        Assert.True(box.velocity.Length() < 0.05f, $"at rest, moving at {box.velocity}");
    }

    [Fact]
    public void ABoxFollowsAMeshGroundThatGameCodeMoves()
    {
        // The pair rejection keeps a static mesh's triangles where it first met them: moved ground must be met where it is now.
        var rt = PhysicsScenes.NewRuntime();
        var ground = PhysicsScenes.GroundMesh(rt, 10, 4f);
        var box = PhysicsScenes.DynamicBox(rt, new Vector3(0.3f, 1.5f, 0.2f), Vector3.One);
        // The box must come to rest first, so that the pair has met the ground's triangles before
        // they move.
        rt.RunFor(2f);
        Assert.InRange(box.transform.position.Y, 0.45f, 0.52f);

        ground.transform.position = new Vector3(0f, -2f, 0f);
        rt.RunFor(2.5f);
        // The earlier resting range, lowered by the same 2 units as the ground.
        Assert.InRange(box.transform.position.Y, -1.55f, -1.48f);
    }

    [Fact]
    public void DragTakesItsShareEverySecond()
    {
        var rt = PhysicsScenes.NewRuntime();
        var rb = PhysicsScenes.DynamicBox(rt, Vector3.Zero, Vector3.One);
        rb.useGravity = false;
        rb.drag = 0.3f;
        rb.velocity = new Vector3(10, 0, 0);

        rt.RunFor(1f, 0.01f);

        // The steps really taken are counted, since adding up frame times can leave the last one
        // out and give 99 instead of 100.
        int steps = (int)rt.Time.FixedStepCount;
        // Each step of 0.01 s keeps 1 - 0.3 * 0.01 = 0.997 of the speed, so 100 steps leave about
        // 7.405 of the 10.
        float expected = 10f * MathF.Pow(1f - 0.3f * 0.01f, steps);
        Assert.Equal(expected, rb.velocity.X, 3);
        // Without this, a run of no steps would pass, as the expected speed would then be the
        // starting 10.
        Assert.InRange(steps, 99, 100);
    }

    [Fact]
    public void AForceAtTheCentreOfMassDoesNotSpinTheBody()
    {
        var rt = PhysicsScenes.NewRuntime();
        var rb = PhysicsScenes.DynamicBox(rt, Vector3.Zero, new Vector3(2, 1, 1), 10f);
        rb.useGravity = false;
        rb.centerOfMass = new Vector3(0.5f, 0, 0);
        Assert.Equal(new Vector3(0.5f, 0, 0), rb.centerOfMass);
        // The body sits unturned at the origin, so the local and world centres have the same
        // coordinates.
        Assert.Equal(0.5f, rb.worldCenterOfMass.X, 4);

        rb.AddForceAtPosition(new Vector3(0, 100, 0), rb.worldCenterOfMass, ForceMode.Impulse);
        rt.Frame(0.01f);
        // An impulse of 100 on a mass of 10 adds 10 to the speed.
        Assert.Equal(10f, rb.velocity.Y, 3);
        Assert.True(rb.angularVelocity.Length() < 1e-4f);

        // The same push at the geometric centre turns it about the offset centre of mass.
        rb.AddForceAtPosition(new Vector3(0, 100, 0), rb.transform.position, ForceMode.Impulse);
        rt.Frame(0.01f);
        // The push lands 0.5 to the -X side of the centre of mass and points along Y, so the turn
        // is about Z. Only its size is checked, not its direction.
        Assert.True(MathF.Abs(rb.angularVelocity.Z) > 0.1f);
    }

    [Fact]
    public void MovingATransformTeleportsItsBody()
    {
        var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.GroundBox(rt);
        var rb = PhysicsScenes.DynamicBox(rt, new Vector3(0, 0.5f, 0), Vector3.One);
        // Interpolation makes the drawn pose differ from the body's own, so the move has to win
        // over both.
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        rt.RunFor(0.5f);
        rb.transform.position = new Vector3(50, 0.5f, 0);
        // The new place must read back at once, before a frame has run.
        Assert.Equal(50f, rb.transform.position.X);
        rt.RunFor(0.5f);
        Assert.InRange(rb.position.X, 49.9f, 50.1f);
        Assert.InRange(rb.transform.position.X, 49.9f, 50.1f);
    }

    [Fact]
    public void AKinematicBodyMovesWhereItIsToldAndPushesOthers()
    {
        var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.GroundBox(rt);
        var pusher = PhysicsScenes.DynamicBox(rt, new Vector3(-3, 1f, 0), new Vector3(1, 2, 2));
        pusher.isKinematic = true;
        var box = PhysicsScenes.DynamicBox(rt, new Vector3(0, 0.5f, 0), Vector3.One, 5f);
        rt.RunFor(0.2f);
        for (int i = 0; i < 120; i++)
        {
            // Each target starts from the position reached so far: 120 moves of 0.05 take the
            // pusher from -3 to 3. The range below allows for about two moves lost.
            pusher.MovePosition(pusher.position + new Vector3(0.05f, 0, 0));
            rt.Frame(0.01f);
        }
        Assert.InRange(pusher.position.X, 2.9f, 3.1f);
        // A kinematic body doesn't fall, so its height must stay at 1.
        Assert.InRange(pusher.position.Y, 0.99f, 1.01f);
        // The pusher's front face ends near 3.5, so a box still at its start, or passed through,
        // fails here.
        Assert.True(box.position.X > 3.2f, $"box at {box.position}");
    }

    [Fact]
    public void InterpolationDrawsBetweenSteps()
    {
        var rt = PhysicsScenes.NewRuntime();
        rt.Time.fixedDeltaTime = 0.02f;
        var rb = PhysicsScenes.DynamicBox(rt, Vector3.Zero, Vector3.One);
        rb.useGravity = false;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        rb.velocity = new Vector3(10, 0, 0);
        rt.Frame(0.03f);   // one step, half a step left over
        // One step at speed 10 covers 10 * 0.02 = 0.2. The drawn pose lies halfway from 0 to
        // there, because 0.01 of the next 0.02 step has passed.
        Assert.Equal(0.2f, rb.position.X, 3);
        Assert.Equal(0.1f, rb.transform.position.X, 3);
    }

    [Fact]
    public void BadValuesAreRefusedWithAnError()
    {
        var rt = PhysicsScenes.NewRuntime();
        var rb = PhysicsScenes.DynamicBox(rt, Vector3.Zero, Vector3.One, 3f);
        rb.mass = -1f;
        rb.velocity = new Vector3(float.NaN, 0, 0);
        rb.AddForce(new Vector3(float.PositiveInfinity, 0, 0));
        rt.RunFor(0.1f);
        Assert.Equal(3f, rb.mass);
        Assert.True(float.IsFinite(rb.position.X));
        // One error for each refused value, and none added by the steps that follow.
        Assert.Equal(3, rt.Log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void CollidersFollowTheBodyAboveThemAsBodiesComeAndGo()
    {
        var rt = PhysicsScenes.NewRuntime();
        var ground = PhysicsScenes.GroundBox(rt);
        var go = rt.CreateObject("Thing");
        go.transform.position = new Vector3(0, 3, 0);
        var child = rt.CreateObject("Part", go.transform);
        var part = child.AddComponent<SphereCollider>();
        rt.RunFor(0.5f);
        Assert.Null(part.attachedRigidbody);
        Assert.Equal(3f, go.transform.position.Y, 4); // static: stays put

        var rb = go.AddComponent<Rigidbody>();
        // The child's collider must belong to the new body at once, before a frame has run.
        Assert.Same(rb, part.attachedRigidbody);
        rt.RunFor(2f);
        Assert.InRange(go.transform.position.Y, 0.45f, 0.55f); // the child sphere rests on the ground

        ground.GetComponent<BoxCollider>()!.enabled = false;
        rt.RunFor(0.5f);
        Assert.True(go.transform.position.Y < 0f, "a switched-off collider collides no more");

        rt.Destroy(rb);
        rt.RunFor(0.2f);
        // The height is sampled only after 0.2 s, so the check doesn't depend on the body being
        // gone as soon as Destroy returns.
        float y = go.transform.position.Y;
        rt.RunFor(0.5f);
        Assert.Null(part.attachedRigidbody);
        // Compared without tolerance: with no body above it, the object must not move at all.
        Assert.Equal(y, go.transform.position.Y);
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void DestroyingBodiesInTheMiddleOfContactsIsQuiet()
    {
        var rt = PhysicsScenes.NewRuntime();
        PhysicsScenes.GroundMesh(rt, 4, 5f);
        var boxes = new List<Rigidbody>();
        // The boxes start 0.01 apart, at centres from 0.5 to 5.55, and settle into one touching
        // stack.
        for (int i = 0; i < 6; i++) boxes.Add(PhysicsScenes.DynamicBox(rt, new Vector3(0, 0.5f + i * 1.01f, 0), Vector3.One));
        var car = PhysicsScenes.BuildCar(rt, new Vector3(4, 0.1f, 0));
        rt.RunFor(1f);
        // One box goes from inside the stack and one wheel from a standing car, so contacts are
        // lost on both sides of the removed parts.
        rt.Destroy(boxes[2].gameObject);
        rt.Destroy(car.Wheels[1]);
        rt.RunFor(0.5f);
        rt.Destroy(car.Root);
        rt.Destroy(boxes[0].gameObject);
        rt.RunFor(1f);
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level == LogLevel.Error);
        // Undisturbed, the top box would rest near 5.5; each box removed below it lowers it by
        // about 1.
        Assert.True(boxes[5].position.Y < 4.6f, "the stack fell into the gaps");
        // Six boxes less two leaves four: the car's body is gone with its root, and the static
        // ground isn't counted.
        Assert.Equal(4, rt.Service<PhysicsWorld>().bodyCount);
    }
}
