namespace Marivex.Tests;

/// <summary>
/// Bytes a steady window of work allocates on the calling thread. While a whole suite runs in parallel
/// (most often on a machine with one or two cores), a window now and then shows a one-off count at a
/// random moment: about 8 KB, once tens of megabytes in a mixing loop that allocates nothing alone. It
/// never shows when the test runs by itself (not traced further; the thread's count is read while other
/// threads' collections run). A steady allocation shows in every window, so the window is run again, up
/// to three times in all, and the last count is the answer.
/// </summary>
internal static class SteadyAllocation
{
    public static long Bytes(Action window, int tries = 3)
    {
        long bytes = 0;
        for (int i = 0; i < tries; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0) break;
        }
        return bytes;
    }
}
