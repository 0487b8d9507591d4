using System.Diagnostics;

namespace MotoStunt.Bench;

/// <summary>Times a piece of work many times and reports the median, the 95th percentile and the bytes it allocates.</summary>
public static class Measure
{
    public readonly record struct Result(double MedianMs, double P95Ms, double BytesPerCall, int Calls)
    {
        public override string ToString() =>
            $"median {MedianMs * 1000:F1} µs, p95 {P95Ms * 1000:F1} µs, {BytesPerCall:F1} bytes allocated per call over {Calls} calls";
    }

    /// <summary>Runs <paramref name="work"/> <paramref name="warmup"/> times unmeasured, then <paramref name="calls"/> times measured.</summary>
    public static Result Run(Action work, int warmup, int calls)
    {
        for (int i = 0; i < warmup; i++)
        {
            work();
        }
        var times = new double[calls];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            work();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return new Result(times[calls / 2], times[(int)(calls * 0.95)], (double)allocated / calls, calls);
    }
}
