using MotoStunt.Engine;
using MotoStunt.Game.Content.UI;
using MotoStunt.Game.Core;
using MotoStunt.Game.Menus;

namespace MotoStunt.Game.Content.Scenes;

/// <summary>
/// Builds the consent scene, the game's first: the arena backdrop and the consent dialog (accept, decline and
/// the two policy links). After an earlier accept the dialog never shows and the scene moves straight on.
/// </summary>
public static class ConsentScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "Consent";

    /// <summary>Address of the privacy policy.</summary>
    public const string PrivacyPolicyLink = "https://motostunt.github.io/privacy";

    /// <summary>Address of the terms and conditions.</summary>
    public const string TermConditionsLink = "https://motostunt.github.io/terms";

    /// <summary>What the dialog says.</summary>
    public const string Text =
        "MotoStunt keeps your progress and settings on this computer and notes which screens and levels you " +
        "play to make the game better. Ads may be shown between rides. Nothing is shared until you accept.";

    public static void Build(Scene scene)
    {
        MenuScenery.Backdrop(scene);
        var canvas = UiBuilder.Canvas(scene, "ConsentCanvas").Owner;
        var consentObj = UiBuilder.Group(canvas, "Consent", UiPlace.Fill()).Owner;
        var consent = consentObj.AddComponent<ConsentScript>();
        consent.PrivacyPolicyLink = PrivacyPolicyLink;
        consent.TermConditionsLink = TermConditionsLink;
        var dim = UiBuilder.Dialog(consentObj, "dialog", "BEFORE YOU RIDE", 720, 440);
        var panel = dim.Owner;
        var body = UiBuilder.Label(panel, "Text", Text, UiPlace.Fill(48, 90, 48, 190), UiStyle.BodySize, TextAlignment.TopLeft, UiStyle.TextMuted, bold: false);
        body.Wrap = true;
        Link(panel, "openPrivacyPolicy", "PRIVACY POLICY", UiPlace.BottomCentre(240, 44, -130, -112), consent.openPrivacyPolicy);
        Link(panel, "openTermPolicy", "TERMS OF USE", UiPlace.BottomCentre(240, 44, 130, -112), consent.openTermPolicy);
        UiBuilder.Button(panel, "No", "NOT NOW", UiPlace.BottomCentre(240, 66, -130, -32), consent.No, ButtonStyle.Secondary);
        var yes = UiBuilder.Button(panel, "Yes", "ACCEPT", UiPlace.BottomCentre(240, 66, 130, -32), consent.Yes, ButtonStyle.Success);
        yes.FocusFirst = true;
        // The dialog is the consent object's first child; the script shows it only when consent is still open.
        dim.Owner.Parent!.SetActive(false);
        canvas.AddComponent<BackHandler>().OnBack = consent.No;
    }

    private static void Link(SceneObject parent, string name, string label, UiPlace place, Action onClick)
    {
        var b = UiBuilder.Button(parent, name, "", place, onClick, ButtonStyle.Secondary);
        var img = (Image)b.TargetGraphic!;
        img.Color = img.Color.WithAlpha(0.35f);
        img.BorderWidth = 0f;
        UiBuilder.Label(b.Owner, "Label", label, UiPlace.Fill(4), UiStyle.SmallSize, TextAlignment.Middle, UiStyle.Accent);
    }
}

