using System.Diagnostics;
using System.Numerics;
using System.Text.Json;

namespace MotoStunt.Desktop;

/// <summary>The stages of a benchmark run, in order.</summary>
internal enum BenchmarkStage
{
    /// <summary>Game frames without drawing (but the first, which ends the start-up), to the part of the ride that is measured.</summary>
    Skip,

    /// <summary>Drawn frames that are not counted (uploads, caches, the first garbage collections).</summary>
    WarmUp,

    /// <summary>Drawn frames that are measured.</summary>
    Measure,

    /// <summary>Drawn frames that wait for the GPU after each pass, timing the passes apart (not in the frame figures).</summary>
    Passes,

    /// <summary>Frames of the limit probe.</summary>
    Probe,

    Done,
}

/// <summary>
/// The figures of a <c>--benchmark</c> run: the game runs on a fixed 1/60 s clock (the same ride at any
/// speed), uncapped; it skips undrawn to <see cref="SkipSeconds"/> of game time, draws
/// <see cref="WarmUpFrames"/> uncounted frames, measures <see cref="MeasuredFrames"/>, times the passes
/// apart over <see cref="PassFrames"/> more, then times <see cref="ProbeFrames"/> frames of the limit probe. Per-frame figures sit in fixed arrays.
/// </summary>
internal sealed class BenchmarkRun
{
    public const int WarmUpFrames = 120;
    public const int MeasuredFrames = 900;
    public const int PassFrames = 120;
    public const int ProbeFrames = 180;

    /// <summary>Views of the measured ride, spread evenly over it, that the limit probe is drawn from.</summary>
    public const int ProbeViews = 6;

    private readonly float[] _frameMs = new float[MeasuredFrames];
    private readonly float[] _probeMs = new float[ProbeFrames];
    private readonly Vector3[] _viewPosition = new Vector3[ProbeViews];
    private readonly Quaternion[] _viewRotation = new Quaternion[ProbeViews];
    private int _warm;
    private int _measured;
    private int _probed;
    private int _passes;
    private long _drawCalls;
    private long _triangles;
    private long _allocStart;
    private long _allocEnd;
    private TimeSpan _cpuStart;
    private TimeSpan _cpuEnd;

    public BenchmarkRun(double skipSeconds)
    {
        SkipSeconds = skipSeconds;
        Stage = skipSeconds > 0 ? BenchmarkStage.Skip : BenchmarkStage.WarmUp;
    }

    /// <summary>Game seconds run undrawn before the warm-up (the gameplay ride skips its intro and countdown).</summary>
    public double SkipSeconds { get; }

    public BenchmarkStage Stage { get; private set; }

    /// <summary>Milliseconds from the process start to the first drawn frame.</summary>
    public double StartupMs { get; set; }

    public int ProbeTriangles { get; set; }

    public int ProbeDrawCalls { get; set; }

    /// <summary>Views kept for the probe so far (see <see cref="NoteView"/>).</summary>
    public int ProbeViewCount { get; private set; }

    /// <summary>
    /// Given the camera of the frame just counted: keeps it when that frame is the middle one of a sixth of the
    /// measured ride, so the probe draws what the ride drew, not only its last view.
    /// </summary>
    public void NoteView(Vector3 position, Quaternion rotation)
    {
        const int span = MeasuredFrames / ProbeViews;
        if (Stage == BenchmarkStage.Measure && _measured % span == span / 2 && _measured / span == ProbeViewCount && ProbeViewCount < ProbeViews)
        {
            _viewPosition[ProbeViewCount] = position;
            _viewRotation[ProbeViewCount] = rotation;
            ProbeViewCount++;
        }
    }

    /// <summary>The camera position and rotation of kept view <paramref name="i"/>.</summary>
    public (Vector3 Position, Quaternion Rotation) ProbeView(int i) => (_viewPosition[i], _viewRotation[i]);

    /// <summary>Moves out of the skip once the game clock reached <see cref="SkipSeconds"/>.</summary>
    public void GameTimeIs(double seconds)
    {
        if (Stage == BenchmarkStage.Skip && seconds >= SkipSeconds - 1e-9)
        {
            Stage = BenchmarkStage.WarmUp;
        }
    }

    /// <summary>Counts one drawn game frame: <paramref name="ms"/> from its start to the next one's.</summary>
    public void AddFrame(double ms, int drawCalls, int triangles, FrameProfile profile)
    {
        switch (Stage)
        {
            case BenchmarkStage.WarmUp:
                if (++_warm >= WarmUpFrames)
                {
                    Stage = BenchmarkStage.Measure;
                    // The warm-up's garbage (worker threads' included) is collected before counting starts: a
                    // collection that another thread sets off mid-run can charge the unused rest of this thread's
                    // allocation block to whatever phase is running.
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    profile.ResetTotals();
                    _cpuStart = ProcessCpu();
                    _allocStart = GC.GetAllocatedBytesForCurrentThread();
                }
                break;
            case BenchmarkStage.Measure:
                _frameMs[_measured++] = (float)ms;
                _drawCalls += drawCalls;
                _triangles += triangles;
                if (_measured == MeasuredFrames)
                {
                    _allocEnd = GC.GetAllocatedBytesForCurrentThread();
                    _cpuEnd = ProcessCpu();
                    Stage = BenchmarkStage.Passes;
                }
                break;
            case BenchmarkStage.Passes:
                if (++_passes >= PassFrames)
                {
                    _rideRssMb = PeakRssMb();
                    Stage = BenchmarkStage.Probe;
                }
                break;
        }
    }

