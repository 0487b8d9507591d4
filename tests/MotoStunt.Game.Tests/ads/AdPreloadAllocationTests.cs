using MotoStunt.Game.Ads;

namespace MotoStunt.Game.Tests.Ads;

/// <summary>
/// Network B's preload chain runs while the main menu idles (its loads at 2 s and 2.5 s after the network
/// started, each answered later from the server's frame hook): those frames allocate nothing, so the menu's
/// steady frames stay free of garbage.
/// </summary>
public sealed class AdPreloadAllocationTests : AdsTestBase
{
    [Fact]
    public void NetworkBPreload_AsksAndAnswers_WithoutAllocating()
    {
        // Network A's chain (new ad objects per load) is over by 1.5 s; network B's starts at 0.4 s and loads at 2.4 s and 2.9 s.
        StartAds(seconds: 1.5);
        Assert.Equal(0, TamsuLoads(Ads.tamsuInterstitalId));
        var loadedBefore = Server.TamsuLoaded.Count;

        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(2.0);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1, TamsuLoads(Ads.tamsuInterstitalId));
        Assert.Equal(1, TamsuLoads(Ads.tamsuRewardedId));
        Assert.Equal(loadedBefore + 2, Server.TamsuLoaded.Count);
        Assert.True(bytes == 0, $"the preload's frames allocated {bytes} bytes");
    }

    [Fact]
    public void NetworkBLoad_AgainForTheSameUnit_IsCountedAndAnsweredEachTime()
    {
        // The answer made once per unit serves every later load of it: a retry is still counted and answered.
        StartAds();
        Server.TamsuLoaded.Clear();
        Ads.loadTamsuInterstitial();
        Ads.loadTamsuInterstitial();
        Run(0.5);
        Assert.Equal(3, TamsuLoads(Ads.tamsuInterstitalId));
        Assert.Contains(Ads.tamsuInterstitalId, Server.TamsuLoaded);
        Assert.Equal(1, TamsuLoads(Ads.tamsuRewardedId));
    }
}
