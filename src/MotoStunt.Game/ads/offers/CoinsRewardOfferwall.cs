using System.Globalization;
using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Ads.Offers;

/// <summary>
/// Coins for a rewarded video, offered again and again while videos are there: checked every second; after ten
/// checks that found none, the offer stays hidden for this component's life.
/// </summary>
public sealed class CoinsRewardOfferwall : Component
{
    public SceneObject? OfferWallDialog;
    public Button? watchAdButton;
    public SceneObject? infoText;
    public bool showOneTime;
    public int coinsToGive = 1000;
    public SceneObject? objectToSendMessage;
    public string messageMethodName = "";

    /// <summary>Scene-bound listeners, fired after every paid video.</summary>
    public UiEvent onComplete { get; } = new();

    /// <summary>Checks that found no video.</summary>
    public int checkCount;

    private Action? _check;
    private int _subscriptions;

    protected override void OnStart()
    {
        OfferWallDialog?.SetActive(false);
        SetButton(false);
        _check = CheckRewardedVideo;
        InvokeRepeating(_check, 0f, 1f);
    }

    private void SetButton(bool on)
    {
        if (watchAdButton == null)
        {
            return;
        }
        watchAdButton.Interactable = on;
        var animator = watchAdButton.Owner.GetComponent<Animator>();
        if (animator != null)
        {
            animator.Enabled = on;
        }
        if (on)
        {
            watchAdButton.Owner.SetActive(true);
        }
    }

    /// <summary>Shows the offer while a video is there (and fewer than ten checks have found none).</summary>
    public void CheckRewardedVideo()
    {
        var ads = MyAdsManager.Instance;
        if (ads != null && ads.IsRewardedVideoesAvailable() && checkCount <= 9)
        {
            OfferWallDialog?.SetActive(true);
            SetButton(true);
            return;
        }
        checkCount++;
        OfferWallDialog?.SetActive(false);
        SetButton(false);
    }

    /// <summary>The accept button: plays a video that pays <see cref="coinsToGive"/> when watched to its end.</summary>
    public void ShowRewardedVideo()
    {
        var ads = MyAdsManager.Instance;
        if (ads == null)
        {
            return;
        }
        ads.onRewardedVideoCompleteEvent += RewardedVideoCompleted;
        _subscriptions++;
        Orvo_AdsManager.ShowRewardedVideo(1, "Rewarded Video");
        if (showOneTime && _check != null && IsInvoking(_check))
        {
            CancelInvoke(_check);
        }
    }

    /// <summary>The "no thanks" button: the offer is put away (the next check may bring it back).</summary>
    public void Decline()
    {
        OfferWallDialog?.SetActive(false);
        Unsubscribe();
    }

    /// <summary>The video was watched to its end: pays the coins and tells the scene.</summary>
    public void RewardedVideoCompleted()
    {
        OfferWallDialog?.SetActive(false);
        SetButton(false);
        var save = SaveData.Instance;
        if (save != null)
        {
            save.Coins = Counters.Add(save.Coins, coinsToGive);
            Orvo_SaveLoad.SaveProgress();
        }
        if (infoText != null)
        {
            var text = infoText.GetComponentInChildren<Text>(includeHidden: true);
            Helper.ShowMessage(text, "Congrats! You have got " + coinsToGive.ToString(CultureInfo.InvariantCulture) + " Coins.", Helper.RewardColor, 2f);
        }
        onComplete.Invoke();
        if (objectToSendMessage != null && messageMethodName.Length > 0)
        {
            SendMessage(objectToSendMessage, messageMethodName);
        }
        Unsubscribe();
    }

    /// <summary>Calls the public method of that name, without arguments, on every component of <paramref name="target"/> that has one.</summary>
    private static void SendMessage(SceneObject target, string method)
    {
        foreach (var c in target.GetComponents<Component>())
        {
            c.GetType().GetMethod(method, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, Type.EmptyTypes)?.Invoke(c, null);
        }
    }

    private void Unsubscribe()
    {
        var ads = MyAdsManager.Instance;
        if (ads == null)
        {
            return;
        }
        for (; _subscriptions > 0; _subscriptions--)
        {
            ads.onRewardedVideoCompleteEvent -= RewardedVideoCompleted;
        }
    }

    // A withdrawn offer never pays: a later video of another offer must not reach it.
    protected override void OnDisabled() => Unsubscribe();
}
