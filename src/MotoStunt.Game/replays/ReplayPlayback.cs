using MotoStunt.Engine;
using MotoStunt.Game.Content;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Replays;

/// <summary>
/// A replay being played: the gameplay scene built for it rides with the replay's seed, and the host feeds it the
/// replay's own frame times (<see cref="FrameTime"/>), so the ride comes out as it was recorded. While it plays,
/// progress is neither paid nor saved: the ride runs on a copy of the save record, and the player's own record
/// comes back when the replay's scene is left.
/// </summary>
public sealed class ReplayPlayback
{
    private readonly EngineContext _context;
    private SaveData? _ownSave;
    private bool _saveSwapped;

    private ReplayPlayback(EngineContext context, RideReplay replay, string? path)
    {
        _context = context;
        Replay = replay;
        Path = path;
    }

    /// <summary>The player's own save record, put aside while the replay rides on a copy (null when there was none).</summary>
    public SaveData? OwnSave => _ownSave;

    /// <summary>What is played.</summary>
    public RideReplay Replay { get; }

    /// <summary>The file it came from, if any.</summary>
    public string? Path { get; }

    /// <summary>Index of the next recorded frame the host is given.</summary>
    public int NextFrame { get; private set; }

    /// <summary>Every recorded frame has been given.</summary>
    public bool Finished => NextFrame >= Replay.FrameCount;

    /// <summary>Frames run so far beyond the recording (the scene rests after its end, time held).</summary>
    public int FramesAfterEnd { get; private set; }

    /// <summary>Whether the scene built for this playback has started (the host's frames then count).</summary>
    internal bool SceneBuilt { get; set; }

    /// <summary>The playback of <paramref name="context"/>, or null when no replay plays.</summary>
    public static ReplayPlayback? For(EngineContext context) => GameSession.For(context).Playback;

    /// <summary>
    /// Checks <paramref name="replay"/> against this game (version and course data) and sets it up to play on
    /// the next load of the gameplay scene (mode, level and bike as recorded). The caller loads the scene.
    /// </summary>
    /// <exception cref="ReplayFileException">The replay was made by another version of the game or on other course data.</exception>
    public static ReplayPlayback Start(EngineContext context, RideReplay replay, string? path = null)
    {
        Check(context, replay, path);
        var session = GameSession.For(context);
        session.Playback?.Stop();
        var gm = GameManager.Instance;
        gm.currentGameMode = Enum.Parse<GameMode>(replay.Mode);
        gm.CurrentLevel = replay.Level;
        gm.CurrentPlayer = replay.Bike;
        if (Enum.TryParse<EnvironmentEnum>(replay.Environment, out var environment) && Enum.IsDefined(environment))
        {
            gm.currentSelectedEnvironment = environment;
        }
        var playback = new ReplayPlayback(context, replay, path);
        playback.HoldProgress();
        session.Playback = playback;
        return playback;
    }

    /// <summary>Reads the replay file at <paramref name="path"/> and sets it up to play (see <see cref="Start"/>).</summary>
    /// <exception cref="ReplayFileException">The file cannot be read, is damaged, or does not fit this game.</exception>
    public static ReplayPlayback StartFile(EngineContext context, string path)
    {
        var replay = new ReplayStore(context.App.DataFolder, context.Log).Load(path);
        return Start(context, replay, path);
    }

    /// <summary>Refuses a replay this game cannot ride again: another version, another course, no such level or bike.</summary>
    /// <exception cref="ReplayFileException">With the one line that says why.</exception>
    public static void Check(EngineContext context, RideReplay replay, string? path)
    {
        string name = path ?? "replay";
        if (replay.GameVersion != context.App.Version)
        {
            throw new ReplayFileException($"The replay {name} is refused: it was recorded with version {replay.GameVersion} and this game is version {context.App.Version}.");
        }
        if (!Enum.TryParse<GameMode>(replay.Mode, out var mode) || !Enum.IsDefined(mode) || int.TryParse(replay.Mode, out _))
        {
            throw new ReplayFileException($"The replay {name} is refused: it names no mode of this game (\"{replay.Mode}\").");
        }
        var files = GameSession.For(context).Options.CourseFiles;
        var list = mode == GameMode.GT_MODE ? files.GtLevels : files.Levels;
        if (replay.Level < 1 || replay.Level > list.Length || replay.Bike < 0 || replay.Bike >= Content.Bikes.BikeTemplates.All.Count)
        {
            throw new ReplayFileException($"The replay {name} is refused: level {replay.Level} or bike {replay.Bike} does not exist in this game.");
        }
        var bytes = context.Resources.LoadBytes(list[replay.Level - 1]);
        if (bytes == null || ReplayStore.Checksum(bytes) != replay.CourseChecksum)
        {
            throw new ReplayFileException($"The replay {name} is refused: level {replay.Level} of {replay.Mode} has changed since it was recorded (its course checksum differs).");
        }
    }

