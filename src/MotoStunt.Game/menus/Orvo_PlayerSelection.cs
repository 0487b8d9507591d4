using System.Collections;
using System.Globalization;
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Menus;

/// <summary>
/// The garage ("PlayerSelection"): one bike at a time on a turntable with its name, three bars and its lock
/// state; the arrows and the bike buttons step through the catalogue, a coin bike is bought with coins, a
/// progress bike opens with career progress; the mode buttons and <see cref="Play"/> lead on to level
/// selection (or straight into the ride in free ride) behind the loading panel and the placement's interstitial.
/// <para>
/// The saved bike list follows the catalogue by position. A new game saves the catalogue's lock states; a list
/// saved before bikes were added keeps every saved state and gains the new bikes with their catalogue state.
/// The shown bike never leaves the catalogue: the arrows hide at its ends and out-of-range numbers are ignored.
/// The back key (Escape, pad B) reaches <see cref="BackBtn"/> through the scene's back handler.
/// </para>
/// </summary>
public sealed class Orvo_PlayerSelection : Component
{
    /// <summary>The log line of a mode value outside the game's modes.</summary>
    public const string InvalidModeMessage = "Invalid Game Mode Selected";

    public Core.Scenes PreviousScene = Core.Scenes.MainMenu;

    public Core.Scenes NextScene = Core.Scenes.LevelSelection;

    public Selection_Elements Selection_UI = new();

    /// <summary>The bike catalogue in display order; index = bike number everywhere.</summary>
    public List<PlayerAttributes> Players = new();

    public Image? selectedAvatarFrame;

    public Text? playerName;

    public List<Sprite> avaterImages = new();

    /// <summary>Backdrop tinted with the shown bike's colour.</summary>
    public Material? playerBgMat;

    public bool autoRotateVehicles = true;

    public bool rotateVehicleByDrag = true;

    /// <summary>Auto-spin speed in degrees per second.</summary>
    public float rotateSpeed = 5f;

    /// <summary>Auto-spin direction, +1 or −1.</summary>
    public float rotateDir = -1f;

    /// <summary>The current press started on the shown bike.</summary>
    public bool raycastTarget;

    public SceneLoadOperation? async;

    /// <summary>Index of the bike on show.</summary>
    public int current;

    private bool _leaving;

    /// <summary>A scene change has begun (forward or back); further presses are ignored.</summary>
    public bool IsLeaving => _leaving;

    protected override void OnStart()
    {
        ScreenFader.Instance?.FadeOut(1f, null, true);
        Context.Clock.TimeScale = 1f;
        Context.Audio.Listener.Paused = false;
        if (Selection_UI.FillBar != null)
        {
            Selection_UI.FillBar.FillAmount = 0f;
        }
        Selection_UI.LoadingScreen?.SetActive(false);
        GameManager.Instance.EnsureInitialized();

        var saved = SaveData.Instance?.players;
        if (saved != null && saved.Count >= Players.Count)
        {
            LocalLoadSavedPlayersData();
        }
        else if (saved == null || saved.Count == 0)
        {
            LocalSavePlayersData();
        }
        else
        {
            // Bikes added since the list was saved: keep what was saved, add the new ones as the catalogue has them.
            LocalLoadSavedPlayersData();
            LocalSavePlayersData();
        }
        UpdateUI();
        UpdateProfile();

        foreach (var p in Players)
        {
            if (p.PlayerObject == null)
            {
                continue;
            }
            foreach (var source in p.PlayerObject.GetComponentsInChildren<AudioSource>(includeHidden: true))
            {
                source.Mute = true;
            }
        }
        VantorAnalytics.Event("playerselection_started", "playerselection_started", "started");
    }

    protected override void OnFrame()
    {
        if (async != null && Selection_UI.FillBar != null)
        {
            Selection_UI.FillBar.FillAmount = async.Progress >= 0.9f ? 1f : async.Progress;
        }
        RotateVehicle();
    }

    /// <summary>The turntable: auto-spin, and a press on the shown bike that drags it round or flips the spin on release.</summary>
    public void RotateVehicle()
    {
        if ((uint)current >= (uint)Players.Count)
        {
            return;
        }
        var bike = Players[current].PlayerObject;
        if (bike == null)
        {
            return;
        }
        if (autoRotateVehicles)
        {
            Turn(bike, rotateSpeed * Context.Clock.FrameDeltaTime * rotateDir);
        }
        if (!rotateVehicleByDrag)
        {
            return;
        }
        var input = Context.Input;
        if (input.GetButtonDown("Fire1"))
        {
            var cam = Context.Rendering.MainCamera;
            if (cam == null)
            {
                return;
            }
            var ray = cam.ScreenPointToRay(input.PointerPosition);
            if (Context.Physics.Raycast(ray.Origin, ray.Direction, out var hit))
            {
                if (hit.Collider is BoxCollider && hit.Object == bike)
                {
                    autoRotateVehicles = false;
                    raycastTarget = true;
                }
                else
                {
                    raycastTarget = false;
                    autoRotateVehicles = true;
                }
            }
        }
        else if (input.GetButtonUp("Fire1"))
        {
            if (raycastTarget)
            {
                rotateDir = input.PointerViewport.X < 0.5f ? 1f : -1f;
            }
            autoRotateVehicles = true;
            raycastTarget = false;
        }
        else if (raycastTarget && input.TouchCount > 0)
        {
            var touch = input.GetTouch(0);
            if (touch.Phase == TouchPhase.Moved)
            {
                Turn(bike, -touch.DeltaPosition.X);
            }
        }
    }