    /// <summary>Ends the measured part early (the game quit): the probe still runs over what was seen.</summary>
    public void StopMeasuring()
    {
        _rideRssMb ??= PeakRssMb();
        if (Stage is BenchmarkStage.Skip or BenchmarkStage.WarmUp or BenchmarkStage.Measure)
        {
            _allocEnd = GC.GetAllocatedBytesForCurrentThread();
            _cpuEnd = ProcessCpu();
            Stage = BenchmarkStage.Probe;
        }
        else if (Stage == BenchmarkStage.Passes)
        {
            Stage = BenchmarkStage.Probe;
        }
    }

    public void AddProbeFrame(double ms)
    {
        if (Stage != BenchmarkStage.Probe)
        {
            return;
        }
        _probeMs[_probed++] = (float)ms;
        if (_probed == ProbeFrames)
        {
            Stage = BenchmarkStage.Done;
        }
    }

    public int Measured => _measured;

    /// <summary>
    /// The ride's peak resident memory, read when the ride stops: the limit probe that follows bakes its own
    /// copies of the course, which no player's ride holds (the report gives the peak with them apart).
    /// </summary>
    private double? _rideRssMb;

    public double FrameMs(double percentile) => Percentile(_frameMs, _measured, percentile);

    public double ProbeMsMedian => Percentile(_probeMs, _probed, 0.5);

    public double AllocatedBytesPerFrame => _measured > 0 ? (double)(_allocEnd - _allocStart) / _measured : 0;

    /// <summary>The nearest-rank percentile of the first <paramref name="n"/> values (0 when there are none).</summary>
    public static double Percentile(float[] values, int n, double p)
    {
        if (n == 0)
        {
            return 0;
        }
        var copy = values.AsSpan(0, n).ToArray();
        Array.Sort(copy);
        return copy[Math.Clamp((int)Math.Ceiling(p * n) - 1, 0, n - 1)];
    }

    /// <summary>The report: the figures, then what the run was (<paramref name="extra"/>).</summary>
    public string ToJson(FrameProfile profile, IReadOnlyDictionary<string, object?> extra)
    {
        double median = FrameMs(0.5);
        double probe = ProbeMsMedian;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", _measured);
            w.WriteNumber("frameMsMedian", Math.Round(median, 3));
            w.WriteNumber("frameMsP95", Math.Round(FrameMs(0.95), 3));
            w.WriteNumber("frameMsP99", Math.Round(FrameMs(0.99), 3));
            w.WriteNumber("fpsMedian", median > 0 ? Math.Round(1000.0 / median, 1) : 0);
            w.WriteNumber("drawCalls", _measured > 0 ? Math.Round((double)_drawCalls / _measured, 1) : 0);
            w.WriteNumber("triangles", _measured > 0 ? Math.Round((double)_triangles / _measured) : 0);
            w.WriteStartObject("phasesMs");
            for (int i = 0; i < FrameProfile.PhaseCount; i++)
            {
                w.WriteNumber(FrameProfile.Keys[i], Math.Round(profile.MeanMs((ProfilePhase)i), 3));
            }
            w.WriteEndObject();
            w.WriteNumber("cpuMsPerFrame", _measured > 0 ? Math.Round((_cpuEnd - _cpuStart).TotalMilliseconds / _measured, 3) : 0);
            w.WriteNumber("allocatedBytesPerFrame", Math.Round(AllocatedBytesPerFrame, 1));
            w.WriteStartObject("allocatedBytesByPhase");
            for (int i = 0; i < FrameProfile.PhaseCount; i++)
            {
                w.WriteNumber(FrameProfile.Keys[i], profile.AllocatedBytes((ProfilePhase)i));
            }
            w.WriteEndObject();
            double all = PeakRssMb();
            w.WriteNumber("peakRssMb", Math.Round(_rideRssMb ?? all, 1));
            w.WriteNumber("peakRssMbWithProbe", Math.Round(all, 1));
            w.WriteNumber("startupMs", Math.Round(StartupMs, 1));
            w.WriteNumber("probeFrameMsMedian", Math.Round(probe, 3));
            w.WriteNumber("ratioToProbe", probe > 0 ? Math.Round(median / probe, 3) : 0);
            w.WriteNumber("probeTriangles", ProbeTriangles);
            w.WriteNumber("probeDrawCalls", ProbeDrawCalls);
            foreach (var kv in extra)
            {
                w.WritePropertyName(kv.Key);
                JsonSerializer.Serialize(w, kv.Value, kv.Value?.GetType() ?? typeof(object));
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>The process's peak resident memory in MB (the kernel's high-water mark where it keeps one).</summary>
    public static double PeakRssMb()
    {
        try
        {
            if (File.Exists("/proc/self/status"))
            {
                foreach (var line in File.ReadLines("/proc/self/status"))
                {
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    {
                        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                        return long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            _ = e;
        }
        using var p = Process.GetCurrentProcess();
        return p.PeakWorkingSet64 / (1024.0 * 1024.0);
    }

    /// <summary>Processor time of the whole process, every thread (the software renderer's workers too).</summary>
    private static TimeSpan ProcessCpu()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime;
    }
}
