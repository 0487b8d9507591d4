using System.Numerics;
using MotoStunt.Engine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace MotoStunt.Desktop.Rendering;

/// <summary>
/// The sun's shadow map, kept in two depth targets of the same size. The still one holds every caster that
/// stands still around the map's centre (the course, the scenery, props at rest — whether the main view
/// sees them or not) and is drawn again only when <see cref="ShadowFrame.Decide"/> says so: the focus
/// left its grid cell, the sun turned, the quality or the scene changed, or a still caster moved. The live
/// one, which the lit programs sample, is the still one copied over (whole after a redraw; otherwise only the
/// texels last frame's moving casters covered) with the moving casters the main view has near the focus
/// (the bike, the rider, platforms, a crate knocked over) drawn on top. A steady frame therefore draws only
/// what moves and copies a few small rectangles of depth; it allocates nothing.
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int Framebuffer = 0x8D40;
    private const int DepthBufferBit = 0x100;
    private const uint Texture2D = 0x0DE1;
    private const uint DepthComponent = 0x1902;
    private const uint UnsignedShort = 0x1403;
    private const int DepthComponent16 = 0x81A5;
    private const uint TextureMagFilter = 0x2800;
    private const uint TextureMinFilter = 0x2801;
    private const uint TextureWrapS = 0x2802;
    private const uint TextureWrapT = 0x2803;
    private const int Nearest = 0x2600;
    private const int ClampToEdge = 0x812F;

    /// <summary>How far beyond the map (times its range) the main view's casters are watched for moving before they come into it.</summary>
    private const float WatchReach = 3f;

    /// <summary>Texels of cover above which a live caster is first looked at for whether it casts anything at all.</summary>
    private const int BigCover = 256 * 256;

    /// <summary>
    /// Room of the batch the small moving casters are drawn in, one call for all of them: some three times what
    /// the bike, the rider and the coins and stars around them come to (some 5,500 vertices); casters beyond it
    /// are drawn one by one.
    /// </summary>
    private const int BatchVertices = 16384;
    private const int BatchIndices = BatchVertices * 3;

    /// <summary>Raylib's slot of a mesh's index buffer.</summary>
    private const int IndexBufferSlot = 6;

    private readonly GpuCache _cache;
    private R.Mesh _batch;
    private int _batchVertices;
    private int _batchIndices;
    private bool _batchFailed;
    private readonly R.Material _depthMat;
    private readonly ShadowCasters _casters = new();
    private R.RenderTexture2D _still;
    private R.RenderTexture2D _live;
    private int _size;
    private ShadowFrame? _drawn;
    private Scene? _scene;
    private long _lastFrame = long.MinValue;
    private Matrix4x4 _lightVP = Matrix4x4.Identity;
    private readonly TexelRect[] _covered = new TexelRect[4];
    private int _coveredCount;
    private bool _culling;
    private (int Start, int Count)[] _runs = new (int, int)[64];

    public ShadowPass(GpuCache cache, R.Material depthMaterial)
    {
        _cache = cache;
        _depthMat = depthMaterial;
    }

    /// <summary>The depth texture the lit programs sample (0 before the first frame).</summary>
    public uint DepthTexture => _live.Depth.Id;

    /// <summary>The map's side in texels, as last drawn.</summary>
    public int Size => _drawn?.Size ?? 0;

    /// <summary>Why the still map was drawn again in the last frame (<see cref="ShadowRefresh.None"/>: it was not).</summary>
    public ShadowRefresh LastRefresh { get; private set; }

    /// <summary>Times the still map was drawn since the start.</summary>
    public int Redraws { get; private set; }

    /// <summary>Draw calls of the last frame.</summary>
    public int Calls { get; private set; }

    /// <summary>Casters drawn live in the last frame.</summary>
    public int LiveCasters { get; private set; }

    /// <summary>Casters in the still map.</summary>
    public int StillCasters => _casters.StillCount;

    /// <summary>
    /// Brings the map up to date for this frame: <paramref name="main"/> is what the main view sees (its
    /// moving casters are drawn live), <paramref name="cam"/> its camera; the map lies around a focus ahead of
    /// <paramref name="camPos"/> along <paramref name="fwd"/>, <paramref name="range"/> metres and
    /// <paramref name="size"/> texels across at least. Returns the light's view-projection for the lit programs.
    /// </summary>
    public Matrix4x4 Render(RenderWorld rendering, Scene? scene, Camera cam, RenderQueue main, Vector3 camPos, Vector3 fwd, Vector3 sunDir, int size, float range, long frame)
    {
        Calls = 0;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var next = ShadowFrame.Place(camPos + (flat * (range * 0.4f)), sunDir, size, range);

        // A new scene, or shadows back after frames without them: nothing known still holds.
        bool fresh = !ReferenceEquals(scene, _scene) || frame != _lastFrame + 1;
        _scene = scene;
        _lastFrame = frame;
        if (fresh || _size != next.Size)
        {
            _casters.Reset(rendering.Renderers.Count * 2 + 64);
            EnsureTargets(next.Size);
        }
        bool moved = _casters.Update(frame);
        var why = ShadowFrame.Decide(_drawn, next, fresh, moved);
        LastRefresh = why;
        var f = why == ShadowRefresh.None ? _drawn!.Value : next;
        if (why != ShadowRefresh.None)
        {
            DrawStill(rendering, cam, f, frame);
            _drawn = f;
            Redraws++;
            Copy(new TexelRect(0, 0, f.Size, f.Size));
        }
        else
        {
            for (int i = 0; i < _coveredCount; i++)
            {
                Copy(_covered[i]);
            }
        }
        _coveredCount = 0;
        DrawLive(main, f, frame);
        return _lightVP;
    }

    private void DrawStill(RenderWorld rendering, Camera cam, in ShadowFrame f, long frame)
    {
        _casters.BeginStill();
        RL.BeginTextureMode(_still);
        RL.ClearBackground(R.Color.White);
        Begin(f);
        _lightVP = Raylib_cs.Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        var renderers = rendering.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            var mat = r.Material;
            if (!r.CastShadows || !r.Visible || mesh == null || mat == null || mesh.VertexCount == 0 || RenderQueue.IsTransparent(mat) || !cam.DrawsLayer(r.Owner.Layer))
            {
                continue;
            }
            var world = r.Transform.LocalToWorld;
            var b = mesh.Bounds.Transform(world);
            var item = new DrawItem { Renderer = r, Mesh = mesh, Material = mat, World = world, Center = b.Center, Radius = b.Radius };
            if (!RenderQueue.CastsInto(item, f.Centre, f.Range) || !_casters.TryAddStill(r, world, frame))
            {
                continue;
            }
            if (!DrawCaster(item, f))
            {
                _casters.Withdraw(r);
            }
        }
        End();
    }

    private void DrawLive(RenderQueue main, in ShadowFrame f, long frame)
    {
        LiveCasters = 0;
        var toSun = ParticleBatch.Mirror(-f.SunDir);
        RL.BeginTextureMode(_live);
        Begin(f);
        var opaque = main.Opaque;
        for (int i = 0; i < opaque.Length; i++)
        {
            ref var it = ref opaque[i];
            if (!it.Renderer.CastShadows || !RenderQueue.CastsInto(it, f.Centre, f.Range * WatchReach))
            {
                continue;
            }
            _casters.Watch(it.Renderer, frame);
            if (!RenderQueue.CastsInto(it, f.Centre, f.Range) || _casters.IsStill(it.Renderer))
            {
                continue;
            }
            var rect = f.Cover(it.Center, it.Radius);
            if (rect.Width * rect.Height > BigCover && ShadowCasters.CastsNothing(it.Mesh, it.Material, it.World, f.SunDir))
            {
                // A moving sheet that shows the sun only faces the map skips: copying its whole cover back each frame would cost more than all the rest.
                continue;
            }
            if (Batch(it, toSun) || DrawCaster(it, f))
            {
                LiveCasters++;
                Cover(rect);
            }
        }
        FlushBatch();
        End();
    }

    /// <summary>
    /// Adds a small one-sided caster to the batch, baked into the world (GL's axes, each triangle reversed as
    /// the mesh cache does): the bike and the rider are some thirty meshes of a few hundred triangles, and a
    /// software GL spends more setting up a draw call than drawing such a mesh's depth. Only the triangles
    /// turned away from the sun go in — the map culls the others anyway, after paying to transform them.
    /// </summary>
    private bool Batch(in DrawItem it, Vector3 toSun)
    {
        var v = it.Mesh.Vertices;
        var tris = it.Mesh.Indices;
        if (it.Material.DoubleSided || _batchVertices + v.Length > BatchVertices || _batchIndices + tris.Length > BatchIndices || !EnsureBatch())
        {
            return false;
        }
        var world = it.World;
        var p = (Vector3*)_batch.Vertices + _batchVertices;
        for (int k = 0; k < v.Length; k++)
        {
            var w = Vector3.Transform(v[k], world);
            p[k] = new Vector3(-w.X, w.Y, w.Z);
        }
        ushort* q = _batch.Indices + _batchIndices;
        int b = _batchVertices;
        int n = 0;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int i0 = tris[t], i1 = tris[t + 2], i2 = tris[t + 1];
            if ((uint)i0 >= (uint)v.Length || (uint)i1 >= (uint)v.Length || (uint)i2 >= (uint)v.Length)
            {
                // A broken mesh: its stray triangles are left out rather than read from beyond its vertices.
                continue;
            }
            var a = p[i0];
            if (Vector3.Dot(Vector3.Cross(p[i1] - a, p[i2] - a), toSun) < 0f)
            {
                q[n] = (ushort)(b + i0);
                q[n + 1] = (ushort)(b + i1);
                q[n + 2] = (ushort)(b + i2);
                n += 3;
            }
        }
        _batchVertices += v.Length;
        _batchIndices += n;
        return true;
    }

    private void FlushBatch()
    {
        if (_batchIndices == 0)
        {
            return;
        }
        if (!_culling)
        {
            _culling = true;
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
        RL.UpdateMeshBuffer(_batch, 0, _batch.Vertices, _batchVertices * 12, 0);
        RL.UpdateMeshBuffer(_batch, IndexBufferSlot, _batch.Indices, _batchIndices * 2, 0);
        var m = _batch;
        m.VertexCount = _batchVertices;
        m.TriangleCount = _batchIndices / 3;
        RL.DrawMesh(m, _depthMat, Matrix4x4.Identity);
        Calls++;
        _batchVertices = 0;
        _batchIndices = 0;
    }

    /// <summary>Makes the batch's GPU buffers on first use (their CPU side is kept and filled each frame); false when they cannot be had.</summary>
    private bool EnsureBatch()
    {
        if (_batch.VaoId != 0 || _batchFailed)
        {
            return !_batchFailed;
        }
        _batch = new R.Mesh
        {
            VertexCount = BatchVertices,
            TriangleCount = BatchIndices / 3,
            Vertices = (float*)RL.MemAlloc(BatchVertices * 12),
            Indices = (ushort*)RL.MemAlloc(BatchIndices * 2),
        };
        RL.UploadMesh(ref _batch, true);
        if (_batch.VaoId == 0)
        {
            // No vertex arrays on this GL: the moving casters are drawn one by one, as the still ones are.
            _batchFailed = true;
            RL.MemFree(_batch.Vertices);
            RL.MemFree(_batch.Indices);
            _batch = default;
        }
        return !_batchFailed;
    }

    /// <summary>Opens the sun's view of <paramref name="f"/> in the bound target, faces turned away from the sun only.</summary>
    private void Begin(in ShadowFrame f)
    {
        var lightCam = new R.Camera3D
        {
            Position = ParticleBatch.Mirror(f.Centre - (f.SunDir * ShadowFrame.EyeDistance)),
            Target = ParticleBatch.Mirror(f.Centre),
            Up = ShadowFrame.Up(f.SunDir),
            FovY = f.Range,
            Projection = R.CameraProjection.Orthographic,
        };
        Rlgl.SetClipPlanes(1.0, ShadowFrame.EyeDistance * 2.0);
        RL.BeginMode3D(lightCam);
        // Only the faces turned away from the sun go into the map: closed shapes cast as before and shade
        // themselves without acne, while the ground, all front faces seen from the sun, costs no pixels here.
        Rlgl.SetCullFace(0);
        _culling = true;
        Rlgl.EnableBackfaceCulling();
    }

    private static void End()
    {
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
        RL.EndTextureMode();
    }

    /// <summary>Draws one caster's depth (a whole course only in its small cells near the centre); false when its mesh is not on the GPU.</summary>
    private bool DrawCaster(in DrawItem it, in ShadowFrame f)
    {
        var g = _cache.Get(it.Mesh);
        if (g == null)
        {
            return false;
        }
        if (it.Material.DoubleSided == _culling)
        {
            // A double-sided sheet has no back to show the sun: both its faces cast.
            _culling = !_culling;
            Rlgl.DrawRenderBatchActive();
            if (_culling)
            {
                Rlgl.EnableBackfaceCulling();
            }
            else
            {
                Rlgl.DisableBackfaceCulling();
            }
        }
        var model = SceneRenderer.ToRaylib(it.World);
        if (g.ShadowRanges.Length > 0 && g.ChunkCount == 1)
        {
            DrawNear(g, it.World, model, f);
            return true;
        }
        for (int c = 0; c < g.ChunkCount; c++)
        {
            RL.DrawMesh(g.Chunks[c], _depthMat, model);
            Calls++;
        }
        return true;
    }

    /// <summary>
    /// Draws the small cells of a course-wide mesh that reach the map, straight from the one vertex array the
    /// main view draws it from (runs of neighbouring cells in one call each), with the depth program.
    /// </summary>
    private void DrawNear(GpuCache.GpuMesh g, in Matrix4x4 world, in Matrix4x4 model, in ShadowFrame f)
    {
        var cells = g.ShadowRanges;
        if (_runs.Length < cells.Length)
        {
            _runs = new (int, int)[cells.Length];
        }
        int n = MeshCells.PickNear(cells, world, f.Centre, f.Range, _runs);
        if (n == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        if (!Rlgl.EnableVertexArray(g.Chunks[0].VaoId))
        {
            return;
        }
        var shader = _depthMat.Shader;
        Rlgl.EnableShader(shader.Id);
        int mvp = shader.Locs[(int)R.ShaderLocationIndex.MatrixMvp];
        var view = Raylib_cs.Raymath.MatrixMultiply(Raylib_cs.Raymath.MatrixMultiply(model, Rlgl.GetMatrixTransform()), Rlgl.GetMatrixModelview());
        Rlgl.SetUniformMatrix(mvp, Raylib_cs.Raymath.MatrixMultiply(view, Rlgl.GetMatrixProjection()));
        for (int i = 0; i < n; i++)
        {
            Rlgl.DrawVertexArrayElements(_runs[i].Start, _runs[i].Count, null);
            Calls++;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>Remembers texels a live caster covered, to be given back from the still map next frame.</summary>
    private void Cover(TexelRect r)
    {
        if (r.IsEmpty)
        {
            return;
        }
        for (int i = 0; i < _coveredCount; i++)
        {
            if (Overlaps(_covered[i], r))
            {
                _covered[i] = _covered[i].Union(r);
                return;
            }
        }
        if (_coveredCount == _covered.Length)
        {
            // Many apart: the last one grows to hold them (one larger copy costs less than many small ones).
            _covered[_coveredCount - 1] = _covered[_coveredCount - 1].Union(r);
            return;
        }
        _covered[_coveredCount++] = r;
    }

    private static bool Overlaps(TexelRect a, TexelRect b) => a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1;

    /// <summary>Copies the depth of <paramref name="r"/> from the still map into the live one.</summary>
    private void Copy(TexelRect r)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _still.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, _live.Id);
        BlitFramebuffer(r.X0, r.Y0, r.X1, r.Y1, r.X0, r.Y0, r.X1, r.Y1, DepthBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    // The binding of this Raylib version declares rlBlitFramebuffer without its arguments; the library's own takes
    // nine and hands them to glBlitFramebuffer as they come: despite their names the third and fourth of each
    // rectangle are its far corner, not its size.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    private void EnsureTargets(int size)
    {
        if (_size == size && _still.Id != 0)
        {
            return;
        }
        Unload(ref _still);
        Unload(ref _live);
        _still = LoadTarget(size);
        _live = LoadTarget(size);
        _size = size;
        _drawn = null;
        _coveredCount = 0;
    }

    private static R.RenderTexture2D LoadTarget(int size)
    {
        var t = new R.RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        t.Texture.Width = size;
        t.Texture.Height = size;
        if (t.Id > 0)
        {
            Rlgl.EnableFramebuffer(t.Id);
            t.Depth.Id = LoadDepth16(size);
            if (t.Depth.Id == 0)
            {
                t.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
            }
            t.Depth.Width = size;
            t.Depth.Height = size;
            t.Depth.Format = (R.PixelFormat)19;
            t.Depth.Mipmaps = 1;
            Rlgl.FramebufferAttach(t.Id, t.Depth.Id, R.FramebufferAttachType.Depth, R.FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferComplete(t.Id);
            Rlgl.DisableFramebuffer();
        }
        return t;
    }

    private static readonly delegate* unmanaged<int, uint*, void> GlGenTextures = (delegate* unmanaged<int, uint*, void>)GlEntry.Proc("glGenTextures");
    private static readonly delegate* unmanaged<uint, uint, void> GlBindTexture = (delegate* unmanaged<uint, uint, void>)GlEntry.Proc("glBindTexture");
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> GlTexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)GlEntry.Proc("glTexImage2D");
    private static readonly delegate* unmanaged<uint, uint, int, void> GlTexParameteri = (delegate* unmanaged<uint, uint, int, void>)GlEntry.Proc("glTexParameteri");

    /// <summary>
    /// A 16-bit depth texture for a map (0 where the GL's entry points cannot be found): half the memory of
    /// Raylib's own depth texture, and plenty — a step of 5 mm over the 300 m the sun's view holds, against
    /// the lit programs' bias of a quarter of a metre.
    /// </summary>
    private static uint LoadDepth16(int size)
    {
        if (GlGenTextures == null || GlBindTexture == null || GlTexImage2D == null || GlTexParameteri == null)
        {
            return 0;
        }
        uint id = 0;
        GlGenTextures(1, &id);
        GlBindTexture(Texture2D, id);
        GlTexImage2D(Texture2D, 0, DepthComponent16, size, size, 0, DepthComponent, UnsignedShort, null);
        GlTexParameteri(Texture2D, TextureMinFilter, Nearest);
        GlTexParameteri(Texture2D, TextureMagFilter, Nearest);
        GlTexParameteri(Texture2D, TextureWrapS, ClampToEdge);
        GlTexParameteri(Texture2D, TextureWrapT, ClampToEdge);
        GlBindTexture(Texture2D, 0);
        return id;
    }

    private static void Unload(ref R.RenderTexture2D t)
    {
        if (t.Id != 0)
        {
            Rlgl.UnloadFramebuffer(t.Id);
            Rlgl.UnloadTexture(t.Depth.Id);
        }
        t = default;
    }

    public void Dispose()
    {
        if (_batch.VaoId != 0)
        {
            RL.UnloadMesh(_batch);
            _batch = default;
        }
        Unload(ref _still);
        Unload(ref _live);
        _size = 0;
    }
}
