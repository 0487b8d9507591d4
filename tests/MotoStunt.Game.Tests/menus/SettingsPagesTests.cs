/*
 * Exercises the settings pages, the options they change and two small display rules, against a
 * live scene and the settings store. A page test calls Build, which sets up a bare settings panel
 * and feeds keys from a scripted source, then opens a page with Press and works its widgets. Input
 * tapped on that source is seen by the game when Frames runs it, so each tap is followed by frames
 * before anything is asserted. Closing a page is what the tests treat as the moment of saving.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Content.UI;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Tests.Menus;

[Collection(SingletonCollection.Name)]
public sealed class SettingsPagesTests : GameTestBase
{
    /// <summary>
    /// Stands in for the keyboard and pad; Build must install it as the input source before a tap
    /// can reach the game.
    /// </summary>
    private readonly ScriptedInputSource _keys = new();
    private SceneObject _settings = null!;

    /// <summary>
    /// Has to run first in a page test, as it fills _settings, which the other helpers read. The
    /// one frame at the end lets the new scene run once before a widget is clicked.
    /// </summary>
    private void Build()
    {
        Context.Input.Source = _keys;
        LoadScene(scene =>
        {
            var canvas = UiBuilder.Canvas(scene, "Canvas").Owner;
            _settings = UiBuilder.Group(canvas, "SettingsPanel", UiPlace.Fill()).Owner;
            var card = UiBuilder.Panel(_settings, "Panel", UiPlace.Centre(620, 540)).Owner;
            // The three quality toggles sit at heights 40, 100 and 160 on the card.
            // DisplayPage_ChangesRaiseChanged_AndAreStored later looks them up by these names, so
            // the names matter more than the layout.
            for (int i = 0; i < 3; i++)
            {
                UiBuilder.Toggle(card, new[] { "low", "medium", "high" }[i], "", UiPlace.TopLeft(40, 40, 40 + 60 * i, 300));
            }
            SettingsPages.AddTo(_settings, card, 330);
        });
        Context.RunFrame(1 / 60.0);
    }

    private SceneObject Page(string name) => _settings.FindChild(name)!;

    /// <summary>The widget of that name on the open page, else on the settings panel.</summary>
    private SceneObject Find(string name)
    {
        foreach (var page in new[] { "ControlsPage", "CameraPage", "DisplayPage" })
        {
            // A closed page is passed over, so a widget name is looked up on the open page first.
            // Names found on no open page, such as the buttons that open the pages, fall through
            // to a search of the whole panel.
            if (Page(page).ActiveSelf && Page(page).FindDescendant(name) is { } w)
            {
                return w;
            }
        }
        return _settings.FindDescendant(name)!;
    }

    /// <summary>
    /// Fails with the widget's name when Click returns false, then runs one frame so that what the
    /// click started has taken effect before the caller goes on.
    /// </summary>
    private void Press(string widget)
    {
        Assert.True(Find(widget).GetComponent<Button>()!.Click(), widget);
        Context.RunFrame(1 / 60.0);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Context.RunFrame(1 / 60.0);
        }
    }

    private string Status => Page("ControlsPage").FindDescendant("StatusText")!.GetComponent<Text>()!.Content;

    [Fact]
    public void PressToBind_KeyOfAnotherAction_BindsItWarnsAndSavesWhenThePageCloses()
    {
        Build();
        Press("ControlsBtn");
        Assert.True(Page("ControlsPage").ActiveSelf);
        Press(SettingsPages.SlotName(RideAction.Throttle, RideBindings.KeySlot1));
        Assert.True(Context.Ui.Navigation.KeysTaken);
        // A is bound to steering left at this point, so the tap creates a clash: Throttle gets the
        // key, SteerLeft is left with none, and the status line names the action that lost it.
        _keys.Tap(Key.A);
        Frames(3);

        var b = RideSettings.For(Context).Bindings;
        Assert.Equal(Key.A, b[RideAction.Throttle].Key1);
        Assert.Equal(Key.None, b[RideAction.SteerLeft].Key1);
        Assert.Contains("was on Steer left", Status);
        Assert.False(Context.Ui.Navigation.KeysTaken);
        // The binding is live in RideSettings but not yet stored; the key must be absent until
        // Escape closes the page.
        Assert.False(Context.Settings.HasKey("BIND_THROTTLE"));

        _keys.Tap(Key.Escape);
        Frames(2);
        Assert.False(Page("ControlsPage").ActiveSelf);
        // The stored text holds first key, second key and pad input in that order. Just the first
        // part changed; Up and RightTrigger are the bindings the action already had.
        Assert.Equal("A;Up;RightTrigger", Context.Settings.GetString("BIND_THROTTLE"));
    }

    [Fact]
    public void WaitingForAKey_EscapeCancels_WithoutClosingThePage_BackspaceClears()
    {
        Build();
        Press("ControlsBtn");
        Press(SettingsPages.SlotName(RideAction.Pause, RideBindings.KeySlot1));
        // Escape is also the key bound to Pause, so the test proves that it cancels the wait
        // instead of being taken as a new binding or closing the page.
        _keys.Tap(Key.Escape);
        Frames(2);
        Assert.True(Page("ControlsPage").ActiveSelf);
        Assert.Equal(Key.Escape, RideSettings.For(Context).Bindings[RideAction.Pause].Key1);
        Assert.Contains("Cancelled", Status);

        // The second slot is used here, and Backspace empties it rather than being bound itself.
        Press(SettingsPages.SlotName(RideAction.Throttle, RideBindings.KeySlot2));
        _keys.Tap(Key.Backspace);
        Frames(2);
        Assert.Equal(Key.None, RideSettings.For(Context).Bindings[RideAction.Throttle].Key2);
    }

    [Fact]
    public void PadSlot_TriggerPulled_BindsTheTriggerAndTakesItFromTheBackPedal()
    {
        Build();
        Press("ControlsBtn");
        Press(SettingsPages.SlotName(RideAction.Boost, RideBindings.PadSlot));
        // A pull of 0.9 held for two frames is enough to count as a press. The release afterwards
        // needs no frame, as the binding is already made.
        _keys.LeftTrigger = 0.9f;
        Frames(2);
        _keys.LeftTrigger = 0f;
        var b = RideSettings.For(Context).Bindings;
        Assert.Equal(PadInput.LeftTrigger, b[RideAction.Boost].Pad);
        Assert.Equal(PadInput.None, b[RideAction.BackPedal].Pad);
    }

    [Fact]
    public void CameraPage_SliderMoved_IsLiveAtOnceAndKeptWhenThePageCloses()
    {
        Build();
        Press("CameraBtn");
        // The slider works in percent and the option in a factor, so 150 becomes 1.5. No frame is
        // run before the check, which is what shows that the change is immediate.
        Find("DistanceSlider").GetComponent<Slider>()!.Value = 150f;
        Assert.Equal(1.5f, RideSettings.For(Context).Camera.DistanceScale, 3);
        Press("StartView");
        Assert.Equal(1, RideSettings.For(Context).Camera.StartView);
        Press("DoneBtn");
        Assert.Equal(150f, Context.Settings.GetFloat(CameraOptions.DistanceKey));
        Assert.Equal(1, Context.Settings.GetInt(CameraOptions.StartViewKey));
    }

    [Fact]
    public void DisplayPage_ChangesRaiseChanged_AndAreStored()
    {
        Build();
        var d = DisplayOptions.For(Context);
        int changes = 0;
        // Three events are expected at the end: window mode, frame limit and interface scale. The
        // quality change goes through the rendering settings and must not add a fourth.
        d.Changed += _ => changes++;
        Press("DisplayBtn");
        Press("WindowMode");
        Press("FrameLimit");
        Find("UiScale").GetComponent<Slider>()!.Value = 150f;
        // Worked out before the click, because the click changes the level. The three levels wrap
        // round, so 2 is followed by 0.
        int level = (Context.Rendering.Quality.Level + 1) % 3;
        Press("QualityLevel");
        Press("DoneBtn");
        Assert.Equal(level, Context.Rendering.Quality.Level);
        Assert.Equal(level, Context.Settings.GetInt("GRAPHICS_QUALITY"));
        // Compares all three toggles at once, so the old level's toggle must have gone off as well
        // as the new one on.
        Assert.Equal(new[] { level == 0, level == 1, level == 2 }, new[] { "low", "medium", "high" }.Select(n => _settings.FindDescendant(n)!.GetComponent<Toggle>()!.IsOn));
        Assert.Equal((WindowMode.Borderless, 30, 150, 3), (d.WindowMode, d.FrameLimit, d.UiScalePercent, changes));
        // Builds a second set of options from the stored settings, so these values prove the save
        // and not just the live object.
        var read = DisplayOptions.Load(Context.Settings);
        Assert.Equal((WindowMode.Borderless, 30, 150), (read.WindowMode, read.FrameLimit, read.UiScalePercent));
    }

    /// <summary>
    /// In Auto the buttons hide after a keyboard or gamepad and show otherwise, including when no
    /// device has been used yet. The two forced modes win over a device that would give the
    /// opposite answer.
    /// </summary>
    [Theory]
    [InlineData(TouchButtonsMode.Auto, InputDevice.None, true)]
    [InlineData(TouchButtonsMode.Auto, InputDevice.Keyboard, false)]
    [InlineData(TouchButtonsMode.Auto, InputDevice.Gamepad, false)]
    [InlineData(TouchButtonsMode.Auto, InputDevice.Pointer, true)]
    [InlineData(TouchButtonsMode.Auto, InputDevice.Touch, true)]
    [InlineData(TouchButtonsMode.AlwaysOn, InputDevice.Keyboard, true)]
    [InlineData(TouchButtonsMode.AlwaysOff, InputDevice.Touch, false)]
    public void TouchButtons_ShowByTheLastDevice_UnlessForced(TouchButtonsMode mode, InputDevice last, bool shown)
    {
        Assert.Equal(shown, HudDisplay.TouchButtonsShown(mode, last));
    }

    /// <summary>
    /// The first row leaves text and colour alone with the palette off. With it on, white and the
    /// greenish colour gain a tick, the reddish one a cross, and each colour is replaced, for
    /// example (1, 0.3, 0.26) by (0.84, 0.37, 0).
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 1f, 0f, "Saved", 1f, 1f, 0f)]
    [InlineData(true, 1f, 1f, 0f, "✓ Saved", 0.94f, 0.89f, 0.26f)]
    [InlineData(true, 1f, 0.3f, 0.26f, "✗ Saved", 0.84f, 0.37f, 0f)]
    [InlineData(true, 0.3f, 0.8f, 0.35f, "✓ Saved", 0.34f, 0.71f, 0.91f)]
    public void Messages_ColourSafePalette_SwapsTheColourAndAddsAMark(bool safe, float r, float g, float b, string shown, float er, float eg, float eb)
    {
        Text label = null!;
        LoadScene(scene => label = UiBuilder.Label(UiBuilder.Canvas(scene, "C").Owner, "messageText", "", UiPlace.Fill()));
        DisplayOptions.For(Context).ColourSafe = safe;
        Helper.ShowMessage(label, "Saved", new Color(r, g, b), 1.5f);
        Run(0.5);
        Assert.Equal(shown, label.Content);
        Assert.Equal((er, eg, eb), (label.Color.R, label.Color.G, label.Color.B));
    }
}
