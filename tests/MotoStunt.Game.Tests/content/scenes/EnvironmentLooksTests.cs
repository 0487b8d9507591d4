using MotoStunt.Engine;
using MotoStunt.Game.Content.Levels;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;
using MotoStunt.Game.Tests.Gameplay;

namespace MotoStunt.Game.Tests.Content.Scenes;

/// <summary>The sky over a ride: a course at a time of day of its own keeps it; the garage's environment shows either way.</summary>
[Collection(SingletonCollection.Name)]
public sealed class EnvironmentLooksTests : GameplaySceneTestBase
{
    [Theory]
    [InlineData(6, EnvironmentEnum.SEA, "dusk")] // Sunset Loop
    [InlineData(6, EnvironmentEnum.CITY, "dusk")]
    [InlineData(12, EnvironmentEnum.SUNNY, "night")] // Neon Nights
    [InlineData(12, EnvironmentEnum.MOUNTAINS, "night")]
    [InlineData(1, EnvironmentEnum.SEA, null)] // First Gear, by day
    [InlineData(1, EnvironmentEnum.CITY, null)]
    public void Ride_CourseOfItsOwnTimeOfDayKeepsItsSky_TheChosenEnvironmentStillShows(int level, EnvironmentEnum env, string? ownSky)
    {
        GameManager.Instance.currentSelectedEnvironment = env;
        Start(GameMode.FREE, level);
        Run(0.1);
        var switcher = Context.FindObjectOfType<SkyboxSwitcher>()!;
        var look = switcher.skyboxs.Single(s => s.environment == env);
        var rs = Context.Rendering.Settings;

        // The environment: its scenery and its fog distances, whatever the sky.
        Assert.Equal((int)env, switcher.Current);
        Assert.All(look.objectsToEnable, o => Assert.True(o.ActiveInHierarchy));
        Assert.Equal(look.fogStart, rs.FogStart);
        Assert.Equal(look.fogEnd, rs.FogEnd);
        if (ownSky != null)
        {
            var pal = Palette.Named(ownSky);
            Assert.True(pal.OwnSky);
            Assert.Equal((pal.SkyTop, pal.SkyHorizon, pal.SkyBottom), (rs.SkyTop, rs.SkyHorizon, rs.SkyBottom));
            Assert.Equal(pal.Fog, rs.FogColor);
            Assert.Equal(pal.Ambient, rs.AmbientColor);
            Assert.Equal(pal.Sun, rs.SunColor);
        }
        else
        {
            // A day course (level 1's meadow) wears the environment's sky, not its palette's.
            Assert.False(Palette.Meadow.OwnSky);
            Assert.Equal(look.Sky!.Top, rs.SkyTop);
            Assert.NotEqual(Palette.Meadow.SkyTop, rs.SkyTop);
            Assert.Equal(look.fogColor, rs.FogColor);
        }
    }
}
