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
    /// tutorial reports the objective, at the moment this finish point would have (<see cref="ReportSeconds"/>);
    /// this finish point then only stops the bike and fades, so the objective is reported once.
    /// </summary>
    public GameTutorial? tutorial;

    // Seconds from arrival until the body is held, then until the fade begins.
    private const float SettleSeconds = 0.6f;
    private const float HoldSeconds = 0.5f;

    // Seconds from the start of the fade's cover until the objective is reported.
    private const float CoverToReportSeconds = 1f;

    /// <summary>Game seconds from arrival until the objective is reported (under the covered screen).</summary>
    public const float ReportSeconds = SettleSeconds + HoldSeconds + CoverToReportSeconds;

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
        tutorial?.AcknowledgeLast(ReportSeconds);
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
        // On a guided ride the tutorial reports the objective, at the same moment.
        var report = tutorial != null ? null : _delayComplete;
        if (fader != null)
        {
            fader.FadeInOut(3f, CoverToReportSeconds, report, null);
        }
        else if (report != null)
        {
            yield return Wait.Seconds(CoverToReportSeconds);
            report();
        }
    }

    /// <summary>Reports the objective reached.</summary>
    public void delayComplete() => GameManager.Instance.TaskComplete();
}
