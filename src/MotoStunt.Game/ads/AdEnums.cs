namespace MotoStunt.Game.Ads;

/// <summary>Test or live unit ids.</summary>
public enum AdType
{
    TestAds = 0,
    LiveAds = 1,
}

/// <summary>The network tried first for interstitials and rewarded videos.</summary>
public enum AdPriority
{
    /// <summary>Network A first.</summary>
    Kavo = 0,

    /// <summary>Network B first.</summary>
    Tamsu = 1,
}

/// <summary>What <see cref="MyAdsManager.GiveReward"/> pays.</summary>
public enum AdRewardType
{
    Coins = 0,
    Diamonds = 1,
    Energy = 2,
}

/// <summary>The size kind of a native banner (the request uses a fixed 150 × 150 whatever it holds).</summary>
public enum BannerTypeNative
{
    Adaptive = 0,
    Banner = 1,
}
