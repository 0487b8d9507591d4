using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Menus;

/// <summary>
/// Step-by-step tutorial messages. Scene events call <see cref="ShowInstruction"/> with the number of the step
/// the player has just done; only the step shown may be acknowledged, and only once its message is up. The next
/// message follows three seconds later; after the last one the tutorial counts as the level's objective.
/// <para>
/// Two ways out besides the steps: <see cref="AcknowledgeLast"/> when the player reaches the end of the course
/// before the steps did (the objective is still reported once, by the tutorial, after the usual pause), and
/// <see cref="Stop"/> when the level is lost (nothing more is shown or reported).
/// </para>
/// </summary>
public sealed class GameTutorial : Component
{
    /// <summary>Seconds of game time between an acknowledged step and the next message.</summary>
    public const float NextMessageDelay = 3f;

    /// <summary>One message object per step, in order.</summary>
    public List<SceneObject> Instruction = new();

    /// <summary>The panel holding the messages.</summary>
    public SceneObject? MsgPanel;

    /// <summary>The message shown may be acknowledged.</summary>
    public bool nextMsg;

    /// <summary>The 1-based step that may be acknowledged next.</summary>
    public int x;

    // The step whose pause is running (0: none) and the game time it ends at (kept here, not scheduled, so a
    // step allocates nothing).
    private int _pausedStep;
    private double _pauseEnds;

    /// <summary>The tutorial has ended: its last step was acknowledged (the objective is reported, or about to be), or it was stopped.</summary>
    public bool IsOver => x > Instruction.Count;

    protected override void OnStart()
    {
        MsgPanel?.SetActive(true);
        if (Instruction.Count > 0)
        {
            Instruction[0].SetActive(true);
        }
        nextMsg = true;
        x = 1;
    }

    /// <summary>The player has done step <paramref name="count"/> (1-based); ignored unless it is the step shown.</summary>
    public void ShowInstruction(int count)
    {
        if (!nextMsg || count != x)
        {
            return;
        }
        x = count + 1;
        Context.Clock.TimeScale = 1f;
        MsgPanel?.SetActive(false);
        if (count - 1 < Instruction.Count)
        {
            Instruction[count - 1].SetActive(false);
        }
        nextMsg = false;
        _pausedStep = count;
        _pauseEnds = Context.Clock.Time + NextMessageDelay;
    }

    protected override void OnFrame()
    {
        if (_pausedStep > 0 && Context.Clock.Time >= _pauseEnds)
        {
            ShowNextMsg();
        }
    }

    /// <summary>
    /// The player has reached the end of the course: the steps not yet acknowledged are passed over, and the last
    /// one is acknowledged now; its objective report follows <paramref name="reportAfter"/> game seconds later
    /// (the usual pause unless the finish gives its own). Nothing once it is over.
    /// </summary>
    public void AcknowledgeLast(float reportAfter = NextMessageDelay)
    {
        if (IsOver || Instruction.Count == 0)
        {
            return;
        }
        // As an acknowledgement of the last step, except that the speed of the game is left alone: the finish may
        // come in the slow motion before it, which ends by itself.
        CancelPause();
        HideAll();
        x = Instruction.Count + 1;
        nextMsg = false;
        _pausedStep = Instruction.Count;
        _pauseEnds = Context.Clock.Time + Math.Max(0f, reportAfter);
    }

    /// <summary>Closes the tutorial without reporting anything (the level was lost): no message shows again.</summary>
    public void Stop()
    {
        CancelPause();
        HideAll();
        nextMsg = false;
        x = Instruction.Count + 1;
    }

    private void CancelPause() => _pausedStep = 0;

    private void HideAll()
    {
        MsgPanel?.SetActive(false);
        foreach (var o in Instruction)
        {
            o.SetActive(false);
        }
    }

    /// <summary>The end of the pause after step <see cref="_pausedStep"/>: the next message, or the objective after the last step.</summary>
    private void ShowNextMsg()
    {
        int n = _pausedStep;
        _pausedStep = 0;
        if (n >= Instruction.Count)
        {
            GameManager.Instance.TaskComplete();
            return;
        }
        MsgPanel?.SetActive(true);
        Instruction[n].SetActive(true);
        nextMsg = true;
    }
}
