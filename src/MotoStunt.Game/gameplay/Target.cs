using System.Collections;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Core;
using MotoStunt.Game.Menus;

namespace MotoStunt.Game.Gameplay;

/// <summary>The finish point of an objective: stops the bike and, during a fade, reports the objective reached.</summary>
public sealed class Target : Component
{
    /// <summary>Played on the general channel when the bike arrives (optional).</summary>
    public AudioClip? endingClip;

    public SceneObject? playerBike;

    public RigidBody? playerbody;

    public BikeAnimation? playerAniScript;

    public BikeControl? currentbike;

    /// <summary>
    /// Set on the last finish point of a guided ride: arriving acknowledges the tutorial's last step and the
    /// tutorial reports the objective after its pause; this finish point then only stops the bike and holds the
    /// fade until that report, so the objective is reported once.
    /// </summary>
    public GameTutorial? tutorial;

    // Seconds from arrival until the body is held, then until the fade begins.
    private const float SettleSeconds = 0.6f;
    private const float HoldSeconds = 0.5f;

    private Action? _delayComplete;
    private bool _reached;

    protected override void OnTriggerEnter(Collider other)
    {
        var root = other.Owner.Root;
        if (root.Tag != "Player")
        {
            return;
        }
        // One report per finish point: a wheel and the body entering, or a bounce, must not count the objective twice.
        if (_reached)
        {
            return;
        }
        _reached = true;
        setPlayer(root);
        playerAniScript?.finishAnim();
        if (currentbike != null)
        {
            currentbike.activeControl = false;
            currentbike.speed = 0f;
            currentbike.brake = true;
        }
        if (endingClip != null)
        {
            SoundManager.Instance?.anyClip(endingClip);
        }
        SoundManager.Instance?.muteGameplayBg(true);
        tutorial?.AcknowledgeLast();
        StartRoutine(Finish());
    }

    /// <summary>Takes the arriving bike, its rider animation and its controller.</summary>
    public void setPlayer(SceneObject obj)
    {
        playerBike = obj;
        playerbody = obj.GetComponent<RigidBody>();
        playerAniScript = obj.GetComponentInChildren<BikeAnimation>(includeHidden: true);
        currentbike = obj.GetComponent<BikeControl>();
    }

    private IEnumerator Finish()
    {
        yield return Wait.Seconds(SettleSeconds);
        if (playerbody != null)
        {
            playerbody.IsKinematic = true;
        }
        yield return Wait.Seconds(HoldSeconds);
        _delayComplete ??= delayComplete;
        var fader = ScreenFader.Instance;
        if (tutorial != null)
        {
            // The screen stays black until the tutorial's report has started the outro.
            fader?.FadeInOut(3f, GameTutorial.NextMessageDelay - SettleSeconds - HoldSeconds, null, null);
        }
        else if (fader != null)
        {
            fader.FadeInOut(3f, 1f, _delayComplete, null);
        }
        else
        {
            yield return Wait.Seconds(1f);
            delayComplete();
        }
    }

    /// <summary>Reports the objective reached.</summary>
    public void delayComplete() => GameManager.Instance.TaskComplete();
}
