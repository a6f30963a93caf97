using System.Numerics;

namespace Marivex.Engine.Tests.Rendering;

/// <summary>
/// A runtime drawing into the shared test window: builds a scene, runs real frames through the
/// renderer and reads the frame image back. Use it only inside <see cref="GlWindowFixture.Run"/>.
/// </summary>
internal sealed class RenderRig : IDisposable
{
    public Runtime Runtime { get; } = new();
    public DesktopWindow Window { get; }
    public Camera Camera { get; private set; } = null!;
    private byte[]? _pixels;
    public int Width { get; private set; }
    public int Height { get; private set; }

    public RenderRig(Action<Runtime> build, RenderingPath path = RenderingPath.Forward, bool dark = false)
    {
        Window = DesktopWindow.Open(Runtime);
        Window.Renderer.keepLastFrame = true;
        if (dark)
        {
            var s = RenderSettings.Of(Runtime);
            s.ambientMode = AmbientMode.Flat;
            s.ambientLight = Color.black;
        }
        Runtime.Scenes.Register("test", rt =>
        {
            var camGo = rt.CreateObject("Main Camera");
            Camera = camGo.AddComponent<Camera>();
            Camera.renderingPath = path;
            if (dark)
            {
                Camera.clearFlags = CameraClearFlags.SolidColor;
                Camera.backgroundColor = Color.black;
            }
            build(rt);
        });
        Runtime.Scenes.LoadImmediately("test");
    }

    public RenderRig Frames(int n = 2)
    {
        var gl = GlContext.Gl!;
        while (gl.GetError() != Silk.NET.OpenGL.GLEnum.NoError) { }
        for (int i = 0; i < n; i++)
        {
            Window.BeginFrame();
            Runtime.Frame(1f / 60f);
        }
        var error = gl.GetError();
        Assert.True(error == Silk.NET.OpenGL.GLEnum.NoError, $"GL error after drawing: {error}");
        _pixels = Window.Renderer.ReadLastFrame(out int w, out int h);
        Width = w;
        Height = h;
        Assert.NotNull(_pixels);
        return this;
    }

    /// <summary>A pixel of the last frame; y counts from the top.</summary>
    public Color Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(_pixels![i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public Color Center => Pixel(Width / 2, Height / 2);

    /// <summary>Pixels in a region matching a test, as a fraction of the region.</summary>
    public float Fraction(int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        int hit = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, all++)
                if (test(Pixel(x, y))) hit++;
        return all == 0 ? 0f : hit / (float)all;
    }

    /// <summary>Mean absolute channel difference against another frame of the same size, 0..1.</summary>
    public float MeanDifference(RenderRig other)
    {
        double sum = 0;
        for (int i = 0; i < _pixels!.Length; i += 4)
            for (int c = 0; c < 3; c++) sum += Math.Abs(_pixels[i + c] - other._pixels![i + c]);
        return (float)(sum / (_pixels.Length / 4 * 3) / 255.0);
    }

    /// <summary>The largest channel difference against another frame of the same size, in steps of 0..255.</summary>
    public int MaxDifference(RenderRig other)
    {
        int max = 0;
        for (int i = 0; i < _pixels!.Length; i += 4)
            for (int c = 0; c < 3; c++) max = Math.Max(max, Math.Abs(_pixels[i + c] - other._pixels![i + c]));
        return max;
    }

    public static GameObject Solid(Runtime rt, string name, Mesh mesh, Vector3 position, Material material)
    {
        var go = rt.CreateObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    public static Light Sun(Runtime rt, Vector3 euler)
    {
        var go = rt.CreateObject("Sun");
        go.transform.rotation = Rotation.Euler(euler);
        var l = go.AddComponent<Light>();
        l.type = LightType.Directional;
        return l;
    }

    public static bool IsRed(Color c) => c.r > 0.35f && c.r > c.g * 2.5f && c.r > c.b * 2.5f;

    public void Dispose() => Window.Close();
}
