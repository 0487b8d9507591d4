using MotoStunt.Engine;
using MotoStunt.Game.Content.UI;

namespace MotoStunt.Game.Content.Scenes;

/// <summary>The menus' loading panel: an opaque cover named "LoadingScreen" with "LOADING" and a progress bar ("FillBar").</summary>
public static class LoadingPanel
{
    /// <summary>Adds the panel, hidden, as the last child of <paramref name="canvas"/> (so it covers everything); returns it and its bar.</summary>
    public static (SceneObject Panel, Image FillBar) Add(SceneObject canvas)
    {
        var loading = UiBuilder.Image(canvas, "LoadingScreen", UiPlace.Fill(), new Color(0.04f, 0.05f, 0.08f, 1f));
        loading.GradientBottom = new Color(0.1f, 0.06f, 0.04f, 1f);
        UiBuilder.Label(loading.Owner, "LoadingText", "LOADING", UiPlace.Centre(600, 70, 0, -40), UiStyle.TitleSize, TextAlignment.Middle, UiStyle.Gold);
        var fill = UiBuilder.ProgressBar(loading.Owner, "FillBar", UiPlace.Centre(560, 26, 0, 40));
        // While it shows, the back key does nothing: the scene is already on its way.
        loading.Owner.AddComponent<BackHandler>();
        loading.Owner.SetActive(false);
        return (loading.Owner, fill);
    }
}
