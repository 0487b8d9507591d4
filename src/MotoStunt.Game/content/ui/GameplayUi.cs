/*
 * Builds the canvas of a ride in code and connects its widgets to the game controller and the bike
 * camera. GameplayUi.Build makes the objects in a fixed order, stores references in gc,
 * gc.Game_Elements and bikeCam.BikeUI, and returns the few the scene builder still has to wire as
 * GameplayUiRefs. Input flows from buttons through press, release and click listeners into gc and
 * bikeCam, while output flows back through the stored labels, bars and panels. Pop-up screens
 * share the Modal helper and start hidden, so moving between them means switching whole roots on
 * and off. RevGauge and CounterBlink run after building: the first follows the camera's needle
 * angle each frame, the second derives a counter's flash from its animator's state.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Ads;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content.Bikes;
using MotoStunt.Game.Content.Sounds;
using MotoStunt.Game.Gameplay;
using MotoStunt.Game.Menus;

namespace MotoStunt.Game.Content.UI;

/// <summary>What the gameplay screen's layout hands back to the scene builder for wiring.</summary>
internal sealed class GameplayUiRefs
{
    /// <summary>
    /// Parent of the coin counter, objective, timer, pause button, ride buttons and gauges, so
    /// switching this one object hides or shows them together.
    /// </summary>
    public required SceneObject RideControls { get; init; }

    /// <summary>
    /// Kept in the order shown, so index 0 is "3" and index 2 is "1"; each starts inactive.
    /// </summary>
    public required List<SceneObject> CountdownTexts { get; init; }

    /// <summary>
    /// Root of the title band, created inactive; the two texts below are its children and appear
    /// only while it is active.
    /// </summary>
    public required SceneObject IntroTitle { get; init; }

    public required Text IntroTitleText { get; init; }

    public required Text IntroSubtitleText { get; init; }

    /// <summary>
    /// The fly-over's skip button. It comes back without a click listener, so it does nothing until
    /// the receiver adds one.
    /// </summary>
    public required Button SkipButton { get; init; }

    /// <summary>Skips the intro on a later visit of a level.</summary>
    public required Button IntroSkipButton { get; init; }

    /// <summary>
    /// The root with the dimmer, not the inner panel, so its active state tells whether the
    /// settings are open.
    /// </summary>
    public required SceneObject SettingsPanel { get; init; }
}

/// <summary>
/// The gameplay screen in the game's one style: the HUD (coins, objective, time limit, pause), the ride
/// controls and gauges, the countdown numbers, the pause menu with its settings panel, the result panel of
/// every mode and the final one, the failure panel, the loading overlay and the screen fader.
/// </summary>
internal static class GameplayUi
{
    /// <summary>
    /// Needs gc.Game_Elements and bikeCam.BikeUI to exist already, because it fills their fields as
    /// it goes. The listeners capture gc and bikeCam, so both must belong to this same ride.
    /// Vertical offsets grow downwards, which is why places anchored to the bottom use negative
    /// values to move up.
    /// </summary>
    public static GameplayUiRefs Build(Scene scene, Orvo_GameController gc, BikeCamera bikeCam)
    {
        var ui = gc.Game_Elements;
        // Sort order 10 keeps this canvas under the loading canvas, which uses 40.
        var canvas = UiBuilder.Canvas(scene, "GameplayCanvas", sortOrder: 10).Owner;
        // The menus' banner would sit over the ride's gauges: the ride takes it down when its screen comes up.
        var bannerSwitch = canvas.AddComponent<EnableDisableEventHandler>();
        bannerSwitch.onEnableEvent.AddListener(bannerSwitch.HideBanner);

        // ---- HUD ----
        var hud = UiBuilder.Group(canvas, "HUD", UiPlace.Fill()).Owner;
        ui.hud = hud;
        // The ride overlay holds the whole ride HUD: the top row (coins, objective, time limit, pause), the ride
        // controls and the gauges. The countdown hides it during the intro and the fly-over and shows it when
        // the ride begins.
        var ride = UiBuilder.Group(hud, "RideControls", UiPlace.Fill()).Owner;
        var coins = UiBuilder.Panel(ride, "CoinCounter", UiPlace.TopLeft(190, 60, 24, 20)).Owner;
        UiBuilder.Icon(coins, "CoinIcon", "coin", UiPlace.MiddleLeft(40, 40, 12, 0), UiStyle.Gold);
        gc.CollectedCoinsText = UiBuilder.Label(coins, "CoinsText", "0", UiPlace.Fill(62, 6, 14, 6), UiStyle.HeadingSize, TextAlignment.MiddleLeft, UiStyle.Gold);
        var instr = UiBuilder.Panel(ride, "Instruction", UiPlace.TopCentre(560, 52, 0, 20)).Owner;
        UiBuilder.Icon(instr, "FlagIcon", "flag", UiPlace.MiddleLeft(30, 30, 14, 0), UiStyle.Accent);
        ui.InstructionText = UiBuilder.Label(instr, "InstructionText", "", UiPlace.Fill(52, 4, 18, 4), UiStyle.BodySize);
        // The offset of -104 leaves room for the pause button: that one covers 24 to 88 from the
        // right edge, so a gap of 16 remains.
        var timer = UiBuilder.Panel(ride, "Timer", UiPlace.TopRight(180, 60, -104, 20)).Owner;
        UiBuilder.Icon(timer, "TimerIcon", "timer", UiPlace.MiddleLeft(34, 34, 12, 0), UiStyle.TextColor);
        ui.Timer_txt = UiBuilder.Label(timer, "Timer_txt", "00:00", UiPlace.Fill(52, 4, 12, 4), UiStyle.HeadingSize, TextAlignment.Middle);
        ui.Timer = timer;
        // Sits 8 below the timer, whose panel ends at 20 + 60 = 80.
        var hurry = UiBuilder.Label(ride, "HurryWarning", "HURRY UP!", UiPlace.TopRight(220, 40, -86, 88), UiStyle.BodySize, TextAlignment.Middle, UiStyle.Danger).Owner;
        // The looping tick lives on the label's own object, and that object is what
        // gc.SFX_Elements.CountDown receives, so words and sound are handled through a single
        // reference.
        var tick = hurry.AddComponent<AudioSource>();
        tick.Clip = GameplaySounds.Shared.WarningTick;
        tick.Loop = true;
        tick.PlayOnAwake = true;
        tick.Volume = 0.7f;
        hurry.SetActive(false);
        gc.SFX_Elements.CountDown = hurry;
        UiBuilder.IconButton(ride, "PauseButton", "pause", UiPlace.TopRight(64, 64, -24, 18), () =>
        {
            // Without this check the pause menu could open on top of a result panel or during a
            // scene change.
            if (gc.IsLevelOver || gc.IsLoadingScene)
            {
                return;
            }
            gc.PauseGame(false);
            ui.PauseMenu?.SetActive(true);
        }).Navigable = false; // pad A is the throttle: it must never land on pause (Escape and the pointer reach it)

        // ---- ride controls and gauges ----
        HoldButton(ride, "SteerLeft", "arrow_left", UiPlace.BottomLeft(120, 120, 30, -30), () => bikeCam.BikeSteer(-1f), () => bikeCam.BikeSteer(0f));
        // Press sends a full steer value and release sends 0, mirroring the left button's -1, so
        // the steering returns to neutral when the button is let go.
        HoldButton(ride, "SteerRight", "arrow_right", UiPlace.BottomLeft(120, 120, 170, -30), () => bikeCam.BikeSteer(1f), () => bikeCam.BikeSteer(0f));
        HoldButton(ride, "Throttle", "arrow_up", UiPlace.BottomRight(130, 130, -30, -30), () => bikeCam.BikeAccelForward(1f), () => bikeCam.BikeAccelForward(0f), RideHudLook.Throttle);
        // The brake feeds BikeAccelBack with -1, while the throttle feeds BikeAccelForward with 1;
        // each release clears only its own input.
        HoldButton(ride, "Brake", "brake", UiPlace.BottomRight(110, 110, -180, -30), () => bikeCam.BikeAccelBack(-1f), () => bikeCam.BikeAccelBack(0f), RideHudLook.BackPedal);
        HoldButton(ride, "Boost", "boost", UiPlace.BottomRight(96, 96, -60, -180), () => bikeCam.BikeShift(true), () => bikeCam.BikeShift(false), RideHudLook.Boost);
        HoldButton(ride, "HandBrake", "arrow_down", UiPlace.BottomRight(84, 84, -196, -160), () => bikeCam.BikeHandBrake(true), () => bikeCam.BikeHandBrake(false), RideHudLook.HandBrake);
        var hudDisplay = ride.AddComponent<HudDisplay>();
        // These strings must equal the names given to the hold buttons above. A name that is not
        // found is skipped silently, so a button renamed in one place only would drop out of
        // touchButtons.
        foreach (var name in new[] { "SteerLeft", "SteerRight", "Throttle", "Brake", "Boost", "HandBrake" })
        {
            var touch = ride.FindChild(name);
            if (touch != null)
            {
                hudDisplay.touchButtons.Add(touch.AddComponent<CanvasGroup>());
            }
        }
        var gauge = UiBuilder.Panel(ride, "Gauges", UiPlace.BottomCentre(340, 108, 0, -22)).Owner;
        // The dial is three nested discs. At 86 across its radius is 43; Revs is inset by 4 to
        // radius 39 and the hub by 14 to radius 29, so the revs show as a ring 10 wide around the
        // hub.
        var dial = UiBuilder.Image(gauge, "Dial", UiPlace.MiddleLeft(86, 86, 12, 0), UiStyle.Inset, Sprite.Circle());
        dial.RaycastTarget = false;
        var revs = UiBuilder.Image(dial.Owner, "Revs", UiPlace.Fill(4f), UiStyle.Accent, Sprite.Circle());
        revs.GradientBottom = UiStyle.AccentBottom;
        revs.FillMethod = FillMethod.Radial360;
        revs.FillOrigin = 2;
        // Starts empty; RevGauge sets the amount each frame once a bike is there.
        revs.FillAmount = 0f;
        revs.RaycastTarget = false;
        var hub = UiBuilder.Image(dial.Owner, "Hub", UiPlace.Fill(14f), new Color(0.05f, 0.06f, 0.09f, 1f), Sprite.Circle());
        hub.RaycastTarget = false;
        UiBuilder.Label(hub.Owner, "RpmLabel", "RPM", UiPlace.Fill(0, 26, 0, 2), UiStyle.SmallSize, TextAlignment.Middle, UiStyle.TextMuted);
        // Ticks every 1000 rpm on the ring, and the needle round the hub that the bike camera turns.
        for (int i = 0; i <= 5; i++)
        {
            // The loop includes 5, giving six marks from 0 to 5000 rpm. The 39 matches the outer
            // radius of the Revs disc, so changing the dial's size or that inset means changing
            // this too.
            var mark = RideCameraRig.DialMark(dial.Owner, "Tick" + i, 2f, 6f, 39f, UiStyle.TextColor.WithAlpha(0.75f));
            // The angle comes from the camera's own scale instead of a fixed step, so the marks
            // follow if that scale is changed. It is negated for the rotation about z.
            mark.Transform.LocalRotation = MathX.Euler(0f, 0f, -BikeCamera.NeedleAngleFor(i * 1000f));
        }
        var needle = RideCameraRig.DialMark(dial.Owner, "Needle", 4f, 25f, 42f, RideHudLook.Needle);
        needle.GradientBottom = RideHudLook.NeedleBottom;
        bikeCam.BikeUI.tachometerNeedle = needle;
        // Arc is assigned after the component is added, which is why RevGauge accepts a null Arc.
        gauge.AddComponent<RevGauge>().Arc = revs;
        bikeCam.BikeUI.speedText = UiBuilder.Label(gauge, "Speed", "0", UiPlace.TopLeft(110, 52, 110, 6), UiStyle.TitleSize, TextAlignment.MiddleLeft);
        UiBuilder.Label(gauge, "SpeedUnit", "SPEED", UiPlace.TopLeft(60, 22, 112, 58), UiStyle.SmallSize, TextAlignment.MiddleLeft, UiStyle.TextMuted);
        UiBuilder.Label(gauge, "BoostLabel", "BOOST", UiPlace.TopLeft(70, 22, 176, 58), UiStyle.SmallSize, TextAlignment.MiddleLeft, UiStyle.TextMuted);
        bikeCam.BikeUI.barShiftGUI = UiBuilder.ProgressBar(gauge, "BoostBar", UiPlace.TopLeft(136, 14, 112, 84), 1f);
        bikeCam.BikeUI.GearText = UiBuilder.Label(gauge, "Gear", "N", UiPlace.TopRight(70, 52, -14, 6), UiStyle.TitleSize, TextAlignment.Middle);
        // Takes the children ride has at this moment. A widget added directly to ride must be
        // created above this line to be included; the gear caption below is a child of the gauge,
        // so it needs no entry of its own.
        hudDisplay.scaled.AddRange(ride.Children);
        hudDisplay.caps[gauge] = 1.25f;
        hudDisplay.pushDown[instr] = 180f;
        UiBuilder.Label(gauge, "GearUnit", "GEAR", UiPlace.TopRight(70, 22, -14, 58), UiStyle.SmallSize, TextAlignment.Middle, UiStyle.TextMuted);

        // ---- countdown numbers and the intro title ----
        var countdown = new List<SceneObject>();
        // This order becomes the order of CountdownTexts.
        string[] numbers = { "3", "2", "1" };
        foreach (var n in numbers)
        {
            // All three numbers occupy the same place, so only one should be active at a time.
            var t = UiBuilder.Label(canvas, "Countdown_" + n, n, UiPlace.Centre(300, 260, 0, -30), 200f, TextAlignment.Middle, UiStyle.Gold);
            t.Shadow = true;
            t.Owner.SetActive(false);
            countdown.Add(t.Owner);
        }
        var introTitle = UiBuilder.Group(canvas, "IntroTitle", UiPlace.BottomCentre(760, 150, 0, -60)).Owner;
        var band = UiBuilder.Panel(introTitle, "Band", UiPlace.Fill());
        band.Color = new Color(0.05f, 0.06f, 0.09f, 0.72f);
        // Title and subtitle are created empty and handed back in the refs, because their words
        // depend on the level.
        var introTitleText = UiBuilder.Label(introTitle, "Title", "", UiPlace.TopCentre(720, 70, 0, 14), UiStyle.TitleSize, TextAlignment.Middle, UiStyle.Gold);
        var introSub = UiBuilder.Label(introTitle, "Subtitle", "", UiPlace.TopCentre(720, 40, 0, 90), UiStyle.BodySize, TextAlignment.Middle, UiStyle.TextMuted, bold: false);
        introTitle.SetActive(false);

        // One SKIP for the fly-over, one for the intro of a level seen before; they never show together.
        var skip = SkipButton(canvas, "OverViewSkipButton");
        // Only the intro's button is switched off here. The fly-over's button stays active, and
        // its visibility is controlled through this reference.
        ui.OverViewSkipButton = skip.Owner;
        var introSkip = SkipButton(canvas, "IntroSkipButton");
        introSkip.Owner.SetActive(false);

        // ---- result panels ----
        ui.careerMode_LevelComplete = ResultPanel(canvas, "careerMode_LevelComplete", "LEVEL COMPLETE!", "Career", gc, showTime: false, final: false);
        // The mode panels differ only in words and in the time row; the object stored is the
        // hidden root, so showing a result means activating it.
        ui.freeMode_LevelComplete = ResultPanel(canvas, "freeMode_LevelComplete", "RIDE COMPLETE!", "Free ride", gc, showTime: false, final: false);
        ui.timeTrialMode_LevelComplete = ResultPanel(canvas, "timeTrialMode_LevelComplete", "BEAT THE CLOCK!", "Time trial", gc, showTime: true, final: false);
        ui.gtMode_LevelComplete = ResultPanel(canvas, "gtMode_LevelComplete", "GT RACE WON!", "GT mode", gc, showTime: false, final: false);
        ui.FinalComplete = ResultPanel(canvas, "FinalComplete", "CHAMPION!", "Every level of this mode beaten", gc, showTime: false, final: true);
        // Only the career panel gets this offer. The call must follow the assignment of
        // careerMode_LevelComplete, as it builds onto that root.
        OfferPanels.DoubleCoins(ui.careerMode_LevelComplete, gc.GiveDoubleRewardForCurrentLevel);

        // ---- the revive offer (found by the fail zones), then the failure panel ----
        OfferPanels.Revive(canvas, gc);
        var failed = Modal(canvas, "LevelFailed", 600, 400, out var failedPanel);
        UiBuilder.Icon(failedPanel, "FailIcon", "close", UiPlace.TopCentre(70, 70, 0, 26), UiStyle.Danger);
        UiBuilder.Label(failedPanel, "Title", "LEVEL FAILED", UiPlace.TopCentre(540, 60, 0, 100), UiStyle.TitleSize, TextAlignment.Middle, UiStyle.Danger);
        // Empty until a failure supplies its reason; wrapping lets a longer reason use the 70 high
        // box instead of a single line.
        ui.GameOverText = UiBuilder.Label(failedPanel, "GameOverText", "", UiPlace.TopCentre(520, 70, 0, 170), UiStyle.BodySize, TextAlignment.Middle, UiStyle.TextColor, bold: false);
        ui.GameOverText.Wrap = true;
        UiBuilder.Button(failedPanel, "MenuButton", "MENU", UiPlace.BottomCentre(200, 70, -115, -34), gc.MainMenu, ButtonStyle.Secondary);
        UiBuilder.Button(failedPanel, "RetryButton", "RETRY", UiPlace.BottomCentre(200, 70, 115, -34), gc.RetryLevel, ButtonStyle.Primary);
        ui.LevelFailed = failed;

        // ---- pause menu and settings ----
        var pause = Modal(canvas, "PauseMenu", 460, 470, out var pausePanel);
        UiBuilder.Label(pausePanel, "Title", "PAUSED", UiPlace.TopCentre(400, 64, 0, 24), UiStyle.TitleSize);
        UiBuilder.Button(pausePanel, "ResumeButton", "RESUME", UiPlace.TopCentre(320, 66, 0, 110), () =>
        {
            // The menu is closed before the ride resumes, so it does not stay over a running game.
            pause.SetActive(false);
            gc.ResumeGame();
        });
        UiBuilder.Button(pausePanel, "RetryButton", "RETRY", UiPlace.TopCentre(320, 66, 0, 190), gc.RetryLevel, ButtonStyle.Secondary);
        // Built between the pause menu and its SETTINGS button: the panel's BACK handler needs
        // pause, and the button's handler needs settings.
        var settings = SettingsPanel(canvas, gc, pause);
        UiBuilder.Button(pausePanel, "SettingsButton", "SETTINGS", UiPlace.TopCentre(320, 66, 0, 270), () =>
        {
            // Swaps the two panels without calling ResumeGame, so the ride stays paused while
            // settings are open.
            pause.SetActive(false);
            settings.SetActive(true);
        }, ButtonStyle.Secondary);
        UiBuilder.Button(pausePanel, "MenuButton", "MAIN MENU", UiPlace.TopCentre(320, 66, 0, 350), gc.MainMenu, ButtonStyle.Danger);
        UiBuilder.IconButton(pausePanel, "HelpButton", "info", UiPlace.TopRight(56, 56, -18, 18), () =>
        {
            pause.SetActive(false);
            // Looks the help screen up when clicked, because it is only created further down in
            // this method.
            ui.HelpScreen?.SetActive(true);
        }, ButtonStyle.Secondary);
        ui.PauseMenu = pause;

        var help = Modal(canvas, "HelpScreen", 760, 640, out var helpPanel);
        UiBuilder.Label(helpPanel, "Title", "HOW TO RIDE", UiPlace.TopCentre(640, 60, 0, 20), UiStyle.HeadingSize);
        // The ride's keys as the player has bound them (refreshed each time the screen opens), then the fixed ones.
        float ky = 90f;
        // Passed by reference so that the fixed rows continue where the bound ones end. Each row
        // takes 30: with 8 actions, for example, the first fixed row would be at 90 + 8 * 30 =
        // 330.
        HelpRows(helpPanel, ref ky);
        foreach (var (keysText, what) in HelpKeys)
        {
            UiBuilder.Label(helpPanel, "Keys_" + what, keysText, UiPlace.TopLeft(250, 30, 44, ky), UiStyle.BodySize, TextAlignment.MiddleLeft, UiStyle.Gold);
            UiBuilder.Label(helpPanel, "What_" + what, what, UiPlace.TopLeft(410, 30, 290, ky), UiStyle.BodySize, TextAlignment.MiddleLeft, UiStyle.TextColor, bold: false);
            ky += 30f;
        }
        // Placed from the final ky, so the line moves down by itself when rows are added; the
        // height of the modal, 640, does not grow with it.
        UiBuilder.Label(helpPanel, "Goal", "Collect coins, pass the checkpoints, reach the gate.", UiPlace.TopCentre(640, 30, 0, ky + 6f), UiStyle.BodySize, TextAlignment.Middle, UiStyle.TextMuted, bold: false);
        UiBuilder.Button(helpPanel, "CloseButton", "GOT IT", UiPlace.BottomCentre(220, 60, 0, -22), () =>
        {
            help.SetActive(false);
            // Help is opened from the pause menu, so closing it returns there. Once the level is
            // over the pause menu stays closed, since it would cover the result.
            if (gc.Game_Elements.PauseMenu != null && !gc.IsLevelOver)
            {
                gc.Game_Elements.PauseMenu.SetActive(true);
            }
        });
        ui.HelpScreen = help;
        var exit = Modal(canvas, "GameExit", 520, 300, out var exitPanel);
        UiBuilder.Label(exitPanel, "Title", "LEAVE THE RIDE?", UiPlace.TopCentre(460, 60, 0, 40), UiStyle.HeadingSize);
        // Staying only hides this dialog; it neither pauses nor resumes the ride.
        UiBuilder.Button(exitPanel, "StayButton", "STAY", UiPlace.BottomCentre(180, 64, -100, -40), () => exit.SetActive(false), ButtonStyle.Secondary);
        UiBuilder.Button(exitPanel, "LeaveButton", "LEAVE", UiPlace.BottomCentre(180, 64, 100, -40), gc.MainMenu, ButtonStyle.Danger);
        ui.GameExit = exit;

        // ---- loading overlay ----
        var loadingCanvas = UiBuilder.Canvas(scene, "LoadingCanvas", sortOrder: 40).Owner;
        // Has a canvas of its own with the higher sort order, so it covers the HUD and every
        // modal. Unlike the modals it is not switched off here; hiding it is left to whoever holds
        // ui.LoadingScreen.
        var loading = UiBuilder.Image(loadingCanvas, "LoadingScreen", UiPlace.Fill(), new Color(0.04f, 0.05f, 0.08f, 0.97f));
        loading.GradientBottom = new Color(0.1f, 0.06f, 0.04f, 1f);
        UiBuilder.Icon(loading.Owner, "Wheel", "gear", UiPlace.Centre(90, 90, 0, -120), UiStyle.Accent);
        UiBuilder.Label(loading.Owner, "Title", "LOADING", UiPlace.Centre(600, 70, 0, -30), UiStyle.TitleSize);
        ui.loadingBar = UiBuilder.ProgressBar(loading.Owner, "LoadingBar", UiPlace.Centre(560, 26, 0, 40), 0f);
        UiBuilder.Label(loading.Owner, "Tip", "Tip: hold boost on the straights, let go before the ramps.", UiPlace.Centre(900, 40, 0, 110), UiStyle.BodySize, TextAlignment.Middle, UiStyle.TextMuted, bold: false);
        ui.LoadingScreen = loading.Owner;

        // ---- screen fader (kept across scene loads: the first one wins) ----
        ScreenFader.AddTo(scene);

        // Game_Elements already received most of the screen; these are the parts the scene builder
        // needs for the intro, the countdown and the settings.
        return new GameplayUiRefs
        {
            RideControls = ride,
            CountdownTexts = countdown,
            IntroTitle = introTitle,
            IntroTitleText = introTitleText,
            IntroSubtitleText = introSub,
            SkipButton = skip,
            IntroSkipButton = introSkip,
            SettingsPanel = settings,
        };
    }

    /// <summary>The keys of a ride that are not rebound, as the help screen lists them after the bound ones.</summary>
    internal static readonly (string Keys, string What)[] HelpKeys =
    {
        ("E", "lights  (pad: LB)"),
        ("Space / Enter", "skip an intro seen before  (pad: A)"),
    };

    /// <summary>One row per ride action on the help screen, filled from the bindings by <see cref="BindingHelp"/>.</summary>
    private static BindingHelp HelpRows(SceneObject helpPanel, ref float ky)
    {
        // The component can be added before its rows exist because Modal has already switched the
        // screen off. Its OnEnabled writes the texts when the screen opens, by which time the list
        // is complete.
        var bindingHelp = helpPanel.AddComponent<BindingHelp>();
        foreach (var action in RideBindings.All)
        {
            // The texts stay empty here, so a binding changed later cannot leave an old key on the
            // screen.
            var keys = UiBuilder.Label(helpPanel, "Keys_" + action, "", UiPlace.TopLeft(250, 30, 44, ky), UiStyle.BodySize, TextAlignment.MiddleLeft, UiStyle.Gold);
            var what = UiBuilder.Label(helpPanel, "What_" + action, "", UiPlace.TopLeft(410, 30, 290, ky), UiStyle.BodySize, TextAlignment.MiddleLeft, UiStyle.TextColor, bold: false);
            bindingHelp.rows.Add((action, keys, what));
            ky += 30f;
        }
        return bindingHelp;
    }

    /// <summary>
    /// Makes a button without a caption of its own and adds a label and an icon as children. The
    /// label stops 60 from the right edge and the icon covers 22 to 52, leaving a gap of 8. No
    /// click action is attached; the caller or the receiver of the refs adds it.
    /// </summary>
    private static Button SkipButton(SceneObject canvas, string name)
    {
        var b = UiBuilder.Button(canvas, name, "", UiPlace.BottomRight(180, 64, -30, -30), null, ButtonStyle.Secondary);
        UiBuilder.Label(b.Owner, "Label", "SKIP", UiPlace.Fill(18, 4, 60, 4), UiStyle.BodySize, TextAlignment.Middle);
        UiBuilder.Icon(b.Owner, "Icon", "next", UiPlace.MiddleRight(30, 30, -22, 0));
        return b;
    }

    /// <summary>
    /// Makes a button that acts for as long as it is held. The click action is null, and release
    /// has to undo whatever press started, or the input would stay on after the finger lifts.
    /// </summary>
    private static void HoldButton(SceneObject parent, string name, string icon, UiPlace place, Action press, Action release, ButtonStyle style = ButtonStyle.Secondary)
    {
        var b = UiBuilder.IconButton(parent, name, icon, place, null, style);
        RideHudLook.SeeThrough(b);
        // Pedals are held, not pressed: the arrow keys ride the bike instead of moving a focus ring over them.
        b.Navigable = false;
        b.OnPress.AddListener(press);
        b.OnRelease.AddListener(release);
    }

    /// <summary>
    /// Creates a full-screen root holding a dimmer and, after it, a centred panel of w by h.
    /// Callers put their widgets in panel but show and hide the returned root, so the dimmer goes
    /// with it. The root is inactive on return, so widgets are added to a hidden screen.
    /// </summary>
    private static SceneObject Modal(SceneObject canvas, string name, float w, float h, out SceneObject panel)
    {
        var root = UiBuilder.Group(canvas, name, UiPlace.Fill()).Owner;
        UiBuilder.Dimmer(root);
        panel = UiBuilder.Panel(root, "Panel", UiPlace.Centre(w, h)).Owner;
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Builds one result screen. The flag showTime adds a fourth row and 50 of height; final swaps
    /// the star for a trophy and leaves out NEXT, as no further level follows.
    /// </summary>
    private static SceneObject ResultPanel(SceneObject canvas, string name, string title, string subtitle, Orvo_GameController gc, bool showTime, bool final)
    {
        var root = Modal(canvas, name, 640, showTime ? 520 : 470, out var panel);
        UiBuilder.Icon(panel, "Trophy", final ? "trophy" : "star", UiPlace.TopCentre(72, 72, 0, -30), UiStyle.Gold);
        UiBuilder.Label(panel, "Title", title, UiPlace.TopCentre(580, 60, 0, 46), UiStyle.TitleSize, TextAlignment.Middle, UiStyle.Gold);
        UiBuilder.Label(panel, "Subtitle", subtitle, UiPlace.TopCentre(580, 32, 0, 104), UiStyle.BodySize, TextAlignment.Middle, UiStyle.TextMuted, bold: false);
        // Rows are 52 high and 62 apart, at 150, 212 and 274, so three rows end at 326; the
        // buttons begin at 470 - 30 - 70 = 370. With the time row the last one ends at 388 and the
        // buttons begin at 420. Another row would need a taller modal.
        float y = 150;
        ValueRow(panel, "CollectedCoins", "Coins collected", "coin", y, counting: true);
        y += 62;
        ValueRow(panel, "RewardValue", "Level reward", "trophy", y, counting: true);
        y += 62;
        ValueRow(panel, "TotalCoinsValue", "Your coins", "coin", y, counting: true);
        y += 62;
        if (showTime)
        {
            ValueRow(panel, "LevelBestTimeValue", "Your time", "timer", y, counting: false);
        }
        if (final)
        {
            UiBuilder.Button(panel, "MenuButton", "MENU", UiPlace.BottomCentre(220, 70, -120, -30), gc.MainMenu, ButtonStyle.Secondary);
            UiBuilder.Button(panel, "RetryButton", "RIDE AGAIN", UiPlace.BottomCentre(220, 70, 120, -30), gc.RetryLevel, ButtonStyle.Primary);
        }
        else
        {
            // Three buttons of 170 at -190, 0 and 190 leave gaps of 20 between them; the final
            // panel has room for two of 220 instead.
            UiBuilder.Button(panel, "MenuButton", "MENU", UiPlace.BottomCentre(170, 70, -190, -30), gc.MainMenu, ButtonStyle.Secondary);
            UiBuilder.Button(panel, "RetryButton", "RETRY", UiPlace.BottomCentre(170, 70, 0, -30), gc.RetryLevel, ButtonStyle.Secondary);
            UiBuilder.Button(panel, "NextButton", "NEXT", UiPlace.BottomCentre(170, 70, 190, -30), gc.NextLevel, ButtonStyle.Success);
        }
        return root;
    }

    /// <summary>
    /// Adds one caption and value line at height y. With counting set, the value starts at "0" and
    /// gets the parts that animate it; otherwise it is plain text starting at "00 : 00".
    /// </summary>
    private static void ValueRow(SceneObject panel, string name, string caption, string icon, float y, bool counting)
    {
        // The frame is called name plus "Row" and the value label gets the bare name, so a search
        // for "RewardValue" meets the text and not its frame.
        var row = UiBuilder.Image(panel, name + "Row", UiPlace.TopCentre(540, 52, 0, y), UiStyle.Inset);
        row.CornerRadius = 12f;
        row.RaycastTarget = false;
        UiBuilder.Icon(row.Owner, "Icon", icon, UiPlace.MiddleLeft(32, 32, 14, 0), icon == "timer" ? UiStyle.TextColor : UiStyle.Gold);
        UiBuilder.Label(row.Owner, "Caption", caption, UiPlace.Fill(58, 4, 200, 4), UiStyle.BodySize, TextAlignment.MiddleLeft, UiStyle.TextMuted, bold: false);
        var value = UiBuilder.Label(row.Owner, name, counting ? "0" : "00 : 00", UiPlace.MiddleRight(190, 44, -16, 0), UiStyle.HeadingSize, TextAlignment.MiddleRight, UiStyle.TextColor);
        if (counting)
        {
            var animator = value.Owner.AddComponent<Animator>();
            // Unscaled time lets the blink play even when the game's time scale is zero.
            animator.UseUnscaledTime = true;
            // Created after the label has its final colour and size, because the constructor
            // records both as the resting look.
            animator.Controller = new CounterBlink(value);
            var tick = value.Owner.AddComponent<AudioSource>();
            tick.Clip = GameplaySounds.Shared.CounterTick;
            tick.Volume = 0.45f;
            // Sits on the same object as the animator and the tick. Its BlinkState is the state
            // name CounterBlink compares against.
            value.Owner.AddComponent<DelayedCounter>();
        }
    }

    /// <summary>Bloom and motion blur switches (drawn at high quality only); each is stored as soon as it is flipped.</summary>
    private static void EffectToggles(SceneObject panel, EngineContext ctx)
    {
        UiBuilder.Label(panel, "EffectsLabel", "Effects", UiPlace.TopLeft(160, 40, 40, 372), UiStyle.BodySize, TextAlignment.MiddleLeft);
        var bloom = UiBuilder.Toggle(panel, "Bloom", "Bloom", UiPlace.TopLeft(160, 44, 220, 370), ScreenEffectSettings.IsSwitchedOn(ctx, ScreenEffectSettings.BloomKey));
        // Attached after the toggle has received its stored value, so building the panel does not
        // write a setting.
        bloom.OnValueChanged.AddListener(on => ScreenEffectSettings.SetSwitch(ctx, ScreenEffectSettings.BloomKey, on));
        var blur = UiBuilder.Toggle(panel, "MotionBlur", "Motion blur", UiPlace.TopLeft(200, 44, 400, 370), ScreenEffectSettings.IsSwitchedOn(ctx, ScreenEffectSettings.MotionBlurKey));
        blur.OnValueChanged.AddListener(on => ScreenEffectSettings.SetSwitch(ctx, ScreenEffectSettings.MotionBlurKey, on));
    }

    /// <summary>
    /// Builds the settings as a modal that replaces the pause menu while open; pauseMenu is passed
    /// in so that BACK can show it again. The sliders and toggles are stored in gc, which applies
    /// and saves their values.
    /// </summary>
    private static SceneObject SettingsPanel(SceneObject canvas, Orvo_GameController gc, SceneObject pauseMenu)
    {
        var root = Modal(canvas, "SettingsPanel", 620, 660, out var panel);
        UiBuilder.Label(panel, "Title", "SETTINGS", UiPlace.TopCentre(560, 60, 0, 22), UiStyle.TitleSize);
        UiBuilder.Icon(panel, "SoundIcon", "sound", UiPlace.TopLeft(34, 34, 40, 112), UiStyle.TextColor);
        UiBuilder.Label(panel, "SoundLabel", "Sound", UiPlace.TopLeft(140, 40, 84, 108), UiStyle.BodySize, TextAlignment.MiddleLeft);
        gc.soundVolumeSlider = UiBuilder.Slider(panel, "SoundSlider", UiPlace.TopLeft(300, 40, 240, 108), 0f, 1f, 1f);
        // The new value is dropped because SetVolume takes no argument; the slider must therefore
        // already be stored in gc when it first changes. The music slider below works the same
        // way.
        gc.soundVolumeSlider.OnValueChanged.AddListener(_ => gc.SetVolume());
        UiBuilder.Icon(panel, "MusicIcon", "music", UiPlace.TopLeft(34, 34, 40, 182), UiStyle.TextColor);
        UiBuilder.Label(panel, "MusicLabel", "Music", UiPlace.TopLeft(140, 40, 84, 178), UiStyle.BodySize, TextAlignment.MiddleLeft);
        gc.MusicVolumeSlider = UiBuilder.Slider(panel, "MusicSlider", UiPlace.TopLeft(300, 40, 240, 178), 0f, 1f, 0.6f);
        gc.MusicVolumeSlider.OnValueChanged.AddListener(_ => gc.setMusicVolume());
        UiBuilder.Label(panel, "GraphicsLabel", "Graphics", UiPlace.TopLeft(160, 40, 40, 250), UiStyle.BodySize, TextAlignment.MiddleLeft);
        var groupObj = UiBuilder.Group(panel, "QualityGroup", UiPlace.TopLeft(540, 44, 40, 300)).Owner;
        var group = groupObj.AddComponent<ToggleGroup>();
        // Permits a state with none of the three on, so code reading low, medium and high should
        // not rely on one being set.
        group.AllowSwitchOff = true;
        gc.low = UiBuilder.Toggle(groupObj, "Low", "Low", UiPlace.MiddleLeft(160, 44, 0, 0), false, group);
        gc.medium = UiBuilder.Toggle(groupObj, "Medium", "Medium", UiPlace.MiddleLeft(160, 44, 180, 0), false, group);
        gc.high = UiBuilder.Toggle(groupObj, "High", "High", UiPlace.MiddleLeft(160, 44, 360, 0), true, group);
        // Reading and storing the switches needs the engine context, so the canvas must already
        // belong to a scene; the null check is only waived here, not made.
        EffectToggles(panel, canvas.Context!);
        gc.messageText = UiBuilder.Label(panel, "MessageText", "", UiPlace.TopCentre(540, 36, 0, 494), UiStyle.BodySize, TextAlignment.Middle, Color.Yellow);
        // Hidden until there is something to report, for which code has to set the text and
        // activate its object.
        gc.messageText.Owner.SetActive(false);
        SettingsPages.AddTo(root, panel, 432);
        UiBuilder.Button(panel, "BackButton", "BACK", UiPlace.BottomCentre(200, 66, -115, -30), () =>
        {
            // Only swaps the panels: it calls neither gc.Save nor ResumeGame, so the ride is still
            // paused afterwards.
            root.SetActive(false);
            pauseMenu.SetActive(true);
        }, ButtonStyle.Secondary);
        UiBuilder.Button(panel, "SaveButton", "SAVE", UiPlace.BottomCentre(200, 66, 115, -30), gc.Save, ButtonStyle.Success);
        return root;
    }
}

/// <summary>The ride HUD's look, shared by the gameplay screen and the test course: the pedal and boost button colours, the needle, see-through buttons.</summary>
internal static class RideHudLook
{
    public const ButtonStyle Throttle = ButtonStyle.Success;
    public const ButtonStyle BackPedal = ButtonStyle.Danger;
    public const ButtonStyle Boost = ButtonStyle.Primary;
    public const ButtonStyle HandBrake = ButtonStyle.Secondary;

    public static readonly Color Needle = Color.White;
    public static readonly Color NeedleBottom = new(1f, 0.78f, 0.6f);

    /// <summary>Ride buttons let the course show through a little.</summary>
    public static void SeeThrough(Button button)
    {
        // Changes only a graphic that is an Image; with another kind, or none, the button keeps
        // its look.
        if (button.TargetGraphic is Image img)
        {
            img.Color = img.Color.WithAlpha(0.8f);
        }
    }
}

/// <summary>The rev counter's arc: fills with the engine speed of the ridden bike, from the bottom of the dial up to the needle.</summary>
internal sealed class RevGauge : Component
{
    public Image? Arc;

    /// <summary>
    /// Looked up once and kept. While no camera is found it remains null, and the search is
    /// repeated on the next frame.
    /// </summary>
    private BikeCamera? _camera;

    protected override void OnFrame()
    {
        _camera ??= Context.FindObjectOfType<BikeCamera>();
        var bike = _camera?.bikeScript;
        // Until the camera has a bike, the arc keeps its last fill, which is empty at the start.
        if (Arc != null && bike != null && _camera != null)
        {
            // Uses the needle's angle and not the engine speed itself, so the end of the arc and
            // the needle cannot drift apart.
            Arc.FillAmount = RevArc.FillFor(_camera.thisAngle);
        }
    }
}

/// <summary>
/// The result counters' animator controller: resting in "Idle", and in "BLINK" (played at every counting step)
/// the figure flashes gold and pops a little larger, fading back within a fifth of a second of state time.
/// </summary>
internal sealed class CounterBlink : IAnimatorController
{
    /// <summary>Seconds of state time a blink lasts.</summary>
    public const float BlinkSeconds = 0.2f;

    /// <summary>How much larger the figure is at the height of a blink.</summary>
    public const float Pop = 0.14f;

    private readonly Text _label;
    private readonly Color _rest;
    private readonly float _restSize;

    /// <summary>
    /// Records the label's present colour and size as the resting look. Update writes both every
    /// time, so a later change made directly to the label is overwritten.
    /// </summary>
    public CounterBlink(Text label)
    {
        _label = label;
        _rest = label.Color;
        _restSize = label.FontSize;
    }

    public string DefaultState => "Idle";

    /// <summary>
    /// Computes the look from the state time alone, so deltaTime is not needed and no error builds
    /// up. In BLINK, k falls from 1 to 0: at 0.05 s it is 1 - 0.05 / 0.2 = 0.75, giving a size of 1
    /// + 0.14 * 0.75 = 1.105 times the resting one. After 0.2 s, or in another state, k is 0 and
    /// the figure is back at rest.
    /// </summary>
    public void Update(Animator animator, float deltaTime)
    {
        _ = deltaTime;
        float k = animator.CurrentStateName == DelayedCounter.BlinkState ? 1f - MathX.Clamp01(animator.StateTime / BlinkSeconds) : 0f;
        _label.Color = Color.Lerp(_rest, UiStyle.Gold, k);
        _label.FontSize = _restSize * (1f + Pop * k);
    }
}
