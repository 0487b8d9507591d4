namespace MotoStunt.Game.Core;

/// <summary>
/// Puts the game's class-wide state back as it is at process start, so tests do not leak into each other.
/// Classes outside core that keep a class-wide instance register their own reset here (from their static
/// constructor, which runs before anything can set the instance).
/// </summary>
internal static class GameSingletons
{
    private static readonly List<Action> Resets = new();

    /// <summary>Adds a reset that <see cref="ResetAll"/> runs.</summary>
    internal static void Register(Action reset)
    {
        lock (Resets)
        {
            Resets.Add(reset);
        }
    }

    /// <summary>Resets the game manager, the current save record, the fader, the data folder and every registered instance.</summary>
    internal static void ResetAll()
    {
        GameManager.ResetForTests();
        SaveData.Instance = null;
        Orvo_SaveLoad.ResetForTests();
        GameHost.Detach();
        Helper.ResetForTests();
        Action[] resets;
        lock (Resets)
        {
            resets = Resets.ToArray();
        }
        foreach (var reset in resets)
        {
            reset();
        }
    }
}
