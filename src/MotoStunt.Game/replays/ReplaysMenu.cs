using MotoStunt.Engine;
using MotoStunt.Game.Content.Scenes;
using MotoStunt.Game.Content.UI;

namespace MotoStunt.Game.Replays;

/// <summary>
/// The main menu's replays: a "REPLAYS" button and a panel ("ReplaysPanel") that lists the kept replays when it
/// opens (the last ride, then the best time-trial runs), each a button ("Replay_1", …) that plays it in the
/// viewer. A replay that cannot be played says why in one line on the panel ("ReplaysMessage").
/// </summary>
public static class ReplaysMenu
{
    /// <summary>Most replays listed.</summary>
    public const int MaxListed = 6;

    /// <summary>Adds the button (under <paramref name="buttonParent"/>, at <paramref name="buttonPlace"/>) and the panel to the menu's canvas.</summary>
    public static SceneObject Build(EngineContext ctx, SceneObject canvas, SceneObject buttonParent, UiPlace buttonPlace)
    {
        var root = UiBuilder.Group(canvas, "ReplaysPanel", UiPlace.Fill()).Owner;
        UiBuilder.Dimmer(root);
        var panel = UiBuilder.Panel(root, "Panel", UiPlace.Centre(620, 560)).Owner;
        UiBuilder.Label(panel, "Title", "REPLAYS", UiPlace.TopCentre(560, 60, 0, 22), UiStyle.TitleSize);
        var list = UiBuilder.Group(panel, "ReplaysList", UiPlace.TopCentre(540, 6 * 58, 0, 96)).Owner;
        var message = UiBuilder.Label(panel, "ReplaysMessage", "", UiPlace.BottomCentre(560, 40, 0, -104), UiStyle.SmallSize, TextAlignment.Middle, UiStyle.TextMuted, bold: false);
        UiBuilder.Button(panel, "BackBtn", "BACK", UiPlace.BottomCentre(220, 66, 0, -30), () => root.SetActive(false), ButtonStyle.Secondary);
        root.SetActive(false);
        UiBuilder.Button(buttonParent, "ReplaysBtn", "REPLAYS", buttonPlace, () => Open(ctx, root, list, message), ButtonStyle.Secondary);
        return root;
    }

    private static void Open(EngineContext ctx, SceneObject root, SceneObject list, Text message)
    {
        foreach (var child in list.Children.ToArray())
        {
            ctx.Destroy(child);
        }
        var store = new ReplayStore(ctx.App.DataFolder, ctx.Log);
        var files = store.List();
        message.Content = files.Count == 0 ? "Finish a ride and it is kept here to watch again." : "";
        int i = 0;
        foreach (var path in files.Take(MaxListed))
        {
            string label = Title(Path.GetFileName(path));
            UiBuilder.Button(list, "Replay_" + (i + 1), label, UiPlace.TopCentre(520, 50, 0, i * 58), () => Play(ctx, store, path, message), i == 0 ? ButtonStyle.Primary : ButtonStyle.Secondary);
            i++;
        }
        root.SetActive(true);
    }

    /// <summary>What the list calls a replay file.</summary>
    public static string Title(string fileName)
    {
        if (fileName == ReplayStore.LastRideFile)
        {
            return "LAST RIDE";
        }
        const string best = "best_time_trial_";
        if (fileName.StartsWith(best, StringComparison.Ordinal) && int.TryParse(fileName[best.Length..^".replay".Length], out int level))
        {
            return $"BEST TIME TRIAL · LEVEL {level}";
        }
        return Path.GetFileNameWithoutExtension(fileName).ToUpperInvariant();
    }

    private static void Play(EngineContext ctx, ReplayStore store, string path, Text message)
    {
        try
        {
            ReplayPlayback.Start(ctx, store.Load(path), path);
        }
        catch (ReplayFileException e)
        {
            ctx.Log.Warning(e.Message);
            message.Content = "This replay cannot be played: " + (e.Message.Contains("version", StringComparison.Ordinal) ? "another version of the game made it." : e.Message.Contains("course", StringComparison.Ordinal) ? "its course has changed." : "the file is damaged.");
            return;
        }
        ctx.Scenes.Load(GamePlayScene.Name);
    }
}
