namespace MotoStunt.Engine;

/// <summary>
/// What a routine yields to wait. Yielding null waits for the next frame; yielding another
/// <see cref="System.Collections.IEnumerator"/> runs it to its end first; yielding a <see cref="Routine"/>
/// waits until that routine ends. Waits are plain descriptions and may be cached and yielded again.
/// </summary>
public abstract class Wait
{
    // The usual waits (a routine's fixed delays) are made once and shared: a routine that ticks every so often
    // allocates nothing. Odd lengths past the first few hundred are made each time, so the cache stays small.
    private const int KeptWaits = 256;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, WaitSeconds> GameWaits = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, WaitRealSeconds> RealWaits = new();

    /// <summary>Waits <paramref name="seconds"/> of game time: held while the time scale is 0, stretched by slow motion.</summary>
    public static WaitSeconds Seconds(float seconds) =>
        GameWaits.TryGetValue(seconds, out var w) ? w : GameWaits.Count < KeptWaits ? GameWaits.GetOrAdd(seconds, static s => new WaitSeconds(s)) : new WaitSeconds(seconds);

    /// <summary>Waits <paramref name="seconds"/> of real time, whatever the time scale.</summary>
    public static WaitRealSeconds RealSeconds(float seconds) =>
        RealWaits.TryGetValue(seconds, out var w) ? w : RealWaits.Count < KeptWaits ? RealWaits.GetOrAdd(seconds, static s => new WaitRealSeconds(s)) : new WaitRealSeconds(seconds);

    /// <summary>Waits until the condition is true (checked once a frame).</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    /// <summary>Waits while the condition is true (checked once a frame).</summary>
    public static WaitUntil While(Func<bool> condition) => new(() => !condition());

    /// <summary>Waits for the next physics step.</summary>
    public static readonly WaitPhysicsStep PhysicsStep = new();
}

/// <summary>Waits <paramref name="seconds"/> of game time (scaled, held while paused).</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    /// <summary>Seconds of game time to wait.</summary>
    public float Duration { get; } = seconds;
}

/// <summary>Waits <paramref name="seconds"/> of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    /// <summary>Seconds of real time to wait.</summary>
    public float Duration { get; } = seconds;
}

/// <summary>Waits until <paramref name="condition"/> holds, tested once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    /// <summary>The test, called once a frame.</summary>
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits until after the next physics step.</summary>
public sealed class WaitPhysicsStep : Wait
{
}

/// <summary>Anything a routine can wait on until it says it is done, such as a scene load in progress.</summary>
public interface IAwaitable
{
    /// <summary>True once the thing waited on has finished.</summary>
    bool IsDone { get; }
}
