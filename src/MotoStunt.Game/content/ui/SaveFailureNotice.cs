using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Content.UI;

/// <summary>
/// Tells the player, on every screen, when progress could not be written (a full or failing disk): a strip
/// along the bottom of the screen, shown while <see cref="Orvo_SaveLoad.HasUnsavedProgress"/> holds and gone after
/// the next save that succeeds. The game retries at every save and when it quits.
/// </summary>
public static class SaveFailureNotice
{
    /// <summary>The strip's object name.</summary>
    public const string ObjectName = "SaveFailureNotice";

    /// <summary>What the strip says.</summary>
    public const string Message = "Progress could not be saved to the disk. It is kept, and saving is tried again.";

    /// <summary>Shows and hides the strip in <paramref name="context"/> as the save file's state changes.</summary>
    public static void Attach(EngineContext context)
    {
        SceneObject? strip = null;
        void Update(bool unsaved)
        {
            if (unsaved && (strip == null || strip.IsDestroyed))
            {
                strip = Build(context);
            }
            strip?.SetActive(unsaved);
        }
        Orvo_SaveLoad.UnsavedProgressChanged += Update;
        if (Orvo_SaveLoad.HasUnsavedProgress)
        {
            Update(true);
        }
    }

    private static SceneObject Build(EngineContext context)
    {
        var scene = context.Scenes.Persistent;
        var canvas = UiBuilder.Canvas(scene, ObjectName, sortOrder: 900);
        var bar = UiBuilder.Panel(canvas.Owner, "Strip", UiPlace.TopCentre(860, 48, 0, 96), UiStyle.DangerBottom);
        UiBuilder.Label(bar.Owner, "Text", Message, UiPlace.Fill(18, 6, 18, 6), UiStyle.BodySize);
        bar.RaycastTarget = false;
        context.Scenes.KeepAcrossLoads(canvas.Owner);
        return canvas.Owner;
    }
}