    /// <summary>
    /// The real seconds the host runs its next frame with: while a replay plays, its recorded frame time (and the
    /// time scale it started with); otherwise <paramref name="realDelta"/>.
    /// </summary>
    public static double FrameTime(EngineContext context, double realDelta)
    {
        var p = For(context);
        return p == null ? realDelta : p.NextFrameTime(context, realDelta);
    }

    /// <summary>The next recorded frame's time, setting its time scale; after the end, a held frame of <paramref name="realDelta"/>.</summary>
    public double NextFrameTime(EngineContext context, double realDelta)
    {
        if (Finished)
        {
            CheckInStep(context);
            FramesAfterEnd++;
            Hold(context);
            return realDelta;
        }
        CheckInStep(context);
        if (_heldByViewer)
        {
            // Frames held by the viewer stood at time 0: the ride's own time scale comes back.
            context.Clock.TimeScale = _scaleBeforeHold;
            _heldByViewer = false;
        }
        double dt = Replay.FrameTimes[NextFrame++];
        PlayedSeconds += Math.Min(dt, context.Accumulator.MaxFrameTime);
        return dt;
    }

    /// <summary>A seek asked for (by the viewer's timeline): the frame to show next, done by the host between frames.</summary>
    public int? SeekTarget { get; set; }

    /// <summary>
    /// Does a pending seek, between two frames: the replay's scene is built afresh and ridden again, without
    /// drawing, up to the frame asked for (a ride depends on all that came before it, so this is the one way to
    /// stand exactly where the ride stood). Returns whether a seek was done.
    /// </summary>
    public static bool RunPendingSeek(EngineContext context)
    {
        var p = For(context);
        if (p?.SeekTarget is not int target)
        {
            return false;
        }
        p.SeekTarget = null;
        target = Math.Clamp(target, 0, p.Replay.FrameCount);
        if (target >= p.NextFrame && !p._outOfStep && p.SceneBuilt)
        {
            // Forward from where the ride stands: ride on, no need to start again.
            while (p.NextFrame < target)
            {
                context.RunFrame(p.NextFrameTime(context, 0));
            }
            return true;
        }
        p._outOfStep = false;
        p.Rewind();
        context.Scenes.LoadNow(Content.Scenes.GamePlayScene.Name);
        while (p.NextFrame < target)
        {
            context.RunFrame(p.NextFrameTime(context, 0));
        }
        return true;
    }

