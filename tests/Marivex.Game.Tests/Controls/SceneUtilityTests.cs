/*
 * Checks small scene components: a spinner, a texture scroller, a shader exposure setter, an
 * orbiting camera and a view that sets up the chase cameras. Each test builds its own runtime,
 * attaches components and sets their fields before the first frame, then steps simulated time and
 * reads the result back from transforms, materials, shader globals or the log. Nothing is shared
 * between tests except the step length and two small builders. Speeds are checked through elapsed
 * time, so a component that moved per frame instead of per second would miss the expected figures.
 */
using System.Numerics;
using Marivex.Engine;

namespace Marivex.Game.Tests.Controls;

public class SceneUtilityTests
{
    /// <summary>
    /// Seconds per simulated frame, so fifty frames make one second and a 0.9 s run is about 45
    /// steps.
    /// </summary>
    private const float Dt = 0.02f;

    private static Runtime NewRuntime() => new();

    /// <summary>
    /// With a unit axis the expected rate is 100 degrees a second, so 0.9 s gives the 90 degrees
    /// checked at the end. The up vector must not move, which holds only if the spin axis is the
    /// object's own tilted one.
    /// </summary>
    [Fact]
    public void RotatorTurnsAboutItsOwnLocalAxisAtItsSpeed()
    {
        var rt = NewRuntime();
        var go = rt.CreateObject("fan");
        // Tilted, so a spin about world up would tip its local up away.
        go.transform.rotation = Rotation.Euler(0f, 0f, 30f);
        var upBefore = go.transform.up;
        var forwardBefore = go.transform.forward;
        var rotator = go.AddComponent<Rotator>();
        rotator.dir = new Vector3(0f, 1f, 0f);

        rt.RunFor(0.9f, Dt);

        // The test never assigned a target, so the component must have filled it in with its own
        // transform.
        Assert.Same(go.transform, rotator.target);
        Assert.True(Vector3.Distance(upBefore, go.transform.up) < 1e-4f);
        Assert.Equal(90f, Rotation.Angle(forwardBefore, go.transform.forward), 2);
    }

    [Fact]
    public void RotatorTakesItsOwnTransformWhateverTheSceneGave()
    {
        var rt = NewRuntime();
        var other = rt.CreateObject("other");
        var go = rt.CreateObject("sign");
        var rotator = go.AddComponent<Rotator>();
        // Deliberately points at another object. The component must replace this before turning
        // anything, so the other transform ends at identity while its own turns 0.5 s × 100 = 50
        // degrees.
        rotator.target = other.transform;
        rotator.dir = new Vector3(0f, 1f, 0f);

        rt.RunFor(0.5f, Dt);

        Assert.Equal(Quaternion.Identity, other.transform.rotation);
        Assert.Equal(50f, go.transform.eulerAngles.Y, 2);
    }

    [Fact]
    public void RotatorStandsStillWhilePaused()
    {
        var rt = NewRuntime();
        var go = rt.CreateObject("fan");
        go.AddComponent<Rotator>().dir = new Vector3(0f, 1f, 0f);
        // One running frame first, so start-up is over and the rotation recorded next is that of a
        // component already at work.
        rt.Frame(Dt);
        var before = go.transform.rotation;

        rt.Time.timeScale = 0f;
        rt.RunFrames(30, Dt);

        Assert.Equal(before, go.transform.rotation);
    }

    /// <summary>
    /// Returns the material as well, because the scroll is read back from that same instance
    /// through its texture offset. The scroll speeds keep their defaults unless a test sets them
    /// before running frames.
    /// </summary>
    private static (Runtime rt, UV_Panner panner, Material material) NewPanner()
    {
        var rt = NewRuntime();
        var go = rt.CreateObject("water");
        var material = new Material("Unlit", "water");
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        var panner = go.AddComponent<UV_Panner>();
        return (rt, panner, material);
    }

