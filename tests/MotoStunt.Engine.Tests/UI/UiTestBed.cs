using System.Numerics;

namespace MotoStunt.Engine.Tests.UI;

/// <summary>A loaded scene with one canvas and a scripted pointer.</summary>
internal sealed class UiTestBed : IDisposable
{
    public UiTestBed(Action<Canvas>? build = null)
    {
        Engine = new TestEngine();
        Context.Input.Source = Input;
        Engine.Load(s =>
        {
            Canvas = UiBuilder.Canvas(s, "Canvas");
            build?.Invoke(Canvas);
        });
        Engine.Frames(1);
    }

    public TestEngine Engine { get; }

    public EngineContext Context => Engine.Context;

    public ScriptedInputSource Input { get; } = new();

    public Canvas Canvas { get; private set; } = null!;

    public SceneObject Root => Canvas.Owner;

    /// <summary>Clicks at a point: press in one frame, release in the next.</summary>
    public void ClickAt(Vector2 p)
    {
        Input.Click(p);
        Engine.Frames(2);
    }

    public void ClickOn(Component widget) => ClickAt(widget.Owner.GetComponent<RectTransform>()!.ScreenRect.Center);

    public void Dispose() => Engine.Dispose();
}
