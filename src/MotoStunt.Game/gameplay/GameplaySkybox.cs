using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Gameplay;

/// <summary>A sky: the three colours of the gradient from straight up to below the horizon.</summary>
public sealed record SkyMaterial(Color Top, Color Horizon, Color Bottom);

/// <summary>One look of the gameplay world: the sky, the sun, the fog and the scenery shown or hidden with it.</summary>
public sealed class GameplaySkybox
{
    public EnvironmentEnum environment;

    public SkyMaterial? Sky;

    /// <summary>Carries the sun light; shown only while this look is on.</summary>
    public SceneObject? Light;

    public bool enableFog = true;

    public Color fogColor;

    /// <summary>Fog distances in metres (a sea haze closes in, a desert stays clear).</summary>
    public float fogStart = 180f;

    public float fogEnd = 900f;

    /// <summary>Light from every direction.</summary>
    public Color ambient;

    public SceneObject[] objectsToEnable = [];

    public SceneObject[] objectsToDisable = [];
}
