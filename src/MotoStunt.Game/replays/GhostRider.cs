using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Content;
using MotoStunt.Game.Content.Bikes;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Game.Replays;

/// <summary>
/// The best run of a time-trial level, riding beside the player: a see-through bike and rider placed from the
/// run's pose track at the ride's own time (nothing of it collides, draws on chance or touches the ride), and
/// at each checkpoint the difference to the best run's time there ("-1.24" in green when ahead, "+0.80" in red).
/// </summary>
public sealed class GhostRider : Component
{
    /// <summary>The settings key of the ghost switch (1 shows ghosts, 0 hides them; shown when absent).</summary>
    public const string SettingKey = "GHOSTS";

    /// <summary>Seconds a split stays on the screen.</summary>
    public const float SplitSeconds = 3f;

    public static readonly Color AheadColour = new(0.3f, 0.92f, 0.4f);
    public static readonly Color BehindColour = new(1f, 0.32f, 0.26f);

    /// <summary>The run the ghost rides.</summary>
    public RideReplay? Replay;

    /// <summary>The HUD text that shows the split.</summary>
    public Text? SplitText;

    private Orvo_GameController? _gc;
    private CountdownCameras? _countdown;
    private RunRecord? _run;
    private Transform? _lastSpawn;
    private int _checkpoints;
    private float _splitShownAt = float.NegativeInfinity;
    private SceneObject? _look;

    /// <summary>The last split shown (seconds, negative when ahead of the ghost); NaN before the first.</summary>
    public float LastSplit { get; private set; } = float.NaN;

    /// <summary>Whether ghosts are switched on in the settings.</summary>
    public static bool IsSwitchedOn(EngineContext ctx) => !ctx.Settings.HasKey(SettingKey) || ctx.Settings.GetInt(SettingKey) != 0;

    protected override void OnStart()
    {
        _gc = Context.FindWithTag(GameManager.GameControllerTag)?.GetComponent<Orvo_GameController>();
        _countdown = Context.FindObjectOfType<CountdownCameras>(includeHidden: true);
        _run = GameSession.For(Context).Run;
        _lastSpawn = Orvo_GameController.lastSpawnPoint;
        _look = Owner.Children.Count > 0 ? Owner.Children[0] : null;
    }

    private bool Riding => _gc != null && _countdown is { IsFinished: true } && !_gc.TimerPaused && !_gc.IsLevelOver;

    protected override void OnLateFrame()
    {
        var replay = Replay;
        if (replay == null || replay.Poses.Count == 0 || _run == null)
        {
            return;
        }
        float time = _run.LevelTime;
        var pose = replay.PoseAt(time);
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        // Shown from the countdown on, until a moment after the ghost's own finish.
        bool shown = _countdown is { IsFinished: true } && time <= replay.Poses[^1].Time + 1.5f;
        if (_look != null && _look.ActiveSelf != shown)
        {
            _look.SetActive(shown);
        }

        if (Riding)
        {
            if (!ReferenceEquals(Orvo_GameController.lastSpawnPoint, _lastSpawn))
            {
                _lastSpawn = Orvo_GameController.lastSpawnPoint;
                _checkpoints++;
                if (_checkpoints <= replay.Splits.Count)
                {
                    ShowSplit(time - replay.Splits[_checkpoints - 1]);
                }
            }
        }
        else
        {
            _lastSpawn = Orvo_GameController.lastSpawnPoint;
        }
        if (SplitText != null && SplitText.Owner.ActiveSelf && time - _splitShownAt > SplitSeconds)
        {
            SplitText.Owner.SetActive(false);
        }
    }

    /// <summary>Shows a split: negative (ahead of the best run) in green, positive in red.</summary>
    public void ShowSplit(float seconds)
    {
        LastSplit = seconds;
        _splitShownAt = _run?.LevelTime ?? 0f;
        if (SplitText == null)
        {
            return;
        }
        SplitText.Content = FormatSplit(seconds);
        SplitText.Color = seconds < 0f ? AheadColour : BehindColour;
        SplitText.Owner.SetActive(true);
    }

