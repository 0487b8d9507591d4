using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content.Levels;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;
using MotoStunt.Game.Menus;

namespace MotoStunt.Game.Content.UI;

/// <summary>Whose keys or buttons a message names.</summary>
public enum KeysDevice
{
    Keyboard,
    Gamepad,

    /// <summary>The on-screen ride buttons.</summary>
    Buttons,
}

/// <summary>
/// Builds a guided ride on the gameplay screen: the message panel under the objective line (clear of the
/// gauges and the ride buttons), one message per step with its icon and "STEP n OF m", the
/// <see cref="GameTutorial"/> that shows them, the <see cref="TutorialRide"/> that acknowledges them, and the
/// wiring of the road's step volumes and of the last finish point.
/// </summary>
internal static class TutorialPanel
{
    public const string PanelName = "MsgPanel";

    public static GameTutorial Build(Scene scene, SceneObject rideOverlay, BuiltLevel level, Orvo_GameController gc, CountdownCameras countdown)
    {
        var steps = level.Course.Tutorial;
        // The tutorial shows and hides objects with no children of their own: the panel's background and one
        // switch per message, which fades its message in and out. Switching a whole subtree would cost the frame.
        var box = UiBuilder.Group(rideOverlay, "TutorialMessages", UiPlace.TopCentre(720, 100, 0, 86)).Owner;
        var panelImage = UiBuilder.Panel(box, PanelName, UiPlace.Fill());
        panelImage.BorderWidth = 2f;
        panelImage.BorderColor = UiStyle.Accent.WithAlpha(0.55f);
        var panel = panelImage.Owner;
        var tutorialObj = scene.CreateObject("GameTutorial");
        var tutorial = tutorialObj.AddComponent<GameTutorial>();
        tutorial.MsgPanel = panel;
        var keys = box.AddComponent<TutorialKeys>();
        for (int i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            var message = UiBuilder.Group(box, "Message" + (i + 1), UiPlace.Fill()).Owner;
            var fade = message.AddComponent<CanvasGroup>();
            fade.BlocksRaycasts = false;
            var badge = UiBuilder.Image(message, "Badge", UiPlace.MiddleLeft(64, 64, 18, 0), UiStyle.Accent, Sprite.Circle());
            badge.GradientBottom = UiStyle.AccentBottom;
            badge.RaycastTarget = false;
            UiBuilder.Icon(badge.Owner, "Icon", step.Icon, UiPlace.Fill(13f), UiStyle.TextColor);
            UiBuilder.Label(message, "Step", $"STEP {i + 1} OF {steps.Count}", UiPlace.Fill(100, 10, 24, 62), UiStyle.SmallSize, TextAlignment.MiddleLeft, UiStyle.Gold);
            var text = UiBuilder.Label(message, "Text", step.Text, UiPlace.Fill(100, 34, 24, 8), UiStyle.BodySize, TextAlignment.MiddleLeft);
            text.Wrap = true;
            keys.messages.Add((text, step.Text));
            var instruction = box.CreateChild("Instruction" + (i + 1));
            instruction.AddComponent<FadeWhileActive>().Group = fade;
            instruction.SetActive(false);
            fade.Alpha = 0f;
            tutorial.Instruction.Add(instruction);
        }
        panel.SetActive(false);
        // The messages grow with the HUD (a little less, to stay clear of the ride buttons at the right) and keep
        // below the objective line when that grows and moves down.
        if (rideOverlay.GetComponent<HudDisplay>() is { } hud)
        {
            hud.scaled.Add(box);
            hud.caps[box] = 1.15f;
            hud.pushDown[box] = 220f;
        }
        // Hidden until the ride starts: its first message shows when the countdown is over.
        tutorialObj.SetActive(false);

        var ride = scene.CreateObject("TutorialRide").AddComponent<TutorialRide>();
        ride.tutorial = tutorial;
        ride.gc = gc;
        ride.countdown = countdown;
        ride.acts = steps.Select(s => ActOf(s.Do)).ToArray();
        ride.reached = new bool[steps.Count];
        for (int i = 0; i < level.TutorialTriggers.Count; i++)
        {
            int step = i + 1;
            level.TutorialTriggers[i].onEnter.AddListener(() => ride.Reached(step));
        }
        var finish = level.Data.Objectives.Count > 0 ? level.Data.Objectives[^1].FinishPoint : null;
        var target = finish?.GetComponentInChildren<Target>(includeHidden: true);
        if (target != null)
        {
            target.tutorial = tutorial;
        }
        return tutorial;
    }

    /// <summary>The act a course file's <c>"do"</c> names.</summary>
    public static TutorialAct ActOf(string name) => name switch
    {
        "throttle" => TutorialAct.Throttle,
        "steer" => TutorialAct.Steer,
        "brake" => TutorialAct.Brake,
        "boost" => TutorialAct.Boost,
        _ => TutorialAct.None,
    };
}

/// <summary>Shows <see cref="Group"/> while its own object is shown, and fades it out while that is hidden.</summary>
public sealed class FadeWhileActive : Component
{
    public CanvasGroup? Group;

    protected override void OnEnabled() => SetAlpha(1f);

