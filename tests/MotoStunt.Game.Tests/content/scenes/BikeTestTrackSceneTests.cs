/*
 * Checks the bike test course as the player meets it: its ride HUD has the colours of the gameplay
 * scene's, and Escape leads to the main menu. Both tests register the game on the context, load
 * scenes by name and step some frames before they look.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Content;
using MotoStunt.Game.Content.Bikes;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Tests.Content.Scenes;

/// <summary>The bike test course looks like the ride and can be left.</summary>
[Collection(SingletonCollection.Name)]
public sealed class BikeTestTrackSceneTests : GameTestBase
{
    /// <summary>
    /// Keyed by role because the two scenes name their widgets differently, "Brake" against
    /// "BackPedal". Hidden widgets count too, and a missing one fails the test with a null
    /// reference.
    /// </summary>
    private Dictionary<string, (Color Colour, Color? Bottom)> HudLook(params (string Role, string Name)[] parts) =>
        parts.ToDictionary(p => p.Role, p =>
        {
            var g = Context.FindByName(p.Name, includeHidden: true)!.GetComponent<Image>()!;
            return (g.Color, g.GradientBottom);
        });

    [Fact]
    public void TestCourse_RideHud_HasTheGameplayScreensColours()
    {
        GameBootstrap.Register(Context, new LaunchOptions());
        Context.Scenes.LoadNow(GamePlayScene.Name);
        Run(0.1);
        var ride = HudLook(("throttle", "Throttle"), ("back pedal", "Brake"), ("boost", "Boost"), ("hand brake", "HandBrake"), ("needle", "Needle"));

        Context.Scenes.LoadNow(BikeContent.TestTrackScene);
        Run(0.1);
        var course = HudLook(("throttle", "Throttle"), ("back pedal", "BackPedal"), ("boost", "Boost"), ("hand brake", "HandBrake"), ("needle", "TachoNeedle"));

        Assert.Equal(ride, course);
    }

    [Fact]
    public void TestCourse_Escape_LeavesForTheMenu()
    {
        var keys = new ScriptedInputSource();
        GameBootstrap.Register(Context, new LaunchOptions());
        Context.Input.Source = keys;
        Context.Scenes.LoadNow(BikeContent.TestTrackScene);
        Run(0.2);

        // Tapped once the scene has run for 0.2 s; the frames after it carry out the scene change.
        keys.Tap(Key.Escape);
        Run(0.2);

        Assert.Equal(nameof(MotoStunt.Game.Core.Scenes.MainMenu), Context.Scenes.ActiveName);
    }
}
