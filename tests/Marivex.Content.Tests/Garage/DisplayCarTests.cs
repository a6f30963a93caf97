/*
 * Checks that a car built in a garage scene neither drives nor sounds, while the same template
 * works normally elsewhere. The first test registers a small scene under different names and
 * compares component states after a frame. The other two use the real garage through GarageRun,
 * holding the throttle or dragging the pointer over many frames and then measuring how far the car
 * moved or the camera turned.
 */
using System.Numerics;
using Marivex.Content.Cars;
using Marivex.Engine;

namespace Marivex.Content.Tests.Garage;

/// <summary>The garage rule: a car built in a scene whose name holds "Garage" stands inert.</summary>
public class DisplayCarTests
{
    /// <summary>
    /// The match is case-sensitive and may fall anywhere in the name: MyGarage2 counts, garage does
    /// not.
    /// </summary>
    [Theory]
    [InlineData("Garage", true)]
    [InlineData("MyGarage2", true)]
    [InlineData("garage", false)]
    [InlineData("Level1", false)]
    public void A_car_goes_inert_exactly_in_a_scene_whose_name_holds_Garage(string scene, bool inert)
    {
        var rt = GameRuntime.Create(new GameRuntimeOptions());
        rt.Scenes.Register(scene, r =>
        {
            // The floor's top lies at height 0, its centre of -0.5 plus half its thickness of 1,
            // so cars placed at 0.05 start just above it.
            var floor = r.CreateObject("Floor").AddComponent<BoxCollider>();
            floor.size = new Vector3(50f, 1f, 50f);
            floor.center = new Vector3(0f, -0.5f, 0f);
        });
        rt.Scenes.LoadImmediately(scene);
        var car = rt.Instantiate(CarCatalog.PlayerTemplates[1], new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        rt.Frame(1f / 60f);
        Assert.Equal(!inert, car.GetComponent<Car_AI>()!.enabled);
        Assert.Equal(!inert, car.GetComponent<Car_Position>()!.enabled);
        Assert.Equal(!inert, car.GetComponent<ZarnCarAudio>()!.enabled);
        // Runs opposite to the enabled flags above: the clutch is set when the car is inert.
        Assert.Equal(inert, car.GetComponent<ZarnCarController>()!.Clutch);
        Assert.Equal(inert, !car.GetComponent<ZarnCarAudio>()!.engineSource.isPlaying);
        var racer = rt.Instantiate(CarCatalog.RacerTemplates[2], new Vector3(8f, 0.05f, 0f), Quaternion.Identity);
        rt.Frame(1f / 60f);
        Assert.Equal(!inert, racer.GetComponent<Random_Car_Speed>()!.enabled);
    }

    [Fact]
    public void The_display_car_stays_put_silent_and_undriven_even_with_the_throttle_held()
    {
        var g = new GarageRun();
        var car = g.DisplayCar;
        var start = car.transform.position;
        var controller = car.GetComponent<ZarnCarController>()!;
        // Move is repeated before each of the 180 frames, three seconds in all, so the throttle is
        // held and not just tapped.
        for (int i = 0; i < 180; i++)
        {
            controller.Move(1f, 1f, false);
            g.Frames(1);
        }
        // Height is left out, so a car settling on its wheels does not count as moving.
        Assert.True(Vector3.Distance(start with { Y = 0f }, car.transform.position with { Y = 0f }) < 0.02f);
        Assert.True(controller.Revs > 0.5f, "the revs still answer the throttle");
        Assert.False(car.GetComponent<ZarnCarAudio>()!.engineSource.isPlaying);
        Assert.False(car.GetComponent<Car_AI>()!.enabled);
        Assert.Equal(SceneCatalog.Garage, g.Scene);
    }

    [Fact]
    public void Dragging_on_the_open_floor_turns_the_camera_round_the_car()
    {
        var g = new GarageRun();
        g.Click("Level Button 0");
        var orbit = g.Rt.FindObjectOfType<CameraRotator>()!;
        // Stops the camera's own turning, so the angle measured below comes from the drag.
        orbit.speed = 0f;
        var camera = g.Rt.FindWithTag("MainCamera")!.transform;
        var before = camera.position;
        var at = new Vector2(420f, 260f);
        g.Input.PointerPosition = at;
        // The pointer rests at the starting point for a frame before the press, so its jump to
        // that point is not part of the drag.
        g.Frames(1);
        g.Input.PointerHeld = true;
        for (int i = 1; i <= 10; i++)
        {
            g.Input.PointerPosition = at + new Vector2(i * 10f, 0f);
            g.Frames(1);
        }
        g.Input.PointerHeld = false;
        g.Frames(1);
        var car = g.DisplayCar.transform.position;
        // The angle at the car between the camera's old and new directions, with height removed.
        // Rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN,
        // hence the clamp. A dot product of 0.866 gives about 30 degrees, the middle of the
        // accepted range.
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize((before - car) with { Y = 0f }), Vector3.Normalize((camera.position - car) with { Y = 0f })), -1f, 1f)) * Mathf.Rad2Deg;
        Assert.InRange(turned, 15f, 45f);
        // An unchanged index shows that the drag did not also press one of the arrows.
        Assert.Equal(0, g.Cars.ID);
    }
}
