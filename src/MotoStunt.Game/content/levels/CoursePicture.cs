/*
 * Renders a course as a flat map on the CPU, one pixel at a time. Draw builds a temporary
 * CourseLine from the centre points, fits its bounds into the picture and turns road, ramps,
 * checkpoints, start and finishes into pixel positions. Each pixel then takes its colour in
 * layers, where a later test paints over an earlier one, so the order of the tests decides what
 * lies on top. NearRoad is filled once before the loop and answers how far a pixel is from the
 * road, while ramps are measured directly with SegmentDistance. Nothing is kept between calls.
 */
using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Game.Content.Levels;

/// <summary>
/// A small top-down map of a course, drawn from its file: the ground in the level's palette, the road as a
/// light band with a dashed centre, the ramps in their orange, checkpoints as blue dots, the start green and
/// each finish gate chequered. North is up; the course is fitted into the picture with a margin.
/// </summary>
public static class CoursePicture
{
    /// <summary>Paints <paramref name="course"/> into a <paramref name="width"/> × <paramref name="height"/> sprite.</summary>
    public static Sprite Draw(CourseData course, int width, int height, string name)
    {
        var line = new CourseLine();
        var control = new List<Vector3>(course.Centre.Count);
        foreach (var p in course.Centre)
        {
            // Each centre point must hold x, y and z in that order; a shorter array throws here.
            control.Add(new Vector3(p[0], p[1], p[2]));
        }
        line.SetControlPoints(control, course.RoadWidth);
        var pts = line.Points;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in pts)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        float margin = 14f;
        // One scale serves both axes, so the map is not stretched, and the tighter axis sets it. A
        // 228 × 128 picture of a course 400 m by 50 m gives min(200 / 400, 100 / 50) = 0.5 pixels
        // per metre. The floor of 1 m keeps a dead straight road along one axis from dividing by
        // zero.
        float scale = MathF.Min((width - 2 * margin) / MathF.Max(max.X - min.X, 1f), (height - 2 * margin) / MathF.Max(max.Y - min.Y, 1f));
        var mid = (min + max) * 0.5f;
        // Z is subtracted because pixel rows count downwards: a larger Z must land on a smaller
        // row.
        Vector2 ToPx(Vector3 w) => new(width * 0.5f + (w.X - mid.X) * scale, height * 0.5f - (w.Z - mid.Y) * scale);

        // The road as pixel segments, every few metres.
        var road = new List<Vector2>();
        for (int i = 0; i < pts.Length; i += 3)
        {
            road.Add(ToPx(pts[i]));
        }
        // The stride of 3 can step over the last point, so it is added explicitly. If the loop
        // already took it, the result is a segment of zero length, which SegmentDistance copes
        // with.
        road.Add(ToPx(pts[^1]));
        var ramps = new List<(Vector2 A, Vector2 B)>();
        foreach (var r in course.Ramps)
        {
            // A ramp is drawn as the straight chord between its two ends, even on a bend. PointAt
            // clamps, so a ramp running past the road stops at the road's end.
            ramps.Add((ToPx(line.PointAt(r.At)), ToPx(line.PointAt(r.At + r.Length))));
        }
        var checkpoints = course.Checkpoints.Select(c => ToPx(line.PointAt(c))).ToArray();
        var finishes = course.Objectives.Select(o => ToPx(line.PointAt(o.At))).ToArray();
        var start = ToPx(line.PointAt(course.SpawnAt));
        // The floor of 2.2 pixels keeps the road visible when a long course shrinks it to a
        // hairline.
        float roadHalf = MathF.Max(2.2f, course.RoadWidth * scale * 0.5f);

