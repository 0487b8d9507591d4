/*
 * Starts the real game headless through ProgramRunner and judges it from outside, by exit code,
 * stderr and the files left behind. Unusable output places, bad option values and a data folder
 * already taken must give exit code 2 with one line on stderr; progress that cannot be saved gives
 * 1, and a good run gives 0. Tests that need a folder make their own with TempDir, so they share
 * no state. The second-game test starts its first game itself, because ProgramRunner.Run returns
 * only once the process has ended.
 */
using System.Diagnostics;
using System.Text.Json;

namespace MotoStunt.Desktop.Tests;

/// <summary>The executable against bad places and values, a second game on the same data folder, and a short soak.</summary>
public class HostileRunTests
{
    /// <summary>
    /// The second value is a key, not a path: the test turns it into a real place under its own
    /// folder. It is matched by prefix for "folder" and "link", so the .png variants get the same
    /// setup.
    /// </summary>
    public static TheoryData<string, string> BadOutputPlaces() => new()
    {
        { "--report", "folder" },
        { "--report", "/dev/full" },
        { "--report", "fifo" },
        { "--report", "link" },
        { "--report", "too long" },
        { "--report", "under a file" },
        { "--screenshot", "folder.png" },
        { "--screenshot", "link.png" },
    };

    [Theory]
    [MemberData(nameof(BadOutputPlaces))]
    public void Main_OutputPlaceThatCannotTakeTheFile_RefusedBeforeTheRunWithExitCode2(string option, string place)
    {
        var dir = ProgramRunner.TempDir("outplace");
        // The long name has 305 characters, over the 255 that common Linux file systems allow.
        // "under a file" uses plain.txt as if it were a folder, so nothing can be created below
        // it.
        string path = place switch
        {
            "/dev/full" => "/dev/full",
            "too long" => Path.Combine(dir, new string('r', 300) + ".json"),
            "under a file" => Path.Combine(dir, "plain.txt", "r.json"),
            _ => Path.Combine(dir, place),
        };
        File.WriteAllText(Path.Combine(dir, "plain.txt"), "a file, not a folder");
        var victim = Path.Combine(dir, "victim.txt");
        File.WriteAllText(victim, "kept");
        if (place.StartsWith("folder", StringComparison.Ordinal))
        {
            Directory.CreateDirectory(path);
        }
        else if (place == "fifo")
        {
            // Opening a fifo for writing blocks while nobody reads it, so a game that simply
            // opened this path would hang until Run times out.
            using var p = Process.Start("mkfifo", path)!;
            p.WaitForExit();
        }
        else if (place.StartsWith("link", StringComparison.Ordinal))
        {
            // The link leads to an existing file, so a write that followed it would replace
            // "kept", which is checked after the run.
            File.CreateSymbolicLink(path, victim);
        }

        var r = ProgramRunner.Run(new[] { "--headless", "--data-dir", Path.Combine(dir, "data"), "--seconds", "0.5", option, path });

        Assert.Equal(2, r.ExitCode);
        // Splitting empty output still gives one (empty) string, so Single alone would accept
        // silence; the check for the option's name rules that out.
        var line = Assert.Single(r.Stderr.Trim().Split('\n'));
        Assert.Contains(option, line, StringComparison.Ordinal);
        Assert.Equal("kept", File.ReadAllText(victim));
        if (place == "/dev/full")
        {
            // The device must still be there and still report length 0; an ordinary file put in
            // its place with a report inside would have a length.
            Assert.True(File.Exists("/dev/full") && new FileInfo("/dev/full").Length == 0);
        }
    }

