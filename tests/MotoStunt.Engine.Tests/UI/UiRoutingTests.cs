/*
 * Checks which widget receives pointer and touch input and what that widget reports. Tests place
 * widgets at known pixels, set the pointer or touch state, run frames to let the UI process it,
 * and then inspect counters or event lists filled by listeners. Input changes take effect when a
 * frame runs, so a press, a move and a release are separated by frames when their order matters.
 * Later tests cover buttons that change size, are hidden or replace the scene during a click,
 * listeners that throw, and memory use per frame.
 */
using System.Numerics;

namespace MotoStunt.Engine.Tests.UI;

public sealed class UiRoutingTests
{
    [Fact]
    public void Click_OnButton_FiresListenersInOrder()
    {
        var calls = new List<string>();
        Button? b = null;
        // The callback given to the builder is registered first, so it runs ahead of listeners
        // added later.
        using var bed = new UiTestBed(c => b = UiBuilder.Button(c.Owner, "Play", "PLAY", UiPlace.Centre(200, 80), () => calls.Add("first")));
        b!.OnClick.AddListener(() => calls.Add("second"));
        b.OnClick.AddListener(() => calls.Add("third"));

        bed.ClickOn(b);

        Assert.Equal(new[] { "first", "second", "third" }, calls);
    }

    public static TheoryData<string> Blockers => new() { "nonInteractable", "hidden", "disabled", "groupLocked", "parentHidden", "groupFadedOut" };

    /// <summary>
    /// Over lies on top of Under at the screen centre and is made unavailable in a different way
    /// each time. The click must then pass through to Under, as if Over were not there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Blockers))]
    public void Click_WidgetUnavailable_FiresNothingAndSwallowsNothing(string how)
    {
        int below = 0, top = 0;
        Button? under = null, over = null;
        using var bed = new UiTestBed(c =>
        {
            under = UiBuilder.Button(c.Owner, "Under", "U", UiPlace.Centre(300, 100), () => below++);
            var holder = UiBuilder.Group(c.Owner, "Holder", UiPlace.Fill());
            over = UiBuilder.Button(holder.Owner, "Over", "O", UiPlace.Centre(200, 80), () => top++);
        });
        switch (how)
        {
            case "nonInteractable": over!.Interactable = false; break;
            case "hidden": over!.Owner.SetActive(false); break;
            case "disabled": over!.Enabled = false; break;
            case "groupLocked": over!.Owner.Parent!.AddComponent<CanvasGroup>().Interactable = false; break;
            case "groupFadedOut": over!.Owner.Parent!.AddComponent<CanvasGroup>().Alpha = 0f; break;
            // The default arm handles "parentHidden"; a new entry in Blockers without its own case
            // would run as that one.
            default: over!.Owner.Parent!.SetActive(false); break;
        }

        bed.ClickAt(new Vector2(640, 360));

        Assert.Equal(0, top);
        Assert.Equal(1, below);
        // A faded group is checked for pointer clicks only. In the other cases a direct call to
        // Click must be refused too.
        if (how != "groupFadedOut")
        {
            Assert.False(over.Click());
        }
    }

    /// <summary>
    /// Within one canvas the widget added later is on top. Between canvases sortOrder decides,
    /// whatever the order of creation.
    /// </summary>
    [Fact]
    public void Click_OverlappingWidgets_TopmostWins()
    {
        var hits = new List<string>();
        using var bed = new UiTestBed(c =>
        {
            UiBuilder.Button(c.Owner, "First", "1", UiPlace.Centre(300, 100), () => hits.Add("first"));
            UiBuilder.Button(c.Owner, "Second", "2", UiPlace.Centre(200, 80), () => hits.Add("second"));
        });
        // A canvas made later but sorted lower stays underneath; one sorted higher covers everything.
        var low = UiBuilder.Canvas(bed.Context.Scenes.Active, "Low", sortOrder: -5);
        UiBuilder.Button(low.Owner, "LowBtn", "L", UiPlace.Centre(300, 100), () => hits.Add("low"));
        bed.Engine.Frames(1);
        bed.ClickAt(new Vector2(640, 360));

        var high = UiBuilder.Canvas(bed.Context.Scenes.Active, "High", sortOrder: 5);
        UiBuilder.Button(high.Owner, "HighBtn", "H", UiPlace.Centre(50, 50), () => hits.Add("high"));
        bed.Engine.Frames(1);
        bed.ClickAt(new Vector2(640, 360));

        // Two clicks gave two entries, so each click reached a single button and nothing
        // underneath it.
        Assert.Equal(new[] { "second", "high" }, hits);
    }

