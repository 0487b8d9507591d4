using System.Collections;
using MotoStunt.Engine;

namespace MotoStunt.Game.Ads.Offers;

/// <summary>
/// On the result panel: the level's reward a second time for a video, offered for five seconds while the
/// ride behind it stands all but still (time scale 0.0001). Checked in real time until a video is there.
/// </summary>
public sealed class DoubleCoinsOfferwall : VideoOffer
{
    /// <summary>The time scale while the offer shows.</summary>
    public const float HeldTimeScale = 0.0001f;

    public float rewardedVideoStartCheckDelay;
    public float rewardedVideoRecheckInterval = 1f;
    public Image? timerProgressBar;
    public Text? timerCountDown;
    public float lifetimeOfOfferwall = 5f;
    public SceneObject? starsFxCam;
    public SceneObject? OfferWall;
    public AudioSource? btnClick;

    /// <summary>Scene-bound listeners (the controller's double reward), fired when the video has paid out.</summary>
    public UiEvent OnRewardedVideoComplete { get; } = new();

    public bool videoShown;
    public bool available;

    private readonly OfferTimer _timer = new();

    protected override void OnStart() => StartRoutine(StartChecks());

    private IEnumerator StartChecks()
    {
        yield return Wait.RealSeconds(rewardedVideoStartCheckDelay);
        StartRoutine(Recheck());
    }

    private IEnumerator Recheck()
    {
        CheckRewardedVideo();
        yield return Wait.RealSeconds(rewardedVideoRecheckInterval);
        if (!available)
        {
            StopAllRoutines();
            StartRoutine(Recheck());
        }
    }

    public bool IsRewardedVideoAvailable() => MyAdsManager.Instance?.IsRewardedVideoesAvailable() ?? false;

    public void CheckRewardedVideo()
    {
        if (IsRewardedVideoAvailable())
        {
            ShowOfferWall();
            available = true;
        }
    }

    public bool ShowOfferWall()
    {
        if (!IsRewardedVideoAvailable())
        {
            return false;
        }
        Context.Clock.TimeScale = HeldTimeScale;
        OfferWall?.SetActive(true);
        starsFxCam?.SetActive(false);
        StartLifetimer();
        return true;
    }

    public void StartLifetimer() => _timer.Start(Context, timerProgressBar, timerCountDown, lifetimeOfOfferwall, Withdraw);

    /// <summary>The timer ran out (or the player said no thanks): the ride goes on and the offer is gone, unpaid.</summary>
    private void Withdraw()
    {
        Context.Clock.TimeScale = 1f;
        Unsubscribe();
        Owner.SetActive(false);
    }

    /// <summary>The "no thanks" button: as if the timer had run out.</summary>
    public void Decline()
    {
        _timer.Stop();
        Withdraw();
    }

    /// <summary>The accept button: the timer stops where it is and the video plays.</summary>
    public void ShowRewardedVideo()
    {
        if (!Subscribe())
        {
            return;
        }
        videoShown = true;
        _timer.Stop();
        Orvo_AdsManager.ShowRewardedVideo(1, "Rewarded Video");
    }

    public override void RewardedVideoCompleted()
    {
        Context.Clock.TimeScale = 1f;
        OnRewardedVideoComplete.Invoke();
        OfferWall?.SetActive(false);
        starsFxCam?.SetActive(true);
        Unsubscribe();
    }

    protected override void OnDisabled()
    {
        _timer.Stop();
        base.OnDisabled();
    }
}
