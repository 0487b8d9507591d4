using System.Diagnostics;
using MotoStunt.Engine;

namespace MotoStunt.Desktop;

/// <summary>The parts of a desktop frame that are timed apart.</summary>
internal enum ProfilePhase
{
    /// <summary>Input, scene loads, start and frame hooks, routines, audio, particles, late hooks, tweens, destroys.</summary>
    GameLogic,

    /// <summary>Fixed physics steps and interpolation.</summary>
    Physics,

    /// <summary>Animators and IK.</summary>
    Animation,

    /// <summary>The UI's draw list and screen rectangles.</summary>
    UiLayout,

    /// <summary>The 3D world handed to the GPU (culling, sorting, shadow map, views).</summary>
    SceneRender,

    /// <summary>The UI and the overlays handed to the GPU.</summary>
    UiPaint,

    /// <summary>The last flush and the buffer swap: where a software renderer does its rasterising.</summary>
    Present,
}

/// <summary>
/// Times each phase of every frame with the host's clock: the engine tells where its phases begin
/// (<see cref="EngineContext.PhaseStarted"/>), the host marks the parts of its drawing, and
/// <see cref="EndFrame"/> closes the frame. Keeps the last frame, a rolling mean over the last
/// <see cref="Window"/> frames (the F3 overlay) and sums since <see cref="ResetTotals"/> (the benchmark).
/// Time between frames (pacing) belongs to no phase. Fixed arrays: timing allocates nothing.
/// </summary>
internal sealed class FrameProfile
{
    public const int PhaseCount = 7;
    public const int Window = 60;

    /// <summary>The report's key of each phase, index = <see cref="ProfilePhase"/>.</summary>
    public static readonly string[] Keys = { "gameLogic", "physics", "animation", "uiLayout", "sceneRender", "uiPaint", "present" };

    private readonly Func<long> _now;
    private readonly double _msPerTick;
    private readonly double[] _frame = new double[PhaseCount];
    private readonly double[] _last = new double[PhaseCount];
    private readonly double[] _ring = new double[Window * PhaseCount];
    private readonly double[] _sum = new double[PhaseCount];
    private readonly long[] _bytes = new long[PhaseCount];
    private long _bytesMark;
    private int _ringFrames;
    private long _frames;
    private long _mark;
    private int _open = -1;

    public FrameProfile(Func<long>? now = null, long ticksPerSecond = 0)
    {
        _now = now ?? Stopwatch.GetTimestamp;
        _msPerTick = 1000.0 / (ticksPerSecond > 0 ? ticksPerSecond : Stopwatch.Frequency);
        OnEnginePhase = EnginePhase;
    }

    /// <summary>The handler to give <see cref="EngineContext.PhaseStarted"/> (one cached delegate).</summary>
    public Action<FramePhase> OnEnginePhase { get; }

    /// <summary>Frames summed since <see cref="ResetTotals"/>.</summary>
    public long Frames => _frames;

    /// <summary>Starts timing <paramref name="phase"/>, closing the one open before.</summary>
    public void Begin(ProfilePhase phase)
    {
        long t = _now();
        Close(t);
        _open = (int)phase;
        _mark = t;
        _bytesMark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Closes the open phase; time until the next <see cref="Begin"/> counts nowhere.</summary>
    public void Pause() => Close(_now());

    /// <summary>Closes the frame: its figures become the last frame's, join the rolling window and the sums.</summary>
    public void EndFrame()
    {
        Close(_now());
        int slot = (int)(_ringFrames % Window) * PhaseCount;
        for (int i = 0; i < PhaseCount; i++)
        {
            _last[i] = _frame[i];
            _ring[slot + i] = _frame[i];
            _sum[i] += _frame[i];
            _frame[i] = 0;
        }
        _ringFrames++;
        _frames++;
    }

    /// <summary>Milliseconds of <paramref name="phase"/> in the last closed frame.</summary>
    public double LastMs(ProfilePhase phase) => _last[(int)phase];

    /// <summary>Mean milliseconds of <paramref name="phase"/> over the last <see cref="Window"/> frames.</summary>
    public double RecentMs(ProfilePhase phase)
    {
        int n = Math.Min(_ringFrames, Window);
        if (n == 0)
        {
            return 0;
        }
        double s = 0;
        for (int f = 0; f < n; f++)
        {
            s += _ring[f * PhaseCount + (int)phase];
        }
        return s / n;
    }

    /// <summary>Mean milliseconds of <paramref name="phase"/> per frame since <see cref="ResetTotals"/>.</summary>
    public double MeanMs(ProfilePhase phase) => _frames > 0 ? _sum[(int)phase] / _frames : 0;

    /// <summary>Bytes the thread allocated in <paramref name="phase"/> since <see cref="ResetTotals"/>.</summary>
    public long AllocatedBytes(ProfilePhase phase) => _bytes[(int)phase];

    public void ResetTotals()
    {
        Array.Clear(_sum);
        Array.Clear(_bytes);
        _frames = 0;
    }

    private void EnginePhase(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.Physics:
                Begin(ProfilePhase.Physics);
                break;
            case FramePhase.Animation:
                Begin(ProfilePhase.Animation);
                break;
            case FramePhase.Draw:
                // The host marks its own drawing parts; until it does, the time is game logic.
                Begin(ProfilePhase.GameLogic);
                break;
            case FramePhase.End:
                Pause();
                break;
            default:
                Begin(ProfilePhase.GameLogic);
                break;
        }
    }

    private void Close(long t)
    {
        if (_open >= 0)
        {
            _frame[_open] += (t - _mark) * _msPerTick;
            _bytes[_open] += GC.GetAllocatedBytesForCurrentThread() - _bytesMark;
            _open = -1;
        }
    }
}

/// <summary>
/// The real frame rate: frames begun over the last second of real time, pacing and waits included (what a
/// player sees), from the starts of the last frames in a fixed ring.
/// </summary>
internal sealed class FrameRateMeter
{
    private readonly long[] _starts = new long[256];
    private readonly long _ticksPerSecond;
    private long _count;

    public FrameRateMeter(long ticksPerSecond = 0)
    {
        _ticksPerSecond = ticksPerSecond > 0 ? ticksPerSecond : Stopwatch.Frequency;
    }

    public void FrameStarted(long timestamp)
    {
        _starts[_count % _starts.Length] = timestamp;
        _count++;
    }

    /// <summary>Frames per second over the last second (or over what the ring holds, if that is shorter).</summary>
    public double Fps
    {
        get
        {
            if (_count < 2)
            {
                return 0;
            }
            long newest = _starts[(_count - 1) % _starts.Length];
            int span = 0;
            long oldest = newest;
            long max = Math.Min(_count, _starts.Length);
            for (int k = 1; k < max; k++)
            {
                long t = _starts[(_count - 1 - k) % _starts.Length];
                if (newest - t > _ticksPerSecond)
                {
                    break;
                }
                oldest = t;
                span = k;
            }
            if (span == 0)
            {
                // One frame took longer than a second: the rate is that frame's.
                long prev = _starts[(_count - 2) % _starts.Length];
                return newest > prev ? _ticksPerSecond / (double)(newest - prev) : 0;
            }
            return span * (double)_ticksPerSecond / (newest - oldest);
        }
    }
}
