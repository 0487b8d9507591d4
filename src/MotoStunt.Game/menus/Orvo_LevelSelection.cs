using System.Collections;
using System.Globalization;
using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Menus;

/// <summary>
/// Level selection ("LevelSelection"): one button per level of the chosen mode under <see cref="LevelsPanel"/>,
/// each named by its level number. The first <see cref="PlayableLevels"/> (the saved progress of the mode) are
/// open; in time trial each open level shows its best time. A press records the level, shows the loading panel,
/// asks for the placement's interstitial at once and loads the ride two seconds later.
/// <para>
/// Buttons are put in order by the number in their names (a stable sort) and each starts the level of its
/// position in that order, so names must run 1..N without gaps. A button whose name is not a whole number is
/// reported and sorted last.
/// </para>
/// </summary>
public sealed class Orvo_LevelSelection : Component
{
    public const string OpenText = "Let's Go!";

    public const string LockedText = "Locked";

    public Core.Scenes PreviousScene = Core.Scenes.PlayerSelection;

    public Core.Scenes NextScene = Core.Scenes.GamePlay;

    /// <summary>Chooses between two equivalent set-up passes (lock all then open the first N, or button by button).</summary>
    public bool Locked;

    /// <summary>Number of open levels; replaced at start from the saved progress of the mode.</summary>
    public int PlayableLevels = 6;

    public Text? availableCoinsText;

    public SceneObject? LoadingScreen;

    public SceneObject? LevelsPanel;

    public Image? FillBar;

    public AudioSource? ButtonClick;

    public List<Button> LevelButtons = new();

    public SceneLoadOperation? async;

    private bool _leaving;

    /// <summary>A scene change has begun; further presses are ignored.</summary>
    public bool IsLeaving => _leaving;

    protected override void OnStart()
    {
        if (FillBar != null)
        {
            FillBar.FillAmount = 0f;
        }
        Context.Clock.TimeScale = 1f;
        Context.Audio.Listener.Paused = false;
        LoadingScreen?.SetActive(false);
        GameManager.Instance.EnsureInitialized();
        PlayableLevels = UnlockedLevels(GameManager.Instance.currentGameMode, SaveData.Instance);
        CacheButtons();
        LevelsInit();
        UpdateCoins();
        GameManager.totalLevelsCount = CountActiveButtons();
        VantorAnalytics.Event("levelselection_started", "levelselection_started", "started");
    }

    /// <summary>The saved number of open levels of <paramref name="mode"/>.</summary>
    public static int UnlockedLevels(GameMode mode, SaveData? save) => mode switch
    {
        GameMode.GT_MODE => save?.gtLevels ?? 1,
        GameMode.TIME_TRIAL => save?.Time_Levels ?? 1,
        _ => save?.Level ?? 1,
    };

    protected override void OnFrame()
    {
        if (async != null && FillBar != null)
        {
            FillBar.FillAmount = async.Progress >= 0.9f ? 1f : async.Progress;
        }
    }

