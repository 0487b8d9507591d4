using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Game.Content.Levels;

/// <summary>
/// The centre line of a course's road, resampled evenly from the designer's control points (a smooth
/// Catmull-Rom curve). Distances along it ("stations") place everything on the road; the autopilot and the
/// cut-scene cameras follow it. Lives as a component on the level object.
/// </summary>
public sealed class CourseLine : Component
{
    /// <summary>Spacing of the resampled points in metres.</summary>
    public const float SampleSpacing = 1f;

    private Vector3[] _points = Array.Empty<Vector3>();

    /// <summary>Road width in metres.</summary>
    public float Width { get; private set; } = 9f;

    /// <summary>Length of the road in metres.</summary>
    public float Length { get; private set; }

    /// <summary>Resampled points, <see cref="SampleSpacing"/> apart (the last may be closer).</summary>
    public ReadOnlySpan<Vector3> Points => _points;

    /// <summary>Lowest point of the road (the fail zone hangs below it).</summary>
    public float MinHeight { get; private set; }

    /// <summary>Builds the line through <paramref name="control"/> (at least two points).</summary>
    public void SetControlPoints(IReadOnlyList<Vector3> control, float width)
    {
        if (control.Count < 2)
        {
            throw new ArgumentException("A road needs at least two centre points.", nameof(control));
        }
        Width = width;
        var dense = new List<Vector3>();
        for (int i = 0; i < control.Count - 1; i++)
        {
            Vector3 p0 = control[Math.Max(i - 1, 0)];
            Vector3 p1 = control[i];
            Vector3 p2 = control[i + 1];
            Vector3 p3 = control[Math.Min(i + 2, control.Count - 1)];
            int steps = Math.Max(4, (int)(Vector3.Distance(p1, p2) / 0.25f));
            for (int k = 0; k < steps; k++)
            {
                dense.Add(CatmullRom(p0, p1, p2, p3, k / (float)steps));
            }
        }
        dense.Add(control[^1]);

        // Resample at even spacing so stations are cheap to look up.
        var even = new List<Vector3> { dense[0] };
        float carried = 0f;
        for (int i = 1; i < dense.Count; i++)
        {
            Vector3 a = dense[i - 1];
            Vector3 b = dense[i];
            float seg = Vector3.Distance(a, b);
            float pos = 0f;
            while (carried + seg - pos >= SampleSpacing)
            {
                pos += SampleSpacing - carried;
                carried = 0f;
                even.Add(Vector3.Lerp(a, b, pos / seg));
            }
            carried += seg - pos;
        }
        if (Vector3.Distance(even[^1], dense[^1]) > 0.05f)
        {
            even.Add(dense[^1]);
        }
        _points = even.ToArray();
        Length = (_points.Length - 2) * SampleSpacing + Vector3.Distance(_points[^2], _points[^1]);
        float min = float.MaxValue;
        foreach (var p in _points)
        {
            min = MathF.Min(min, p.Y);
        }
        MinHeight = min;
    }

    /// <summary>The point of the centre line at station <paramref name="s"/> (clamped to the road).</summary>
    public Vector3 PointAt(float s)
    {
        if (_points.Length == 0)
        {
            return Vector3.Zero;
        }
        float f = MathX.Clamp(s, 0f, Length) / SampleSpacing;
        int i = Math.Min((int)f, _points.Length - 2);
        return Vector3.Lerp(_points[i], _points[i + 1], MathX.Clamp01(f - i));
    }

    /// <summary>Unit direction of travel at station <paramref name="s"/>.</summary>
    public Vector3 TangentAt(float s)
    {
        if (_points.Length < 2)
        {
            return Vector3.UnitZ;
        }
        float f = MathX.Clamp(s, 0f, Length) / SampleSpacing;
        int i = Math.Min((int)f, _points.Length - 2);
        return MathX.NormalizeSafe(_points[i + 1] - _points[i]);
    }

    /// <summary>Unit horizontal right of the road at station <paramref name="s"/>.</summary>
    public Vector3 RightAt(float s)
    {
        Vector3 t = TangentAt(s);
        var r = new Vector3(t.Z, 0f, -t.X);
        return r.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(r);
    }

    /// <summary>A point on the road surface: station, sideways offset (+ right), height above the surface.</summary>
    public Vector3 Place(float s, float offset, float height) => PointAt(s) + RightAt(s) * offset + Vector3.UnitY * height;

    /// <summary>Rotation facing along the road at station <paramref name="s"/> (level: no pitch, no roll).</summary>
    public Quaternion YawAt(float s)
    {
        Vector3 t = TangentAt(s);
        float yaw = MathF.Atan2(t.X, t.Z) * MathX.Rad2Deg;
        return MathX.Euler(0f, yaw, 0f);
    }

    /// <summary>Rotation facing along the road, pitched with its slope.</summary>
    public Quaternion RotationAt(float s) => MathX.LookRotation(TangentAt(s), Vector3.UnitY);

    /// <summary>
    /// The station nearest to <paramref name="position"/>, searched within <paramref name="window"/> metres of
    /// <paramref name="hint"/> (pass a negative hint to search the whole road). Allocation-free.
    /// </summary>
    public float Project(Vector3 position, float hint = -1f, float window = 40f)
    {
        if (_points.Length < 2)
        {
            return 0f;
        }
        int from = 0;
        int to = _points.Length - 2;
        if (hint >= 0f)
        {
            from = Math.Max(0, (int)((hint - window) / SampleSpacing));
            to = Math.Min(_points.Length - 2, (int)((hint + window) / SampleSpacing));
        }
        float best = float.MaxValue;
        float bestS = 0f;
        for (int i = from; i <= to; i++)
        {
            Vector3 a = _points[i];
            Vector3 ab = _points[i + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-8f ? 0f : MathX.Clamp01(Vector3.Dot(position - a, ab) / len2);
            float d = Vector3.DistanceSquared(position, a + ab * t);
            if (d < best)
            {
                best = d;
                bestS = (i + t) * SampleSpacing;
            }
        }
        return MathF.Min(bestS, Length);
    }

    /// <summary>
    /// Horizontal distance from <paramref name="p"/> (x, z) to the nearest point of the road's centre line: a
    /// coarse pass over every eighth point, then the segments around the best one. For scenery and terrain,
    /// which ask it many thousand times per course.
    /// </summary>
    public float DistanceXZ(Vector2 p)
    {
        if (_points.Length < 2)
        {
            return _points.Length == 0 ? 0f : Vector2.Distance(p, new Vector2(_points[0].X, _points[0].Z));
        }
        const int Stride = 8;
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < _points.Length; i += Stride)
        {
            float dx = _points[i].X - p.X, dz = _points[i].Z - p.Y;
            float d = dx * dx + dz * dz;
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        float min = float.MaxValue;
        int from = Math.Max(0, best - Stride - 1), to = Math.Min(_points.Length - 2, best + Stride);
        for (int i = from; i <= to; i++)
        {
            var a = new Vector2(_points[i].X, _points[i].Z);
            var ab = new Vector2(_points[i + 1].X, _points[i + 1].Z) - a;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-8f ? 0f : MathX.Clamp01(Vector2.Dot(p - a, ab) / len2);
            min = MathF.Min(min, Vector2.DistanceSquared(p, a + ab * t));
        }
        return MathF.Sqrt(min);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t;
        float t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
