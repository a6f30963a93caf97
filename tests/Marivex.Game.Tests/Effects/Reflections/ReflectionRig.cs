/*
 * Builds a small scene in a 320 x 240 window, runs it frame by frame and gives access to the
 * pixels of the last frame. The constructor registers the scene, loads it at once and then applies
 * the reflection mode, so the public fields are filled when it returns. Frames must run before
 * pixels are read: it stores the picture and its size, which the region and snapshot methods work
 * on. The rig owns its device and window and releases them in Dispose.
 */
using System.Numerics;
using Marivex.Engine;
using Pellum.Rendering;

namespace Marivex.Game.Tests.Effects.Reflections;

/// <summary>
/// A glossy floor under a bright box, seen by a deferred camera with the post-processing stack and
/// both reflection effects in its volume, drawn in a real window and read back.
/// </summary>
internal sealed class ReflectionRig : IDisposable
{
    public readonly Runtime Runtime = new(7);
    public readonly DesktopWindow Window;
    /// <summary>
    /// The scene callback assigns these fields while LoadImmediately runs inside the constructor,
    /// hence the null-forgiving initialisers.
    /// </summary>
    public Camera Camera = null!;
    public PostProcessLayer Layer = null!;
    public StochasticReflections Stochastic = null!;
    public ScreenSpaceReflections StackReflections = null!;
    public GameObject Box = null!;
    /// <summary>
    /// Four bytes per pixel, rows from the top; null until Frames has run.
    /// </summary>
    private byte[]? _pixels;
    /// <summary>
    /// Zero until the first call of Frames, which takes them from the picture it reads back.
    /// </summary>
    public int Width, Height;

    /// <summary>
    /// The configure callback runs last in the scene setup, so its values win over the defaults set
    /// here.
    /// </summary>
    public ReflectionRig(int mode, Color boxColor, float floorSmoothness = 0.95f, Action<StochasticReflections>? configure = null)
    {
        Window = DesktopWindow.Open(Runtime, 320, 240);
        Window.Renderer.keepLastFrame = true;
        Runtime.SetService(PrefStore.InMemory(Runtime.Log));
        Runtime.Scenes.Register("rig", rt =>
        {
            var s = RenderSettings.Of(rt);
            s.fog = false;
            var camGo = rt.CreateObject("Main Camera");
            camGo.tag = "MainCamera";
            Camera = camGo.AddComponent<Camera>();
            Camera.clearFlags = CameraClearFlags.SolidColor;
            Camera.backgroundColor = new Color(0.1f, 0.1f, 0.12f);
            Camera.transform.position = new Vector3(0f, 1.2f, -4f);
            // Pitched down by 12 degrees from a height of 1.2, the view's centre line is about
            // 0.05 above the floor when it reaches the box's front, 5.4 ahead. The mirror image
            // therefore starts just below the picture's middle row.
            Camera.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 12f * Mathf.Deg2Rad);
            Layer = camGo.AddComponent<PostProcessLayer>();

            var floor = rt.CreateObject("Floor");
            floor.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 90f * Mathf.Deg2Rad);
            floor.AddComponent<MeshFilter>().sharedMesh = Primitives.Quad(40f, 40f);
            // A nearly black base with a white specular colour leaves the floor's look mostly to
            // what it reflects.
            var floorMat = new Material("Standard") { color = new Color(0.05f, 0.05f, 0.06f) };
            floorMat.SetFloat("_Glossiness", floorSmoothness);
            floorMat.SetColor("_SpecColor", new Color(1f, 1f, 1f));
            floor.AddComponent<MeshRenderer>().sharedMaterial = floorMat;

            Box = rt.CreateObject("Box");
            // Half the cube's edge of 1.2, so the box stands exactly on the floor at height 0.
            Box.transform.position = new Vector3(0f, 0.6f, 2f);
            Box.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube(1.2f);
            // Unlit keeps the box at its plain colour, which the tests look for in the reflection.
            Box.AddComponent<MeshRenderer>().sharedMaterial = new Material("Unlit") { color = boxColor };

            var volume = rt.CreateObject("Volume").AddComponent<PostProcessVolume>();
            var profile = new PostProcessProfile();
            StackReflections = profile.AddSettings<ScreenSpaceReflections>();
            StackReflections.SetAllOverridesTo(true);
            Stochastic = profile.AddSettings<StochasticReflections>();
            Stochastic.SetAllOverridesTo(true);
            Stochastic.intensity.value = 1f;
            volume.sharedProfile = profile;
            configure?.Invoke(Stochastic);
        });
        Runtime.Scenes.LoadImmediately("rig");
        ReflectionModes.Apply(Runtime, mode);
    }

    /// <summary>
    /// Advances by a fixed step of 1/60 second, so the timing does not depend on the machine. Only
    /// the last frame is read back; returning the rig allows chained calls.
    /// </summary>
    public ReflectionRig Frames(int n = 2)
    {
        for (int i = 0; i < n; i++)
        {
            Window.BeginFrame();
            Runtime.Frame(1f / 60f);
        }
        _pixels = Window.Renderer.ReadLastFrame(out Width, out Height);
        Assert.NotNull(_pixels);
        return this;
    }

    /// <summary>A pixel of the last frame, y from the top.</summary>
    public Color Pixel(int x, int y)
    {
        // For a width of 320, pixel (2, 1) starts at byte (320 + 2) * 4 = 1288.
        int i = (y * Width + x) * 4;
        return Color.FromBytes(_pixels![i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Mean colour of a region (y from the top).</summary>
    public Vector3 Mean(int x0, int y0, int x1, int y1)
    {
        var sum = Vector3.Zero;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, n++)
            {
                var c = Pixel(x, y);
                sum += new Vector3(c.r, c.g, c.b);
            }
        // An empty region gives zero instead of a division by zero.
        return sum / Math.Max(1, n);
    }

    public byte[] Snapshot() => (byte[])_pixels!.Clone();

    /// <summary>Mean absolute channel difference between two snapshots over a region (y from the top), 0..1.</summary>
    public float Difference(byte[] a, byte[] b, int x0, int y0, int x1, int y1)
    {
        // Both snapshots must have this rig's current Width. Alpha is skipped and n counts
        // channels: a single pixel with one channel 51 steps apart gives 51 / 3 / 255, about
        // 0.067.
        double sum = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * Width + x) * 4;
                for (int c = 0; c < 3; c++, n++) sum += Math.Abs(a[i + c] - b[i + c]);
            }
        return (float)(sum / Math.Max(1, n) / 255.0);
    }

    public void Dispose()
    {
        // The device goes first, while the window it draws to is still open; the call is skipped
        // when no device was registered.
        Runtime.GetService<GpuDevice>()?.Dispose();
        Window.Close();
    }
}
