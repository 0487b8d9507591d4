using System.Globalization;
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Content;
using MotoStunt.Game.Content.Levels;
using MotoStunt.Game.Content.UI;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Game.Replays;

/// <summary>
/// The replay viewer's bar over a played replay: play/pause, 0.25×/0.5×/1×/2×, a timeline to scrub (a seek
/// rides the replay again to the frame asked for), the camera (the ride's follow camera, or trackside cameras
/// along the course that take the bike in turn), the ride's HUD shown or hidden, and the way back to the menu.
/// Space plays and pauses, H hides the HUD, Escape leaves. Object names: "ReplayViewer", "ReplayPlayPause",
/// "ReplaySpeed", "ReplayTimeline", "ReplayTime", "ReplayCamera", "ReplayHud", "ReplayExit".
/// </summary>
public sealed class ReplayViewer : Component
{
    /// <summary>The camera depth of the trackside cameras (above every camera of the ride).</summary>
    public const float TracksideDepth = 6f;

    public ReplayPlayback? Playback;
    public Slider? Timeline;
    public Text? TimeText;
    public Text? PlayText;
    public Text? SpeedText;
    public Text? CameraText;
    public Text? HudText;

    /// <summary>The ride's own HUD canvas, hidden on request.</summary>
    public SceneObject? RideHud;

    /// <summary>The trackside cameras, in course order.</summary>
    public List<Camera> Trackside { get; } = new();

    private Orvo_GameController? _gc;
    private readonly char[] _timeChars = new char[16];
    private int _shownSecond = -1;
    private int _shownTotal = -1;
    private int _duration;

    /// <summary>Whether the trackside cameras are used instead of the follow camera.</summary>
    public bool TracksideView { get; private set; }

    /// <summary>Whether the ride's HUD is hidden.</summary>
    public bool HudHidden { get; private set; }

    protected override void OnStart()
    {
        _gc = Context.FindWithTag(GameManager.GameControllerTag)?.GetComponent<Orvo_GameController>();
        _duration = (int)(Playback?.Replay.Duration ?? 0);
        // A seek builds the scene again: the viewer keeps its choices across it.
        var p = Playback;
        if (p != null)
        {
            TracksideView = p.ViewerTrackside;
            SetHud(p.ViewerHudHidden);
        }
        Refresh();
    }

    /// <summary>Plays or pauses.</summary>
    public void PlayPause()
    {
        if (Playback == null)
        {
            return;
        }
        if (Playback.Finished)
        {
            // At the end, play starts the ride again.
            Playback.SeekTarget = 0;
            Playback.Paused = false;
        }
        else
        {
            Playback.Paused = !Playback.Paused;
        }
        Refresh();
    }

    /// <summary>The next speed: 0.25×, 0.5×, 1×, 2×, then 0.25× again.</summary>
    public void NextSpeed()
    {
        if (Playback == null)
        {
            return;
        }
        int i = Array.IndexOf(ReplayPlayback.Speeds, Playback.Speed);
        Playback.Speed = ReplayPlayback.Speeds[(i + 1) % ReplayPlayback.Speeds.Length];
        Refresh();
    }

    /// <summary>Follow camera or trackside cameras.</summary>
    public void NextCamera()
    {
        TracksideView = !TracksideView;
        if (Playback != null)
        {
            Playback.ViewerTrackside = TracksideView;
        }
        Refresh();
    }

    /// <summary>Hides or shows the ride's HUD.</summary>
    public void ToggleHud()
    {
        SetHud(!HudHidden);
        Refresh();
    }

    /// <summary>Leaves the replay for the main menu.</summary>
    public void Exit()
    {
        Playback?.Stop();
        Context.Clock.TimeScale = 1f;
        Context.Scenes.Load(nameof(Core.Scenes.MainMenu));
    }

    /// <summary>Asks to stand at recorded frame <paramref name="frame"/> (done between frames).</summary>
    public void SeekTo(int frame)
    {
        if (Playback != null)
        {
            Playback.SeekTarget = frame;
        }
    }

    private void SetHud(bool hidden)
    {
        HudHidden = hidden;
        if (Playback != null)
        {
            Playback.ViewerHudHidden = hidden;
        }
        RideHud?.SetActive(!hidden);
    }

    protected override void OnFrame()
    {
        var input = Context.Input;
        if (input.GetKeyDown(Key.Space))
        {
            PlayPause();
        }
        if (input.GetKeyDown(Key.H))
        {
            ToggleHud();
        }
        if (input.BackPressed)
        {
            Exit();
            return;
        }
        var p = Playback;
        if (p == null)
        {
            return;
        }
        if (Timeline != null && !Timeline.IsHeld)
        {
            Timeline.SetValueWithoutNotify(p.NextFrame);
        }
        int second = (int)(p.PlayedSeconds);
        int total = _duration;
        if (TimeText != null && (second != _shownSecond || total != _shownTotal))
        {
            _shownSecond = second;
            _shownTotal = total;
            TimeText.Content = FormatTime(second, total);
        }
    }

