using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>
/// Rendering state of the game: render settings, quality level, the registered renderers, cameras, lights
/// and particle emitters (each listed while active and enabled, so the renderer never walks the scene graph),
/// and the particle simulation, which runs in <see cref="Update"/> every frame, headless or not.
/// </summary>
public sealed class RenderWorld
{
    private readonly EngineContext _context;

    internal readonly Registry<MeshRenderer> RendererList = new();
    internal readonly Registry<Camera> CameraList = new();
    internal readonly Registry<Light> LightList = new();
    internal readonly Registry<ParticleEmitter> EmitterList = new();

    /// <summary>Once a scene is built: room for the renderers, cameras, lights and emitters it switches on later.</summary>
    internal void ReserveHeadroom()
    {
        RendererList.ReserveHeadroom();
        CameraList.ReserveHeadroom();
        LightList.ReserveHeadroom();
        EmitterList.ReserveHeadroom();
    }

    internal RenderWorld(EngineContext context)
    {
        _context = context;
    }

    /// <summary>Sky, sun, fog and ambient light of the scene.</summary>
    public RenderSettings Settings { get; } = new();

    /// <summary>The quality level and what it switches.</summary>
    public QualitySettings Quality { get; } = new();

    /// <summary>Active, enabled mesh renderers, in no particular order. Index it; do not enumerate it in a frame (that allocates).</summary>
    public IReadOnlyList<MeshRenderer> Renderers => RendererList.Items;

    /// <summary>Active, enabled cameras.</summary>
    public IReadOnlyList<Camera> Cameras => CameraList.Items;

    /// <summary>Active, enabled lights.</summary>
    public IReadOnlyList<Light> Lights => LightList.Items;

    /// <summary>Active, enabled particle emitters.</summary>
    public IReadOnlyList<ParticleEmitter> Emitters => EmitterList.Items;

    /// <summary>The enabled camera with the highest depth (the first listed on a tie), or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < CameraList.Count; i++)
            {
                var c = CameraList[i];
                if (best == null || c.Depth > best.Depth)
                {
                    best = c;
                }
            }
            return best;
        }
    }

    /// <summary>The host's measurement of the quality this machine holds (null headless and in tests).</summary>
    public IQualityProbe? QualityProbe { get; set; }

    /// <summary>Size of the drawing surface in pixels; the desktop sets it every frame (1280×720 headless).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Draw calls of the last frame drawn (the desktop fills it in; 0 headless).</summary>
    public int LastDrawCalls { get; set; }

    /// <summary>Triangles of the last frame drawn.</summary>
    public int LastTriangles { get; set; }

    /// <summary>
    /// The sun in force: <see cref="RenderSettings.Sun"/> when it is enabled, else the brightest enabled
    /// directional light, else the settings' own sun. <paramref name="direction"/> is where the light travels.
    /// </summary>
    public void GetSun(out Vector3 direction, out Color color, out float intensity)
    {
        var s = Settings;
        Light? sun = s.Sun != null && s.Sun.IsActiveAndEnabled && s.Sun.Type == LightType.Directional ? s.Sun : null;
        if (sun == null)
        {
            for (int i = 0; i < LightList.Count; i++)
            {
                var l = LightList[i];
                if (l.Type == LightType.Directional && (sun == null || l.Intensity > sun.Intensity))
                {
                    sun = l;
                }
            }
        }
        if (sun != null)
        {
            direction = MathX.NormalizeSafe(sun.Transform.Forward);
            color = sun.Color;
            intensity = sun.Intensity;
            return;
        }
        direction = MathX.NormalizeSafe(s.SunDirection);
        if (direction == Vector3.Zero)
        {
            direction = -Vector3.UnitY;
        }
        color = s.SunColor;
        intensity = s.SunIntensity;
    }

    /// <summary>Simulates every listed particle emitter for <paramref name="dt"/> seconds of game time.</summary>
    internal void Update(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        var gravity = _context.Physics.Gravity;
        float share = Quality.ParticleShare;
        // Iterate backwards: an emitter that disables itself mid-update swaps the last one into its slot.
        for (int i = EmitterList.Count - 1; i >= 0; i--)
        {
            if (i < EmitterList.Count)
            {
                EmitterList[i].Simulate(dt, gravity, share);
            }
        }
    }
}
