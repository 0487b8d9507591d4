namespace MotoStunt.Engine;

/// <summary>The kind of a <see cref="Light"/>.</summary>
public enum LightType
{
    /// <summary>A sun: parallel light along the object's forward (+Z).</summary>
    Directional,

    /// <summary>A lamp at the object's position, fading out to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>
/// A light in the scene. The lit shader takes the sun (<see cref="RenderSettings.Sun"/>, else the brightest
/// enabled directional light, else the render settings' own sun values) and the few point lights nearest the
/// camera.
/// </summary>
public sealed class Light : Component, IRegistered
{
    int IRegistered.RegistryIndex { get; set; } = -1;

    /// <summary>A sun or a lamp.</summary>
    public LightType Type { get; set; } = LightType.Directional;

    /// <summary>The light's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>How bright the light is (1 is the normal strength).</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point light in metres.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Lights the scene from now on.</summary>
    protected internal override void OnEnabled() => Context.Rendering.LightList.Add(this);

    /// <summary>Stops lighting the scene.</summary>
    protected internal override void OnDisabled() => OwnerOrNull?.Context?.Rendering.LightList.Remove(this);

    /// <summary>Stops lighting the scene.</summary>
    protected internal override void OnDestroyed() => OwnerOrNull?.Context?.Rendering.LightList.Remove(this);
}
