/*
 * Brings a level to the moment a sound is due and checks the audio sources there. A drum hit or
 * counter tick may be over before a single check at the end, so those tests sample on every frame
 * and gather what they saw. The checkpoint test places the bike by hand; the other two call
 * TaskComplete once, which is enough here to start the outro.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;
using MotoStunt.Game.Menus;

namespace MotoStunt.Game.Tests.Gameplay;

/// <summary>The sounds and flourishes a level plays on its own: checkpoint voice lines, the outro's drums, the result counters.</summary>
[Collection(SingletonCollection.Name)]
public sealed class LevelSoundsTests : GameplaySceneTestBase
{
    [Fact]
    public void Checkpoint_BikeRidesThrough_PlaysOneVoiceLineOnTheVoiceOverChannel()
    {
        var gc = Start(GameMode.CAREER, 1);
        RunToRide();
        var voice = SoundManager.Instance!.VoiceOverSource!;
        var cp = gc.CurrentLevelData!.LevelObject!.FindDescendant("Checkpoint_1")!;
        // The channel must be silent first, or a line already playing would pass the check below.
        Assert.False(voice.IsPlaying);

        PutBike(cp.Transform.Position + Vector3.UnitY * 0.5f, cp.Transform.Rotation);

        Assert.True(voice.IsPlaying, "the voice line did not sound");
        Assert.NotNull(Orvo_GameController.LastSpawnPoint);
    }

    [Theory]
    [InlineData(GameMode.CAREER, 1)]
    [InlineData(GameMode.CAREER, 3)]
    [InlineData(GameMode.GT_MODE, 1)]
    public void Outro_BikeRollsIn_KnocksTheDrumsAndEachHitBooms(GameMode mode, int level)
    {
        var gc = Start(mode, level);
        RunToRide();
        GameManager.Instance.TaskComplete();
        var outro = gc.CurrentLevelData!.endCutSceneObj!;
        Assert.True(outro.ActiveSelf);
        var drums = outro.Children.Where(c => c.Name.StartsWith("Drum_", StringComparison.Ordinal)).Select(d => d.GetComponent<AudioSource>()!).ToList();
        Assert.NotEmpty(drums);
        var boomed = new HashSet<AudioSource>();
        RunUntil(() =>
        {
            // The set remembers every drum heard so far, so they need not sound together, and one
            // that booms twice counts once.
            boomed.UnionWith(drums.Where(d => d.IsPlaying));
            return boomed.Count == drums.Count;
        }, 6);
        Assert.True(boomed.Count == drums.Count, $"only {boomed.Count} of {drums.Count} drums sounded");
    }

    [Fact]
    public void ResultPanel_Counters_BlinkAndTickWhileTheyCountThenRestOnTheirValue()
    {
        var gc = Start(GameMode.CAREER, 1);
        RunToRide();
        var value = gc.ResultPanel()!.FindDescendant("RewardValue")!;
        var text = value.GetComponent<Text>()!;
        var counter = value.GetComponent<DelayedCounter>()!;
        var tick = value.GetComponent<AudioSource>()!;
        // The look at rest is noted before counting starts, and the counter must return to exactly
        // this colour and size.
        var rest = (text.Color, text.FontSize);
        GameManager.Instance.TaskComplete();
        Assert.True(RunUntil(() => gc.IsResultShown, 15));
        bool blinked = false;
        bool ticked = false;
        Assert.True(RunUntil(() =>
        {
            // The state, the changed colour and the larger font must all be seen on the same
            // frame.
            blinked |= counter.animator!.CurrentStateName == DelayedCounter.BlinkState && text.Color != rest.Color && text.FontSize > rest.FontSize;
            ticked |= tick.IsPlaying && tick.Clip != null;
            return !counter.IsCounting;
        }, 10));
        Assert.True(blinked, "the figure never blinked");
        Assert.True(ticked, "the counter never ticked");
        Run(0.5);
        Assert.Equal(rest, (text.Color, text.FontSize));
        Assert.False(tick.IsPlaying);
        Assert.Equal(gc.CurrentLevelData!.coinsReward.ToString(System.Globalization.CultureInfo.InvariantCulture), text.Content);
    }
}
