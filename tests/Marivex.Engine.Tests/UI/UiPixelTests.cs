/*
 * Checks the UI drawing itself by reading back real pixels. Scene builds a runtime and a canvas
 * with one unit per pixel, a test adds graphics, and Draw renders the overlay into an off-screen
 * texture and copies it into an array. At then looks up single pixels in UI coordinates, with y
 * counted upwards. Raylib calls go through the fixture's Run, and the GL collection keeps these
 * tests from running in parallel with others that share the window. Colour checks use wide
 * thresholds instead of exact values.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Marivex.Engine.Tests.UI;

/// <summary>Draws canvases through the shared GL window into a render texture and reads pixels back.</summary>
[Collection("GL")]
public class UiPixelTests
{
    private readonly GlWindowFixture _gl;
    public UiPixelTests(GlWindowFixture gl) => _gl = gl;

    private const int W = GlWindowFixture.Width, H = GlWindowFixture.Height;

    private static (Runtime rt, Canvas canvas) Scene()
    {
        var rt = new Runtime();
        rt.Screen.SetSurfaceSize(W, H);
        var canvas = UiBuilder.Canvas(rt);
        canvas.referenceResolution = new Vector2(W, H); // one unit per pixel
        return (rt, canvas);
    }

    /// <summary>Draws the runtime's UI and returns the pixels, row 0 at the top, as raylib sees the screen.</summary>
    private RlColor[] Draw(Runtime rt, string? snapshot = null) => _gl.Run(() =>
    {
        var target = Raylib.LoadRenderTexture(W, H);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RlColor.Black);
        rt.Service<UiSystem>().DrawOverlay(rt);
        Raylib.EndTextureMode();
        var img = Raylib.LoadImageFromTexture(target.Texture);
        // OpenGL stores render textures bottom row first. The flip puts row 0 at the top, which
        // both At and the exported snapshot rely on.
        Raylib.ImageFlipVertical(ref img);
        var px = new RlColor[W * H];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++) px[y * W + x] = Raylib.GetImageColor(img, x, y);
        // Snapshots are written only when the variable names a folder and the test passed a name,
        // so ordinary runs leave no files.
        var dir = Environment.GetEnvironmentVariable("MARIVEX_UI_SNAPSHOTS");
        if (snapshot is not null && !string.IsNullOrEmpty(dir)) Raylib.ExportImage(img, Path.Combine(dir, snapshot + ".png"));
        // Raylib memory is not garbage collected, so image and target are released by hand; the
        // pixels already live in the managed array.
        Raylib.UnloadImage(img);
        Raylib.UnloadRenderTexture(target);
        return px;
    });

    /// <summary>The pixel at a UI screen point (origin bottom left).</summary>
    private static RlColor At(RlColor[] px, int x, int yUp) => px[(H - 1 - yUp) * W + x];

    [Fact]
    public void RadialFillAndRotationDrawWhereTheLayoutSays()
    {
        var (rt, canvas) = Scene();
        var pie = UiBuilder.Image(canvas.transform, Color.red, "pie");
        pie.rectTransform.Place(Vector2.Zero, new Vector2(80, 120), new Vector2(100, 100));
        // Set after Place, the centred pivot makes 80,120 the middle of the pie, which therefore
        // covers x 30..130 and y 70..170.
        pie.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        pie.type = ImageType.Filled;
        pie.fillMethod = FillMethod.Radial360;
        pie.fillOrigin = 0;
        pie.fillAmount = 0.25f; // bottom, clockwise to the left: the lower-left quarter

        var bar = UiBuilder.Image(canvas.transform, Color.green, "bar");
        bar.rectTransform.Place(Vector2.Zero, new Vector2(240, 120), new Vector2(160, 20));
        bar.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        // The turned bar covers x 230..250 and y 40..200 instead of x 160..320 and y 110..130.
        bar.rectTransform.localRotation = Rotation.Euler(0, 0, 90);

        var px = Draw(rt, "fill-rotation");
        // The sample points lie 20 pixels from the pie's centre on each axis, well away from the
        // quarter's edges.
        Assert.True(At(px, 60, 100).R > 200, "lower-left quarter is filled");
        Assert.True(At(px, 100, 100).R < 50, "lower-right quarter is empty");
        Assert.True(At(px, 60, 140).R < 50, "upper-left quarter is empty");
        Assert.True(At(px, 240, 185).G > 200, "the turned bar reaches up");
        Assert.True(At(px, 300, 120).G < 50, "and no longer reaches sideways");
    }

    [Fact]
    public void TextDrawsInsideItsRectangleAndAlignsRight()
    {
        var (rt, canvas) = Scene();
        var label = UiBuilder.Label(canvas.transform, "MENU", 48, TextAnchor.MiddleRight, Color.white, FontStyle.Bold);
        label.rectTransform.Place(Vector2.Zero, new Vector2(20, 80), new Vector2(280, 80));

        var px = Draw(rt, "text");
        int inside = 0, outside = 0, leftHalf = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // White text on black makes red a measure of coverage; the threshold skips faint
                // pixels at glyph edges.
                if (At(px, x, y).R < 128) continue;
                bool inRect = x >= 20 && x < 300 && y >= 80 && y < 160;
                if (inRect) { inside++; if (x < 160) leftHalf++; } else outside++;
            }
        // Without a minimum count, a label that draws nothing would pass the check for stray
        // pixels.
        Assert.True(inside > 300, $"glyph pixels inside the rect: {inside}");
        Assert.Equal(0, outside);
        // The rectangle runs from x 20 to 300, so 160 is its middle.
        Assert.True(leftHalf < inside / 4, "right-aligned text sits in the right part");
    }

    /// <summary>
    /// Supplies only the dimensions that the aspect calculation needs; the pixels come from a
    /// separate GL texture.
    /// </summary>
    private sealed class SizedTexture : Texture
    {
        public SizedTexture(int w, int h) { width = w; height = h; }
    }

    [Fact]
    public void ASpriteDrawsItsTextureKeepingItsAspect()
    {
        var (rt, canvas) = Scene();
        var tex = _gl.Run(() =>
        {
            // Left half blue, right half yellow.
            var img = Raylib.GenImageColor(64, 32, RlColor.Blue);
            Raylib.ImageDrawRectangle(ref img, 32, 0, 32, 32, RlColor.Yellow);
            var t = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            return t;
        });
        var sprite = new SizedTexture(64, 32);
        // Links the sprite object to the GL texture's id, compared by reference; any other sprite
        // gets 0.
        rt.Service<UiSystem>().SpriteTextureId = s => ReferenceEquals(s, sprite) ? tex.Id : 0u;
        var image = UiBuilder.Image(canvas.transform, Color.white, "sprite");
        image.rectTransform.Place(Vector2.Zero, new Vector2(160, 120), new Vector2(200, 200));
        image.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        image.sprite = sprite;
        image.preserveAspect = true; // 200x100 in the middle of the 200x200 rect

        var px = Draw(rt, "sprite");
        // The texture may be freed only after Draw, which still samples it.
        _gl.Run(() => Raylib.UnloadTexture(tex));
        // The fitted image covers x 60..260 and y 70..170, so 100 falls in the blue half and 220
        // in the yellow. Height 200 is above the image but still inside the 200x200 rectangle.
        var left = At(px, 100, 120);
        var right = At(px, 220, 120);
        Assert.True(left.B > 200 && left.R < 50, $"left {left.R},{left.G},{left.B}");
        Assert.True(right.R > 200 && right.G > 200 && right.B < 50, $"right {right.R},{right.G},{right.B}");
        Assert.True(At(px, 160, 200).B < 20 && At(px, 160, 200).R < 20, "above the fitted image stays clear");
    }

    [Fact]
    public void HiddenAndSwitchedOffGraphicsDoNotDraw()
    {
        var (rt, canvas) = Scene();
        var a = UiBuilder.Image(canvas.transform, Color.white, "a");
        a.enabled = false;
        var b = UiBuilder.Image(canvas.transform, Color.white, "b");
        b.gameObject.SetActive(false);
        var px = Draw(rt);
        // The target was cleared to black, so any other colour means that one of the two images
        // was drawn.
        Assert.All(px, p => Assert.True(p.R == 0 && p.G == 0 && p.B == 0));
    }
}
