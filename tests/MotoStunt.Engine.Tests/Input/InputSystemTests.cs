/*
 * Drives the engine's input layer with fake devices and checks what game code would read from it
 * frame by frame. A test attaches a source to the engine's input, loads an empty scene, scripts
 * presses, sticks, touches or pointer moves, then runs frames and reads the result. Scripted
 * changes show up only once a frame has run, so each read must come after a Frames call. Down, up
 * and touch phases last a single frame, which is why the tests sample between frames instead of at
 * the end.
 */
using System.Numerics;

namespace MotoStunt.Engine.Tests.Input;

public sealed class InputSystemTests
{
    /// <summary>
    /// Attaches the script before loading, so the first frame already polls it. The caller owns the
    /// returned engine and must dispose it, which the tests do through a discard-like using
    /// variable.
    /// </summary>
    private static (TestEngine Engine, ScriptedInputSource Script) Make()
    {
        var t = new TestEngine();
        var s = new ScriptedInputSource();
        t.Context.Input.Source = s;
        t.Load(_ => { });
        return (t, s);
    }

    /// <summary>
    /// Samples three frames held and two after the release. Down is true only in the first, Held in
    /// the first three, and Up only in the fourth, where Held is already false.
    /// </summary>
    [Fact]
    public void GetKey_PressHoldRelease_DownAndUpForOneFrameEach()
    {
        var (t, s) = Make();
        using var _ = t;
        var input = t.Context.Input;
        var seen = new List<(bool Down, bool Held, bool Up)>();
        s.Press(Key.Space);
        for (int i = 0; i < 3; i++)
        {
            t.Frames(1);
            seen.Add((input.GetKeyDown(Key.Space), input.GetKey(Key.Space), input.GetKeyUp(Key.Space)));
        }
        s.Release(Key.Space);
        for (int i = 0; i < 2; i++)
        {
            t.Frames(1);
            seen.Add((input.GetKeyDown(Key.Space), input.GetKey(Key.Space), input.GetKeyUp(Key.Space)));
        }

        Assert.Equal(new[] { (true, true, false), (false, true, false), (false, true, false), (false, false, true), (false, false, false) }, seen);
    }

    /// <summary>
    /// Suspending hides keys, axes, buttons, pad and sticks from game code, while the pointer still
    /// reaches the UI, so an overlay can be clicked shut while the player's keys are ignored.
    /// </summary>
    [Fact]
    public void GameInputSuspended_KeysAxesPadAndSticksReadReleased_ThePointerStillClicksTheUi()
    {
        var (t, s) = Make();
        using var _ = t;
        var input = t.Context.Input;
        int clicks = 0;
        var canvas = UiBuilder.Canvas(t.Context.Scenes.Active, "Overlay").Owner;
        UiBuilder.Button(canvas, "Close", "X", UiPlace.Centre(100, 100), () => clicks++);
        s.Press(Key.W);
        s.Press(Key.Space);
        s.GamepadConnected = true;
        s.SetGamepadButton(GamepadButton.A, true);
        s.SetStick(0.9f, 0.9f);
        s.RightTrigger = 1f;
        // Ten frames give the smoothed Vertical axis time to climb past 0.1, so the zero read
        // after suspending is a real change and not a slow start.
        t.Frames(10);
        Assert.True(input.GetKey(Key.W) && input.GetButton("Jump") && input.GetGamepadButton(GamepadButton.A));
        Assert.True(input.GetAxis("Vertical") > 0.1f);

        input.GameInputSuspended = true;
        t.Frames(1);
        Assert.False(input.GetKey(Key.W) || input.GetKeyDown(Key.W) || input.GetButton("Jump") || input.GetGamepadButton(GamepadButton.A) || input.AnyKeyDown);
        Assert.Equal(0f, input.GetAxis("Vertical"));
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
        Assert.Equal(System.Numerics.Vector2.Zero, input.LeftStick);
        Assert.Equal(0f, input.RightTrigger);
        // An unknown button name still throws while suspended; it does not turn into a quiet
        // false.
        Assert.Throws<ArgumentException>(() => input.GetButton("Fly"));
        s.Click(new Vector2(640, 360));
        t.Frames(3);
        Assert.Equal(1, clicks);

        // W and the pad button were never released in the script, so they read as held again on
        // the next frame without a new press.
        input.GameInputSuspended = false;
        t.Frames(1);
        Assert.True(input.GetKey(Key.W) && input.GetGamepadButton(GamepadButton.A));
    }

