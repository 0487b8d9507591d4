/*
 * Plays scripted input files through the whole program and checks the path taken from the report:
 * the list of scenes loaded, in order, and the save at the end. The headless test starts in an
 * empty data folder of its own, while the window test first writes a save for the program to load.
 * That window test also uses the game's save classes in this process, whose data folder and
 * current save are static, so the order of setting, saving and reloading matters.
 */
using System.Text.Json;
using MotoStunt.Game.Core;

namespace MotoStunt.Desktop.Tests;

/// <summary>Whole menu paths played by the scripts under tests/flows, headless and in a real window.</summary>
public sealed class FlowTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public FlowTests(DisplayFixture display)
    {
        _display = display;
    }

    /// <summary>tests/flows/<paramref name="name"/>, found from the test binaries up to the repository.</summary>
    private static string FlowFile(string name)
    {
        // Testing each folder on the way up makes the result independent of the build
        // configuration's folder depth. Parent is null above the root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "tests", "flows", name);
            if (File.Exists(path))
            {
                return path;
            }
        }
        throw new FileNotFoundException($"tests/flows/{name} not found above {AppContext.BaseDirectory}");
    }

    /// <summary>
    /// The document is left undisposed because the returned elements still read from it.
    /// </summary>
    private static (string[] Scenes, JsonElement Save, JsonElement Root) ReadReport(string path)
    {
        var doc = JsonDocument.Parse(File.ReadAllText(path));
        var scenes = doc.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()!).ToArray();
        return (scenes, doc.RootElement.GetProperty("save"), doc.RootElement);
    }

    [Fact]
    public void CareerFromMenu_Headless_TwoLevelsAndBackToTheMenu()
    {
        var dir = ProgramRunner.TempDir("flow");
        string report = Path.Combine(dir, "r.json");
        // The 190 game seconds exceed the 120 real seconds of the timeout, so this relies on the
        // headless run going faster than the clock.
        var r = ProgramRunner.Run(new[]
        {
            "--headless", "--scene", "MainMenu", "--autopilot", "--input", FlowFile("career-from-menu.txt"),
            "--seconds", "190", "--report", report, "--data-dir", dir,
        }, timeoutMs: 120000);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var (scenes, save, _) = ReadReport(report);
        // GamePlay appears twice in a row because each load of a scene adds an entry, even when it
        // follows itself.
        Assert.Equal(new[] { "MainMenu", "PlayerSelection", "LevelSelection", "GamePlay", "GamePlay", "MainMenu" }, scenes);
        Assert.Equal(3, save.GetProperty("Level").GetInt32());
    }

    [Fact]
    public void BuyAndRide_InAWindow_WithRealInput()
    {
        Assert.True(_display.Display != null, _display.Problem);
        var dir = ProgramRunner.TempDir("flow-window");
        // A save with coins enough for the Hornet 125, written as the game writes it (with its digest).
        // (The script's clock is the engine's, which a slow scene build holds back, so the run is given a margin.)
        Orvo_SaveLoad.DataFolder = dir;
        // The folder is set first, because SaveProgress writes the current Instance there, and
        // both must be done before the program starts.
        SaveData.Instance = new SaveData { Coins = 2000 };
        Orvo_SaveLoad.SaveProgress();
        string report = Path.Combine(dir, "r.json"), shot = Path.Combine(dir, "ride.png");
        var r = ProgramRunner.Run(new[]
        {
            "--scene", "MainMenu", "--autopilot", "--input", FlowFile("window-buy-and-ride.txt"), "--quality", "0",
            "--seconds", "116", "--screenshot", shot, "--screenshot-at", "40", "--report", report, "--data-dir", dir,
        }, new Dictionary<string, string?> { ["DISPLAY"] = _display.Display }, timeoutMs: 300000);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var (scenes, save, _) = ReadReport(report);
        Assert.Equal(new[] { "MainMenu", "PlayerSelection", "LevelSelection", "GamePlay", "GamePlay", "MainMenu" }, scenes);
        Assert.Equal(2, save.GetProperty("Level").GetInt32());
        Assert.True(File.Exists(shot), "no screenshot of the ride");

        // Replaces the save held in memory before loading, so the checks below see what the
        // program wrote and not the object with 2000 coins made above.
        SaveData.Instance = new SaveData();
        Orvo_SaveLoad.LoadProgress();
        var saved = SaveData.Instance;
        Assert.False(saved.players![4].Locked, "the bought bike is saved unlocked");
        // The least allowed is 2000 - 800 + 250 = 1450. A price taken twice would leave 650 with
        // the same reward, while extra coins earned on the ride still pass.
        Assert.True(saved.Coins >= 2000 - 800 + 250, $"coins {saved.Coins}: the price is taken once and the level pays");
    }
}
