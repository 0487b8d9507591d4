/*
 * Checks that menus can be worked by keyboard and gamepad as well as by pointer. Most tests share
 * a six-button menu from Grid, send one input at a time, run frames so the UI can react, and then
 * look at the focused widget and the click counts. When nothing has focus, the first navigation
 * key only gives focus to a starting widget; later keys move or press. Tests therefore spend one
 * key, or call SetFocus, before the input they really check.
 */
namespace MotoStunt.Engine.Tests.UI;

public sealed class UiNavigationTests
{
    /// <summary>
    /// A menu laid out as a player sees it:
    ///        [Top]
    ///  [Left] [Mid] [Right]
    ///        [Low]     [Far]   (Far sits lower and off to the right)
    /// </summary>
    private static UiTestBed Grid(Dictionary<string, int> clicks)
    {
        // Offsets are from the screen centre with y growing downwards, so -150 is the top row. Mid
        // is the one button marked FocusFirst, which makes the starting widget predictable.
        return new UiTestBed(c =>
        {
            void B(string name, float x, float y)
            {
                var b = UiBuilder.Button(c.Owner, name, name, UiPlace.Centre(120, 60, x, y), () => clicks[name] = clicks.GetValueOrDefault(name) + 1);
                b.FocusFirst = name == "Mid";
            }
            B("Top", 0, -150);
            B("Left", -200, 0);
            B("Mid", 0, 0);
            B("Right", 200, 0);
            B("Low", 0, 150);
            B("Far", 260, 230);
        });
    }

    /// <summary>
    /// Two frames follow the key so that its effects are done before the caller looks. A test that
    /// wants to see the pressed state in between must run a single frame itself.
    /// </summary>
    private static void Tap(UiTestBed bed, Key key)
    {
        bed.Input.Tap(key);
        bed.Engine.Frames(2);
    }

    [Theory]
    [InlineData(Key.Up, "Top")]
    [InlineData(Key.Down, "Low")]
    [InlineData(Key.Left, "Left")]
    [InlineData(Key.Right, "Right")]
    public void Arrow_FromMiddle_MovesToNeighbourInThatDirection(Key key, string expected)
    {
        var clicks = new Dictionary<string, int>();
        using var bed = Grid(clicks);
        Tap(bed, Key.Down); // the first key only focuses the screen's first widget
        Assert.Equal("Mid", bed.Context.Ui.Navigation.Focused?.Owner.Name);

        Tap(bed, key);

        Assert.Equal(expected, bed.Context.Ui.Navigation.Focused?.Owner.Name);
        // Moving the focus must not press anything on the way.
        Assert.Empty(clicks);
    }

    [Fact]
    public void Arrow_PrefersSameColumnOverNearerDiagonal()
    {
        var clicks = new Dictionary<string, int>();
        using var bed = Grid(clicks);
        // Seen from Right, Far is 60 across and 230 down, while Low is 200 across and 150 down.
        // Far overlaps Right's column and Low does not, so the smaller sideways shift wins over
        // the shorter way down.
        bed.Context.Ui.Navigation.SetFocus(bed.Root.FindDescendant("Right")!.GetComponent<Button>());

        Tap(bed, Key.Down);

        // Far is right below-right of Right; Low is nearer but off to the side; going down from Right stays in its column.
        Assert.Equal("Far", bed.Context.Ui.Navigation.Focused?.Owner.Name);
        Tap(bed, Key.Right);
        Assert.Equal("Far", bed.Context.Ui.Navigation.Focused?.Owner.Name); // nothing further right: the focus stays
    }

    [Fact]
    public void Enter_PressesFocusedButtonOnce_AndShowsItPressed()
    {
        var clicks = new Dictionary<string, int>();
        using var bed = Grid(clicks);
        Tap(bed, Key.Enter);
        Assert.Empty(clicks); // focusing is not pressing
        Tap(bed, Key.Left);

        bed.Input.Tap(Key.Enter);
        // One frame is enough to see the button held down. The 20 frames after it let the press
        // end, and the button returns to Highlighted because it still has focus.
        bed.Engine.Frames(1);
        var left = (Button)bed.Context.Ui.Navigation.Focused!;
        Assert.Equal(SelectionState.Pressed, left.State);
        bed.Engine.Frames(20);

        Assert.Equal(1, clicks["Left"]);
        // Left is the only entry, so neither Mid nor any other button was pressed.
        Assert.Single(clicks);
        Assert.Equal(SelectionState.Highlighted, left.State);
    }

    [Theory]
    [InlineData(GamepadButton.DPadUp, "Top")]
    [InlineData(GamepadButton.DPadRight, "Right")]
    public void Gamepad_DPadMovesAndAPresses(GamepadButton pad, string expected)
    {
        var clicks = new Dictionary<string, int>();
        using var bed = Grid(clicks);
        // The button is down for one frame and up for the next, so each call counts as a separate
        // press.
        void Press(GamepadButton b)
        {
            bed.Input.SetGamepadButton(b, true);
            bed.Engine.Frames(1);
            bed.Input.SetGamepadButton(b, false);
            bed.Engine.Frames(1);
        }
        // This first press only focuses Mid; the next one moves and A then clicks the button
        // reached.
        Press(GamepadButton.DPadDown);
        Press(pad);
        Press(GamepadButton.A);

        Assert.Equal(1, clicks[expected]);
    }

