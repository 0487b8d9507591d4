using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Desktop.Rendering;

/// <summary>
/// What makes a large static mesh (a whole course's terrain, road or scenery merged into one) worth laying
/// out by ground cells, and which of its small cells can throw a shadow into the sun's shadow map, which
/// covers some tens of metres: the map draws only those, from the mesh's one index buffer, where
/// <see cref="ViewCells"/> keeps them one after another inside the main view's large cells.
/// </summary>
internal static class MeshCells
{
    /// <summary>Meshes whose ground footprint is narrower than this are drawn whole.</summary>
    public const float MinSpan = 120f;

    /// <summary>The largest side of a small cell (the shadow map's), in the mesh's own units.</summary>
    public const float CellSize = 40f;

    /// <summary>
    /// Whether a cell of world bounds <paramref name="b"/> can throw a shadow into a sun shadow map of
    /// <paramref name="range"/> metres across centred on <paramref name="focus"/>: its centre, on the ground
    /// plane, within the map's half diagonal and its own radius (which its height, and so the length of its
    /// shadow under a sun not too low, is part of).
    /// </summary>
    public static bool Reaches(Bounds b, Vector3 focus, float range)
    {
        float reach = range * 0.75f + b.Radius;
        float dx = b.Center.X - focus.X, dz = b.Center.Z - focus.Z;
        return dx * dx + dz * dz <= reach * reach;
    }

    /// <summary>Whether <paramref name="mesh"/> is worth laying out by cells: static, and wider than <see cref="MinSpan"/> on the ground.</summary>
    public static bool Wants(Mesh mesh)
    {
        var size = mesh.Bounds.Size;
        return !mesh.IsDynamic && mesh.Indices.Length >= 3 && MathF.Max(size.X, size.Z) >= MinSpan;
    }

    /// <summary>
    /// Chooses the small cells of <paramref name="cells"/> (a mesh placed at <paramref name="world"/>) that
    /// <see cref="Reaches"/> a shadow map of <paramref name="range"/> metres around <paramref name="focus"/>,
    /// writing each run of cells that follow each other in the index list as one draw (a start and a count of
    /// indices) into <paramref name="draws"/>, which holds one per cell at least. Returns the draws written.
    /// </summary>
    public static int PickNear(ReadOnlySpan<ViewCells.Range> cells, in Matrix4x4 world, Vector3 focus, float range, Span<(int Start, int Count)> draws)
    {
        int n = 0;
        int end = -1;
        for (int i = 0; i < cells.Length; i++)
        {
            var c = cells[i];
            if (!Reaches(c.Bounds.Transform(world), focus, range))
            {
                continue;
            }
            if (n > 0 && c.Start == end)
            {
                draws[n - 1].Count += c.Count;
            }
            else
            {
                draws[n++] = (c.Start, c.Count);
            }
            end = c.Start + c.Count;
        }
        return n;
    }
}

/// <summary>
/// A large static mesh's triangles regrouped by the square cells of a grid over its ground footprint, at two
/// sizes. The main view's cells (at most <see cref="MaxGrid"/> a side, no smaller than <see cref="MinCell"/>)
/// each hold a grid of small cells (no larger than <see cref="MeshCells.CellSize"/>) for the sun's shadow
/// map. The mesh's one index buffer holds the small cells one after another (large cell by large cell, row
/// by row inside each, every small cell keeping its triangles in their first order), so each cell of either
/// size is one range there, with its bounds. A view draws only the large cells it sees, nearest first, and
/// the shadow map only the small cells near its focus, both from the same GPU buffers (no copy of a vertex
/// is made): a course's terrain behind the camera costs no vertex work, the near ground hides the far
/// before it is shaded, and drawing the map again as the rider moves touches only the few small cells around them.
/// Pure.
/// </summary>
internal static class ViewCells
{
    /// <summary>Cells along the longer side of the footprint, at most.</summary>
    public const int MaxGrid = 8;