    /// <summary>Collects the level buttons, puts them in level order and binds each to the level of its position.</summary>
    public void CacheButtons()
    {
        if (LevelsPanel == null)
        {
            return;
        }
        foreach (var o in LevelsPanel.Descendants())
        {
            var b = o.GetComponent<Button>();
            if (b != null)
            {
                LevelButtons.Add(b);
            }
        }
        var keyed = new List<(int Number, int Order, Button Button)>(LevelButtons.Count);
        for (int i = 0; i < LevelButtons.Count; i++)
        {
            var b = LevelButtons[i];
            if (!int.TryParse(b.Owner.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            {
                Context.Log.Error($"Level button '{b.Owner.Name}' is not named by a level number; it is put last.");
                n = int.MaxValue;
            }
            keyed.Add((n, i, b));
        }
        keyed.Sort((a, b) => a.Number != b.Number ? a.Number.CompareTo(b.Number) : a.Order.CompareTo(b.Order));
        for (int j = 0; j < keyed.Count; j++)
        {
            LevelButtons[j] = keyed[j].Button;
            int level = j + 1;
            LevelButtons[j].OnClick.AddListener(() => PlayLevel(level));
            LevelButtons[j].OnClick.AddListener(() => ButtonClick?.Play());
        }
    }

    /// <summary>Opens the first <see cref="PlayableLevels"/> buttons and locks the rest.</summary>
    public void LevelsInit()
    {
        bool timeTrial = GameManager.Instance.currentGameMode == GameMode.TIME_TRIAL;
        var best = SaveData.Instance?.careerLevelBestTime;
        for (int i = 0; i < LevelButtons.Count; i++)
        {
            var b = LevelButtons[i];
            var root = b.Owner;
            bool open = i < PlayableLevels;
            b.Interactable = open;
            SetText(root, "LevelNo", open ? (i + 1).ToString(CultureInfo.InvariantCulture) : "");
            Helper.FindChild(root, "Lock")?.SetActive(!open);
            SetText(root, "Text", open ? OpenText : LockedText);
            if (!open)
            {
                SetText(root, "BestTime", "");
            }
            else if (timeTrial)
            {
                float seconds = best != null && i < best.Count ? best[i] : 0f;
                SetText(root, "BestTime", BestTimeText(seconds));
            }
        }
    }

    /// <summary>"BEST: mm:ss" of a time in seconds: whole minutes and whole seconds, hours not shown.</summary>
    public static string BestTimeText(float seconds)
    {
        var t = TimeSpan.FromSeconds(float.IsFinite(seconds) && seconds > 0f ? seconds : 0f);
        return string.Format(CultureInfo.InvariantCulture, "BEST: {0}", t.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + t.Seconds.ToString("00", CultureInfo.InvariantCulture));
    }

    private static void SetText(SceneObject root, string name, string text)
    {
        var label = Helper.FindChild(root, name)?.GetComponent<Text>();
        if (label != null)
        {
            label.Content = text;
        }
    }

    public void UpdateCoins()
    {
        if (availableCoinsText != null)
        {
            availableCoinsText.Content = (SaveData.Instance?.Coins ?? 0).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Records the level (1-based), shows the loading panel and starts it.</summary>
    public void PlayLevel(int level)
    {
        if (_leaving)
        {
            return;
        }
        _leaving = true;
        GameManager.Instance.CurrentLevel = level;
        LoadingScreen?.SetActive(true);
        VantorAnalytics.Event("levelselection_closed", "levelselection_clesed", "closed");
        StartRoutine(LevelStart());
    }

    private IEnumerator LevelStart()
    {
        ShowAds(PlaceholderName.LevelSelection, "Loading Screen");
        yield return Wait.Seconds(2f);
        async = Context.Scenes.LoadAsync(NextScene.ToString());
        yield return async;
    }

    /// <summary>The back key (Escape, pad B, through the scene's back handler): back to the garage at once, without the panel or the wait.</summary>
    public void BackKey()
    {
        if (_leaving)
        {
            return;
        }
        _leaving = true;
        Context.Scenes.Load(PreviousScene.ToString());
    }

    /// <summary>Back to the garage behind the loading panel, one second later.</summary>
    public void BackBtn()
    {
        if (_leaving)
        {
            return;
        }
        _leaving = true;
        LoadingScreen?.SetActive(true);
        StartRoutine(GoBack());
    }

    private IEnumerator GoBack()
    {
        yield return Wait.Seconds(1f);
        async = Context.Scenes.LoadAsync(PreviousScene.ToString());
    }

    public void ShowAds(PlaceholderName id, string SceneName) => Orvo_AdsManager.ShowInterstitial(id, SceneName);

    private int CountActiveButtons()
    {
        int n = 0;
        if (LevelsPanel != null)
        {
            foreach (var o in LevelsPanel.Descendants())
            {
                if (o.GetComponent<Button>() != null)
                {
                    n++;
                }
            }
        }
        return n;
    }
}
