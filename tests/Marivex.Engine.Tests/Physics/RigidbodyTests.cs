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
        Assert.True(box.transform.position.Y < 3f - 0.3f, "the box falls");
        rt.RunFor(3f);

        Assert.InRange(box.transform.position.Y, 0.45f, 0.52f);
        Assert.True(box.velocity.Length() < 0.05f, $"at rest, moving at {box.velocity}");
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

        int steps = (int)rt.Time.FixedStepCount;
        float expected = 10f * MathF.Pow(1f - 0.3f * 0.01f, steps);
        Assert.Equal(expected, rb.velocity.X, 3);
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
        Assert.Equal(0.5f, rb.worldCenterOfMass.X, 4);

        rb.AddForceAtPosition(new Vector3(0, 100, 0), rb.worldCenterOfMass, ForceMode.Impulse);
        rt.Frame(0.01f);
        Assert.Equal(10f, rb.velocity.Y, 3);
        Assert.True(rb.angularVelocity.Length() < 1e-4f);

        // The same push at the geometric centre turns it about the offset centre of mass.
        rb.AddForceAtPosition(new Vector3(0, 100, 0), rb.transform.position, ForceMode.Impulse);
        rt.Frame(0.01f);
        Assert.True(MathF.Abs(rb.angularVelocity.Z) > 0.1f);
    }
}
