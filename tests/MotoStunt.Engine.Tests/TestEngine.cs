/*
 * Builds a complete engine context on its own temporary folder, loads scenes into it from
 * delegates and steps it by hand, so tests decide exactly how much time passes.
 */
using MotoStunt.Engine;

namespace MotoStunt.Engine.Tests;

/// <summary>A headless engine in a scratch data folder, with the log captured.</summary>
internal sealed class TestEngine : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public TestEngine(bool inMemorySettings = true)
    {
        Folder = Path.Combine(Path.GetTempPath(), "motostunt-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Context = new EngineContext(new EngineOptions { DataFolder = Folder, InMemorySettings = inMemorySettings });
        // The sink joins after the context is built, so LogLines holds nothing logged during
        // construction.
        Context.Log.AddSink(LogLines);
    }

    public string Folder { get; }

    public EngineContext Context { get; }

    public MemoryLogSink LogLines { get; } = new();

    /// <summary>Registers a scene built by <paramref name="build"/> and loads it now.</summary>
    public Scene Load(Action<Scene> build, string name = "Test")
    {
        Context.Scenes.Register(name, build);
        return Context.Scenes.LoadNow(name);
    }

    public void Frames(int n, double dt = Frame)
    {
        for (int i = 0; i < n; i++)
        {
            Context.RunFrame(dt);
        }
    }

    public void Dispose()
    {
        // The context goes first so that it is finished with the folder before the delete. An
        // IOException leaves the folder behind rather than failing the test.
        Context.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