    [Theory]
    [InlineData("--level", "99")]
    [InlineData("--bike", "98")]
    public void Main_LevelOrBikeTheGameDoesNotHave_OneLineAndExitCode2(string option, string value)
    {
        var dir = ProgramRunner.TempDir("nosuch");
        var r = ProgramRunner.Run(new[] { "--headless", "--data-dir", dir, "--seconds", "0.1", option, value });

        Assert.Equal(2, r.ExitCode);
        Assert.Single(r.Stderr.Trim().Split('\n'));
        // Naming the bad value also proves that stderr was not empty.
        Assert.Contains(value, r.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", r.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Main_BadValueWithControlCharacters_ShownEscapedOnOneLine()
    {
        // The value holds a real escape character and a real line break. Printed raw, the break
        // would split the message in two and fail Single; the message must spell them out as \x1B
        // and \n.
        var r = ProgramRunner.Run(new[] { "--headless", "--mode", "CAR\u001b[2J\nEER" });

        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.Stderr.TrimEnd('\n').Split('\n'));
        Assert.Contains("\\x1B[2J\\nEER", line, StringComparison.Ordinal);
        Assert.DoesNotContain('\u001b', line);
    }

    [Fact]
    public void Main_SecondGameOnTheSameDataFolder_RefusedWithOneLineAndExitCode2()
    {
        var dir = ProgramRunner.TempDir("twice");
        // Started without ProgramRunner.Run, since this game has to keep running while the second
        // one is tried. Its huge --seconds keeps it alive until the finally block kills it.
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { ProgramRunner.GamePath, "--headless", "--data-dir", dir, "--scene", "GamePlay", "--seconds", "1000000" })
        {
            psi.ArgumentList.Add(a);
        }
        using var first = Process.Start(psi)!;
        // The empty handlers drain both pipes; if nobody read them, a full pipe would block the
        // first game.
        first.OutputDataReceived += (_, _) => { };
        first.ErrorDataReceived += (_, _) => { };
        first.BeginOutputReadLine();
        first.BeginErrorReadLine();
        var log = Path.Combine(dir, "motostunt.log");
        try
        {
            var wait = Stopwatch.StartNew();
            // A log with content is the sign that the first game is up and using the folder. After
            // 30 seconds the loop just ends, and the assertions below decide the test.
            while ((!File.Exists(log) || new FileInfo(log).Length == 0) && wait.Elapsed < TimeSpan.FromSeconds(30))
            {
                Thread.Sleep(50);
            }

            var second = ProgramRunner.Run(new[] { "--headless", "--data-dir", dir, "--seconds", "0.1" });
            Assert.Equal(2, second.ExitCode);
            var line = Assert.Single(second.Stderr.Trim().Split('\n'));
            Assert.Contains("in use", line, StringComparison.Ordinal);

            // Another data folder is another game, and runs.
            var other = ProgramRunner.Run(new[] { "--headless", "--data-dir", ProgramRunner.TempDir("twice-other"), "--scene", "Showroom", "--seconds", "0.1" });
            Assert.Equal(0, other.ExitCode);
        }
        finally
        {
            // Without this the first game would outlive the test. Waiting for its exit also
            // settles the log before its length is read.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
        // The refused game did not empty the first one's log.
        Assert.NotEqual(0, new FileInfo(log).Length);
    }

    [Fact]
    public void Main_ProgressThatCannotBeSaved_EndsTheRunWithOneLineAndExitCode1()
    {
        var dir = ProgramRunner.TempDir("unsaved");
        // A folder where the save file belongs can be neither read, moved aside nor written over.
        Directory.CreateDirectory(Path.Combine(dir, "SavedGame.json"));

        var r = ProgramRunner.Run(new[] { "--headless", "--data-dir", dir, "--scene", "GamePlay", "--seconds", "1" });

        Assert.Equal(1, r.ExitCode);
        // The log's error lines come first; the run ends with one line that says so.
        Assert.StartsWith("MotoStunt: the progress of this run could not be saved", r.Stderr.Trim().Split('\n')[^1], StringComparison.Ordinal);
        // Stack trace lines in .NET begin with this text, so an unhandled exception would show up
        // here.
        Assert.DoesNotContain("   at ", r.Stderr, StringComparison.Ordinal);
        Assert.True(Directory.Exists(Path.Combine(dir, "SavedGame.json")));
    }

    [Fact]
    public void Main_ShortSoak_RidesLevelsInTurnAndReportsItsFigures()
    {
        var dir = ProgramRunner.TempDir("soak");
        var report = Path.Combine(dir, "r.json");
        // The time limit is twice Run's default of 60000 ms, to leave room for the soak.
        var r = ProgramRunner.Run(new[] { "--headless", "--soak", "0.1", "--data-dir", Path.Combine(dir, "data"), "--report", report }, timeoutMs: 120000);

        Assert.True(r.ExitCode == 0, r.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var soak = doc.RootElement.GetProperty("soak");
        Assert.True(soak.GetProperty("runs").GetInt32() >= 1);
        Assert.Equal(0, soak.GetProperty("errors").GetInt32());
        Assert.Equal(0, soak.GetProperty("nonFinite").GetInt32());
        Assert.True(soak.GetProperty("residentMbPerMinute").GetArrayLength() >= 1);
        // Every ride ended one way or another (the autopilot loses a ride now and then; that is counted, not a fault).
        Assert.Equal(soak.GetProperty("runs").GetInt32(), soak.GetProperty("outcomes").EnumerateObject().Sum(o => o.Value.GetInt32()));
        // The key itself must be missing: even a "stuck" entry with a count of 0 would fail.
        Assert.False(soak.GetProperty("outcomes").TryGetProperty("stuck", out _));
    }
}