        var pal = Palette.Named(course.Palette);
        var pixels = new byte[width * height * 4];
        // The reach must stay above the widest test made on d below (roadHalf + 1.6). Otherwise
        // pixels in an empty cell would read as far away and the road's dark rim would be cut off
        // in blocks.
        var near = new NearRoad(road, width, height, roadHalf + 2f);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var q = new Vector2(x + 0.5f, y + 0.5f);
                float d = near.Distance(q, out float along);
                // Ground: grass shading toward water at the edges.
                float edge = MathF.Min(MathF.Min(x, width - 1 - x), MathF.Min(y, height - 1 - y)) / (float)Math.Min(width, height);
                // With a shorter side of 100 pixels, the outer 3 or so are pure water and pure
                // grass starts 20 pixels in, because edge * 6 - 0.2 reaches 1 at 0.2.
                var c = Color.Lerp(pal.Water, pal.Grass, Math.Clamp(edge * 6f - 0.2f, 0f, 1f));
                c = Color.Lerp(c, pal.Foliage, 0.15f * (((x * 7 + y * 13) % 5) / 4f));
                if (d < roadHalf + 1.6f)
                {
                    c = Color.Lerp(c, new Color(0.1f, 0.1f, 0.12f), 0.7f);
                }
                if (d < roadHalf)
                {
                    c = pal.Asphalt.WithAlpha(1f);
                    c = Color.Lerp(c, Color.White, 0.25f);
                    // The distance along the road is in pixels here, so dashes are 4 pixels long
                    // with gaps of 4, whatever the scale.
                    if (d < 0.7f && ((int)(along / 4f) % 2 == 0))
                    {
                        c = Color.White;
                    }
                }
                foreach (var (a, b) in ramps)
                {
                    if (SegmentDistance(a, b, q, out _) < roadHalf + 0.5f)
                    {
                        c = pal.Ramp;
                    }
                }
                foreach (var cp in checkpoints)
                {
                    if (Vector2.Distance(cp, q) < roadHalf + 2.5f)
                    {
                        c = new Color(0.2f, 0.55f, 1f);
                    }
                }
                if (Vector2.Distance(start, q) < roadHalf + 3f)
                {
                    c = new Color(0.25f, 0.85f, 0.35f);
                }
                foreach (var f in finishes)
                {
                    var o = q - f;
                    if (MathF.Abs(o.X) < roadHalf + 3.5f && MathF.Abs(o.Y) < roadHalf + 3.5f)
                    {
                        // Floor keeps the squares even across the centre: -0.4 goes to -1 and 0.4
                        // to 0, whereas a plain cast would send both to 0 and make a double-width
                        // square.
                        bool dark = (((int)MathF.Floor(o.X / 2.5f) + (int)MathF.Floor(o.Y / 2.5f)) & 1) == 0;
                        c = dark ? new Color(0.08f, 0.08f, 0.1f) : Color.White;
                    }
                }
                int k = (y * width + x) * 4;
                pixels[k] = (byte)(Math.Clamp(c.R, 0f, 1f) * 255f);
                pixels[k + 1] = (byte)(Math.Clamp(c.G, 0f, 1f) * 255f);
                pixels[k + 2] = (byte)(Math.Clamp(c.B, 0f, 1f) * 255f);
                pixels[k + 3] = 255;
            }
        }
        return Sprite.FromPixels(name, width, height, pixels);
    }

    /// <summary>
    /// The road's segments sorted into square cells of the picture, each cell keeping those that pass within
    /// <c>reach</c> of it, so a pixel measures its distance to a handful of segments rather than to the whole road.
    /// Pixels farther than <c>reach</c> from the road read as far away.
    /// </summary>
    private sealed class NearRoad
    {
        private const int Cell = 16;
        private readonly List<Vector2> _path;
        /// <summary>
        /// Path length in pixels from the start to each point, so a hit on a segment can be turned
        /// into a distance along the road.
        /// </summary>
        private readonly float[] _walked;
        private readonly List<int>[] _cells;
        private readonly int _columns;

        public NearRoad(List<Vector2> path, int width, int height, float reach)
        {
            _path = path;
            _walked = new float[path.Count];
            for (int i = 1; i < path.Count; i++)
            {
                _walked[i] = _walked[i - 1] + Vector2.Distance(path[i - 1], path[i]);
            }
            // Rounded up so a partly filled last cell still exists: 100 pixels need 7 columns of
            // 16.
            _columns = (width + Cell - 1) / Cell;
            int rows = (height + Cell - 1) / Cell;
            _cells = new List<int>[_columns * rows];
            // A segment is entered in each cell its widened bounding box touches. The box must
            // grow by at least reach, or a pixel near a cell border could miss a segment that lies
            // close by in the next cell.
            float grow = reach + Cell * 0.75f;
            for (int i = 1; i < path.Count; i++)
            {
                var lo = Vector2.Min(path[i - 1], path[i]) - new Vector2(grow);
                var hi = Vector2.Max(path[i - 1], path[i]) + new Vector2(grow);
                int x0 = Math.Max(0, (int)(lo.X / Cell)), x1 = Math.Min(_columns - 1, (int)(hi.X / Cell));
                int y0 = Math.Max(0, (int)(lo.Y / Cell)), y1 = Math.Min(rows - 1, (int)(hi.Y / Cell));
                for (int cy = y0; cy <= y1; cy++)
                {
                    for (int cx = x0; cx <= x1; cx++)
                    {
                        (_cells[cy * _columns + cx] ??= new List<int>()).Add(i);
                    }
                }
            }
        }

        public float Distance(Vector2 q, out float along)
        {
            along = 0f;
            // The position must lie inside the picture, as the cell index is not clamped.
            var list = _cells[(int)(q.Y / Cell) * _columns + (int)(q.X / Cell)];
            if (list == null)
            {
                return float.MaxValue;
            }
            float best = float.MaxValue;
            foreach (int i in list)
            {
                float d = SegmentDistance(_path[i - 1], _path[i], q, out float t);
                if (d < best)
                {
                    best = d;
                    along = _walked[i - 1] + t * (_walked[i] - _walked[i - 1]);
                }
            }
            return best;
        }
    }

    private static float SegmentDistance(Vector2 a, Vector2 b, Vector2 q, out float t)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        // Clamping t measures to the nearer end when the foot of the perpendicular falls outside
        // the segment; a segment of almost no length counts as the point a.
        t = l2 > 1e-6f ? Math.Clamp(Vector2.Dot(q - a, ab) / l2, 0f, 1f) : 0f;
        return Vector2.Distance(a + ab * t, q);
    }
}
