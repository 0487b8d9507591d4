using MotoStunt.Engine;
using MotoStunt.Game.Content;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Tests.Menus;

/// <summary>
/// Plays the scenes before the ride as a player would: the game registered as the desktop registers it, the
/// pointer clicking widgets by their object names through the UI's routing. <see cref="Restart"/> ends the
/// "process" (settings written to disk, every class-wide object forgotten) and starts a new one on the same
/// data folder, so what survives a restart is what the files keep.
/// </summary>
public abstract class FrontDoorTestBase : IDisposable
{
    protected FrontDoorTestBase()
    {
        GameSingletons.ResetAll();
        DataFolder = Path.Combine(Path.GetTempPath(), "motostunt-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Context = Start();
    }

    protected EngineContext Context { get; private set; }

    protected string DataFolder { get; }

    protected MemoryLogSink LogLines { get; private set; } = new();

    protected ScriptedInputSource Input { get; private set; } = new();

    private EngineContext Start()
    {
        var ctx = new EngineContext(new EngineOptions { DataFolder = DataFolder, InMemorySettings = false });
        LogLines = new MemoryLogSink();
        ctx.Log.AddSink(LogLines);
        Input = new ScriptedInputSource();
        ctx.Input.Source = Input;
        GameBootstrap.Register(ctx, new LaunchOptions());
        return ctx;
    }

    /// <summary>Quits and starts again: settings flushed to disk, class-wide state gone, a fresh engine.</summary>
    protected void Restart()
    {
        Context.Dispose();
        GameSingletons.ResetAll();
        Context = Start();
    }

    protected void Load(string scene)
    {
        Context.Scenes.LoadNow(scene);
        Context.RunFrame(1.0 / 60.0);
    }

    protected void Run(double seconds) => Context.RunFor(seconds);

    /// <summary>
    /// Opens the main menu and waits out its fade-in (the fader takes the clicks meanwhile). A new game's reward
    /// calendar opens by itself over the menu; the player closes it, as this does.
    /// </summary>
    protected void LoadMenuAndCloseTheCalendar()
    {
        Load(nameof(Game.Core.Scenes.MainMenu));
        Run(1.05);
        if (IsShown("DailyRewardsPanel"))
        {
            Click("CloseDailyRewards");
        }
    }

    /// <summary>The first active object of that name (hidden ones too with <paramref name="includeHidden"/>).</summary>
    protected SceneObject Find(string name, bool includeHidden = false) =>
        Context.FindByName(name, includeHidden) ?? throw new InvalidOperationException($"No object named '{name}'.");

    protected bool IsShown(string name) => Context.FindByName(name) != null;

    /// <summary>Clicks the first active, interactable widget of that object name with the pointer.</summary>
    protected void Click(string name)
    {
        var widget = Context.FindObjectsOfType<Selectable>()
            .FirstOrDefault(s => s.Owner.Name == name && s.IsInteractable)
            ?? throw new InvalidOperationException($"No widget named '{name}' can be clicked.");
        Input.Click(widget.Owner.GetComponent<RectTransform>()!.ScreenRect.Center);
        Context.RunFrame(1.0 / 60.0);
        Context.RunFrame(1.0 / 60.0);
    }

    protected void Tap(Key key)
    {
        Input.Tap(key);
        Context.RunFrame(1.0 / 60.0);
        Context.RunFrame(1.0 / 60.0);
    }

    public void Dispose()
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
