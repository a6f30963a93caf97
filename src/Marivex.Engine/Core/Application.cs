using System.Diagnostics;

namespace Marivex.Engine;

/// <summary>Process-level requests: quit, the target frame rate, opening a web address.</summary>
public sealed class Application
{
    private readonly DebugLog _log;

    public Application(DebugLog log)
    {
        _log = log;
        UrlOpener = url => _log.Log($"Open URL: {url}");
    }

    public bool QuitRequested { get; private set; }
    /// <summary>Frames per second the window aims for; 0 or less means as fast as possible.</summary>
    public int targetFrameRate { get; set; } = -1;
    public event Action<int>? TargetFrameRateChanged;

    /// <summary>How a web address is opened; replaced in tests and headless runs.</summary>
    public Action<string> UrlOpener { get; set; }

    public bool isPlaying => true;

    public void SetTargetFrameRate(int fps)
    {
        targetFrameRate = fps;
        TargetFrameRateChanged?.Invoke(fps);
    }

    public void Quit() => QuitRequested = true;

    public void OpenURL(string url)
    {
        // Only web addresses, and no shell: the address cannot turn into a command.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Error($"Not opening '{url}': only http and https addresses are opened.");
            return;
        }
        UrlOpener(uri.AbsoluteUri);
    }

    internal static void OpenWithDesktop(string url, DebugLog log)
    {
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            Process.Start(psi);
        }
        catch (Exception ex) { log.Error($"Could not open '{url}': {ex.Message}"); }
    }

    internal Application WithDesktopOpener()
    {
        UrlOpener = url => OpenWithDesktop(url, _log);
        return this;
    }
}
