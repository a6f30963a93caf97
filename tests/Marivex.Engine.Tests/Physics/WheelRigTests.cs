/*
 * Drives a four-wheeled car over flat, sloped and obstructed ground and checks that it rests,
 * pulls, brakes, steers and stays upright. Rig makes the runtime, the ground and the car; tests
 * that need a tilted ground build these themselves. The common course is to let the car settle,
 * set its speed, torque, brake or steering, run on, and then read the body and wheels. Wheels 0
 * and 1 are the ones steered, and wheel 2 is among the driven ones. Limits are loose where only
 * the behaviour matters, and exact where the value must be zero or repeat.
 */
using System.Numerics;

namespace Marivex.Engine.Tests.Physics;

public class WheelRigTests
{
    /// <summary>
    /// A null start means just above the ground at the origin; a Vector3 other than default can't
    /// be a parameter's default value.
    /// </summary>
    private static (Runtime rt, PhysicsScenes.Car car) Rig(Vector3? start = null, bool mesh = false)
    {
        var rt = PhysicsScenes.NewRuntime();
        if (mesh) PhysicsScenes.GroundMesh(rt); else PhysicsScenes.GroundBox(rt);
        var car = PhysicsScenes.BuildCar(rt, start ?? new Vector3(0, 0.1f, 0));
        return (rt, car);
    }

    [Fact]
    public void AParkedCarStaysPut()
    {
        var (rt, car) = Rig();
        rt.RunFor(3f);
        // Measured only after 3 s, so the settling itself doesn't count as drift.
        var settled = car.Body.position;
        rt.RunFor(60f);
        var drift = car.Body.position - settled;
        // Height is left out, since only sliding matters here.
        drift.Y = 0;
        Assert.True(drift.Length() < 0.01f, $"drifted {drift.Length() * 100:F2} cm");
        Assert.All(car.Wheels, w => Assert.True(w.isGrounded));
    }

    [Fact]
    public void DroppedFromHalfAMetreItSettles()
    {
        var (rt, car) = Rig(new Vector3(0, 0.5f, 0));
        rt.RunFor(4f);
        Assert.True(car.Body.velocity.Length() < 0.02f, $"still moving at {car.Body.velocity}");
        // Above 0.999 means within about 2.6 degrees of upright.
        Assert.True(Vector3.Dot(car.Root.transform.up, Vector3.UnitY) > 0.999f);
        // At the suspension's target point (half of 0.2 m) the wheel bottoms sit 5 cm above the origin.
        Assert.InRange(car.Body.position.Y, -0.07f, -0.03f);
    }

    // 1000 N·m per rear wheel stays inside the grip of the default curve; 2000 N·m needs the
    // stiffer low-speed grip the car controller gives its wheels.
    [Theory]
    [InlineData(1000f, 1f, 4f)]
    [InlineData(2000f, 2f, 7f)]
    public void RearTorqueDrivesItForwardAndBrakesStopIt(float torque, float stiffness, float minAcceleration)
    {
        // Starts far back along Z to leave room for the run.
        var (rt, car) = Rig(new Vector3(0, 0.1f, -150f), mesh: true);
        // The changed copy is assigned back, as the curve is replaced whole rather than edited in
        // place.
        foreach (var w in car.Wheels) w.forwardFriction = w.forwardFriction with { stiffness = stiffness };
        rt.RunFor(1f);
        car.Motor(torque);
        rt.RunFor(2f);
        var v = car.Body.velocity;
        // Speed after 2 s at the least acceleration, less a tenth: 4 gives 7.2 and 7 gives 12.6.
        Assert.True(v.Z > 2f * minAcceleration * 0.9f, $"speed after 2 s: {v}");
        Assert.True(MathF.Abs(v.X) < 0.3f);
        // Gripping, the driven wheel rolls at about the car's speed.
        float rolling = car.Wheels[2].rpm * 2f * MathF.PI / 60f * car.Wheels[2].radius;
        // A driving wheel turns no slower than the car moves; up to half as fast again is allowed
        // for slip.
        Assert.InRange(rolling, v.Z, v.Z * 1.5f);

        car.Motor(0f);
        car.Brake(2000f);
        rt.RunFor(4f);
        Assert.True(car.Body.velocity.Length() < 0.05f, $"after braking: {car.Body.velocity}");
        // Held wheels must stand at exactly zero, not creep.
        Assert.All(car.Wheels, w => Assert.Equal(0f, w.rpm));
    }

