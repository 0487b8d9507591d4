using MotoStunt.Engine;
using MotoStunt.Game.Ads.Offers;
using MotoStunt.Game.Core;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Game.Content.Scenes;

/// <summary>
/// Layout checks for the gameplay panels that a ride only reaches by failing or pausing: each preview scene is
/// the real "GamePlay" scene that opens one panel a moment after the countdown ("PanelPreview_Failed",
/// "PanelPreview_Pause", "PanelPreview_Settings", "PanelPreview_Help", and the offers "PanelPreview_Revive" and
/// "PanelPreview_DoubleCoins"). Start one with the desktop's --scene option.
/// </summary>
public static class PanelPreviews
{
    public static readonly string[] Names = { "PanelPreview_Failed", "PanelPreview_Pause", "PanelPreview_Settings", "PanelPreview_Help", "PanelPreview_Revive", "PanelPreview_DoubleCoins" };

    public static void Register(EngineContext context)
    {
        foreach (var name in Names)
        {
            string panel = name["PanelPreview_".Length..];
            context.Scenes.Register(name, scene =>
            {
                GamePlayScene.Build(scene);
                scene.CreateObject("Preview").AddComponent<PanelPreview>().Panel = panel;
            });
        }
    }
}

/// <summary>Opens one panel once the countdown has ended.</summary>
public sealed class PanelPreview : Component
{
    public string Panel = "";

    private bool _done;

    protected override void OnFrame()
    {
        var countdown = Context.FindObjectOfType<CountdownCameras>(includeHidden: true);
        var gc = Context.FindWithTag(GameManager.GameControllerTag)?.GetComponent<Orvo_GameController>();
        if (_done || countdown == null || gc == null || !countdown.IsFinished)
        {
            return;
        }
        _done = true;
        switch (Panel)
        {
            case "Failed":
                GameManager.Instance.GameLoose(1);
                break;
            case "Pause":
                gc.PauseGame(false);
                gc.Game_Elements.PauseMenu?.SetActive(true);
                break;
            case "Settings":
                gc.PauseGame(false);
                Context.FindByName("SettingsPanel", includeHidden: true)?.SetActive(true);
                break;
            case "Help":
                gc.PauseGame(false);
                gc.Game_Elements.HelpScreen?.SetActive(true);
                break;
            case "Revive":
                Context.FindObjectOfType<ReviveOfferWall>(includeHidden: true)?.ShowOfferWall();
                break;
            case "DoubleCoins":
                gc.Game_Elements.careerMode_LevelComplete?.SetActive(true);
                break;
        }
    }
}
