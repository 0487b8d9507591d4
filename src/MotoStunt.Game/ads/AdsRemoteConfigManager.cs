using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Ads;

/// <summary>
/// One on/off switch per ad placement, a banner switch and a switch that hides every interstitial and banner.
/// At its first frame it takes the eight switches tied to the settings store from their last stored values, then
/// asks the remote-configuration service for the current ones; a completed fetch replaces those eight at once
/// and stores them for the next start (a key the configuration lacks switches its placement off). The twelve
/// other switches keep the values set on the component. The ad facade is its only client.
/// <para>
/// Stored values are integers, 0 off and anything else on. The switch <see cref="PlayerSelection1"/> gates
/// placement <see cref="PlaceholderName.PlayerSelection"/> and is stored and fetched under "PlayerSelection".
/// </para>
/// </summary>
public sealed class AdsRemoteConfigManager : Component
{
    /// <summary>The attributes passed with a fetch: none.</summary>
    public struct userAttribute
    {
    }

    /// <summary>The attributes passed with a fetch: none.</summary>
    public struct appAttribute
    {
    }

    /// <summary>The registered manager, or null.</summary>
    public static AdsRemoteConfigManager? Instance;

    public bool BannerShow;
    public bool HideAllAds;
    public bool MainMenu;
    public bool ModeSelection;
    public bool LevelSelection;
    public bool PlayerSelection1;
    public bool PlayerSelection2;
    public bool LoadingScreen1;
    public bool LoadingScreen2;
    public bool Gameplay;
    public bool OnPause;
    public bool OnComplete;
    public bool OnFailed;
    public bool onReward;
    public bool Native;
    public bool MenuToPlayerSelectionLoading;
    public bool PlayerSelectionToLevelSelectionLoading;
    public bool LevelSelectionToCutSceneLoading;
    public bool ModeSelectionToLevelSelection;
    public bool CutSceneToGamePlay;

    private RemoteConfigService? _service;

    static AdsRemoteConfigManager() => GameSingletons.Register(() => Instance = null);

    private static SettingsStore Store => GameHost.Context?.Settings ?? throw new InvalidOperationException("No game is attached.");

    private static int Get(string key, int fallback) => Store.GetInt(key, fallback);

    private static void Put(string key, int value) => Store.SetInt(key, value);

    public int _BannerShow { get => Get("BannerShow", 1); set => Put("BannerShow", value); }

    public int _HideAllAds { get => Get("HideAllAds", 0); set => Put("HideAllAds", value); }

    public int _MainMenu { get => Get("MainMenu", 1); set => Put("MainMenu", value); }

    public int _ModeSelection { get => Get("ModeSelection", 1); set => Put("ModeSelection", value); }

    public int _LevelSelection { get => Get("LevelSelection", 1); set => Put("LevelSelection", value); }

    public int _PlayerSelection1 { get => Get("PlayerSelection", 1); set => Put("PlayerSelection", value); }

    public int _PlayerSelection2 { get => Get("PlayerSelection2", 1); set => Put("PlayerSelection2", value); }

    public int _LoadingScreen1 { get => Get("LoadingScreen1", 1); set => Put("LoadingScreen1", value); }

    public int _LoadingScreen2 { get => Get("LoadingScreen2", 1); set => Put("LoadingScreen2", value); }

    public int _Gameplay { get => Get("Gameplay", 1); set => Put("Gameplay", value); }

    public int _OnPause { get => Get("OnPause", 1); set => Put("OnPause", value); }

    public int _OnComplete { get => Get("OnComplete", 1); set => Put("OnComplete", value); }

    public int _OnFailed { get => Get("OnFailed", 1); set => Put("OnFailed", value); }

    public int _onReward { get => Get("onReward", 1); set => Put("onReward", value); }

    public int _Native { get => Get("Native", 1); set => Put("Native", value); }

    public int _MenuToPlayerSelectionLoading { get => Get("MenuToPlayerSelectionLoading", 1); set => Put("MenuToPlayerSelectionLoading", value); }

    public int _PlayerSelectionToLevelSelectionLoading { get => Get("PlayerSelectionToLevelSelectionLoading", 1); set => Put("PlayerSelectionToLevelSelectionLoading", value); }

    public int _LevelSelectionToCutSceneLoading { get => Get("LevelSelectionToCutSceneLoading", 1); set => Put("LevelSelectionToCutSceneLoading", value); }

    public int _ModeSelectionToLevelSelection { get => Get("ModeSelectionToLevelSelection", 1); set => Put("ModeSelectionToLevelSelection", value); }

    public int _CutSceneToGamePlay { get => Get("CutSceneToGamePlay", 1); set => Put("CutSceneToGamePlay", value); }

    protected override void OnCreate()
    {
        if (Instance == null || Instance.IsDestroyed)
        {
            Instance = this;
        }
    }

