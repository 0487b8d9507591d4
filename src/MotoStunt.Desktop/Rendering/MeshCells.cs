using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Desktop.Rendering;

/// <summary>
/// A large static mesh (a whole course's terrain, road or scenery merged into one) cut into square cells of
/// its local ground plane, each with its own bounds, so the sun's shadow map, which covers some tens of
/// metres, draws only the cells near its focus instead of the whole course. (The main view draws such a mesh
/// whole: it sees most of the course ahead, and a call per cell costs more than the triangles it saves.) A
/// triangle goes to the cell of its centre; each cell keeps its triangles in their first order and fits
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
