/*
 * Covers the two chase cameras, SmoothFollow and SmoothFollow2, and the CustomCameraView that
 * passes its settings to them. NewFollow and NewFollow2 build a car and a camera without running a
 * frame; the first frame then finds the car and jumps the camera high above it, so tests of later
 * behaviour run that frame first. FrameFrom places a SmoothFollow camera at a chosen yaw and speed
 * and runs a single frame, which makes one easing step measurable.
 */
using System.Numerics;
using Marivex.Engine;

namespace Marivex.Game.Tests.Controls;

public class FollowCameraTests
{
    private static readonly Vector3 CarStart = new(10f, 2f, -20f);

    private static float Yaw(Transform t) => t.eulerAngles.Y;

    /// <summary>
    /// No frame runs here, so a test can still move the camera or set its fields before it looks
    /// for the car.
    /// </summary>
    private static (ControlsKit k, PlayerRig car, SmoothFollow cam) NewFollow(float carYaw = 0f)
    {
        var k = new ControlsKit();
        var car = new PlayerRig(k.Rt, CarStart, carYaw);
        var cam = k.Rt.CreateObject("Chase Camera").AddComponent<SmoothFollow>();
        return (k, car, cam);
    }

    [Fact]
    public void AtTheEndOfTheFirstFrameTheCameraJumpsHighAboveTheCarLookingAtItsSensor()
    {
        var (k, car, cam) = NewFollow();
        var startPos = new Vector3(0f, 1f, 0f);
        // A start position away from the car makes the jump visible.
        cam.transform.position = startPos;

        k.Frame();

        Assert.Same(car.Car.transform, cam.target);
        Assert.Same(car.Controller, cam.carController);
        Assert.Same(car.Body, cam.carRigidBody);
        // The jump goes 300 straight up from the car's position, and the view is then turned
        // toward the sensor, not the car's origin.
        Assert.Equal(CarStart + new Vector3(0f, 300f, 0f), cam.transform.position);
        var toSensor = Vector3.Normalize(car.Sensor.position - cam.transform.position);
        Assert.True(Vector3.Dot(toSensor, cam.transform.forward) > 0.99999f);
    }

    [Fact]
    public void ThenItComesDownBehindTheCarAtTheHeightDampingRate()
    {
        var (k, _, cam) = NewFollow();
        k.Frame();
        float before = cam.transform.position.Y;

        k.Frame(0.1f);

        // Height eases by heightDamping × dt = 0.2 of the gap to car + height.
        float wanted = CarStart.Y + cam.height;
        Assert.Equal(before + (wanted - before) * 0.2f, cam.transform.position.Y, 2);
        var flat = (cam.transform.position - CarStart) with { Y = 0f };
        // The horizontal distance is exact after a single frame, so height eases while the
        // distance behind the car does not.
        Assert.Equal(cam.distance + cam.daynamicCameraIntensity, flat.Length(), 3);
    }

    /// <summary>
    /// The damping is proportional up to its limit: 20/3 gives 1.5, half of the 3 reached at higher
    /// speeds.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(20f, 3f)]
    [InlineData(20f / 3f, 1.5f)]
    public void YawDampingComesFromTheCarsSpeed(float speed, float expected)
    {
        var (k, car, cam) = NewFollow();
        k.Frame();
        car.Body.velocity = new Vector3(0f, 0f, speed);

        k.Frame();

        Assert.Equal(expected, cam.rotationDamping, 3);
    }

    /// <summary>Puts the camera behind the car at a given yaw and runs one frame of <paramref name="dt"/> with the car at <paramref name="speed"/>.</summary>
    private static void FrameFrom(ControlsKit k, PlayerRig car, SmoothFollow cam, float cameraYaw, float speed, float dt)
    {
        var dir = Vector3.Transform(Rotation.Forward, Rotation.Euler(0f, cameraYaw, 0f));
        var p = car.Car.transform.position;
        // The camera stands 10 back along the yaw direction and 5 up. Looking at the car then adds
        // pitch but keeps the yaw at cameraYaw, because the horizontal offset lies exactly on that
        // direction.
        cam.transform.position = p - dir * 10f + new Vector3(0f, 5f, 0f);
        cam.transform.LookAt(p);
        // Sideways and level: the speed feeds the damping without changing the car's yaw or height.
        car.Body.velocity = new Vector3(speed, 0f, 0f);
        k.Frame(dt);
    }

