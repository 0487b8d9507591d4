/*
 * Drives the UI widgets through a test bed that holds one canvas and a scripted pointer and
 * keyboard, and checks stored values, events and drawn state. Interactive tests build the widget
 * in the bed's constructor, attach listeners, queue input, and then run frames, since input takes
 * effect only as frames pass. Property tests set values directly and assert at once, without
 * running frames.
 */
using System.Numerics;

namespace MotoStunt.Engine.Tests.UI;

public sealed class UiWidgetTests
{
    /// <summary>
    /// Covers a value in range, clamping at both ends (7 becomes 1, -2 becomes 0) and rounding to
    /// whole numbers (3.4 becomes 3, 3.6 becomes 4).
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 1f, false, 7f, 1f)]
    [InlineData(0f, 1f, false, -2f, 0f)]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    public void Value_Set_FiresChangeOnceWithStoredValue(float min, float max, bool whole, float set, float expected)
    {
        Slider? s = null;
        using var bed = new UiTestBed(c => s = UiBuilder.Slider(c.Owner, "S", UiPlace.Centre(400, 40), min, max, 0.5f));
        s!.WholeNumbers = whole;
        // The start value, 5 or 0.5, differs from every expected result, so the first assignment
        // below is a real change.
        s.SetValueWithoutNotify(whole ? 5f : 0.5f);
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);

        s.Value = set;
        // The comparison has to use the stored value: a second 7 clamps to 1 again, equals what is
        // held, and must not fire.
        s.Value = set;

        Assert.Equal(new[] { expected }, seen);
        Assert.Equal(expected, s.Value);
    }

    [Fact]
    public void Slider_PointerDrag_FollowsPointerAndMovesFill()
    {
        Slider? s = null;
        using var bed = new UiTestBed(c => s = UiBuilder.Slider(c.Owner, "S", UiPlace.Centre(400, 40), 0f, 1f, 0f));
        var rect = s!.Owner.GetComponent<RectTransform>()!.ScreenRect;
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);

        bed.Input.MovePointer(rect.X + rect.Width * 0.25f, rect.Center.Y);
        bed.Input.PressPointer();
        bed.Engine.Frames(1);
        // The shift of 30 in Y must not affect the drag, because the value follows X alone.
        bed.Input.MovePointer(rect.X + rect.Width * 0.75f, rect.Center.Y + 30);
        bed.Engine.Frames(1);
        // Twice the width lies past the right end, so the value stops at 1.
        bed.Input.MovePointer(rect.X + rect.Width * 2f, rect.Center.Y);
        bed.Engine.Frames(1);
        bed.Input.ReleasePointer();
        bed.Engine.Frames(1);

        // Rounding to three decimals absorbs the float error of turning a screen position into a
        // value.
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, seen.Select(v => MathF.Round(v, 3)));
        Assert.Equal(1f, s.FillImage!.FillAmount);
    }

    [Fact]
    public void Toggle_ClickAndGroup_SwitchesOthersOffAndKeepsOneOn()
    {
        var log = new List<string>();
        Toggle? low = null, high = null;
        using var bed = new UiTestBed(c =>
        {
            var g = c.Owner.AddComponent<ToggleGroup>();
            low = UiBuilder.Toggle(c.Owner, "low", "Low", UiPlace.Centre(300, 50, 0, -100), true, g);
            high = UiBuilder.Toggle(c.Owner, "high", "High", UiPlace.Centre(300, 50, 0, 100), false, g);
        });
        // Listeners are attached after building, so the initial state of "low" is not logged.
        low!.OnValueChanged.AddListener(v => log.Add($"low {v}"));
        high!.OnValueChanged.AddListener(v => log.Add($"high {v}"));

        bed.ClickOn(high);
        // Clicking the toggle that is already on must change nothing, as the group keeps one on.
        // The log shows this by having no third entry, and it also fixes the order: the old toggle
        // reports off before the new one reports on.
        bed.ClickOn(high);

        Assert.Equal(new[] { "low False", "high True" }, log);
        Assert.True(high.IsOn);
        Assert.False(low.IsOn);
        Assert.True(high.Checkmark!.Owner.ActiveSelf);
        Assert.False(low.Checkmark!.Owner.ActiveSelf);
    }

    [Fact]
    public void Toggle_SetSameValue_FiresNothing()
    {
        Toggle? t = null;
        using var bed = new UiTestBed(c => t = UiBuilder.Toggle(c.Owner, "t", "T", UiPlace.Centre(300, 50)));
        int fired = 0;
        t!.OnValueChanged.AddListener(_ => fired++);
        // The toggle starts off, so of these three assignments only the second is a change.
        t.IsOn = false;
        t.IsOn = true;
        t.IsOn = true;
        Assert.Equal(1, fired);
    }

    [Fact]
    public void InputField_TypingAndDeleting_RespectsLimitAndCaret()
    {
        InputField? f = null;
        using var bed = new UiTestBed(c => f = UiBuilder.InputField(c.Owner, "Name", UiPlace.Centre(400, 60), "Your name", characterLimit: 8));
        var changes = new List<string>();
        var ended = new List<string>();
        f!.OnValueChanged.AddListener(changes.Add);
        f.OnEndEdit.AddListener(ended.Add);

        bed.ClickOn(f);
        Assert.True(f.IsFocused);
        // The control character is dropped, leaving the ten characters of "Rider One!", which the
        // limit of 8 cuts to "Rider On".
        bed.Input.Type("Rider\u0007 One!");
        bed.Engine.Frames(1);
        Assert.Equal("Rider On", f.Text);
        Assert.Equal(8, f.CaretPosition);

        // Backspace at the end removes the "n". Home puts the caret at 0, where Delete removes the
        // "R" and leaves the caret in place.
        bed.Input.Tap(Key.Backspace);
        bed.Engine.Frames(2);
        bed.Input.Tap(Key.Home);
        bed.Engine.Frames(2);
        bed.Input.Tap(Key.Delete);
        bed.Engine.Frames(2);
        Assert.Equal("ider O", f.Text);
        Assert.Equal(0, f.CaretPosition);

        // Goes in at caret 0, which restores "Rider O". Enter then ends the edit.
        bed.Input.Type("R");
        bed.Engine.Frames(1);
        bed.Input.Tap(Key.Enter);
        bed.Engine.Frames(2);

        Assert.Equal("Rider O", f.Text);
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "Rider O" }, ended);
        // A typed run counts as one change, not one per character, and moving the caret adds none.
        Assert.Equal(new[] { "Rider On", "Rider O", "ider O", "Rider O" }, changes);
        Assert.Equal("Rider O", f.TextComponent!.Content);
        Assert.False(f.Placeholder!.Enabled);
    }

    [Fact]
    public void InputField_ClickElsewhere_EndsEditingAndIgnoresTyping()
    {
        InputField? f = null;
        using var bed = new UiTestBed(c => f = UiBuilder.InputField(c.Owner, "Name", UiPlace.Centre(400, 60)));
        int ended = 0;
        f!.OnEndEdit.AddListener(_ => ended++);
        bed.ClickOn(f);
        // This point lies outside the centred field, so the click takes focus away. OnEndEdit
        // fires even though the text never changed.
        bed.ClickAt(new Vector2(20, 20));
        bed.Input.Type("abc");
        bed.Engine.Frames(1);

        Assert.False(f.IsFocused);
        Assert.Equal(1, ended);
        Assert.Equal(string.Empty, f.Text);
    }

    [Fact]
    public void InputField_TextSetLongerThanLimit_IsCut()
    {
        InputField? f = null;
        using var bed = new UiTestBed(c => f = UiBuilder.InputField(c.Owner, "Name", UiPlace.Centre(400, 60), characterLimit: 5));
        f!.Text = "Motorbike";
        Assert.Equal("Motor", f.Text);
        // Lowering the limit cuts the text already held, without a new assignment.
        f.CharacterLimit = 3;
        Assert.Equal("Mot", f.Text);
    }

    [Fact]
    public void Image_FillAmount_IsClamped()
    {
        var img = new Image { FillAmount = 1.7f };
        Assert.Equal(1f, img.FillAmount);
        // NaN needs its own handling, since a clamp made of comparisons lets it through.
        img.FillAmount = float.NaN;
        Assert.Equal(0f, img.FillAmount);
    }

    [Fact]
    public void DrawColor_CanvasGroupAndState_MultiplyIntoColour()
    {
        Button? b = null;
        using var bed = new UiTestBed(c =>
        {
            var holder = UiBuilder.Group(c.Owner, "H", UiPlace.Fill());
            holder.Owner.AddComponent<CanvasGroup>().Alpha = 0.5f;
            b = UiBuilder.Button(holder.Owner, "B", "B", UiPlace.Centre(100, 50));
        });
        var img = (Image)b!.TargetGraphic!;
        // The group's 0.5 comes through unchanged, so the button's own colour and normal tint
        // contribute a factor of 1.
        Assert.Equal(0.5f, img.DrawColor.A, 4);
        // No frame runs before the checks, so the state and its tint must apply at once.
        b.Interactable = false;
        Assert.Equal(SelectionState.Disabled, b.State);
        Assert.Equal(0.5f * b.DisabledTint.A, img.DrawColor.A, 4);
    }

    [Fact]
    public void SetNumber_SameValue_KeepsTheSameString()
    {
        var t = new Text();
        t.SetNumber(1250);
        var first = t.Content;
        t.SetNumber(1250);
        Assert.Same(first, t.Content);
        Assert.Equal("1250", first);
        // Writing Content directly must make the remembered number stale, or the next
        // SetNumber(1250) would leave "x" in place.
        t.Content = "x";
        t.SetNumber(1250);
        Assert.Equal("1250", t.Content);
    }

    /// <summary>
    /// One bad side is enough to refuse. The pair -2, -2 has a positive product, so a check on the
    /// area alone would let it pass.
    /// </summary>
    [Theory]
    [InlineData(-1, 4)]
    [InlineData(4, 0)]
    [InlineData(-2, -2)]
    public void Sprite_NoPositiveSize_IsRefusedNamingTheSprite(int width, int height)
    {
        var painted = Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Paint("badge", width, height, (_, _) => Color.White));
        Assert.Contains("'badge'", painted.Message);
        // For 4 by 0 the empty array has just the right length, so the size itself has to be
        // checked.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.FromPixels("badge", width, height, Array.Empty<byte>()));
    }
}
