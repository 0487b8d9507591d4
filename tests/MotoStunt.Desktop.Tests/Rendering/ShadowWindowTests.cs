using RL = Raylib_cs.Raylib;

namespace MotoStunt.Desktop.Tests.Rendering;

/// <summary>
/// The benchmark's fixed ride of level 1 in a real window at low, medium and high quality, one frame looked at:
/// every lit and effects program the frame needs compiles, and at medium and high the bike throws the sun's shadow on the road
/// beside its rear wheel (the sun stands to the right), where at low, without a shadow map, both sides of the
/// wheel are alike.
/// </summary>
[Collection(WindowTests.Collection)]
public sealed class ShadowWindowTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public ShadowWindowTests(DisplayFixture display)
    {
        _display = display;
    }

    [Fact]
    public async Task LevelOne_MediumQuality_BikeCastsItsShadow_AndEveryProgramCompiles()
    {
        Assert.True(_display.Display != null, _display.Problem);
        var low = Task.Run(() => Ride(0));
        var medium = Task.Run(() => Ride(1));
        var high = Task.Run(() => Ride(2));
        var (lowShade, lowLog) = await low;
        var (mediumShade, mediumLog) = await medium;
        var (highShade, highLog) = await high;

        Assert.DoesNotContain("did not compile", lowLog);
        Assert.DoesNotContain("did not compile", mediumLog);
        Assert.DoesNotContain("did not compile", highLog);
        Assert.True(highShade < 0.85, $"No bike shadow on the road left of the wheel at high quality (ratio {highShade:F2}).");
        Assert.True(lowShade > 0.92, $"Without shadows the road left of the wheel should be as bright as right of it (ratio {lowShade:F2}).");
        Assert.True(mediumShade < 0.85, $"No bike shadow on the road left of the wheel (ratio of left to right {mediumShade:F2}).");
    }

    /// <summary>Rides at <paramref name="quality"/> past the start (the ride camera and its effects are on by 14 s), looking at the frame at 13 s; returns the brightness of the road left of the rear wheel over that right of it, and the log.</summary>
    private (double Shade, string Log) Ride(int quality)
    {
        var dir = ProgramRunner.TempDir("shadow-q" + quality);
        var shot = Path.Combine(dir, "shot.png");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Display };
        var r = ProgramRunner.Run(new[]
        {
            "--benchmark", "--quality", quality.ToString(System.Globalization.CultureInfo.InvariantCulture), "--size", "1280x720",
            "--seconds", "14.5", "--screenshot", shot, "--screenshot-at", "13", "--report", Path.Combine(dir, "r.json"),
            "--data-dir", Path.Combine(dir, "data"),
        }, env, timeoutMs: 120000);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var img = RL.LoadImage(shot);
        try
        {
            Assert.True(img.Width == 1280, $"The screenshot {shot} could not be read.");
            double Mean(int x0)
            {
                double sum = 0;
                for (int y = 490; y < 550; y++)
                {
                    for (int x = x0; x < x0 + 40; x++)
                    {
                        var c = RL.GetImageColor(img, x, y);
                        sum += 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
                    }
                }
                return sum / (60 * 40);
            }
            return (Mean(520) / Math.Max(1.0, Mean(640)), File.ReadAllText(Path.Combine(dir, "data", "motostunt.log")));
        }
        finally
        {
            RL.UnloadImage(img);
        }
    }
}
