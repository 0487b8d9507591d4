using System.Diagnostics;

namespace MotoStunt.Desktop.Rendering;

/// <summary>
/// Times the passes of a frame apart, for the benchmark. A GL queues its work, and a software one does the
/// rasterising wherever the queue is next flushed or waited on, so the host's phases show where the wait
/// fell rather than which pass cost it. While <see cref="Syncing"/>, each mark sends the batch and waits
/// for the GPU to finish (glFinish): the time since the previous mark is then that pass's whole cost. The
/// waits serialise the frame, so the benchmark times such frames apart from the measured ones. Sums in a
/// fixed array: marking allocates nothing.
/// </summary>
internal sealed unsafe class PassClock
{
    /// <summary>The report's key of each slot: index = <see cref="RenderPass"/>, then the buffer swap.</summary>
    public static readonly string[] Keys = { "shadow", "opaque", "sky", "transparent", "particles", "post", "composite", "ui", "overlay", "present" };

    private const int PresentSlot = 9;

    private static readonly delegate* unmanaged<void> GlFinish = (delegate* unmanaged<void>)GlEntry.Proc("glFinish");

    private readonly double[] _sum = new double[Keys.Length];
    private long _mark;
    private int _frames;

    /// <summary>Whether marks wait for the GPU and count (only where the GL's glFinish could be found).</summary>
    public bool Syncing { get; set; }

    /// <summary>Whether this GL's glFinish was found (without it nothing is timed).</summary>
    public static bool Available => GlFinish != null;

    /// <summary>Frames timed so far.</summary>
    public int Frames => _frames;

    /// <summary>Opens a frame: waits for what earlier frames left queued, so none of it counts.</summary>
    public void StartFrame()
    {
        if (!Syncing || !Available)
        {
            return;
        }
        Wait();
        _mark = Stopwatch.GetTimestamp();
        _frames++;
    }

    /// <summary>Closes <paramref name="pass"/>: its time since the previous mark, the GPU's share included.</summary>
    public void Mark(RenderPass pass) => Close((int)pass);

    /// <summary>Closes the buffer swap.</summary>
    public void MarkPresent() => Close(PresentSlot);

    /// <summary>Mean milliseconds of each slot per timed frame, by key; null before any frame was timed.</summary>
    public Dictionary<string, double>? MeansMs()
    {
        if (_frames == 0)
        {
            return null;
        }
        var d = new Dictionary<string, double>();
        for (int i = 0; i < Keys.Length; i++)
        {
            d[Keys[i]] = Math.Round(_sum[i] / _frames, 3);
        }
        return d;
    }

    private void Close(int slot)
    {
        if (!Syncing || !Available || _frames == 0)
        {
            return;
        }
        Wait();
        long t = Stopwatch.GetTimestamp();
        _sum[slot] += (t - _mark) * 1000.0 / Stopwatch.Frequency;
        _mark = t;
    }

    private static void Wait()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        GlFinish();
    }
}
