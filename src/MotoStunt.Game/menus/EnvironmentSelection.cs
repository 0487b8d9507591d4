using System.Globalization;
using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Menus;

/// <summary>One riding environment of the garage's environment panel.</summary>
public sealed class GameplayEnvironment
{
    public EnvironmentEnum environmentType;

    /// <summary>Its button; an animator on it is the chosen entry's highlight.</summary>
    public Button? environmentSelectBtn;

    /// <summary>Current lock state, derived from the saved progress each time the panel opens.</summary>
    public bool locked;

    /// <summary>Career progress (<c>SaveData.Level</c>) that opens it.</summary>
    public int unlockAfterCareerLevels;

    /// <summary>GT progress (<c>SaveData.gtLevels</c>) that opens it.</summary>
    public int unlockAfterGtLevels;
}

/// <summary>
/// The garage's environment panel: one button per environment, each locked until the progress of the chosen
/// mode reaches its threshold (GT mode counts GT levels, every other mode career levels). A press records the
/// environment, highlights its button and, one second later, starts the game through the garage's Play.
/// Nothing is stored: the locks are worked out from the saved progress whenever the panel opens.
/// </summary>
public sealed class EnvironmentSelection : Component
{
    public const string UnlockedText = "UNLOCKED";

    public const string LockedTextPrefix = "Unlocks after Level ";

    public List<GameplayEnvironment> environments = new();

    public Text? availableCoinsText;

    public Orvo_PlayerSelection? selectionScript;

    private bool _starting;

    protected override void OnEnabled()
    {
        _starting = false;
        CheckLevelBasedUnlockings();
        UpdateUI();
        UpdateCoins();
    }

    public void UpdateCoins()
    {
        if (availableCoinsText != null)
        {
            availableCoinsText.Content = (SaveData.Instance?.Coins ?? 0).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Works out every entry's lock from the progress of the current mode.</summary>
    public void CheckLevelBasedUnlockings()
    {
        var save = SaveData.Instance;
        bool gt = GameManager.Instance.currentGameMode == GameMode.GT_MODE;
        foreach (var e in environments)
        {
            e.locked = gt ? (save?.gtLevels ?? 1) < e.unlockAfterGtLevels : (save?.Level ?? 1) < e.unlockAfterCareerLevels;
        }
    }

    /// <summary>Lock badge, interactability and label of every entry.</summary>
    public void UpdateUI()
    {
        bool gt = GameManager.Instance.currentGameMode == GameMode.GT_MODE;
        foreach (var e in environments)
        {
            var button = e.environmentSelectBtn;
            if (button == null)
            {
                continue;
            }
            Helper.FindChild(button.Owner, "Lock")?.SetActive(e.locked);
            button.Interactable = !e.locked;
            var label = button.Owner.GetComponentInChildren<Text>(includeHidden: true);
            if (label != null)
            {
                int threshold = gt ? e.unlockAfterGtLevels : e.unlockAfterCareerLevels;
                label.Content = e.locked ? LockedTextPrefix + threshold.ToString(CultureInfo.InvariantCulture) : UnlockedText;
            }
        }
    }

    /// <summary>Records <paramref name="env"/>, highlights its button and starts the game one second later.</summary>
    public void SelectEnvironment(int env)
    {
        if (_starting)
        {
            return;
        }
        GameManager.Instance.currentSelectedEnvironment = (EnvironmentEnum)env;
        foreach (var e in environments)
        {
            var animator = e.environmentSelectBtn?.Owner.GetComponent<Animator>();
            if (animator != null)
            {
                animator.Enabled = (int)e.environmentType == env;
            }
        }
        _starting = true;
        Invoke(playGame, 1f);
    }

    private void playGame() => selectionScript?.Play();
}