    /// <summary>
    /// A tap or click is down in the first frame and up in the second. BackPressed follows the
    /// press only, so it is already false in the release frame. Names that are not defined throw
    /// for buttons and axes alike.
    /// </summary>
    [Fact]
    public void Buttons_JumpFire1AndBack_FollowTheirKeys()
    {
        var (t, s) = Make();
        using var _ = t;
        var input = t.Context.Input;
        s.Tap(Key.Space);
        s.Click(new Vector2(10, 10));
        s.Tap(Key.Escape);
        t.Frames(1);
        Assert.True(input.GetButtonDown("Jump"));
        Assert.True(input.GetButtonDown("Fire1"));
        Assert.True(input.BackPressed);
        t.Frames(1);
        Assert.True(input.GetButtonUp("Jump"));
        Assert.True(input.GetButtonUp("Fire1"));
        Assert.False(input.BackPressed);
        Assert.Throws<ArgumentException>(() => input.GetButton("Fly"));
        Assert.Throws<ArgumentException>(() => input.GetAxis("Sideways"));
    }

    /// <summary>
    /// Opposite keys cancel (Left with D gives 0), and doubled input stays within range (W with Up,
    /// or Right with a full stick, gives 1 and not 2). A stick at 0.6 reads 0.5061728, which is
    /// 0.41 / 0.81, the result of cutting 0.19 off the start of the range and stretching the rest
    /// back to 1. A small tilt of 0.1 on both axes reads as nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Right }, 0f, 0f, 1f, 0f)]
    [InlineData(new[] { Key.A }, 0f, 0f, -1f, 0f)]
    [InlineData(new[] { Key.Left, Key.D }, 0f, 0f, 0f, 0f)]
    [InlineData(new[] { Key.W, Key.Up }, 0f, 0f, 0f, 1f)]
    [InlineData(new Key[0], 0.6f, 0f, 0.5061728f, 0f)]
    [InlineData(new Key[0], 0f, -1f, 0f, -1f)]
    [InlineData(new[] { Key.Right }, 1f, 0f, 1f, 0f)]
    [InlineData(new Key[0], 0.1f, 0.1f, 0f, 0f)]
    public void GetAxisRaw_KeysAndStick_CombineWithinRange(Key[] keys, float stickX, float stickY, float h, float v)
    {
        var (t, s) = Make();
        using var _ = t;
        foreach (var k in keys)
        {
            s.Press(k);
        }
        s.SetStick(stickX, stickY);
        t.Frames(1);
        Assert.Equal(h, t.Context.Input.GetAxisRaw("Horizontal"), 4);
        Assert.Equal(v, t.Context.Input.GetAxisRaw("Vertical"), 4);
    }

    [Theory]
    [InlineData("Horizontal", 0.35f)]
    [InlineData("Vertical", -0.8f)]
    [InlineData("Horizontal", 1f)]
    [InlineData("Vertical", 0f)]
    public void SetAxis_Scripted_ReadsExactly(string axis, float value)
    {
        var (t, s) = Make();
        using var _ = t;
        // Both axes start at 0.5 and one is then overwritten, so the 0 case proves that a scripted
        // zero replaces the earlier value. Scripted values come back unshrunk: 0.35 reads 0.35.
        s.SetAxis("Horizontal", 0.5f);
        s.SetAxis("Vertical", 0.5f);
        s.SetAxis(axis, value);
        t.Frames(1);
        Assert.Equal(value, t.Context.Input.GetAxisRaw(axis), 5);
    }