    [Fact]
    public void Dialog_KeepsFocusInsideAndBackClosesTopmost()
    {
        var log = new List<string>();
        SceneObject? dialog = null;
        using var bed = new UiTestBed(c =>
        {
            c.Owner.AddComponent<BackHandler>().OnBack = () => log.Add("root back");
            UiBuilder.Button(c.Owner, "Behind", "B", UiPlace.Centre(200, 60, 0, -200), () => log.Add("behind"));
            var dim = UiBuilder.Dialog(c.Owner, "Dialog", "SURE?", 500, 300);
            dialog = dim.Owner.Parent!;
            // The handler hides the dialog itself, which uncovers the root handler for the next
            // Back.
            dialog.AddComponent<BackHandler>().OnBack = () =>
            {
                log.Add("dialog back");
                dialog.SetActive(false);
            };
            UiBuilder.Button(dim.Owner, "Yes", "YES", UiPlace.BottomCentre(160, 60, -100, -20), () => log.Add("yes"));
            UiBuilder.Button(dim.Owner, "No", "NO", UiPlace.BottomCentre(160, 60, 100, -20), () => log.Add("no"));
        });

        Tap(bed, Key.Up); // focuses the dialog's first button, not the one behind the dimmer
        Assert.Equal("Yes", bed.Context.Ui.Navigation.Focused?.Owner.Name);
        Tap(bed, Key.Up);
        // Behind lies straight above Yes, yet the focus stays, because widgets behind the dialog
        // cannot be reached.
        Assert.Equal("Yes", bed.Context.Ui.Navigation.Focused?.Owner.Name);
        Tap(bed, Key.Right);
        Tap(bed, Key.Enter);
        // Escape reaches the topmost handler alone, so "root back" is not logged until the second
        // Escape.
        Tap(bed, Key.Escape);
        Assert.Null(bed.Context.Ui.Navigation.Focused); // its widget went away with the dialog
        Tap(bed, Key.Escape);
        Tap(bed, Key.Down);

        Assert.Equal(new[] { "no", "dialog back", "root back" }, log);
        Assert.Equal("Behind", bed.Context.Ui.Navigation.Focused?.Owner.Name);
    }

    [Fact]
    public void Widgets_ToggleFlipsSliderNudgesFieldEditsAndPedalsAreSkipped()
    {
        Toggle? toggle = null;
        Slider? slider = null;
        InputField? field = null;
        using var bed = new UiTestBed(c =>
        {
            toggle = UiBuilder.Toggle(c.Owner, "high", "HIGH", UiPlace.Centre(200, 40, 0, -150));
            toggle.FocusFirst = true;
            slider = UiBuilder.Slider(c.Owner, "Volume", UiPlace.Centre(300, 40, 0, -50), 0f, 1f, 0.5f);
            var pedal = UiBuilder.Button(c.Owner, "Throttle", "", UiPlace.Centre(100, 100, 0, 50));
            // The pedal sits between the slider and the field, so a Down from the slider would
            // land on it if it were navigable.
            pedal.Navigable = false;
            field = UiBuilder.InputField(c.Owner, "Name", UiPlace.Centre(300, 50, 0, 150));
        });

        Tap(bed, Key.Down);
        Tap(bed, Key.Enter);
        Assert.True(toggle!.IsOn);
        Tap(bed, Key.Down);
        Tap(bed, Key.Right);
        Tap(bed, Key.Right);
        Tap(bed, Key.Left);
        // Left and Right change the slider instead of moving focus. Each tap is worth 0.1, so two
        // up and one down take 0.5 to 0.6.
        Assert.Equal(0.6f, slider!.Value, 3);
        Tap(bed, Key.Down); // past the pedal straight to the field
        Assert.Same(field, bed.Context.Ui.Navigation.Focused);
        Tap(bed, Key.Enter);
        bed.Input.Type("Ann");
        Tap(bed, Key.Left); // moves the caret, not the focus
        Tap(bed, Key.Enter); // ends editing and does not start it again
        // The extra frames give a leftover Enter the chance to reopen the field, which the checks
        // below would catch.
        bed.Engine.Frames(2);

        Assert.Equal("Ann", field!.Text);
        Assert.False(field.IsFocused);
        Assert.Same(field, bed.Context.Ui.Navigation.Focused);
    }

    [Fact]
    public void Pointer_HidesRingAndTakesFocus()
    {
        var clicks = new Dictionary<string, int>();
        using var bed = Grid(clicks);
        Tap(bed, Key.Down);
        Assert.True(bed.Context.Ui.Navigation.ShowFocus);

        bed.ClickOn(bed.Root.FindDescendant("Top")!.GetComponent<Button>()!);
        Assert.False(bed.Context.Ui.Navigation.ShowFocus);
        // The ring is hidden but the focus moved to Top with the click, so this arrow moves at
        // once instead of being used up on focusing Mid.
        Tap(bed, Key.Left);

        Assert.Equal("Left", bed.Context.Ui.Navigation.Focused?.Owner.Name);
        Assert.Equal(1, clicks["Top"]);
    }
}
