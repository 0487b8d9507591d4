using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>A named moment of a clip; reaching it calls the player's receiver with <see cref="Name"/>.</summary>
public readonly record struct ClipEvent(float Time, string Name);

/// <summary>How a clip moves between position keys.</summary>
public enum KeyInterpolation
{
    /// <summary>Straight lines between keys.</summary>
    Linear,

    /// <summary>
    /// A smooth curve through the keys (a Catmull-Rom spline that allows uneven key spacing) for positions and
    /// rotations alike: velocity carries through every key, easing only at the first and last. Camera flights.
    /// </summary>
    Smooth,
}

/// <summary>Key-framed local position and rotation of one object below the animated root.</summary>
public sealed class ClipTrack
{
    internal readonly List<float> PositionTimes = new();
    internal readonly List<Vector3> Positions = new();
    internal readonly List<float> RotationTimes = new();
    internal readonly List<Quaternion> Rotations = new();

    internal ClipTrack(string path)
    {
        Path = path;
    }

    /// <summary>Slash-separated child names from the animated root; "" is the root itself.</summary>
    public string Path { get; }

    /// <summary>How many position keys the track has.</summary>
    public int PositionKeyCount => Positions.Count;

    /// <summary>How many rotation keys the track has.</summary>
    public int RotationKeyCount => Rotations.Count;
}