    [Fact]
    public void AFastRunStaysFiniteAndUpright()
    {
        var (rt, car) = Rig(mesh: true);
        rt.RunFor(1f);
        car.Body.velocity = new Vector3(0, 0, 70f);
        foreach (var w in car.Wheels) w.motorTorque = 0f;
        car.Motor(800f);
        for (int i = 0; i < 300; i++)
        {
            rt.Frame(1f / 60f);
            var p = car.Body.position;
            // Checked in every frame, because NaN compares false and would never end the loop
            // through the test below.
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
            // Ends the run while there is still ground under the wheels, which the last checks
            // need. At 70 this takes about 2.6 s of the 5 s allowed.
            if (p.Z > 180f) break;
        }
        Assert.True(Vector3.Dot(car.Root.transform.up, Vector3.UnitY) > 0.98f, $"up = {car.Root.transform.up}");
        Assert.True(car.Body.velocity.Z > 50f);
        Assert.All(car.Wheels, w => Assert.True(w.isGrounded));
    }

    [Fact]
    public void ABrakedWheelNeverSpinsBackwards()
    {
        var (rt, car) = Rig();
        rt.RunFor(1f);
        car.Body.velocity = new Vector3(0, 0, 10f);
        rt.Frame(0.01f);
        car.Wheels[0].brakeTorque = 3000f;
        // Starts at the largest float, so the first reading replaces it. The lowest speed is kept
        // from every frame, as a short dip below zero would be missed at the end.
        float minRpm = float.MaxValue;
        for (int i = 0; i < 400; i++)
        {
            rt.Frame(0.01f);
            minRpm = MathF.Min(minRpm, car.Wheels[0].rpm);
        }
        Assert.True(minRpm >= 0f, $"rpm went to {minRpm}");
    }

    [Fact]
    public void BrakesHoldItOnAGentleSlope()
    {
        var rt = PhysicsScenes.NewRuntime();
        var ground = PhysicsScenes.GroundBox(rt);
        ground.transform.rotation = Rotation.Euler(-3f, 0, 0); // about 5 % uphill toward +Z
        var car = PhysicsScenes.BuildCar(rt, new Vector3(0, 0.3f, 0));
        // The brakes go on before the car lands, so it settles already held.
        car.Brake(1000f);
        rt.RunFor(3f);
        var settled = car.Body.position;
        rt.RunFor(60f);
        // Height counts here, unlike on flat ground, since sliding down the slope changes it too.
        Assert.True(Vector3.Distance(settled, car.Body.position) < 0.01f, $"slid {Vector3.Distance(settled, car.Body.position) * 100:F2} cm");

        car.Brake(0f);
        rt.RunFor(3f);
        // Proves that the slope does pull the car, so the standstill above was the work of the
        // brakes. Downhill is -Z.
        Assert.True(car.Body.velocity.Z < -0.5f, "without brakes it rolls down");
    }

    [Fact]
    public void SteeringTurnsTheCar()
    {
        var (rt, car) = Rig();
        rt.RunFor(1f);
        car.Body.velocity = new Vector3(0, 0, 15f);
        car.Wheels[0].steerAngle = car.Wheels[1].steerAngle = 10f;
        rt.RunFor(2f);
        Assert.True(car.Body.velocity.X > 2f, $"velocity {car.Body.velocity}");
        Assert.True(car.Body.angularVelocity.Y > 0.2f);
        car.Wheels[0].GetWorldPose(out var pos, out var rot);
        // The wheel's centre may leave its object only by about the suspension's 0.2 of travel.
        Assert.True(Vector3.Distance(pos, car.Wheels[0].transform.position) < 0.25f);
        // The axle (local X) carries the steer; the spin turns about it.
        var axle = Vector3.Transform(Vector3.UnitX, rot);
        // Y is dropped from both vectors, so body roll doesn't enter the angle: what remains is
        // the 10 degrees of steer.
        Assert.InRange(Rotation.Angle(axle with { Y = 0 }, car.Root.transform.right with { Y = 0 }), 9f, 11f);
        Assert.True(car.Wheels[0].GetGroundHit(out var hit));
        Assert.Same(rt.Find("Ground")!.GetComponent<BoxCollider>(), hit.collider);
        // Each wheel carries a share of the car's weight, so the contact must report a real load.
        Assert.True(hit.force > 1000f);
    }

