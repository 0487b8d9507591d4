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
    protected GameTestBase()
    {
        GameSingletons.ResetAll();
        DataFolder = Path.Combine(Path.GetTempPath(), "motostunt-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Context = new EngineContext(new EngineOptions { DataFolder = DataFolder, InMemorySettings = true });
        LogLines = new MemoryLogSink();
        Context.Log.AddSink(LogLines);
        GameHost.Attach(Context);
    }

    /// <summary>The engine of this test.</summary>
    protected EngineContext Context { get; }

    /// <summary>The temporary data folder (the save file lives here).</summary>
    protected string DataFolder { get; }

    /// <summary>Every log line written during the test.</summary>
    protected MemoryLogSink LogLines { get; }

    /// <summary>Registers a scene built by <paramref name="build"/> and makes it active.</summary>
    protected Scene LoadScene(Action<Scene> build, string name = "Test")
    {
        Context.Scenes.Register(name, build);
        return Context.Scenes.LoadNow(name);
    }

    /// <summary>Runs frames of 1/60 s for <paramref name="seconds"/>.</summary>
    protected void Run(double seconds) => Context.RunFor(seconds);

    public virtual void Dispose()
    {
        Context.Dispose();
        GameSingletons.ResetAll();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