    /// <summary>
    /// The smoothed axis moves by AxisSensitivity / 60 in each frame, so six frames give six such
    /// steps. This needs a sensitivity below 10, or the value would already have hit its limit of
    /// 1.
    /// </summary>
    [Fact]
    public void GetAxis_Smoothed_RampsTowardRawAndSnapsOnReverse()
    {
        var (t, s) = Make();
        using var _ = t;
        var input = t.Context.Input;
        s.Press(Key.Right);
        t.Frames(6);
        Assert.Equal(6 * InputSystem.AxisSensitivity / 60f, input.GetAxis("Horizontal"), 3);
        t.Frames(30);
        Assert.Equal(1f, input.GetAxis("Horizontal"));
        s.Release(Key.Right);
        s.Press(Key.Left);
        t.Frames(1);
        // After reversing from 1, a single frame gives one step below zero, not one step below 1:
        // the old value is dropped before the ramp starts the other way.
        Assert.Equal(-InputSystem.AxisSensitivity / 60f, input.GetAxis("Horizontal"), 3);
    }

    /// <summary>
    /// GetTouch takes a position in the list, not the finger's id, so finger 7 is read at index 0.
    /// The move from (100, 200) to (130, 190) gives a delta of (30, -10), and a frame without
    /// movement gives zero. An ended touch stays readable for one frame at its last position and is
    /// then gone.
    /// </summary>
    [Fact]
    public void Touches_Drag_ReportPhasesAndDelta()
    {
        var (t, s) = Make();
        using var _ = t;
        var input = t.Context.Input;
        var seen = new List<Touch>();
        s.BeginTouch(7, new Vector2(100, 200));
        t.Frames(1);
        seen.Add(input.GetTouch(0));
        s.MoveTouch(7, new Vector2(130, 190));
        t.Frames(1);
        seen.Add(input.GetTouch(0));
        t.Frames(1);
        seen.Add(input.GetTouch(0));
        s.EndTouch(7);
        t.Frames(1);
        seen.Add(input.GetTouch(0));
        t.Frames(1);

        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended }, seen.Select(x => x.Phase));
        Assert.Equal(new Vector2(30, -10), seen[1].DeltaPosition);
        Assert.Equal(Vector2.Zero, seen[2].DeltaPosition);
        Assert.Equal(new Vector2(130, 190), seen[3].Position);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void Touches_TwoFingersAndCancel_TrackedSeparately()
    {
        var (t, s) = Make();
        using var _ = t;
        var input = t.Context.Input;
        s.BeginTouch(1, new Vector2(10, 10));
        s.BeginTouch(2, new Vector2(500, 10));
        t.Frames(1);
        s.CancelTouch(2);
        s.MoveTouch(1, new Vector2(20, 10));
        t.Frames(1);

        // The cancelled finger still counts in the frame that reports its cancellation, and drops
        // out in the next. Touches are looked up by id because their order in the list is not part
        // of what is checked.
        Assert.Equal(2, input.TouchCount);
        Assert.Contains(input.Touches, x => x.Id == 1 && x.Phase == TouchPhase.Moved);
        Assert.Contains(input.Touches, x => x.Id == 2 && x.Phase == TouchPhase.Canceled);
        t.Frames(1);
        Assert.Equal(1, input.TouchCount);
    }

    [Fact]
    public void Pointer_PositionAndViewport_FollowScreenSize()
    {
        var (t, s) = Make();
        using var _ = t;
        var input = t.Context.Input;
        input.SetScreenSize(1920, 1080);
        s.MovePointer(480, 810);
        // This frame records the first position, so the delta after the next move is measured from
        // (480, 810) and comes to (20, -10).
        t.Frames(1);
        s.MovePointer(500, 800);
        t.Frames(1);

        Assert.Equal(new Vector2(500, 800), input.PointerPosition);
        Assert.Equal(new Vector2(20, -10), input.PointerDelta);
        // The viewport position is the pointer divided by the screen size on each axis, with Y not
        // flipped: 800 / 1080 is about 0.74.
        Assert.Equal(500f / 1920f, input.PointerViewport.X, 5);
        Assert.Equal(800f / 1080f, input.PointerViewport.Y, 5);
    }

    /// <summary>
    /// Tab and newline are filtered out, and the text lasts one frame, so a reader that skips a
    /// frame misses it.
    /// </summary>
    [Fact]
    public void TypedCharacters_DeliveredOnceWithoutControlCharacters()
    {
        var (t, s) = Make();
        using var _ = t;
        s.Type("a\tb\n");
        t.Frames(1);
        Assert.Equal(new[] { 'a', 'b' }, t.Context.Input.TypedCharacters);
        t.Frames(1);
        Assert.Empty(t.Context.Input.TypedCharacters);
    }

    /// <summary>
    /// With no source attached, frames must still run and reads must give idle values instead of
    /// failing.
    /// </summary>
    [Fact]
    public void Source_None_NothingPressed()
    {
        using var t = new TestEngine();
        t.Load(_ => { });
        t.Frames(2);
        Assert.False(t.Context.Input.AnyKeyDown);
        Assert.Equal(0f, t.Context.Input.GetAxis("Vertical"));
        Assert.Equal(0, t.Context.Input.TouchCount);
    }
}