    /// <summary>
    /// The default speed shows in the figures: 2.5 after 10 s is 0.25 a second on both axes.
    /// </summary>
    [Fact]
    public void PannerOffsetIsGameTimeTimesSpeed()
    {
        var (rt, _, material) = NewPanner();

        rt.RunFor(10f, Dt);

        Assert.Equal(10f, rt.Time.time, 3);
        Assert.Equal(2.5f, material.mainTextureOffset.X, 3);
        Assert.Equal(2.5f, material.mainTextureOffset.Y, 3);
    }

    /// <summary>
    /// The offset is worked out from total game time and not added up frame by frame. It freezes at
    /// 2 while stopped for 3 s, then the first frame after the second trigger puts it at about 5.02
    /// instead of 2.02.
    /// </summary>
    [Fact]
    public void PannerTriggerStopsAndASecondTriggerJumpsToTheCurrentTime()
    {
        var (rt, panner, material) = NewPanner();
        panner.horizontalScrollSpeed = 1f;
        panner.verticalScrollSpeed = -0.5f;
        rt.RunFor(2f, Dt);

        panner.DoActivateTrigger();
        rt.RunFor(3f, Dt);
        Assert.False(panner.scroll);
        Assert.Equal(2f, material.mainTextureOffset.X, 3);

        panner.DoActivateTrigger();
        rt.Frame(Dt);
        Assert.True(panner.scroll);
        Assert.Equal(rt.Time.time, material.mainTextureOffset.X, 3);
        Assert.Equal(-0.5f * rt.Time.time, material.mainTextureOffset.Y, 3);
    }

    [Fact]
    public void PannerWithoutARendererSaysSoOnceAndTheGameGoesOn()
    {
        var rt = NewRuntime();
        rt.CreateObject("bare").AddComponent<UV_Panner>();

        rt.RunFrames(5, Dt);

        // Five frames ran, so exactly one matching error proves that the complaint is not repeated
        // on each update.
        Assert.Single(rt.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("UV_Panner"));
    }

    [Fact]
    public void ExposureIsSetAtStartAndAgainOnlyWhenAsked()
    {
        var rt = NewRuntime();
        var exposure = rt.CreateObject("imposters").AddComponent<Imposter_Exposure>();
        exposure.exposure = 1.6f;

        rt.Frame(Dt);
        var globals = rt.Service<ShaderGlobals>();
        Assert.Equal(1.6f, globals.GetFloat(Imposter_Exposure.GlobalName));

        exposure.exposure = 0.4f;
        // The 9 is a marker that matches neither exposure. If the component wrote the global on
        // this frame, the marker would be gone.
        globals.SetFloat(Imposter_Exposure.GlobalName, 9f);
        rt.Frame(Dt);
        Assert.Equal(9f, globals.GetFloat(Imposter_Exposure.GlobalName));

        // The flag is a one-shot request: the next frame pushes 0.4 and clears it. The marker
        // written afterwards survives, which shows that the request was used up.
        exposure.apply = true;
        rt.Frame(Dt);
        Assert.Equal(0.4f, globals.GetFloat(Imposter_Exposure.GlobalName));
        Assert.False(exposure.apply);

        globals.SetFloat(Imposter_Exposure.GlobalName, 9f);
        rt.Frame(Dt);
        Assert.Equal(9f, globals.GetFloat(Imposter_Exposure.GlobalName));
    }

    [Fact]
    public void ExposureUsesTheRuntimesExistingGlobals()
    {
        var rt = NewRuntime();
        var globals = new ShaderGlobals();
        // Registered before the component exists, so its start-up has to find this instance and
        // not put another in its place.
        rt.SetService(globals);
        rt.CreateObject("imposters").AddComponent<Imposter_Exposure>().exposure = 2f;

        rt.Frame(Dt);

        Assert.Same(globals, rt.Service<ShaderGlobals>());
        // Reads by the literal name and not the constant, so a change to the constant's text fails
        // here.
        Assert.Equal(2f, globals.GetFloat("ImposterExposure"));
    }

