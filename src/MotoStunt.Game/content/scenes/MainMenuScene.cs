/*
 * Assembles the main menu and hands its widgets to one Orvo_MainMenu controller, which stays
 * inactive until the last line of Build. Header and main buttons come first, then the hidden
 * panels in stacking order, with later siblings covering earlier ones. Modal makes the shared
 * shell of a panel: a root that is shown or hidden and a card that holds the content.
 * ProfileWindow uses it for the rider's name and avatar. Header buttons that open panels get their
 * click handlers near the end, once those panels exist.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Content.UI;
using MotoStunt.Game.Core;
using MotoStunt.Game.Menus;
using MotoStunt.Game.Replays;

namespace MotoStunt.Game.Content.Scenes;

/// <summary>
/// Builds "MainMenu": the bike on its turning stand behind a header (profile, coins, settings, help, quit), the
/// game's name, the play button and the smaller rate / more games / reset buttons; the settings panel, help, the
/// profile window, the first-run prompt, the exit dialog and the loading panel, each hidden until asked for.
/// Escape closes the topmost open panel, and with none open asks whether to quit.
/// </summary>
public static class MainMenuScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = nameof(Core.Scenes.MainMenu);

    /// <summary>The store's details-page address; the game's identifier follows it.</summary>
    public const string RateUsLinkPrefix = "https://play.google.com/store/apps/details?id=";

    /// <summary>The maker's page of games.</summary>
    public const string MoreGamesLink = "https://play.google.com/store/apps/developer?id=MotoStunt+Games";

    /// <summary>How to ride, as the help screen tells it.</summary>
    public const string HelpText =
        "W / ↑  throttle      S / ↓  brake and reverse\n" +
        "A D / ← →  steer      SPACE  hand brake\n" +
        "SHIFT  boost      C  camera      G  reset the bike\n" +
        "Change any of them in Settings → Controls.\n\n" +
        "Pass the checkpoints, grab the coins and land your jumps.\n" +
        "Fall off the course and you ride again from the last checkpoint.";

    /// <summary>Builds the scene into <paramref name="scene"/>.</summary>
    public static void Build(Scene scene)
    {
        // Must come before the backdrop, which reads CurrentPlayer from the manager.
        GameManager.Instance.EnsureInitialized();
        var ctx = scene.Context;
        MenuScenery.Backdrop(scene, GameManager.Instance.CurrentPlayer);
        // Used twice below: as the controller's music source when no earlier one survives, and for
        // the music slider's starting value.
        var music = MenuScenery.Music(scene);
        ScreenFader.AddTo(scene);

        // The controller is built inactive and woken once every reference is set.
        var mmObj = scene.CreateObject("MainMenu");
        mmObj.SetActive(false);
        var mm = mmObj.AddComponent<Orvo_MainMenu>();
        mm.NextScene = Core.Scenes.PlayerSelection;
        mm.avaterImages.AddRange(Avatars.All);
        // The pattern matches only a source that is non-null and not destroyed. With no
        // BGDontDestory instance, no bg on it, or a destroyed one, the music source made above is
        // used instead.
        mm.bgSource = BGDontDestory.instance?.bg is { IsDestroyed: false } surviving ? surviving : music;
        mm.RateUsLinkPrefix = RateUsLinkPrefix;
        mm.MoreGamesLink = MoreGamesLink;

        var canvas = UiBuilder.Canvas(scene, "MenuCanvas").Owner;
        // The dialog doesn't exist yet. The lambda reads mm.ExitDialogue when the key is pressed,
        // not now, so assigning it further down is enough.
        canvas.AddComponent<BackHandler>().OnBack = () => mm.ExitDialogue?.SetActive(true);
        MenuScenery.LeftShade(canvas, 470f, 260f);

        // ---- header ----
        var header = UiBuilder.Image(canvas, "Header", UiPlace.TopBar(88), new Color(0.03f, 0.04f, 0.07f, 0.7f));
        header.GradientBottom = new Color(0.03f, 0.04f, 0.07f, 0.2f);
        header.RaycastTarget = false;
        // No handler is passed because the profile window isn't built yet; it is attached at the
        // end of Build, as for the quit, help and settings buttons.
        var profileBtn = UiBuilder.Button(header.Owner, "ProfileBtn", "", UiPlace.TopLeft(330, 64, 22, 12), null, ButtonStyle.Secondary);
        // The first avatar is only a starting picture; the image is handed to the controller as
        // selectedAvatarFrame so that it can be changed later.
        var avatarBadge = UiBuilder.Image(profileBtn.Owner, "Avatar", UiPlace.MiddleLeft(54, 54, 6, 0), Color.White, Avatars.All[0]);
        avatarBadge.RaycastTarget = false;
        mm.selectedAvatarFrame = avatarBadge;
        mm.playerName = UiBuilder.Label(profileBtn.Owner, "PlayerName", "", UiPlace.Fill(72, 6, 14, 28), 24f, TextAlignment.MiddleLeft);
        UiBuilder.Label(profileBtn.Owner, "EditHint", "EDIT PROFILE", UiPlace.Fill(72, 36, 14, 6), 15f, TextAlignment.MiddleLeft, UiStyle.TextMuted, bold: false);
        // The right side of the header is spaced by hand. The buttons are 56 wide and step by 68
        // (-22, -90, -158), leaving gaps of 12; the coins begin at -236, which is 22 beyond the
        // settings button. Moving one means shifting those to its left.
        mm.availableCoinsText = UiBuilder.IconLabel(header.Owner, "Coins", "coin", "0", UiPlace.TopRight(190, 56, -236, 16));
        var quitBtn = UiBuilder.IconButton(header.Owner, "QuitBtn", "exit", UiPlace.TopRight(56, 56, -22, 16), null, ButtonStyle.Danger);
        var helpBtn = UiBuilder.IconButton(header.Owner, "HelpBtn", "info", UiPlace.TopRight(56, 56, -90, 16));
        var settingsBtn = UiBuilder.IconButton(header.Owner, "SettingsBtn", "settings", UiPlace.TopRight(56, 56, -158, 16));

        // ---- title and the main buttons ----
        MenuScenery.Title(canvas, UiPlace.TopLeft(560, 140, 64, 132));
        var play = UiBuilder.Button(canvas, "PlayBtn", "PLAY", UiPlace.TopLeft(400, 100, 64, 318), mm.PlayBtn, ButtonStyle.Primary, 44f);
        play.FocusFirst = true;
        UiBuilder.Icon(play.Owner, "PlayIcon", "play", UiPlace.MiddleLeft(48, 48, 34, 0));
        UiBuilder.Button(canvas, "ShowRateUs", "RATE US", UiPlace.TopLeft(192, 62, 64, 444), mm.ShowRateUs, ButtonStyle.Secondary);
        UiBuilder.Button(canvas, "MoreFunBtn", "MORE GAMES", UiPlace.TopLeft(192, 62, 272, 444), mm.MoreFunBtn, ButtonStyle.Secondary);
        UiBuilder.Button(canvas, "ResetSaveData", "RESET PROGRESS", UiPlace.BottomLeft(240, 46, 64, -34), mm.ResetSaveData, ButtonStyle.Danger, 18f);
        UiBuilder.Label(canvas, "Version", "v" + ctx.App.Version, UiPlace.BottomRight(160, 30, -20, -14), UiStyle.SmallSize, TextAlignment.MiddleRight, UiStyle.TextMuted, bold: false);
        AdsUi.CrossPromotionPanel(canvas, UiPlace.BottomRight(340, 150, -24, -110));
        OfferPanels.Coins(canvas, UiPlace.TopRight(300, 140, -24, 92));
        // The ad-free run card and the calendar's button (in the header, left of the coins), under the panels.
        OfferPanels.AdFree(canvas, UiPlace.TopLeft(400, 116, 64, 518));
        // Placed on the canvas but aligned with the header: the coins reach 236 + 190 = 426 from
        // the right edge, so -436 leaves a gap of 10. Its click is attached after the calendar is
        // built.
        var calendarBtn = UiBuilder.IconButton(canvas, DailyRewardsPanel.ButtonName, "star", UiPlace.TopRight(56, 56, -436, 16));

        // ---- panels, in the order they stack ----
        ReplaysMenu.Build(ctx, canvas, header.Owner, UiPlace.TopLeft(170, 56, 372, 16));
        // Two objects come back: settings is the root to show or hide, sp is the card that takes
        // the controls. Hiding only the card would leave the dimmer up.
        var settings = Modal(canvas, "SettingsPanel", "SETTINGS", 620, 540, out var sp);
        UiBuilder.Label(sp, "SoundLabel", "SOUND", UiPlace.TopLeft(160, 40, 48, 96), UiStyle.BodySize, TextAlignment.MiddleLeft);
        mm.soundVolumeSlider = UiBuilder.Slider(sp, "SoundVolume", UiPlace.TopLeft(360, 40, 212, 96), 0f, 1f, 1f);
        UiBuilder.Label(sp, "MusicLabel", "MUSIC", UiPlace.TopLeft(160, 40, 48, 160), UiStyle.BodySize, TextAlignment.MiddleLeft);
        // Starts at the volume of the music source made in this build, while the sound slider
        // starts at full.
        mm.MusicVolumeSlider = UiBuilder.Slider(sp, "MusicVolume", UiPlace.TopLeft(360, 40, 212, 160), 0f, 1f, music.Volume);
        UiBuilder.Label(sp, "GraphicsLabel", "GRAPHICS", UiPlace.TopLeft(160, 40, 48, 232), UiStyle.BodySize, TextAlignment.MiddleLeft);
        var row = UiBuilder.Group(sp, "Quality", UiPlace.TopLeft(380, 44, 212, 230)).Owner;
        var group = row.AddComponent<ToggleGroup>();
        // Levels 0, 1 and 2 start with low, medium and high switched on respectively; with any
        // other level none of the three starts on.
        int level = ctx.Rendering.Quality.Level;
        mm.low = UiBuilder.Toggle(row, "low", "LOW", UiPlace.TopLeft(120, 44, 0, 0), level == 0, group);
        mm.medium = UiBuilder.Toggle(row, "medium", "MEDIUM", UiPlace.TopLeft(140, 44, 118, 0), level == 1, group);
        mm.high = UiBuilder.Toggle(row, "high", "HIGH", UiPlace.TopLeft(110, 44, 266, 0), level == 2, group);
        UiBuilder.Label(sp, "QualityHint", "Sharper edges need a restart.", UiPlace.TopLeft(380, 28, 212, 280), UiStyle.SmallSize, TextAlignment.MiddleLeft, UiStyle.TextMuted, bold: false);
        UiBuilder.Label(sp, "GhostLabel", "GHOSTS", UiPlace.TopLeft(160, 40, 48, 392), UiStyle.BodySize, TextAlignment.MiddleLeft);
        var ghosts = UiBuilder.Toggle(sp, "GhostToggle", "Race your best time-trial run", UiPlace.TopLeft(360, 40, 212, 392), GhostRider.IsSwitchedOn(ctx));
        // Writes the setting as 1 or 0 as soon as the toggle changes, without waiting for SAVE, so
        // leaving with BACK does not undo it.
        ghosts.OnValueChanged.AddListener(on => ctx.Settings.SetInt(GhostRider.SettingKey, on ? 1 : 0));
        UiBuilder.Button(sp, "BackBtn", "BACK", UiPlace.BottomCentre(220, 66, -125, -32), () => settings.SetActive(false), ButtonStyle.Secondary);
        UiBuilder.Button(sp, "Save", "SAVE", UiPlace.BottomCentre(220, 66, 125, -32), mm.Save, ButtonStyle.Success);
        SettingsPages.AddTo(settings, sp, 330);
        // Attached only now, after both sliders have been created with their starting values and
        // stored on the controller, so neither handler runs while the other slider is still null.
        mm.soundVolumeSlider.OnValueChanged.AddListener(_ => mm.SetVolume());
        mm.MusicVolumeSlider.OnValueChanged.AddListener(_ => mm.setMusicVolume());

        var help = Modal(canvas, "HelpScreen", "HOW TO RIDE", 760, 470, out var hp);
        var helpText = UiBuilder.Label(hp, "Text", HelpText, UiPlace.Fill(48, 96, 48, 120), UiStyle.BodySize, TextAlignment.TopLeft, UiStyle.TextColor, bold: false);
        helpText.Wrap = true;
        UiBuilder.Button(hp, "BackBtn", "GOT IT", UiPlace.BottomCentre(240, 66, 0, -32), () => help.SetActive(false));
        mm.HelpScreen = help;

        // Built before the welcome prompt because the prompt's SET UP handler captures this
        // variable.
        var profile = ProfileWindow(canvas, mm);

        var ask = Modal(canvas, "profileSetAskPanel", "WELCOME, RIDER!", 620, 330, out var ap);
        var askText = UiBuilder.Label(ap, "Text", "Pick a name and a helmet so the garage knows who is riding.", UiPlace.Fill(48, 96, 48, 120), UiStyle.BodySize, TextAlignment.Middle, UiStyle.TextMuted, bold: false);
        askText.Wrap = true;
        UiBuilder.Button(ap, "BackBtn", "LATER", UiPlace.BottomCentre(220, 66, -125, -32), () => ask.SetActive(false), ButtonStyle.Secondary);
        var setUp = UiBuilder.Button(ap, "SetProfileBtn", "SET UP", UiPlace.BottomCentre(220, 66, 125, -32), () =>
        {
            // The prompt is hidden before the profile window opens, so closing that window doesn't
            // uncover the prompt again.
            ask.SetActive(false);
            profile.SetActive(true);
        });
        setUp.FocusFirst = true;
        // The panel is hidden at this point; the controller receives it so that it can decide
        // whether to show it.
        mm.profileSetAskPanel = ask;

        var exit = Modal(canvas, "ExitDialogue", "LEAVING ALREADY?", 560, 300, out var ep);
        UiBuilder.Label(ep, "Text", "Your progress is saved.", UiPlace.Fill(40, 96, 40, 120), UiStyle.BodySize, TextAlignment.Middle, UiStyle.TextMuted, bold: false);
        var stay = UiBuilder.Button(ep, "BackBtn", "STAY", UiPlace.BottomCentre(200, 66, -115, -32), () => exit.SetActive(false), ButtonStyle.Secondary);
        stay.FocusFirst = true;
        UiBuilder.Button(ep, "Exit", "QUIT", UiPlace.BottomCentre(200, 66, 115, -32), mm.Exit, ButtonStyle.Danger);
        // From here on the canvas's back handler has a dialog to open; the header's quit button
        // opens the same one.
        mm.ExitDialogue = exit;

        // The reward calendar over everything, as it opens by itself when a reward is due.
        var calendar = DailyRewardsPanel.Build(canvas);
        // Passes true on a click. The button was created before the panels so that they cover it,
        // which is why its handler can only be attached here.
        calendarBtn.OnClick.AddListener(() => calendar.ShowDailyRewardsPanel(true));

        // Added after the modals and the calendar so that it covers them. It is opaque, and is
        // hidden again once its children are in place.
        var loading = UiBuilder.Image(canvas, "LoadingScreen", UiPlace.Fill(), new Color(0.05f, 0.06f, 0.11f, 1f));
        loading.GradientBottom = new Color(0.16f, 0.07f, 0.05f, 1f);
        loading.Owner.AddComponent<BackHandler>(); // nothing goes back while the next scene loads
        // Turning about Z spins the gear in the plane of the screen.
        UiBuilder.Icon(loading.Owner, "Wheel", "gear", UiPlace.Centre(96, 96, 0, -110), UiStyle.Accent).Owner.AddComponent<ObjectRotator>().RotateAxis = Menus.Axis.Z;
        UiBuilder.Label(loading.Owner, "Title", "LOADING", UiPlace.Centre(600, 70, 0, -10), UiStyle.TitleSize, TextAlignment.Middle, UiStyle.Gold);
        mm.FillBar = UiBuilder.ProgressBar(loading.Owner, "FillBar", UiPlace.Centre(560, 26, 0, 64));
        UiBuilder.Label(loading.Owner, "Tip", "Tip: lean back before a jump and ease off the throttle to land on the rear wheel.", UiPlace.Centre(900, 40, 0, 130), UiStyle.BodySize, TextAlignment.Middle, UiStyle.TextMuted, bold: false);
        loading.Owner.SetActive(false);
        mm.LoadingScreen = loading.Owner;

        // Comes after the loading panel among the canvas's children, so a message is drawn over it
        // as well. The text is empty and the label hidden until the controller uses it.
        var message = UiBuilder.Label(canvas, "messageText", "", UiPlace.BottomCentre(900, 48, 0, -120), UiStyle.HeadingSize);
        message.Owner.SetActive(false);
        mm.messageText = message;

        // These four handlers capture the panel roots directly, so they don't depend on the
        // controller's fields.
        settingsBtn.OnClick.AddListener(() => settings.SetActive(true));
        helpBtn.OnClick.AddListener(() => help.SetActive(true));
        quitBtn.OnClick.AddListener(() => exit.SetActive(true));
        profileBtn.OnClick.AddListener(() => profile.SetActive(true));

        // Has to stay last: waking the controller earlier would let it run with some of its
        // references unset.
        mmObj.SetActive(true);
    }

    /// <summary>The profile window: a large preview, the name field, eight avatar buttons, save and back.</summary>
    private static SceneObject ProfileWindow(SceneObject canvas, Orvo_MainMenu mm)
    {
        // Modal returns the root already hidden, so the component added next gets its fields
        // filled before the window is first shown. The component sits on the root, while the
        // widgets go on the card.
        var root = Modal(canvas, "PlayerProfileWindow", "RIDER PROFILE", 760, 520, out var panel);
        var window = root.AddComponent<PlayerProfileWindow>();
        window._mainMenu = mm;
        var frame = UiBuilder.Image(panel, "PreviewFrame", UiPlace.TopLeft(190, 190, 44, 92), UiStyle.Inset, Sprite.Circle());
        window.previewAvatarFrame = UiBuilder.Image(frame.Owner, "Preview", UiPlace.Fill(8), Color.White, Avatars.All[0]);
        window.previewAvatarFrame.RaycastTarget = false;
        UiBuilder.Label(panel, "NameLabel", "NAME", UiPlace.TopLeft(200, 30, 264, 92), UiStyle.SmallSize, TextAlignment.MiddleLeft, UiStyle.TextMuted);
        var field = UiBuilder.InputField(panel, "playerNameIF", UiPlace.TopLeft(450, 56, 264, 124), "Type your name", 16);
        field.ContentType = InputContentType.Name;
        window.playerNameIF = field;
        UiBuilder.Label(panel, "AvatarLabel", "HELMET", UiPlace.TopLeft(200, 30, 264, 196), UiStyle.SmallSize, TextAlignment.MiddleLeft, UiStyle.TextMuted);
        // One button per entry of Avatars.All, so a new avatar needs no change to the loop, though
        // the grid must still fit above the message label. The with expression overrides only the
        // cell's size and keeps its placement.
        for (int i = 0; i < Avatars.All.Count; i++)
        {
            var b = UiBuilder.Button(panel, "avatar" + i, "", UiPlace.Cell(i, 4, 96, 96, 16, 264, 230) with { SizeDelta = new System.Numerics.Vector2(92, 92) }, null, ButtonStyle.Secondary);
            // Created without a sprite; this method leaves the picture empty.
            var pic = UiBuilder.Image(b.Owner, "Picture", UiPlace.Fill(6), Color.White);
            pic.RaycastTarget = false;
            // Buttons are added in avatar order, so position i in this list stands for
            // Avatars.All[i]. Reordering one without the other would select the wrong helmet.
            window.avatarSelectBtns.Add(b);
        }
        var msg = UiBuilder.Label(panel, "messageText", "", UiPlace.TopLeft(460, 44, 264, 456), UiStyle.SmallSize, TextAlignment.MiddleLeft);
        msg.Wrap = true;
        msg.Owner.SetActive(false);
        window.messageText = msg;
        // This button goes through window.DisableWindow, whereas the back key hides the root
        // directly through the handler set in Modal. Anything that must happen on closing has to
        // cover both ways out.
        UiBuilder.Button(panel, "BackBtn", "BACK", UiPlace.BottomLeft(190, 62, 44, -30), window.DisableWindow, ButtonStyle.Secondary);
        // Sits above BACK: 104 - 30 = 74 between their offsets, less the height of 62, leaves a
        // gap of 12.
        UiBuilder.Button(panel, "Save", "SAVE", UiPlace.BottomLeft(190, 62, 44, -104), window.Save, ButtonStyle.Success);
        return root;
    }

    /// <summary>
    /// A hidden panel over a dimmer (the root, named <paramref name="name"/>, returned) that the back key closes;
    /// <paramref name="panel"/> is the card to put its content on.
    /// </summary>
    internal static SceneObject Modal(SceneObject canvas, string name, string title, float w, float h, out SceneObject panel)
    {
        var dim = UiBuilder.Dialog(canvas, name, title, w, h);
        // Dialog returns the card's image, and the dimmer is the card's parent. The ! relies on
        // that nesting; if Dialog returned a top-level object, the next line would fail on null.
        var root = dim.Owner.Parent!;
        // The handler hides the root, which takes dimmer and card away together; the panel is kept
        // and can be shown again.
        root.AddComponent<BackHandler>().OnBack = () => root.SetActive(false);
        root.SetActive(false);
        panel = dim.Owner;
        return root;
    }
}