    private static void Turn(SceneObject bike, float degrees) => bike.Transform.Rotate(new Vector3(0f, degrees, 0f), Space.World);

    /// <summary>Copies each saved lock state to the catalogue bike at the same position; extra saved entries are ignored.</summary>
    public void LocalLoadSavedPlayersData()
    {
        var saved = SaveData.Instance?.players;
        if (saved == null)
        {
            return;
        }
        for (int i = 0; i < saved.Count && i < Players.Count; i++)
        {
            if (saved[i] != null)
            {
                Players[i].Locked = saved[i].Locked;
            }
        }
    }

    /// <summary>Saves the (name, lock state) of every catalogue bike, in order.</summary>
    public void LocalSavePlayersData()
    {
        var save = SaveData.Instance;
        if (save == null)
        {
            return;
        }
        var list = new List<PlayerSaveableAttributes>(Players.Count);
        foreach (var p in Players)
        {
            list.Add(new PlayerSaveableAttributes(p.Name, p.Locked));
        }
        save.players = list;
        Orvo_SaveLoad.SaveProgress();
    }

    /// <summary>Shows the bike at <see cref="current"/>: its model, backdrop, button highlight, name, bars and lock state.</summary>
    public void UpdateUI()
    {
        var ui = Selection_UI;
        var save = SaveData.Instance;
        if (ui.availableCashText != null)
        {
            ui.availableCashText.Content = (save?.Coins ?? 0).ToString(CultureInfo.InvariantCulture);
        }
        if ((uint)current >= (uint)Players.Count)
        {
            return;
        }
        var shown = Players[current];
        for (int i = 0; i < Players.Count; i++)
        {
            Players[i].PlayerObject?.SetActive(i == current);
            Players[i].RiderObject?.SetActive(i == current);
        }
        if (playerBgMat != null)
        {
            playerBgMat.Color = shown.playerBgColor;
        }
        for (int i = 0; i < ui.playerButtons.Count; i++)
        {
            var button = ui.playerButtons[i];
            if (button != null && button.Children.Count > 0)
            {
                button.Children[0].SetActive(i == current);
            }
        }
        if (ui.nameText != null)
        {
            ui.nameText.Content = shown.Name;
        }
        if (ui.Speed_Bar != null)
        {
            ui.Speed_Bar.FillAmount = shown.Speed / 500f;
        }
        if (ui.Handling_Bar != null)
        {
            ui.Handling_Bar.FillAmount = shown.Handling / 200f;
        }
        if (ui.Acceleration_Bar != null)
        {
            ui.Acceleration_Bar.FillAmount = shown.Acceleration / 300f;
        }
        if (ui.InfoText != null)
        {
            ui.InfoText.Content = "";
        }
        bool open;
        if (shown.LevelRequired <= 0)
        {
            open = !shown.Locked;
            ui.buyBtn?.SetActive(!open);
            if (!open && ui.buyBtn != null)
            {
                var price = ui.buyBtn.GetComponentInChildren<Text>(includeHidden: true);
                if (price != null)
                {
                    price.Content = shown.cashPrice.ToString(CultureInfo.InvariantCulture);
                }
            }
        }
        else
        {
            open = (save?.Level ?? 1) >= shown.LevelRequired;
            shown.Locked = !open;
            if (!open && ui.InfoText != null)
            {
                ui.InfoText.Content = shown.Info;
            }
            ui.buyBtn?.SetActive(false);
        }
        ui.PlayLevelsBtn?.SetActive(open);
        ui.lockedIndicator?.SetActive(!open);
        ui.PrevBtn?.SetActive(current > 0);
        ui.NextBtn?.SetActive(current < Players.Count - 1);
    }

    /// <summary>The player's avatar and name as stored (not trimmed); an avatar number with no picture keeps the current one.</summary>
    public void UpdateProfile()
    {
        var save = SaveData.Instance;
        if (save == null)
        {
            return;
        }
        if (selectedAvatarFrame != null)
        {
            if ((uint)save.playerAvatarIndex < (uint)avaterImages.Count)
            {
                selectedAvatarFrame.Sprite = avaterImages[save.playerAvatarIndex];
            }
            else
            {
                Context.Log.Warning($"Avatar {save.playerAvatarIndex} has no picture; the garage keeps the one it shows.");
            }
        }
        if (playerName != null)
        {
            playerName.Content = save.playerName;
        }
    }

