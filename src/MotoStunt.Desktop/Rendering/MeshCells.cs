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
        var groups = new Dictionary<long, List<int>>();
        var order = new List<long>();
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var c = (v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3f;
            long key = ((long)(int)MathF.Floor(c.X / cellSize) << 32) ^ (uint)(int)MathF.Floor(c.Z / cellSize);
            if (!groups.TryGetValue(key, out var list))
            {
                list = new List<int>();
                groups[key] = list;
                order.Add(key);
            }
            list.Add(idx[t]);
            list.Add(idx[t + 1]);
            list.Add(idx[t + 2]);
        }
        var cells = new List<Cell>();
        var scratch = new MeshChunker.Scratch(v.Length);
        foreach (var key in order)
        {
            foreach (var (vmap, local) in MeshChunker.Split(v.Length, groups[key].ToArray(), maxVertices, scratch))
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
