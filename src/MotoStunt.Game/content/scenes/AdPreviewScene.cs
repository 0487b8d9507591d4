/*
 * Builds one screen of ad controls and reports what comes back from them. Register hands Build to
 * the scene registry under Name; Build lays out the camera, background, panel and buttons, then
 * gives an AdPreviewBench the labels and the banner object it works on. Clicks go to the bench,
 * except for hiding the banner, which calls the ad facade directly. A rewarded video takes a
 * longer path: WatchVideo subscribes Completed to the ad manager's event, and Completed later
 * updates the count, the label, the log and the message.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Content.UI;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Content.Scenes;

/// <summary>
/// "AdPreview": a test bench for the house ads in the game's style. Its buttons ask the ad facade for an
/// interstitial ("ShowInterstitialButton"), a rewarded video ("WatchVideoButton", subscribing to the completion
/// event first, as the offers do), a banner ("ShowBannerButton", "HideBannerButton") and toggle a native banner
/// ("NativeBannerButton"); "RewardsLabel" counts the completions delivered, and a cross-promotion panel runs
/// beside them. Start it with the desktop's --scene option.
/// </summary>
public static class AdPreviewScene
{
    public const string Name = "AdPreview";

    /// <summary>Written each time a completion reaches the bench.</summary>
    public const string RewardLogLine = "Ad preview: rewarded video completion delivered";

    public static void Register(EngineContext context) => context.Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        GameManager.Instance.EnsureInitialized();
        scene.Context.Rendering.Settings.SetSky(Color.FromHex("#1c2a4a"), Color.FromHex("#f08a5d"), Color.FromHex("#2a1c2a"));
        scene.CreateObject("MenuCamera").AddComponent<Camera>();
        var canvas = UiBuilder.Canvas(scene, "MenuCanvas").Owner;
        var bg = UiBuilder.Image(canvas, "Background", UiPlace.Fill(), new Color(0.06f, 0.07f, 0.11f, 1f));
        bg.GradientBottom = new Color(0.16f, 0.08f, 0.05f, 1f);
        // The background fills the whole canvas, so it is kept out of pointer hit tests.
        bg.RaycastTarget = false;
        var panel = UiBuilder.Panel(canvas, "Panel", UiPlace.TopLeft(560, 470, 60, 130)).Owner;
        UiBuilder.Icon(panel, "Icon", "video", UiPlace.TopLeft(48, 48, 28, 24), UiStyle.Gold);
        UiBuilder.Label(panel, "Title", "AD PREVIEW", UiPlace.TopLeft(440, 52, 92, 22), UiStyle.HeadingSize, TextAlignment.MiddleLeft, UiStyle.Gold);
        // Created before the buttons because they bind its methods. Its fields are filled further
        // down, which works because the handlers read them only when clicked.
        var bench = panel.AddComponent<AdPreviewBench>();
        // Rows are 76 apart: 60 of button height plus a gap of 16 (100, 176, 252, 328). The two
        // banner buttons share one row, 232 + 16 + 232 making up the same 480 width.
        UiBuilder.Button(panel, "ShowInterstitialButton", "INTERSTITIAL", UiPlace.TopCentre(480, 60, 0, 100), bench.ShowInterstitial);
        UiBuilder.Button(panel, "WatchVideoButton", "WATCH VIDEO", UiPlace.TopCentre(480, 60, 0, 176), bench.WatchVideo, ButtonStyle.Success);
        UiBuilder.Button(panel, "ShowBannerButton", "SHOW BANNER", UiPlace.TopLeft(232, 60, 40, 252), bench.ShowBanner, ButtonStyle.Secondary);
        UiBuilder.Button(panel, "HideBannerButton", "HIDE BANNER", UiPlace.TopRight(232, 60, -40, 252), Orvo_AdsManager.HideBanner, ButtonStyle.Secondary);
        UiBuilder.Button(panel, "NativeBannerButton", "NATIVE BANNER", UiPlace.TopCentre(480, 60, 0, 328), bench.ToggleNative, ButtonStyle.Secondary);
        bench.Rewards = UiBuilder.Label(panel, "RewardsLabel", "REWARDS RECEIVED: 0", UiPlace.BottomCentre(480, 44, 0, -56), UiStyle.BodySize, TextAlignment.Middle, UiStyle.TextMuted);
        bench.Message = UiBuilder.Label(panel, "Message", "", UiPlace.BottomCentre(480, 40, 0, -14), UiStyle.BodySize);
        bench.Message.Owner.SetActive(false);
        var native = UiBuilder.Group(canvas, "NativeBannerSpot", UiPlace.TopRight(150, 150, -80, 80)).Owner;
        native.AddComponent<NativeBanner>().bannerPosition = KavoAdPosition.TopRight;
        // Starts inactive, so the first ToggleNative call turns it on.
        native.SetActive(false);
        bench.NativeSpot = native;
        AdsUi.CrossPromotionPanel(canvas, UiPlace.TopRight(360, 150, -60, 460), repeatRate: 3f);
    }
}

/// <summary>The bench's buttons.</summary>
public sealed class AdPreviewBench : Component
{
    public Text? Rewards;
    public Text? Message;
    public SceneObject? NativeSpot;
    private int _count;

    public void ShowInterstitial() => Orvo_AdsManager.ShowInterstitial(PlaceholderName.OnlyBanner, "Ad Preview");

    /// <summary>
    /// Two checks come before the request, each ending in a message: no manager at all, then no
    /// video ready. Neither leaves a subscription behind.
    /// </summary>
    public void WatchVideo()
    {
        var ads = MyAdsManager.Instance;
        if (ads == null)
        {
            Helper.ShowMessage(Message, "No ad manager", UiStyle.Danger, 1.5f);
            return;
        }
        if (!ads.IsRewardedVideoesAvailable())
        {
            Helper.ShowMessage(Message, "No video yet, try again", UiStyle.Danger, 1.5f);
            return;
        }
        // Subscribed before the show call, so a completion raised during that call is still
        // counted.
        ads.onRewardedVideoCompleteEvent += Completed;
        Orvo_AdsManager.ShowRewardedVideo(1, "Rewarded Video");
    }

    public void ShowBanner() => Orvo_AdsManager.ShowBanner(1, "Ad Preview");

    /// <summary>
    /// With no spot assigned the call does nothing; the null test also skips evaluating the
    /// argument.
    /// </summary>
    public void ToggleNative() => NativeSpot?.SetActive(!NativeSpot.ActiveSelf);

    /// <summary>
    /// Removes one subscription, then counts: the first completion takes _count from 0 to 1 and the
    /// label reads "REWARDS RECEIVED: 1". Without a label the count and the log line still happen.
    /// </summary>
    private void Completed()
    {
        MyAdsManager.Instance!.onRewardedVideoCompleteEvent -= Completed;
        _count++;
        if (Rewards != null)
        {
            Rewards.Content = "REWARDS RECEIVED: " + _count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        Context.Log.Info(AdPreviewScene.RewardLogLine);
        Helper.ShowMessage(Message, "Reward received!", UiStyle.Gold, 1.5f);
    }
}
