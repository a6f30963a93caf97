/*
 * Exercises CameraSwitch against a headless runtime: how it completes its camera list, steps
 * through it and turns one entry on while the rest go off. A Rig creates the cameras, leaves slot
 * 0 of the list empty and runs one frame, so the switch has already put the main camera there when
 * a test body begins. The tests then call NextCamera or SelectCamera directly and read the outcome
 * from the camera objects, mostly through AssertOnlySelected.
 */
using Marivex.Engine;

namespace Marivex.Game.Tests.Controls;

public class CameraSwitchTests
{
    private sealed class Rig
    {
        public readonly ControlsKit K = new();
        public readonly GameObject Main;
        public readonly GameObject[] Chase;
        public readonly CameraSwitch Switch;

        public Rig(int chaseCameras = 2, int? reflection = null)
        {
            // A null argument leaves the key unset, so that case covers the switch's default. The
            // value is stored before the switch exists, so it is in place whenever the switch
            // reads it.
            if (reflection is int r) K.Prefs.SetInt("Reflection", r);
            Main = NewCamera("Main Camera");
            Chase = Enumerable.Range(1, chaseCameras).Select(i => NewCamera($"Chase Camera {i}")).ToArray();
            Switch = K.Rt.CreateObject("Cameras").AddComponent<CameraSwitch>();
            // Slot 0 is left for the switch to fill, so Chase[0] is entry 1 and the list is one
            // longer than Chase.
            Switch.cameras = new GameObject?[] { null }.Concat(Chase).ToArray();
            K.Frame();
        }

        private GameObject NewCamera(string name)
        {
            var go = K.Rt.CreateObject(name);
            go.AddComponent<Camera>();
            go.AddComponent<AudioListener>();
            return go;
        }

        public GameObject?[] Entries => Switch.cameras;
    }

    private static void AssertOnlySelected(Rig rig, int id)
    {
        for (int i = 0; i < rig.Entries.Length; i++)
        {
            var go = rig.Entries[i]!;
            bool on = i == id;
            Assert.Equal(on, go.activeSelf);
            Assert.Equal(on, go.GetComponent<Camera>()!.enabled);
            Assert.Equal(on, go.GetComponent<AudioListener>()!.enabled);
        }
    }

    [Fact]
    public void StartPutsTheMainCameraFirstAndSelectsNothing()
    {
        var rig = new Rig();

        Assert.Same(rig.Main, rig.Switch.mainCamera);
        Assert.Same(rig.Main, rig.Entries[0]);
        // Start deactivates nothing: index 0 is current, yet the chase cameras stay active until a
        // first selection.
        Assert.All(rig.Entries, e => Assert.True(e!.activeSelf));
        Assert.Equal(0, rig.Switch.currentCamera);
    }

    /// <summary>
    /// With three entries, index 2 wraps to 0, and 7, already past the end, also lands on 0. A
    /// single entry selects itself again.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 1)]
    [InlineData(3, 1, 2)]
    [InlineData(3, 2, 0)]
    [InlineData(3, 7, 0)]
    [InlineData(1, 0, 0)]
    public void NextCameraStepsThroughTheListAndWraps(int entries, int current, int expected)
    {
        var rig = new Rig(chaseCameras: entries - 1);
        rig.Switch.currentCamera = current;

        rig.Switch.NextCamera();

        Assert.Equal(expected, rig.Switch.currentCamera);
        AssertOnlySelected(rig, expected);
    }

    [Fact]
    public void SelectCameraLeavesTheIndexThatNextCameraContinuesFrom()
    {
        var rig = new Rig();
        rig.Switch.NextCamera();
        rig.Switch.NextCamera();

        // A direct selection shows entry 0 but leaves currentCamera at 2. The next step therefore
        // wraps 2 to 0 and shows the same camera again; the step after that reaches 1.
        rig.Switch.SelectCamera(0);
        AssertOnlySelected(rig, 0);
        Assert.Equal(2, rig.Switch.currentCamera);

        rig.Switch.NextCamera();
        AssertOnlySelected(rig, 0);
        rig.Switch.NextCamera();
        AssertOnlySelected(rig, 1);
    }

    /// <summary>
    /// Unset and 0 ask for Forward, 1 and 2 for DeferredShading; 5 and -1 leave the path as it was.
    /// </summary>
    [Theory]
    [InlineData(null, RenderingPath.DeferredShading, RenderingPath.Forward)]
    [InlineData(0, RenderingPath.DeferredShading, RenderingPath.Forward)]
    [InlineData(1, RenderingPath.Forward, RenderingPath.DeferredShading)]
    [InlineData(2, RenderingPath.Forward, RenderingPath.DeferredShading)]
    [InlineData(5, RenderingPath.Forward, RenderingPath.Forward)]
    [InlineData(5, RenderingPath.DeferredShading, RenderingPath.DeferredShading)]
    [InlineData(-1, RenderingPath.DeferredShading, RenderingPath.DeferredShading)]
    public void TheSelectedCameraRendersOnThePathTheReflectionSettingAsks(int? reflection, RenderingPath before, RenderingPath expected)
    {
        var rig = new Rig(reflection: reflection);
        var camera = rig.Chase[0].GetComponent<Camera>()!;
        camera.renderingPath = before;
        var other = rig.Main.GetComponent<Camera>()!;
        other.renderingPath = before;

        rig.Switch.SelectCamera(1);

        Assert.Equal(expected, camera.renderingPath);
        Assert.Equal(before, other.renderingPath);
    }

    [Fact]
    public void AnIndexOutsideTheListIsReportedAndChangesNothing()
    {
        var rig = new Rig();
        rig.Switch.SelectCamera(1);

        // The list has three entries, so 3 is the first index past its end.
        rig.Switch.SelectCamera(3);

        Assert.Contains(rig.K.Rt.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("CameraSwitch"));
        AssertOnlySelected(rig, 1);
    }
}
