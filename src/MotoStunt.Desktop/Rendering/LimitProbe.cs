using System.Numerics;
using MotoStunt.Engine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace MotoStunt.Desktop.Rendering;

/// <summary>
/// The floor a frame of this view could reach on this GPU: the triangles the main view drew, baked into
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

    /// <summary>Bakes what <paramref name="queue"/> holds (opaque and transparent) into merged world-space meshes.</summary>
    public void Build(RenderQueue queue)
    {
        _shader = RL.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.FlatFragment);
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
        var pos = new List<Vector3>(MaxChunkVertices);
        var idx = new List<ushort>(MaxChunkVertices * 3);
        void Add(Span<DrawItem> items)
        {
            for (int i = 0; i < items.Length; i++)
            {
                var mesh = items[i].Mesh;
                var world = items[i].World;
                var v = mesh.Vertices;
                var tris = mesh.Indices;
                if (v.Length > MaxChunkVertices)
                {
                    continue;
                }
                if (pos.Count + v.Length > MaxChunkVertices)
                {
                    Flush(pos, idx);
                }
                int b = pos.Count;
                for (int k = 0; k < v.Length; k++)
                {
                    pos.Add(ParticleBatch.Mirror(Vector3.Transform(v[k], world)));
                }
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    idx.Add((ushort)(b + tris[t]));
                    idx.Add((ushort)(b + tris[t + 2]));
                    idx.Add((ushort)(b + tris[t + 1]));
                }
                Triangles += tris.Length / 3;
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
