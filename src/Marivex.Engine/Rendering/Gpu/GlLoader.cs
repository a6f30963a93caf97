using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Marivex.Engine;

/// <summary>
/// Silk.NET GL on the context raylib made. Must run after the window is open, on the thread that
/// owns the context. Linux/GLX only for now.
/// </summary>
internal static class GlLoader
{
    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static extern nint GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport("libGL.so.1", EntryPoint = "glXGetCurrentContext")]
    private static extern nint GetCurrentContext();

    /// <summary>The GL API, or null when no context is current on this thread (or no libGL).</summary>
    public static GL? TryLoad()
    {
        try
        {
            if (GetCurrentContext() == 0) return null;
            return GL.GetApi(name => GetProcAddress(name));
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }
}
