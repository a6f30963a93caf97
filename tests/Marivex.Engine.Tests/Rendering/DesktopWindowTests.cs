/*
 * Checks that a desktop window and its runtime stay in step, and that engine keys translate to
 * Raylib's. The window test runs through the shared GL fixture: opening a DesktopWindow installs
 * its renderer and input source on the runtime, and closing it puts the null renderer back. The
 * key tests call the mapping directly and need no window.
 */
using Raylib_cs;

namespace Marivex.Engine.Tests.Rendering;

[Collection("GL")]
public sealed class DesktopWindowTests
{
    private readonly GlWindowFixture _gl;
    public DesktopWindowTests(GlWindowFixture gl) => _gl = gl;

    [Fact]
    public void ResolutionRequestResizesTheWindowAndTheScreenFollows() => _gl.Run(() =>
    {
        var rt = new Runtime();
        var win = DesktopWindow.Open(rt);
        try
        {
            Assert.Same(win.Renderer, rt.Renderer);
            Assert.IsType<RaylibInputSource>(rt.Input.Source);
            Assert.Equal(GlWindowFixture.Width, rt.Screen.width);

            rt.Screen.SetResolution(400, 300, true);
            // The request is made on the runtime's screen; running window and runtime frames
            // together lets it reach the window and come back as the new size.
            for (int i = 0; i < 3; i++) { win.BeginFrame(); rt.Frame(1f / 60f); }
            Assert.Equal(400, rt.Screen.width);
            Assert.Equal(300, rt.Screen.height);
            Assert.False(win.IsFullScreen);
            Assert.Equal(400, win.Renderer.frameWidth);

            rt.Screen.SetResolution(-5, 300, false);
            Assert.True(rt.Log.Contains("not a size"));
        }
        finally
        {
            // Other tests use this window, so its size is restored even when an assertion fails,
            // and before Close lets go of it.
            win.SetSize(GlWindowFixture.Width, GlWindowFixture.Height);
            win.Close();
        }
        Assert.True(Raylib.IsWindowReady(), "an adopted window stays open");
        Assert.Same(NullRenderer.Instance, rt.Renderer);
    });

    [Theory]
    [InlineData(KeyCode.A, KeyboardKey.A)]
    [InlineData(KeyCode.Alpha7, KeyboardKey.Seven)]
    [InlineData(KeyCode.Escape, KeyboardKey.Escape)]
    [InlineData(KeyCode.Return, KeyboardKey.Enter)]
    [InlineData(KeyCode.LeftShift, KeyboardKey.LeftShift)]
    [InlineData(KeyCode.UpArrow, KeyboardKey.Up)]
    [InlineData(KeyCode.LeftArrow, KeyboardKey.Left)]
    [InlineData(KeyCode.F11, KeyboardKey.F11)]
    [InlineData(KeyCode.RightAlt, KeyboardKey.RightAlt)]
    public void KeysMapToRaylibKeys(KeyCode ours, KeyboardKey raylib) => Assert.Equal(raylib, RaylibInputSource.ToRaylib(ours));

    [Fact]
    public void EveryKeyCodeHasARaylibKey()
    {
        foreach (var k in Enum.GetValues<KeyCode>())
            if (k != KeyCode.None) Assert.NotEqual(KeyboardKey.Null, RaylibInputSource.ToRaylib(k));
    }
}
