using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Desktop.Rendering;

/// <summary>
/// A large static mesh (a whole course's terrain, road or scenery merged into one) cut into square cells of
/// its local ground plane, each with its own bounds, so the sun's shadow map, which covers some tens of
/// metres, draws only the cells near its focus instead of the whole course. (The main view sees far more of
/// the course, and a call per small cell would cost it more than the triangles it saves: it draws by the
/// few large cells of <see cref="ViewCells"/> instead.) A triangle goes to the cell of its centre; each cell keeps its triangles in their first order and fits
/// 16-bit GPU indices (a crowded cell is cut further). Pure: the mesh cache uploads one GPU mesh per cell.
/// </summary>
internal sealed class MeshCells
{
    /// <summary>Meshes whose ground footprint is narrower than this are drawn whole.</summary>
    public const float MinSpan = 120f;

    /// <summary>The side of a cell in the mesh's own units.</summary>
    public const float CellSize = 40f;

    /// <summary>One cell: its bounds in the mesh's space, the source vertex of each of its vertices, its triangles in its own numbering.</summary>
    public readonly record struct Cell(Bounds Bounds, int[] VertexMap, int[] Indices);

    private MeshCells(int version, Cell[] cells)
    {
        Version = version;
        Cells = cells;
    }

    /// <summary>The mesh version the cells were cut from.</summary>
    public int Version { get; }

    public Cell[] Cells { get; }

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

    /// <summary>Whether <paramref name="mesh"/> is worth cutting: static, and wider than <see cref="MinSpan"/> on the ground.</summary>
    public static bool Wants(Mesh mesh)
    {
        var size = mesh.Bounds.Size;
        return !mesh.IsDynamic && mesh.Indices.Length >= 3 && MathF.Max(size.X, size.Z) >= MinSpan;
    }

    /// <summary>Cuts <paramref name="mesh"/> into cells of <paramref name="cellSize"/>, each of at most <paramref name="maxVertices"/> vertices.</summary>
    public static MeshCells Split(Mesh mesh, float cellSize = CellSize, int maxVertices = 65532)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        int triangles = idx.Length / 3;
        // Each triangle's cell, the cells numbered as they are first met; then the triangles sorted by cell in
        // their first order, in one array: the first frame of a course runs this, and makes little garbage.
        var cellOf = new int[triangles];
        var ordinals = new Dictionary<long, int>();
        var counts = new List<int>();
        for (int t = 0; t < triangles; t++)
        {
            int i = t * 3;
            var c = (v[idx[i]] + v[idx[i + 1]] + v[idx[i + 2]]) / 3f;
            long key = ((long)(int)MathF.Floor(c.X / cellSize) << 32) ^ (uint)(int)MathF.Floor(c.Z / cellSize);
            if (!ordinals.TryGetValue(key, out int cell))
            {
                cell = counts.Count;
                ordinals[key] = cell;
                counts.Add(0);
            }
            cellOf[t] = cell;
            counts[cell]++;
        }
        var start = new int[counts.Count + 1];
        for (int c = 0; c < counts.Count; c++)
        {
            start[c + 1] = start[c] + counts[c] * 3;
        }
        var sorted = new int[start[^1]];
        var next = start[..^1];
        for (int t = 0; t < triangles; t++)
        {
            int at = next[cellOf[t]];
            next[cellOf[t]] = at + 3;
            sorted[at] = idx[t * 3];
            sorted[at + 1] = idx[t * 3 + 1];
            sorted[at + 2] = idx[t * 3 + 2];
        }
        var cells = new List<Cell>(counts.Count);
        var scratch = new MeshChunker.Scratch(v.Length);
        for (int c = 0; c < counts.Count; c++)
        {
            foreach (var (vmap, local) in MeshChunker.Split(v.Length, sorted.AsSpan(start[c], start[c + 1] - start[c]), maxVertices, scratch))
            {
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                for (int i = 0; i < vmap.Length; i++)
                {
                    min = Vector3.Min(min, v[vmap[i]]);
                    max = Vector3.Max(max, v[vmap[i]]);
                }
                cells.Add(new Cell(Bounds.FromMinMax(min, max), vmap, local));
            }
        }
        return new MeshCells(mesh.Version, cells.ToArray());
    }
}

/// <summary>
/// A large static mesh's triangles regrouped, for the main view, by the square cells of a grid over its
/// ground footprint (at most <see cref="MaxGrid"/> a side, cells no smaller than <see cref="MinCell"/>):
/// the mesh's one index buffer holds the cells one after another (row by row, each keeping its triangles
/// in their first order), and each cell knows its range there and its bounds. A view then draws only the
/// cells it sees, nearest first, from the same GPU buffers (no copy of a vertex is made), so a course's
/// terrain behind the camera costs no vertex work and the near ground hides the far before it is shaded.
/// Pure.
/// </summary>
internal static class ViewCells
{
    /// <summary>Cells along the longer side of the footprint, at most.</summary>
    public const int MaxGrid = 8;

    /// <summary>The smallest side of a cell, in the mesh's units: smaller ones would cost more in draw calls than they save.</summary>
    public const float MinCell = 120f;

    /// <summary>One cell: its bounds in the mesh's space, where its triangles start in the regrouped index list, and how many indices they take.</summary>
    public readonly record struct Range(Bounds Bounds, int Start, int Count);

    /// <summary>
    /// The triangles of <paramref name="indices"/> over <paramref name="vertices"/> regrouped by cell (a
    /// triangle goes to the cell of its centre), and the cells that have any, in the order of the list.
    /// </summary>
    public static (int[] Indices, Range[] Ranges) Group(ReadOnlySpan<Vector3> vertices, int[] indices)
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
            return (Array.Empty<int>(), Array.Empty<Range>());
        }
        float span = MathF.Max(max.X - min.X, max.Z - min.Z);
        int grid = Math.Clamp((int)MathF.Floor(span / MinCell), 1, MaxGrid);
        float size = MathF.Max(span / grid, 1e-3f);
        int nx = Math.Clamp((int)MathF.Ceiling((max.X - min.X) / size), 1, grid);
        int nz = Math.Clamp((int)MathF.Ceiling((max.Z - min.Z) / size), 1, grid);
        var cellOf = new int[tris];
        var counts = new int[nx * nz];
        for (int t = 0; t < tris; t++)
        {
            var c = (vertices[indices[t * 3]] + vertices[indices[t * 3 + 1]] + vertices[indices[t * 3 + 2]]) / 3f;
            int cx = Math.Clamp((int)((c.X - min.X) / size), 0, nx - 1);
            int cz = Math.Clamp((int)((c.Z - min.Z) / size), 0, nz - 1);
            int cell = cz * nx + cx;
            cellOf[t] = cell;
            counts[cell]++;
        }
        var start = new int[counts.Length];
        int used = 0;
        for (int c = 0, at = 0; c < counts.Length; c++)
        {
            start[c] = at;
            at += counts[c] * 3;
            if (counts[c] > 0)
            {
                used++;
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
            for (int k = 0; k < 3; k++)
            {
                int vi = indices[t * 3 + k];
                outIdx[fill[cell]++] = vi;
                lo[cell] = Vector3.Min(lo[cell], vertices[vi]);
                hi[cell] = Vector3.Max(hi[cell], vertices[vi]);
            }
        }
        var ranges = new Range[used];
        for (int c = 0, r = 0; c < counts.Length; c++)
        {
            if (counts[c] > 0)
            {
                ranges[r++] = new Range(Bounds.FromMinMax(lo[c], hi[c]), start[c], counts[c] * 3);
            }
        }
        return (outIdx, ranges);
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
