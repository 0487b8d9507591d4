using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Gameplay;

/// <summary>
/// Puts on one of the gameplay scene's looks on its first frame: the environment the player chose in the garage
/// when there is an entry for it, otherwise one drawn at random. A look sets the sky, the sun (its light object
/// is shown, every other look's hidden), the fog and its colour, and shows and hides its scenery.
/// </summary>
public sealed class SkyboxSwitcher : Component
{
    public GameplaySkybox[] skyboxs = [];

    /// <summary>The environment now shown; 0 before the first switch.</summary>
    public int Current { get; private set; }

    protected override void OnStart()
    {
        if (skyboxs.Length == 0)
        {
            Context.Log.Error("SkyboxSwitcher: no looks to choose from; the scene keeps its sky.");
            return;
        }
        int chosen = (int)GameManager.Instance.currentSelectedEnvironment;
        foreach (var s in skyboxs)
        {
            if ((int)s.environment == chosen)
            {
                SwitchSkybox(chosen);
                return;
            }
        }
        RandomSwitch();
    }

    /// <summary>A look drawn at random: environment numbers 1 to the number of entries.</summary>
    public void RandomSwitch() => SwitchSkybox(Context.Random.Range(1, skyboxs.Length + 1));

    /// <summary>Puts on the look of environment number <paramref name="env"/> (1 = SUNNY … 5 = MOUNTAINS).</summary>
    public void SwitchSkybox(int env)
    {
        var rs = Context.Rendering.Settings;
        foreach (var s in skyboxs)
        {
            if ((int)s.environment != env)
            {
                s.Light?.SetActive(false);
                continue;
            }
            if (s.Sky != null)
            {
                rs.SetSky(s.Sky.Top, s.Sky.Horizon, s.Sky.Bottom);
            }
            s.Light?.SetActive(true);
            var sun = s.Light?.GetComponent<Light>();
            rs.Sun = sun;
            if (sun != null)
            {
                rs.SunColor = sun.Color;
                rs.SunIntensity = sun.Intensity;
                rs.SunDirection = sun.Transform.Forward;
            }
            rs.AmbientColor = s.ambient;
            rs.FogEnabled = s.enableFog;
            rs.FogColor = s.fogColor;
            rs.FogStart = s.fogStart;
            rs.FogEnd = s.fogEnd;
            foreach (var o in s.objectsToDisable)
            {
                o?.SetActive(false);
            }
            foreach (var o in s.objectsToEnable)
            {
                o?.SetActive(true);
            }
            Current = env;
        }
    }
}
