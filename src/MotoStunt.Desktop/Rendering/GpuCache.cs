using System.Numerics;
using System.Runtime.CompilerServices;
using MotoStunt.Engine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MotoStunt.Desktop.Rendering;

/// <summary>
/// Engine meshes and textures on the GPU. A mesh is uploaded the first time it is drawn and again only when
/// its <see cref="Mesh.Version"/> moved; a dynamic mesh whose sizes stayed the same is updated in place.
/// Meshes above 65 535 vertices (GPU indices are 16 bit here) are split into chunks; a large static one in
/// a single chunk has its triangles laid out cell by cell for the view and the shadow map (see <see cref="ViewCells"/>).
/// Entries not drawn for a while (their scene was unloaded) are released.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private const int MaxChunkVertices = 65532;
    private const int EvictAfterFrames = 600;

    internal sealed class GpuMesh
    {
        public int Version;
        public R.Mesh[] Chunks = Array.Empty<R.Mesh>();
        public int ChunkCount;
        public int VertexCount;
        public int IndexCount;
        public bool Dynamic;
        public long LastUsed;
        public int Triangles;

        /// <summary>
        /// For a large static mesh in one chunk, its cells for the main view: the chunk's index buffer holds
        /// them one after another (see <see cref="ViewCells"/>). Empty when the mesh is drawn whole.
        /// </summary>
        public ViewCells.Range[] ViewRanges = Array.Empty<ViewCells.Range>();

        /// <summary>
        /// The same mesh's small cells, for the sun's shadow map: ranges of the same index buffer, the view's
        /// cells cut further (see <see cref="ViewCells"/>). Empty when the mesh is drawn whole.
        /// </summary>
        public ViewCells.Range[] ShadowRanges = Array.Empty<ViewCells.Range>();
    }

    internal sealed class GpuTexture
    {
        public int Version;
        public R.Texture2D Texture;
        public long LastUsed;
    }

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance as IEqualityComparer<Mesh>);
    private readonly Dictionary<Texture2D, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance as IEqualityComparer<Texture2D>);
    private readonly List<Mesh> _evictMeshes = new();
    private readonly List<Texture2D> _evictTextures = new();
    private readonly Log _log;

    /// <summary>Entries made ahead or let go by a sweep, handed to meshes seen for the first time.</summary>
    private readonly Stack<GpuMesh> _spare = new();

    public GpuCache(Log log)
    {
        _log = log;
    }

    /// <summary>
    /// Makes room for <paramref name="meshes"/> meshes in all (a scene's, counted when it is loaded): the first
    /// sight of one of them mid-ride, and its upload, then allocate nothing.
    /// </summary>
    public void Reserve(int meshes)
    {
        _meshes.EnsureCapacity(meshes);
        _spare.EnsureCapacity(meshes);
        _evictMeshes.EnsureCapacity(meshes);
        while (_meshes.Count + _spare.Count < meshes)
        {
            _spare.Push(new GpuMesh { Version = int.MinValue, Chunks = new R.Mesh[1] });
        }
    }

    public long Frame { get; set; }

    public int Uploads { get; private set; }

    public GpuMesh? Get(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var g))
        {
            if (!_spare.TryPop(out g))
            {
                g = new GpuMesh();
            }
            g.Version = int.MinValue;
            _meshes[mesh] = g;
        }
        g.LastUsed = Frame;
        if (g.Version != mesh.Version)
        {
            if (!Upload(mesh, g))
            {
                return null;
            }
        }
        return g.ChunkCount == 0 ? null : g;
    }

    public R.Texture2D Get(Texture2D texture)
    {
        if (!_textures.TryGetValue(texture, out var g))
        {
            g = new GpuTexture { Version = int.MinValue };
            _textures[texture] = g;
        }
        g.LastUsed = Frame;
        if (g.Version != texture.Version)
        {
            fixed (byte* p = texture.Pixels)
            {
                if (g.Texture.Id != 0 && g.Texture.Width == texture.Width && g.Texture.Height == texture.Height)
                {
                    RL.UpdateTexture(g.Texture, p);
                    if (g.Texture.Mipmaps > 1)
                    {
                        RL.GenTextureMipmaps(ref g.Texture);
                    }
                }
                else
                {
                    if (g.Texture.Id != 0)
                    {
                        RL.UnloadTexture(g.Texture);
                    }
                    var img = new R.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };
                    if (texture.Filter == TextureFilter.Bilinear)
                    {
                        g.Texture = LoadMipmapped(img);
                        RL.SetTextureFilter(g.Texture, R.TextureFilter.Trilinear);
                    }
                    else
                    {
                        g.Texture = RL.LoadTextureFromImage(img);
                        RL.SetTextureFilter(g.Texture, R.TextureFilter.Point);
                    }
                    RL.SetTextureWrap(g.Texture, R.TextureWrap.Repeat);
                }
            }
            g.Version = texture.Version;
        }
        return g.Texture;
    }

    /// <summary>
    /// A texture of <paramref name="image"/> (one level; its pixels are left as they are) with its smaller
    /// pictures made in process and uploaded with it: the GL's own mipmap generation compiles a blit program
    /// on a software GL, some 50 ms of the frame that first asks for it.
    /// </summary>
    internal static R.Texture2D LoadMipmapped(R.Image image)
    {
        var chain = RL.ImageCopy(image);
        RL.ImageMipmaps(ref chain);
        var tex = RL.LoadTextureFromImage(chain);
        RL.UnloadImage(chain);
        return tex;
    }

    private bool Upload(Mesh mesh, GpuMesh g)
    {
        g.Version = mesh.Version;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        if (v.Length == 0 || idx.Length < 3)
        {
            Release(g);
            return false;
        }
        if (!mesh.IsValid)
        {
            _log.Warning($"Mesh '{mesh.Name}' is inconsistent and is not drawn.");
            Release(g);
            return false;
        }
        if (mesh.Normals == null)
        {
            mesh.RecalculateNormals();
            g.Version = mesh.Version;
        }
        bool single = v.Length <= MaxChunkVertices;
        if (single && mesh.IsDynamic && g.Dynamic && g.ChunkCount == 1 && g.VertexCount == v.Length && g.IndexCount == idx.Length)
        {
            // Same sizes: rewrite the CPU copies and refresh the buffers in place.
            ref var c = ref g.Chunks[0];
            FillVertices(ref c, mesh, null, v.Length);
            FillIndices(ref c, idx, null, idx.Length);
            int n = v.Length;
            RL.UpdateMeshBuffer(c, 0, c.Vertices, n * 12, 0);
            RL.UpdateMeshBuffer(c, 1, c.TexCoords, n * 8, 0);
            RL.UpdateMeshBuffer(c, 2, c.Normals, n * 12, 0);
            RL.UpdateMeshBuffer(c, 3, c.Colors, n * 4, 0);
            RL.UpdateMeshBuffer(c, 6, c.Indices, idx.Length * 2, 0);
            Uploads++;
            return true;
        }
        Release(g);
        g.Dynamic = mesh.IsDynamic;
        g.VertexCount = v.Length;
        g.IndexCount = idx.Length;
        g.Triangles = idx.Length / 3;
        if (single)
        {
            EnsureChunks(g, 1);
            if (MeshCells.Wants(mesh))
            {
                (idx, g.ViewRanges, g.ShadowRanges) = ViewCells.Group(v, idx);
            }
            g.Chunks[0] = Build(mesh, null, v.Length, idx, null, idx.Length);
            RL.UploadMesh(ref g.Chunks[0], mesh.IsDynamic);
            g.ChunkCount = 1;
        }
        else
        {
            UploadChunked(mesh, g);
        }
        if (!mesh.IsDynamic)
        {
            // A static mesh is never rewritten in place: its copy in process memory goes once it is on the GPU.
            for (int i = 0; i < g.ChunkCount; i++)
            {
                FreeCpuCopy(ref g.Chunks[i]);
            }
        }
        Uploads++;
        return true;
    }

    private void UploadChunked(Mesh mesh, GpuMesh g)
    {
        var parts = MeshChunker.Split(mesh.VertexCount, mesh.Indices, MaxChunkVertices);
        g.Chunks = new R.Mesh[parts.Count];
        for (int i = 0; i < parts.Count; i++)
        {
            var (vmap, local) = parts[i];
            g.Chunks[i] = Build(mesh, vmap, vmap.Length, local, null, local.Length);
            RL.UploadMesh(ref g.Chunks[i], mesh.IsDynamic);
        }
        g.ChunkCount = g.Chunks.Length;
    }

    private static void EnsureChunks(GpuMesh g, int n)
    {
        if (g.Chunks.Length < n)
        {
            g.Chunks = new R.Mesh[n];
        }
    }

    /// <summary>A Raylib mesh of the given vertices and triangles, its arrays in process memory until uploaded.</summary>
    private static R.Mesh Build(Mesh mesh, int[]? vmap, int vertexCount, int[] indices, int[]? imap, int indexCount)
    {
        var m = new R.Mesh
        {
            VertexCount = vertexCount,
            TriangleCount = indexCount / 3,
            Vertices = (float*)RL.MemAlloc((uint)(vertexCount * 12)),
            TexCoords = (float*)RL.MemAlloc((uint)(vertexCount * 8)),
            Normals = (float*)RL.MemAlloc((uint)(vertexCount * 12)),
            Colors = (byte*)RL.MemAlloc((uint)(vertexCount * 4)),
            Indices = (ushort*)RL.MemAlloc((uint)(indexCount * 2)),
        };
        FillVertices(ref m, mesh, vmap, vertexCount);
        FillIndices(ref m, indices, imap, indexCount);
        return m;
    }

    private static void FillVertices(ref R.Mesh m, Mesh mesh, int[]? vmap, int count)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var c = mesh.Colors;
        var uv = mesh.UVs;
        for (int i = 0; i < count; i++)
        {
            int s = vmap == null ? i : vmap[i];
            var p = v[s];
            m.Vertices[i * 3] = p.X;
            m.Vertices[i * 3 + 1] = p.Y;
            m.Vertices[i * 3 + 2] = p.Z;
            var nn = n != null ? n[s] : Vector3.UnitY;
            m.Normals[i * 3] = nn.X;
            m.Normals[i * 3 + 1] = nn.Y;
            m.Normals[i * 3 + 2] = nn.Z;
            var t = uv != null ? uv[s] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X;
            m.TexCoords[i * 2 + 1] = t.Y;
            var col = c != null ? c[s] : Color.White;
            m.Colors[i * 4] = ToByte(col.R);
            m.Colors[i * 4 + 1] = ToByte(col.G);
            m.Colors[i * 4 + 2] = ToByte(col.B);
            m.Colors[i * 4 + 3] = ToByte(col.A);
        }
    }

    /// <summary>Engine triangles are clockwise from the front; the GPU's front is counter-clockwise, so each triangle is reversed.</summary>
    private static void FillIndices(ref R.Mesh m, int[] indices, int[]? imap, int count)
    {
        for (int t = 0; t + 2 < count; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if (imap != null)
            {
                a = imap[a];
                b = imap[b];
                c = imap[c];
            }
            m.Indices[t] = (ushort)a;
            m.Indices[t + 1] = (ushort)c;
            m.Indices[t + 2] = (ushort)b;
        }
    }

    /// <summary>
    /// Frees the vertex and index arrays of an uploaded mesh; its GPU buffers stay, and unloading it later
    /// frees only those. Raylib draws a mesh indexed only while its index pointer is set, so a two-byte stand-in
    /// takes the place of the indices (they are read from the GPU's buffer).
    /// </summary>
    private static void FreeCpuCopy(ref R.Mesh m)
    {
        RL.MemFree(m.Vertices);
        RL.MemFree(m.TexCoords);
        RL.MemFree(m.Normals);
        RL.MemFree(m.Colors);
        RL.MemFree(m.Indices);
        m.Vertices = null;
        m.TexCoords = null;
        m.Normals = null;
        m.Colors = null;
        m.Indices = (ushort*)RL.MemAlloc(2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte ToByte(float f) => (byte)(f <= 0f ? 0 : f >= 1f ? 255 : (int)(f * 255f + 0.5f));

    private static void Release(GpuMesh g)
    {
        g.ViewRanges = Array.Empty<ViewCells.Range>();
        g.ShadowRanges = Array.Empty<ViewCells.Range>();
        for (int i = 0; i < g.ChunkCount; i++)
        {
            RL.UnloadMesh(g.Chunks[i]);
            g.Chunks[i] = default;
        }
        g.ChunkCount = 0;
    }

    /// <summary>Frees what has not been drawn for a while; run now and then, not every frame.</summary>
    public void Sweep()
    {
        _evictMeshes.Clear();
        foreach (var kv in _meshes)
        {
            if (Frame - kv.Value.LastUsed > EvictAfterFrames)
            {
                _evictMeshes.Add(kv.Key);
            }
        }
        for (int i = 0; i < _evictMeshes.Count; i++)
        {
            var g = _meshes[_evictMeshes[i]];
            Release(g);
            _meshes.Remove(_evictMeshes[i]);
            _spare.Push(g);
        }
        _evictTextures.Clear();
        foreach (var kv in _textures)
        {
            if (Frame - kv.Value.LastUsed > EvictAfterFrames)
            {
                _evictTextures.Add(kv.Key);
            }
        }
        for (int i = 0; i < _evictTextures.Count; i++)
        {
            RL.UnloadTexture(_textures[_evictTextures[i]].Texture);
            _textures.Remove(_evictTextures[i]);
        }
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values)
        {
            Release(g);
        }
        _meshes.Clear();
        foreach (var t in _textures.Values)
        {
            RL.UnloadTexture(t.Texture);
        }
        _textures.Clear();
    }
}

