using System.Numerics;
using MotoStunt.Engine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace MotoStunt.Desktop.Rendering;

/// <summary>
/// The floor a frame of this view could reach on this GPU: the triangles the main view drew (of a mesh drawn by
/// cells, the cells it drew), baked into
/// world space and merged into as few meshes as 16-bit indices allow, drawn from the same camera with a
/// one-colour shader, and swapped. The benchmark times it after the ride and reports the game's frame as a
/// ratio to it. Built once, on demand; freed by <see cref="Dispose"/>.
/// </summary>
internal sealed unsafe class LimitProbe : IDisposable
{
    private const int MaxChunkVertices = 65532;

    private readonly List<R.Mesh> _meshes = new();
    private R.Shader _shader;
    private R.Material _material;

    /// <summary>Triangles drawn by one probe frame.</summary>
    public int Triangles { get; private set; }

    /// <summary>Draw calls of one probe frame.</summary>
    public int DrawCalls => _meshes.Count;

    /// <summary>
    /// Bakes what <paramref name="queue"/> holds (opaque and transparent) into merged world-space meshes: of a large
    /// mesh the view draws by cells (see <see cref="ViewCells"/>), only the cells it picks from
    /// <paramref name="cam"/>; of every other mesh all its triangles, however many vertices it has.
    /// </summary>
    public void Build(RenderQueue queue, GpuCache cache, Camera cam, float aspect, float far)
    {
        _shader = RL.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.FlatFragment);
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
        var pos = new List<Vector3>(MaxChunkVertices);
        var idx = new List<ushort>(MaxChunkVertices * 3);
        var picker = new CellPicker();
        var camPos = cam.Transform.Position;
        int[] slot = Array.Empty<int>();
        void AddTriangles(Vector3[] v, int[] tris, int start, int count, in Matrix4x4 world)
        {
            for (int t = start; t + 2 < start + count; t += 3)
            {
                if (pos.Count + 3 > MaxChunkVertices)
                {
                    Flush(pos, idx);
                    Array.Fill(slot, -1);
                }
                // A vertex is baked once per chunk, however many triangles share it.
                for (int c = 0; c < 3; c++)
                {
                    int k = tris[t + (c == 0 ? 0 : 3 - c)];
                    if (slot[k] < 0)
                    {
                        slot[k] = pos.Count;
                        pos.Add(ParticleBatch.Mirror(Vector3.Transform(v[k], world)));
                    }
                    idx.Add((ushort)slot[k]);
                }
                Triangles++;
            }
        }
        void Add(Span<DrawItem> items)
        {
            for (int i = 0; i < items.Length; i++)
            {
                var mesh = items[i].Mesh;
                var world = items[i].World;
                var v = mesh.Vertices;
                var tris = mesh.Indices;
                if (slot.Length < v.Length)
                {
                    slot = new int[v.Length];
                }
                Array.Fill(slot, -1, 0, v.Length);
                var g = cache.Get(mesh);
                if (g != null && g.ViewRanges.Length > 0 && g.ChunkCount == 1)
                {
                    // The same layout the cache uploaded, and the same cells the view picks.
                    var (grouped, ranges, _) = ViewCells.Group(v, tris);
                    picker.Pick(ranges, world, cam, camPos, aspect, far);
                    foreach (var (start, count) in picker.Draws)
                    {
                        AddTriangles(v, grouped, start, count, world);
                    }
                }
                else
                {
                    AddTriangles(v, tris, 0, tris.Length, world);
                }
            }
        }
        Add(queue.Opaque);
        Add(queue.Transparent);
        Flush(pos, idx);
    }

    private void Flush(List<Vector3> pos, List<ushort> idx)
    {
        if (idx.Count == 0)
        {
            pos.Clear();
            return;
        }
        var m = new R.Mesh
        {
            VertexCount = pos.Count,
            TriangleCount = idx.Count / 3,
            Vertices = (float*)RL.MemAlloc((uint)(pos.Count * 12)),
            Indices = (ushort*)RL.MemAlloc((uint)(idx.Count * 2)),
        };
        for (int i = 0; i < pos.Count; i++)
        {
            m.Vertices[i * 3] = pos[i].X;
            m.Vertices[i * 3 + 1] = pos[i].Y;
            m.Vertices[i * 3 + 2] = pos[i].Z;
        }
        for (int i = 0; i < idx.Count; i++)
        {
            m.Indices[i] = idx[i];
        }
        RL.UploadMesh(ref m, false);
        RL.MemFree(m.Vertices);
        RL.MemFree(m.Indices);
        m.Vertices = null;
        // Raylib draws indexed only while the index pointer is set: a stand-in keeps it so.
        m.Indices = (ushort*)RL.MemAlloc(2);
        _meshes.Add(m);
        pos.Clear();
        idx.Clear();
    }

    /// <summary>One probe frame from <paramref name="cam"/> (between BeginDrawing and EndDrawing).</summary>
    public void Draw(Camera cam, float far)
    {
        var t = cam.Transform;
        var rot = t.Rotation;
        var rc = new R.Camera3D
        {
            Position = ParticleBatch.Mirror(t.Position),
            Target = ParticleBatch.Mirror(t.Position + Vector3.Transform(Vector3.UnitZ, rot)),
            Up = ParticleBatch.Mirror(Vector3.Transform(Vector3.UnitY, rot)),
            FovY = cam.FieldOfView,
            Projection = R.CameraProjection.Perspective,
        };
        RL.ClearBackground(new R.Color(150, 190, 230, 255));
        Rlgl.SetClipPlanes(cam.Near, far);
        RL.BeginMode3D(rc);
        for (int i = 0; i < _meshes.Count; i++)
        {
            RL.DrawMesh(_meshes[i], _material, Matrix4x4.Identity);
        }
        RL.EndMode3D();
    }

    public void Dispose()
    {
        foreach (var m in _meshes)
        {
            RL.UnloadMesh(m);
        }
        _meshes.Clear();
        if (_shader.Id != 0)
        {
            RL.UnloadShader(_shader);
            _shader = default;
        }
    }
}
