/*
 * Pins down when a frame is updated, shown, flushed and polled, and which picture reaches the
 * screen. Background and UI box take their colours from the frame number, so a pixel read back
 * tells which frame it came from. The order test logs updates from a behaviour and the other steps
 * from the renderer's event into one list. The remaining tests cover late presentation and the
 * target frame rate.
 */
using System.Diagnostics;

namespace Marivex.Engine.Tests.Rendering;

/// <summary>
/// The window's frame ends in a flush and the events' poll; it is swapped in by the next frame,
/// after that frame's update, so a software rasteriser draws it while the game works on.
/// </summary>
[Collection("GL")]
public sealed class FrameOrderTests
{
    private readonly GlWindowFixture _gl;
    public FrameOrderTests(GlWindowFixture gl) => _gl = gl;

    private static readonly Color[] Backgrounds = { Color.red, Color.green, Color.blue };
    /// <summary>
    /// Yellow, cyan and magenta match none of the backgrounds, so a box cannot be mistaken for the
    /// picture behind it. With three colours in each set, neighbouring frames always differ.
    /// </summary>
    private static readonly Raylib_cs.Color[] Boxes = { new(255, 255, 0, 255), new(0, 255, 255, 255), new(255, 0, 255, 255) };

    /// <summary>Each frame clears to its own colour.</summary>
    private sealed class Painter : Behaviour
    {
        /// <summary>
        /// Must be set right after AddComponent, before the first frame, or Update fails on null.
        /// </summary>
        public List<string> Steps = null!;
        protected internal override void Update()
        {
            int n = (int)Runtime.Time.frameCount;
            Steps.Add($"update {n}");
            GetComponent<Camera>()!.backgroundColor = Backgrounds[n % 3];
        }
    }

    /// <summary>Each frame's UI box has its own colour too.</summary>
    private sealed class Box : IOverlayRenderer
    {
        public int Order => 0;
        /// <summary>
        /// The box covers the top left 40 by 30 pixels, where the tests sample (5, 5).
        /// </summary>
        public void DrawOverlay(Runtime runtime) => Raylib_cs.Raylib.DrawRectangle(0, 0, 40, 30, Boxes[(int)(runtime.Time.frameCount % 3)]);
    }

    [Fact]
    public void AFrameIsSwappedInWholeAfterTheNextUpdateAndTheEventsArePolledJustBeforeEachUpdate() => _gl.Run(() =>
    {
        var steps = new List<string>();
        using var rig = new RenderRig(_ => { }, dark: true);
        rig.Camera.gameObject.AddComponent<Painter>().Steps = steps;
        rig.Runtime.AddOverlay(new Box());
        var renderer = rig.Window.Renderer;
        var shown = new List<(int Frame, Color Background, Color Box)>();
        // Shown fires after the next frame's update, when frameCount has already moved on, so the
        // number of the picture being shown has to be remembered from its flush.
        int flushed = 0;
        renderer.Stepped += step =>
        {
            int n = (int)rig.Runtime.Time.frameCount;
            steps.Add($"{step.ToString().ToLowerInvariant()} {n}");
            if (step == RaylibRenderer.FrameStep.Flushed) flushed = n;
            if (step != RaylibRenderer.FrameStep.Shown) return;
            // The picture going on screen: the last frame flushed, whole, with its own UI and nothing of a later one's.
            var px = renderer.ReadLastFrame(out int w, out int h)!;
            shown.Add((flushed, Read(px, w, w / 2, h / 2), Read(px, w, 5, 5)));
        };

        int first = (int)rig.Runtime.Time.frameCount + 1;
        rig.Frames(3);

        var expected = new List<string>();
        // If first were 5, the list would read update 5, flushed 5, polled 5, update 6, shown 6,
        // flushed 6 and so on. The first frame has no shown step because no earlier picture is
        // waiting.
        for (int n = first; n < first + 3; n++)
        {
            expected.Add($"update {n}");
            if (n > first) expected.Add($"shown {n}");
            expected.Add($"flushed {n}");
            expected.Add($"polled {n}");
        }
        // Reading the last frame back shows it at once.
        expected.Add($"shown {first + 2}");
        Assert.Equal(expected, steps);

        // The log numbers a shown step by the running frame, while this list holds the frame
        // pictured: "shown 6" presents frame 5.
        Assert.Equal(new[] { first, first + 1, first + 2 }, shown.Select(s => s.Frame));
        foreach (var (n, bg, box) in shown)
        {
            Assert.True(Near(bg, Backgrounds[n % 3]), $"frame {n} was shown with a background of {bg}");
            var b = Boxes[n % 3];
            Assert.True(Near(box, Color.FromBytes(b.R, b.G, b.B, b.A)), $"frame {n} was shown with a UI box of {box}");
        }
        Assert.True(Near(rig.Center, Backgrounds[(first + 2) % 3]), $"last frame read back as {rig.Center}");
    });

