/*
 * Feeds course JSON to CourseValidator and compares the problems it reports. Two sound courses,
 * Sound and the Guided version derived from it, are the starting point; each theory row swaps one
 * piece of text to plant a single mistake and expects a single line in return. Other tests cover
 * text that cannot be built into a course, files on disk and the courses shipped with the game.
 * Because rows match exact text, editing either constant can break the rows that search in it.
 */
using MotoStunt.Game.Content.Levels;

namespace MotoStunt.Game.Tests.Content.Levels;

/// <summary>The course checker: one line per problem, naming the field and what is wrong; silence on a sound course.</summary>
public sealed class CourseValidatorTests
{
    // A small sound course: 200 m of road, a ramp at 60 m, one gate at 180 m.
    private const string Sound = """
        {
          "order": 1, "title": "Test Run", "palette": "meadow", "minutes": 1, "seconds": 0, "roadWidth": 10,
          "centre": [[0, 0, 0], [0, 0, 100], [20, 0, 200]],
          "objectives": [{ "at": 180, "instruction": "Reach the gate" }],
          "checkpoints": [90],
          "coins": [{ "at": 20, "count": 5 }],
          "stars": [{ "at": 120 }],
          "ramps": [{ "at": 60, "length": 10, "height": 1.5, "width": 6 }],
          "props": { "style": "forest" }
        }
        """;

    // The same course as a guided ride: a step done with the throttle, one passed on the road, the finish.
    private static readonly string Guided = Sound.Replace("\"props\": { \"style\": \"forest\" }", """
        "tutorial": [
            { "text": "Hold {throttle} to go", "do": "throttle", "at": 40, "icon": "arrow_up" },
            { "text": "Jump the ramp", "at": 120 },
            { "text": "Ride to the gate", "icon": "flag" }
          ],
          "props": { "style": "forest" }
        """);

    [Fact]
    public void Check_SoundCourse_HasNoProblems() => Assert.Empty(CourseValidator.Check(Sound, "t.json"));

    /// <summary>
    /// The first row leaves the course as it is and expects no problem. A step without "at" is read
    /// as 0 m, hence the 0 m in that row's message. Rows that replace "at": 120 } also move the
    /// star, which has the same text, yet only the tutorial step may be reported.
    /// </summary>
    [Theory]
    [InlineData("", "", "")]
    [InlineData("\"do\": \"throttle\"", "\"do\": \"wheelie\"", "tutorial[0].do: \"wheelie\" is not one of throttle, steer, brake, boost")]
    [InlineData("\"icon\": \"arrow_up\"", "\"icon\": \"rocket\"", "tutorial[0].icon: \"rocket\" is not one of the game's icons")]
    [InlineData("\"icon\": \"arrow_up\"", "\"icon\": \"arrow_up\", \"when\": 3", "tutorial[0].when: unknown field")]
    [InlineData("{throttle}", "{trottle}", "tutorial[0].text: \"{trottle}\" is not one of {throttle}, {brake}")]
    [InlineData("Hold {throttle} to go", "Hold {throttle to go", "tutorial[0].text: a \"{\" is never closed")]
    [InlineData("\"Jump the ramp\"", "\"\"", "tutorial[1].text: needs a message of 1 to 90 characters")]
    [InlineData("\"at\": 40,", "\"at\": 5,", "tutorial[0].at: 5 m must lie after the start at 10 m")]
    [InlineData("\"at\": 120 }", "\"at\": 30 }", "tutorial[1].at: 30 m must lie after tutorial[0] at 40 m")]
    [InlineData("\"at\": 120 }", "\"at\": 190 }", "tutorial[1].at: 190 m must lie after tutorial[0] at 40 m and before the finish at 180 m")]
    [InlineData("{ \"text\": \"Jump the ramp\", \"at\": 120 }", "{ \"text\": \"Jump the ramp\" }", "tutorial[1].at: 0 m must lie after tutorial[0]")]
    [InlineData("\"Ride to the gate\",", "\"Ride to the gate\", \"at\": 150,", "tutorial[2].at: the last step is acknowledged by the finish")]
    [InlineData("\"Ride to the gate\",", "\"Ride to the gate\", \"do\": \"boost\",", "tutorial[2].do: the last step is acknowledged by the finish")]
    [InlineData("\"Jump the ramp\"", "null", "every tutorial step is")]
    public void Check_GuidedRide_SoundOrOneMistakeInItsSteps(string find, string replace, string expected)
    {
        // Fails a row at once if its search text has gone from the course, instead of later with a
        // puzzling result.
        Assert.Contains(find, Guided);
        // The empty search text is kept away from Replace, which throws on an empty string.
        var problems = CourseValidator.Check(find.Length == 0 ? Guided : Guided.Replace(find, replace), "t.json");
        if (expected.Length == 0)
        {
            Assert.Empty(problems);
            return;
        }
        var line = Assert.Single(problems);
        Assert.Contains("t.json: " + expected, line);
    }

    [Fact]
    public void CheckShipped_EveryShippedCourseIsSound() => Assert.Empty(CourseValidator.CheckShipped());

