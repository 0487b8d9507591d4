using MotoStunt.Engine;
using MotoStunt.Game.Ads;

namespace MotoStunt.Game.Menus;

/// <summary>
/// The consent dialog before the splash, in a scene of its own. Accepting is remembered in the settings
/// store ("IsFirsttime" = 1) and the dialog never shows again; declining is not remembered, so it shows on the
/// next start. Both answers start the ads the same way and go on to the splash.
/// </summary>
public sealed class ConsentScript : Component
{
    /// <summary>The settings key that holds the accepted consent.</summary>
    public const string FirstTimeKey = "IsFirsttime";

    /// <summary>Address of the privacy policy (opened only if it is http or https).</summary>
    public string PrivacyPolicyLink = string.Empty;

    /// <summary>Address of the terms and conditions.</summary>
    public string TermConditionsLink = string.Empty;

    /// <summary>The scene loaded after the dialog.</summary>
    public string SplashScreen = "SplashScreen";

    /// <summary>The dialog: the first child of this object.</summary>
    public SceneObject? dialog;

    protected override void OnStart()
    {
        dialog = Owner.Children.Count > 0 ? Owner.Children[0] : null;
        if (Context.Settings.GetInt(FirstTimeKey) != 0)
        {
            No();
            return;
        }
        dialog?.SetActive(true);
    }

    /// <summary>Opens the privacy policy in the browser.</summary>
    public void openPrivacyPolicy() => Context.App.OpenUrl(PrivacyPolicyLink);

    /// <summary>Opens the terms and conditions in the browser.</summary>
    public void openTermPolicy() => Context.App.OpenUrl(TermConditionsLink);

    /// <summary>Accepts: remembered from now on (written out at the settings store's next flush), then on to the splash.</summary>
    public void Yes()
    {
        Context.Settings.SetInt(FirstTimeKey, 1);
        Continue();
    }

    /// <summary>Declines for this run, or goes on when consent was given before.</summary>
    public void No() => Continue();

    private void Continue()
    {
        Orvo_AdsManager.InitializeAds();
        dialog?.SetActive(false);
        Context.Scenes.Load(SplashScreen);
    }
}
