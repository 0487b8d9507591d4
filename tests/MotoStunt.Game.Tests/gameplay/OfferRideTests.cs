/*
 * Plays career level 1 on autopilot with the ad services installed, and checks what a watched
 * rewarded video does to the ride and to the coins. The constructor writes the ad settings file
 * before installing the services, then both tests bring a ride to the point where an offer is up,
 * ask for its video and hand over to WatchToTheEnd. That helper closes the video through the
 * scripted input source set in the constructor, so the click takes the same path as a player's.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Ads.Offers;
using MotoStunt.Game.Content;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Game.Tests.Gameplay;

/// <summary>The offers of a ride, end to end: a revive after a fall, and a doubled level reward.</summary>
[Collection(SingletonCollection.Name)]
public sealed class OfferRideTests : GameplaySceneTestBase
{
    private readonly ScriptedInputSource _input = new();

    public OfferRideTests()
    {
        Context.Input.Source = _input;
        File.WriteAllText(Path.Combine(DataFolder, HouseAdSettings.FileName), """{ "kavo": { "loadSeconds": [0.1, 0.1] }, "tamsu": { "loadSeconds": [0.1, 0.1] }, "rewardedSeconds": [5, 5] }""");
        Context.Resources.AddAssembly(typeof(MyAdsManager).Assembly);
        AdServices.Install(Context);
    }

    private HouseAdOverlay Overlay => HouseAdService.Current!.Overlay;

    /// <summary>Watches the video on screen to its end and presses its close button, as a player would.</summary>
    private void WatchToTheEnd()
    {
        Assert.NotNull(Overlay.Current);
        // A condition that stays false makes RunUntil use up its whole time limit. A 5 second
        // video thus runs for 5.2 seconds, past its end, before the close button is looked up.
        RunUntil(() => false, Overlay.Current!.Duration + 0.2);
        var close = Context.FindByName("CloseButton")!;
        _input.Click(close.GetComponent<RectTransform>()!.ScreenRect.Center);
        RunUntil(() => false, 0.8);
    }

    [Fact]
    public void CareerRide_FallAfterACheckpoint_RevivedByAVideo_FinishesTheLevel()
    {
        var gc = Start(GameMode.CAREER, 1, autopilot: true);
        RunToRide();
        var level = gc.CurrentLevelData!.LevelObject!;
        var cp = level.FindDescendant("Checkpoint_1")!;
        Assert.True(RunUntil(() => Orvo_GameController.LastSpawnPoint != null, 40), "the autopilot never passed the first checkpoint");

        // Moving the bike into the fail zone forces the fall. The status must stay null while the
        // offer is open, because the level is not yet lost.
        PutBike(level.FindDescendant("FailZone")!.Transform.Position, Quaternion.Identity);
        var revive = Context.FindObjectOfType<ReviveOfferWall>(includeHidden: true)!;
        Assert.True(revive.OfferWall!.ActiveSelf);
        Assert.Null(GameManager.Instance.GameStatus);

        revive.ShowRewardedVideo();
        WatchToTheEnd();

        Assert.False(revive.OfferWall.ActiveSelf);
        Assert.Null(GameManager.Instance.GameStatus);
        var spawn = cp.GetComponent<CheckPoint>()!.playerSpawnPosition!;
        Assert.True(RunUntil(() => GameSession.For(Context).Run.Outcome == "completed", 90), $"the revived ride did not finish: {GameSession.For(Context).Run.Outcome}");
        Assert.NotNull(spawn);
    }

    [Fact]
    public void CareerRide_Completed_DoubledRewardIsPaidOnceAndSaved()
    {
        var gc = Start(GameMode.CAREER, 1, autopilot: true);
        RunToRide();
        Assert.True(RunUntil(() => gc.IsResultShown, 120), "the autopilot did not finish level 1");
        var offer = Context.FindObjectOfType<DoubleCoinsOfferwall>(includeHidden: true)!;
        Assert.True(RunUntil(() => offer.OfferWall!.ActiveInHierarchy, 3), "the double-reward offer never showed");
        // The ride's own reward must be in the balance before the baseline is read, or it would be
        // mistaken for the doubled part.
        RunUntil(() => SaveData.Instance!.Coins > 0, 5);
        int afterRide = SaveData.Instance!.Coins;
        int reward = gc.CurrentLevelData!.coinsReward;

        offer.ShowRewardedVideo();
        WatchToTheEnd();
        RunUntil(() => false, 2);

        // Exact equality catches a missing payment and a repeated one: with a reward of 250,
        // paying twice would give afterRide + 500.
        Assert.Equal(afterRide + reward, SaveData.Instance.Coins);
        Assert.Equal(1f, Context.Clock.TimeScale);
        // Replacing the save object in memory means the coins compared below come from what
        // LoadProgress reads back.
        SaveData.Instance = new SaveData();
        Orvo_SaveLoad.LoadProgress();
        Assert.Equal(afterRide + reward, SaveData.Instance.Coins);
    }

    public override void Dispose()
    {
        // The revived ride passed a checkpoint; the next test must not start from it.
        Orvo_GameController.lastSpawnPoint = null;
        base.Dispose();
    }
}