/// <summary>Splits a triangle list into pieces of at most a given number of vertices (16-bit GPU indices), keeping triangle order.</summary>
internal static class MeshChunker
{
    /// <summary>Each piece: the source vertex of each of its vertices, and its triangles in its own numbering.</summary>
    public static List<(int[] VertexMap, int[] Indices)> Split(int vertexCount, ReadOnlySpan<int> indices, int maxVertices)
    {
        if (maxVertices < 3)
        {
            throw new ArgumentOutOfRangeException(nameof(maxVertices));
        }
        var remap = new int[vertexCount];
        var stamp = new int[vertexCount];
        int stampValue = 0;
        var result = new List<(int[], int[])>();
        var verts = new List<int>();
        var tris = new List<int>();
        int t = 0;
        while (t + 2 < indices.Length)
        {
            stampValue++;
            verts.Clear();
            tris.Clear();
            while (t + 2 < indices.Length)
            {
                int need = 0;
                for (int k = 0; k < 3; k++)
                {
                    int v = indices[t + k];
                    if (stamp[v] != stampValue && (k == 0 || (v != indices[t] && (k < 2 || v != indices[t + 1]))))
                    {
                        need++;
                    }
                }
                if (verts.Count + need > maxVertices)
                {
                    break;
                }
                for (int k = 0; k < 3; k++)
                {
                    int vi = indices[t + k];
                    if (stamp[vi] != stampValue)
                    {
                        stamp[vi] = stampValue;
                        remap[vi] = verts.Count;
                        verts.Add(vi);
                    }
                    tris.Add(remap[vi]);
                }
                t += 3;
            }
            result.Add((verts.ToArray(), tris.ToArray()));
        }
        return result;
    }
}
