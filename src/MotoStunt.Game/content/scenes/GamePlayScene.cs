using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content.Autopilot;
using MotoStunt.Game.Content.Bikes;
using MotoStunt.Game.Content.Levels;
using MotoStunt.Game.Content.Sounds;
using MotoStunt.Game.Content.UI;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;
using MotoStunt.Game.Replays;

namespace MotoStunt.Game.Content.Scenes;

/// <summary>
/// Builds the "GamePlay" scene: the controller and its sound channels, every level of both lists (only the
/// chosen one shown), the bike camera, the countdown cameras, the fly-over rig and the whole screen layout,
/// all wired as the controller expects.
/// </summary>
public static class GamePlayScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = nameof(Core.Scenes.GamePlay);

    /// <summary>Failure reasons, by reason index.</summary>
    public static readonly string[] FailureReasons =
    {
        "Out of time! The clock beat you to the gate.",
        "You came off the track and into the drink.",
    };

    /// <summary>Seconds between a won level's end and its result panel.</summary>
    public const float WinDelay = 1.2f;

    /// <summary>Seconds between a loss and the failure panel.</summary>
    public const float LooseDelay = 2f;

    /// <summary>Builds the scene into <paramref name="scene"/>.</summary>
    public static void Build(Scene scene)
    {
        var ctx = scene.Context;
        var options = GameSession.For(ctx).Options;
        var gm = GameManager.Instance;
        gm.EnsureInitialized();
        var sounds = GameplaySounds.Shared;
        // The ride's recording (or the replay it plays) comes first: its hooks run before every other.
        var replayObj = ReplayScene.Begin(scene);

        // ---- the controller and its sound channels ----
        var gcObj = scene.CreateObject("GameController");
        gcObj.Tag = GameManager.GameControllerTag;
        var gc = gcObj.AddComponent<Orvo_GameController>();
        gc.Enabled = false;
        gc.PreviousScene = Core.Scenes.MainMenu;
        gc.NextScene = Core.Scenes.GamePlay;
        gc.GameWinDelay = WinDelay;
        gc.GameLooseDelay = LooseDelay;
        gc.ReasonBased = true;
        gc.isRadioBg = true;
        // Both level clocks wait for the ride: the countdown's end lets them run.
        gc.TimerPaused = true;
        foreach (var reason in FailureReasons)
        {
            gc.States.Add(new GameOver { Reason = reason });
        }
        foreach (var t in BikeTemplates.All)
        {
            gc.allPlayers.Add(t);
        }
        gc.SFX_Elements.BGMusicLoops.Add(sounds.MusicA);
        gc.SFX_Elements.BGMusicLoops.Add(sounds.MusicB);
        gc.SFX_Elements.LevelCompleteSFX = sounds.LevelComplete;
        gc.SFX_Elements.LevelFailedSFX = sounds.LevelFailed;
        scene.CreateObject("SFXController");

        var soundObj = scene.CreateObject("SoundManager");
        var sm = soundObj.AddComponent<SoundManager>();
        sm.gcRef = gc;
        sm.bgGamePlay = Channel(soundObj, "bgGamePlay", 0.6f);
        sm.checkPointSource = Channel(soundObj, "checkPointSource", 0.9f);
        sm.VoiceOverSource = Channel(soundObj, "VoiceOverSource", 0.9f);
        sm.CoinSource = Channel(soundObj, "CoinSource", 0.8f);
        sm.GeneralFxSource = Channel(soundObj, "GeneralFxSource", 0.9f);
        gc.bgSource = sm.bgGamePlay;

        // ---- levels ----
        var files = options.CourseFiles;
        var levelsParent = scene.CreateObject("Levels");
        var gtParent = scene.CreateObject("GtLevels");
        gtParent.AddComponent<Instaniate_GT_Level>().gt_levelProp = GtProps;
        gc.otherLevelsParentObj = levelsParent;
        gc.gtLevelObjParent = gtParent;
        var built = new List<BuiltLevel>();
        var gtBuilt = new List<BuiltLevel>();
        TrackObjectBuilder.AddSkidmarks(scene);
        for (int i = 0; i < files.Levels.Length; i++)
        {
            var b = LevelBuilder.Build(scene, LevelBuilder.Load(ctx, files.Levels[i]), new Vector3(i * 4000f, 0f, 0f), levelsParent, "Level_" + (i + 1), gc);
            built.Add(b);
            gc.Levels.Add(b.Data);
        }
        for (int i = 0; i < files.GtLevels.Length; i++)
        {
            var b = LevelBuilder.Build(scene, LevelBuilder.Load(ctx, files.GtLevels[i]), new Vector3(i * 4000f, 0f, 6000f), gtParent, "GT_" + (i + 1), gc);
            gtBuilt.Add(b);
            gc.Gt_Mode_Levels.Add(b.Data);
        }

        // The chosen level and its world are what the scene starts with.
        var list = gm.currentGameMode == GameMode.GT_MODE ? gtBuilt : built;
        // The mode's number of levels, as level selection sets it when the ride is reached through the menus.
        GameManager.totalLevelsCount = list.Count;
        BuiltLevel? current = gm.CurrentLevel >= 1 && gm.CurrentLevel <= list.Count ? list[gm.CurrentLevel - 1] : null;
        if (current != null)
        {
            current.Data.LevelObject?.SetActive(true);
            current.Environment.SetActive(true);
            ApplyLook(ctx, current.Palette);
        }
        else
        {
            ctx.Log.Error($"Level {gm.CurrentLevel} does not exist in mode {gm.currentGameMode}.");
        }
        // The environment chosen in the garage: sky, sun, fog and scenery around the level.
        EnvironmentLooks.Add(scene, current);

        // ---- cameras ----
        var (bikeCam, _) = RideCameraRig.Rig(scene, far: 1500f);
        var camRig = bikeCam.Owner;
        gc.bikeCamRef = bikeCam;

        var countdownRig = scene.CreateObject("CountdownRig");
        var cd = countdownRig.AddComponent<CountdownCameras>();
        countdownRig.AddComponent<AudioSource>().Volume = 0.9f;
        var camSpots = new[] { new Vector3(-3.2f, 1.0f, 4.2f), new Vector3(3.8f, 1.6f, -0.8f), new Vector3(0.6f, 2.6f, -6.5f) };
        for (int i = 0; i < camSpots.Length; i++)
        {
            var c = countdownRig.CreateChild("CountdownCamera_" + (i + 1));
            c.Transform.LocalPosition = camSpots[i];
            c.Transform.LocalRotation = MathX.LookRotation(new Vector3(0, 0.8f, i == 2 ? 6f : 0f) - camSpots[i], Vector3.UnitY);
            var cam = SceneCameras.Add(c, 55f, far: 1500f, depth: 3f);
            cam.Enabled = false;
            c.SetActive(false);
            cd._cameras.Add(cam);
        }
        cd.countdownaAudios.Add(sounds.CountdownBeep);
        cd.countdownaAudios.Add(sounds.CountdownBeep);
        cd.countdownaAudios.Add(sounds.CountdownBeep);
        cd.countdownaAudios.Add(sounds.CountdownGo);
        cd.playerCam = camRig;
        gc.countDownRef = cd;

        var overview = scene.CreateObject("OverviewRig");
        SceneCameras.Add(overview, 60f, far: 2000f, depth: 4f);
        var ovHandler = overview.AddComponent<StartOverViewHandler>();
        ovHandler.gcRef = gc;
        var ovAnimator = overview.AddComponent<Animator>();
        ovAnimator.EventReceiver = e =>
        {
            if (e == CutSceneRigs.FlyOverEndEvent)
            {
                ovHandler.onOverviewSkip();
            }
        };
        overview.SetActive(false);
        gc.OverviewAimatorObj = overview;
        cd.overCamObj = overview;

        // ---- screen ----
        var ui = GameplayUi.Build(scene, gc, bikeCam);
        cd.canvasUi = ui.RideControls;
        cd.countdownTexts.AddRange(ui.CountdownTexts);
        cd.OverviewSkipButton = gc.Game_Elements.OverViewSkipButton;
        ui.SkipButton.OnClick.AddListener(ovHandler.onOverviewSkip);
        if (current != null)
        {
            ui.IntroTitleText.Content = current.Course.Title;
            ui.IntroSubtitleText.Content = ModeTitle(gm.currentGameMode) + "  ·  Level " + gm.CurrentLevel;
            current.Data.startCutSceneObj?.AddComponent<ShowWhileActive>().Target = ui.IntroTitle;
            // A guided course teaches the ride in career; the other modes ride it without messages.
            if (gm.currentGameMode == GameMode.CAREER && current.Course.Tutorial.Count > 0)
            {
                TutorialPanel.Build(scene, ui.RideControls, current, gc, cd);
            }
        }

        // ---- riders: keyboard and gamepad (the on-screen buttons call the rig themselves), or the autopilot ----
        var riders = scene.CreateObject("Riders");
        bool autopilot = options.Autopilot || options.Soak;
        riders.AddComponent(new RideControls { bikeCamera = bikeCam }).Enabled = !autopilot;
        riders.AddComponent<AutopilotSpawner>().Enabled = autopilot;
        riders.AddComponent<RunRecorder>();
        riders.AddComponent<PauseKey>().SettingsPanel = ui.SettingsPanel;
        // A retry or a later visit of a level may skip its intro; the first one plays it whole.
        var session = GameSession.For(ctx);
        bool gtList = gm.currentGameMode == GameMode.GT_MODE;
        var introSkip = riders.AddComponent<IntroSkip>();
        introSkip.gcRef = gc;
        introSkip.skipButton = ui.IntroSkipButton.Owner;
        introSkip.skippable = session.HasSeenIntro(gtList, gm.CurrentLevel);
        ui.IntroSkipButton.OnClick.AddListener(introSkip.Skip);
        session.MarkIntroSeen(gtList, gm.CurrentLevel);
        var levelFiles = gtList ? files.GtLevels : files.Levels;
        string? coursePath = gm.CurrentLevel >= 1 && gm.CurrentLevel <= levelFiles.Length ? levelFiles[gm.CurrentLevel - 1] : null;
        ReplayScene.Wire(scene, replayObj, gc, gm, coursePath, gm.currentSelectedEnvironment.ToString(), bikeCam, riders, introSkip, ui.RideControls, current?.Line);

        gc.Enabled = true;
    }

    /// <summary>The GT grid's props: a start gantry of sponsor boards over each GT course's start, built when the scene starts.</summary>
    private static readonly ObjectTemplate GtProps = new("GtProps", ctx =>
    {
        _ = ctx;
        var root = new SceneObject("GtProps");
        var b = new MeshBuilder();
        for (int i = 0; i < 2; i++)
        {
            var at = new Vector3(i * 4000f, 0f, 6000f + 4f);
            b.AppendBox(at + new Vector3(-7.5f, 4.5f, 0), new Vector3(0.7f, 9f, 0.7f), Color.FromHex("#2a2f3a"));
            b.AppendBox(at + new Vector3(7.5f, 4.5f, 0), new Vector3(0.7f, 9f, 0.7f), Color.FromHex("#2a2f3a"));
            b.AppendBox(at + new Vector3(0, 8.6f, 0), new Vector3(15.7f, 1.6f, 0.6f), Color.FromHex("#e23b3b"));
            b.AppendBox(at + new Vector3(0, 8.6f, -0.32f), new Vector3(6f, 0.9f, 0.05f), Color.FromHex("#f5f5f5"));
            for (int k = 0; k < 5; k++)
            {
                b.AppendBox(at + new Vector3(-6f + k * 3f, 7.4f, -0.1f), new Vector3(0.5f, 0.5f, 0.3f), k % 2 == 0 ? Color.FromHex("#ffd54a") : Color.FromHex("#2f7dd8"));
            }
        }
        root.AddComponent<MeshRenderer>().Set(b.ToMesh("GtGantry"), new Material(Color.White, "gt_props") { Shininess = 0.3f });
        return root;
    });

    private static AudioSource Channel(SceneObject parent, string name, float volume)
    {
        var src = parent.CreateChild(name).AddComponent<AudioSource>();
        src.Volume = volume;
        return src;
    }

    /// <summary>Sky, sun and fog of a level's palette.</summary>
    internal static void ApplyLook(EngineContext ctx, Palette pal)
    {
        var rs = ctx.Rendering.Settings;
        rs.SetSky(pal.SkyTop, pal.SkyHorizon, pal.SkyBottom);
        rs.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.75f, 0.5f));
        rs.SunColor = pal.Sun;
        rs.SunIntensity = 1.15f;
        rs.AmbientColor = pal.Ambient;
        rs.FogEnabled = true;
        rs.FogColor = pal.Fog;
        rs.FogStart = 180f;
        rs.FogEnd = 900f;
    }

    /// <summary>A mode's name as the screens show it.</summary>
    public static string ModeTitle(GameMode mode) => mode switch
    {
        GameMode.FREE => "Free ride",
        GameMode.TIME_TRIAL => "Time trial",
        GameMode.GT_MODE => "GT mode",
        _ => "Career",
    };
}

