using System.Runtime.CompilerServices;
using MotoStunt.Engine;

namespace MotoStunt.Game.Content;

/// <summary>
/// What one running game (one engine) remembers across its scenes beyond the game state: the launch options
/// it was registered with, the record of the last ride for the run report, and the levels whose intro has
/// been seen (a later visit may skip it). Each engine has its own; nothing here is shared between engines.
/// </summary>
public sealed class GameSession
{
    private static readonly ConditionalWeakTable<EngineContext, GameSession> Sessions = new();

    private readonly HashSet<(bool Gt, int Level)> _introsSeen = new();

    /// <summary>The options the game was registered with.</summary>
    public LaunchOptions Options { get; internal set; } = new();

    /// <summary>The replay the gameplay scene plays instead of a ride of its own; null for a ride.</summary>
    public Replays.ReplayPlayback? Playback { get; internal set; }

    /// <summary>What the last (or current) ride of the gameplay scene came to.</summary>
    public RunRecord Run { get; } = new();

    /// <summary>The session of <paramref name="context"/>, made on first use.</summary>
    public static GameSession For(EngineContext context) => Sessions.GetValue(context, static _ => new GameSession());

    /// <summary>Whether the intro of level <paramref name="level"/> of a level list was already played in this run.</summary>
    public bool HasSeenIntro(bool gtList, int level) => _introsSeen.Contains((gtList, level));

    /// <summary>Remembers that the intro of level <paramref name="level"/> of a level list was played.</summary>
    public void MarkIntroSeen(bool gtList, int level) => _introsSeen.Add((gtList, level));
}

/// <summary>What a ride of the gameplay scene came to, for the run report (kept after the scene is left).</summary>
public sealed class RunRecord
{
    /// <summary>"completed", "lost" or "running".</summary>
    public string Outcome { get; internal set; } = "running";

    public string Mode { get; internal set; } = "";

    public int Level { get; internal set; }

    public int CollectedCoins { get; internal set; }

    /// <summary>Seconds of riding from the end of the countdown to the finish (or the loss).</summary>
    public float LevelTime { get; internal set; }

    /// <summary>The highest speed the bike reached during the ride (the speedometer's figure).</summary>
    public float TopSpeed { get; internal set; }

    /// <summary>Starts the record of a new ride.</summary>
    internal void Begin(string mode, int level)
    {
        Outcome = "running";
        Mode = mode;
        Level = level;
        CollectedCoins = 0;
        LevelTime = 0f;
        TopSpeed = 0f;
    }
}