/// <summary>
/// Key-framed local positions and rotations on named children, plus events at given times. Keys may be
/// added in any order. Sampling sets only what a track has keys for: before the first key the first value
/// holds, after the last the last. <see cref="Length"/> is the later of the last key or event and any
/// length given explicitly.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipTrack> _tracks = new();
    private readonly List<ClipEvent> _events = new();
    private float _explicitLength;
    private float _lastKey;

    /// <summary>An empty clip; <paramref name="length"/> (when longer than its last key) is its length.</summary>
    public AnimationClip(string name, float length = 0f)
    {
        Name = name;
        _explicitLength = Math.Max(0f, length);
    }

    /// <summary>The clip's name, for logs.</summary>
    public string Name { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length
    {
        get => Math.Max(_explicitLength, _lastKey);
        set => _explicitLength = Math.Max(0f, value);
    }

    /// <summary>How values move between keys: straight or along a smooth curve.</summary>
    public KeyInterpolation Interpolation { get; set; } = KeyInterpolation.Linear;

    /// <summary>The animated objects, one track each.</summary>
    public IReadOnlyList<ClipTrack> Tracks => _tracks;

    /// <summary>Events sorted by time (equal times keep the order they were added).</summary>
    public IReadOnlyList<ClipEvent> Events => _events;

    /// <summary>Keys the local position of the object at <paramref name="path"/> at <paramref name="time"/> seconds (a key at the same time is replaced).</summary>
    public AnimationClip AddPosition(string path, float time, Vector3 localPosition)
    {
        var t = Track(path);
        Insert(t.PositionTimes, t.Positions, time, localPosition);
        return this;
    }

    /// <summary>Keys the local rotation of the object at <paramref name="path"/> at <paramref name="time"/> seconds (a key at the same time is replaced).</summary>
    public AnimationClip AddRotation(string path, float time, Quaternion localRotation)
    {
        var t = Track(path);
        Insert(t.RotationTimes, t.Rotations, time, Quaternion.Normalize(localRotation));
        return this;
    }

    /// <summary>A rotation key from Euler angles in degrees.</summary>
    public AnimationClip AddEuler(string path, float time, Vector3 localEulerDegrees) => AddRotation(path, time, MathX.Euler(localEulerDegrees));

    /// <summary>An event at <paramref name="time"/> (clamped to 0 or later).</summary>
    public AnimationClip AddEvent(float time, string name)
    {
        time = Math.Max(0f, time);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > time)
        {
            i--;
        }
        _events.Insert(i, new ClipEvent(time, name));
        _lastKey = Math.Max(_lastKey, time);
        return this;
    }

    /// <summary>Finds the transforms the tracks animate below <paramref name="root"/> (null where a path is missing). Do this once and keep it.</summary>
    public Transform?[] Bind(SceneObject root)
    {
        var result = new Transform?[_tracks.Count];
        for (int i = 0; i < _tracks.Count; i++)
        {
            var path = _tracks[i].Path;
            result[i] = path.Length == 0 ? root.Transform : root.FindPath(path)?.Transform;
        }
        return result;
    }

    /// <summary>Poses the bound transforms at <paramref name="time"/> seconds (clamped to the clip). Allocation-free.</summary>
    public void Sample(float time, Transform?[] bindings)
    {
        int n = Math.Min(bindings.Length, _tracks.Count);
        for (int i = 0; i < n; i++)
        {
            var tr = bindings[i];
            if (tr == null)
            {
                continue;
            }
            var track = _tracks[i];
            if (track.Positions.Count > 0)
            {
                tr.LocalPosition = SamplePosition(track, time);
            }
            if (track.Rotations.Count > 0)
            {
                tr.LocalRotation = SampleRotation(track, time);
            }
        }
    }

    /// <summary>
    /// Calls <paramref name="receiver"/> for each event in (<paramref name="from"/>, <paramref name="to"/>], or
    /// [from, to] with <paramref name="includeFrom"/>. Times are within one pass (0..Length).
    /// </summary>
    public void FireEvents(float from, float to, bool includeFrom, Action<string>? receiver)
    {
        if (receiver == null)
        {
            return;
        }
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            bool after = includeFrom ? e.Time >= from : e.Time > from;
            if (after && e.Time <= to)
            {
                receiver(e.Name);
            }
        }
    }

    private ClipTrack Track(string path)
    {
        foreach (var t in _tracks)
        {
            if (t.Path == path)
            {
                return t;
            }
        }
        var track = new ClipTrack(path);
        _tracks.Add(track);
        return track;
    }

    private void Insert<T>(List<float> times, List<T> values, float time, T value)
    {
        time = Math.Max(0f, time);
        int i = times.Count;
        while (i > 0 && times[i - 1] > time)
        {
            i--;
        }
        if (i > 0 && times[i - 1] == time)
        {
            values[i - 1] = value;
            return;
        }
        times.Insert(i, time);
        values.Insert(i, value);
        _lastKey = Math.Max(_lastKey, time);
    }

    /// <summary>
    /// Where <paramref name="time"/> falls among the keys: on the first key (before it, or a single key) or the
    /// last (after it), <c>OnKey</c> with that key's index; otherwise in the segment from key <c>Index</c> to the
    /// next, <c>Span</c> seconds long, <c>U</c> (0..1) of the way along.
    /// </summary>
    private static (int Index, float Span, float U, bool OnKey) Locate(List<float> times, float time)
    {
        if (times.Count == 1 || time <= times[0])
        {
            return (0, 0f, 0f, true);
        }
        if (time >= times[^1])
        {
            return (times.Count - 1, 0f, 0f, true);
        }
        int i = Segment(times, time);
        float span = times[i + 1] - times[i];
        return (i, span, span > 0 ? (time - times[i]) / span : 1f, false);
    }

    private static int Segment(List<float> times, float t)
    {
        // Index of the last key at or before t (binary search), in 0..count-2.
        int lo = 0, hi = times.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (times[mid] <= t)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return Math.Min(lo, times.Count - 2);
    }

    private Vector3 SamplePosition(ClipTrack track, float time)
    {
        var times = track.PositionTimes;
        var vals = track.Positions;
        var (i, span, u, onKey) = Locate(times, time);
        if (onKey)
        {
            return vals[i];
        }
        if (Interpolation == KeyInterpolation.Smooth)
        {
            var m1 = Tangent(times, vals, i);
            var m2 = Tangent(times, vals, i + 1);
            return Hermite(vals[i], m1 * span, vals[i + 1], m2 * span, u);
        }
        return Vector3.Lerp(vals[i], vals[i + 1], u);
    }

    private Quaternion SampleRotation(ClipTrack track, float time)
    {
        var times = track.RotationTimes;
        var vals = track.Rotations;
        var (i, span, u, onKey) = Locate(times, time);
        if (onKey)
        {
            return vals[i];
        }
        if (Interpolation == KeyInterpolation.Smooth && vals.Count > 2)
        {
            // The same spline on the quaternion's four numbers, all on one hemisphere, then normalised:
            // the turn keeps its speed through the keys instead of stopping at each.
            var q1 = ToVector(vals[i]);
            var q0 = Align(ToVector(vals[Math.Max(i - 1, 0)]), q1);
            var q2 = Align(ToVector(vals[i + 1]), q1);
            var q3 = Align(ToVector(vals[Math.Min(i + 2, vals.Count - 1)]), q2);
            float t0 = times[Math.Max(i - 1, 0)], t1 = times[i], t2 = times[i + 1], t3 = times[Math.Min(i + 2, times.Count - 1)];
            var m1 = Slope(q0, q2, t0, t2, i == 0);
            var m2 = Slope(q1, q3, t1, t3, i + 1 == vals.Count - 1);
            var v = Hermite4(q1, m1 * span, q2, m2 * span, u);
            var q = new Quaternion(v.X, v.Y, v.Z, v.W);
            return q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : vals[i];
        }
        return Quaternion.Slerp(vals[i], vals[i + 1], u);
    }

    /// <summary>
    /// Velocity at key <paramref name="k"/> for the smooth curve: the slope between its neighbours over the time
    /// between them (a Catmull-Rom spline that also works with unevenly spaced keys); half the one-sided slope
    /// at the first and last key, so a flight eases out of its first key and into its last.
    /// </summary>
    private static Vector3 Tangent(List<float> times, List<Vector3> vals, int k)
    {
        int n = vals.Count;
        if (n < 2)
        {
            return Vector3.Zero;
        }
        int a = Math.Max(k - 1, 0);
        int b = Math.Min(k + 1, n - 1);
        float dt = times[b] - times[a];
        if (dt <= 0f)
        {
            return Vector3.Zero;
        }
        var slope = (vals[b] - vals[a]) / dt;
        return k == 0 || k == n - 1 ? slope * 0.5f : slope;
    }

    private static Vector4 Slope(Vector4 before, Vector4 after, float tBefore, float tAfter, bool end)
    {
        float dt = tAfter - tBefore;
        if (dt <= 0f)
        {
            return Vector4.Zero;
        }
        var slope = (after - before) / dt;
        return end ? slope * 0.5f : slope;
    }

    /// <summary>The cubic Hermite basis at <paramref name="u"/>: the weights of the two points and their two tangents.</summary>
    private static Vector4 HermiteWeights(float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return new Vector4(2 * u3 - 3 * u2 + 1, u3 - 2 * u2 + u, -2 * u3 + 3 * u2, u3 - u2);
    }

    private static Vector3 Hermite(Vector3 p1, Vector3 m1, Vector3 p2, Vector3 m2, float u)
    {
        var w = HermiteWeights(u);
        return w.X * p1 + w.Y * m1 + w.Z * p2 + w.W * m2;
    }

    private static Vector4 Hermite4(Vector4 p1, Vector4 m1, Vector4 p2, Vector4 m2, float u)
    {
        var w = HermiteWeights(u);
        return w.X * p1 + w.Y * m1 + w.Z * p2 + w.W * m2;
    }

    private static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Vector4 Align(Vector4 q, Vector4 reference) => Vector4.Dot(q, reference) < 0f ? -q : q;

    /// <summary>The clip's name and length, for logs.</summary>
    public override string ToString() => $"AnimationClip '{Name}' ({Length:0.###} s)";
}
