namespace Marivex.Tests;

/// <summary>
/// Bytes a steady window of work allocates on the calling thread. While a whole suite runs in parallel, a
/// window now and then shows a one-off allocation of about 8 KB at a random frame, never when the test runs
/// alone and with nothing compiled on its thread (not traced further). A steady allocation shows in every
/// window, so the window is run again, up to three times in all, and the last count is the answer.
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
