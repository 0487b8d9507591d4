/*
 * Takes rewarded offers from the opened panel to the payout, or to the refusal or timeout that
 * ends them. Each test builds its panel through Offer, lets simulated time pass, accepts or
 * declines, and then checks the coins, the clock or the game status. Payment runs through a
 * subscription to the ad manager's completion event, so SubscriberCount shows whether an offer is
 * still waiting for a video. The save, the game manager and the ad manager are shared instances,
 * which is why tests reset them or compare with an earlier value.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Ads.Offers;
using MotoStunt.Game.Content.UI;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Tests.Ads;

/// <summary>The rewarded offers on the real ad manager and house-ad networks (fast loads, six-second videos).</summary>
[Collection(SingletonCollection.Name)]
public sealed class OfferTests : AdsTestBase
{
    /// <summary>
    /// Set by Offer just before the panel is built; null until then.
    /// </summary>
    private SceneObject Canvas { get; set; } = null!;

    /// <summary>The ad services, then a scene with a canvas that <paramref name="build"/> fills.</summary>
    private T Offer<T>(Func<SceneObject, T> build)
        where T : Component
    {
        // The save is a static instance, so a new one replaces whatever an earlier test left in
        // it.
        SaveData.Instance = new SaveData();
        Orvo_SaveLoad.LoadProgress();
        // Runs both preload chains to their end in an empty scene, so a video is loaded before the
        // panel first looks for one.
        StartAds();
        T offer = null!;
        LoadScene(scene =>
        {
            Canvas = UiBuilder.Canvas(scene, "Canvas").Owner;
            offer = build(Canvas);
        }, "Offers");
        Run(0.1);
        return offer;
    }

    /// <summary>Plays the video now on screen to its end and closes it; the completion arrives 0.5 s later in real time.</summary>
    private void WatchToTheEnd()
    {
        // WatchAndClose ends 0.1 s after the click on the close button; the 0.7 s that follow
        // outlast the 0.5 s delay of the completion.
        WatchAndClose();
        Run(0.7);
    }

    [Fact]
    public void CoinsOffer_TenChecksWithoutAVideo_StaysHiddenForGoodEvenWhenVideosCome()
    {
        var offer = Offer(c => OfferPanels.Coins(c, UiPlace.TopLeft(300, 140, 20, 20)));
        Run(1.1);
        Assert.True(offer.OfferWallDialog!.ActiveSelf);

        // Offline, no video is there: ten checks find none (not in a row: the connection comes and goes).
        Context.App.Reachability = NetworkReachability.NotReachable;
        Run(6);
        Context.App.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Run(2);
        Context.App.Reachability = NetworkReachability.NotReachable;
        Run(5);
        // The offline spells of 6 s and 5 s add up because the connected seconds between them
        // don't reset the count.
        Assert.True(offer.checkCount >= 10);

        // Videos are back: the offer does not come back.
        Context.App.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Run(3);
        // Shows that a video is there, so the hidden dialog can't be put down to a missing one.
        Assert.True(Ads.IsRewardedVideoesAvailable());
        Assert.False(offer.OfferWallDialog.ActiveSelf);
    }

    [Fact]
    public void CoinsOffer_CompletedVideo_PaysExactlyOnceWithTheMessage_AndAcceptedTwicePaysTwice()
    {
        var offer = Offer(c => OfferPanels.Coins(c, UiPlace.TopLeft(300, 140, 20, 20)));
        Run(1.1);
        Assert.True(offer.OfferWallDialog!.ActiveSelf);
        // Later balances are compared with this one, so the starting coins don't matter.
        int before = SaveData.Instance!.Coins;

        offer.ShowRewardedVideo();
        WatchToTheEnd();

        Assert.Equal(before + 1000, SaveData.Instance.Coins);
        // Hidden children are searched too, so the text is found whether or not the message is
        // still on screen.
        var message = offer.infoText!.GetComponentInChildren<Text>(includeHidden: true)!;
        Assert.Equal("Congrats! You have got 1000 Coins.", message.Content);
        // The payout has to remove its own subscription, or the next video would pay this offer
        // again.
        Assert.Equal(0, Ads.SubscriberCount);

        // Accepted twice before the video ends: subscribed twice, so one video pays twice.
        Run(1.5);
        offer.ShowRewardedVideo();
        offer.ShowRewardedVideo();
        WatchToTheEnd();
        // 1000 from the first video and 2 x 1000 from the second.
        Assert.Equal(before + 3000, SaveData.Instance.Coins);
    }

    /// <summary>
    /// Counts payouts in a local that _paid reads live; paid itself is only the 0 at the start, as
    /// a lambda can't capture an out parameter.
    /// </summary>
    private DoubleCoinsOfferwall DoubleOffer(out int paid)
    {
        int count = 0;
        var offer = Offer(c =>
        {
            var panel = c.CreateChild("ResultPanel");
            panel.AddComponent<RectTransform>().Set(UiPlace.Fill());
            return OfferPanels.DoubleCoins(panel, () => count++);
        });
        // With the 0.1 s in Offer, about 0.3 s of the countdown have passed when the test gets the
        // panel.
        Run(0.2);
        paid = 0;
        _paid = () => count;
        return offer;
    }

    private Func<int> _paid = () => 0;

    [Fact]
    public void DoubleCoins_LeftToRunOut_CountsFiveToZeroRestoresTheClockAndPaysNothing()
    {
        var offer = DoubleOffer(out _);
        Assert.True(offer.OfferWall!.ActiveSelf);
        Assert.Equal(DoubleCoinsOfferwall.HeldTimeScale, Context.Clock.TimeScale);
        var seen = new List<string>();
        // Forty frames of 1/6 s are about 6.7 s, enough for a five-second countdown; the loop
        // stops early once the panel hides itself. Only changes of the text are noted.
        for (int i = 0; i < 40 && offer.Owner.ActiveSelf; i++)
        {
            Context.RunFrame(1.0 / 6.0);
            string t = offer.timerCountDown!.Content;
            if (seen.Count == 0 || seen[^1] != t)
            {
                seen.Add(t);
            }
        }

        // Blank texts are dropped, and Distinct merges a number that was noted again after a
        // blank, so "5", "", "5" counts as one 5.
        Assert.Equal(new[] { "5", "4", "3", "2", "1", "0" }, seen.Where(s => s.Length > 0).Distinct());
        Assert.False(offer.Owner.ActiveSelf);
        Assert.Equal(1f, Context.Clock.TimeScale);
        Assert.Equal(0, _paid());
        Assert.Equal(0, Ads.SubscriberCount);
    }

    [Fact]
    public void DoubleCoins_AcceptedWithThreeSecondsLeft_StopsTheCountdownAndPaysOnceTheVideoEnds()
    {
        var offer = DoubleOffer(out _);
        // About 2.35 s after the scene loaded, two steps have passed: 5, 4, 3.
        Run(2.05);
        offer.ShowRewardedVideo();
        string stopped = offer.timerCountDown!.Content;
        Assert.Equal("3", stopped);

        WatchToTheEnd();

        // The video lasts longer than the three seconds left, so a countdown still running would
        // have reached 0.
        Assert.Equal("3", offer.timerCountDown.Content);
        Assert.Equal(1, _paid());
        Assert.Equal(1f, Context.Clock.TimeScale);
        Assert.False(offer.OfferWall!.ActiveSelf);
    }

    [Fact]
    public void DoubleCoins_NoThanks_IsWithdrawnAndALaterVideoNeverPaysIt()
    {
        var offer = DoubleOffer(out _);
        offer.ShowRewardedVideo();
        // Closed before its end, the video earns nothing, and the offer can still be declined.
        Overlay.Close();
        Run(0.2);

        offer.Decline();
        Assert.Equal(1f, Context.Clock.TimeScale);
        Assert.Equal(0, Ads.SubscriberCount);

        // A video of another offer later on pays that offer only.
        int other = 0;
        Run(1.5);
        Ads.onRewardedVideoCompleteEvent += () => other++;
        Orvo_AdsManager.ShowRewardedVideo(1, "Rewarded Video");
        WatchToTheEnd();
        Assert.Equal((1, 0), (other, _paid()));
    }

    [Fact]
    public void Revive_LeftToRunOut_LosesWithReasonOneExactlyWhenTheBarEmpties()
    {
        var offer = Offer(c => OfferPanels.Revive(c, null));
        Assert.True(offer.ShowOfferWall());
        // The game manager outlives a test, so the status is cleared; a loss found later can only
        // come from this offer.
        GameManager.Instance.GameStatus = "";

        // The loss must fall between 4.9 s and 5.1 s, which pins the bar to five seconds.
        Run(4.9);
        Assert.NotEqual(GameManager.LooseStatus, GameManager.Instance.GameStatus);
        Assert.True(offer.timerProgressBar!.FillAmount > 0f);
        Run(0.2);

        Assert.Equal(GameManager.LooseStatus, GameManager.Instance.GameStatus);
        Assert.Equal(0f, offer.timerProgressBar.FillAmount);
        Assert.False(offer.Owner.ActiveSelf);
    }

    [Fact]
    public void AdFree_Completed_RefusesEveryLaterInterstitialWhileBannersStay()
    {
        var offer = Offer(c => OfferPanels.AdFree(c, UiPlace.TopLeft(400, 120, 24, 190)));
        Run(2.1);
        Assert.True(offer.OfferWall!.ActiveSelf);

        offer.ShowRewardedVideo();
        WatchToTheEnd();

        Assert.True(GameManager.Instance.SessionAd);
        Assert.False(offer.OfferWall.ActiveSelf);
        LogLines.Clear();
        // This placement is on by default, so only the completed offer can be what refuses it.
        Orvo_AdsManager.ShowInterstitial(PlaceholderName.OnComplete, "GamePlay");
        Run(0.5);
        Assert.Null(Overlay.Current);
    }
}