    protected override void OnLateFrame()
    {
        var bike = _gc?.player?.Transform;
        if (Trackside.Count == 0)
        {
            return;
        }
        // The trackside camera nearest the bike takes it; the others rest.
        int best = -1;
        float bestDistance = float.MaxValue;
        if (TracksideView && bike != null)
        {
            for (int i = 0; i < Trackside.Count; i++)
            {
                float d = Vector3.DistanceSquared(Trackside[i].Transform.Position, bike.Position);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = i;
                }
            }
        }
        for (int i = 0; i < Trackside.Count; i++)
        {
            var cam = Trackside[i];
            bool on = i == best;
            if (cam.Enabled != on)
            {
                cam.Enabled = on;
            }
            if (on && bike != null)
            {
                cam.Transform.Rotation = MathX.LookRotation(bike.Position + new Vector3(0f, 0.8f, 0f) - cam.Transform.Position, Vector3.UnitY);
            }
        }
    }

    private void Refresh()
    {
        var p = Playback;
        if (p == null)
        {
            return;
        }
        if (PlayText != null)
        {
            PlayText.Content = p.Paused || p.Finished ? "PLAY" : "PAUSE";
        }
        if (SpeedText != null)
        {
            SpeedText.Content = p.Speed.ToString("0.##", CultureInfo.InvariantCulture) + "×";
        }
        if (CameraText != null)
        {
            CameraText.Content = TracksideView ? "TRACKSIDE" : "FOLLOW";
        }
        if (HudText != null)
        {
            HudText.Content = HudHidden ? "SHOW HUD" : "HIDE HUD";
        }
    }

    /// <summary>"0:42 / 1:57".</summary>
    public static string FormatTime(int second, int total) =>
        $"{second / 60}:{second % 60:00} / {total / 60}:{total % 60:00}";

    /// <summary>Builds the viewer over the replay's scene: its bar on a canvas of its own, and the trackside cameras along <paramref name="line"/>.</summary>
    public static ReplayViewer Build(Scene scene, ReplayPlayback playback, SceneObject rideHud, CourseLine? line)
    {
        var canvas = UiBuilder.Canvas(scene, "ReplayViewerCanvas", sortOrder: 30).Owner;
        var viewer = canvas.AddComponent<ReplayViewer>();
        viewer.Playback = playback;
        viewer.RideHud = rideHud;
        var bar = UiBuilder.Panel(canvas, "ReplayViewer", UiPlace.BottomCentre(1180, 80, 0, -16)).Owner;
        var badge = UiBuilder.Panel(canvas, "ReplayBadge", UiPlace.BottomLeft(150, 40, 66, -122), UiStyle.Accent).Owner;
        UiBuilder.Label(badge, "ReplayBadgeText", "REPLAY", UiPlace.Fill(6), UiStyle.BodySize);
        viewer.PlayText = Caption(UiBuilder.Button(bar, "ReplayPlayPause", "PAUSE", UiPlace.MiddleLeft(130, 56, 20, 0), viewer.PlayPause, ButtonStyle.Primary));
        viewer.SpeedText = Caption(UiBuilder.Button(bar, "ReplaySpeed", "1×", UiPlace.MiddleLeft(90, 56, 162, 0), viewer.NextSpeed, ButtonStyle.Secondary));
        var timeline = UiBuilder.Slider(bar, "ReplayTimeline", UiPlace.MiddleLeft(300, 40, 274, 0), 0f, Math.Max(1, playback.Replay.FrameCount), 0f);
        timeline.WholeNumbers = true;
        timeline.OnValueChanged.AddListener(v => viewer.SeekTo((int)v));
        viewer.Timeline = timeline;
        viewer.TimeText = UiBuilder.Label(bar, "ReplayTime", "0:00 / 0:00", UiPlace.MiddleLeft(150, 40, 592, 0), UiStyle.BodySize, TextAlignment.MiddleLeft);
        viewer.CameraText = Caption(UiBuilder.Button(bar, "ReplayCamera", "FOLLOW", UiPlace.MiddleRight(140, 56, -290, 0), viewer.NextCamera, ButtonStyle.Secondary));
        viewer.HudText = Caption(UiBuilder.Button(bar, "ReplayHud", "HIDE HUD", UiPlace.MiddleRight(130, 56, -150, 0), viewer.ToggleHud, ButtonStyle.Secondary));
        Caption(UiBuilder.Button(bar, "ReplayExit", "EXIT", UiPlace.MiddleRight(120, 56, -20, 0), viewer.Exit, ButtonStyle.Danger));

        if (line != null && line.Length > 40f)
        {
            // A few cameras on poles beside the road, each taking the bike over its stretch.
            int count = Math.Clamp((int)(line.Length / 120f), 3, 8);
            for (int i = 0; i < count; i++)
            {
                float station = line.Length * (i + 0.5f) / count;
                var o = scene.CreateObject("TracksideCamera_" + (i + 1));
                o.Transform.Position = line.Place(station, i % 2 == 0 ? 11f : -11f, 4.5f);
                var cam = SceneCameras.Add(o, 50f, far: 1500f, depth: TracksideDepth);
                cam.Enabled = false;
                viewer.Trackside.Add(cam);
            }
        }
        return viewer;
    }

    private static Text? Caption(Button b) => b.Owner.GetComponentInChildren<Text>(includeHidden: true);
}
