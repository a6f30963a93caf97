/*
 * Checks through the shared fixture, on the window's own thread, that the Raylib window is open at
 * the expected width.
 */
using Raylib_cs;

namespace Marivex.Engine.Tests.Gpu;

[Collection("GL")]
public sealed class GlWindowTests
{
    private readonly GlWindowFixture _gl;
    public GlWindowTests(GlWindowFixture gl) => _gl = gl;

    [Fact]
    public void SharedWindowIsOpenOnItsThread()
    {
        Assert.True(_gl.Run(() => Raylib.IsWindowReady()));
        Assert.Equal(GlWindowFixture.Width, _gl.Run(() => Raylib.GetScreenWidth()));
    }
}
