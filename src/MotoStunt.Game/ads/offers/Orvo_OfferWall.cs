using System.Collections;
using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Ads.Offers;

/// <summary>
/// The ad-free run: a video now, and no interstitial for the rest of the run (banners stay). Offered once,
/// two seconds after the menu opens, when a video is there and the run is not ad-free yet.
/// </summary>
public sealed class Orvo_OfferWall : VideoOffer
{
    /// <summary>A setting nothing reads.</summary>
    public bool EnabeOfferWall = true;

    public SceneObject? OfferWall;

    protected override void OnStart()
    {
        OfferWall?.SetActive(false);
        if (!GameManager.Instance.SessionAd)
        {
            StartRoutine(OfferSoon());
        }
    }

    private IEnumerator OfferSoon()
    {
        yield return Wait.Seconds(2f);
        if (MyAdsManager.Instance?.IsRewardedVideoesAvailable() == true)
        {
            OfferWall?.SetActive(true);
        }
        else
        {
            Context.Log.Info("Rewarded Video Not Available !");
        }
    }

    /// <summary>
    /// The accept button. The offer listens for the completed video like the other offers do (nothing else
    /// would ever tell it the video paid out), then asks for the video.
    /// </summary>
    public void ShowRewardedVideo()
    {
        Subscribe();
        Orvo_AdsManager.ShowRewardedVideo(1, "Rewarded Video");
    }

    /// <summary>The "no thanks" button.</summary>
    public void Decline()
    {
        OfferWall?.SetActive(false);
        Unsubscribe();
    }

    public override void RewardedVideoCompleted()
    {
        Unsubscribe();
        GameManager.Instance.SessionAd = true;
        OfferWall?.SetActive(false);
    }
}
