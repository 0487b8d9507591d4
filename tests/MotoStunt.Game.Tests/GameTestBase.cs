using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Tests;

/// <summary>
/// Base of tests that touch the game's class-wide state: every singleton starts fresh, the game runs in
/// its own engine with a temporary data folder (deleted afterwards) and in-memory settings, and the log is
/// captured in <see cref="LogLines"/>. Derived classes join <see cref="SingletonCollection"/>.
/// </summary>
public abstract class GameTestBase : IDisposable
{
    private readonly TestEngine _engine;

    protected GameTestBase()
    {
        GameSingletons.ResetAll();
        _engine = new TestEngine();
        GameHost.Attach(Context);
    }

    /// <summary>The engine of this test.</summary>
    protected EngineContext Context => _engine.Context;

    /// <summary>The temporary data folder (the save file lives here).</summary>
    protected string DataFolder => _engine.Folder;

    /// <summary>Every log line written during the test.</summary>
    protected MemoryLogSink LogLines => _engine.LogLines;

    /// <summary>Registers a scene built by <paramref name="build"/> and makes it active.</summary>
    protected Scene LoadScene(Action<Scene> build, string name = "Test") => _engine.Load(build, name);

    /// <summary>Runs frames of 1/60 s for <paramref name="seconds"/>.</summary>
    protected void Run(double seconds) => Context.RunFor(seconds);

    public virtual void Dispose()
    {
        _engine.Dispose();
        GameSingletons.ResetAll();
        GC.SuppressFinalize(this);
    }
}
