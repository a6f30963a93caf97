using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Marivex.Engine;

/// <summary>
/// The Silk.NET view of the GL context raylib made. Raylib-cs has no proc-address getter, so the
/// entry points come from GLX directly; this must run after the window exists, on its thread.
/// </summary>
internal static class GlContext
{
    /// <summary>The GL API for the window's context; null before a window opened (headless runs).</summary>
    public static GL? Gl { get; private set; }

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static extern nint GlxGetProcAddress(string name);

    [DllImport("opengl32.dll", EntryPoint = "wglGetProcAddress")]
    private static extern nint WglGetProcAddress(string name);

    [DllImport("kernel32.dll", CharSet = CharSet.Ansi)]
    private static extern nint GetModuleHandleA(string name);

    [DllImport("kernel32.dll", CharSet = CharSet.Ansi)]
    private static extern nint GetProcAddress(nint module, string name);

    /// <summary>Binds the GL entry points of the current context. Called by the window after it opens.</summary>
    internal static GL Initialize()
    {
        if (Gl is not null) return Gl;
        Gl = GL.GetApi(Resolve);
        return Gl;
    }

    /// <summary>Forgets the context when the window closes.</summary>
    internal static void Release()
    {
        Gl = null;
    }

    private static nint Resolve(string name)
    {
        if (OperatingSystem.IsWindows())
        {
            // wglGetProcAddress knows only extension and post-1.1 functions; 1.1 ones live in opengl32.
            nint p = WglGetProcAddress(name);
            if (p is 0 or 1 or 2 or 3 or -1) p = GetProcAddress(GetModuleHandleA("opengl32.dll"), name);
            return p;
        }
        return GlxGetProcAddress(name);
    }
}
