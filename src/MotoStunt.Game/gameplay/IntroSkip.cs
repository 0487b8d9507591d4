using MotoStunt.Engine;

namespace MotoStunt.Game.Gameplay;

/// <summary>
/// Lets a player who has seen a level's intro before skip it: while the intro plays, Space, Enter, the
/// gamepad's A or the SKIP button end it at once, as if it had run to its end (the level is activated and
/// the fly-over or the countdown follows as usual). On a first visit the intro plays whole and the button
/// stays hidden.
/// </summary>
public sealed class IntroSkip : Component
{
    /// <summary>The gameplay controller whose intro is skipped.</summary>
    public Orvo_GameController? gcRef;

    /// <summary>The SKIP button, shown while the intro can be skipped.</summary>
    public SceneObject? skipButton;

    /// <summary>Whether this visit's intro may be skipped (the level's intro was seen before).</summary>
    public bool skippable;

    /// <summary>Told when the intro is skipped (the ride's recording); null when nothing records.</summary>
    public Replays.IRideInputSink? inputSink;

    private bool _done;

    /// <summary>True while the intro plays and may be skipped.</summary>
    public bool CanSkip => skippable && !_done && gcRef?.currentStartCutSceneObj is { ActiveSelf: true };

    protected override void OnFrame()
    {
        bool can = CanSkip;
        if (skipButton != null && skipButton.ActiveSelf != can)
        {
            skipButton.SetActive(can);
        }
        if (!can || gcRef!.Game_Elements.PauseMenu is { ActiveSelf: true })
        {
            return;
        }
        var input = Context.Input;
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter) || input.GetGamepadButtonDown(GamepadButton.A))
        {
            Skip();
        }
    }

    /// <summary>Ends the intro now (nothing happens when it cannot be skipped).</summary>
    public void Skip()
    {
        if (!CanSkip)
        {
            return;
        }
        _done = true;
        inputSink?.Given(Replays.RideInputKind.SkipIntro, 0f);
        skipButton?.SetActive(false);
        var handler = gcRef!.currentStartCutSceneObj!.GetComponent<CutSceneHandler>();
        if (handler != null)
        {
            handler.onCutSceneCompleteCall();
        }
        else
        {
            gcRef.onCutScenComplete();
        }
    }
}
