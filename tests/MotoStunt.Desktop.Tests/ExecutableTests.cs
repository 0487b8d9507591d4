/*
 * Starts the real executable through ProgramRunner and checks what a caller sees: exit code 0 for
 * success, 2 for a bad argument or report path, 3 for no usable display. Failures must also give a
 * single line on stderr and no stack trace. The last test reads the JSON report of a headless run.
 */
using System.Text.Json;

namespace MotoStunt.Desktop.Tests;

/// <summary>The real executable: exit codes, the headless runner and its report.</summary>
public class ExecutableTests
{
    [Theory]
    [InlineData("--size", "x")]
    [InlineData("--scene", "NoSuchScene")]
    [InlineData("--data-dir", "/proc/no-such-folder")]
    public void Main_BadArgument_OneLineNamingItAndExitCode2(string option, string value)
    {
        var dir = ProgramRunner.TempDir("args");
        // The tested option follows the usable ones, so in the --data-dir row it appears twice and
        // the good folder must not hide the bad one.
        var r = ProgramRunner.Run(new[] { "--headless", "--data-dir", dir, option, value, "--seconds", "0.1" });
        Assert.Equal(2, r.ExitCode);
        var lines = r.Stderr.Trim().Split('\n');
        // Split yields one element even for empty text, so it is the Contains below that proves
        // something was written.
        Assert.Single(lines);
        Assert.Contains(option, lines[0]);
        // Lines of a .NET stack trace start with this text.
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    /// <summary>
    /// Covers a DISPLAY without a value and one naming a display that is not expected to exist.
    /// WAYLAND_DISPLAY is set to null as well, so that a Wayland session cannot supply the window
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public void Main_NoDisplay_OneClearLineAndExitCode3(string? display)
    {
        var dir = ProgramRunner.TempDir("nodisplay");
        var r = ProgramRunner.Run(new[] { "--data-dir", dir, "--seconds", "1" }, new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(3, r.ExitCode);
        Assert.Single(r.Stderr.Trim().Split('\n'));
        Assert.Contains("display", r.Stderr, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Fact]
    public void Main_ReportCannotBeWritten_RefusedBeforeTheRunWithOneLineAndExitCode2()
    {
        var dir = ProgramRunner.TempDir("noreport");
        var r = ProgramRunner.Run(new[] { "--headless", "--scene", "Showroom", "--seconds", "0.5", "--data-dir", dir, "--report", "/proc/no-such-folder/r.json" });
        Assert.Equal(2, r.ExitCode);
        // Assert.Single returns the one line it found, which is then searched for the option.
        Assert.Contains("--report", Assert.Single(r.Stderr.Trim().Split('\n')), StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", r.Stdout + r.Stderr);
    }

    [Fact]
    public void Main_Help_PrintsEveryOptionAndExits0()
    {
        var r = ProgramRunner.Run(new[] { "--help" });
        Assert.Equal(0, r.ExitCode);
        foreach (var o in new[] { "--data-dir", "--size", "--fullscreen", "--scene", "--mode", "--level", "--bike", "--headless", "--autopilot", "--seconds", "--screenshot", "--screenshot-at", "--report" })
        {
            Assert.Contains(o, r.Stdout);
        }
    }

    [Fact]
    public void Main_HeadlessTenSeconds_WritesTheReportQuickly()
    {
        var dir = ProgramRunner.TempDir("headless");
        // The test does not create the "out" folder, so the program has to.
        var report = Path.Combine(dir, "out", "r.json");
        var r = ProgramRunner.Run(new[] { "--headless", "--scene", "Showroom", "--seconds", "10", "--report", report, "--data-dir", dir });
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.Equal("Showroom", root.GetProperty("scenes")[0].GetString());
        Assert.Equal(10.0, root.GetProperty("gameSeconds").GetDouble(), 2);
        // Ten game seconds at 60 frames each give exactly 600, which shows a fixed step.
        Assert.Equal(600, root.GetProperty("frames").GetInt64());
        // Less real time than game time means that the headless loop does not wait for the clock.
        Assert.True(root.GetProperty("realSeconds").GetDouble() < 10.0);
        Assert.True(root.GetProperty("frameMsMedian").GetDouble() <= root.GetProperty("frameMsP95").GetDouble());
        Assert.True(root.TryGetProperty("allocatedBytesPerFrame", out _));
        Assert.True(File.Exists(Path.Combine(dir, "motostunt.log")));
    }
}
