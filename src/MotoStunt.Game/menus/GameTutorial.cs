using System.Collections;
using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Menus;

/// <summary>
/// Step-by-step tutorial messages. Scene events call <see cref="ShowInstruction"/> with the number of the step
/// the player has just done; only the step shown may be acknowledged, and only once its message is up. The next
/// message follows three seconds later; after the last one the tutorial counts as the level's objective.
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
        StartRoutine(ShowNextMsg(count));
    }

    private IEnumerator ShowNextMsg(int n)
    {
        yield return Wait.Seconds(NextMessageDelay);
        if (n >= Instruction.Count)
        {
            GameManager.Instance.TaskComplete();
            yield break;
        }
        MsgPanel?.SetActive(true);
        Instruction[n].SetActive(true);
        nextMsg = true;
    }
}