    [Fact]
    public void Click_PanelOnTop_BlocksWidgetBelowButTransparentPanelDoesNot()
    {
        int clicks = 0;
        Image? panel = null;
        using var bed = new UiTestBed(c =>
        {
            UiBuilder.Button(c.Owner, "B", "B", UiPlace.Centre(200, 80), () => clicks++);
            // The panel is added after the button and is larger, so it covers the button
            // completely.
            panel = UiBuilder.Panel(c.Owner, "Dialog", UiPlace.Centre(600, 400));
        });
        bed.ClickAt(new Vector2(640, 360));
        Assert.Equal(0, clicks);
        Assert.True(bed.Context.Ui.IsOverUi(new Vector2(640, 360)));

        // At alpha 0 the panel stops catching the pointer, although it is still active and in the
        // same place.
        panel!.Color = panel.Color.WithAlpha(0f);
        bed.ClickAt(new Vector2(640, 360));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Click_PressOnOneReleaseOnOther_ClicksNeither()
    {
        int a = 0, b = 0;
        using var bed = new UiTestBed(c =>
        {
            UiBuilder.Button(c.Owner, "A", "A", UiPlace.Centre(100, 100, -200, 0), () => a++);
            UiBuilder.Button(c.Owner, "B", "B", UiPlace.Centre(100, 100, 200, 0), () => b++);
        });
        // A is centred at x = 440 and B at x = 840. The frame between the moves makes the UI see
        // the press on A before the pointer arrives at B.
        bed.Input.MovePointer(440, 360);
        bed.Input.PressPointer();
        bed.Engine.Frames(1);
        bed.Input.MovePointer(840, 360);
        bed.Engine.Frames(1);
        bed.Input.ReleasePointer();
        bed.Engine.Frames(1);

        Assert.Equal((0, 0), (a, b));
    }

    [Fact]
    public void Button_HeldByTouch_ReportsStateAndPressRelease()
    {
        var events = new List<string>();
        Button? pedal = null;
        using var bed = new UiTestBed(c => pedal = UiBuilder.Button(c.Owner, "Gas", "GAS", UiPlace.BottomRight(160, 160, -40, -40)));
        pedal!.OnPress.AddListener(() => events.Add("press"));
        pedal.OnRelease.AddListener(() => events.Add("release"));
        pedal.OnClick.AddListener(() => events.Add("click"));
        var at = pedal.Owner.GetComponent<RectTransform>()!.ScreenRect.Center;

        // The touch is held for five frames, yet a single "press" is expected: the event marks the
        // start of the hold and does not repeat.
        bed.Input.BeginTouch(3, at);
        bed.Engine.Frames(5);
        Assert.True(pedal.IsHeld);
        Assert.Equal(SelectionState.Pressed, pedal.State);
        bed.Input.EndTouch(3);
        bed.Engine.Frames(1);

        Assert.False(pedal.IsHeld);
        // The order matters to callers: release is reported before click.
        Assert.Equal(new[] { "press", "release", "click" }, events);
    }

    /// <summary>
    /// Some platforms report one finger as both a mouse and a touch. Both are started and ended
    /// here at the same point in the same frames, and must count as one click.
    /// </summary>
    [Fact]
    public void Click_MouseMirroredAsTouch_ClicksOnce()
    {
        int clicks = 0;
        using var bed = new UiTestBed(c => UiBuilder.Button(c.Owner, "B", "B", UiPlace.Centre(200, 80), () => clicks++));
        var at = new Vector2(640, 360);
        bed.Input.MovePointer(at);
        bed.Input.PressPointer();
        bed.Input.BeginTouch(0, at);
        bed.Engine.Frames(2);
        bed.Input.ReleasePointer();
        bed.Input.EndTouch(0);
        bed.Engine.Frames(2);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Button_PressedAndHovered_EasesSizeAndBack()
    {
        Button? b = null;
        using var bed = new UiTestBed(c => b = UiBuilder.Button(c.Owner, "B", "B", UiPlace.Centre(200, 80)));
        var rest = b!.Owner.GetComponent<RectTransform>()!.ScreenRect;
        var label = b.Owner.FindChild("Label")!.GetComponent<RectTransform>()!;
        var labelRest = label.ScreenRect;

        bed.Input.MovePointer(640, 360);
        // Twenty frames are a third of a second, enough for the size to settle on its target.
        bed.Engine.Frames(20);
        Assert.Equal(b.HoverScale, b.VisualScale, 3);
        bed.Input.PressPointer();
        bed.Engine.Frames(20);
        var pressed = b.Owner.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal(rest.Width * b.PressedScale, pressed.Width, 1);
        // The button shrinks about its centre, and its label shrinks with it as a child.
        Assert.Equal(rest.Center, pressed.Center);
        Assert.True(label.ScreenRect.Width < labelRest.Width);

        bed.Input.ReleasePointer();
        bed.Input.MovePointer(20, 20);
        bed.Engine.Frames(20);
        // No tolerance is given here or for the rectangle below, so easing must end exactly on 1
        // and not just close to it.
        Assert.Equal(1f, b.VisualScale);
        Assert.Equal(rest, b.Owner.GetComponent<RectTransform>()!.ScreenRect);
    }

    [Fact]
    public void Click_NearEdgeOfShrunkButton_StillClicks()
    {
        int clicks = 0;
        using var bed = new UiTestBed(c =>
        {
            var panel = UiBuilder.Panel(c.Owner, "P", UiPlace.Fill());
            UiBuilder.Button(panel.Owner, "B", "B", UiPlace.Centre(200, 80), () => clicks++);
        });
        // The button's half width is 100, so this point is 2 pixels inside its right edge at rest.
        // The pointer stays down while the button eases to its pressed size, and the release must
        // still count as on the button. The full-screen panel behind would catch a miss.
        var edge = new Vector2(640 + 98, 360);
        bed.Input.MovePointer(edge);
        bed.Input.PressPointer();
        bed.Engine.Frames(20);
        bed.Input.ReleasePointer();
        bed.Engine.Frames(1);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Button_HiddenWhileHeld_ReleasesWithoutClick()
    {
        var events = new List<string>();
        Button? b = null;
        using var bed = new UiTestBed(c => b = UiBuilder.Button(c.Owner, "B", "B", UiPlace.Centre(200, 80)));
        b!.OnRelease.AddListener(() => events.Add("release"));
        b.OnClick.AddListener(() => events.Add("click"));
        bed.Input.MovePointer(640, 360);
        bed.Input.PressPointer();
        bed.Engine.Frames(1);
        // The button disappears for one frame while the pointer is down and is back before the
        // release. The old press must not survive that gap, or the release would look like a
        // click.
        b.Owner.SetActive(false);
        bed.Engine.Frames(1);
        b.Owner.SetActive(true);
        bed.Input.ReleasePointer();
        bed.Engine.Frames(1);

        Assert.False(b.IsHeld);
        Assert.DoesNotContain("click", events);
    }

    [Fact]
    public void Click_HandlerLoadsAnotherScene_NextSceneWorks()
    {
        int played = 0;
        using var bed = new UiTestBed();
        bed.Context.Scenes.Register("Next", s =>
        {
            var c = UiBuilder.Canvas(s, "Canvas");
            UiBuilder.Button(c.Owner, "Again", "AGAIN", UiPlace.Centre(200, 80), () => played++);
        });
        // The handler replaces the scene, including the button being clicked, while that click is
        // still being handled.
        UiBuilder.Button(bed.Root, "Go", "GO", UiPlace.Centre(200, 80), () => bed.Context.Scenes.LoadNow("Next"));
        bed.Engine.Frames(1);

        bed.ClickAt(new Vector2(640, 360));
        Assert.Equal("Next", bed.Context.Scenes.ActiveName);
        // The new button sits at the same pixels, so this click shows that input now goes to the
        // new scene.
        bed.ClickAt(new Vector2(640, 360));

        Assert.Equal(1, played);
        // Exceptions in listeners are logged instead of thrown to the caller, so a failure inside
        // the handler would show up only here.
        Assert.DoesNotContain(bed.Engine.LogLines.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void IsPointerOverUi_FollowsPointer()
    {
        using var bed = new UiTestBed(c => UiBuilder.Panel(c.Owner, "P", UiPlace.TopLeft(200, 200)));
        // The panel covers the top-left 200 by 200 pixels, so (100, 100) is inside and (900, 500)
        // outside. The property is read after a frame has processed each move.
        bed.Input.MovePointer(100, 100);
        bed.Engine.Frames(1);
        Assert.True(bed.Context.Ui.IsPointerOverUi);
        bed.Input.MovePointer(900, 500);
        bed.Engine.Frames(1);
        Assert.False(bed.Context.Ui.IsPointerOverUi);
    }

    [Fact]
    public void Click_ListenerThrows_OthersRunAndErrorIsLogged()
    {
        var calls = new List<int>();
        Button? b = null;
        using var bed = new UiTestBed(c => b = UiBuilder.Button(c.Owner, "B", "B", UiPlace.Centre(200, 80)));
        b!.OnClick.AddListener(() => calls.Add(1));
        // The middle listener throws, so a 3 in the list proves that the loop went on after the
        // failure.
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => calls.Add(3));

        bed.ClickOn(b);
        bed.Engine.Frames(1);

        Assert.Equal(new[] { 1, 3 }, calls);
        Assert.Contains(bed.Engine.LogLines.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    [Fact]
    public void RunFrame_PointerMovingOverWidgets_AllocatesNothing()
    {
        using var bed = new UiTestBed(c =>
        {
            var panel = UiBuilder.Panel(c.Owner, "P", UiPlace.Centre(800, 500));
            for (int i = 0; i < 6; i++)
            {
                UiBuilder.Button(panel.Owner, "B" + i, "Button " + i, UiPlace.TopCentre(300, 60, 0, 20 + i * 70));
            }
            UiBuilder.Slider(panel.Owner, "S", UiPlace.BottomCentre(400, 40, 0, -20));
            UiBuilder.Label(panel.Owner, "L", "Hello", UiPlace.TopBar(40));
        });
        // The list is made once with room for 64 entries and reused, so that filling it need not
        // allocate in the measured frames.
        var draw = new List<Graphic>(64);
        void Frame(int i)
        {
            // The remainders keep x in 400 to 799 and y in 200 to 499, inside the panel, while the
            // pointer crosses buttons and gaps. Hover changes are therefore part of what is
            // measured.
            bed.Input.MovePointer(400 + i % 400, 200 + i % 300);
            bed.Context.RunFrame(1 / 60.0);
            bed.Context.Ui.GetDrawList(draw);
        }
        Assert.Equal(0, AllocationProbe.SteadyStateBytes(Frame));
        // A draw list that stayed empty would make the zero meaningless, so this confirms that the
        // frames really produced graphics.
        Assert.True(draw.Count > 10);
    }
}
