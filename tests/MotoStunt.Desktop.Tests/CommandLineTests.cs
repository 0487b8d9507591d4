/*
 * Checks in-process how arguments become a CommandLine: the values read, the messages for bad
 * ones, and the early check of an input script. One test instead registers the game's scenes in a
 * temporary engine context and compares their names with the help text and README.md, so a newly
 * registered scene must be added to both. Tests that touch the disk use a path with a fresh GUID
 * and delete it in a finally block, so parallel runs do not collide.
 */
using MotoStunt.Desktop;
using MotoStunt.Engine;
using MotoStunt.Game.Content;

namespace MotoStunt.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The rows cover a separate value, one joined with =, and a capital X between the numbers.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--size", "1920x1080" }, 1920, 1080)]
    [InlineData(new[] { "--size=800x600" }, 800, 600)]
    [InlineData(new[] { "--size", "1280X720" }, 1280, 720)]
    public void Parse_Size_SetsWidthAndHeight(string[] args, int width, int height)
    {
        var c = CommandLine.Parse(args);
        Assert.Equal((width, height), (c.Width, c.Height));
    }

    [Fact]
    public void HelpTextAndReadme_NameEverySceneTheGameRegisters()
    {
        string folder = Path.Combine(Path.GetTempPath(), "motostunt-help-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the context is disposed before the finally block deletes
            // its data folder.
            using var context = new EngineContext(new EngineOptions { DataFolder = folder, InMemorySettings = true });
            GameBootstrap.Register(context, new LaunchOptions());
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            // Climbs from the test binaries to the first folder holding README.md. Parent is null
            // above the root, which ends the loop and fails the assertion below.
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "README.md")))
            {
                dir = dir.Parent;
            }
            Assert.NotNull(dir);
            string readme = File.ReadAllText(Path.Combine(dir!.FullName, "README.md"));
            // Assert.All passes on an empty collection, so without this line a registration that
            // added nothing would go unnoticed.
            Assert.NotEmpty(context.Scenes.RegisteredNames);
            Assert.All(context.Scenes.RegisteredNames, name =>
            {
                Assert.Contains(name, CommandLine.HelpText, StringComparison.Ordinal);
                // The readme must have the name in backticks, so the same word in running text
                // does not count.
                Assert.Contains("`" + name + "`", readme, StringComparison.Ordinal);
            });
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Fact]
    public void Parse_EveryOption_IsRead()
    {
        var c = CommandLine.Parse(new[]
        {
            "--data-dir", "/tmp/x", "--fullscreen", "--scene", "GamePlay", "--mode", "time_trial", "--level", "3", "--bike", "2",
            "--headless", "--autopilot", "--seconds", "12.5", "--screenshot", "a.png", "--screenshot-at", "2", "--report", "r.json", "--quality", "0",
        });
        Assert.Equal("/tmp/x", c.DataDir);
        Assert.True(c.Fullscreen && c.Headless && c.Autopilot);
        Assert.Equal("GamePlay", c.Scene);
        // Given in lower case above and expected in upper case, so the mode is matched without
        // regard to case.
        Assert.Equal("TIME_TRIAL", c.Mode);
        Assert.Equal(3, c.Level);
        Assert.Equal(2, c.Bike);
        Assert.Equal(12.5, c.Seconds);
        Assert.Equal("a.png", c.ScreenshotPath);
        Assert.Equal(2.0, c.ScreenshotAt);
        Assert.Equal("r.json", c.ReportPath);
        Assert.Equal(0, c.Quality);
    }

    /// <summary>
    /// Besides values out of range, the rows cover an option with its value missing at the end, an
    /// option followed by another option instead of a value ("--report --headless"), and a switch
    /// given a value it does not take ("--headless=yes").
    /// </summary>
    [Theory]
    [InlineData("--size", new[] { "--size", "big" })]
    [InlineData("--size", new[] { "--size", "10x10" })]
    [InlineData("--mode", new[] { "--mode", "RACE" })]
    [InlineData("--level", new[] { "--level", "0" })]
    [InlineData("--level", new[] { "--level", "two" })]
    [InlineData("--bike", new[] { "--bike", "-1" })]
    [InlineData("--seconds", new[] { "--seconds", "0" })]
    [InlineData("--seconds", new[] { "--seconds", "NaN" })]
    [InlineData("--seconds", new[] { "--seconds" })]
    [InlineData("--report", new[] { "--report", "--headless" })]
    [InlineData("--screenshot", new[] { "--screenshot", "shot.bmp" })]
    [InlineData("--quality", new[] { "--quality", "3" })]
    [InlineData("--headless", new[] { "--headless=yes" })]
    [InlineData("--frobnicate", new[] { "--frobnicate" })]
    [InlineData("stray", new[] { "stray" })]
    public void Parse_BadArgument_ThrowsNamingIt(string named, string[] args)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(named, e.Message);
        // The message has to fit on one line, which the executable's tests also require of stderr.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [InlineData("0 key Enter press\n1 click PlayBtn\n", null)]
    [InlineData("0 key Enter press\n\n1 clack PlayBtn\n", "line 3")]
    public void Parse_InputScript_IsCheckedBeforeTheRun(string text, string? error)
    {
        string path = Path.Combine(Path.GetTempPath(), $"motostunt-input-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, text);
        try
        {
            if (error == null)
            {
                Assert.Equal(2, CommandLine.Parse(new[] { "--input", path }).InputScript!.Events.Count);
            }
            else
            {
                var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(new[] { "--input", path }));
                Assert.Contains(error, e.Message);
            }
        }
        finally
        {
            File.Delete(path);
        }
        // Must come after the finally block: with the file deleted, the same path now exercises
        // the unreadable case.
        Assert.Contains("cannot be read", Assert.Throws<CommandLineException>(() => CommandLine.Parse(new[] { "--input", path })).Message);
    }
}