    [Fact]
    public void YawGoesUpThroughThreeSixtyNotDownThroughOneEighty()
    {
        var (k, car, cam) = NewFollow(carYaw: 10f);
        k.Frame();

        // Damping 3 at this speed; 3 × 1/6 s = half the way from 350 to 10.
        FrameFrom(k, car, cam, 350f, 20f, 1f / 6f);

        float yaw = Yaw(cam.transform);
        // Half of the +20 turn from 350 ends at 360, which may read back just above 0 or just
        // below 360, so both sides are accepted. The long way round would end near 180.
        Assert.True(yaw < 0.5f || yaw > 359.5f, $"yaw {yaw}");
    }

    /// <summary>
    /// Reversing negates the car's yaw: 90 becomes -90, read back as 270. For 0 and 180 the negated
    /// yaw is the same heading, so nothing changes.
    /// </summary>
    [Theory]
    [InlineData(90f, true, 270f)]
    [InlineData(90f, false, 90f)]
    [InlineData(0f, true, 0f)]
    [InlineData(180f, true, 180f)]
    public void ReversingMirrorsTheWantedYaw(float carYaw, bool reversing, float expectedYaw)
    {
        var (k, car, cam) = NewFollow(carYaw);
        k.Frame();
        car.Controller.reversing = reversing;

        // Full damping and a third of a second: the camera reaches the wanted yaw in one frame.
        FrameFrom(k, car, cam, carYaw, 20f, 1f / 3f);

        // DeltaAngle compares headings modulo 360, so -90 and 270 count as equal.
        Assert.Equal(0f, Mathf.DeltaAngle(expectedYaw, Yaw(cam.transform)), 2);
        Assert.Equal(3f, cam.rotationDamping, 4);
        var behind = -Vector3.Transform(Rotation.Forward, Rotation.Euler(0f, expectedYaw, 0f));
        var flat = Vector3.Normalize((cam.transform.position - car.Car.transform.position) with { Y = 0f });
        // The position is checked as well as the view: the camera has to stand behind the mirrored
        // heading, in front of a car that faces 90.
        Assert.True(Vector3.Dot(behind, flat) > 0.9999f);
    }

    [Fact]
    public void AtStandstillTheYawHoldsAndALongFrameSnapsTheHeight()
    {
        var (k, car, cam) = NewFollow(carYaw: 40f);
        k.Frame();
        // 3 × 1/3 s makes a full step, so the height arrives within one frame.
        cam.heightDamping = 3f;

        // Speed 0 gives damping 0, so the camera keeps yaw 100 although the car faces 40.
        FrameFrom(k, car, cam, 100f, 0f, 1f / 3f);

        Assert.Equal(100f, Yaw(cam.transform), 2);
        Assert.Equal(CarStart.Y + cam.height, cam.transform.position.Y, 3);
    }

    [Fact]
    public void TheOffsetTurnsWithTheWantedYawAndTheCameraLooksAtIt()
    {
        var (k, car, cam) = NewFollow(carYaw: 90f);
        // Set before the first frame. The offset is in the frame of the wanted yaw, so it swings
        // round with the car's heading.
        cam.offset = new Vector3(0f, 1f, 2f);
        k.Frame();

        FrameFrom(k, car, cam, 90f, 20f, 1f / 3f);

        // (0, 1, 2) turned by 90° of yaw points along +X.
        var look = car.Car.transform.position + new Vector3(2f, 1f, 0f);
        Assert.True(Vector3.Dot(Vector3.Normalize(look - cam.transform.position), cam.transform.forward) > 0.99999f);
        var flat = (cam.transform.position - look) with { Y = 0f };
        // The distance is measured from the offset look point, not from the car itself.
        Assert.Equal(cam.distance + cam.daynamicCameraIntensity, flat.Length(), 3);
    }

