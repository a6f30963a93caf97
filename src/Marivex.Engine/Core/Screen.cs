namespace Marivex.Engine;

/// <summary>The size of the drawing surface and the resolution requests the game makes.</summary>
public sealed class Screen
{
    public int width { get; internal set; } = 1280;
    public int height { get; internal set; } = 720;
    public bool fullScreen { get; private set; }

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
