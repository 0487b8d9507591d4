using MotoStunt.Engine;

namespace MotoStunt.Game.Ads.Offers;

/// <summary>
/// What the single-video offers share: they listen for the ad manager's completed video from the moment the
/// player accepts until it pays out or the offer is withdrawn (turned off), so a later video of another offer
/// never pays this one.
/// </summary>
public abstract class VideoOffer : Component
{
    private bool _subscribed;

    /// <summary>The video was watched to its end.</summary>
    public abstract void RewardedVideoCompleted();

    /// <summary>Listens for the next completed video; false (and nothing done) without an ad manager.</summary>
    protected bool Subscribe()
    {
        var ads = MyAdsManager.Instance;
        if (ads == null)
        {
            return false;
        }
        if (!_subscribed)
        {
            ads.onRewardedVideoCompleteEvent += RewardedVideoCompleted;
            _subscribed = true;
        }
        return true;
    }

    /// <summary>Stops listening (the manager also forgets every listener after each delivery).</summary>
    protected void Unsubscribe()
    {
        if (_subscribed && MyAdsManager.Instance != null)
        {
            MyAdsManager.Instance.onRewardedVideoCompleteEvent -= RewardedVideoCompleted;
        }
        _subscribed = false;
    }

    /// <summary>A withdrawn offer stops listening.</summary>
    protected override void OnDisabled() => Unsubscribe();
}
