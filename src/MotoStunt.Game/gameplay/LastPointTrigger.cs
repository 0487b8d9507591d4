using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;

namespace MotoStunt.Game.Gameplay;

/// <summary>A camera position and rotation for the bike camera's pivot.</summary>
public readonly record struct PivotPose(Vector3 LocalPosition, Quaternion LocalRotation);

/// <summary>Just before the finish: slow motion, a dramatic camera angle and a voice line.</summary>
public sealed class LastPointTrigger : Component
{
    public BikeCamera? playerCamera;

    /// <summary>The rider's animation (found by the tag "Rider").</summary>
    public BikeAnimation? playerBikeScript;

    public List<PivotPose> cameraPositionsToReach = new();

    public float resetTime = 2f;

    public float slowDownTimescale = 0.5f;

    public List<AudioClip> voiceOvers = new();

    // Made with the component, not at the trigger, so that reaching the last point allocates nothing.
    private readonly Action _resetCamera;
    private readonly Action _playVoiceOver;

    public LastPointTrigger()
    {
        _resetCamera = ResetCamera;
        _playVoiceOver = PlayVoiceOver;
    }
    private Action? _findRefs;

    protected override void OnStart()
    {
        _findRefs ??= FindReferences;
        Invoke(_findRefs, 0.2f);
    }

    private void FindReferences()
    {
        playerCamera = Context.FindObjectOfType<BikeCamera>();
        playerBikeScript = Context.FindWithTag("Rider")?.GetComponent<BikeAnimation>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Root.Tag != "Player")
        {
            return;
        }
        Context.Clock.TimeScale = slowDownTimescale;
        if (cameraPositionsToReach.Count > 0 && playerCamera != null)
        {
            var pose = cameraPositionsToReach[Context.Random.Range(0, cameraPositionsToReach.Count)];
            playerCamera.SwitchPivotAngle(pose.LocalPosition, pose.LocalRotation);
        }
        playerBikeScript?.lastPointAnim(2);
        Invoke(_resetCamera, resetTime);
        Invoke(_playVoiceOver, 0.3f);
    }

    /// <summary>Back to the normal view at normal speed.</summary>
    public void ResetCamera()
    {
        playerCamera?.SwitchPivotAngle(Vector3.Zero, Quaternion.Identity);
        Context.Clock.TimeScale = 1f;
        playerBikeScript?.reverseToDefault();
    }

    /// <summary>Plays a random voice line if the trigger has a sound source.</summary>
    public void PlayVoiceOver()
    {
        var source = GetComponent<AudioSource>();
        if (source == null || voiceOvers.Count == 0)
        {
            return;
        }
        source.PlayOneShot(voiceOvers[Context.Random.Range(0, voiceOvers.Count)]);
    }
}
