using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>An axis-aligned box, as the renderer culls with and the builders report.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    /// <summary>An empty box at the origin.</summary>
    public static readonly Bounds Empty = new(Vector3.Zero, Vector3.Zero);

    /// <summary>The smallest corner.</summary>
    public Vector3 Min => Center - Extents;

    /// <summary>The largest corner.</summary>
    public Vector3 Max => Center + Extents;

    /// <summary>The full size along each axis.</summary>
    public Vector3 Size => Extents * 2f;

    /// <summary>Radius of the sphere around the box (what the renderer's frustum test uses).</summary>
    public float Radius => Extents.Length();

    /// <summary>The box from corner <paramref name="min"/> to corner <paramref name="max"/>.</summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>Whether <paramref name="p"/> lies inside the box or on its faces.</summary>
    public bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    /// <summary>The smallest box holding this one and <paramref name="p"/>.</summary>
    public Bounds Encapsulate(Vector3 p) => FromMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));

    /// <summary>The axis-aligned box around this box moved by <paramref name="m"/> (a world matrix).</summary>
    public Bounds Transform(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds(c, e);
    }
}

/// <summary>
/// Triangle geometry in an object's local space. Triangles are wound clockwise when seen from their front
/// (the side their normal faces), as in the left-handed engines this game's axes follow; that is the order
/// <see cref="RecalculateNormals"/> and the renderer's back-face culling expect.
/// <para>
/// Each setter replaces one array and bumps <see cref="Version"/>, so the renderer uploads a mesh once and
/// again only when its data changed. Code that edits an array in place (a ring buffer of skid-mark quads, say)
/// calls <see cref="MarkChanged"/> afterwards. Optional arrays (normals, tangents, colours, UVs) are either null
/// or as long as <see cref="Vertices"/>; unused quads of a fixed-size dynamic mesh are simply collapsed to zero
/// area so the arrays never need to grow.
/// </para>
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[]? _normals;
    private Vector4[]? _tangents;
    private Color[]? _colors;
    private Vector2[]? _uvs;
    private int[] _indices = Array.Empty<int>();

    /// <summary>An empty mesh.</summary>
    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    /// <summary>The mesh's name, for logs.</summary>
    public string Name { get; set; }

    /// <summary>Goes up by one whenever the data is replaced or marked changed; the renderer re-uploads on a change.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>A hint that this mesh is rebuilt often (every frame, like skid marks); the renderer keeps its buffers updatable.</summary>
    public bool IsDynamic { get; set; }

    /// <summary>The local bounds, as of the last <see cref="RecalculateBounds"/> (done by the builders and by <see cref="SetData"/>).</summary>
    public Bounds Bounds { get; set; } = Bounds.Empty;

    /// <summary>Vertex positions in local space.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? Array.Empty<Vector3>();
            MarkChanged();
        }
    }

    /// <summary>Per-vertex unit normals, or null (then <see cref="RecalculateNormals"/> is called at upload).</summary>
    public Vector3[]? Normals
    {
        get => _normals;
        set
        {
            _normals = value;
            MarkChanged();
        }
    }

    /// <summary>Per-vertex tangents (xyz direction, w handedness), or null.</summary>
    public Vector4[]? Tangents
    {
        get => _tangents;
        set
        {
            _tangents = value;
            MarkChanged();
        }
    }

    /// <summary>Per-vertex colours, or null (white). The material multiplies them when it uses vertex colours.</summary>
    public Color[]? Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            MarkChanged();
        }
    }

    /// <summary>Per-vertex texture coordinates, or null.</summary>
    public Vector2[]? UVs
    {
        get => _uvs;
        set
        {
            _uvs = value;
            MarkChanged();
        }
    }

    /// <summary>Triangle list: three vertex indices per triangle, clockwise seen from the front.</summary>
    public int[] Indices
    {
        get => _indices;
        set
        {
            _indices = value ?? Array.Empty<int>();
            MarkChanged();
        }
    }

    /// <summary>How many vertices the mesh has.</summary>
    public int VertexCount => _vertices.Length;

    /// <summary>How many triangles the mesh has.</summary>
    public int TriangleCount => _indices.Length / 3;

    /// <summary>Says the arrays were edited in place; the renderer uploads them again.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Replaces all the data at once (one version step) and recalculates the bounds, and the normals when none are given.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="vertices"/> or <paramref name="indices"/> is null.</exception>
    public void SetData(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Color[]? colors = null, Vector2[]? uvs = null, Vector4[]? tangents = null)
    {
        _vertices = vertices ?? throw new ArgumentNullException(nameof(vertices));
        _indices = indices ?? throw new ArgumentNullException(nameof(indices));
        _normals = normals;
        _colors = colors;
        _uvs = uvs;
        _tangents = tangents;
        Validate();
        if (_normals == null)
        {
            RecalculateNormals();
        }
        RecalculateBounds();
        MarkChanged();
    }

    /// <summary>Removes all geometry.</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _indices = Array.Empty<int>();
        _normals = null;
        _colors = null;
        _uvs = null;
        _tangents = null;
        Bounds = Bounds.Empty;
        MarkChanged();
    }

    /// <summary>
    /// Throws when an optional array's length differs from the vertex count, the index count is not a multiple
    /// of three, or an index points outside the vertices; a mesh like that would crash the upload later.
    /// </summary>
    /// <exception cref="InvalidOperationException">The mesh data do not fit together.</exception>
    public void Validate()
    {
        int n = _vertices.Length;
        CheckLength(_normals?.Length, n, nameof(Normals));
        CheckLength(_tangents?.Length, n, nameof(Tangents));
        CheckLength(_colors?.Length, n, nameof(Colors));
        CheckLength(_uvs?.Length, n, nameof(UVs));
        if (_indices.Length % 3 != 0)
        {
            throw new InvalidOperationException($"Mesh '{Name}' has {_indices.Length} indices, not a multiple of three.");
        }
        for (int i = 0; i < _indices.Length; i++)
        {
            if ((uint)_indices[i] >= (uint)n)
            {
                throw new InvalidOperationException($"Mesh '{Name}' index {i} is {_indices[i]}, outside its {n} vertices.");
            }
        }
    }

    /// <summary>Whether <see cref="Validate"/> would pass.</summary>
    public bool IsValid
    {
        get
        {
            try
            {
                Validate();
                return true;
            }
            catch (InvalidOperationException)
            {
                return false;
            }
        }
    }

    private void CheckLength(int? length, int n, string what)
    {
        if (length.HasValue && length.Value != n)
        {
            throw new InvalidOperationException($"Mesh '{Name}' has {length.Value} {what} for {n} vertices.");
        }
    }

    /// <summary>Smooth normals from the triangles (area weighted, shared vertices averaged). Reuses the normal array when it fits.</summary>
    public void RecalculateNormals()
    {
        int n = _vertices.Length;
        var normals = _normals != null && _normals.Length == n ? _normals : new Vector3[n];
        Array.Clear(normals);
        var idx = _indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            {
                continue;
            }
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int i = 0; i < n; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
        _normals = normals;
        MarkChanged();
    }

    /// <summary>Tangents along the U direction of the UVs (needs UVs and normals; does nothing without UVs).</summary>
    public void RecalculateTangents()
    {
        if (_uvs == null)
        {
            return;
        }
        if (_normals == null)
        {
            RecalculateNormals();
        }
        int n = _vertices.Length;
        var tan = new Vector3[n];
        for (int t = 0; t + 2 < _indices.Length; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            var e1 = _vertices[b] - _vertices[a];
            var e2 = _vertices[c] - _vertices[a];
            var d1 = _uvs[b] - _uvs[a];
            var d2 = _uvs[c] - _uvs[a];
            float det = d1.X * d2.Y - d2.X * d1.Y;
            if (MathF.Abs(det) < 1e-12f)
            {
                continue;
            }
            var dir = (e1 * d2.Y - e2 * d1.Y) / det;
            tan[a] += dir;
            tan[b] += dir;
            tan[c] += dir;
        }
        var result = new Vector4[n];
        for (int i = 0; i < n; i++)
        {
            var nn = _normals![i];
            var tt = tan[i] - nn * Vector3.Dot(nn, tan[i]);
            tt = tt.LengthSquared() > 1e-12f ? Vector3.Normalize(tt) : Vector3.UnitX;
            result[i] = new Vector4(tt, 1f);
        }
        _tangents = result;
        MarkChanged();
    }

    /// <summary>Recomputes <see cref="Bounds"/> from the vertices.</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = Bounds.Empty;
            return;
        }
        var min = _vertices[0];
        var max = min;
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>A deep copy (a new mesh at version 1 with copies of every array).</summary>
    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _indices = (int[])_indices.Clone(),
            _normals = (Vector3[]?)_normals?.Clone(),
            _tangents = (Vector4[]?)_tangents?.Clone(),
            _colors = (Color[]?)_colors?.Clone(),
            _uvs = (Vector2[]?)_uvs?.Clone(),
            Bounds = Bounds,
            IsDynamic = IsDynamic,
        };
        return m;
    }
}