public sealed class InputTapTests
{
    /// <summary>A device that saw a key go down and up again between two polls: it is not held when polled.</summary>
    private sealed class TappingDevice : IInputSource
    {
        /// <summary>
        /// Works once per assignment: Poll passes the key on and resets this to Key.None, so later
        /// frames report nothing.
        /// </summary>
        public Key TapNext;

        public void Poll(InputState state)
        {
            if (TapNext != Key.None)
            {
                state.TapKey(TapNext);
                TapNext = Key.None;
            }
        }
    }

    /// <summary>
    /// The device never reports the key as held, yet the first frame must read down and held, and
    /// the second up. Otherwise a quick tap between two polls would be lost.
    /// </summary>
    [Fact]
    public void KeyPressedAndReleasedWithinOneFrame_CountsAsOnePressAndOneRelease()
    {
        using var t = new TestEngine();
        var device = new TappingDevice();
        t.Context.Input.Source = device;
        t.Load(_ => { });
        var input = t.Context.Input;
        var seen = new List<(bool Down, bool Held, bool Up)>();
        device.TapNext = Key.G;
        for (int i = 0; i < 3; i++)
        {
            t.Frames(1);
            seen.Add((input.GetKeyDown(Key.G), input.GetKey(Key.G), input.GetKeyUp(Key.G)));
        }
        Assert.Equal(new[] { (true, true, false), (false, false, true), (false, false, false) }, seen);
    }

    /// <summary>
    /// Pad button A is never released here, yet the second tap of W makes the keyboard the latest
    /// device, so only a new press counts and not a button that stays down. Pushing the stick also
    /// counts as using the pad.
    /// </summary>
    [Fact]
    public void LastDevice_FollowsTheLatestPressOfEachKind()
    {
        using var t = new TestEngine();
        var s = new ScriptedInputSource();
        t.Context.Input.Source = s;
        t.Load(_ => { });
        var input = t.Context.Input;
        var seen = new List<InputDevice> { input.LastDevice };
        s.Tap(Key.W);
        t.Frames(2);
        seen.Add(input.LastDevice);
        s.SetGamepadButton(GamepadButton.A, true);
        t.Frames(2);
        seen.Add(input.LastDevice);
        s.Tap(Key.W);
        t.Frames(1);
        seen.Add(input.LastDevice);
        s.SetStick(0.9f, 0f);
        t.Frames(1);
        seen.Add(input.LastDevice);
        // Centring the stick first keeps it from competing with the touch for the latest device.
        s.SetStick(0f, 0f);
        s.BeginTouch(1, new Vector2(100, 100));
        t.Frames(1);
        seen.Add(input.LastDevice);
        Assert.Equal(new[] { InputDevice.None, InputDevice.Keyboard, InputDevice.Gamepad, InputDevice.Keyboard, InputDevice.Gamepad, InputDevice.Touch }, seen);
    }
}
