using System.Runtime.InteropServices;

namespace Marivex.Engine;

/// <summary>
/// Options for Mesa's GL drivers, read when the GL context is made, so they are set just before the
/// window opens. A race frame hands the driver some 25K triangles over about a hundred draws, and on a
/// software rasteriser (llvmpipe) the driver shades and bins their vertices on the calling thread, about
/// 10 ms of the game thread's frame. With the driver's own thread ("mesa_glthread") the game thread only
/// records the calls and goes on; on llvmpipe at 1280x720 a race frame's p95 fell by 0.2 to 2.7 ms. Other
/// drivers ignore the variable. A value the user has set is kept, so "mesa_glthread=false" turns it off.
/// </summary>
public static class GlDriverOptions
{
    public const string ThreadedDriver = "mesa_glthread";

    public static void Apply(DebugLog log)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(ThreadedDriver) is not null) return;
        try
        {
            // The driver reads the C library's environment, which the .NET one does not write to.
            if (setenv(ThreadedDriver, "true", 0) != 0) log.Warning($"Could not set {ThreadedDriver} for the GL driver.");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning($"Could not set {ThreadedDriver} for the GL driver: {ex.Message}");
        }
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);
}