/// <summary>Shows <see cref="Target"/> while its own object is shown (the intro title over the intro).</summary>
public sealed class ShowWhileActive : Component
{
    public SceneObject? Target;

    protected override void OnEnabled() => Target?.SetActive(true);

    protected override void OnDisabled() => Target?.SetActive(false);
}

/// <summary>Puts the autopilot on the bike as soon as the controller has spawned it.</summary>
public sealed class AutopilotSpawner : Component
{
    private Orvo_GameController? _gc;

    protected override void OnFrame()
    {
        _gc ??= Context.FindWithTag(GameManager.GameControllerTag)?.GetComponent<Orvo_GameController>();
        var bike = _gc?.player;
        if (bike != null && bike.GetComponent<AutopilotRider>() == null)
        {
            bike.AddComponent<AutopilotRider>();
            Enabled = false;
        }
    }
}

/// <summary>Escape (or the pause binding) pauses the ride and resumes it again; on a settings page it goes back to the settings panel; on the settings panel or the help screen (both opened from the pause menu) it goes back to the pause menu.</summary>
public sealed class PauseKey : Component
{
    /// <summary>The pause menu's settings panel (opened from the pause menu, which it hides).</summary>
    public SceneObject? SettingsPanel;

    private Orvo_GameController? _gc;

