/*
 * Collects per-frame measurements during a run and turns them into a JSON report. The caller keeps
 * the game and real seconds and the scene list up to date and calls AddFrame once per frame;
 * GameSeconds must be current by then, since it decides when allocation counting starts. ToJson
 * derives the percentiles and the allocation mean from what has been stored, and Write puts the
 * finished text on disk.
 */
using System.Text.Json;
using MotoStunt.Engine;

namespace MotoStunt.Desktop;

/// <summary>
/// Frame figures of one run, kept in fixed arrays so measuring allocates nothing: frame times (the last
/// 65 536), game and real seconds, and the bytes the main thread allocated per frame once the first game
/// second is over (start-up and the first scene build are not steady state).
/// </summary>
internal sealed class RunStats
{
    private readonly float[] _frameMs = new float[1 << 16];
    private long _frames;
    /// <summary>
    /// Negative until the baseline is taken, which also tells AddFrame which branch to run.
    /// </summary>
    private long _allocStart = -1;
    private long _allocFrameStart;
    private long _allocEnd;
    private long _allocFrameEnd;

    public List<string> Scenes { get; } = new();

    public double GameSeconds { get; set; }

    public double RealSeconds { get; set; }

    public long Frames => _frames;

    public int MedianDrawCalls { get; set; }

    public void AddFrame(double ms)
    {
        // The running count modulo the length picks the slot, so once the array is full the oldest
        // time is overwritten.
        _frameMs[_frames % _frameMs.Length] = (float)ms;
        _frames++;
        if (_allocStart < 0 && GameSeconds >= 1.0)
        {
            // The counter belongs to the calling thread, so each AddFrame must come from the same
            // one. This frame only sets the baseline; later frames move the end, so a baseline at
            // frame 60 and an end at 160 average over 100 frames.
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
            _allocFrameStart = _frames;
        }
        else if (_allocStart >= 0)
        {
            _allocEnd = GC.GetAllocatedBytesForCurrentThread();
            _allocFrameEnd = _frames;
        }
    }

    /// <summary>Mean bytes allocated per frame after the first second (0 when the run was shorter).</summary>
    public double AllocatedBytesPerFrame => _allocFrameEnd > _allocFrameStart ? (double)(_allocEnd - _allocStart) / (_allocFrameEnd - _allocFrameStart) : 0;

    public double Percentile(double p)
    {
        int n = (int)Math.Min(_frames, _frameMs.Length);
        if (n == 0)
        {
            return 0;
        }
        // Sorting a copy keeps the slots in arrival order, which the overwriting in AddFrame
        // relies on.
        var copy = new float[n];
        Array.Copy(_frameMs, copy, n);
        Array.Sort(copy);
        // Nearest rank: with 10 frames, 0.95 gives ceil(9.5) - 1 = 9, the slowest; the clamp keeps
        // p = 0 at index 0.
        int i = Math.Clamp((int)Math.Ceiling(p * n) - 1, 0, n - 1);
        return copy[i];
    }

    /// <summary>The report: one JSON object with the run's figures, then the game's own fields.</summary>
    public string ToJson(IReadOnlyDictionary<string, object?> extra, IReadOnlyDictionary<string, object?> game)
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer, before the stream is
        // read.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("scenes");
            foreach (var s in Scenes)
            {
                w.WriteStringValue(s);
            }
            w.WriteEndArray();
            w.WriteNumber("gameSeconds", Math.Round(GameSeconds, 3));
            w.WriteNumber("realSeconds", Math.Round(RealSeconds, 3));
            w.WriteNumber("frames", _frames);
            w.WriteNumber("frameMsMedian", Math.Round(Percentile(0.5), 3));
            w.WriteNumber("frameMsP95", Math.Round(Percentile(0.95), 3));
            w.WriteNumber("allocatedBytesPerFrame", Math.Round(AllocatedBytesPerFrame, 1));
            // Seeded with the names already written, so a repeated key is skipped: the fixed
            // figures win over extra, and extra over game.
            var written = new HashSet<string>(StringComparer.Ordinal) { "scenes", "gameSeconds", "realSeconds", "frames", "frameMsMedian", "frameMsP95", "allocatedBytesPerFrame" };
            foreach (var kv in extra)
            {
                if (written.Add(kv.Key))
                {
                    w.WritePropertyName(kv.Key);
                    JsonSerializer.Serialize(w, kv.Value, kv.Value?.GetType() ?? typeof(object));
                }
            }
            foreach (var kv in game)
            {
                if (written.Add(kv.Key))
                {
                    w.WritePropertyName(kv.Key);
                    JsonSerializer.Serialize(w, kv.Value, kv.Value?.GetType() ?? typeof(object));
                }
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    public static void Write(string path, string json, Log log)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            AtomicFile.WriteAllText(path, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not write the report to {path}: {e.Message}");
            // Logged, then rethrown, so the caller still learns that no report was written.
            throw;
        }
    }
}
