/*
 * Checks that the showroom's front camera draws inside its UI frame in windows of three shapes,
 * one of them taller than wide. The resize comes after the scene has loaded, so the viewport has
 * to follow the frame and cannot pass on its first layout.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Content;
using MotoStunt.Game.Content.Scenes;

namespace MotoStunt.Game.Tests.Content.Scenes;

[Collection(SingletonCollection.Name)]
public sealed class ShowroomTests : GameTestBase
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 720)]
    [InlineData(800, 900)]
    public void FrontView_StaysInsideItsFrameWhateverTheWindowSize(int width, int height)
    {
        GameBootstrap.Register(Context, new LaunchOptions());
        Context.Scenes.LoadNow(Showroom.SceneName);
        Run(0.1);
        Context.Input.SetScreenSize(width, height);
        Run(0.05);

        var frame = Context.FindByName("FrontFrame")!.GetComponent<RectTransform>()!.ScreenRect;
        var view = Context.FindByName("Front Camera")!.GetComponent<Camera>()!.Viewport;
        var follow = Context.FindByName("FrontFrame")!.GetComponent<ViewportFollowsRect>()!;
        // The viewport is a fraction of the window and the frame is in pixels, hence the scaling;
        // the inset comes off both sides, so sizes lose it twice.
        Assert.Equal(frame.X + follow.Inset, view.X * width, 1f);
        Assert.Equal(frame.Y + follow.Inset, view.Y * height, 1f);
        Assert.Equal(frame.Width - 2 * follow.Inset, view.Width * width, 1f);
        Assert.Equal(frame.Height - 2 * follow.Inset, view.Height * height, 1f);
    }
}