    /// <summary>"-1.24" or "+0.80": the sign always shown, two decimals (a dead heat is "+0.00").</summary>
    public static string FormatSplit(float seconds)
    {
        float r = MathF.Round(seconds, 2);
        return (r < 0f ? "-" : "+") + MathF.Abs(r).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Builds the ghost of <paramref name="replay"/> under <paramref name="scene"/>, with its split text on <paramref name="hud"/>.</summary>
    public static GhostRider Build(Scene scene, RideReplay replay, SceneObject hud)
    {
        var root = scene.CreateObject("Ghost");
        var ghost = root.AddComponent<GhostRider>();
        ghost.Replay = replay;
        var d = BikeTemplates.Designs[Math.Clamp(replay.Bike, 0, BikeTemplates.Designs.Count - 1)];
        var look = root.CreateChild("GhostLook");
        var tint = new Material(new Color(0.45f, 0.9f, 1f, 0.5f), "GhostTint") { Transparent = true, UseVertexColors = false, Shininess = 0.6f, Emissive = new Color(0.12f, 0.3f, 0.42f) };
        var glow = new Material(new Color(0.8f, 0.95f, 1f, 0.6f), "GhostGlow") { Transparent = true, UseVertexColors = false, Unlit = true };
        var m = new BikeMaterials(tint, tint, tint, glow, glow);
        var body = look.CreateChild("MainBody");
        BikeLooks.Chassis(body, d, m);
        var fork = body.CreateChild("Fork");
        fork.Transform.LocalPosition = new Vector3(0f, BikeFactory.WheelY, BikeFactory.FrontZ);
        BikeLooks.Fork(fork, d, m);
        BikeLooks.Wheel(fork.CreateChild("AxleFront"), "WheelFront", d, m);
        var axleBack = body.CreateChild("AxleBack");
        axleBack.Transform.LocalPosition = new Vector3(0f, BikeFactory.WheelY, BikeFactory.RearZ);
        BikeLooks.Wheel(axleBack, "WheelBack", d, m);
        BikeLooks.SwingArm(axleBack, m);
        RiderShape(body, tint);
        look.SetActive(false);

        var text = UiBuilder.Label(hud, "GhostSplit", "", UiPlace.TopCentre(320, 64, 0, 118), 46f);
        text.Owner.SetActive(false);
        ghost.SplitText = text;
        return ghost;
    }

    // A seated rider in a few shapes: enough to read as a rider through the ghost's tint.
    private static void RiderShape(SceneObject body, Material tint)
    {
        var b = new MeshBuilder();
        var white = Color.White;
        b.AppendBox(new Vector3(0f, 1.02f, -0.28f), new Vector3(0.34f, 0.2f, 0.3f), white);
        b.AppendBox(new Vector3(0f, 1.3f, -0.12f), new Vector3(0.4f, 0.5f, 0.24f), white);
        b.AppendBox(new Vector3(0.2f, 1.28f, 0.14f), new Vector3(0.09f, 0.09f, 0.5f), white);
        b.AppendBox(new Vector3(-0.2f, 1.28f, 0.14f), new Vector3(0.09f, 0.09f, 0.5f), white);
        b.AppendBox(new Vector3(0.17f, 0.8f, -0.08f), new Vector3(0.12f, 0.12f, 0.5f), white);
        b.AppendBox(new Vector3(-0.17f, 0.8f, -0.08f), new Vector3(0.12f, 0.12f, 0.5f), white);
        b.AppendBox(new Vector3(0.17f, 0.55f, 0.12f), new Vector3(0.1f, 0.4f, 0.12f), white);
        b.AppendBox(new Vector3(-0.17f, 0.55f, 0.12f), new Vector3(0.1f, 0.4f, 0.12f), white);
        var rider = body.CreateChild("GhostRiderShape");
        rider.AddComponent<MeshRenderer>().Set(b.ToMesh("GhostRiderBody"), tint);
        var head = body.CreateChild("GhostHelmet");
        head.Transform.LocalPosition = new Vector3(0f, 1.72f, 0f);
        head.AddComponent<MeshRenderer>().Set(MeshBuilder.Sphere(0.16f, 16, white), tint);
    }
}