    [Theory]
    [InlineData(RenderingPath.Forward)]
    [InlineData(RenderingPath.DeferredShading)]
    public void OnASoftwareRasteriserAFrameShowsThePictureOfTheFrameBeforeWithItsOwnUi(RenderingPath path) => _gl.Run(() =>
    {
        using var rig = new RenderRig(_ => { }, path, dark: true);
        rig.Camera.gameObject.AddComponent<Painter>().Steps = new List<string>();
        rig.Runtime.AddOverlay(new Box());
        var renderer = rig.Window.Renderer;
        // The rig keeps its last frame for reading back, and kept frames are not presented late
        // unless this switch is on.
        renderer.latePresentationWhenKept = true;
        for (int frames = 1; frames <= 3; frames++)
        {
            rig.Frames(1);
            int n = (int)rig.Runtime.Time.frameCount;
            // The first frame has no earlier picture to show, and a hardware renderer shows its
            // own. When late, frame 4 has the background of frame 3 (index 0, red) under its own
            // box (index 1, cyan).
            bool late = renderer.isSoftwareRenderer && frames > 1;
            var b = Boxes[n % 3];
            Assert.True(Near(rig.Center, Backgrounds[(late ? n - 1 : n) % 3]), $"frame {n} showed a background of {rig.Center}");
            Assert.True(Near(rig.Pixel(5, 5), Color.FromBytes(b.R, b.G, b.B, b.A)), $"frame {n} showed a UI box of {rig.Pixel(5, 5)}");
        }
        // Kept frames without the test's switch are shown as they are.
        renderer.latePresentationWhenKept = false;
        rig.Frames(1);
        Assert.True(Near(rig.Center, Backgrounds[rig.Runtime.Time.frameCount % 3]), $"a kept frame showed {rig.Center}");
    });

    [Fact]
    public void FramesKeepToTheTargetRateAndTheWindowMeasuresThem() => _gl.Run(() =>
    {
        using var rig = new RenderRig(_ => { }, dark: true);
        // One frame is drawn before the clock starts, so first-frame setup is not measured.
        rig.Frames(1);
        rig.Runtime.Application.SetTargetFrameRate(20);
        try
        {
            // At 20 frames a second each frame lasts 0.05 s, so four take 0.2 s; the 5 percent
            // allowance puts the lower limit at 0.19 s.
            var clock = Stopwatch.StartNew();
            rig.Frames(4);
            // Never faster than the target (a busy machine may make them slower).
            Assert.True(clock.Elapsed.TotalSeconds > 4 * 0.05 * 0.95, $"4 frames at 20 fps took {clock.Elapsed.TotalMilliseconds:0} ms");
            Assert.True(rig.Window.FrameTime > 0.05f * 0.95f, $"frame time {rig.Window.FrameTime}");

        }
        finally { rig.Runtime.Application.SetTargetFrameRate(0); }
    });

    private static Color Read(byte[] px, int width, int x, int y)
    {
        // Four bytes a pixel, row by row: in a picture 800 wide, (5, 5) starts at byte (5 * 800 +
        // 5) * 4 = 16020.
        int i = (y * width + x) * 4;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>
    /// Allows just under 13 of 255 steps per channel and ignores alpha.
    /// </summary>
    private static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) < 0.05f && MathF.Abs(a.g - b.g) < 0.05f && MathF.Abs(a.b - b.b) < 0.05f;
}