    /// <summary>The smallest side of a cell, in the mesh's units: smaller ones would cost more in draw calls than they save.</summary>
    public const float MinCell = 120f;

    /// <summary>Small cells along a side of a large one, at most (a footprint of some five kilometres and more gets larger small cells).</summary>
    public const int MaxSubGrid = 16;

    /// <summary>One cell: its bounds in the mesh's space, where its triangles start in the regrouped index list, and how many indices they take.</summary>
    public readonly record struct Range(Bounds Bounds, int Start, int Count);

    /// <summary>
    /// The triangles of <paramref name="indices"/> over <paramref name="vertices"/> regrouped by cell (a
    /// triangle goes to the cells of its centre), the large cells that have any, and the small ones, each in
    /// the order of the list.
    /// </summary>
    public static (int[] Indices, Range[] Ranges, Range[] Small) Group(ReadOnlySpan<Vector3> vertices, int[] indices)
    {
        int tris = indices.Length / 3;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < tris * 3; i++)
        {
            min = Vector3.Min(min, vertices[indices[i]]);
            max = Vector3.Max(max, vertices[indices[i]]);
        }
        if (tris == 0)
        {
            return (Array.Empty<int>(), Array.Empty<Range>(), Array.Empty<Range>());
        }
        float span = MathF.Max(max.X - min.X, max.Z - min.Z);
        int grid = Math.Clamp((int)MathF.Floor(span / MinCell), 1, MaxGrid);
        float size = MathF.Max(span / grid, 1e-3f);
        int nx = Math.Clamp((int)MathF.Ceiling((max.X - min.X) / size), 1, grid);
        int nz = Math.Clamp((int)MathF.Ceiling((max.Z - min.Z) / size), 1, grid);
        int k = Math.Clamp((int)MathF.Ceiling(size / MeshCells.CellSize), 1, MaxSubGrid);
        float small = size / k;
        int perCell = k * k;
        // Slots are numbered large cell by large cell (row by row), then small cell by small cell inside it.
        var cellOf = new int[tris];
        var counts = new int[nx * nz * perCell];
        for (int t = 0; t < tris; t++)
        {
            var c = (vertices[indices[t * 3]] + vertices[indices[t * 3 + 1]] + vertices[indices[t * 3 + 2]]) / 3f;
            int fx = Math.Clamp((int)((c.X - min.X) / small), 0, (nx * k) - 1);
            int fz = Math.Clamp((int)((c.Z - min.Z) / small), 0, (nz * k) - 1);
            int slot = ((((fz / k) * nx) + (fx / k)) * perCell) + ((fz % k) * k) + (fx % k);
            cellOf[t] = slot;
            counts[slot]++;
        }
        var start = new int[counts.Length];
        int usedSmall = 0;
        int usedLarge = 0;
        for (int c = 0, at = 0; c < counts.Length; c++)
        {
            start[c] = at;
            at += counts[c] * 3;
            if (counts[c] > 0)
            {
                usedSmall++;
            }
            if (c % perCell == perCell - 1 && at > start[c - (perCell - 1)])
            {
                usedLarge++;
            }
        }
        var outIdx = new int[tris * 3];
        var fill = (int[])start.Clone();
        var lo = new Vector3[counts.Length];
        var hi = new Vector3[counts.Length];
        Array.Fill(lo, new Vector3(float.MaxValue));
        Array.Fill(hi, new Vector3(float.MinValue));
        for (int t = 0; t < tris; t++)
        {
            int cell = cellOf[t];
            for (int j = 0; j < 3; j++)
            {
                int vi = indices[t * 3 + j];
                outIdx[fill[cell]++] = vi;
                lo[cell] = Vector3.Min(lo[cell], vertices[vi]);
                hi[cell] = Vector3.Max(hi[cell], vertices[vi]);
            }
        }
        var ranges = new Range[usedLarge];
        var smallRanges = new Range[usedSmall];
        for (int l = 0, r = 0, s = 0; l < nx * nz; l++)
        {
            var llo = new Vector3(float.MaxValue);
            var lhi = new Vector3(float.MinValue);
            int count = 0;
            for (int c = l * perCell; c < (l + 1) * perCell; c++)
            {
                if (counts[c] > 0)
                {
                    smallRanges[s++] = new Range(Bounds.FromMinMax(lo[c], hi[c]), start[c], counts[c] * 3);
                    llo = Vector3.Min(llo, lo[c]);
                    lhi = Vector3.Max(lhi, hi[c]);
                    count += counts[c] * 3;
                }
            }
            if (count > 0)
            {
                ranges[r++] = new Range(Bounds.FromMinMax(llo, lhi), start[l * perCell], count);
            }
        }
        return (outIdx, ranges, smallRanges);
    }
}

