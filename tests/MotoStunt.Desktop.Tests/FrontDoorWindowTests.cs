using System.Text.Json;
using RL = Raylib_cs.Raylib;

namespace MotoStunt.Desktop.Tests;

/// <summary>
/// Plays the way into the game in a real window, as the README's run command starts it: consent → splash →
/// main menu → play into the garage. One run clicks with the pointer (at screen points, through the window's
/// pointer routing), the other uses the keyboard alone; each checks the scenes it passed and a drawn frame.
/// </summary>
[Collection(WindowTests.Collection)]
public sealed class FrontDoorWindowTests : IClassFixture<DisplayFixture>
{
    private static readonly string[] Path = { "Consent", "SplashScreen", "MainMenu", "PlayerSelection" };

    private readonly DisplayFixture _display;

    public FrontDoorWindowTests(DisplayFixture display)
    {
        _display = display;
    }

    public static TheoryData<string, string, double> Scripts => new()
    {
        {
            "mouse",
            """
            1.0 click 770 515   # consent: ACCEPT
            5.6 click 790 560   # the reward calendar, open by itself for a new game: CLOSE
            5.9 click 515 460   # first-run prompt: LATER
            6.5 click 264 368   # PLAY
            """,
            5.3
        },
        {
            "keyboard",
            """
            1.0 key Down press    # the focus lands on ACCEPT
            1.3 key Enter press
            5.6 key Escape press  # closes the reward calendar (open by itself for a new game)
            5.9 key Escape press  # closes the first-run prompt
            6.2 key Down press    # the focus lands on PLAY
            6.5 key Enter press
            """,
            7.9
        },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void FirstStart_ReachesTheGarage(string how, string script, double shotAt)
    {
        Assert.True(_display.Display != null, _display.Problem);
        var dir = ProgramRunner.TempDir("front-" + how);
        string input = System.IO.Path.Combine(dir, "path.txt"), shot = System.IO.Path.Combine(dir, "shot.png"), report = System.IO.Path.Combine(dir, "r.json");
        File.WriteAllText(input, script);
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Display };

        var r = ProgramRunner.Run(new[]
        {
            // Offline: no house ad may come up over the path and take its clicks.
            "--size", "1280x720", "--quality", "1", "--offline", "--data-dir", System.IO.Path.Combine(dir, "data"), "--input", input,
            "--seconds", "10", "--screenshot", shot, "--screenshot-at", shotAt.ToString(System.Globalization.CultureInfo.InvariantCulture), "--report", report,
        }, env);

        Assert.True(r.ExitCode == 0, r.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var scenes = doc.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()).ToArray();
        Assert.Equal(Path, scenes);
        Assert.True(doc.RootElement.GetProperty("menuMs").GetDouble() > doc.RootElement.GetProperty("startupMs").GetDouble());

        var img = RL.LoadImage(shot);
        try
        {
            Assert.True(img.Width == 1280, $"The screenshot {shot} could not be read.");
            int gold = 0, colours = 0;
            var seen = new HashSet<int>();
            for (int y = 0; y < img.Height; y += 2)
            {
                for (int x = 0; x < img.Width; x += 2)
                {
                    var c = RL.GetImageColor(img, x, y);
                    seen.Add(c.R << 16 | c.G << 8 | c.B);
                    if (x > 60 && x < 600 && y > 140 && y < 220 && c.R > 90 && c.G > 70 && c.B < 50 && c.R > c.B + 60)
                    {
                        gold++;
                    }
                }
            }
            colours = seen.Count;
            Assert.True(colours > 1000, $"The frame is nearly one colour ({colours}).");
            if (how == "mouse")
            {
                // The main menu under the first-run prompt's dimmer: the game's name in gold at the top left.
                Assert.True(gold > 300, $"No title on the main menu ({gold} gold pixels).");
            }
        }
        finally
        {
            RL.UnloadImage(img);
        }
    }
}
