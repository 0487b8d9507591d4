using MotoStunt.Engine;

namespace MotoStunt.Testing;

/// <summary>
/// A headless engine in its own scratch data folder (deleted afterwards), with in-memory settings unless asked
/// otherwise and every log line captured. Shared by the test projects: the one way a test gets an engine.
/// </summary>
internal sealed class TestEngine : IDisposable
{
    /// <summary>One frame at 60 Hz.</summary>
    public const double Frame = 1.0 / 60.0;

    public TestEngine(bool inMemorySettings = true, int? randomSeed = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "motostunt-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Context = new EngineContext(new EngineOptions
        {
            DataFolder = Folder,
            InMemorySettings = inMemorySettings,
            RandomSeed = randomSeed ?? new EngineOptions().RandomSeed,
        });
        Context.Log.AddSink(LogLines);
    }

    /// <summary>The scratch data folder (settings, save file, logs).</summary>
    public string Folder { get; }

    public EngineContext Context { get; }

    /// <summary>Every log line written since the engine was made.</summary>
    public MemoryLogSink LogLines { get; } = new();

    /// <summary>Registers a scene built by <paramref name="build"/> and loads it now.</summary>
    public Scene Load(Action<Scene> build, string name = "Test")
    {
        Context.Scenes.Register(name, build);
        return Context.Scenes.LoadNow(name);
    }

    /// <summary>Runs <paramref name="n"/> frames of <paramref name="dt"/> seconds.</summary>
    public void Frames(int n, double dt = Frame)
    {
        for (int i = 0; i < n; i++)
        {
            Context.RunFrame(dt);
        }
    }

    public void Dispose()
    {
        Context.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