    [Fact]
    public void TwoIdenticalRunsGiveIdenticalPositions()
    {
        Vector3 Run()
        {
            var (rt, car) = Rig(new Vector3(0, 0.4f, 0), mesh: true);
            // Dropped into the scene ahead of the car, so a second free body takes part in the
            // repeat as well.
            var box = PhysicsScenes.DynamicBox(rt, new Vector3(1, 3, 25), Vector3.One, 50f);
            rt.RunFor(1f);
            car.Motor(1200f);
            for (int i = 0; i < 400; i++)
            {
                car.Wheels[0].steerAngle = car.Wheels[1].steerAngle = 8f * MathF.Sin(i * 0.02f);
                rt.Frame(1f / 60f);
            }
            // Folds both positions into the one vector that is compared.
            return car.Body.position + box.position * 1000f;
        }
        var a = Run();
        var b = Run();
        // Equal without tolerance: the same inputs must give the same motion.
        Assert.Equal(a, b);
    }

    // A sharp-edged ramp at 250 km/h throws any car; the fast run takes the kerbs only.
    [Theory]
    [InlineData(25f, true)]
    [InlineData(70f, false)]
    public void KerbsAndARampDoNotUpsetIt(float speed, bool withRamp)
    {
        var (rt, car) = Rig(mesh: true);
        for (int i = 0; i < 6; i++)
        {
            var kerb = rt.CreateObject("Kerb");
            // The kerbs span x from -1.4 to -0.2, under the wheels of one side only, so they rock
            // the car as well as lift it. Half their height of 0.12 puts their bottoms on the
            // ground.
            kerb.transform.position = new Vector3(-0.8f, 0.06f, 20f + i * 1.5f);
            kerb.AddComponent<BoxCollider>().size = new Vector3(1.2f, 0.12f, 0.6f);
        }
        if (withRamp)
        {
            var ramp = rt.CreateObject("Ramp");
            // Tilted to rise toward +Z: the top face begins about 0.05 below the ground, so there
            // is no step to hit, and ends about 1.34 up.
            ramp.transform.SetPositionAndRotation(new Vector3(0, 0.4f, 60f), Rotation.Euler(-8f, 0, 0));
            ramp.AddComponent<BoxCollider>().size = new Vector3(6f, 0.5f, 10f);
        }

        rt.RunFor(1f);
        car.Body.velocity = new Vector3(0, 0, speed);
        car.Motor(300f);
        float worstTilt = 1f;
        for (int i = 0; i < 600; i++)
        {
            rt.Frame(1f / 60f);
            var p = car.Body.position;
            // A NaN or infinity in any coordinate also spoils the sum, so one test covers all
            // three.
            Assert.True(float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(car.Body.angularVelocity.Length()));
            // The dot product is 1 when upright and 0.5 at 60 degrees, so the smallest value is
            // the worst tilt.
            worstTilt = MathF.Min(worstTilt, Vector3.Dot(car.Root.transform.up, Vector3.UnitY));
            if (p.Z > 170f) break;
        }
        // Time to land and settle before the upright check, which is much stricter than the limit
        // during the run.
        rt.RunFor(1f);
        Assert.True(worstTilt > 0.5f, $"tipped to up.y = {worstTilt}");
        Assert.True(Vector3.Dot(car.Root.transform.up, Vector3.UnitY) > 0.98f, "lands on its wheels");
        Assert.True(MathF.Abs(car.Body.position.X) < 6f, $"strayed to x = {car.Body.position.X}");
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