    protected override void OnStart()
    {
        UpdateAdsValuesToLastSaves();
        InitilizeAndFetch();
    }

    protected override void OnDestroyed()
    {
        if (_service != null)
        {
            _service.FetchCompleted -= ApplyConfig;
        }
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public bool IsHideAd() => HideAllAds;

    public bool CanShowBannerAd() => BannerShow;

    /// <summary>The placement's switch; true for <see cref="PlaceholderName.OnlyBanner"/> and for any value outside 0–17.</summary>
    public bool CanShowInterstitialAd(PlaceholderName placement) => placement switch
    {
        PlaceholderName.MainMenu => MainMenu,
        PlaceholderName.ModeSelection => ModeSelection,
        PlaceholderName.LevelSelection => LevelSelection,
        PlaceholderName.PlayerSelection => PlayerSelection1,
        PlaceholderName.PlayerSelection2 => PlayerSelection2,
        PlaceholderName.LoadingScreen1 => LoadingScreen1,
        PlaceholderName.LoadingScreen2 => LoadingScreen2,
        PlaceholderName.Gameplay => Gameplay,
        PlaceholderName.OnPause => OnPause,
        PlaceholderName.OnComplete => OnComplete,
        PlaceholderName.OnFailed => OnFailed,
        PlaceholderName.onReward => onReward,
        PlaceholderName.Native => Native,
        PlaceholderName.MenuToPlayerSelectionLoading => MenuToPlayerSelectionLoading,
        PlaceholderName.PlayerSelectionToLevelSelectionLoading => PlayerSelectionToLevelSelectionLoading,
        PlaceholderName.LevelSelectionToCutSceneLoading => LevelSelectionToCutSceneLoading,
        PlaceholderName.CutSceneToGamePlay => CutSceneToGamePlay,
        PlaceholderName.ModeSelectionToLevelSelection => ModeSelectionToLevelSelection,
        _ => true,
    };

    /// <summary>Loads the eight tied switches from their stored values (stored defaults for keys never stored).</summary>
    public void UpdateAdsValuesToLastSaves()
    {
        BannerShow = ConvertIntToBool(_BannerShow);
        HideAllAds = ConvertIntToBool(_HideAllAds);
        MainMenu = ConvertIntToBool(_MainMenu);
        LevelSelection = ConvertIntToBool(_LevelSelection);
        PlayerSelection1 = ConvertIntToBool(_PlayerSelection1);
        OnPause = ConvertIntToBool(_OnPause);
        OnComplete = ConvertIntToBool(_OnComplete);
        OnFailed = ConvertIntToBool(_OnFailed);
    }

    /// <summary>Subscribes to the service's fetch completion, then fetches.</summary>
    public void InitilizeAndFetch()
    {
        _service = RemoteConfigService.Instance;
        if (_service == null)
        {
            return;
        }
        _service.FetchCompleted += ApplyConfig;
        FetchConfiguration();
    }

    /// <summary>Asks the remote service for the configuration, with empty attribute records.</summary>
    public static void FetchConfiguration() => RemoteConfigService.Instance?.FetchConfigs(new userAttribute(), new appAttribute());

    /// <summary>Takes the eight remote switches (a missing key is off) and stores them.</summary>
    public void ApplyConfig(ConfigResponse response)
    {
        _ = response;
        var config = (_service ?? RemoteConfigService.Instance)?.appConfig;
        if (config == null)
        {
            return;
        }
        BannerShow = config.GetBool("BannerShow", false);
        HideAllAds = config.GetBool("HideAllAds", false);
        MainMenu = config.GetBool("MainMenu", false);
        LevelSelection = config.GetBool("LevelSelection", false);
        PlayerSelection1 = config.GetBool("PlayerSelection", false);
        OnPause = config.GetBool("OnPause", false);
        OnComplete = config.GetBool("OnComplete", false);
        OnFailed = config.GetBool("OnFailed", false);
        UpdateAdsPrefValues();
    }

    /// <summary>Stores the eight tied switches.</summary>
    public void UpdateAdsPrefValues()
    {
        _BannerShow = ConvertBoolToInt(BannerShow);
        _HideAllAds = ConvertBoolToInt(HideAllAds);
        _MainMenu = ConvertBoolToInt(MainMenu);
        _LevelSelection = ConvertBoolToInt(LevelSelection);
        _PlayerSelection1 = ConvertBoolToInt(PlayerSelection1);
        _OnPause = ConvertBoolToInt(OnPause);
        _OnComplete = ConvertBoolToInt(OnComplete);
        _OnFailed = ConvertBoolToInt(OnFailed);
    }

    public static bool ConvertIntToBool(int value) => value != 0;

    public static int ConvertBoolToInt(bool value) => value ? 1 : 0;
}
