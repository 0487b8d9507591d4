using System.Numerics;
using MotoStunt.Engine;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace MotoStunt.Desktop.Rendering;

/// <summary>
/// Draws the engine's 3D world with Raylib: the sky, every listed mesh renderer seen by the main camera
/// (culled, sorted by material, repeated meshes instanced, transparent ones far to near), the sun's shadow
/// map, and the particles. The engine's world is left-handed (X right, Y up, Z forward) and GL's is
/// right-handed, so everything is mirrored in X on the way in: what is to the game's right is on the right of
/// the screen, and the mesh cache reverses each triangle so the front faces stay the front.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int InstanceThreshold = 4;
    private const int ShadowSlot = 10;

    private struct DrawItem
    {
        public MeshRenderer Renderer;
        public Mesh Mesh;
        public Material Material;
        public Matrix4x4 World;
        public float DistanceSq;
        public int MaterialKey;
        public int MeshKey;
    }

    private static class OpaqueOrder
    {
        public static int Compare(DrawItem a, DrawItem b)
        {
            int c = a.MaterialKey.CompareTo(b.MaterialKey);
            if (c != 0)
            {
                return c;
            }
            c = a.MeshKey.CompareTo(b.MeshKey);
            return c != 0 ? c : a.DistanceSq.CompareTo(b.DistanceSq);
        }
    }

    private static class FarToNear
    {
        public static int Compare(DrawItem a, DrawItem b) => b.DistanceSq.CompareTo(a.DistanceSq);
    }

    // Cached delegates: sorting a span with them allocates nothing (an IComparer would be wrapped anew each call).
    private static readonly Comparison<DrawItem> OpaqueComparer = OpaqueOrder.Compare;
    private static readonly Comparison<DrawItem> TransparentComparer = FarToNear.Compare;

    private readonly EngineContext _ctx;
    private readonly GpuCache _cache;
    private R.Shader _lit;
    private R.Shader _litInstanced;
    private R.Shader _depth;
    private R.Shader _sky;
    private R.Shader _fxaa;
    private int _fxaaTexel;
    private R.Material _litMat;
    private R.Material _instMat;
    private R.Material _depthMat;
    private R.Texture2D _particleTex;
    private R.RenderTexture2D _scaled;
    private readonly PostEffects _post = new();
    private R.RenderTexture2D _shadow;
    private int _shadowSize;

    private DrawItem[] _opaque = new DrawItem[256];
    private DrawItem[] _transparent = new DrawItem[64];
    private int _opaqueCount;
    private int _transparentCount;
    private Matrix4x4[] _instances = new Matrix4x4[256];
    private readonly Light[] _points = new Light[4];
    private readonly float[] _pointDist = new float[4];
    private readonly Vector4[] _pointPos = new Vector4[4];
    private readonly Vector3[] _pointColor = new Vector3[4];

    private LitLocations _litLoc;
    private LitLocations _instLoc;
    private SkyLocations _skyLoc;
    private Material? _boundMaterial;
    private bool _boundInstanced;

    public SceneRenderer(EngineContext ctx)
    {
        _ctx = ctx;
        _cache = new GpuCache(ctx.Log);
        _lit = RL.LoadShaderFromMemory(Shaders.LitVertex(false), Shaders.LitFragment);
        _litInstanced = RL.LoadShaderFromMemory(Shaders.LitVertex(true), Shaders.LitFragment);
        _litInstanced.Locs[(int)R.ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_litInstanced, "instanceTransform");
        _depth = RL.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _sky = RL.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _fxaa = RL.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.FxaaFragment);
        _fxaaTexel = RL.GetShaderLocation(_fxaa, "texel");
        _litLoc = new LitLocations(_lit);
        _instLoc = new LitLocations(_litInstanced);
        _skyLoc = new SkyLocations(_sky);
        _litMat = RL.LoadMaterialDefault();
        _litMat.Shader = _lit;
        _instMat = RL.LoadMaterialDefault();
        _instMat.Shader = _litInstanced;
        _depthMat = RL.LoadMaterialDefault();
        _depthMat.Shader = _depth;
        _particleTex = MakeParticleTexture();
        ShadersReady = RL.IsShaderValid(_lit) && RL.IsShaderValid(_litInstanced) && RL.IsShaderValid(_sky);
        if (!ShadersReady)
        {
            ctx.Log.Warning("The lit shader did not compile; the world is drawn with Raylib's plain shader.");
        }
    }

    public bool ShadersReady { get; }

    public int DrawCalls { get; private set; }

    public int Triangles { get; private set; }

    public int VisibleRenderers { get; private set; }

    /// <summary>The main camera's view of the frame just drawn, for the debug overlays (engine axes).</summary>
    public Camera? LastCamera { get; private set; }

    public long Frame => _cache.Frame;

    private static Vector3 M(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static R.Color ToRl(Color c) => new((byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>Engine world matrix (row vectors) → Raylib model matrix (column vectors, X mirrored).</summary>
    private static Matrix4x4 ToRaylib(in Matrix4x4 world)
    {
        var m = world;
        m.M11 = -m.M11;
        m.M21 = -m.M21;
        m.M31 = -m.M31;
        m.M41 = -m.M41;
        return Matrix4x4.Transpose(m);
    }

    /// <summary>
    /// Draws the world into the current target of <paramref name="width"/> × <paramref name="height"/> pixels:
    /// the main camera over the whole target, then every other enabled camera with a smaller viewport (a
    /// rear-view mirror, say) into its own picture placed over its viewport, in depth order.
    /// </summary>
    public void Render(int width, int height)
    {
        _cache.Frame++;
        if (_cache.Frame % 300 == 0)
        {
            _cache.Sweep();
        }
        DrawCalls = 0;
        Triangles = 0;
        VisibleRenderers = 0;
        var rendering = _ctx.Rendering;
        rendering.ScreenSize = new Vector2(width, height);
        var cam = rendering.MainCamera;
        LastCamera = cam;
        var settings = rendering.Settings;
        if (cam == null || !ShadersReady)
        {
            RL.ClearBackground(ToRl(settings.SkyHorizon));
            rendering.LastDrawCalls = 0;
            return;
        }
        var quality = rendering.Quality;
        float scale = quality.ResolutionScale;
        bool smooth = quality.EdgeSmoothing && RL.IsShaderValid(_fxaa);
        bool post = _post.Wants(cam);
        bool scaled = scale < 0.999f || smooth || post;
        // The main view's meshes and the sun's shadow map come first, before any target is bound.
        {
            var t = cam.Transform;
            float far = MathF.Max(cam.Near + 1f, cam.Far * quality.DrawDistanceShare);
            Collect(cam, t.Position, width / MathF.Max(1f, height), far);
            _shadowReady = false;
            if (quality.ShadowDetail >= 1 && _opaqueCount > 0)
            {
                int size = quality.ShadowDetail >= 2 ? 2048 : 1024;
                float range = quality.ShadowDetail >= 2 ? 70f : 45f;
                rendering.GetSun(out var sunDir, out _, out _);
                _lightVP = RenderShadows(t.Position, t.Forward, sunDir, size, range);
                _shadowTexel = 1f / size;
                _shadowReady = true;
            }
        }
        if (scaled)
        {
            int rw = Math.Max(16, (int)(width * scale));
            int rh = Math.Max(16, (int)(height * scale));
            EnsureTarget(ref _scaled, rw, rh);
            RL.BeginTextureMode(_scaled);
            RenderView(cam, rw, rh, main: true);
            RL.EndTextureMode();
            if (post)
            {
                // Bloom and motion blur draw the picture to the window themselves.
                _post.Present(_scaled.Texture, rw, rh, width, height, cam);
                DrawCalls += _post.Passes - 1;
            }
            else
            {
                if (smooth)
                {
                    RL.SetShaderValue(_fxaa, _fxaaTexel, new Vector2(1f / rw, 1f / rh), R.ShaderUniformDataType.Vec2);
                    RL.BeginShaderMode(_fxaa);
                }
                RL.DrawTexturePro(_scaled.Texture, new R.Rectangle(0, 0, rw, -rh), new R.Rectangle(0, 0, width, height), Vector2.Zero, 0f, R.Color.White);
                if (smooth)
                {
                    RL.EndShaderMode();
                }
            }
            DrawCalls++;
        }
        else
        {
            if (_scaled.Id != 0)
            {
                RL.UnloadRenderTexture(_scaled);
                _scaled = default;
            }
            RenderView(cam, width, height, main: true);
        }
        VisibleRenderers = _opaqueCount + _transparentCount;
        RenderInsets(cam, width, height);
        rendering.LastDrawCalls = DrawCalls;
        rendering.LastTriangles = Triangles;
    }

    private readonly List<Camera> _insets = new();
    private readonly Dictionary<Camera, R.RenderTexture2D> _insetTargets = new(ReferenceEqualityComparer.Instance as IEqualityComparer<Camera>);

    private void RenderInsets(Camera main, int width, int height)
    {
        _insets.Clear();
        var cams = _ctx.Rendering.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (!ReferenceEquals(c, main) && !c.Viewport.IsFull && c.Viewport.Width > 0f && c.Viewport.Height > 0f)
            {
                int k = _insets.Count;
                _insets.Add(c);
                while (k > 0 && _insets[k - 1].Depth > c.Depth)
                {
                    _insets[k] = _insets[k - 1];
                    k--;
                }
                _insets[k] = c;
            }
        }
        for (int i = 0; i < _insets.Count; i++)
        {
            var c = _insets[i];
            var vp = c.Viewport;
            int vw = Math.Max(16, (int)(vp.Width * width)), vh = Math.Max(16, (int)(vp.Height * height));
            _insetTargets.TryGetValue(c, out var rt);
            EnsureTarget(ref rt, vw, vh);
            _insetTargets[c] = rt;
            RL.BeginTextureMode(rt);
            RenderView(c, vw, vh, main: false);
            RL.EndTextureMode();
            RL.DrawTexturePro(rt.Texture, new R.Rectangle(0, 0, vw, -vh), new R.Rectangle(vp.X * width, vp.Y * height, vw, vh), Vector2.Zero, 0f, R.Color.White);
            DrawCalls++;
        }
        if (_insetTargets.Count > _insets.Count + 4)
        {
            // Cameras come and go with scenes: drop the pictures of the ones no longer drawn.
            foreach (var kv in _insetTargets)
            {
                if (!_insets.Contains(kv.Key))
                {
                    RL.UnloadRenderTexture(kv.Value);
                    _insetTargets.Remove(kv.Key);
                    break;
                }
            }
        }
    }

    internal static void EnsureTarget(ref R.RenderTexture2D rt, int w, int h)
    {
        if (rt.Id != 0 && rt.Texture.Width == w && rt.Texture.Height == h)
        {
            return;
        }
        if (rt.Id != 0)
        {
            RL.UnloadRenderTexture(rt);
        }
        rt = RL.LoadRenderTexture(w, h);
        RL.SetTextureFilter(rt.Texture, R.TextureFilter.Bilinear);
    }

    /// <summary>One camera's view over the whole current target of <paramref name="rw"/> × <paramref name="rh"/>; the main view also renders the sun's shadow map, which the others reuse.</summary>
    private void RenderView(Camera cam, int rw, int rh, bool main)
    {
        cam.RaiseBeforeRender();
        var rendering = _ctx.Rendering;
        var settings = rendering.Settings;
        var quality = rendering.Quality;
        var camT = cam.Transform;
        var camPos = camT.Position;
        var camRot = camT.Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        float aspect = rw / MathF.Max(1f, rh);
        float far = MathF.Max(cam.Near + 1f, cam.Far * quality.DrawDistanceShare);

        _viewCam = cam;
        _viewFar = far;
        rendering.GetSun(out var sunDir, out var sunColor, out float sunIntensity);
        if (!main)
        {
            Collect(cam, camPos, aspect, far);
        }

        bool shadows = quality.ShadowDetail >= 1 && _shadowReady;

        RL.ClearBackground(ToRl(settings.FogEnabled ? settings.FogColor : settings.SkyHorizon));
        DrawSky(cam, rw, rh, fwd, right, up, aspect, sunDir, sunColor, settings);

        var rc = new R.Camera3D
        {
            Position = M(camPos),
            Target = M(camPos + fwd),
            Up = M(up),
            FovY = cam.FieldOfView,
            Projection = R.CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(cam.Near, far);
        RL.BeginMode3D(rc);

        // Fog: the settings' own, closed in to the drawing distance; without fog, a short fade hides the far cut.
        bool fogOn = settings.FogEnabled;
        float fogStart = settings.FogStart, fogEnd = settings.FogEnd;
        var fogColor = settings.FogColor;
        if (fogOn)
        {
            fogEnd = MathF.Min(fogEnd, far);
            fogStart = MathF.Min(fogStart, fogEnd * 0.9f);
        }
        else if (quality.DrawDistanceShare < 1f)
        {
            fogOn = true;
            fogStart = far * 0.75f;
            fogEnd = far;
            fogColor = settings.SkyHorizon;
        }
        var frame = new FrameUniforms
        {
            SunDir = M(-sunDir),
            SunColor = Rgb(sunColor) * sunIntensity,
            AmbientSky = Rgb(Color.Lerp(settings.AmbientColor, settings.SkyTop, 0.25f)) * 1.1f,
            AmbientGround = Rgb(Color.Lerp(settings.AmbientColor, settings.SkyBottom, 0.3f)) * 0.6f,
            ViewPos = M(camPos),
            FogColor = Rgb(fogColor),
            FogParams = new Vector3(fogStart, fogEnd, fogOn ? 1f : 0f),
            Specular = quality.Specular ? 1f : 0f,
            ShadowOn = shadows ? 1f : 0f,
            ShadowTexel = _shadowTexel,
            ShadowWide = quality.ShadowDetail >= 2 ? 1f : 0f,
            LightVP = _lightVP,
        };
        int points = GatherPointLights(camPos, quality.MaxPointLights);
        frame.PointCount = points;
        ApplyFrame(_lit, _litLoc, ref frame);
        ApplyFrame(_litInstanced, _instLoc, ref frame);
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadow.Depth.Id);
            int slot = ShadowSlot;
            RL.SetShaderValue(_lit, _litLoc.ShadowMap, slot, R.ShaderUniformDataType.Int);
            RL.SetShaderValue(_litInstanced, _instLoc.ShadowMap, slot, R.ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(0);
        }

        _boundMaterial = null;
        DrawOpaque();
        DrawTransparent();
        DrawParticles(camPos, right, up, ref frame);
        Rlgl.EnableBackfaceCulling();

        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        RL.EndMode3D();
        cam.RaiseAfterRender();
    }

    private Camera? _viewCam;
    private float _viewFar;
    private Matrix4x4 _lightVP = Matrix4x4.Identity;
    private float _shadowTexel;
    private bool _shadowReady;

    /// <summary>Opens a 3D mode with the main camera as last drawn (for debug drawing); false without a camera.</summary>
    public bool BeginCameraMode()
    {
        var cam = LastCamera;
        if (cam == null || cam.IsDestroyed)
        {
            return false;
        }
        var t = cam.Transform;
        var rot = t.Rotation;
        var rc = new R.Camera3D
        {
            Position = M(t.Position),
            Target = M(t.Position + Vector3.Transform(Vector3.UnitZ, rot)),
            Up = M(Vector3.Transform(Vector3.UnitY, rot)),
            FovY = cam.FieldOfView,
            Projection = R.CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        RL.BeginMode3D(rc);
        return true;
    }

    private void Collect(Camera cam, Vector3 camPos, float aspect, float far)
    {
        _opaqueCount = 0;
        _transparentCount = 0;
        var list = _ctx.Rendering.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            var mat = r.Material;
            if (!r.Visible || mesh == null || mat == null || mesh.VertexCount == 0 || !cam.DrawsLayer(r.Owner.Layer))
            {
                continue;
            }
            var world = r.Transform.LocalToWorld;
            var b = mesh.Bounds.Transform(world);
            float radius = b.Radius;
            float distSq = Vector3.DistanceSquared(camPos, b.Center);
            if (distSq > (far + radius) * (far + radius) || !cam.SphereInView(b.Center, radius, aspect))
            {
                continue;
            }
            var item = new DrawItem
            {
                Renderer = r,
                Mesh = mesh,
                Material = mat,
                World = world,
                DistanceSq = distSq,
                MaterialKey = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mat),
                MeshKey = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mesh),
            };
            bool transparent = mat.Transparent || mat.Color.A < 0.999f;
            if (transparent)
            {
                if (_transparentCount == _transparent.Length)
                {
                    Array.Resize(ref _transparent, _transparent.Length * 2);
                }
                _transparent[_transparentCount++] = item;
            }
            else
            {
                if (_opaqueCount == _opaque.Length)
                {
                    Array.Resize(ref _opaque, _opaque.Length * 2);
                }
                _opaque[_opaqueCount++] = item;
            }
        }
        _opaque.AsSpan(0, _opaqueCount).Sort(OpaqueComparer);
        _transparent.AsSpan(0, _transparentCount).Sort(TransparentComparer);
    }

    private Matrix4x4 RenderShadows(Vector3 camPos, Vector3 fwd, Vector3 sunDir, int size, float range)
    {
        if (_shadow.Id == 0 || _shadowSize != size)
        {
            if (_shadow.Id != 0)
            {
                Rlgl.UnloadFramebuffer(_shadow.Id);
                Rlgl.UnloadTexture(_shadow.Depth.Id);
            }
            _shadow = LoadShadowTarget(size);
            _shadowSize = size;
        }
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var focus = camPos + flat * (range * 0.4f);
        // Snap the focus to shadow texels so the edges do not crawl as the camera moves.
        float texel = range / size;
        focus = new Vector3(MathF.Round(focus.X / texel) * texel, MathF.Round(focus.Y / texel) * texel, MathF.Round(focus.Z / texel) * texel);
        float dist = 150f;
        var lightCam = new R.Camera3D
        {
            Position = M(focus - sunDir * dist),
            Target = M(focus),
            Up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY,
            FovY = range,
            Projection = R.CameraProjection.Orthographic,
        };
        RL.BeginTextureMode(_shadow);
        RL.ClearBackground(R.Color.White);
        Rlgl.SetClipPlanes(1.0, dist * 2.0);
        RL.BeginMode3D(lightCam);
        var view = Rlgl.GetMatrixModelview();
        var proj = Rlgl.GetMatrixProjection();
        Rlgl.DisableBackfaceCulling();
        float reachSq = range * range * 1.2f;
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var it = ref _opaque[i];
            if (!it.Renderer.CastShadows)
            {
                continue;
            }
            var b = it.Mesh.Bounds.Transform(it.World);
            float d = Vector3.DistanceSquared(new Vector3(b.Center.X, focus.Y, b.Center.Z), focus);
            if (d > reachSq + b.Radius * b.Radius * 4f)
            {
                continue;
            }
            var g = _cache.Get(it.Mesh);
            if (g == null)
            {
                continue;
            }
            var model = ToRaylib(it.World);
            for (int c = 0; c < g.ChunkCount; c++)
            {
                RL.DrawMesh(g.Chunks[c], _depthMat, model);
                DrawCalls++;
            }
        }
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
        RL.EndTextureMode();
        return Raylib_cs.Raymath.MatrixMultiply(view, proj);
    }

    private static R.RenderTexture2D LoadShadowTarget(int size)
    {
        var t = new R.RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        t.Texture.Width = size;
        t.Texture.Height = size;
        if (t.Id > 0)
        {
            Rlgl.EnableFramebuffer(t.Id);
            t.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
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

    private void DrawSky(Camera cam, int w, int h, Vector3 fwd, Vector3 right, Vector3 up, float aspect, Vector3 sunDir, Color sunColor, RenderSettings s)
    {
        float tanV = MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad);
        var rect = new Vector4(0, 0, w, h);
        RL.SetShaderValue(_sky, _skyLoc.Viewport, rect, R.ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_sky, _skyLoc.Forward, fwd, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _skyLoc.Right, right * tanV * aspect, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _skyLoc.Up, up * tanV, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _skyLoc.Top, Rgb(s.SkyTop), R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _skyLoc.Horizon, Rgb(s.SkyHorizon), R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _skyLoc.Bottom, Rgb(s.SkyBottom), R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _skyLoc.ToSun, -sunDir, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _skyLoc.SunColor, Rgb(sunColor), R.ShaderUniformDataType.Vec3);
        var haze = s.FogEnabled ? new Vector4(s.FogColor.R, s.FogColor.G, s.FogColor.B, 0.55f) : new Vector4(Rgb(s.SkyHorizon), 0f);
        RL.SetShaderValue(_sky, _skyLoc.Haze, haze, R.ShaderUniformDataType.Vec4);
        RL.BeginShaderMode(_sky);
        RL.DrawRectangle(0, 0, w, h, R.Color.White);
        RL.EndShaderMode();
        DrawCalls++;
    }

    private int GatherPointLights(Vector3 camPos, int max)
    {
        int n = 0;
        var lights = _ctx.Rendering.Lights;
        for (int i = 0; i < lights.Count && max > 0; i++)
        {
            var l = lights[i];
            if (l.Type != LightType.Point || l.Intensity <= 0f)
            {
                continue;
            }
            float d = Vector3.DistanceSquared(l.Transform.Position, camPos);
            if (n < max)
            {
                _points[n] = l;
                _pointDist[n] = d;
                n++;
            }
            else
            {
                int worst = 0;
                for (int k = 1; k < n; k++)
                {
                    if (_pointDist[k] > _pointDist[worst])
                    {
                        worst = k;
                    }
                }
                if (d < _pointDist[worst])
                {
                    _points[worst] = l;
                    _pointDist[worst] = d;
                }
            }
        }
        for (int k = 0; k < 4; k++)
        {
            if (k < n)
            {
                var l = _points[k];
                _pointPos[k] = new Vector4(M(l.Transform.Position), MathF.Max(0.1f, l.Range));
                _pointColor[k] = Rgb(l.Color) * l.Intensity;
            }
            else
            {
                _pointPos[k] = new Vector4(0, 0, 0, 1);
                _pointColor[k] = Vector3.Zero;
            }
            _points[k] = null!;
        }
        return n;
    }

    private struct FrameUniforms
    {
        public Vector3 SunDir;
        public Vector3 SunColor;
        public Vector3 AmbientSky;
        public Vector3 AmbientGround;
        public Vector3 ViewPos;
        public Vector3 FogColor;
        public Vector3 FogParams;
        public float Specular;
        public float ShadowOn;
        public float ShadowTexel;
        public float ShadowWide;
        public int PointCount;
        public Matrix4x4 LightVP;
    }

    private void ApplyFrame(R.Shader s, in LitLocations l, ref FrameUniforms f)
    {
        RL.SetShaderValue(s, l.SunDir, f.SunDir, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, l.SunColor, f.SunColor, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, l.AmbientSky, f.AmbientSky, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, l.AmbientGround, f.AmbientGround, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, l.ViewPos, f.ViewPos, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, l.FogColor, f.FogColor, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, l.FogParams, f.FogParams, R.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, l.SpecularOn, f.Specular, R.ShaderUniformDataType.Float);
        RL.SetShaderValue(s, l.ShadowOn, f.ShadowOn, R.ShaderUniformDataType.Float);
        RL.SetShaderValue(s, l.ShadowTexel, f.ShadowTexel, R.ShaderUniformDataType.Float);
        RL.SetShaderValue(s, l.ShadowWide, f.ShadowWide, R.ShaderUniformDataType.Float);
        RL.SetShaderValue(s, l.PointCount, f.PointCount, R.ShaderUniformDataType.Int);
        fixed (Vector4* p = _pointPos)
        {
            RL.SetShaderValueV(s, l.PointPos, p, R.ShaderUniformDataType.Vec4, 4);
        }
        fixed (Vector3* p = _pointColor)
        {
            RL.SetShaderValueV(s, l.PointColor, p, R.ShaderUniformDataType.Vec3, 4);
        }
        RL.SetShaderValueMatrix(s, l.LightVP, f.LightVP);
    }

    private ref R.Material Bind(Material m, bool instanced)
    {
        ref var rm = ref instanced ? ref _instMat : ref _litMat;
        var shader = instanced ? _litInstanced : _lit;
        var loc = instanced ? _instLoc : _litLoc;
        rm.Maps[0].Color = ToRl(m.Color);
        rm.Maps[0].Texture = m.Texture != null ? _cache.Get(m.Texture) : default;
        if (rm.Maps[0].Texture.Id == 0)
        {
            rm.Maps[0].Texture = new R.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };
        }
        if (!ReferenceEquals(_boundMaterial, m) || _boundInstanced != instanced)
        {
            _boundMaterial = m;
            _boundInstanced = instanced;
            RL.SetShaderValue(shader, loc.Emissive, Rgb(m.Emissive), R.ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, loc.Shininess, MathX.Clamp01(m.Shininess), R.ShaderUniformDataType.Float);
            RL.SetShaderValue(shader, loc.Unlit, m.Unlit ? 1f : 0f, R.ShaderUniformDataType.Float);
            RL.SetShaderValue(shader, loc.UseVertexColor, m.UseVertexColors ? 1f : 0f, R.ShaderUniformDataType.Float);
            RL.SetShaderValue(shader, loc.TexScale, m.TextureScale, R.ShaderUniformDataType.Vec2);
            RL.SetShaderValue(shader, loc.MatFog, m.IgnoreFog ? 0f : 1f, R.ShaderUniformDataType.Float);
            if (m.DoubleSided)
            {
                Rlgl.DisableBackfaceCulling();
            }
            else
            {
                Rlgl.EnableBackfaceCulling();
            }
        }
        return ref rm;
    }

    private void DrawOpaque()
    {
        int i = 0;
        while (i < _opaqueCount)
        {
            ref var it = ref _opaque[i];
            int run = 1;
            while (i + run < _opaqueCount && ReferenceEquals(_opaque[i + run].Mesh, it.Mesh) && ReferenceEquals(_opaque[i + run].Material, it.Material))
            {
                run++;
            }
            var g = _cache.Get(it.Mesh);
            if (g == null)
            {
                i += run;
                continue;
            }
            if (run >= InstanceThreshold && g.ChunkCount == 1 && !it.Mesh.IsDynamic)
            {
                if (_instances.Length < run)
                {
                    Array.Resize(ref _instances, Math.Max(run, _instances.Length * 2));
                }
                for (int k = 0; k < run; k++)
                {
                    _instances[k] = ToRaylib(_opaque[i + k].World);
                }
                ref var rm = ref Bind(it.Material, true);
                RL.DrawMeshInstanced(g.Chunks[0], rm, _instances, run);
                DrawCalls++;
                Triangles += g.Triangles * run;
            }
            else
            {
                for (int k = 0; k < run; k++)
                {
                    DrawOne(ref _opaque[i + k], g);
                }
            }
            i += run;
        }
    }

    private void DrawOne(ref DrawItem it, GpuCache.GpuMesh g)
    {
        ref var rm = ref Bind(it.Material, false);
        var model = ToRaylib(it.World);
        for (int c = 0; c < g.ChunkCount; c++)
        {
            RL.DrawMesh(g.Chunks[c], rm, model);
            DrawCalls++;
        }
        Triangles += g.Triangles;
    }

    private void DrawTransparent()
    {
        if (_transparentCount == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparentCount; i++)
        {
            ref var it = ref _transparent[i];
            var g = _cache.Get(it.Mesh);
            if (g != null)
            {
                DrawOne(ref it, g);
            }
        }
        Rlgl.EnableDepthMask();
        _boundMaterial = null;
    }

    private void DrawParticles(Vector3 camPos, Vector3 right, Vector3 up, ref FrameUniforms frame)
    {
        var emitters = _ctx.Rendering.Emitters;
        if (emitters.Count == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var r = M(right) * 0.5f;
        var u = M(up) * 0.5f;
        var fog = frame.FogParams;
        var fogC = frame.FogColor;
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            bool any = false;
            for (int e = 0; e < emitters.Count; e++)
            {
                var em = emitters[e];
                if (em.Additive != additive || em.ParticleCount == 0 || !_viewCam!.DrawsLayer(em.Owner.Layer)
                    || (em.SimulationSpace == SimulationSpace.Local && Vector3.DistanceSquared(em.Transform.Position, camPos) > _viewFar * _viewFar))
                {
                    continue;
                }
                if (!any)
                {
                    any = true;
                    if (additive)
                    {
                        RL.BeginBlendMode(R.BlendMode.Additive);
                    }
                    Rlgl.SetTexture(_particleTex.Id);
                    Rlgl.Begin(R.DrawMode.Quads);
                }
                bool local = em.SimulationSpace == SimulationSpace.Local;
                var toWorld = local ? em.Transform.LocalToWorld : Matrix4x4.Identity;
                var ps = em.Particles;
                for (int i = 0; i < ps.Length; i++)
                {
                    ref readonly var p = ref ps[i];
                    var wp = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                    var c = p.Color;
                    if (fog.Z > 0.5f)
                    {
                        float d = Vector3.Distance(wp, camPos);
                        float f = MathX.Clamp01((d - fog.X) / MathF.Max(0.001f, fog.Y - fog.X));
                        if (additive)
                        {
                            c = c.WithAlpha(c.A * (1f - f));
                        }
                        else
                        {
                            c = new Color(c.R + (fogC.X - c.R) * f, c.G + (fogC.Y - c.G) * f, c.B + (fogC.Z - c.B) * f, c.A);
                        }
                    }
                    var rc = ToRl(c);
                    var center = M(wp);
                    var rr = r * p.Size;
                    var uu = u * p.Size;
                    Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
                    Rlgl.TexCoord2f(0, 0);
                    Vertex(center - rr + uu);
                    Rlgl.TexCoord2f(0, 1);
                    Vertex(center - rr - uu);
                    Rlgl.TexCoord2f(1, 1);
                    Vertex(center + rr - uu);
                    Rlgl.TexCoord2f(1, 0);
                    Vertex(center + rr + uu);
                }
            }
            if (any)
            {
                Rlgl.End();
                Rlgl.SetTexture(0);
                Rlgl.DrawRenderBatchActive();
                DrawCalls++;
                if (additive)
                {
                    RL.EndBlendMode();
                }
            }
        }
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    private static R.Texture2D MakeParticleTexture()
    {
        const int n = 64;
        var img = RL.GenImageColor(n, n, new R.Color(255, 255, 255, 0));
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathX.Clamp01(1f - d);
                a = a * a * (3f - 2f * a);
                RL.ImageDrawPixel(ref img, x, y, new R.Color((byte)255, (byte)255, (byte)255, (byte)(a * 255)));
            }
        }
        var tex = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.SetTextureFilter(tex, R.TextureFilter.Bilinear);
        return tex;
    }

    public void Dispose()
    {
        _cache.Dispose();
        _post.Dispose();
        if (_scaled.Id != 0)
        {
            RL.UnloadRenderTexture(_scaled);
        }
        if (_shadow.Id != 0)
        {
            Rlgl.UnloadFramebuffer(_shadow.Id);
            Rlgl.UnloadTexture(_shadow.Depth.Id);
        }
        RL.UnloadTexture(_particleTex);
        RL.UnloadShader(_lit);
        RL.UnloadShader(_litInstanced);
        RL.UnloadShader(_depth);
        RL.UnloadShader(_sky);
        RL.UnloadShader(_fxaa);
    }

    private readonly struct LitLocations
    {
        public LitLocations(R.Shader s)
        {
            SunDir = RL.GetShaderLocation(s, "sunDir");
            SunColor = RL.GetShaderLocation(s, "sunColor");
            AmbientSky = RL.GetShaderLocation(s, "ambientSky");
            AmbientGround = RL.GetShaderLocation(s, "ambientGround");
            ViewPos = RL.GetShaderLocation(s, "viewPos");
            Emissive = RL.GetShaderLocation(s, "emissive");
            Shininess = RL.GetShaderLocation(s, "shininess");
            SpecularOn = RL.GetShaderLocation(s, "specularOn");
            Unlit = RL.GetShaderLocation(s, "unlit");
            UseVertexColor = RL.GetShaderLocation(s, "useVertexColor");
            TexScale = RL.GetShaderLocation(s, "texScale");
            FogColor = RL.GetShaderLocation(s, "fogColor");
            FogParams = RL.GetShaderLocation(s, "fogParams");
            PointCount = RL.GetShaderLocation(s, "pointCount");
            PointPos = RL.GetShaderLocation(s, "pointPos");
            PointColor = RL.GetShaderLocation(s, "pointColor");
            ShadowOn = RL.GetShaderLocation(s, "shadowOn");
            ShadowTexel = RL.GetShaderLocation(s, "shadowTexel");
            ShadowMap = RL.GetShaderLocation(s, "shadowMap");
            LightVP = RL.GetShaderLocation(s, "lightVP");
            MatFog = RL.GetShaderLocation(s, "matFog");
            ShadowWide = RL.GetShaderLocation(s, "shadowWide");
        }

        public int ShadowWide { get; }

        public int MatFog { get; }

        public int SunDir { get; }
        public int SunColor { get; }
        public int AmbientSky { get; }
        public int AmbientGround { get; }
        public int ViewPos { get; }
        public int Emissive { get; }
        public int Shininess { get; }
        public int SpecularOn { get; }
        public int Unlit { get; }
        public int UseVertexColor { get; }
        public int TexScale { get; }
        public int FogColor { get; }
        public int FogParams { get; }
        public int PointCount { get; }
        public int PointPos { get; }
        public int PointColor { get; }
        public int ShadowOn { get; }
        public int ShadowTexel { get; }
        public int ShadowMap { get; }
        public int LightVP { get; }
    }

    private readonly struct SkyLocations
    {
        public SkyLocations(R.Shader s)
        {
            Viewport = RL.GetShaderLocation(s, "viewport");
            Forward = RL.GetShaderLocation(s, "camForward");
            Right = RL.GetShaderLocation(s, "camRight");
            Up = RL.GetShaderLocation(s, "camUp");
            Top = RL.GetShaderLocation(s, "skyTop");
            Horizon = RL.GetShaderLocation(s, "skyHorizon");
            Bottom = RL.GetShaderLocation(s, "skyBottom");
            ToSun = RL.GetShaderLocation(s, "toSun");
            SunColor = RL.GetShaderLocation(s, "sunColor");
            Haze = RL.GetShaderLocation(s, "haze");
        }

        public int Viewport { get; }
        public int Forward { get; }
        public int Right { get; }
        public int Up { get; }
        public int Top { get; }
        public int Horizon { get; }
        public int Bottom { get; }
        public int ToSun { get; }
        public int SunColor { get; }
        public int Haze { get; }
    }
}