    protected override void OnFrame()
    {
        // Escape always; the player's pause binding (Escape and pad Start by default) too. A binding being set takes every key.
        bool pressed = RideSettings.For(Context).Bindings.Pressed(Context, RideAction.Pause);
        _gc ??= Context.FindWithTag(GameManager.GameControllerTag)?.GetComponent<Orvo_GameController>();
        // Pad B goes back like Escape on the pause screens (never during the ride, where B may be bound).
        bool padBack = Context.Input.GetGamepadButtonDown(GamepadButton.B) && _gc?.Game_Elements.PauseMenu is { } menu
            && (menu.ActiveSelf || SettingsPanel?.ActiveSelf == true || _gc.Game_Elements.HelpScreen?.ActiveSelf == true);
        if ((!Context.Input.BackPressed && !pressed && !padBack) || Context.Ui.Navigation.KeysTaken || Context.Ui.Navigation.BackHandledThisFrame)
        {
            return;
        }
        if (_gc == null || _gc.IsLevelOver || _gc.IsLoadingScene)
        {
            return;
        }
        var pause = _gc.Game_Elements.PauseMenu;
        if (pause == null)
        {
            return;
        }
        var help = _gc.Game_Elements.HelpScreen;
        if (SettingsPanel != null && SettingsPanel.ActiveSelf)
        {
            SettingsPanel.SetActive(false);
            pause.SetActive(true);
        }
        else if (help != null && help.ActiveSelf)
        {
            help.SetActive(false);
            pause.SetActive(true);
        }
        else if (pause.ActiveSelf)
        {
            pause.SetActive(false);
            _gc.ResumeGame();
        }
        else
        {
            _gc.PauseGame(false);
            pause.SetActive(true);
        }
    }
}