    /// <summary>
    /// Numbers in the messages follow from Sound. Coins stand 4 m apart, so five from 190 end at
    /// 190 + 4 × 4 = 206 m, and the third from 58 is at 66 m, inside the ramp from 60 to 70. A
    /// climb of 60 m over a stretch of 102 m gives 59%. An offset of 7 m exceeds half the 10 m
    /// road.
    /// </summary>
    [Theory]
    [InlineData("\"roadWidth\": 10,", "\"roadWidth\": 10, \"colour\": 3,", "colour: unknown field")]
    [InlineData("\"style\": \"forest\"", "\"style\": \"forest\", \"treees\": 40", "props.treees: unknown field")]
    [InlineData("{ \"at\": 20, \"count\": 5 }", "{ \"at\": 20, \"count\": 5, \"ofset\": 2 }", "coins[0].ofset: unknown field")]
    [InlineData("\"roadWidth\": 10,", "\"roadWidth\": 40,", "roadWidth: 40 m is out of range")]
    [InlineData("\"seconds\": 0,", "\"seconds\": 75,", "seconds: 75")]
    [InlineData("\"palette\": \"meadow\"", "\"palette\": \"moon\"", "palette: \"moon\" is not one of")]
    [InlineData("\"style\": \"forest\"", "\"style\": \"jungle\"", "props.style: \"jungle\"")]
    [InlineData("{ \"at\": 180,", "{ \"at\": 500,", "objectives[0].at: 500 m lies past the end of the 202 m road")]
    [InlineData("\"roadWidth\": 10,", "\"roadWidth\": 10, \"spawnAt\": 185,", "objectives[0].at: 180 m lies behind the start at 185 m")]
    [InlineData("\"checkpoints\": [90]", "\"checkpoints\": [400]", "checkpoints[0]: 400 m is off the 202 m road")]
    [InlineData("\"checkpoints\": [90]", "\"checkpoints\": [190]", "checkpoints[0]: 190 m lies behind the finish at 180 m")]
    [InlineData("{ \"at\": 20, \"count\": 5 }", "{ \"at\": 20, \"count\": 5, \"offset\": 7 }", "coins[0].offset: 7 m puts the coins off the 10 m road")]
    [InlineData("{ \"at\": 20, \"count\": 5 }", "{ \"at\": 58, \"count\": 5 }", "coins[0]: coin 3 at 66 m is inside ramps[0]")]
    [InlineData("{ \"at\": 20, \"count\": 5 }", "{ \"at\": 190, \"count\": 5 }", "coins[0].at: the row runs from 190 to 206 m")]
    [InlineData("\"stars\": [{ \"at\": 120 }]", "\"stars\": [{ \"at\": 65, \"height\": 0.5 }]", "stars[0]: is inside ramps[0]")]
    [InlineData("\"width\": 6 }", "\"width\": 12 }", "ramps[0].width: 12 m is out of range")]
    [InlineData("[20, 0, 200]]", "[20, 60, 200]]", "centre[2]: climbs 59%")]
    public void Check_OneMistake_PrintsOneLineNamingTheFieldAndWhatIsWrong(string find, string replace, string expected)
    {
        Assert.Contains(find, Sound);
        var problems = CourseValidator.Check(Sound.Replace(find, replace), "t.json");
        // Single also rejects follow-up messages: one mistake must not set off complaints about
        // other fields.
        var line = Assert.Single(problems);
        Assert.StartsWith("t.json: ", line);
        Assert.Contains(expected, line);
    }

    /// <summary>
    /// A file that cannot be built gets the blocking reason alone. The last two rows also lack a
    /// title and a palette, but neither may add a line.
    /// </summary>
    [Theory]
    [InlineData("{ \"order\": 1, ", "not JSON")]
    [InlineData("[1, 2]", "one JSON object")]
    [InlineData("{ \"order\": 1, \"centre\": [[0, 0, 0]], \"objectives\": [{ \"at\": 1 }] }", "two centre points")]
    [InlineData("{ \"order\": 1, \"centre\": [[0, 0, 0], [0, 0, 100]], \"objectives\": [{ \"at\": 60 }, { \"at\": 50 }] }", "one after another")]
    public void Check_UnbuildableFile_SaysWhyInOneLine(string text, string expected) =>
        Assert.Contains(expected, Assert.Single(CourseValidator.Check(text, "t.json")));

    [Fact]
    public void CheckFile_TooLargeOrMissing_IsAProblemNotACrash()
    {
        // A fresh GUID in the name keeps parallel or repeated runs out of each other's directory.
        string dir = Path.Combine(Path.GetTempPath(), "motostunt-courses-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string big = Path.Combine(dir, "big.json");
            // Spaces take one byte each in UTF-8, so the file is exactly one byte over the limit.
            // They are not valid JSON either, so the expected "too large" shows that size is
            // judged before content.
            File.WriteAllText(big, new string(' ', CourseValidator.MaxFileBytes + 1));
            Assert.Contains("too large", Assert.Single(CourseValidator.CheckFile(big)));
            Assert.Contains("no such file", Assert.Single(CourseValidator.CheckFile(Path.Combine(dir, "none.json"))));
        }
        finally
        {
            // Runs even when an assertion fails, so no oversized file is left in the temp
            // directory.
            Directory.Delete(dir, true);
        }
    }
}
