using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Core;
using MotoStunt.Game.Tests.Gameplay;

namespace MotoStunt.Game.Tests.Ads;

/// <summary>The gameplay scene's own ad requests, with the ad services in the game, reach the house networks.</summary>
[Collection(SingletonCollection.Name)]
public sealed class GameplayAdsTests : GameplaySceneTestBase
{
    [Fact]
    public void ResumeFromPause_ShowsThePausePlacementsInterstitial_OverTheRide_WhichGetsNoKeysUntilItCloses()
    {
        AdServices.Install(Context);
        var keys = new ScriptedInputSource();
        Context.Input.Source = keys;
        var gc = Start(GameMode.CAREER, 1);
        RunToRide();
        Assert.True(MyAdsManager.Instance!.IsInterstitialLoaded());
        gc.PauseGame(false);
        gc.ResumeGame();
        Assert.True(RunUntil(() => HouseAdService.Current!.Showing != null, 1));
        Assert.Equal(HouseAdFormat.Interstitial, HouseAdService.Current!.Showing!.Format);
        Assert.True(LogLines.Contains("Show Ad Called ----------> Sequence ID : OnPause | Scene : Game Play - Level : 1"));
        Run(0.5);
        // The resume routine lets the game's sound go again, but the ad still holds it.
        Assert.False(Context.Audio.Listener.Paused);
        Assert.True(Context.Audio.Listener.IsSilenced);
        keys.Press(Key.W);
        Run(0.2);
        Assert.Equal(0f, Context.Input.GetAxis("Vertical"));
        Run(HouseAdService.InterstitialCloseDelay);
        keys.Click(Context.FindByName("CloseButton")!.GetComponent<RectTransform>()!.ScreenRect.Center);
        Run(0.2);
        Assert.Null(HouseAdService.Current.Showing);
        Assert.False(Context.Audio.Listener.IsSilenced);
        Assert.True(Context.Input.GetKey(Key.W));
    }
}