/// <summary>Builds "SplashScreen": the arena, the game's name over a spinning wheel, and the splash controller.</summary>
public static class SplashScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = nameof(Core.Scenes.SplashScreen);

    /// <summary>Seconds the splash stays.</summary>
    public const float WaitTime = 2.5f;

    public static void Build(Scene scene)
    {
        MenuScenery.Backdrop(scene, cameraSide: 0f);
        var splash = scene.CreateObject("SplashScreen").AddComponent<Orvo_SplashScreen>();
        splash.NextScene = Core.Scenes.MainMenu;
        splash.WaitTime = WaitTime;
        var canvas = UiBuilder.Canvas(scene, "SplashCanvas").Owner;
        var shade = UiBuilder.Image(canvas, "Shade", UiPlace.Fill(), new Color(0.02f, 0.03f, 0.06f, 0.25f));
        shade.GradientBottom = new Color(0.02f, 0.02f, 0.04f, 0.85f);
        shade.RaycastTarget = false;
        var title = UiBuilder.Label(canvas, "Title", MenuScenery.GameTitle, UiPlace.TopCentre(1000, 130, 0, 70), 120f, TextAlignment.Middle, UiStyle.Gold);
        title.ShrinkToFit = true;
        UiBuilder.Label(canvas, "Tagline", MenuScenery.Tagline, UiPlace.TopCentre(800, 40, 0, 200), 30f, TextAlignment.Middle);
        var wheel = UiBuilder.Icon(canvas, "Wheel", "gear", UiPlace.BottomCentre(64, 64, 0, -96), UiStyle.Accent);
        var spin = wheel.Owner.AddComponent<ObjectRotator>();
        spin.RotateAxis = Menus.Axis.Z;
        spin.RotarSpeed = 240f;
        UiBuilder.Label(canvas, "Loading", "WARMING UP THE ENGINE…", UiPlace.BottomCentre(600, 36, 0, -48), UiStyle.BodySize, TextAlignment.Middle, UiStyle.TextMuted, bold: false);
    }
}

/// <summary>
/// Builds "TutorialTest": the tutorial's three messages on a panel and one button per step that acknowledges it
/// ("ShowInstruction1" … "ShowInstruction3"), so the step rules can be tried without the tutorial level.
/// </summary>
public static class TutorialTestScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "TutorialTest";

    /// <summary>The messages, one per step.</summary>
    public static readonly string[] Messages =
    {
        "Hold THROTTLE to ride forward.",
        "Steer with LEFT and RIGHT to stay on the track.",
        "Tap BOOST for a burst of speed.",
    };

    public static void Build(Scene scene)
    {
        MenuScenery.Backdrop(scene);
        var canvas = UiBuilder.Canvas(scene, "TutorialCanvas").Owner;
        var controller = scene.CreateObject("TutorialController");
        controller.Tag = GameManager.GameControllerTag;
        var done = UiBuilder.Label(canvas, "Done", "TUTORIAL COMPLETE!", UiPlace.TopCentre(800, 70, 0, 110), UiStyle.TitleSize, TextAlignment.Middle, UiStyle.Gold);
        done.Owner.SetActive(false);
        controller.AddComponent<TutorialObjective>().Done = done.Owner;

        var tutorialObj = scene.CreateObject("GameTutorial");
        tutorialObj.SetActive(false);
        var tutorial = tutorialObj.AddComponent<GameTutorial>();
        var panel = UiBuilder.Panel(canvas, "MsgPanel", UiPlace.TopCentre(760, 110, 0, 96)).Owner;
        panel.SetActive(false);
        tutorial.MsgPanel = panel;
        for (int i = 0; i < Messages.Length; i++)
        {
            var text = UiBuilder.Label(panel, "Instruction" + (i + 1), Messages[i], UiPlace.Fill(24), UiStyle.HeadingSize);
            text.Owner.SetActive(false);
            tutorial.Instruction.Add(text.Owner);
            int step = i + 1;
            UiBuilder.Button(canvas, "ShowInstruction" + step, "STEP " + step + " DONE", UiPlace.BottomCentre(240, 66, (i - 1) * 270f, -60), () => tutorial.ShowInstruction(step), ButtonStyle.Secondary);
        }
        tutorialObj.SetActive(true);
    }
}

/// <summary>The tutorial test scene's stand-in for a level controller: the objective shows a banner.</summary>
public sealed class TutorialObjective : Component, IGameController
{
    public SceneObject? Done;

    public bool TimerPaused { get; set; }

    public void OnLevelCheck(int reason) => Done?.SetActive(true);
}