    /// <summary>The speeds the viewer offers.</summary>
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f };

    /// <summary>Whether a viewer in a window paces the replay (<see cref="RunHostFrame"/>); false plays frame for frame.</summary>
    public bool Watching { get; set; }

    /// <summary>The viewer's speed: 0.25, 0.5, 1 or 2.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The viewer shows the trackside cameras (kept across seeks, which build the scene again).</summary>
    public bool ViewerTrackside { get; set; }

    /// <summary>The viewer hides the ride's HUD (kept across seeks).</summary>
    public bool ViewerHudHidden { get; set; }

    /// <summary>Real seconds of the recording played so far.</summary>
    public double PlayedSeconds { get; private set; }

    /// <summary>The viewer holds the ride where it stands.</summary>
    public bool Paused { get; set; }

    // Frames run while paused (time held) put the scene out of step with the recording: the next frame played
    // first rides the replay again up to where it stood.
    private bool _outOfStep;

    // Real seconds the viewer owes the replay (real time times the speed), spent a recorded frame at a time.
    private double _owed;

    /// <summary>Most recorded frames run in one window frame (a slow machine falls behind rather than stalls).</summary>
    public const int MaxFramesPerHostFrame = 8;

    /// <summary>
    /// One frame of the window's loop while the replay is watched: a pending seek first; then, paused (or at the
    /// end), a frame with time held so the viewer's buttons still work; else as many recorded frames as the real
    /// time <paramref name="realDelta"/> times the speed pays for (only the last one drawn) — at 0.5× every other
    /// window frame runs none and is only drawn again.
    /// </summary>
    public static void RunHostFrame(EngineContext context, double realDelta, Action? draw)
    {
        var p = For(context);
        if (p == null)
        {
            context.RunFrame(realDelta, draw);
            return;
        }
        if (!p.Paused && !p.Finished && p._outOfStep && p.SeekTarget == null)
        {
            p.SeekTarget = p.NextFrame;
        }
        if (RunPendingSeek(context))
        {
            p._outOfStep = false;
            p._owed = 0;
        }
        if (p.Paused || p.Finished)
        {
            p._outOfStep |= !p.Finished;
            p._owed = 0;
            p.Hold(context);
            context.RunFrame(0, draw);
            return;
        }
        p._owed = Math.Min(p._owed + Math.Max(0, realDelta) * p.Speed, 0.25);
        int n = 0;
        double owed = p._owed;
        // A frame counts for at most what the game made of it (a long frame is cut to the loop's limit), or a
        // recorded stall — the frame after a scene was built, say — would hold the viewer for ever.
        double longest = context.Accumulator.MaxFrameTime;
        while (n < MaxFramesPerHostFrame && p.NextFrame + n < p.Replay.FrameCount && owed >= Math.Min(p.Replay.FrameTimes[p.NextFrame + n], longest))
        {
            owed -= Math.Min(p.Replay.FrameTimes[p.NextFrame + n], longest);
            n++;
        }
        p._owed = n == MaxFramesPerHostFrame ? 0 : owed;
        if (n == 0)
        {
            draw?.Invoke();
            return;
        }
        for (int i = 0; i < n; i++)
        {
            context.RunFrame(p.NextFrameTime(context, 0), i == n - 1 ? draw : null);
        }
    }

    /// <summary>The first recorded frame whose time scale the playback did not have at its end; -1 while it keeps to the recording.</summary>
    public int LeftRecordingAt { get; private set; } = -1;

    private bool _heldByViewer;
    private float _scaleBeforeHold = 1f;

    // After each recorded frame the ride's time scale must be the recorded one: a replay that parts from its
    // recording (another game build, a file edited by hand) says so once.
    private void CheckInStep(EngineContext context)
    {
        int last = NextFrame - 1;
        if (last < 0 || last >= Replay.TimeScales.Count || LeftRecordingAt >= 0 || !SceneBuilt)
        {
            return;
        }
        if (!Replay.TimeScales[last].Equals(context.Clock.TimeScale))
        {
            LeftRecordingAt = last;
            context.Log.Warning($"The replay has left its recording at frame {last}: what follows is not the ride that was recorded.");
        }
    }

    /// <summary>Holds time for a frame the viewer runs without playing (paused, or after the end).</summary>
    internal void Hold(EngineContext context)
    {
        if (!_heldByViewer)
        {
            _scaleBeforeHold = context.Clock.TimeScale;
            _heldByViewer = true;
        }
        context.Clock.TimeScale = 0f;
    }

    /// <summary>Starts the replay again from its first frame (the caller reloads the scene).</summary>
    public void Rewind()
    {
        NextFrame = 0;
        PlayedSeconds = 0;
        LeftRecordingAt = -1;
        _heldByViewer = false;
        FramesAfterEnd = 0;
        SceneBuilt = false;
    }

    /// <summary>Ends the playback: the player's own progress comes back and saving goes on.</summary>
    public void Stop()
    {
        if (_saveSwapped)
        {
            SaveData.Instance = _ownSave;
            _ownSave = null;
            _saveSwapped = false;
        }
        Orvo_SaveLoad.Suspended = false;
        var session = GameSession.For(_context);
        if (ReferenceEquals(session.Playback, this))
        {
            session.Playback = null;
        }
    }

    private void HoldProgress()
    {
        // The ride rides on the record as it was when it was ridden (or, without one, a copy of the player's).
        var own = SaveData.Instance;
        string json = Replay.SaveAtStart.Length > 0 ? Replay.SaveAtStart : own != null ? SaveFileFormat.Write(own) : "";
        if (json.Length > 0)
        {
            var copy = new SaveData();
            try
            {
                using var doc = SaveFileFormat.Parse(System.Text.Encoding.UTF8.GetBytes(json));
                SaveFileFormat.Merge(doc.RootElement, copy);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
            {
                _context.Log.Warning($"The replay's save record cannot be read ({e.Message}); it rides on a fresh one.");
            }
            _ownSave = own;
            _saveSwapped = true;
            SaveData.Instance = copy;
        }
        Orvo_SaveLoad.Suspended = true;
    }
}
