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

    private readonly EngineContext _ctx;
    private readonly GpuCache _cache;
    private readonly LitProgram?[] _programs = new LitProgram?[(int)LitFeatures.Count];
    private LitFeatures _viewFeatures;
    private long _viewStamp;
    private FrameUniforms _frame;
    private R.Shader _depth;
    private R.Shader _sky;
    private R.Shader _fxaa;
    private int _fxaaTexel;
    private int _fxaaSharpen;
    private R.Material _litMat;
    private R.Material _depthMat;
    private R.Texture2D _particleTex;
    private R.RenderTexture2D _scaled;
    private readonly PostEffects _post = new();
    private readonly ShadowPass _shadows;

    private readonly RenderQueue _mainQueue = new();
    private readonly RenderQueue _insetQueue = new();
    private RenderQueue _queue;
    private readonly PointLightPicker _lights = new();
    private readonly ParticleBatch _particles = new();
    private Matrix4x4[] _instances = new Matrix4x4[256];
    private readonly Vector4[] _pointPos = new Vector4[4];
    private readonly Vector3[] _pointColor = new Vector3[4];

    private SkyLocations _skyLoc;
    private Material? _boundMaterial;

    public SceneRenderer(EngineContext ctx)
    {
        _ctx = ctx;
        _queue = _mainQueue;
        _cache = new GpuCache(ctx.Log);
        _depth = RL.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _sky = RL.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _fxaa = RL.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.FxaaFragment);
        _fxaaTexel = RL.GetShaderLocation(_fxaa, "texel");
        _fxaaSharpen = RL.GetShaderLocation(_fxaa, "sharpen");
        _skyLoc = new SkyLocations(_sky);
        _litMat = RL.LoadMaterialDefault();
        _depthMat = RL.LoadMaterialDefault();
        _depthMat.Shader = _depth;
        _shadows = new ShadowPass(_cache, _depthMat);
        _particleTex = MakeParticleTexture();
        // The plainest lit program stands in for any variant that fails to compile; without it nothing lit is drawn.
        var basic = Program(LitFeatures.VertexColors);
        ShadersReady = basic != null && RL.IsShaderValid(_sky);
        if (!ShadersReady)
        {
            ctx.Log.Warning("The lit shader did not compile; the world is drawn with Raylib's plain shader.");
        }
    }

    public bool ShadersReady { get; }

    /// <summary>
    /// Whether the process's memory is compacted once the shadow map is drawn (a new scene's first frame: the
    /// shadow pass's program compile and garbage go before the world's lit programs are compiled).
    /// </summary>
    public bool CompactsAfterShadows { get; set; }

    /// <summary>The benchmark's timing of each pass apart (idle unless it is told to sync).</summary>
    public PassClock PassClock { get; } = new();

    public int DrawCalls { get; private set; }

    public int Triangles { get; private set; }

    public int VisibleRenderers { get; private set; }

    /// <summary>The main camera's view of the frame just drawn, for the debug overlays (engine axes).</summary>
    public Camera? LastCamera { get; private set; }

    public long Frame => _cache.Frame;

    private static Vector3 M(Vector3 v) => ParticleBatch.Mirror(v);

    /// <summary>What the main view drew in the last frame (the benchmark's limit probe draws the same).</summary>
    public RenderQueue MainQueue => _mainQueue;

    /// <summary>The meshes on the GPU, with the cell layout of those the view draws by cells.</summary>
    internal GpuCache Cache => _cache;

    private static R.Color ToRl(Color c) => new((byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>Engine world matrix (row vectors) → Raylib model matrix (column vectors, X mirrored).</summary>
    internal static Matrix4x4 ToRaylib(in Matrix4x4 world)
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
        PassClock.StartFrame();

        if (_cache.Frame % 300 == 0)
        {
            _cache.Sweep();
        }
        DrawCalls = 0;
        Array.Clear(_passCalls);
        Triangles = 0;
        VisibleRenderers = 0;
        var rendering = _ctx.Rendering;
        ReserveMeshes(rendering.Renderers);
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
        bool post = _post.Wants(cam);
        var plan = FramePlan.For(quality, WindowMultisampled, post);
        _plan = plan;
        // The main view's meshes and the sun's shadow map come first, before any target is bound.
        {
            var t = cam.Transform;
            float far = MathF.Max(cam.Near + 1f, cam.Far * quality.DrawDistanceShare);
            _queue = _mainQueue;
            Collect(cam, t.Position, width / MathF.Max(1f, height), far);
            _shadowReady = false;
            if (plan.Shadows && _mainQueue.Opaque.Length > 0)
            {
                rendering.GetSun(out var sunDir, out _, out _);
                _lightVP = RenderShadows(cam, t.Position, t.Forward, sunDir, plan.ShadowSize, plan.ShadowRange);
                PassClock.Mark(RenderPass.Shadow);
                if (CompactsAfterShadows)
                {
                    ProcessMemory.Compact();
                }
                _shadowTexel = 1f / _shadows.Size;
                _shadowReady = true;
            }
        }
        if (plan.Offscreen)
        {
            int rw = Math.Max(16, (int)(width * plan.Scale));
            int rh = Math.Max(16, (int)(height * plan.Scale));
            EnsureTarget(ref _scaled, rw, rh);
            RL.BeginTextureMode(_scaled);
            RenderView(cam, rw, rh, main: true);
            RL.EndTextureMode();
            if (post)
            {
                // Bloom and motion blur draw the picture to the window themselves.
                _pass = RenderPass.Post;
                _post.Present(_scaled.Texture, rw, rh, width, height, cam);
                PassClock.Mark(RenderPass.Post);
                for (int i = 0; i < _post.Passes; i++)
                {
                    CountCall();
                }
            }
            else
            {
                Composite(_scaled.Texture, rw, rh, width, height, plan);
                PassClock.Mark(RenderPass.Composite);
            }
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
        VisibleRenderers = _mainQueue.Count;
        RenderInsets(cam, width, height);
        rendering.LastDrawCalls = DrawCalls;
        rendering.LastTriangles = Triangles;
    }

    private readonly HashSet<Mesh> _distinctMeshes = new(ReferenceEqualityComparer.Instance as IEqualityComparer<Mesh>);
    private int _reservedRenderers;
    private Scene? _reservedScene;
    private const int LaterMeshes = 32;

    /// <summary>
    /// When more renderers are shown than ever before in this scene (it was just loaded), makes room in the GPU cache for all
    /// their meshes and some to spare: one first seen later in the ride is then uploaded without allocating.
    /// </summary>
    private void ReserveMeshes(IReadOnlyList<MeshRenderer> renderers)
    {
        if (!ReferenceEquals(_reservedScene, _ctx.Scenes.Active))
        {
            _reservedScene = _ctx.Scenes.Active;
            _reservedRenderers = 0;
        }
        if (renderers.Count <= _reservedRenderers)
        {
            return;
        }
        _reservedRenderers = renderers.Count;
        _distinctMeshes.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].Mesh is { } m)
            {
                _distinctMeshes.Add(m);
            }
        }
        // And a few more for what the course shows only later (a flock taking off, say).
        _cache.Reserve(_distinctMeshes.Count + LaterMeshes);
        _distinctMeshes.Clear();
    }

    private readonly int[] _passCalls = new int[(int)RenderPass.Overlay + 1];
    private RenderPass _pass;

    /// <summary>Draw calls of <paramref name="pass"/> in the frame just drawn (the insets count as composite).</summary>
    public int PassDrawCalls(RenderPass pass) => _passCalls[(int)pass];

    private void CountCall()
    {
        DrawCalls++;
        _passCalls[(int)_pass]++;
    }

    /// <summary>Whether the window was opened with multisampling (its edges need no smoothing pass).</summary>
    public bool WindowMultisampled { get; set; }

    private FramePlan _plan;

    /// <summary>
    /// The picture to the window: scaled up, with edge smoothing and sharpening where the plan has them. It
    /// covers the window and is opaque, so it is written without blending (a software GL would otherwise read
    /// and mix every pixel of the window for nothing).
    /// </summary>
    private void Composite(R.Texture2D picture, int rw, int rh, int width, int height, in FramePlan plan)
    {
        _pass = RenderPass.Composite;
        bool smooth = plan.EdgeSmoothing && RL.IsShaderValid(_fxaa);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (smooth)
        {
            RL.SetShaderValue(_fxaa, _fxaaTexel, new Vector2(1f / rw, 1f / rh), R.ShaderUniformDataType.Vec2);
            RL.SetShaderValue(_fxaa, _fxaaSharpen, plan.Sharpen, R.ShaderUniformDataType.Float);
            RL.BeginShaderMode(_fxaa);
        }
        RL.DrawTexturePro(picture, new R.Rectangle(0, 0, rw, -rh), new R.Rectangle(0, 0, width, height), Vector2.Zero, 0f, R.Color.White);
        if (smooth)
        {
            RL.EndShaderMode();
        }
        // Sent now (and before blending comes back for the UI), so the wait for the picture is the scene's time, not the first UI draw's.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        CountCall();
    }

    private readonly List<Camera> _insets = new();
    private readonly Dictionary<Camera, R.RenderTexture2D> _insetTargets = new(ReferenceEqualityComparer.Instance as IEqualityComparer<Camera>);

    private void RenderInsets(Camera main, int width, int height)
    {
        _pass = RenderPass.Composite;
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
            _pass = RenderPass.Composite;
            RL.DrawTexturePro(rt.Texture, new R.Rectangle(0, 0, vw, -vh), new R.Rectangle(vp.X * width, vp.Y * height, vw, vh), Vector2.Zero, 0f, R.Color.White);
            CountCall();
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
        _queue = main ? _mainQueue : _insetQueue;
        if (!main)
        {
            Collect(cam, camPos, aspect, far);
        }

        bool shadows = _plan.Shadows && _shadowReady;

        RL.ClearBackground(ToRl(settings.FogEnabled ? settings.FogColor : settings.SkyHorizon));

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
        _viewMatrix = Rlgl.GetMatrixModelview();
        _projMatrix = Rlgl.GetMatrixProjection();
        _transformMatrix = Rlgl.GetMatrixTransform();
        _viewPos = camPos;
        _viewAspect = aspect;

        var fog = FogRange.For(settings, far, quality.DrawDistanceShare);
        _fog = fog;
        var frame = new FrameUniforms
        {
            SunDir = M(-sunDir),
            SunColor = Rgb(sunColor) * sunIntensity,
            AmbientSky = Rgb(Color.Lerp(settings.AmbientColor, settings.SkyTop, 0.25f)) * 1.1f,
            AmbientGround = Rgb(Color.Lerp(settings.AmbientColor, settings.SkyBottom, 0.3f)) * 0.6f,
            ViewPos = M(camPos),
            FogColor = Rgb(fog.Color),
            FogParams = new Vector3(fog.Start, fog.End, fog.On ? 1f : 0f),
            ShadowTexel = _shadowTexel,
            LightVP = _lightVP,
        };
        int points = GatherPointLights(camPos, quality.MaxPointLights);
        _frame = frame;
        _viewFeatures = LitVariants.ForView(shadows, _plan.WideShadowFilter, quality.Specular, points, fog.On);
        _vertexLitFrom = LitVariants.VertexLitFrom(shadows, _plan.ShadowRange, VertexLitPlainDistance);
        // Programs take this view's uniforms when first bound in it.
        _viewStamp++;
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadows.DepthTexture);
            Rlgl.ActiveTextureSlot(0);
        }

        _boundMaterial = null;
        DrawOpaque();
        PassClock.Mark(RenderPass.Opaque);
        DrawSky(cam, rw, rh, fwd, right, up, aspect, sunDir, sunColor, settings);
        PassClock.Mark(RenderPass.Sky);
        DrawTransparent();
        PassClock.Mark(RenderPass.Transparent);
        DrawParticles(camPos, right, up);
        PassClock.Mark(RenderPass.Particles);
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
    private Vector3 _viewPos;
    private float _viewAspect;
    private Matrix4x4 _viewMatrix;
    private Matrix4x4 _projMatrix;
    private Matrix4x4 _transformMatrix;
    private readonly CellPicker _cellPicker = new();

    /// <summary>The texture on unit 0 for the lit draws of this pass (0 none).</summary>
    private uint _boundTexture;
    private FogRange _fog;
    private Matrix4x4 _lightVP = Matrix4x4.Identity;
    private float _shadowTexel;
    private bool _shadowReady;

    /// <summary>Where this view starts lighting dull meshes and cells per vertex (see <see cref="LitVariants.VertexLitFrom"/>).</summary>
    private float _vertexLitFrom = float.PositiveInfinity;

    /// <summary>Without a shadow map, dull surfaces farther than this (metres) are lit per vertex.</summary>
    private const float VertexLitPlainDistance = 40f;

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

    private void Collect(Camera cam, Vector3 camPos, float aspect, float far) => _queue.Collect(_ctx.Rendering.Renderers, cam, camPos, aspect, far);

    /// <summary>The sun's shadow map for the main view (see <see cref="ShadowPass"/>: only what moves is drawn each frame).</summary>
    private Matrix4x4 RenderShadows(Camera cam, Vector3 camPos, Vector3 fwd, Vector3 sunDir, int size, float range)
    {
        _pass = RenderPass.Shadow;
        var vp = _shadows.Render(_ctx.Rendering, _ctx.Scenes.Active, cam, _mainQueue, camPos, fwd, sunDir, size, range, _cache.Frame);
        DrawCalls += _shadows.Calls;
        _passCalls[(int)RenderPass.Shadow] += _shadows.Calls;
        return vp;
    }

    /// <summary>The shadow pass, for the debug overlay and tests: why it last redrew its still map, how often, how many casters live.</summary>
    internal ShadowPass Shadows => _shadows;

    private void DrawSky(Camera cam, int w, int h, Vector3 fwd, Vector3 right, Vector3 up, float aspect, Vector3 sunDir, Color sunColor, RenderSettings s)
    {
        _pass = RenderPass.Sky;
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
        // After the opaque world, on the far plane: the depth test leaves only the uncovered pixels to shade.
        // The sky is opaque: written without blending, which would read and mix each of those pixels for nothing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        RL.BeginShaderMode(_sky);
        Rlgl.Begin(R.DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1f, -1f, 0f);
        Rlgl.Vertex3f(1f, -1f, 0f);
        Rlgl.Vertex3f(1f, 1f, 0f);
        Rlgl.Vertex3f(-1f, 1f, 0f);
        Rlgl.End();
        RL.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _boundMaterial = null;
        CountCall();
    }

    private int GatherPointLights(Vector3 camPos, int max)
    {
        int n = _lights.Pick(_ctx.Rendering.Lights, camPos, max);
        var chosen = _lights.Chosen;
        for (int k = 0; k < _pointPos.Length; k++)
        {
            var l = k < n ? chosen[k] : null;
            if (l != null)
            {
                _pointPos[k] = new Vector4(M(l.Transform.Position), 1f / MathF.Max(0.1f, l.Range));
                _pointColor[k] = Rgb(l.Color) * l.Intensity;
            }
            else
            {
                _pointPos[k] = new Vector4(0, 0, 0, 1);
                _pointColor[k] = Vector3.Zero;
            }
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
        public float ShadowTexel;
        public Matrix4x4 LightVP;
    }

    /// <summary>The view's uniforms, to the program in use.</summary>
    private void ApplyFrame(in LitLocations l, in FrameUniforms f)
    {
        int slot = ShadowSlot;
        Rlgl.SetUniform(l.ShadowMap, &slot, (int)R.ShaderUniformDataType.Int, 1);
        int diffuseSlot = 0;
        Rlgl.SetUniform(l.Texture0, &diffuseSlot, (int)R.ShaderUniformDataType.Int, 1);
        SetVec3(l.SunDir, f.SunDir);
        SetVec3(l.SunColor, f.SunColor);
        SetVec3(l.AmbientSky, f.AmbientSky);
        SetVec3(l.AmbientGround, f.AmbientGround);
        SetVec3(l.ViewPos, f.ViewPos);
        SetVec3(l.FogColor, f.FogColor);
        SetVec3(l.FogParams, f.FogParams);
        float texel = f.ShadowTexel;
        Rlgl.SetUniform(l.ShadowTexel, &texel, (int)R.ShaderUniformDataType.Float, 1);
        fixed (Vector4* p = _pointPos)
        {
            Rlgl.SetUniform(l.PointPos, p, (int)R.ShaderUniformDataType.Vec4, 4);
        }
        fixed (Vector3* p = _pointColor)
        {
            Rlgl.SetUniform(l.PointColor, p, (int)R.ShaderUniformDataType.Vec3, 4);
        }
        if (l.LightVP >= 0)
        {
            Rlgl.SetUniformMatrix(l.LightVP, f.LightVP);
        }
    }

    /// <summary>The lit program of <paramref name="f"/>, compiled on first use; null when it does not compile.</summary>
    private LitProgram? Program(LitFeatures f)
    {
        var p = _programs[(int)f];
        if (p != null)
        {
            return p.Failed ? null : p;
        }
        var shader = RL.LoadShaderFromMemory(Shaders.LitVertex(f), Shaders.LitFragment(f));
        p = new LitProgram { Shader = shader, Failed = !RL.IsShaderValid(shader) };
        _programs[(int)f] = p;
        if (p.Failed)
        {
            _ctx.Log.Warning($"The lit shader with {f} did not compile; those materials are drawn plainer.");
            return null;
        }
        if ((f & LitFeatures.Instanced) != 0)
        {
            p.Shader.Locs[(int)R.ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(p.Shader, "instanceTransform");
        }
        p.Loc = new LitLocations(p.Shader);
        return p;
    }

    /// <summary>
    /// Makes the lit program of <paramref name="m"/> current with the view's uniforms and the material's
    /// (each given to a program only when it changes), its texture on unit 0 and its culling; for an instanced
    /// draw also fills the Raylib material its instanced draw reads.
    /// </summary>
    private LitProgram Bind(Material m, bool instanced, bool far = false)
    {
        var f = LitVariants.ForMaterial(_viewFeatures, m, instanced);
        var p = (far ? Program(LitVariants.ForFar(f)) : null) ?? Program(f) ?? Program(f & (LitFeatures.Instanced | LitFeatures.Unlit | LitFeatures.Textured | LitFeatures.VertexColors)) ?? Program(LitFeatures.VertexColors)!;
        var tex = m.Texture != null ? _cache.Get(m.Texture) : default;
        if (tex.Id == 0)
        {
            tex = new R.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };
        }
        Rlgl.EnableShader(p.Shader.Id);
        if (p.Stamp != _viewStamp)
        {
            p.Stamp = _viewStamp;
            p.Material = null;
            ApplyFrame(p.Loc, _frame);
        }
        if (!ReferenceEquals(p.Material, m))
        {
            p.Material = m;
            var loc = p.Loc;
            SetVec3(loc.Emissive, Rgb(m.Emissive));
            float shininess = MathX.Clamp01(m.Shininess);
            Rlgl.SetUniform(loc.Shininess, &shininess, (int)R.ShaderUniformDataType.Float, 1);
            var scale = m.TextureScale;
            Rlgl.SetUniform(loc.TexScale, &scale, (int)R.ShaderUniformDataType.Vec2, 1);
            var c = ToRl(m.Color);
            var diffuse = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            Rlgl.SetUniform(loc.ColDiffuse, &diffuse, (int)R.ShaderUniformDataType.Vec4, 1);
            float twoSided = m.DoubleSided ? 1f : 0f;
            Rlgl.SetUniform(loc.TwoSided, &twoSided, (int)R.ShaderUniformDataType.Float, 1);
        }
        if (!ReferenceEquals(_boundMaterial, m))
        {
            _boundMaterial = m;
            if (m.DoubleSided)
            {
                Rlgl.DisableBackfaceCulling();
            }
            else
            {
                Rlgl.EnableBackfaceCulling();
            }
        }
        if (instanced)
        {
            ref var rm = ref _litMat;
            rm.Shader = p.Shader;
            rm.Maps[0].Color = ToRl(m.Color);
            rm.Maps[0].Texture = tex;
        }
        else if ((f & LitFeatures.Textured) != 0 && _boundTexture != tex.Id)
        {
            _boundTexture = tex.Id;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(tex.Id);
        }
        return p;
    }

    private static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)R.ShaderUniformDataType.Vec3, 1);

    /// <summary>Leaves the GL as Raylib expects it after the lit draws of a pass: no program, array or texture of theirs bound.</summary>
    private void EndLitDraws()
    {
        Rlgl.DisableVertexArray();
        if (_boundTexture != 0)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableTexture();
            _boundTexture = 0;
        }
        Rlgl.DisableShader();
    }

    /// <summary>One compiled variant of the lit program, and what it was last given.</summary>
    private sealed class LitProgram
    {
        public R.Shader Shader;
        public LitLocations Loc;
        public bool Failed;

        /// <summary>The view whose uniforms it holds.</summary>
        public long Stamp = -1;

        /// <summary>The material whose uniforms it holds.</summary>
        public Material? Material;
    }

    /// <summary>
    /// Triangles of the opaque pass sent between two flushes. A software GL sets triangles up on the drawing
    /// thread and rasterises them on its own threads only once the target's commands are flushed (at a change
    /// of target or the swap): sent in parts, the pass is shaded while the rest is still being set up, instead
    /// of after it. Measured on Mesa's llvmpipe at 1280×720: parts of ~8k triangles keep both sides busy;
    /// much smaller ones cost more (each flush makes the rasteriser reload the target) than they overlap.
    /// </summary>
    internal const int FlushEveryTriangles = 8000;

    private void DrawOpaque()
    {
        _pass = RenderPass.Opaque;
        var opaque = _queue.Opaque;
        int i = 0;
        int flushedAt = Triangles;
        while (i < opaque.Length)
        {
            if (_plan.OpaqueInParts && Triangles - flushedAt >= FlushEveryTriangles)
            {
                GlEntry.Flush();
                flushedAt = Triangles;
            }
            ref var it = ref opaque[i];
            int run = RenderQueue.RunLength(opaque, i);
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
                    _instances[k] = ToRaylib(opaque[i + k].World);
                }
                Bind(it.Material, true);
                RL.DrawMeshInstanced(g.Chunks[0], _litMat, _instances, run);
                // It unbinds its program and its texture itself.
                _boundTexture = 0;
                CountCall();
                Triangles += g.Triangles * run;
            }
            else
            {
                for (int k = 0; k < run; k++)
                {
                    DrawOne(ref opaque[i + k], g, mayLightPerVertex: true);
                }
            }
            i += run;
        }
        EndLitDraws();
    }

    /// <summary>
    /// One item: its program made current (its view and material uniforms go only when they changed), its
    /// matrices, then its vertex array drawn straight from the GPU's buffers — Raylib's own mesh draw binds
    /// and unbinds its program, every texture and its array around each call, which a software GL pays for
    /// in full. A celled mesh draws only the cells the view sees, nearest first.
    /// </summary>
    private void DrawOne(ref DrawItem it, GpuCache.GpuMesh g, bool mayLightPerVertex)
    {
        float farFrom = mayLightPerVertex && it.Material.Shininess < VertexLitMaxShininess ? _vertexLitFrom : float.PositiveInfinity;
        if (g.ViewRanges.Length > 0 && g.ChunkCount == 1 && _viewCam != null)
        {
            int indices = _cellPicker.Pick(g.ViewRanges, it.World, _viewCam, _viewPos, _viewAspect, _viewFar, farFrom);
            if (indices == 0 || !Rlgl.EnableVertexArray(g.Chunks[0].VaoId))
            {
                return;
            }
            var draws = _cellPicker.Draws;
            int farStart = _cellPicker.FarStart;
            for (int k = 0; k < draws.Length; k++)
            {
                if (k == 0 || k == farStart)
                {
                    Prepare(ref it, far: k >= farStart);
                }
                Rlgl.DrawVertexArrayElements(draws[k].Start, draws[k].Count, null);
                CountCall();
            }
            Triangles += indices / 3;
            return;
        }
        Prepare(ref it, far: MathF.Sqrt(it.DistanceSq) - it.Radius >= farFrom);
        for (int c = 0; c < g.ChunkCount; c++)
        {
            if (Rlgl.EnableVertexArray(g.Chunks[c].VaoId))
            {
                Rlgl.DrawVertexArrayElements(0, g.Chunks[c].TriangleCount * 3, null);
                CountCall();
            }
        }
        Triangles += g.Triangles;
    }

    /// <summary>
    /// Materials at least this shiny are lit per pixel at any distance: a far chrome rail or a wet rock still
    /// catches the sun. Duller ones show no highlight a player would miss past the shadow map.
    /// </summary>
    private const float VertexLitMaxShininess = 0.3f;

    /// <summary>Makes the item's program current (the vertex-lit one when <paramref name="far"/>) with its matrices.</summary>
    private void Prepare(ref DrawItem it, bool far)
    {
        var p = Bind(it.Material, false, far);
        var model = Raylib_cs.Raymath.MatrixMultiply(ToRaylib(it.World), _transformMatrix);
        var loc = p.Loc;
        if (loc.Model >= 0)
        {
            Rlgl.SetUniformMatrix(loc.Model, model);
        }
        if (loc.Normal >= 0)
        {
            Rlgl.SetUniformMatrix(loc.Normal, Raylib_cs.Raymath.MatrixTranspose(Raylib_cs.Raymath.MatrixInvert(model)));
        }
        Rlgl.SetUniformMatrix(loc.Mvp, Raylib_cs.Raymath.MatrixMultiply(Raylib_cs.Raymath.MatrixMultiply(model, _viewMatrix), _projMatrix));
    }

    private void DrawTransparent()
    {
        _pass = RenderPass.Transparent;
        var transparent = _queue.Transparent;
        if (transparent.Length == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < transparent.Length; i++)
        {
            ref var it = ref transparent[i];
            var g = _cache.Get(it.Mesh);
            if (g != null)
            {
                // Glass and water keep their highlights at any distance.
                DrawOne(ref it, g, mayLightPerVertex: false);
            }
        }
        EndLitDraws();
        Rlgl.EnableDepthMask();
        _boundMaterial = null;
    }

    private void DrawParticles(Vector3 camPos, Vector3 right, Vector3 up)
    {
        _pass = RenderPass.Particles;
        var emitters = _ctx.Rendering.Emitters;
        if (emitters.Count == 0)
        {
            return;
        }
        _particles.Build(emitters, _viewCam!, camPos, right, up, _viewFar, _fog);
        if (_particles.Quads == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var corners = _particles.Corners;
        var colors = _particles.Colors;
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            int from = additive ? _particles.BlendedQuads : 0;
            int to = additive ? _particles.Quads : _particles.BlendedQuads;
            if (from == to)
            {
                continue;
            }
            if (additive)
            {
                RL.BeginBlendMode(R.BlendMode.Additive);
            }
            Rlgl.SetTexture(_particleTex.Id);
            Rlgl.Begin(R.DrawMode.Quads);
            for (int q = from; q < to; q++)
            {
                var rc = ToRl(colors[q]);
                Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
                int v = q * 4;
                Rlgl.TexCoord2f(0, 0);
                Vertex(corners[v]);
                Rlgl.TexCoord2f(0, 1);
                Vertex(corners[v + 1]);
                Rlgl.TexCoord2f(1, 1);
                Vertex(corners[v + 2]);
                Rlgl.TexCoord2f(1, 0);
                Vertex(corners[v + 3]);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            CountCall();
            if (additive)
            {
                RL.EndBlendMode();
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
        _shadows.Dispose();
        RL.UnloadTexture(_particleTex);
        foreach (var p in _programs)
        {
            if (p != null && !p.Failed)
            {
                RL.UnloadShader(p.Shader);
            }
        }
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
            TexScale = RL.GetShaderLocation(s, "texScale");
            FogColor = RL.GetShaderLocation(s, "fogColor");
            FogParams = RL.GetShaderLocation(s, "fogParams");
            PointPos = RL.GetShaderLocation(s, "pointPos");
            PointColor = RL.GetShaderLocation(s, "pointColor");
            ShadowTexel = RL.GetShaderLocation(s, "shadowTexel");
            ShadowMap = RL.GetShaderLocation(s, "shadowMap");
            LightVP = RL.GetShaderLocation(s, "lightVP");
            Texture0 = RL.GetShaderLocation(s, "texture0");
            ColDiffuse = RL.GetShaderLocation(s, "colDiffuse");
            Mvp = RL.GetShaderLocation(s, "mvp");
            Model = RL.GetShaderLocation(s, "matModel");
            Normal = RL.GetShaderLocation(s, "matNormal");
            TwoSided = RL.GetShaderLocation(s, "twoSided");
        }
        public int SunDir { get; }
        public int SunColor { get; }
        public int AmbientSky { get; }
        public int AmbientGround { get; }
        public int ViewPos { get; }
        public int Emissive { get; }
        public int Shininess { get; }
        public int TexScale { get; }
        public int FogColor { get; }
        public int FogParams { get; }
        public int PointPos { get; }
        public int PointColor { get; }
        public int ShadowTexel { get; }
        public int ShadowMap { get; }
        public int LightVP { get; }
        public int Texture0 { get; }
        public int ColDiffuse { get; }
        public int Mvp { get; }
        public int Model { get; }
        public int Normal { get; }
        public int TwoSided { get; }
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
