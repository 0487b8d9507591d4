/*
 * Drives the built program as a child process and judges it from outside, by its exit code, its
 * output and the files it leaves in the data folder: log, screenshot, analytics.jsonl and
 * settings.json. Each run test first puts any config file it needs into that folder, then starts
 * the program, then checks the exit code before reading results, so a failed start shows its
 * stderr. Only the video test opens a window and so needs the display from the fixture.
 * AdOptionsTests starts no process and checks the parsing of the ad options directly.
 */
using System.Text.Json;
using MotoStunt.Desktop;
using RL = Raylib_cs.Raylib;

namespace MotoStunt.Desktop.Tests;

/// <summary>The ad and analytics services in the real executable: a rewarded video played to its end by pointer clicks in a window, and the analytics file of a headless career run.</summary>
public sealed class AdsRunTests : IClassFixture<DisplayFixture>
{
    private const string RewardLine = "Ad preview: rewarded video completion delivered";

    private readonly DisplayFixture _display;

    public AdsRunTests(DisplayFixture display)
    {
        _display = display;
    }

    [Fact]
    public void Window_RewardedVideoWatchedToItsEndThroughClicks_DeliversTheCompletionOnce()
    {
        // With neither a display nor Xvfb the test fails, rather than skips, with the fixture's
        // own explanation as its message.
        Assert.True(_display.Display != null, _display.Problem);
        var dir = ProgramRunner.TempDir("ads-window");
        // The file must exist before the program starts. A click at 2.5 and a 5 second video put
        // the middle near 5.0, hence the screenshot at 5.05, and the end near 7.5, ahead of the
        // close click at 9.
        File.WriteAllText(Path.Combine(dir, "ads.json"), """{ "kavo": { "loadSeconds": [0.1, 0.1] }, "rewardedSeconds": [5, 5] }""");
        string half = Path.Combine(dir, "half.png");
        var r = ProgramRunner.Run(new[]
        {
            "--scene", "AdPreview", "--size", "1280x720", "--data-dir", dir, "--seconds", "10",
            "--click", "WatchVideoButton@2.5", "--click", "CloseButton@9", "--screenshot", half, "--screenshot-at", "5.05",
        }, new Dictionary<string, string?> { ["DISPLAY"] = _display.Display }, timeoutMs: 90000);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var log = File.ReadAllLines(Path.Combine(dir, "motostunt.log"));
        int watch = Array.FindIndex(log, l => l.Contains("--click: pressing 'WatchVideoButton'", StringComparison.Ordinal));
        int shown = Array.FindIndex(log, l => l.Contains("VIDEO CALL IN AFTER NET", StringComparison.Ordinal));
        int reward = Array.FindIndex(log, l => l.Contains(RewardLine, StringComparison.Ordinal));
        int close = Array.FindIndex(log, l => l.Contains("--click: pressing 'CloseButton'", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line, so requiring watch to be at least 0 and each
        // later index to be larger checks presence as well as order.
        Assert.True(watch >= 0 && shown > watch && reward > shown && close > reward, string.Join('\n', log));
        // The indexes above stop at the first match, so a second delivery would only show here.
        Assert.Single(log, l => l.Contains(RewardLine, StringComparison.Ordinal));

        // Half way: the clip's progress bar (x 216..776 at y 665 on a 1280x720 window) is about half filled.
        var img = RL.LoadImage(half);
        try
        {
            // Checked before any pixel is read, because the bar's coordinates hold only at this
            // width.
            Assert.Equal(1280, img.Width);
            int orange = 0;
            for (int x = 216; x < 776; x++)
            {
                var c = RL.GetImageColor(img, x, 665);
                // A band of colours rather than one exact value, so small differences in rendering
                // still count as the bar's orange.
                if (c.R > 200 && c.G > 60 && c.G < 180 && c.B < 80)
                {
                    orange++;
                }
            }
            double filled = orange / 560.0;
            // Of 560 columns, 168 to 392 may be orange, which for a 5 second video allows about a
            // second either way around the middle.
            Assert.InRange(filled, 0.3, 0.7);
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not manage, so it
            // is released even when an assertion throws.
            RL.UnloadImage(img);
        }
    }

    [Fact]
    public void HeadlessCareerRun_AnalyticsFileHoldsTheLevelsEventsInOrder()
    {
        var dir = ProgramRunner.TempDir("ads-career");
        var r = ProgramRunner.Run(new[] { "--headless", "--mode", "CAREER", "--level", "1", "--autopilot", "--seconds", "80", "--data-dir", dir });
        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"));
        var events = lines.Select(l =>
        {
            // The strings are taken out before the document is disposed, as its elements cannot be
            // read afterwards.
            using var d = JsonDocument.Parse(l);
            var e = d.RootElement;
            return (e.GetProperty("name").GetString(), e.GetProperty("parameter").GetString(), e.GetProperty("value").GetString());
        }).ToArray();
        // Comparing whole arrays makes an extra, missing or reordered event fail, not just a wrong
        // one.
        Assert.Equal(new (string?, string?, string?)[]
        {
            ("gameplay_started_1", "gameplay_started1", "started"),
            ("career_lvl_complete1", "career_lvl_complete1", "win"),
        }, events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RemoteConfigFile_IsTakenAndStored_UnlessOffline(bool offline)
    {
        var dir = ProgramRunner.TempDir("ads-remote");
        File.WriteAllText(Path.Combine(dir, "remote-config.json"), """{ "HideAllAds": true }""");
        var args = new List<string> { "--headless", "--scene", "AdPreview", "--seconds", "3", "--data-dir", dir };
        if (offline)
        {
            args.Add("--offline");
        }
        var r = ProgramRunner.Run(args);
        Assert.True(r.ExitCode == 0, r.Stderr);
        string settings = Path.Combine(dir, "settings.json");
        string stored = File.Exists(settings) ? File.ReadAllText(settings) : "";
        // The file's true is expected back as the number 1. Offline, a missing settings file reads
        // as empty text here and so counts as nothing stored.
        Assert.Equal(!offline, stored.Contains("\"HideAllAds\": 1", StringComparison.Ordinal));
        Assert.Equal(offline, r.Stdout.Contains("Tamsu Ads Initialization Failed", StringComparison.Ordinal));
    }
}

/// <summary>
/// Checks the ad options through CommandLine.Parse alone, both the accepted forms and the refused
/// ones.
/// </summary>
public class AdOptionsTests
{
    [Fact]
    public void Parse_AdOptions_AreRead()
    {
        // A click splits at its last @, so "A@B@1" is the button "A@B" at second 1.
        var c = CommandLine.Parse(new[] { "--offline", "--remote-config", "https://config.example/ads.json", "--click", "CloseButton@9.5", "--click", "A@B@1" });
        Assert.True(c.Offline);
        Assert.Equal("https://config.example/ads.json", c.RemoteConfig);
        Assert.Equal(new[] { ("CloseButton", 9.5), ("A@B", 1.0) }, c.Clicks);
        Assert.Equal("cfg/remote.json", CommandLine.Parse(new[] { "--remote-config", "cfg/remote.json" }).RemoteConfig);
    }

    /// <summary>
    /// An https address and a plain path are accepted above, while these other schemes are refused.
    /// A click needs a name, an @ and a number, and each click row lacks one of them.
    /// </summary>
    [Theory]
    [InlineData("--remote-config", "file:///etc/passwd")]
    [InlineData("--remote-config", "ftp://config.example/a.json")]
    [InlineData("--remote-config", "javascript://alert(1)")]
    [InlineData("--click", "CloseButton")]
    [InlineData("--click", "@3")]
    [InlineData("--click", "CloseButton@soon")]
    public void Parse_BadAdOption_NamesIt(string option, string value)
    {
        var e = Assert.Throws<CommandLineException>(() => CommandLine.Parse(new[] { option, value }));
        Assert.Contains(option, e.Message);
    }
}
