using MotoStunt.Engine;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Game.Ads.Offers;

/// <summary>
/// After a fall past a checkpoint: ride on from the checkpoint for a video, offered for five seconds; when the
/// bar runs out (or the player says no thanks) the level is lost with reason 1.
/// </summary>
public sealed class ReviveOfferWall : VideoOffer, IReviveOffer
{
    public Orvo_GameController? gameController;
    public Image? timerProgressBar;
    public Text? timerCountDown;
    public float lifetimeOfOfferwall = 5f;
    public SceneObject? OfferWall;
    public AudioSource? btnClick;

    /// <summary>Listeners fired when the video has paid out (the bike is put back at the checkpoint first).</summary>
    public UiEvent OnRewardedVideoComplete { get; } = new();

    private readonly OfferTimer _timer = new();
    private bool _resetBound;

    public bool IsRewardedVideoAvailable() => MyAdsManager.Instance?.IsRewardedVideoesAvailable() ?? false;

    public bool ShowOfferWall()
    {
        if (!IsRewardedVideoAvailable())
        {
            OfferWall?.SetActive(false);
            return false;
        }
        OfferWall?.SetActive(true);
        StartLifetimer();
        return true;
    }

    public void StartLifetimer() => _timer.Start(Context, timerProgressBar, timerCountDown, lifetimeOfOfferwall, RunOut);

    private void RunOut()
    {
        Context.Clock.TimeScale = 1f;
        Unsubscribe();
        Owner.SetActive(false);
        GameManager.Instance.GameLoose(1);
    }

    /// <summary>The "no thanks" button: the level is lost as when the bar runs out.</summary>
    public void Decline()
    {
        _timer.Stop();
        RunOut();
    }

    /// <summary>The accept button: the bar holds where it is while the video plays.</summary>
    public void ShowRewardedVideo()
    {
        if (!Subscribe())
        {
            return;
        }
        _timer.Pause();
        Orvo_AdsManager.ShowRewardedVideo(1, "Rewarded Video");
    }

    public override void RewardedVideoCompleted()
    {
        Context.Clock.TimeScale = 1f;
        if (!_resetBound && gameController != null)
        {
            var controller = gameController;
            OnRewardedVideoComplete.AddListener(controller.ResetPlayerBike);
            _resetBound = true;
        }
        OnRewardedVideoComplete.Invoke();
        _timer.Stop();
        OfferWall?.SetActive(false);
        Unsubscribe();
    }

    protected override void OnDisabled()
    {
        _timer.Stop();
        base.OnDisabled();
    }
}