    [Fact]
    public void WithoutABodyOrACarTheCameraStaysPut()
    {
        // The kit has no PlayerRig, so neither camera finds a car: one keeps a null target and the
        // other never sets started.
        var k = new ControlsKit();
        var cam = k.Rt.CreateObject("Chase Camera").AddComponent<SmoothFollow>();
        var cam2 = k.Rt.CreateObject("Chase Camera 2").AddComponent<SmoothFollow2>();
        cam.transform.position = new Vector3(1f, 2f, 3f);
        cam2.transform.position = new Vector3(1f, 2f, 3f);

        k.Rt.RunFrames(5);

        Assert.Null(cam.target);
        Assert.False(cam2.started);
        Assert.Equal(new Vector3(1f, 2f, 3f), cam.transform.position);
        Assert.Equal(new Vector3(1f, 2f, 3f), cam2.transform.position);
    }

    [Fact]
    public void ADestroyedCarLeavesTheCameraWhereItWas()
    {
        var (k, car, cam) = NewFollow();
        k.Rt.RunFrames(3);
        k.Rt.Destroy(car.Car);
        // This frame lets the destruction take effect before the position is recorded; the three
        // frames that follow must not move the camera.
        k.Frame();
        var at = cam.transform.position;

        k.Rt.RunFrames(3);

        Assert.Equal(at, cam.transform.position);
    }

    // ---- the smoothing chase camera ----

    private static (ControlsKit k, PlayerRig car, SmoothFollow2 cam) NewFollow2(float carYaw = 0f)
    {
        var k = new ControlsKit();
        var car = new PlayerRig(k.Rt, CarStart, carYaw);
        var cam = k.Rt.CreateObject("Chase Camera 2").AddComponent<SmoothFollow2>();
        return (k, car, cam);
    }

    /// <summary>
    /// The distance is taken in three dimensions from a pivot raised by height above the car,
    /// unlike SmoothFollow, whose distance is horizontal. It already holds one frame after the
    /// jump.
    /// </summary>
    [Fact]
    public void SmoothingCameraStartsAboveTheCarAndThenSitsAtItsDistance()
    {
        var (k, car, cam) = NewFollow2();
        k.Frame();
        Assert.True(cam.started);
        Assert.Equal(CarStart + new Vector3(0f, 300f, 0f), cam.transform.position);

        k.Rt.RunFrames(1);

        var pivot = CarStart + new Vector3(0f, cam.height, 0f);
        Assert.Equal(cam.distance + cam.daynamicCameraIntensity, Vector3.Distance(pivot, cam.transform.position), 3);
        // It stands on its own backward line, so it faces the pivot without being turned toward it.
        var toPivot = Vector3.Normalize(pivot - cam.transform.position);
        Assert.True(Vector3.Dot(toPivot, cam.transform.forward) > 0.99999f);
    }

    [Fact]
    public void SmoothingCameraSettlesAtTheCarsYawAndPitchPlusItsAngle()
    {
        var (k, _, cam) = NewFollow2(carYaw: 350f);
        // Five seconds give the smoothed angles time to settle. The car is level, so the final
        // pitch is Angle alone and the roll is zero.
        k.Rt.RunFor(5f);

        var e = cam.transform.eulerAngles;
        Assert.Equal(0f, Mathf.DeltaAngle(350f, e.Y), 2);
        Assert.Equal(0f, Mathf.DeltaAngle(cam.Angle, e.X), 2);
        Assert.Equal(0f, Mathf.DeltaAngle(0f, e.Z), 2);
    }

    [Fact]
    public void SmoothingCameraTakesTheShorterWayRound()
    {
        var (k, car, cam) = NewFollow2(carYaw: 10f);
        // The jump above the car has to be over before the rotation is overwritten, or it would
        // disturb the test's starting pose.
        k.Rt.RunFrames(2);
        cam.transform.rotation = Rotation.Euler(cam.Angle, 350f, 0f);
        // The smoothing carries its turning speed from frame to frame; zero makes the turn start
        // from rest.
        cam.yVelocity = 0f;

        float last = -10f;
        for (int i = 0; i < 90; i++)
        {
            k.Frame();
            float d = Mathf.DeltaAngle(0f, cam.transform.eulerAngles.Y);
            // Yaw is measured from -10, the same heading as 350, to the car's 10. A step may not
            // fall back by more than 0.001 or pass the target, so turning the long way would fail
            // as soon as the yaw dropped below -10.
            Assert.InRange(d, last - 1e-3f, 10.001f);
            last = d;
        }
        // Ninety frames have to bring it past 9, so a camera that never turned would not pass.
        Assert.True(last > 9f);
    }

