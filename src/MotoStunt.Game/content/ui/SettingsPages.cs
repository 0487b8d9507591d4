/*
 * Builds three pages that start hidden under the settings panel. Page makes the common frame
 * first; each builder then fills the returned card and ends with a DONE button. Camera and display
 * controls write straight into the live option objects and set Dirty on the page's SettingsKeeper.
 * Hiding the page root is the only closing step, and it triggers the keeper's OnDisabled, which
 * saves. The controls page instead hands its buttons and sliders to a ControlsPage component on
 * its root.
 */
using System.Globalization;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Core;
using MotoStunt.Game.Menus;

namespace MotoStunt.Game.Content.UI;

/// <summary>
/// The settings panel's three further pages, shared by the main menu and the pause menu: "ControlsPage" (ride
/// bindings and gamepad tuning), "CameraPage" (distance, height, field of view, smoothing, starting view) and
/// "DisplayPage" (window, resolution scale, vsync, frame limit, quality, UI scale, colour-safe palette, touch
/// buttons). Each opens over the settings panel from its button ("ControlsBtn", "CameraBtn", "DisplayBtn"),
/// closes with its DONE button or the back key, applies every change at once and keeps it when it closes.
/// </summary>
public static class SettingsPages
{
    /// <summary>Adds the three page buttons to <paramref name="card"/> at <paramref name="y"/> and the pages under <paramref name="settingsRoot"/>.</summary>
    public static void AddTo(SceneObject settingsRoot, SceneObject card, float y)
    {
        // The pages come first because the button handlers below capture their roots. Opening is
        // just SetActive(true), so a page is built once and keeps its widgets between visits.
        var controls = Controls(settingsRoot);
        var camera = Camera(settingsRoot);
        // Display also needs the settings card, because a quality change made there must be shown
        // on that card's own toggles.
        var display = Display(settingsRoot, card);
        // The three buttons are 172 wide and their x offsets are 186 apart, which leaves a gap of
        // 14 between neighbours.
        UiBuilder.Button(card, "ControlsBtn", "CONTROLS", UiPlace.TopCentre(172, 52, -186, y), () => controls.SetActive(true), ButtonStyle.Secondary, 20f);
        UiBuilder.Button(card, "CameraBtn", "CAMERA", UiPlace.TopCentre(172, 52, 0, y), () => camera.SetActive(true), ButtonStyle.Secondary, 20f);
        UiBuilder.Button(card, "DisplayBtn", "DISPLAY", UiPlace.TopCentre(172, 52, 186, y), () => display.SetActive(true), ButtonStyle.Secondary, 20f);
    }

