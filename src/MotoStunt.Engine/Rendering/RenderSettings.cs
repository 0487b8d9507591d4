using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>
/// The look of the world as a whole: the sky gradient, the sun, the ambient light and the fog. One set per
/// running game; a scene's builder sets what it needs (call <see cref="Reset"/> first for a clean start).
/// </summary>
public sealed class RenderSettings
{
    /// <summary>The default look (see <see cref="Reset"/>).</summary>
    public RenderSettings()
    {
        Reset();
    }

    /// <summary>Sky colour straight up.</summary>
    public Color SkyTop { get; set; }

    /// <summary>Sky colour at the horizon.</summary>
    public Color SkyHorizon { get; set; }

    /// <summary>Colour below the horizon (seen past the ground's edge).</summary>
    public Color SkyBottom { get; set; }

    /// <summary>The light that is the sun; when null or inactive, the brightest enabled directional light, else <see cref="SunDirection"/>.</summary>
    public Light? Sun { get; set; }

    /// <summary>Direction the sunlight travels (from the sun toward the ground), normalised on use.</summary>
    public Vector3 SunDirection { get; set; }

    /// <summary>Colour of the sunlight.</summary>
    public Color SunColor { get; set; }

    /// <summary>Strength of the sunlight (1 is the normal strength).</summary>
    public float SunIntensity { get; set; }

    /// <summary>Light from every direction, added to what the sun gives.</summary>
    public Color AmbientColor { get; set; }

    /// <summary>Whether distance fog is drawn.</summary>
    public bool FogEnabled { get; set; }

    /// <summary>The colour distant things fade into.</summary>
    public Color FogColor { get; set; }

    /// <summary>Distance in metres where fog begins.</summary>
    public float FogStart { get; set; }

    /// <summary>Distance in metres where fog hides everything.</summary>
    public float FogEnd { get; set; }

    /// <summary>Back to a clear midday: blue sky, warm sun from the upper left behind the viewer, light fog far out.</summary>
    public void Reset()
    {
        SkyTop = Color.FromBytes(58, 120, 210);
        SkyHorizon = Color.FromBytes(190, 220, 245);
        SkyBottom = Color.FromBytes(150, 160, 170);
        Sun = null;
        SunDirection = Vector3.Normalize(new Vector3(0.45f, -0.75f, 0.5f));
        SunColor = Color.FromBytes(255, 244, 224);
        SunIntensity = 1.1f;
        AmbientColor = Color.FromBytes(105, 115, 135);
        FogEnabled = true;
        FogColor = Color.FromBytes(190, 215, 240);
        FogStart = 60f;
        FogEnd = 350f;
    }

    /// <summary>Sets the three sky colours at once.</summary>
    public void SetSky(Color top, Color horizon, Color bottom)
    {
        SkyTop = top;
        SkyHorizon = horizon;
        SkyBottom = bottom;
    }
}

/// <summary>
/// Graphics quality, 0 (low) to 2 (high). Each level sets real costs: particle share, draw distance,
/// shadows, specular highlights, and the expensive ones — anti-aliasing and render resolution — that need the
/// renderer to rebuild its targets (or a restart for anti-aliasing). <see cref="SetLevel"/> with
/// <c>applyExpensiveChanges: false</c> changes the cheap ones at once and leaves the expensive ones pending.
/// </summary>
public sealed class QualitySettings
{
    private static readonly string[] LevelNames = { "Low", "Medium", "High" };

    /// <summary>The level names, index = level.</summary>
    public IReadOnlyList<string> Names => LevelNames;

    /// <summary>The current level, 0..2.</summary>
    public int Level { get; private set; } = 2;

    /// <summary>The name of the current level ("Low", "Medium" or "High").</summary>
    public string Name => LevelNames[Level];

    /// <summary>The level whose expensive changes (anti-aliasing, resolution) are in force.</summary>
    public int AppliedExpensiveLevel { get; private set; } = 2;

    /// <summary>Whether the expensive changes of <see cref="Level"/> wait to be applied.</summary>
    public bool ExpensiveChangesPending => AppliedExpensiveLevel != Level;

    /// <summary>After a level change: the new level.</summary>
    public event Action<int>? Changed;

    /// <summary>
    /// Sets the level (clamped to 0..2). With <paramref name="applyExpensiveChanges"/> the anti-aliasing and
    /// resolution follow too; without, they stay as they are until a later call applies them.
    /// </summary>
    public void SetLevel(int level, bool applyExpensiveChanges = true)
    {
        level = Math.Clamp(level, 0, LevelNames.Length - 1);
        bool changed = level != Level;
        Level = level;
        if (applyExpensiveChanges)
        {
            AppliedExpensiveLevel = level;
        }
        if (changed)
        {
            Changed?.Invoke(level);
        }
    }

    /// <summary>Share of each emitter's rate and pool that is used.</summary>
    public float ParticleShare => Level switch { 0 => 0.35f, 1 => 0.7f, _ => 1f };

    /// <summary>Share of each camera's far distance that is drawn (fog closes in to match).</summary>
    public float DrawDistanceShare => Level switch { 0 => 0.6f, 1 => 0.8f, _ => 1f };

    /// <summary>Shadows: 0 none, 1 soft blobs under the casters, 2 a sun shadow map.</summary>
    public int ShadowDetail => Level;

    /// <summary>Whether the lit shader adds specular highlights.</summary>
    public bool Specular => Level >= 1;

    /// <summary>Multisampling of the applied level: 0 or 4 samples.</summary>
    public int MsaaSamples => AppliedExpensiveLevel >= 2 ? 4 : 0;

    private float _resolutionFactor = 1f;

    /// <summary>The player's own share of the window's resolution for the 3D view, 0.5..1 (1 until set; other values are clamped, non-finite ones ignored).</summary>
    public float ResolutionFactor
    {
        get => _resolutionFactor;
        set
        {
            if (float.IsFinite(value))
            {
                _resolutionFactor = Math.Clamp(value, 0.5f, 1f);
            }
        }
    }

    /// <summary>
    /// 3D resolution as a share of the window: the applied level's share (0.6 at level 0, the whole window
    /// from level 1) times the player's <see cref="ResolutionFactor"/> (the UI is always drawn at full size);
    /// the renderer scales a smaller picture up with a sharpening filter.
    /// </summary>
    public float ResolutionScale => (AppliedExpensiveLevel == 0 ? 0.6f : 1f) * _resolutionFactor;

    /// <summary>Smooth edges with a cheap full-screen pass (the levels without multisampling).</summary>
    public bool EdgeSmoothing => MsaaSamples == 0;

    /// <summary>Maximum point lights the shader takes.</summary>
    public int MaxPointLights => Level switch { 0 => 0, 1 => 2, _ => 4 };
}
