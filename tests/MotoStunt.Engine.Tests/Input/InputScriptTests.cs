/*
 * Checks timed input scripts from text to effect. Parse turns lines into events sorted by time,
 * and an InputScriptSource set as the engine's input source feeds them in as frames pass. The
 * playing tests use a UI bed whose buttons and field record what reached them, so clicks and
 * typing go through the normal widget handling. A source can also wrap live devices, whose input
 * must survive beside the script's.
 */
using System.Numerics;
using MotoStunt.Engine.Tests.UI;

namespace MotoStunt.Engine.Tests.Input;

public sealed class InputScriptTests
{
    [Fact]
    public void Parse_EveryKindOfLine_InTimeOrderKeepingFileOrderForTies()
    {
        var script = InputScript.Parse("""
            # the menu path
            2 click PlayBtn
            0.5 key escape press   # any case
            0.5 key Up down

            1 click 640 360
            1.5 type  Rider One
            3 key UP up
            """);

        var e = script.Events;
        Assert.Equal(new[] { 3, 4, 6, 7, 2, 8 }, e.Select(x => x.Line));
        Assert.Equal((InputScriptAction.KeyPress, Key.Escape), (e[0].Action, e[0].Key));
        Assert.Equal((InputScriptAction.KeyDown, Key.Up), (e[1].Action, e[1].Key));
        Assert.Equal((InputScriptAction.ClickPoint, new Vector2(640, 360)), (e[2].Action, e[2].Point));
        // The extra space before the text is dropped, but the one inside it is kept.
        Assert.Equal((InputScriptAction.Type, "Rider One"), (e[3].Action, e[3].Text));
        Assert.Equal((InputScriptAction.ClickWidget, "PlayBtn"), (e[4].Action, e[4].Text));
        Assert.Equal(InputScriptAction.KeyUp, e[5].Action);
    }

    /// <summary>
    /// Each bad line is placed third, after a good line and a comment, so the reported number must
    /// count both. The key name 5 is worth its own case because .NET enum parsing accepts plain
    /// numbers.
    /// </summary>
    [Theory]
    [InlineData("soon key Enter press", "time")]
    [InlineData("-1 key Enter press", "time")]
    [InlineData("1", "event")]
    [InlineData("1 key Enter", "key <name>")]
    [InlineData("1 key Return press", "not a key")]
    [InlineData("1 key 5 press", "not a key")]
    [InlineData("1 key Enter hold", "not down, up or press")]
    [InlineData("1 click", "click <widget name>")]
    [InlineData("1 click 2000 10", "click <widget name>")]
    [InlineData("1 click 10 ten", "click <widget name>")]
    [InlineData("1 type", "text")]
    [InlineData("1 tap Enter", "not an event")]
    public void Parse_MalformedLine_NamesItsLineNumber(string bad, string says)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse($"0 key Enter press\n# fine\n{bad}\n2 click Save"));

        Assert.Equal(3, e.Line);
        Assert.StartsWith("line 3: ", e.Message);
        Assert.Contains(says, e.Message);
    }

    /// <summary>
    /// Three buttons share the name Save, and only the one that is active and interactable may be
    /// clicked. An unknown name is skipped with a warning and the later events still run.
    /// </summary>
    [Fact]
    public void Play_ClicksWidgetsByNameThroughPointerRouting_AndWarnsOnceForUnknownNames()
    {
        var clicks = new List<string>();
        using var bed = new UiTestBed(c =>
        {
            var hidden = UiBuilder.Button(c.Owner, "Save", "HIDDEN", UiPlace.Centre(100, 50, -300, 0), () => clicks.Add("hidden"));
            hidden.Owner.SetActive(false);
            var locked = UiBuilder.Button(c.Owner, "Save", "LOCKED", UiPlace.Centre(100, 50, -150, 0), () => clicks.Add("locked"));
            locked.Interactable = false;
            UiBuilder.Button(c.Owner, "Save", "SAVE", UiPlace.Centre(100, 50, 0, 0), () => clicks.Add("save"));
            UiBuilder.Button(c.Owner, "Other", "OTHER", UiPlace.Centre(100, 50, 0, 200), () => clicks.Add("point"));
            var field = UiBuilder.InputField(c.Owner, "Name", UiPlace.Centre(300, 50, 0, -200));
            field.OnEndEdit.AddListener(t => clicks.Add("typed " + t));
        });
        var script = InputScript.Parse("""
            0.1 click Save
            0.2 click Nothing
            0.3 click 640 560
            0.4 click Name
            0.5 type abc
            0.6 key Enter press
            """);
        var source = new InputScriptSource(bed.Context, script);
        bed.Context.Input.Source = source;

        // Sixty frames make one second, past the last event at 0.6 s.
        bed.Engine.Frames(60);

        Assert.Equal(new[] { "save", "point", "typed abc" }, clicks);
        Assert.True(source.Finished);
        Assert.Single(bed.Engine.LogLines.Messages(LogLevel.Warning), "Input script line 2: no active widget named \"Nothing\" to click.");
    }

    /// <summary>A window's devices: a held key and the real mouse somewhere on screen.</summary>
    private sealed class LiveDevices : IInputSource
    {
        public bool HoldingD;

        /// <summary>
        /// Each poll writes Enter as up and the pointer at (5, 5), so scripted input has to be laid
        /// over the live state after polling or it would be lost.
        /// </summary>
        public void Poll(InputState state)
        {
            state.SetKey(Key.D, HoldingD);
            state.SetKey(Key.Enter, false);
            state.PointerPosition = new Vector2(5, 5);
        }
    }

    [Fact]
    public void Play_OverLiveDevices_AddsToThePlayersInputWithoutTakingItAway()
    {
        var live = new LiveDevices { HoldingD = true };
        var clicks = 0;
        using var bed = new UiTestBed(c => UiBuilder.Button(c.Owner, "PlayBtn", "PLAY", UiPlace.Centre(200, 80), () => clicks++));
        var script = InputScript.Parse("0.1 key Enter down\n0.2 click PlayBtn\n0.3 key Enter up\n");
        bed.Context.Input.Source = new InputScriptSource(bed.Context, script, live);

        // Lands between the Enter press at 0.1 s and the click at 0.2 s. The next 12 frames reach
        // 0.35 s, after Enter is released at 0.3 s.
        bed.Engine.Frames(9); // about 0.15 s
        Assert.True(bed.Context.Input.GetKey(Key.D));
        Assert.True(bed.Context.Input.GetKey(Key.Enter));
        Assert.Equal(new Vector2(5, 5), bed.Context.Input.PointerPosition); // the script has not moved the pointer yet
        bed.Engine.Frames(12);

        Assert.Equal(1, clicks);
        Assert.True(bed.Context.Input.GetKey(Key.D));
        Assert.False(bed.Context.Input.GetKey(Key.Enter));
        // The pointer stays on the clicked button although the live device keeps reporting (5, 5).
        Assert.Equal(new Vector2(640, 360), bed.Context.Input.PointerPosition);
    }
}