    /// <summary>
    /// All three rows come from 20 degrees a second: 4.5 s is 90, 9 s is 180, and 18 s is a full
    /// 360, which reads as 0.
    /// </summary>
    [Theory]
    [InlineData(4.5f, 90f)]
    [InlineData(9f, 180f)]
    [InlineData(18f, 0f)]
    public void CameraRotatorCirclesItsTargetAtItsSpeed(float seconds, float expectedAngle)
    {
        var rt = NewRuntime();
        var target = rt.CreateObject("car");
        target.transform.position = new Vector3(5f, 1f, -3f);
        var cam = rt.CreateObject("orbit camera");
        cam.transform.position = target.transform.position + new Vector3(10f, 2f, 0f);
        cam.transform.LookAt(target.transform.position);
        var rotator = cam.AddComponent<CameraRotator>();
        rotator.target = target;
        var startOffset = cam.transform.position - target.transform.position;
        // The target as seen from the camera. It stays constant only if the camera's rotation
        // keeps pace with its movement round the orbit.
        var startLocal = cam.transform.InverseTransformPoint(target.transform.position);

        rt.RunFor(seconds, Dt);

        var offset = cam.transform.position - target.transform.position;
        Assert.Equal(startOffset.Length(), offset.Length(), 3);
        Assert.Equal(startOffset.Y, offset.Y, 3);
        // Height is dropped before measuring the angle. With the offset's Y of 2 left in, half a
        // turn would read about 157 degrees instead of 180.
        var flatStart = startOffset with { Y = 0f };
        var flat = offset with { Y = 0f };
        Assert.Equal(expectedAngle, Rotation.Angle(flatStart, flat), 1);
        // The camera turns with its orbit, so the target stays where it was in its view.
        var local = cam.transform.InverseTransformPoint(target.transform.position);
        Assert.True(Vector3.Distance(startLocal, local) < 1e-2f);
    }

    [Fact]
    public void CameraRotatorStopsWhilePaused()
    {
        var rt = NewRuntime();
        var target = rt.CreateObject("car");
        var cam = rt.CreateObject("orbit camera");
        cam.transform.position = new Vector3(10f, 2f, 0f);
        cam.AddComponent<CameraRotator>().target = target;
        rt.Frame(Dt);
        var before = cam.transform.position;

        rt.Time.timeScale = 0f;
        rt.RunFrames(20, Dt);

        Assert.Equal(before, cam.transform.position);
    }

    /// <summary>
    /// One height offset lands in two different places: the Y of the first camera's offset vector
    /// and the second camera's Angle. Both cameras must hold the values after a single frame.
    /// </summary>
    [Fact]
    public void CustomViewPushesItsFramingIntoBothChaseCameras()
    {
        var rt = NewRuntime();
        var follow = rt.CreateObject("cam 1").AddComponent<SmoothFollow>();
        var follow2 = rt.CreateObject("cam 2").AddComponent<SmoothFollow2>();
        var view = rt.CreateObject("car view").AddComponent<CustomCameraView>();
        view.distance = 7f;
        view.height = 3f;
        view.heightOffset = 2f;

        rt.Frame(Dt);

        Assert.Equal(7f, follow.distance);
        Assert.Equal(3f, follow.height);
        Assert.Equal(new Vector3(0f, 2f, 0f), follow.offset);
        Assert.Equal(7f, follow2.distance);
        Assert.Equal(3f, follow2.height);
        Assert.Equal(2f, follow2.Angle);
    }

    /// <summary>
    /// Only the second camera type is present. It must still receive its distance, and the absent
    /// one must not log an error.
    /// </summary>
    [Fact]
    public void CustomViewSkipsCamerasTheSceneLacks()
    {
        var rt = NewRuntime();
        var follow2 = rt.CreateObject("cam 2").AddComponent<SmoothFollow2>();
        var view = rt.CreateObject("car view").AddComponent<CustomCameraView>();
        view.distance = 6f;

        rt.Frame(Dt);

        Assert.Equal(6f, follow2.distance);
        Assert.DoesNotContain(rt.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