    /// <summary>
    /// Makes the frame the pages share and hands back two objects: the root, which is shown or
    /// hidden and carries the page's components, and through card the panel that the caller puts
    /// its controls on.
    /// </summary>
    private static SceneObject Page(SceneObject parent, string name, string title, float w, float h, out SceneObject card)
    {
        var root = UiBuilder.Group(parent, name, UiPlace.Fill()).Owner;
        UiBuilder.Dimmer(root, alpha: 0.7f);
        // Lifted a little so the bottom row stays clear of a banner at the foot of the screen; nearly opaque,
        // so the settings panel under it does not show through.
        var panel = UiBuilder.Panel(root, "Panel", UiPlace.Centre(w, h, 0f, -40f));
        panel.Color = UiStyle.Panel.WithAlpha(0.98f);
        panel.GradientBottom = UiStyle.PanelBottom.WithAlpha(0.98f);
        card = panel.Owner;
        UiBuilder.Label(card, "Title", title, UiPlace.TopCentre(w - 80, 56, 0, 14), UiStyle.HeadingSize, TextAlignment.Middle, UiStyle.Gold);
        // The back key does exactly what DONE does, so both ways out reach the same OnDisabled and
        // neither discards changes.
        root.AddComponent<BackHandler>().OnBack = () => root.SetActive(false);
        // Hidden before the caller adds any controls, so the page stays out of sight until its
        // button shows it.
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Closes by hiding root and saves nothing itself. The x offset is there for a page that has
    /// another button in the bottom row, as the controls page does.
    /// </summary>
    private static Button Done(SceneObject card, SceneObject root, float x = 0f)
    {
        var b = UiBuilder.Button(card, "DoneBtn", "DONE", UiPlace.BottomCentre(220, 56, x, -16), () => root.SetActive(false), ButtonStyle.Success);
        return b;
    }

    // ---------------------------------------------------------------- controls

    private static SceneObject Controls(SceneObject parent)
    {
        const float W = 1190f, H = 620f;
        var root = Page(parent, "ControlsPage", "CONTROLS", W, H, out var card);
        var page = root.AddComponent<ControlsPage>();
        // The columns are fixed by hand: two key buttons run from 290 to 290 + 2 * 150 + 12 = 602,
        // the gamepad column from 610 to 800, and the tuning column further down from 840 to 1150,
        // inside a card 1190 wide. Widening one means moving those to its right.
        float x0 = 36f, keyX = 290f, keyW = 150f, padX = 610f, padW = 190f, top = 90f, rowH = 40f;
        Header(card, "ActionHeader", "ACTION", x0, top - 30f, 240f);
        Header(card, "KeysHeader", "KEYS", keyX, top - 30f, 2 * keyW + 12f);
        Header(card, "PadHeader", "GAMEPAD", padX, top - 30f, padW);
        Button? first = null;
        for (int i = 0; i < RideBindings.All.Count; i++)
        {
            var action = RideBindings.All[i];
            // Row i starts at 90 + 40 * i from the top, while the status line is placed from the
            // bottom of the card, so every added action brings the two closer together.
            float y = top + i * rowH;
            // The stripe starts at 28 and is 610 + 190 - 36 + 16 = 780 wide, so it ends at 808 and
            // reaches 8 beyond the columns on both sides. Even rows use the full inset colour and
            // odd rows a fainter one.
            var stripe = UiBuilder.Image(card, "Row_" + action, UiPlace.TopLeft(padX + padW - x0 + 16f, rowH - 4f, x0 - 8f, y), i % 2 == 0 ? UiStyle.Inset : UiStyle.Inset.WithAlpha(0.35f));
            stripe.CornerRadius = 8f;
            stripe.RaycastTarget = false;
            UiBuilder.Label(card, "Action_" + action, RideBindings.TitleOf(action), UiPlace.TopLeft(240f, rowH - 4f, x0 + 6f, y), UiStyle.SmallSize + 2f, TextAlignment.MiddleLeft);
            for (int slot = 0; slot < 3; slot++)
            {
                // A key slot's place follows from its number, 290 + slot * 162, so slot 1 starts
                // at 452. The gamepad slot ignores its number and takes the wider column of its
                // own.
                float bx = slot == RideBindings.PadSlot ? padX : keyX + slot * (keyW + 12f);
                float bw = slot == RideBindings.PadSlot ? padW : keyW;
                // The handler needs its own copy: a for loop has one slot variable for all its
                // rounds, so a handler capturing it would pass 3 after the loop ends. The action
                // is declared inside the loop body and needs no copy.
                int s = slot;
                var b = UiBuilder.Button(card, SlotName(action, slot), "", UiPlace.TopLeft(bw, rowH - 8f, bx, y + 2f), () => page.BeginCapture(action, s), ButtonStyle.Secondary);
                // The label starts empty and is registered under its action and slot, which is how
                // ControlsPage can find the text belonging to one binding.
                page.slotLabels[(action, slot)] = UiBuilder.Label(b.Owner, "Label", "", UiPlace.Fill(6f), UiStyle.SmallSize);
                // Keeps only the first button made, the top row's slot 0, to receive the focus
                // below. It stays null if there are no actions.
                first ??= b;
            }
        }
        if (first != null)
        {
            first.FocusFirst = true;
        }

        // The gamepad's tuning, on the right.
        float tx = 840f, tw = 310f;
        Header(card, "TuningHeader", "GAMEPAD FEEL", tx, top - 30f, tw);
        UiBuilder.Label(card, "DeadZoneLabel", "Stick dead zone", UiPlace.TopLeft(220, 30, tx, top), UiStyle.SmallSize, TextAlignment.MiddleLeft);
        page.deadZoneValue = UiBuilder.Label(card, "DeadZoneValue", "", UiPlace.TopLeft(80, 30, tx + tw - 80, top), UiStyle.SmallSize, TextAlignment.MiddleRight, UiStyle.Gold);
        page.deadZoneSlider = UiBuilder.Slider(card, "DeadZoneSlider", UiPlace.TopLeft(tw, 36, tx, top + 34), RideTuning.MinDeadZone, RideTuning.MaxDeadZone, RideTuning.DefaultDeadZone);
        // Attached after the slider has its starting value, so building the page does not count as
        // a change by the player. The curve slider and the trigger toggle follow the same order.
        page.deadZoneSlider.OnValueChanged.AddListener(page.SetDeadZone);
        UiBuilder.Label(card, "CurveLabel", "Steering curve", UiPlace.TopLeft(220, 30, tx, top + 88), UiStyle.SmallSize, TextAlignment.MiddleLeft);
        page.curveValue = UiBuilder.Label(card, "CurveValue", "", UiPlace.TopLeft(80, 30, tx + tw - 80, top + 88), UiStyle.SmallSize, TextAlignment.MiddleRight, UiStyle.Gold);
        page.curveSlider = UiBuilder.Slider(card, "CurveSlider", UiPlace.TopLeft(tw, 36, tx, top + 122), RideTuning.MinCurve, RideTuning.MaxCurve, 1f);
        page.curveSlider.OnValueChanged.AddListener(page.SetCurve);
        page.triggerToggle = UiBuilder.Toggle(card, "TriggerThrottle", "Trigger throttle", UiPlace.TopLeft(tw, 44, tx, top + 180), true);
        page.triggerToggle.OnValueChanged.AddListener(page.SetTriggerThrottle);
        var hint = UiBuilder.Label(card, "TuningHint", "A higher curve steers gently around the centre and still fully at the edge. Trigger throttle off: the trigger is all or nothing.", UiPlace.TopLeft(tw, 130, tx, top + 236), UiStyle.SmallSize - 2f, TextAlignment.TopLeft, UiStyle.TextMuted, bold: false);
        hint.Wrap = true;

        // What happened, with an icon as the second cue beside its colour.
        page.statusIcon = UiBuilder.Icon(card, "StatusIcon", "info", UiPlace.BottomLeft(28, 28, x0, -86), UiStyle.TextMuted);
        page.statusText = UiBuilder.Label(card, "StatusText", "", UiPlace.BottomLeft(W - 2 * x0 - 40, 36, x0 + 38, -82), UiStyle.SmallSize, TextAlignment.MiddleLeft, UiStyle.TextMuted, bold: false);
        // Shares the bottom row with DONE: this one is shifted 150 to the left and DONE 150 to the
        // right.
        UiBuilder.Button(card, "ResetControls", "RESET DEFAULTS", UiPlace.BottomCentre(260, 56, -150, -16), page.ResetToDefaults, ButtonStyle.Danger);
        Done(card, root, 150f);
        return root;
    }

    /// <summary>The object name of a binding button: "Bind_Throttle_Key1", "Bind_Throttle_Key2", "Bind_Throttle_Pad".</summary>
    public static string SlotName(RideAction action, int slot) =>
        "Bind_" + action + (slot == RideBindings.PadSlot ? "_Pad" : slot == RideBindings.KeySlot1 ? "_Key1" : "_Key2");

    private static void Header(SceneObject card, string name, string text, float x, float y, float w) =>
        UiBuilder.Label(card, name, text, UiPlace.TopLeft(w, 26, x, y), UiStyle.SmallSize - 2f, TextAlignment.MiddleLeft, UiStyle.TextMuted);

    // ---------------------------------------------------------------- camera

    private static SceneObject Camera(SceneObject parent)
    {
        var root = Page(parent, "CameraPage", "CAMERA", 760, 540, out var card);
        var keeper = root.AddComponent<SettingsKeeper>();
        // Looks the settings up again when saving, so it relies on RideSettings.For giving the
        // same instance whose Camera the sliders below have written to.
        keeper.Save = ctx => RideSettings.For(ctx).Save(ctx);
        // The parent must already belong to a context when the page is built, since the current
        // values are read here.
        var ctx = parent.Context!;
        var cam = RideSettings.For(ctx).Camera;
        float y = 84f;
        var distance = SliderRow(card, "Distance", "Distance", y, CameraOptions.MinPercent, CameraOptions.MaxPercent, cam.DistancePercent, v => Percent(v), v =>
        {
            cam.DistancePercent = v;
            // Only marks the page. Writing waits until the page is hidden, so dragging a slider
            // does not save at each step.
            keeper.Dirty = true;
        });
        distance.FocusFirst = true;
        y += 64f;
        SliderRow(card, "Height", "Height", y, CameraOptions.MinPercent, CameraOptions.MaxPercent, cam.HeightPercent, v => Percent(v), v =>
        {
            cam.HeightPercent = v;
            keeper.Dirty = true;
        });
        y += 64f;
        // The range is symmetric around zero, which means no offset. Positive values get an
        // explicit sign: 5 shows as "+5°", 0 as "0°" and -5 as "-5°".
        SliderRow(card, "FieldOfView", "Field of view", y, -CameraOptions.MaxFovOffset, CameraOptions.MaxFovOffset, cam.FovOffset, v => (v > 0 ? "+" : "") + v.ToString("0", CultureInfo.InvariantCulture) + "°", v =>
        {
            cam.FovOffset = v;
            keeper.Dirty = true;
        });
        y += 64f;
        SliderRow(card, "Smoothing", "Smoothing", y, 0f, CameraOptions.MaxSmoothingPercent, cam.SmoothingPercent, v => Percent(v), v =>
        {
            cam.SmoothingPercent = v;
            keeper.Dirty = true;
        });
        y += 70f;
        UiBuilder.Label(card, "StartViewLabel", "Starting view", UiPlace.TopLeft(220, 44, 48, y), UiStyle.BodySize, TextAlignment.MiddleLeft);
        Cycle(card, "StartView", UiPlace.TopLeft(400, 50, 300, y - 3), () => StartViewText(cam.StartView), () =>
        {
            // Steps through 0 to MaxStartView inclusive, hence the + 1 in the divisor: from
            // MaxStartView the next press gives 0, shown as FOLLOW.
            cam.StartView = (cam.StartView + 1) % (CameraOptions.MaxStartView + 1);
            keeper.Dirty = true;
        });
        UiBuilder.Label(card, "CameraHint", "Distance and height scale each bike's own camera; 100 % is as the bike sets it.", UiPlace.TopCentre(680, 30, 0, y + 58), UiStyle.SmallSize, TextAlignment.Middle, UiStyle.TextMuted, bold: false);
        Done(card, root);
        return root;
    }

    private static string StartViewText(int view) => view == 0 ? "FOLLOW" : "VIEW " + view.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Expects a value already in percent, so a fraction must be multiplied by 100 first. The
    /// invariant culture keeps the digits the same on every system.
    /// </summary>
    private static string Percent(float v) => v.ToString("0", CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// Builds one row of caption, slider and value text. The changed callback stores the value, and
    /// format turns it into the text for both the first display and later moves.
    /// </summary>
    private static Slider SliderRow(SceneObject card, string name, string caption, float y, float min, float max, float value, Func<float, string> format, Action<float> changed)
    {
        UiBuilder.Label(card, name + "Label", caption, UiPlace.TopLeft(230, 44, 48, y), UiStyle.BodySize, TextAlignment.MiddleLeft);
        var slider = UiBuilder.Slider(card, name + "Slider", UiPlace.TopLeft(300, 40, 290, y + 2), min, max, value);
        slider.WholeNumbers = true;
        // Set again once whole numbers are on, without raising the event. The text below reads
        // slider.Value and not value, so it shows what the slider really holds.
        slider.SetValueWithoutNotify(value);
        var shown = UiBuilder.Label(card, name + "Value", format(slider.Value), UiPlace.TopLeft(110, 44, 610, y), UiStyle.BodySize, TextAlignment.MiddleRight, UiStyle.Gold);
        slider.OnValueChanged.AddListener(v =>
        {
            changed(v);
            shown.Content = format(v);
        });
        return slider;
    }

    /// <summary>A button that steps through choices: <paramref name="next"/> moves on, <paramref name="text"/> shows the current one.</summary>
    private static Button Cycle(SceneObject card, string name, UiPlace place, Func<string> text, Action next)
    {
        // The button gets no caption or handler of its own: the label added below leaves 44 free
        // at the right for the arrow icon, and the handler needs that label.
        var b = UiBuilder.Button(card, name, "", place, null, ButtonStyle.Secondary);
        var label = UiBuilder.Label(b.Owner, "Label", text(), UiPlace.Fill(10f, 4f, 44f, 4f), UiStyle.SmallSize + 2f);
        UiBuilder.Icon(b.Owner, "Next", "next", UiPlace.MiddleRight(24, 24, -14, 0), UiStyle.TextMuted);
        b.OnClick.AddListener(() =>
        {
            // The order matters: text reads the state that next has just changed, so swapping the
            // two would show the previous choice.
            next();
            label.Content = text();
        });
        return b;
    }

    // ---------------------------------------------------------------- display

    private static SceneObject Display(SceneObject parent, SceneObject settingsCard)
    {
        var root = Page(parent, "DisplayPage", "DISPLAY", 900, 600, out var card);
        var ctx = parent.Context!;
        var d = DisplayOptions.For(ctx);
        var keeper = root.AddComponent<SettingsKeeper>();
        // Saves the same options object that the controls change, into the settings of the context
        // the keeper passes in.
        keeper.Save = c => d.Save(c.Settings);
        // For changes to the display options: marks them for saving on close and notifies
        // listeners now, so the new value must be stored in d before this is called.
        void Changed()
        {
            keeper.Dirty = true;
            d.NotifyChanged();
        }

        // Eight rows of 56 from 80 put the last one at 80 + 7 * 56 = 472, ending at 520. DONE is
        // 56 high and 16 above the bottom of a 600 card, so it begins at 528 and a ninth row needs
        // a taller card.
        float lx = 48f, cx = 330f, cw = 420f, y = 80f, step = 56f;
        Row(card, "WindowModeLabel", "Window", lx, y);
        var window = Cycle(card, "WindowMode", UiPlace.TopLeft(cw, 48, cx, y), () => d.WindowMode.ToString().ToUpperInvariant(), () =>
        {
            // The cycle assumes the modes are numbered 0, 1 and 2; a further mode would need a
            // larger divisor. The button shows the enum member's name in capitals, so renaming a
            // member changes the visible text.
            d.WindowMode = (WindowMode)(((int)d.WindowMode + 1) % 3);
            Changed();
        });
        window.FocusFirst = true;
        y += step;
        Row(card, "ResolutionLabel", "Resolution scale", lx, y);
        // The option is a fraction and the slider works in percent: 0.75 is shown as 75, and
        // moving to 80 stores 0.8.
        var res = UiBuilder.Slider(card, "ResolutionScale", UiPlace.TopLeft(cw - 120, 40, cx, y + 4), 50f, 100f, d.ResolutionScale * 100f);
        res.WholeNumbers = true;
        var resValue = UiBuilder.Label(card, "ResolutionValue", Percent(d.ResolutionScale * 100f), UiPlace.TopLeft(100, 48, cx + cw - 100, y), UiStyle.BodySize, TextAlignment.MiddleRight, UiStyle.Gold);
        res.OnValueChanged.AddListener(v =>
        {
            d.ResolutionScale = v / 100f;
            resValue.Content = Percent(v);
            Changed();
        });
        y += step;
        Row(card, "VsyncLabel", "Vertical sync", lx, y);
        var vsync = UiBuilder.Toggle(card, "Vsync", "On", UiPlace.TopLeft(160, 44, cx, y + 2), d.Vsync);
        vsync.OnValueChanged.AddListener(on =>
        {
            d.Vsync = on;
            Changed();
        });
        y += step;
        Row(card, "FrameLimitLabel", "Frame limit", lx, y);
        Cycle(card, "FrameLimit", UiPlace.TopLeft(cw, 48, cx, y), () => d.FrameLimit == 0 ? "NONE" : d.FrameLimit.ToString(CultureInfo.InvariantCulture) + " FPS", () =>
        {
            // A limit that is not in the list gives -1, so the next press picks entry 0. From the
            // last entry the remainder wraps to 0 as well.
            int i = Array.IndexOf(DisplayOptions.FrameLimits, d.FrameLimit);
            d.FrameLimit = DisplayOptions.FrameLimits[(i + 1) % DisplayOptions.FrameLimits.Length];
            Changed();
        });
        y += step;
        Row(card, "QualityLabel", "Quality", lx, y);
        Cycle(card, "QualityLevel", UiPlace.TopLeft(cw, 48, cx, y), () => QualityText(ctx.Rendering.Quality.Level), () =>
        {
            int level = (ctx.Rendering.Quality.Level + 1) % 3;
            ctx.Rendering.Quality.SetLevel(level, applyExpensiveChanges: false);
            // The quality level is not part of d: it is applied and put in the settings under its
            // own key right here. That is why this handler sets Dirty itself and does not call
            // Changed.
            ctx.Settings.SetInt("GRAPHICS_QUALITY", level);
            ShowQuality(settingsCard, level);
            keeper.Dirty = true;
        });
        y += step;
        Row(card, "UiScaleLabel", "HUD size", lx, y);
        var ui = UiBuilder.Slider(card, "UiScale", UiPlace.TopLeft(cw - 120, 40, cx, y + 4), 100f, 150f, d.UiScalePercent);
        ui.WholeNumbers = true;
        var uiValue = UiBuilder.Label(card, "UiScaleValue", Percent(d.UiScalePercent), UiPlace.TopLeft(100, 48, cx + cw - 100, y), UiStyle.BodySize, TextAlignment.MiddleRight, UiStyle.Gold);
        ui.OnValueChanged.AddListener(v =>
        {
            // The option is a whole number, so the slider's float is rounded first and the text is
            // taken from the stored result.
            d.UiScalePercent = (int)MathF.Round(v);
            uiValue.Content = Percent(d.UiScalePercent);
            Changed();
        });
        y += step;
        Row(card, "ColourSafeLabel", "Colour-safe HUD", lx, y);
        var safe = UiBuilder.Toggle(card, "ColourSafe", "On", UiPlace.TopLeft(160, 44, cx, y + 2), d.ColourSafe);
        // The two samples preview the palette with the colours d.Hud gives for success and danger;
        // their different icons tell them apart without colour.
        var good = UiBuilder.Icon(card, "GoodSample", "check", UiPlace.TopLeft(30, 30, cx + 200, y + 9), d.Hud(UiStyle.Success));
        var bad = UiBuilder.Icon(card, "BadSample", "close", UiPlace.TopLeft(30, 30, cx + 244, y + 9), d.Hud(UiStyle.Danger));
        safe.OnValueChanged.AddListener(on =>
        {
            // Must be set before the samples are recoloured, because d.Hud is asked again for
            // colours under the new setting.
            d.ColourSafe = on;
            good.Color = d.Hud(UiStyle.Success);
            bad.Color = d.Hud(UiStyle.Danger);
            Changed();
        });
        y += step;
        Row(card, "TouchButtonsLabel", "Touch buttons", lx, y);
        Cycle(card, "TouchButtons", UiPlace.TopLeft(cw, 48, cx, y), () => TouchText(d.TouchButtons), () =>
        {
            // Like the window mode, this relies on three modes numbered from 0.
            d.TouchButtons = (TouchButtonsMode)(((int)d.TouchButtons + 1) % 3);
            Changed();
        });
        Done(card, root);
        return root;
    }

    /// <summary>The settings panel's own quality toggles follow a change made here (they are named by level in either case).</summary>
    private static void ShowQuality(SceneObject settingsCard, int level)
    {
        string[] names = { "low", "medium", "high" };
        for (int i = 0; i < names.Length; i++)
        {
            // Looks for the lower-case name first and then the capitalised one, such as "low" and
            // then "Low". A toggle that is not found is skipped, and the others are still updated.
            var t = (settingsCard.FindDescendant(names[i]) ?? settingsCard.FindDescendant(char.ToUpperInvariant(names[i][0]) + names[i][1..]))?.GetComponent<Toggle>();
            // Set without notifying, so the toggle's own change handler does not run in answer to
            // a change that is already applied.
            t?.SetIsOnWithoutNotify(i == level);
        }
    }

    private static void Row(SceneObject card, string name, string caption, float x, float y) =>
        UiBuilder.Label(card, name, caption, UiPlace.TopLeft(260, 48, x, y), UiStyle.BodySize, TextAlignment.MiddleLeft);

    /// <summary>
    /// Any level other than 0 or 1 reads as HIGH, which matches the cycle's range of 0 to 2.
    /// </summary>
    private static string QualityText(int level) => level switch
    {
        0 => "LOW",
        1 => "MEDIUM",
        _ => "HIGH",
    };

    /// <summary>
    /// Modes other than the two fixed ones fall through to the automatic text, so a new mode needs
    /// its own case here.
    /// </summary>
    private static string TouchText(TouchButtonsMode m) => m switch
    {
        TouchButtonsMode.AlwaysOn => "ALWAYS SHOWN",
        TouchButtonsMode.AlwaysOff => "HIDDEN",
        _ => "AUTO (HIDE WHILE KEYS OR PAD)",
    };
}

/// <summary>Keeps a settings page's changes when the page closes (they are live while it is open).</summary>
public sealed class SettingsKeeper : Component
{
    /// <summary>Something changed since the page opened.</summary>
    public bool Dirty;

    /// <summary>Writes the page's settings out.</summary>
    public Action<EngineContext>? Save;

    /// <summary>
    /// Runs when the page is hidden, whichever way it was closed. A visit without changes writes
    /// nothing.
    /// </summary>
    protected override void OnDisabled()
    {
        if (Dirty)
        {
            // Cleared before saving, so hiding the page again, even during the save, does not
            // write twice. The flag is cleared even when no Save is set, and stays cleared if Save
            // throws.
            Dirty = false;
            Save?.Invoke(Context);
        }
    }
}
