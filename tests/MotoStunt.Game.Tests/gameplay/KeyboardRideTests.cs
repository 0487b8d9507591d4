/*
 * Swaps in a scripted input source, waits out the countdown, then holds W until the bike passes
 * speed 40 and checks that it has moved more than ten units.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Tests.Gameplay;

/// <summary>A player at the keyboard rides the level's bike once the countdown is over.</summary>
[Collection(SingletonCollection.Name)]
public sealed class KeyboardRideTests : GameplaySceneTestBase
{
    [Fact]
    public void HeldThrottleKey_AfterCountdown_RidesTheBikeForward()
    {
        var keys = new ScriptedInputSource();
        Start(GameMode.CAREER, 1);
        Context.Input.Source = keys;
        RunToRide();
        var bike = Context.FindObjectOfType<BikeControl>()!;
        // Read after the countdown, so movement during the intro does not count.
        var from = bike.Transform.Position;

        keys.Press(Key.W);
        Assert.True(RunUntil(() => bike.speed > 40f, 10), $"the bike reached only speed {bike.speed}");
        keys.Release(Key.W);

        Assert.True(System.Numerics.Vector3.Distance(from, bike.Transform.Position) > 10f);
    }
}
