/*
 * Checks course files through the real executable, started by ProgramRunner. The tests share one
 * sound course, Custom, and make broken ones by replacing a piece of its text, so an edit to
 * Custom must keep those pieces exactly as the tests spell them; otherwise the replacement does
 * nothing and the course stays sound. --validate-levels reports on stdout and can take many files,
 * while --level-file loads one course to ride and reports a broken one on stderr. Both end with
 * exit code 2 when a course is broken.
 */
using System.Text.Json;

namespace MotoStunt.Desktop.Tests;

/// <summary>The course-file options of the executable: --validate-levels and --level-file.</summary>
public class LevelFileTests
{
    // Written from docs/levels.md: a hook to the right over a rise, a kicker, two gates.
    private const string Custom = """
        {
          // A course of my own.
          "title": "Garden Hook",
          "palette": "coast",
          "minutes": 1, "seconds": 30,
          "roadWidth": 13,
          "centre": [[0, 0, 0], [0, 0, 90], [25, 2, 170], [80, 2, 210], [150, 0, 220], [230, 0, 220]],
          "objectives": [{ "at": 150, "instruction": "Up the rise" }, { "at": 300, "instruction": "Home" }],
          "checkpoints": [60, 200],
          "coins": [{ "at": 20, "count": 10 }, { "at": 235, "count": 5, "spacing": 3, "height": 2.2 }],
          "ramps": [{ "at": 220, "length": 10, "height": 1.2, "width": 7 }],
          "rails": [[0, 320]],
          "props": { "seed": 5, "style": "palms", "trees": 30, "rocks": 10, "lampEvery": 0 }
        }
        """;

    /// <summary>
    /// With no paths after the option, the shipped courses are checked. The count is part of the
    /// expected text, so adding or removing a course means changing it here.
    /// </summary>
    [Fact]
    public void ValidateLevels_ShippedCourses_AreSoundExit0()
    {
        var r = ProgramRunner.Run(new[] { "--validate-levels" });
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("23 course file(s) sound.", r.Stdout);
    }

    [Fact]
    public void ValidateLevels_BrokenFiles_OneLineEachNamingFileAndFieldExit2()
    {
        var dir = ProgramRunner.TempDir("courses");
        // Each case is a file name, its text and a part of the expected line; an empty part means
        // the file must not be mentioned. The centre points lie about 393 m apart in all, so 900 m
        // and 2000 m are off the course. In wall.json the first coin is at 222 m and 0.5 high,
        // within the ramp placed at 220 m that is 10 long and 1.2 high.
        var cases = new (string Name, string Text, string Line)[]
        {
            ("typo.json", Custom.Replace("\"palette\"", "\"pallete\""), "typo.json: pallete: unknown field"),
            ("wide.json", Custom.Replace("\"roadWidth\": 13", "\"roadWidth\": 99"), "wide.json: roadWidth: 99 m is out of range"),
            ("gate.json", Custom.Replace("\"at\": 300", "\"at\": 900"), "gate.json: objectives[1].at: 900 m lies past the end"),
            ("cp.json", Custom.Replace("[60, 200]", "[60, 2000]"), "cp.json: checkpoints[1]: 2000 m is off the"),
            ("wall.json", Custom.Replace("{ \"at\": 20, \"count\": 10 }", "{ \"at\": 222, \"count\": 3, \"height\": 0.5 }"), "wall.json: coins[0]: coin 1 at 222 m is inside ramps[0]"),
            ("good.json", Custom, ""),
        };
        // This list is the whole command line: the option first, then the path of each case, so
        // one run checks all six files.
        var paths = new List<string> { "--validate-levels" };
        foreach (var (name, text, _) in cases)
        {
            File.WriteAllText(Path.Combine(dir, name), text);
            paths.Add(Path.Combine(dir, name));
        }
        var r = ProgramRunner.Run(paths);
        Assert.Equal(2, r.ExitCode);
        var lines = r.Stdout.Trim().Split('\n');
        foreach (var (name, _, line) in cases)
        {
            // Lines begin with the bare file name although full paths were passed. Single below
            // then holds each broken file to exactly one line.
            var mine = lines.Where(l => l.StartsWith(name + ":", StringComparison.Ordinal)).ToArray();
            if (line.Length == 0)
            {
                Assert.Empty(mine);
            }
            else
            {
                Assert.Contains(line, Assert.Single(mine));
            }
        }
        // Five broken files with one problem each, and good.json, which adds to the files only. A
        // new case changes these numbers.
        Assert.Equal("5 problem(s) in 6 course file(s).", lines[^1]);
    }

    [Fact]
    public void LevelFile_CourseWrittenFromTheDocs_IsRiddenToTheFinishByTheAutopilot()
    {
        var dir = ProgramRunner.TempDir("custom");
        string course = Path.Combine(dir, "garden.json");
        File.WriteAllText(course, Custom);
        string report = Path.Combine(dir, "r.json");
        // The autopilot has 70 seconds of riding, less than the course's own limit of 1:30. Run's
        // default limit also applies, so the process must end within 60 seconds of real time.
        var r = ProgramRunner.Run(new[] { "--headless", "--data-dir", Path.Combine(dir, "data"), "--level-file", course, "--autopilot", "--seconds", "70", "--report", report });
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("completed", doc.RootElement.GetProperty("outcome").GetString());
        // No --mode is passed, so FREE has to come from using a course file.
        Assert.Equal("FREE", doc.RootElement.GetProperty("mode").GetString());
    }

    /// <summary>
    /// The first case is a known field out of range, the second a misspelled one. Renaming "centre"
    /// also leaves the course without its centre points, yet still just one line is expected.
    /// </summary>
    [Theory]
    [InlineData("\"roadWidth\": 13", "\"roadWidth\": 99", "roadWidth")]
    [InlineData("\"centre\"", "\"center\"", "center: unknown field")]
    public void LevelFile_BrokenCourse_RefusedWithItsProblemExit2(string find, string replace, string expected)
    {
        var dir = ProgramRunner.TempDir("badcourse");
        string course = Path.Combine(dir, "bad.json");
        File.WriteAllText(course, Custom.Replace(find, replace));
        var r = ProgramRunner.Run(new[] { "--headless", "--data-dir", Path.Combine(dir, "data"), "--level-file", course, "--seconds", "1" });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(expected, Assert.Single(r.Stderr.Trim().Split('\n')));
    }
}
