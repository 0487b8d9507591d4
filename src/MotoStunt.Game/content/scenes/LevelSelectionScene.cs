/*
 * Assembles the level menu from code, reading the game mode from GameManager and the course files
 * from the session options. Build sets the sky and camera, adds an Orvo_LevelSelection controller
 * that stays disabled, then lays out a grid of cards whose button names are level numbers counted
 * from 1. Course data is loaded per card, and its map comes from Picture, which keeps drawn
 * sprites in a static dictionary between builds. The loading panel goes on last, and only then is
 * the controller enabled, with the panels it needs already assigned.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Content.Levels;
using MotoStunt.Game.Content.Sounds;
using MotoStunt.Game.Content.UI;
using MotoStunt.Game.Core;
using MotoStunt.Game.Menus;

namespace MotoStunt.Game.Content.Scenes;

/// <summary>
/// Builds level selection ("LevelSelection"): one card per level of the chosen mode under "LevelsPanel", each a
/// button named by its level number with its number ("LevelNo"), lock badge ("Lock"), state ("Text"), best time
/// ("BestTime"), the course's title ("Title") and a small map of the course ("Picture"); a back button
/// ("BackBtn"), the coins and the loading panel ("LoadingScreen").
/// </summary>
public static class LevelSelectionScene
{
    /// <summary>
    /// Written as Core.Scenes because a bare Scenes would bind to the enclosing namespace here.
    /// Being a nameof, the string follows the member if that is renamed.
    /// </summary>
    public const string Name = nameof(Core.Scenes.LevelSelection);

    /// <summary>
    /// Keyed by the course file string and kept for the life of the process, so reopening the menu
    /// reuses the sprites. Only touch it under the lock taken in Picture.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Pictures = new();

    public static void Build(Scene scene)
    {
        var ctx = scene.Context;
        var gm = GameManager.Instance;
        gm.EnsureInitialized();
        var rs = ctx.Rendering.Settings;
        rs.Reset();
        rs.SetSky(Color.FromHex("#1c2a4a"), Color.FromHex("#f08a5d"), Color.FromHex("#2a1c2a"));
        scene.CreateObject("MenuCamera").AddComponent<Camera>();

        var controllerObj = scene.CreateObject("LevelSelection");
        var sel = controllerObj.AddComponent<Orvo_LevelSelection>();
        // Kept off until the end of Build, because LevelsPanel, LoadingScreen and FillBar are
        // still unset at this point.
        sel.Enabled = false;
        sel.PreviousScene = Core.Scenes.PlayerSelection;
        sel.NextScene = Core.Scenes.GamePlay;
        var click = controllerObj.AddComponent<AudioSource>();
        click.Clip = GameplaySounds.Shared.CountdownBeep;
        click.Volume = 0.6f;
        sel.ButtonClick = click;

        var canvas = UiBuilder.Canvas(scene, "LevelSelectionCanvas").Owner;
        canvas.AddComponent<BackHandler>().OnBack = sel.BackKey;
        var bg = UiBuilder.Image(canvas, "Background", UiPlace.Fill(), new Color(0.06f, 0.08f, 0.13f, 1f));
        bg.GradientBottom = new Color(0.16f, 0.09f, 0.06f, 1f);
        bg.RaycastTarget = false;
        UiBuilder.IconButton(canvas, "BackBtn", "back", UiPlace.TopLeft(64, 64, 24, 18), sel.BackBtn);
        string title = GamePlayScene.ModeTitle(gm.currentGameMode).ToUpperInvariant() + "  ·  CHOOSE A LEVEL";
        UiBuilder.Label(canvas, "Title", title, UiPlace.TopLeft(800, 64, 100, 18), UiStyle.TitleSize, TextAlignment.MiddleLeft, UiStyle.Gold);
        sel.availableCoinsText = UiBuilder.IconLabel(canvas, "Coins", "coin", "0", UiPlace.TopRight(200, 56, -24, 22));

        var files = GameSession.For(ctx).Options.CourseFiles;
        // GT_MODE takes the second list of the pair; any other mode, TIME_TRIAL included, takes
        // the first.
        var list = gm.currentGameMode == GameMode.GT_MODE ? files.Item2 : files.Item1;
        int n = list.Length;
        const float cardW = 360f, cardH = 430f, gap = 30f;
        // At most three columns, fewer when there are fewer levels. Five levels give 3 columns, a
        // width of 3 * 360 + 2 * 30 = 1140, and (5 + 2) / 3 = 2 rows by rounding up. The 3 must
        // agree with the one used to place the cards below.
        int columns = Math.Min(n, 3);
        float panelW = columns * cardW + (columns - 1) * gap;
        // Math.Max keeps the divisor at 1 or more when the list is empty.
        int rows = (n + columns - 1) / Math.Max(columns, 1);
        var panel = UiBuilder.Group(canvas, "LevelsPanel", UiPlace.TopCentre(panelW, rows * (cardH + gap), 0, 120)).Owner;
        sel.LevelsPanel = panel;
        for (int i = 0; i < n; i++)
        {
            // Stays null when the file is malformed: the card is still built, but without map or
            // facts and with a numbered title. Only CourseFormatException is handled, so other
            // load failures leave Build.
            CourseData? course = null;
            try
            {
                course = LevelBuilder.Load(ctx, list[i]);
            }
            catch (CourseFormatException e)
            {
                ctx.Log.Error($"Level {i + 1}: {e.Message}; its card shows no map.");
            }
            // The name is the level number, not the index. Index 4 becomes button "5" in column 1,
            // row 1, at x = 390 and y = 460.
            var b = UiBuilder.Button(panel, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "",
                UiPlace.TopLeft(cardW, cardH, (i % 3) * (cardW + gap), (i / 3) * (cardH + gap)), null, ButtonStyle.Secondary);
            if (i == 0)
            {
                b.FocusFirst = true;
            }
            var card = b.Owner;
            if (course != null)
            {
                var pic = UiBuilder.Image(card, "Picture", UiPlace.TopCentre(cardW - 30, 200, 0, 16), Color.White, Picture(list[i], course));
                pic.CornerRadius = 12f;
                pic.RaycastTarget = false;
            }
            var badge = UiBuilder.Image(card, "Badge", UiPlace.TopLeft(64, 64, 6, 6), UiStyle.Accent, Sprite.Circle());
            badge.GradientBottom = UiStyle.AccentBottom;
            badge.RaycastTarget = false;
            UiBuilder.Label(badge.Owner, "LevelNo", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), UiPlace.Fill(4f), UiStyle.HeadingSize);
            // The + binds tighter than ??, so the fallback is the whole text, such as "LEVEL 3".
            UiBuilder.Label(card, "Title", course?.Title.ToUpperInvariant() ?? "LEVEL " + (i + 1), UiPlace.TopCentre(cardW - 30, 44, 0, 226), UiStyle.HeadingSize);
            UiBuilder.Label(card, "Text", "", UiPlace.TopCentre(cardW - 30, 40, 0, 276), UiStyle.BodySize, TextAlignment.Middle, UiStyle.Gold);
            UiBuilder.Label(card, "BestTime", "", UiPlace.TopCentre(cardW - 30, 34, 0, 322), UiStyle.BodySize, TextAlignment.Middle, UiStyle.TextMuted);
            if (course != null)
            {
                // Seconds are padded to two digits: 2 minutes 5 seconds reads "2:05".
                string limit = course.Minutes + ":" + course.Seconds.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
                string reward = gm.currentGameMode == GameMode.TIME_TRIAL ? "TIME LIMIT " + limit : "REWARD " + course.CoinsReward;
                UiBuilder.Label(card, "Facts", reward, UiPlace.TopCentre(cardW - 30, 30, 0, 366), UiStyle.SmallSize, TextAlignment.Middle, UiStyle.TextMuted, bold: false);
            }
            // Has the same rectangle as the map and is added after it, so the dark shade covers
            // the map exactly when shown.
            var lockObj = UiBuilder.Image(card, "Lock", UiPlace.TopCentre(cardW - 30, 200, 0, 16), new Color(0.02f, 0.03f, 0.05f, 0.72f));
            lockObj.CornerRadius = 12f;
            lockObj.RaycastTarget = false;
            UiBuilder.Icon(lockObj.Owner, "LockIcon", "lock", UiPlace.Centre(84, 84), UiStyle.TextColor);
            lockObj.Owner.SetActive(false);
        }

        var (loadingPanel, fillBar) = LoadingPanel.Add(canvas);
        sel.LoadingScreen = loadingPanel;
        sel.FillBar = fillBar;
        sel.Enabled = true;
    }

    /// <summary>The course's map, drawn once per course file for the run.</summary>
    private static Sprite Picture(string file, CourseData course)
    {
        // The lock spans lookup and drawing, so two callers can't both draw the same file. If
        // drawing throws, nothing is stored and the next call tries again.
        lock (Pictures)
        {
            if (!Pictures.TryGetValue(file, out var sprite))
            {
                sprite = CoursePicture.Draw(course, 330, 200, "course_" + Path.GetFileNameWithoutExtension(file));
                Pictures[file] = sprite;
            }
            return sprite;
        }
    }
}
