namespace Marivex.Engine;

/// <summary>The size of the drawing surface and the resolution requests the game makes.</summary>
public sealed class Screen
{
    public int width { get; internal set; } = 1280;
    public int height { get; internal set; } = 720;
    public bool fullScreen { get; private set; }

    private int _displayWidth, _displayHeight;
    /// <summary>
    /// The whole display the game runs on: the monitor for a desktop window, the drawing surface when
    /// there is no monitor (headless). The resolution setting is relative to this size.
    /// </summary>
    public int displayWidth => _displayWidth > 0 ? _displayWidth : width;
    public int displayHeight => _displayHeight > 0 ? _displayHeight : height;

    public void SetDisplaySize(int w, int h)
    {
        _displayWidth = Math.Max(0, w);
        _displayHeight = Math.Max(0, h);
    }

    /// <summary>Raised when the game asks for a new resolution; the window decides how to honour it.</summary>
    public event Action<int, int, bool>? ResolutionRequested;

    public void SetResolution(int w, int h, bool fullscreen)
    {
        fullScreen = fullscreen;
        ResolutionRequested?.Invoke(w, h, fullscreen);
    }

    /// <summary>Called by the window (or a headless run) when the surface changes size.</summary>
    public void SetSurfaceSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}