    /// <summary>Shows the previous bike (nothing before the first).</summary>
    public void Previous() => togglePlayer(current - 1);

    /// <summary>Shows the next bike (nothing after the last).</summary>
    public void Next() => togglePlayer(current + 1);

    /// <summary>Shows bike <paramref name="nbr"/>; a number outside the catalogue changes nothing.</summary>
    public void togglePlayer(int nbr)
    {
        if ((uint)nbr >= (uint)Players.Count)
        {
            return;
        }
        current = nbr;
        UpdateUI();
    }

    /// <summary>Buys the shown bike with coins, or shows <paramref name="Panel"/> when the coins do not suffice.</summary>
    public void BuyCurrentPlayerWithCashPrice(SceneObject? Panel)
    {
        var save = SaveData.Instance;
        if (save == null || (uint)current >= (uint)Players.Count)
        {
            return;
        }
        var shown = Players[current];
        // Only a locked coin bike is for sale (the button shows for nothing else).
        if (shown.LevelRequired > 0 || !shown.Locked)
        {
            return;
        }
        if (save.Coins < shown.cashPrice)
        {
            Panel?.SetActive(true);
            return;
        }
        Context.Log.Info("Current player index: " + current.ToString(CultureInfo.InvariantCulture));
        save.Coins -= shown.cashPrice;
        Orvo_SaveLoad.SaveProgress();
        shown.Locked = false;
        LocalSavePlayersData();
        UpdateUI();
    }

    public void SelectCareerLevels() => SelectMode(GameMode.CAREER);

    public void SelectTimeTrialLevels() => SelectMode(GameMode.TIME_TRIAL);

    public void SelectGT_MOodeLevels() => SelectMode(GameMode.GT_MODE);

    /// <summary>Free ride on the bike on show, from level 1.</summary>
    public void SelectFreeMode()
    {
        var gm = GameManager.Instance;
        gm.currentGameMode = GameMode.FREE;
        gm.randomizeVehicleInFreeMode = false;
        gm.CurrentLevel = 1;
        // The player rides the bike they are looking at, as in every other mode.
        gm.CurrentPlayer = current;
    }

    private void SelectMode(GameMode mode)
    {
        var gm = GameManager.Instance;
        gm.currentGameMode = mode;
        gm.CurrentPlayer = current;
    }

    /// <summary>Sends the mode's event and loads level selection, or the ride itself in free ride.</summary>
    public void Play()
    {
        if (_leaving)
        {
            return;
        }
        var gm = GameManager.Instance;
        string scene;
        switch (gm.currentGameMode)
        {
            case GameMode.FREE:
                VantorAnalytics.Event("free_gamemode_selected", "free_gamemode_selected", "Free");
                scene = nameof(Core.Scenes.GamePlay);
                break;
            case GameMode.CAREER:
                VantorAnalytics.Event("career_gamemode_selected", "career_gamemode_selected", "Career");
                scene = NextScene.ToString();
                break;
            case GameMode.TIME_TRIAL:
                VantorAnalytics.Event("time_trial_gamemode_selected", "time_trial_gamemode_selected", "TimeTrial");
                scene = NextScene.ToString();
                break;
            case GameMode.GT_MODE:
                VantorAnalytics.Event("gt_mode_gamemode_selected", "gt_mode_gamemode_selected", "GT_MOde");
                scene = NextScene.ToString();
                break;
            default:
                Context.Log.Error(InvalidModeMessage);
                return;
        }
        _leaving = true;
        StartRoutine(LoadScene(scene));
    }

    private IEnumerator LoadScene(string sceneName)
    {
        Selection_UI.LoadingScreen?.SetActive(true);
        ShowAds(PlaceholderName.PlayerSelection, "Loading Screen");
        yield return Wait.Seconds(1f);
        VantorAnalytics.Event("playerselection_closed", "playerselection_closed", "closed");
        async = Context.Scenes.LoadAsync(sceneName);
        yield return async;
    }

    /// <summary>Back to the menu behind the loading panel, one second later.</summary>
    public void BackBtn()
    {
        if (_leaving)
        {
            return;
        }
        _leaving = true;
        Selection_UI.LoadingScreen?.SetActive(true);
        StartRoutine(LoadBack());
    }

    private IEnumerator LoadBack()
    {
        yield return Wait.Seconds(1f);
        async = Context.Scenes.LoadAsync(PreviousScene.ToString());
    }

    public void ShowAds(PlaceholderName id, string SceneName) => Orvo_AdsManager.ShowInterstitial(id, SceneName);

    /// <summary>Opens a link button's address in the browser (web addresses only).</summary>
    public void OpenURL(string url) => Context.App.OpenUrl(url);
}
