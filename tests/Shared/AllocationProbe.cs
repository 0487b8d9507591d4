namespace MotoStunt.Testing;

/// <summary>
/// Measures what a repeated piece of work allocates once it has settled. The runtime itself may allocate
/// on the test thread now and then (queuing a method for re-compilation when it turns hot), so the work is
/// measured over a few windows and the quietest window counts: a steady state that allocates shows in
/// every window.
/// </summary>
internal static class AllocationProbe
{
    public static long SteadyStateBytes(Action<int> step, int warmup = 60, int window = 120, int windows = 4)
    {
        int i = 0;
        for (; i < warmup; i++)
        {
            step(i);
        }
        long best = long.MaxValue;
        for (int w = 0; w < windows && best > 0; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < window; k++, i++)
            {
                step(i);
            }
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return best;
    }
}
