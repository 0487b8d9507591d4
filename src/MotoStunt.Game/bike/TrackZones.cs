using System.Collections;
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Game.Bike;

/// <summary>What a stunt zone does to the ride.</summary>
public enum stuntType
{
    /// <summary>Slow motion and a swung camera pivot.</summary>
    CamAnimation = 0,

    /// <summary>A hop into the bike's own stunt, seen from the stunt camera.</summary>
    BikeStunt = 1,
}

/// <summary>When a trigger mover acts.</summary>
public enum TriggerType
{
    OnEnter = 0,
    OnExit = 1,
}

/// <summary>
/// Counts, per bike, the brake zones it is inside and whether one of them holds its brake. Every zone runs
/// its per-frame override, so without this a zone the bike is not in would release the brake another zone
/// just set (the bike would brake or not depending on which zone ran last), and every zone would release a
/// hand brake the rider holds outside all of them. Added to the bike root by the first zone that finds it.
/// </summary>
public sealed class BrakeZoneHold : Component
{
    /// <summary>Brake zones the bike is inside now.</summary>
    public int zonesInside;

    /// <summary>A zone set the bike's brake and drag and has not released them yet.</summary>
    public bool holding;

    /// <summary>The hold of <paramref name="bikeRoot"/>, added when it has none.</summary>
    public static BrakeZoneHold Of(SceneObject bikeRoot) => bikeRoot.GetComponent<BrakeZoneHold>() ?? bikeRoot.AddComponent<BrakeZoneHold>();
}

/// <summary>
/// A trigger volume that slows the bike: inside it the brake is held and the body's drag raised until the
/// bike is down to <see cref="minSpeed"/> (m/s); on entry the gearbox drops to first. The override runs every
/// frame after the frame updates, so it wins over the touch controls; in the keyboard mode the physics step
/// reads its own brake input, so there only the drag acts.
/// </summary>
public sealed class BrakeZone : Component
{
    public float minSpeed = 10f;
    public float dragValueToReduce = 5f;
    public BikeControl? playerBike;
    public RigidBody? playerRigid;
    public bool inBrakeZone;

    private BrakeZoneHold? _hold;
    private int _collidersInside;

    protected override void OnStart() => StartRoutine(SearchAfterASecond());

    private IEnumerator SearchAfterASecond()
    {
        yield return Wait.Seconds(1f);
        if (playerBike == null)
        {
            FindPlayer();
        }
    }

    /// <summary>Takes the object tagged "Player" (if any) and keeps its bike controller and rigid body.</summary>
    public void FindPlayer()
    {
        var player = Context.FindWithTag("Player");
        if (player == null)
        {
            return;
        }
        playerBike = player.GetComponent<BikeControl>();
        playerRigid = player.GetComponent<RigidBody>();
        _hold = BrakeZoneHold.Of(player);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Root.Tag != "Player" || _collidersInside++ > 0)
        {
            return;
        }
        if (playerBike == null)
        {
            FindPlayer();
        }
        inBrakeZone = true;
        if (_hold != null)
        {
            _hold.zonesInside++;
            _hold.holding = true;
        }
        if (playerBike != null)
        {
            playerBike.brake = true;
            playerBike.currentGear = 1;
        }
        if (playerRigid != null)
        {
            playerRigid.Drag = dragValueToReduce;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Owner.Root.Tag != "Player" || _collidersInside == 0 || --_collidersInside > 0)
        {
            return;
        }
        if (playerBike == null)
        {
            FindPlayer();
        }
        inBrakeZone = false;
        if (_hold != null)
        {
            _hold.zonesInside = Math.Max(0, _hold.zonesInside - 1);
            if (_hold.zonesInside > 0)
            {
                // Straight into the next zone: that one holds the bike now.
                return;
            }
        }
        Release();
    }

    protected override void OnLateFrame()
    {
        if (playerBike == null || playerBike.IsDestroyed)
        {
            FindPlayer();
            return;
        }
        if (!inBrakeZone && _hold != null && (_hold.zonesInside > 0 || !_hold.holding))
        {
            // Another zone has the bike, or no zone holds it: its brake is the rider's.
            return;
        }
        if (playerRigid != null)
        {
            if (playerRigid.Velocity.Length() <= minSpeed)
            {
                Release();
                return;
            }
            if (inBrakeZone)
            {
                playerRigid.Drag = dragValueToReduce;
            }
        }
        playerBike.brake = inBrakeZone;
        if (_hold != null)
        {
            _hold.holding = inBrakeZone;
        }
    }

    private void Release()
    {
        if (playerBike != null)
        {
            playerBike.brake = false;
        }
        if (playerRigid != null)
        {
            playerRigid.Drag = 0f;
        }
        if (_hold != null)
        {
            _hold.holding = false;
        }
    }
}