    protected override void OnDisabled() => SetAlpha(0f);

    private void SetAlpha(float alpha)
    {
        if (Group != null)
        {
            Group.Alpha = alpha;
        }
    }
}

/// <summary>
/// Keeps the tutorial's messages naming the keys or buttons of the device in use: the keyboard's or the gamepad's
/// bound inputs, or the on-screen buttons. The texts are written again only when the device or a binding
/// changes, so a steady frame writes nothing.
/// </summary>
public sealed class TutorialKeys : Component
{
    private static readonly RideAction[] Named = { RideAction.Throttle, RideAction.BackPedal, RideAction.SteerLeft, RideAction.SteerRight, RideAction.Boost, RideAction.HandBrake };

    /// <summary>The message labels and the words they were written from.</summary>
    public readonly List<(Text Label, string Template)> messages = new();

    private readonly ActionBinding[] _written = new ActionBinding[Named.Length];
    private KeysDevice? _writtenFor;

    /// <summary>Whose keys the messages name after the player last used <paramref name="last"/>, with the on-screen buttons set to <paramref name="buttons"/>.</summary>
    public static KeysDevice DeviceFor(InputDevice last, TouchButtonsMode buttons) => last switch
    {
        InputDevice.Keyboard => KeysDevice.Keyboard,
        InputDevice.Gamepad => KeysDevice.Gamepad,
        _ => HudDisplay.TouchButtonsShown(buttons, last) ? KeysDevice.Buttons : KeysDevice.Keyboard,
    };

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        var device = DeviceFor(Context.Input.LastDevice, DisplayOptions.For(Context).TouchButtons);
        var bindings = RideSettings.For(Context).Bindings;
        bool same = _writtenFor == device;
        for (int i = 0; i < Named.Length; i++)
        {
            same &= _written[i] == bindings[Named[i]];
        }
        if (same)
        {
            return;
        }
        _writtenFor = device;
        for (int i = 0; i < Named.Length; i++)
        {
            _written[i] = bindings[Named[i]];
        }
        foreach (var (label, template) in messages)
        {
            label.Content = Format(template, bindings, device);
        }
    }

    /// <summary><paramref name="template"/> with each {name} replaced by what <paramref name="device"/> does it with ("W / ↑", "RT", "the throttle button").</summary>
    public static string Format(string template, RideBindings bindings, KeysDevice device)
    {
        if (template.IndexOf('{') < 0)
        {
            return template;
        }
        return template
            .Replace("{throttle}", One(bindings, RideAction.Throttle, device, "the throttle button"))
            .Replace("{brake}", One(bindings, RideAction.BackPedal, device, "the brake button"))
            .Replace("{boost}", One(bindings, RideAction.Boost, device, "the boost button"))
            .Replace("{handbrake}", One(bindings, RideAction.HandBrake, device, "the hand-brake button"))
            .Replace("{steer}", Steer(bindings, device));
    }

    private static string One(RideBindings bindings, RideAction action, KeysDevice device, string button)
    {
        var b = bindings[action];
        return device switch
        {
            KeysDevice.Buttons => button,
            KeysDevice.Gamepad => b.Pad == PadInput.None ? Unbound(action, "button") : RideBindings.PadName(b.Pad),
            _ => b.Key1 == Key.None && b.Key2 == Key.None ? Unbound(action, "key") : BindingHelp.KeysText(b),
        };
    }

    private static string Steer(RideBindings bindings, KeysDevice device)
    {
        var left = bindings[RideAction.SteerLeft];
        var right = bindings[RideAction.SteerRight];
        if (device == KeysDevice.Buttons)
        {
            return "the arrow buttons";
        }
        if (device == KeysDevice.Gamepad)
        {
            if (left.Pad == PadInput.LeftStickLeft && right.Pad == PadInput.LeftStickRight)
            {
                return "L-STICK";
            }
            if (left.Pad == PadInput.RightStickLeft && right.Pad == PadInput.RightStickRight)
            {
                return "R-STICK";
            }
            return One(bindings, RideAction.SteerLeft, device, "") + " / " + One(bindings, RideAction.SteerRight, device, "");
        }
        var (l1, l2) = FirstKeys(left);
        var (r1, r2) = FirstKeys(right);
        if (l1 == Key.None || r1 == Key.None)
        {
            return One(bindings, RideAction.SteerLeft, device, "") + " / " + One(bindings, RideAction.SteerRight, device, "");
        }
        string text = RideBindings.KeyName(l1) + " / " + RideBindings.KeyName(r1);
        return l2 != Key.None && r2 != Key.None
            ? text + " (or " + RideBindings.KeyName(l2) + " / " + RideBindings.KeyName(r2) + ")"
            : text;
    }

    /// <summary>The binding's keys, the set one first.</summary>
    private static (Key First, Key Second) FirstKeys(ActionBinding b) => b.Key1 == Key.None ? (b.Key2, Key.None) : (b.Key1, b.Key2);

    private static string Unbound(RideAction action, string what) => RideBindings.TitleOf(action).ToLowerInvariant() + " (no " + what + " set: see Controls)";
}
