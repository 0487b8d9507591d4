using System.Diagnostics;
using System.Text.Json;
using MotoStunt.Engine;

namespace MotoStunt.Desktop.Tests;

/// <summary>
/// Rides level 1 in a real window with the throttle rebound to I in the settings file, holding keys through the X
/// server's own key events (xdotool), as a player's keyboard would: the new key rides the bike, the old W no longer does.
/// </summary>
[Collection(WindowTests.Collection)]
public sealed class ReboundRideWindowTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public ReboundRideWindowTests(DisplayFixture display)
    {
        _display = display;
    }

    [Fact]
    public async Task LevelOne_ThrottleReboundToI_RidesOnIAndNotOnW()
    {
        Assert.True(_display.Display != null, _display.Problem);
        Assert.True(Xdotool("version") == 0, "The window test needs xdotool (apt-get install xdotool) to send real key events.");

        var rebound = await Ride("i");
        var oldKey = await Ride("w");

        Assert.True(rebound > 30, $"Holding the rebound throttle key I did not ride the bike (top speed {rebound}).");
        Assert.True(oldKey < 1, $"W still throttles after the throttle was rebound to I (top speed {oldKey}).");
    }

    /// <summary>Starts level 1, holds <paramref name="key"/> from the second second to the end, and returns the report's top speed.</summary>
    private async Task<double> Ride(string key)
    {
        var dir = ProgramRunner.TempDir("rebound-" + key);
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var store = new SettingsStore(Path.Combine(data, "settings.json"), new Log());
        store.SetString("BIND_THROTTLE", "I;None;RightTrigger");
        store.SetInt("IsFirsttime", 1);
        store.Flush();
        string report = Path.Combine(dir, "r.json");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = _display.Display };
        var game = Task.Run(() => ProgramRunner.Run(new[]
        {
            "--mode", "FREE", "--level", "1", "--size", "1280x720", "--quality", "0", "--data-dir", data, "--seconds", "22", "--report", report,
        }, env, timeoutMs: 120000));
        try
        {
            // The window takes the keyboard focus under the pointer (there is no window manager on the test display).
            await Task.Delay(2500);
            Xdotool("mousemove", "640", "360");
            Xdotool("keydown", key);
            var r = await game;
            Assert.True(r.ExitCode == 0, r.Stderr);
        }
        finally
        {
            Xdotool("keyup", key);
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(doc.RootElement.GetProperty("levelTime").GetDouble() > 3, "The ride never started.");
        return doc.RootElement.GetProperty("topSpeed").GetDouble();
    }

    private int Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = _display.Display;
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit(10000);
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