/// <summary>
/// A stunt zone: when the bike enters, either slow motion with the camera pivot swung to one of
/// <see cref="cameraPositionsToReach"/> and the rider in a stunt pose (<see cref="stuntType.CamAnimation"/>),
/// or a hop into the bike's stunt seen from the stunt camera (<see cref="stuntType.BikeStunt"/>). Everything
/// is undone by timed calls in game time, so under slow motion the reset comes later in real time.
/// </summary>
public sealed class CameraAngleChanger : Component
{
    public stuntType stuntAniType = stuntType.CamAnimation;
    public BikeCamera? playerCamera;
    public BikeAnimation? playerBikeScript;

    /// <summary>Candidate camera pivot offsets (their local position and rotation are used).</summary>
    public List<Transform> cameraPositionsToReach = new();
    public float resetTime = 2f;
    public float slowDownTimescale = 0.5f;

    /// <summary>Orientation of the stunt camera.</summary>
    public Transform? camPosInBikeStunt;
    public List<AudioClip> voiceOvers = new();
    public SceneObject? player;
    public Animator? playerAni;

    private int _collidersInside;
    private Action? _enableStunt;
    private Action? _resetCam;
    private Action? _resetCamera;
    private Action? _playVoiceOver;

    protected override void OnCreate()
    {
        _enableStunt = enableStunt;
        _resetCam = ResetCam;
        _resetCamera = ResetCamera;
        _playVoiceOver = PlayVoiceOver;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var root = other.Owner.Root;
        // One entry per ride through, however many colliders the bike has.
        if (root.Tag != "Player" || _collidersInside++ > 0)
        {
            return;
        }
        // Looked up at the first ride through (a search of the scene allocates), again only for another bike.
        if (player != root)
        {
            setplayer(root);
        }
        if (stuntAniType == stuntType.BikeStunt)
        {
            playBikeStunt();
            return;
        }
        Context.Clock.TimeScale = slowDownTimescale;
        if (cameraPositionsToReach.Count > 0 && playerCamera != null)
        {
            var pick = cameraPositionsToReach[Context.Random.Range(0, cameraPositionsToReach.Count)];
            playerCamera.newPivotPos = pick.LocalPosition;
            playerCamera.newPivotRotation = pick.LocalRotation;
        }
        playerBikeScript?.setStuntAnimation();
        Invoke(_resetCamera!, resetTime);
        Invoke(_playVoiceOver!, 0.5f);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Owner.Root.Tag == "Player" && _collidersInside > 0)
        {
            _collidersInside--;
        }
    }

    /// <summary>Keeps the bike root, its animator, the rider's animation and the scene's bike camera.</summary>
    public void setplayer(SceneObject obj)
    {
        player = obj;
        playerAni = obj.GetComponent<Animator>();
        playerBikeScript = obj.GetComponentInChildren<BikeAnimation>(includeHidden: true);
        playerCamera = Context.FindObjectOfType<BikeCamera>();
    }

    /// <summary>The hop: an upward kick of 1.1 m/s, the stunt camera, then the stunt, a voice line and the reset.</summary>
    public void playBikeStunt()
    {
        player?.GetComponent<RigidBody>()?.AddForce(new Vector3(0f, 1.1f, 0f), ForceMode.VelocityChange);
        if (playerCamera != null)
        {
            playerCamera.isInStunt = true;
            playerCamera.camPos = camPosInBikeStunt;
        }
        Invoke(_enableStunt!, 0.02f);
        Invoke(_playVoiceOver!, 0.3f);
        Invoke(_resetCam!, 2.5f);
    }

    /// <summary>Starts the bike's own stunt animation (from its start, each time).</summary>
    public void enableStunt()
    {
        if (playerAni != null)
        {
            playerAni.Enabled = true;
            if (playerAni.Controller != null)
            {
                playerAni.Play(playerAni.Controller.DefaultState);
            }
        }
    }

    /// <summary>Ends the bike stunt: the follow camera again, the bike's animator off.</summary>
    public void ResetCam()
    {
        if (playerCamera != null)
        {
            playerCamera.isInStunt = false;
        }
        if (playerAni != null)
        {
            playerAni.Enabled = false;
            (playerAni.Controller as BikeStuntAnimator)?.Rest();
        }
    }

    /// <summary>Ends the slow motion: pivot back to no offset, normal speed, the rider back to riding.</summary>
    public void ResetCamera()
    {
        if (playerCamera != null)
        {
            playerCamera.newPivotPos = Vector3.Zero;
            playerCamera.newPivotRotation = Quaternion.Identity;
        }
        Context.Clock.TimeScale = 1f;
        playerBikeScript?.reverseToDefault();
    }

    /// <summary>One of <see cref="voiceOvers"/>, at random, on the sound manager's voice-over channel.</summary>
    public void PlayVoiceOver()
    {
        if (voiceOvers.Count == 0)
        {
            return;
        }
        SoundManager.Instance?.PlayVoiceOverClip(voiceOvers[Context.Random.Range(0, voiceOvers.Count)]);
    }
}