    [Fact]
    public void WithNoBlockingLayersTheRayNeverHits()
    {
        var (k, car, cam) = NewFollow2();
        cam.Angle = 0f;
        // The near face is 1.5 behind the pivot, well inside the camera's distance. The wall is on
        // layer 0, which the mask left at its default does not include.
        AddWall(k, layer: 0, CarStart + new Vector3(0f, cam.height, -2f));
        k.Rt.RunFor(3f);

        var pivot = CarStart + new Vector3(0f, cam.height, 0f);
        // With Angle 0 and a car facing yaw 0, the camera's backward line is -Z, the same ray that
        // is passed here.
        Assert.Equal(cam.distance, cam.AdjustLineOfSight(pivot, new Vector3(0f, 0f, -1f)));
        Assert.Equal(cam.distance + cam.daynamicCameraIntensity, Vector3.Distance(pivot, cam.transform.position), 3);
    }

    /// <summary>
    /// In the first case the wall's layer 8 is in the mask and the ray stops at 1.5. In the second
    /// the mask holds layer 9, so the same wall is ignored and the full 4.56 remains.
    /// </summary>
    [Theory]
    [InlineData(8, 8, 1.5f)]
    [InlineData(8, 9, 4.56f)]
    public void ABlockingSurfacePullsTheCameraInToTheHitPlusTheExtraDistance(int wallLayer, int maskLayer, float expected)
    {
        var (k, _, cam) = NewFollow2();
        cam.Angle = 0f;
        // The mask has one bit per layer number, so layer 8 is 1 << 8.
        cam.lineOfSightMask = 1 << maskLayer;
        var pivot = CarStart + new Vector3(0f, cam.height, 0f);
        // A wall whose near face stands 1.5 m behind the pivot.
        AddWall(k, wallLayer, pivot + new Vector3(0f, 0f, -2f));
        // Long enough for the angles to settle from the start high above the car.
        k.Rt.RunFor(3f);

        Assert.Equal(expected, cam.AdjustLineOfSight(pivot, new Vector3(0f, 0f, -1f)), 3);
        // The extra distance can put the camera past the surface.
        Assert.Equal(expected + cam.daynamicCameraIntensity, Vector3.Distance(pivot, cam.transform.position), 2);
    }

    private static void AddWall(ControlsKit k, int layer, Vector3 centre)
    {
        var wall = k.Rt.CreateObject("Wall");
        wall.layer = layer;
        wall.transform.position = centre;
        // The box is 1 deep, so its near face lies 0.5 closer than its centre; 20 in width and
        // height keeps the ray from passing its edges.
        wall.AddComponent<BoxCollider>().size = new Vector3(20f, 20f, 1f);
    }

    [Fact]
    public void CustomViewHeightOffsetRaisesTheLookPointAndTiltsTheSecondCamera()
    {
        var k = new ControlsKit();
        var car = new PlayerRig(k.Rt, CarStart);
        var cam = k.Rt.CreateObject("Chase Camera").AddComponent<SmoothFollow>();
        var cam2 = k.Rt.CreateObject("Chase Camera 2").AddComponent<SmoothFollow2>();
        var view = k.Rt.CreateObject("View").AddComponent<CustomCameraView>();
        view.distance = 6f;
        view.height = 2.5f;
        view.heightOffset = 2f;
        // A damping of 3 over 1/3 s closes the whole height gap, so the final height can be
        // compared directly.
        cam.heightDamping = 3f;

        k.Frame();
        FrameFrom(k, car, cam, 0f, 20f, 1f / 3f);

        // The look point rises by heightOffset 2 and the camera sits height 2.5 above it, 4.5 over
        // the car.
        Assert.Equal(CarStart.Y + 2f + 2.5f, cam.transform.position.Y, 3);
        // The second camera takes the same heightOffset value as its pitch angle in degrees.
        Assert.Equal(2f, cam2.Angle);
        Assert.Equal(6f, cam2.distance);
    }
}
