using MotoStunt.Engine;
using MotoStunt.Game.Ads;

namespace MotoStunt.Game.Tests.Ads;

/// <summary>
/// A game with the ad services installed on networks that load in 0.1 s (unless a test writes its own
/// "ads.json" first), in an empty scene. Both preload chains are done after <see cref="PreloadSeconds"/>.
/// </summary>
public abstract class AdsTestBase : GameTestBase
{
    /// <summary>Network B's chain (0.4 s start, 2 s, load, 0.5 s, load) ends by then.</summary>
    protected const double PreloadSeconds = 3.5;

    protected const string FastNetworks = """{ "kavo": { "loadSeconds": [0.1, 0.1] }, "tamsu": { "loadSeconds": [0.1, 0.1] }, "rewardedSeconds": [6, 6] }""";

    protected AdsTestBase()
    {
        Context.Resources.AddAssembly(typeof(MyAdsManager).Assembly);
        Input = new ScriptedInputSource();
        Context.Input.Source = Input;
    }

    /// <summary>Keys, pointer and touches of the test.</summary>
    protected ScriptedInputSource Input { get; }

    protected HouseAdService Server => HouseAdService.Current!;

    protected MyAdsManager Ads => MyAdsManager.Instance!;

    protected HouseAdOverlay Overlay => Server.Overlay;

    protected void WriteAdsJson(string json) => File.WriteAllText(Path.Combine(DataFolder, HouseAdSettings.FileName), json);

    /// <summary>Installs the services (the manager set up by <paramref name="configure"/> before its first frame) and runs <paramref name="seconds"/>.</summary>
    protected void StartAds(Action<MyAdsManager>? configure = null, double seconds = PreloadSeconds, string? adsJson = FastNetworks)
    {
        if (adsJson != null && !File.Exists(Path.Combine(DataFolder, HouseAdSettings.FileName)))
        {
            WriteAdsJson(adsJson);
        }
        var o = AdServices.Install(Context);
        configure?.Invoke(o.GetComponent<MyAdsManager>()!);
        LoadScene(_ => { });
        Run(seconds);
    }

    protected int KavoLoads(string unit) => Server.LoadsOf(KavoAds.NetworkName, unit);

    protected int TamsuLoads(string unit) => Server.LoadsOf(TamsuAds.NetworkName, unit);

    /// <summary>Plays the full-screen ad on screen to its end (plus a little) and closes it, as the player would.</summary>
    protected void WatchAndClose()
    {
        var ad = Overlay.Current;
        Assert.NotNull(ad);
        Run((ad!.Format == HouseAdFormat.Rewarded ? ad.Duration : HouseAdService.InterstitialCloseDelay) + 0.2);
        ClickClose();
    }

    /// <summary>Presses the ad's close button through the engine's UI routing.</summary>
    protected void ClickClose()
    {
        var close = Context.FindByName("CloseButton");
        Assert.NotNull(close);
        Input.Click(close!.GetComponent<RectTransform>()!.ScreenRect.Center);
        Run(0.1);
    }

    protected int Count(string message) => LogLines.Count(message);
}
