/*
 * Registers simple fallback menu scenes under the names of the real ones, so that loading such a
 * name still gives the player something to click. Register walks the table and skips names already
 * taken; for the rest it stores a callback, so Build runs only when the scene is built. The
 * resulting screen holds a title, a text and one button that loads GamePlay.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Content.UI;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Content.Scenes;

/// <summary>
/// Plain stand-ins for the menu scenes that are not built yet ("MainMenu", "LevelSelection",
/// "PlayerSelection"): each says what it is and offers one button back into "GamePlay".
/// </summary>
public static class PlaceholderScenes
{
    /// <summary>The scenes this registers, with what each will become.</summary>
    public static readonly (string Name, string Title, string Text)[] All =
    {
        (nameof(Core.Scenes.MainMenu), "MAIN MENU", "The main menu is on its way. Until then, straight back to the ride."),
        (nameof(Core.Scenes.LevelSelection), "LEVEL SELECTION", "Level selection is on its way. Until then, ride the chosen level."),
        (nameof(Core.Scenes.PlayerSelection), "GARAGE", "The garage is on its way. Until then, ride the chosen bike."),
    };

    /// <summary>Registers every placeholder scene that no other part of the game registered.</summary>
    public static void Register(EngineContext context)
    {
        foreach (var (name, title, text) in All)
        {
            // Sees only what is registered so far, so real scenes have to be registered before
            // this method is called.
            if (context.Scenes.IsRegistered(name))
            {
                continue;
            }
            // The loop's variables are fresh on each pass, so every callback keeps its own title
            // and text.
            context.Scenes.Register(name, scene => Build(scene, title, text));
        }
    }

    private static void Build(Scene scene, string title, string text)
    {
        GameManager.Instance.EnsureInitialized();
        var rs = scene.Context.Rendering.Settings;
        rs.SetSky(Color.FromHex("#1c2a4a"), Color.FromHex("#f08a5d"), Color.FromHex("#2a1c2a"));
        var camObj = scene.CreateObject("MenuCamera");
        camObj.AddComponent<Camera>();
        var canvas = UiBuilder.Canvas(scene, "MenuCanvas").Owner;
        var bg = UiBuilder.Image(canvas, "Background", UiPlace.Fill(), new Color(0.06f, 0.07f, 0.11f, 1f));
        bg.GradientBottom = new Color(0.16f, 0.08f, 0.05f, 1f);
        var panel = UiBuilder.Panel(canvas, "Panel", UiPlace.Centre(720, 380)).Owner;
        UiBuilder.Icon(panel, "Icon", "flag", UiPlace.TopCentre(64, 64, 0, 24), UiStyle.Accent);
        UiBuilder.Label(panel, "Title", title, UiPlace.TopCentre(640, 60, 0, 96), UiStyle.TitleSize, TextAlignment.Middle, UiStyle.Gold);
        var body = UiBuilder.Label(panel, "Text", text, UiPlace.TopCentre(620, 80, 0, 166), UiStyle.BodySize, TextAlignment.Middle, UiStyle.TextMuted, bold: false);
        body.Wrap = true;
        var ctx = scene.Context;
        // The scene is named through nameof and loaded when the button is clicked, not while the
        // menu is being built.
        UiBuilder.Button(panel, "RideButton", "RIDE", UiPlace.BottomCentre(260, 72, 0, -34), () => ctx.Scenes.LoadAsync(nameof(Core.Scenes.GamePlay)));
        // The main menu is recognised by its title text, so changing "MAIN MENU" in the table
        // without changing it here would drop the extra panel.
        if (title == "MAIN MENU")
        {
            UI.AdsUi.AddToMainMenu(canvas);
        }
    }
}