/// <summary>
/// The cells of one celled mesh a view draws: those inside its drawing distance and frustum, nearest first,
/// with runs that follow each other in the index list merged into one draw. Keeps its arrays: choosing
/// allocates nothing once they have grown to the largest mesh's cells.
/// </summary>
internal sealed class CellPicker
{
    private int[] _order = new int[ViewCells.MaxGrid * ViewCells.MaxGrid];
    private float[] _dist = new float[ViewCells.MaxGrid * ViewCells.MaxGrid];
    private int _count;

    /// <summary>Draws chosen by the last <see cref="Pick"/>: each a start and a count of indices.</summary>
    public ReadOnlySpan<(int Start, int Count)> Draws => _draws.AsSpan(0, _drawCount);

    private (int Start, int Count)[] _draws = new (int, int)[ViewCells.MaxGrid * ViewCells.MaxGrid];
    private int _drawCount;

    /// <summary>The first of <see cref="Draws"/> whose cells all lie at least the last pick's split distance away (their count when none do).</summary>
    public int FarStart { get; private set; }

    /// <summary>
    /// Chooses the cells of <paramref name="ranges"/> (a mesh placed at <paramref name="world"/>) that <paramref name="cam"/> sees; returns the indices to draw in all.
    /// The draws of cells wholly <paramref name="splitAt"/> metres away or more come last, from <see cref="FarStart"/> on.
    /// </summary>
    public int Pick(ReadOnlySpan<ViewCells.Range> ranges, in Matrix4x4 world, Camera cam, Vector3 camPos, float aspect, float far, float splitAt = float.PositiveInfinity)
    {
        if (_order.Length < ranges.Length)
        {
            _order = new int[ranges.Length];
            _dist = new float[ranges.Length];
            _draws = new (int, int)[ranges.Length];
        }
        _count = 0;
        for (int i = 0; i < ranges.Length; i++)
        {
            var b = ranges[i].Bounds.Transform(world);
            float r = b.Radius;
            float d = Vector3.DistanceSquared(camPos, b.Center);
            if (d > (far + r) * (far + r) || !cam.SphereInView(b.Center, r, aspect))
            {
                continue;
            }
            // Nearest first: by the distance to the cell's nearest reach, so the cell the camera stands in leads.
            float key = MathF.Max(0f, MathF.Sqrt(d) - r);
            int k = _count++;
            while (k > 0 && _dist[k - 1] > key)
            {
                _order[k] = _order[k - 1];
                _dist[k] = _dist[k - 1];
                k--;
            }
            _order[k] = i;
            _dist[k] = key;
        }
        _drawCount = 0;
        FarStart = -1;
        int total = 0;
        for (int k = 0; k < _count; k++)
        {
            var r = ranges[_order[k]];
            total += r.Count;
            bool first = FarStart < 0 && _dist[k] >= splitAt;
            if (first)
            {
                FarStart = _drawCount;
            }
            if (_drawCount > 0 && _order[k] == _order[k - 1] + 1 && !first)
            {
                _draws[_drawCount - 1].Count += r.Count;
            }
            else
            {
                _draws[_drawCount++] = (r.Start, r.Count);
            }
        }
        if (FarStart < 0)
        {
            FarStart = _drawCount;
        }
        return total;
    }
}
