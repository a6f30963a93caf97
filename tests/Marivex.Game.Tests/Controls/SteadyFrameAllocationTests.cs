/*
 * Checks that a busy scene with car, touch stick, cameras, dashboard, frame counter and steering
 * wheel settles into frames that allocate no managed memory. The scene is built once, driven
 * through a warm-up, then driven again through identical inputs while allocation is measured.
 */
using System.Numerics;
using Marivex.Engine;

namespace Marivex.Game.Tests.Controls;

public class SteadyFrameAllocationTests
{
    [Fact]
    public void ControlsCamerasAndDashboardAllocateNothingOnceEveryFigureHasBeenShown()
    {
        var k = new ControlsKit();
        // Preferences are stored before the components are added, so they are in place for any
        // that read them while starting.
        k.Prefs.SetInt("Show FPS", 3);
        k.Prefs.SetInt("ControlType", 1);
        var car = new PlayerRig(k.Rt, Vector3.Zero);
        var stick = k.Box("Joystick", new Vector2(300f, 300f), new Vector2(200f, 200f));
        var joystick = stick.gameObject.AddComponent<Joystick>();
        joystick.background = stick;
        var input = k.Rt.CreateObject("Input").AddComponent<InputSystem>();
        input.autoSwitchPlatform = false;
        input.canControl = true;
        input.joystick = stick.gameObject;
        var follow = k.Rt.CreateObject("Main Camera").AddComponent<SmoothFollow>();
        var follow2 = k.Rt.CreateObject("Chase Camera").AddComponent<SmoothFollow2>();
        follow2.lineOfSightMask = 1 << Layers.Default;
        // Spans z from -3.5 to -2.5, behind the car at the origin, to give the camera's
        // line-of-sight mask something to meet.
        var wall = k.Rt.CreateObject("Wall");
        wall.transform.position = new Vector3(0f, 0.5f, -3f);
        wall.AddComponent<BoxCollider>().size = new Vector3(20f, 20f, 1f);
        var dial = UiBuilder.Image(k.Canvas.transform, Color.white, "Dial");
        dial.type = ImageType.Filled;
        var dash = k.Rt.CreateObject("Dashboard").AddComponent<RPM>();
        dash.rpmSlider = dash.radialImage = dial;
        dash.targetObject = UiBuilder.Rect(k.Canvas.transform, "Needle");
        dash.speed = UiBuilder.Label(k.Canvas.transform, "");
        dash.gear = UiBuilder.Label(k.Canvas.transform, "");
        var fps = k.Rt.CreateObject("FPS").AddComponent<FPSCounter>();
        fps.text = UiBuilder.Label(k.Canvas.transform, "");
        var wheelImage = k.Box("Wheel", new Vector2(900f, 300f), new Vector2(200f, 200f));
        wheelImage.gameObject.AddComponent<SteeringWheel>().UI_Element = wheelImage;

        // Counts from zero on each call, so both runs see the same sequence. In 300 frames, speeds
        // 0 to 99, gears 0 to 5 and ten rev levels each come round at least three times, while two
        // alternating frame lengths vary the timing.
        void Drive(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                car.Controller.currentSpeed = i % 100;
                car.Controller.currentGear = i % 6;
                car.Controller.Revs = (i % 10) / 10f;
                k.Input.Acceleration = new Vector3(0.5f, 0f, 0f);
                k.Input.SetKey(KeyCode.UpArrow, i % 40 < 20);
                k.Frame(i % 2 == 0 ? 1f / 60f : 1f / 50f);
            }
        }

        // Warm-up: whatever is created on the first showing of a figure is paid for here and stays
        // out of the measured run.
        Drive(300);
        long allocated = Marivex.Tests.SteadyAllocation.Bytes(() => Drive(300));

        Assert.Equal(0, allocated);
        // Guards against an empty success: the label began blank, so this suffix shows that the
        // dashboard was really writing text.
        Assert.EndsWith(" km", dash.speed.text);
    }
}
