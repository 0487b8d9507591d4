using MotoStunt.Engine;

namespace MotoStunt.Game.Core;

/// <summary>
/// The running engine the game's class-wide objects (<see cref="GameManager"/>, <see cref="Orvo_SaveLoad"/>)
/// act through: they are plain objects, not components, so they cannot reach a context of their own.
/// The bootstrap attaches the context once; tests attach theirs.
/// </summary>
public static class GameHost
{
    private static readonly Log FallbackLog = CreateFallbackLog();

    /// <summary>The attached engine, or null before the bootstrap ran.</summary>
    public static EngineContext? Context { get; private set; }

    /// <summary>The attached engine's log; before one is attached, lines go to the console.</summary>
    public static Log Log => Context?.Log ?? FallbackLog;

    /// <summary>Makes <paramref name="context"/> the engine of the game's class-wide objects and points the save file at its data folder.</summary>
    public static void Attach(EngineContext context)
    {
        Context = context;
        Orvo_SaveLoad.DataFolder = context.App.DataFolder;
    }

    /// <summary>Forgets the attached engine (tests).</summary>
    internal static void Detach() => Context = null;

    private static Log CreateFallbackLog()
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        return log;
    }
}
