using System.Text.Json;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace MotoStunt.Desktop.Tests;

/// <summary>
/// Opens the real game window on the showroom and looks at what it drew: two runs side by side, one left
/// alone and one whose colour button is clicked (a pointer press and release routed by the engine's UI).
/// </summary>
[Collection(Collection)]
public sealed class WindowTests : IClassFixture<DisplayFixture>
{
    /// <summary>Window tests take turns: each starts games that draw with the CPU, and side by side they starve each other's clocks.</summary>
    public const string Collection = "Game windows";

    private readonly DisplayFixture _display;

    public WindowTests(DisplayFixture display)
    {
        _display = display;
    }

    private sealed class Shot : IDisposable
    {
        private R.Image _img;

        public Shot(string path)
        {
            _img = RL.LoadImage(path);
            Assert.True(_img.Width > 0, $"The screenshot {path} could not be read.");
        }

        public int Width => _img.Width;

        public int Height => _img.Height;

        public R.Color At(int x, int y) => RL.GetImageColor(_img, x, y);

        /// <summary>How many pixels of the box match.</summary>
        public int Count(int x0, int y0, int x1, int y1, Func<R.Color, bool> match)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    if (match(At(x, y)))
                    {
                        n++;
                    }
                }
            }
            return n;
        }

        public (double R, double G, double B) Mean(int x0, int y0, int x1, int y1)
        {
            double r = 0, g = 0, b = 0;
            int n = 0;
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    var c = At(x, y);
                    r += c.R;
                    g += c.G;
                    b += c.B;
                    n++;
                }
            }
            return (r / n, g / n, b / n);
        }

        public int DistinctColours()
        {
            var set = new HashSet<int>();
            for (int y = 0; y < Height; y += 2)
            {
                for (int x = 0; x < Width; x += 2)
                {
                    var c = At(x, y);
                    set.Add(c.R << 16 | c.G << 8 | c.B);
                }
            }
            return set.Count;
        }

        public void Dispose() => RL.UnloadImage(_img);
    }

    /// <summary>
    /// On a software GL the game is set up while its window opens: a bad argument the set-up finds (a scene or a
    /// level the game does not have) still ends the run with one line and exit code 2, the window closed.
    /// </summary>
    [Theory]
    [InlineData("--scene", "NoSuchScene")]
    [InlineData("--level", "999")]
    public void BadArgumentFoundWhileTheWindowOpens_OneLineAndExitCode2(string option, string value)
    {
        Assert.True(_display.Display != null, _display.Problem);
        var dir = ProgramRunner.TempDir("window-badarg");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
        var r = ProgramRunner.Run(new[] { "--data-dir", dir, "--mode", "CAREER", option, value, "--seconds", "1" }, env);
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}: {r.Stderr}");
        var line = Assert.Single(r.Stderr.Trim().Split('\n'));
        Assert.Contains(value, line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", r.Stdout + r.Stderr);
    }

    [Fact]
    public async Task Showroom_RenderedAndClicked_ShowsSkyLitObjectsTextAndTheNewPaint()
    {
        Assert.True(_display.Display != null, _display.Problem);
        var dir = ProgramRunner.TempDir("window");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Display };
        string plain = Path.Combine(dir, "plain.png"), clicked = Path.Combine(dir, "clicked.png"), report = Path.Combine(dir, "r.json");
        var common = new[] { "--scene", "Showroom", "--size", "1280x720", "--quality", "1", "--seconds", "2.6", "--screenshot-at", "2.2" };
        var a = Task.Run(() => ProgramRunner.Run(common.Concat(new[] { "--screenshot", plain, "--report", report, "--data-dir", Path.Combine(dir, "a") }), env));
        var b = Task.Run(() => ProgramRunner.Run(common.Concat(new[] { "--screenshot", clicked, "--click-at", "1.0", "--data-dir", Path.Combine(dir, "b") }), env));
        var ra = await a;
        var rb = await b;
        Assert.True(ra.ExitCode == 0, ra.Stderr);
        Assert.True(rb.ExitCode == 0, rb.Stderr);

        using (var shot = new Shot(plain))
        {
            Assert.Equal(1280, shot.Width);
            Assert.True(shot.DistinctColours() > 2000, "The screen is nearly one colour.");
            // Sky between the two panels at the top: blue.
            int sky = shot.Count(470, 10, 880, 60, c => c.B > 150 && c.B > c.R + 30);
            Assert.True(sky > 15000, $"No sky at the top ({sky} blue pixels).");
            // The lit podium ring and bike: orange pixels in the lower middle, with light and shade.
            int orange = shot.Count(250, 330, 850, 620, c => c.R > 150 && c.G > 60 && c.G < 200 && c.B < 90);
            Assert.True(orange > 800, $"No lit orange objects ({orange}).");
            var bright = shot.Count(250, 330, 850, 620, c => c.R + c.G + c.B > 500);
            var dark = shot.Count(250, 330, 850, 620, c => c.R + c.G + c.B < 150);
            Assert.True(bright > 200 && dark > 200, "The objects show no light and shade.");
            // The title text on its dark panel: near-white glyph pixels.
            int text = shot.Count(40, 40, 420, 82, c => c.R > 220 && c.G > 220 && c.B > 220);
            Assert.True(text > 400, $"No title text ({text} white pixels).");
            var swatch = shot.Mean(925, 95, 960, 130);
            Assert.True(swatch.R > swatch.B + 80, "The paint swatch should start orange.");
        }
        using (var shot = new Shot(clicked))
        {
            var swatch = shot.Mean(925, 95, 960, 130);
            Assert.True(swatch.B > swatch.R + 80, $"The click did not repaint: swatch {swatch}.");
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(doc.RootElement.GetProperty("frames").GetInt64() > 10);
    }
}
