using System.Collections;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Core;
using MotoStunt.Game.Menus;

namespace MotoStunt.Game.Gameplay;

/// <summary>
/// The start countdown, shown through a row of cameras around the bike (three seconds each, with their
/// number and clip); at its end the bike camera takes over, the ride controls appear, the bike's sounds
/// come on and the level clocks start.
/// </summary>
public sealed class CountdownCameras : Component
{
    /// <summary>Seconds each countdown camera is shown.</summary>
    public const float StepSeconds = 3f;

    public List<Camera> _cameras = new();

    /// <summary>The number shown at each step (at least one per camera).</summary>
    public List<SceneObject> countdownTexts = new();

    /// <summary>One clip per step; the last is also played when the countdown ends.</summary>
    public List<AudioClip> countdownaAudios = new();

    /// <summary>The bike camera.</summary>
    public SceneObject? playerCam;

    /// <summary>The ride controls overlay.</summary>
    public SceneObject? canvasUi;

    public SceneObject? OverviewSkipButton;

    /// <summary>The fly-over camera object.</summary>
    public SceneObject? overCamObj;

    /// <summary>The bike (set by the spawn).</summary>
    public SceneObject? player;

    public int cameraIndex;

    public AudioSource? audiosource;

    public bool isCountDownStarted;

    private Action? _startRoutine;

    /// <summary>True while the countdown routine runs.</summary>
    public bool IsCounting { get; private set; }

    /// <summary>True once the countdown has ended and the ride began.</summary>
    public bool IsFinished { get; private set; }

    protected override void OnStart()
    {
        var cam = playerCam?.GetComponentInChildren<Camera>(includeHidden: true);
        if (cam != null)
        {
            cam.Enabled = false;
        }
        canvasUi?.SetActive(false);
        ResetPosition();
    }

    /// <summary>Finds the bike if unknown and moves the rig onto it.</summary>
    public void ResetPosition()
    {
        player ??= Context.FindWithTag("Player");
        audiosource = GetComponent<AudioSource>();
        if (player != null)
        {
            Transform.SetPositionAndRotation(player.Transform.Position, player.Transform.Rotation);
        }
    }

    /// <summary>Starts the countdown at once (no fly-over, or the fly-over ended).</summary>
    public void startCountDown()
    {
        OverviewSkipButton?.SetActive(false);
        overCamObj?.SetActive(false);
        ReleaseBike();
        StartRoutine(CountDown());
    }

    /// <summary>The fly-over was skipped: a fade, and the countdown starts under it (once).</summary>
    public void startCountDownAfterOverView()
    {
        if (!isCountDownStarted)
        {
            isCountDownStarted = true;
            // The bike must be free to ride after this path too, as after startCountDown.
            ReleaseBike();
            _startRoutine ??= () => StartRoutine(CountDown());
            var fader = ScreenFader.Instance;
            if (fader != null)
            {
                fader.FadeInOut(4f, 0.5f, _startRoutine, null);
            }
            else
            {
                _startRoutine();
            }
        }
        OverviewSkipButton?.SetActive(false);
        overCamObj?.SetActive(false);
    }

    private void ReleaseBike()
    {
        var body = player?.GetComponent<RigidBody>();
        if (body != null)
        {
            body.IsKinematic = false;
        }
    }

    private IEnumerator CountDown()
    {
        IsCounting = true;
        for (int i = 0; i < _cameras.Count; i++)
        {
            SwitchToNextCamera();
            if (i < countdownTexts.Count)
            {
                countdownTexts[i].SetActive(true);
            }
            if (i < countdownaAudios.Count && audiosource != null)
            {
                audiosource.PlayOneShot(countdownaAudios[i]);
            }
            yield return Wait.Seconds(StepSeconds);
            if (i < countdownTexts.Count)
            {
                countdownTexts[i].SetActive(false);
            }
        }
        DisableAllCountdownCameras();
        var cam = playerCam?.GetComponentInChildren<Camera>(includeHidden: true);
        if (cam != null)
        {
            cam.Enabled = true;
        }
        yield return Wait.Seconds(0.3f);
        if (countdownaAudios.Count > 0 && audiosource != null)
        {
            audiosource.PlayOneShot(countdownaAudios[^1]);
        }
        canvasUi?.SetActive(true);
        player?.GetComponent<BikeControl>()?.DisableBikeSounds(false);
        // The ride starts now: the time limit and the ride time count from here, not from the intro (a level
        // already decided keeps its clocks stopped).
        var gm = GameManager.Instance;
        if (gm.GameStatus != GameManager.LooseStatus && gm.Objectives >= 1)
        {
            gm.ResumeTimer();
        }
        IsCounting = false;
        IsFinished = true;
    }

    /// <summary>Shows the next countdown camera, or returns null when all were shown.</summary>
    public Camera? SwitchToNextCamera()
    {
        ResetPosition();
        if (cameraIndex >= _cameras.Count)
        {
            return null;
        }
        DisableAllCountdownCameras();
        var cam = _cameras[cameraIndex];
        cam.Owner.SetActive(true);
        cam.Enabled = true;
        cameraIndex++;
        return cam;
    }

    /// <summary>Switches every countdown camera off (component and object).</summary>
    public void DisableAllCountdownCameras()
    {
        foreach (var c in _cameras)
        {
            c.Enabled = false;
            c.Owner.SetActive(false);
        }
    }
}
