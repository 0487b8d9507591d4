/*
 * Collects the faults of a course as lines of text instead of stopping at the first. CheckFile
 * reads a file from disk and CheckShipped walks the courses in the game's assembly; both hand the
 * text to Check. Check has three stages whose order matters: the raw JSON is compared with the
 * properties of CourseData, CourseData.Parse builds the course, and Ranges tests its values.
 * Unreadable JSON or a refusal by Parse ends the run early, since Ranges needs a built course. The
 * stages add to one shared list.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace MotoStunt.Game.Content.Levels;

/// <summary>
/// Checks a course file as a level designer needs it checked: every problem at once, one line each, naming the
/// file, the field and what is wrong ("level_9.json: coins[2].offset: 7.5 m puts the coins off the 11 m road").
/// Beyond what the builder refuses, it finds the mistakes that build but ride badly: unknown fields (a typo
/// drops a value silently), values out of range, an objective behind the one before or past the end of the
/// road, a checkpoint off the road, coins or stars off the road or inside a ramp.
/// </summary>
public static class CourseValidator
{
    /// <summary>Longest course file read (a course is a few kilobytes; anything far larger is not one).</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// The limit itself is allowed: 30 minutes and 0 seconds make 1800 and pass, one second more is
    /// reported.
    /// </summary>
    private const float LimitSeconds = 30 * 60;

    /// <summary>The problems of the course text <paramref name="json"/> read from <paramref name="source"/>; empty when it is sound.</summary>
    public static List<string> Check(string json, string source)
    {
        var problems = new List<string>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            problems.Add($"{source}: (file): not JSON ({e.Message})");
            return problems;
        }
        using (doc)
        {
            // UnknownFields enumerates the root's fields, which throws on anything but an object,
            // so arrays and plain values are turned away first.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{source}: (file): a course is one JSON object {{ ... }}");
                return problems;
            }
            // This runs on the raw JSON before Parse, because a misspelt name leaves no trace in
            // the built course. Its findings also stay in the list when Parse then refuses the
            // file.
            UnknownFields(doc.RootElement, typeof(CourseData), "", source, problems);
        }
        CourseData course;
        try
        {
            course = CourseData.Parse(json, source);
        }
        catch (CourseFormatException e)
        {
            // The builder's own refusal; its message already names the file.
            problems.Add(e.Message);
            return problems;
        }
        Ranges(course, source, problems);
        return problems;
    }

    /// <summary>The problems of a course file on disk (read up to <see cref="MaxFileBytes"/>).</summary>
    public static List<string> CheckFile(string path)
    {
        string name = Path.GetFileName(path);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return [$"{path}: (file): no such file"];
            }
            // The size is compared before the text is read, so an oversized file is not loaded
            // into memory. Exactly 1,048,576 bytes still passes.
            if (info.Length > MaxFileBytes)
            {
                return [$"{name}: (file): {info.Length} bytes is too large for a course (at most {MaxFileBytes})"];
            }
            return Check(File.ReadAllText(path), name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The system's message loses its full stop because it is set inside brackets.
            return [$"{path}: (file): cannot be read ({e.Message.TrimEnd('.')})"];
        }
    }

    /// <summary>The problems of the game's own course files, and of two files claiming one level number.</summary>
    public static List<string> CheckShipped()
    {
        var store = new MotoStunt.Engine.ResourceStore();
        store.AddAssembly(typeof(CourseValidator).Assembly);
        var problems = new List<string>();
        // The key pairs the mode with the number, so a GT course and a normal course may both be
        // level 3 without a clash.
        var orders = new Dictionary<(bool, int), string>();
        foreach (var path in store.List(LevelCatalogue.Folder).Where(p => p.EndsWith(".json", StringComparison.OrdinalIgnoreCase)))
        {
            string text = store.LoadText(path) ?? "";
            var found = Check(text, path);
            problems.AddRange(found);
            // A course with problems does not take part in the duplicate check, so its number
            // shows up as a clash only once its other problems are gone.
            if (found.Count == 0)
            {
                // Check returns only the problems, so the text is parsed again to get at the
                // order. The same text has just passed Parse.
                var course = CourseData.Parse(text, path);
                // Ranges does not look at Order, so the level number is tested here.
                if (course.Order < 1)
                {
                    problems.Add($"{path}: order: {course.Order}: a shipped course needs its level number, from 1");
                }
                else if (orders.TryGetValue((course.GtMode, course.Order), out var other))
                {
                    problems.Add($"{path}: order: {course.Order} is also the order of {other}");
                }
                // The latest file replaces the earlier one under its key, so a third file with the
                // same number is reported against the second.
                orders[(course.GtMode, course.Order)] = path;
            }
        }
        return problems;
    }

    /// <summary>
    /// Walks the JSON and the matching C# type side by side, calling itself for nested objects and
    /// for objects in lists. The path grows on the way down, so a bad field in the second coin row
    /// is reported as coins[1].name.
    /// </summary>
    private static void UnknownFields(JsonElement element, Type type, string path, string source, List<string> problems)
    {
        // Names match without regard to case, so "coinsReward" finds CoinsReward. Two properties
        // of one type that differ only in case would make ToDictionary throw.
        var known = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .ToDictionary(p => p.Name, p => p, StringComparer.OrdinalIgnoreCase);
        foreach (var field in element.EnumerateObject())
        {
            string where = path.Length == 0 ? field.Name : path + "." + field.Name;
            if (!known.TryGetValue(field.Name, out var prop))
            {
                problems.Add($"{source}: {where}: unknown field (a misspelt name is ignored by the game)");
                // There is no type to compare an unknown field's contents with, so nothing below
                // it is searched.
                continue;
            }
            var t = prop.PropertyType;
            if (field.Value.ValueKind == JsonValueKind.Object && IsRecord(t))
            {
                UnknownFields(field.Value, t, where, source, problems);
            }
            else if (field.Value.ValueKind == JsonValueKind.Array && t.IsGenericType && IsRecord(t.GetGenericArguments()[0]))
            {
                int i = 0;
                foreach (var item in field.Value.EnumerateArray())
                {
                    if (item.ValueKind == JsonValueKind.Object)
                    {
                        UnknownFields(item, t.GetGenericArguments()[0], $"{where}[{i}]", source, problems);
                    }
                    // The index advances for items that are not objects too, so the number in a
                    // message is the item's true place in the file's array.
                    i++;
                }
            }
        }
    }

    /// <summary>
    /// Tells which types have named fields worth descending into. Strings, arrays, generic types
    /// and value types are left out, so a list of numbers or of number arrays is not searched
    /// further.
    /// </summary>
    private static bool IsRecord(Type t) => t.IsClass && t != typeof(string) && !t.IsArray && !t.IsGenericType;

    /// <summary>
    /// Needs a course with at least two centre points of three numbers each and at least one
    /// objective; with less, the code below throws. Most tests are independent, so one bad value
    /// does not hide the others.
    /// </summary>
    private static void Ranges(CourseData c, string source, List<string> problems)
    {
        void Bad(string field, string what) => problems.Add($"{source}: {field}: {what}");

        // Stations are measured along the smoothed curve, not along straight lines between the
        // centre points, so the length must come from the same CourseLine code that places things
        // on the road.
        var line = new CourseLine();
        line.SetControlPoints(c.Centre.Select(p => new Vector3(p[0], p[1], p[2])).ToList(), c.RoadWidth);
        float length = line.Length;
        float half = c.RoadWidth * 0.5f;

        // Blank titles are caught on the trimmed text, but the 40 characters are counted with
        // surrounding spaces.
        if (c.Title.Trim().Length == 0 || c.Title.Length > 40)
        {
            Bad("title", "needs a title of 1 to 40 characters");
        }
        if (Array.IndexOf(Palette.Names, c.Palette) < 0)
        {
            Bad("palette", $"\"{c.Palette}\" is not one of {string.Join(", ", Palette.Names)}");
        }
        if (Array.IndexOf(SceneryKit.Styles, c.Props.Style) < 0)
        {
            Bad("props.style", $"\"{c.Props.Style}\" is not one of {string.Join(", ", SceneryKit.Styles)}");
        }
        if (c.Seconds > 59)
        {
            Bad("seconds", $"{c.Seconds}: seconds go from 0 to 59 (put whole minutes in \"minutes\")");
        }
        if (c.Minutes * 60 + c.Seconds > LimitSeconds)
        {
            Bad("minutes", $"a time limit of {c.Minutes * 60 + c.Seconds} s is over 30 minutes");
        }
        if (c.CoinsReward < 0 || c.CoinsReward > 100_000)
        {
            Bad("coinsReward", $"{c.CoinsReward} is out of range 0 to 100000");
        }
        if (c.RoadWidth > 30f)
        {
            Bad("roadWidth", $"{c.RoadWidth} m is out of range 2 to 30");
        }
        if (length < 50f || length > 5000f)
        {
            Bad("centre", $"the road is {length:0} m long; a course is 50 to 5000 m");
        }
        for (int i = 1; i < c.Centre.Count; i++)
        {
            var a = c.Centre[i - 1];
            var b = c.Centre[i];
            // The run is horizontal only, so the slope is rise over run: points 10 m apart on the
            // map with 2.5 m between their heights climb 25% and are reported. A run under 0.5 m
            // is reported first, which also keeps the division away from zero.
            float run = MathF.Sqrt((b[0] - a[0]) * (b[0] - a[0]) + (b[2] - a[2]) * (b[2] - a[2]));
            if (run < 0.5f)
            {
                Bad($"centre[{i}]", "lies on top of the point before it");
            }
            else if (MathF.Abs(b[1] - a[1]) / run > 0.2f)
            {
                Bad($"centre[{i}]", $"climbs {MathF.Abs(b[1] - a[1]) / run * 100f:0}% from the point before; a road climbs at most 20%");
            }
        }
        OnRoad("spawnAt", c.SpawnAt, length, Bad);
        // The last objective in the list counts as the finish for the checkpoints, the last point
        // and the tutorial below.
        float finish = c.Objectives[^1].At;
        for (int i = 0; i < c.Objectives.Count; i++)
        {
            var o = c.Objectives[i];
            if (o.At <= c.SpawnAt)
            {
                Bad($"objectives[{i}].at", $"{o.At:0.#} m lies behind the start at {c.SpawnAt:0.#} m");
            }
            else if (o.At > length)
            {
                Bad($"objectives[{i}].at", $"{o.At:0.#} m lies past the end of the {length:0} m road");
            }
            if (o.Instruction.Trim().Length == 0)
            {
                Bad($"objectives[{i}].instruction", "is empty (the player is told where to go by it)");
            }
        }
        for (int i = 0; i < c.Checkpoints.Count; i++)
        {
            float at = c.Checkpoints[i];
            if (at < 0f || at > length)
            {
                Bad($"checkpoints[{i}]", $"{at:0.#} m is off the {length:0} m road");
            }
            else if (at >= finish)
            {
                Bad($"checkpoints[{i}]", $"{at:0.#} m lies behind the finish at {finish:0.#} m");
            }
        }
        for (int i = 0; i < c.Coins.Count; i++)
        {
            var row = c.Coins[i];
            string f = $"coins[{i}]";
            if (row.Count < 1 || row.Count > 50)
            {
                Bad(f + ".count", $"{row.Count} is out of range 1 to 50");
                // The rest of the row's tests depend on the count and the spacing, so a bad value
                // in either ends the work on this row. It also keeps an absurd count out of the
                // coin loop below.
                continue;
            }
            if (row.Spacing <= 0f || row.Spacing > 50f)
            {
                Bad(f + ".spacing", $"{row.Spacing} m is out of range (0, 50]");
                continue;
            }
            if (row.Amount < 1 || row.Amount > 1000)
            {
                Bad(f + ".amount", $"{row.Amount} is out of range 1 to 1000");
            }
            // Offsets are signed from the centre line, hence the absolute value; a coin exactly on
            // the road's edge passes.
            if (MathF.Abs(row.Offset) > half)
            {
                Bad(f + ".offset", $"{row.Offset} m puts the coins off the {c.RoadWidth} m road");
            }
            if (row.Height < 0.3f || row.Height > 8f)
            {
                Bad(f + ".height", $"{row.Height} m is out of range 0.3 to 8");
            }
            // A row has one gap fewer than it has coins: 5 coins from 100 m at 3 m spacing end at
            // 112 m.
            float last = row.At + (row.Count - 1) * row.Spacing;
            if (row.At < 0f || last > length)
            {
                Bad(f + ".at", $"the row runs from {row.At:0.#} to {last:0.#} m, off the {length:0} m road");
            }
            for (int k = 0; k < row.Count; k++)
            {
                if (InsideRamp(c, row.At + k * row.Spacing, row.Offset, row.Height, out int ramp))
                {
                    Bad(f, $"coin {k + 1} at {row.At + k * row.Spacing:0.#} m is inside ramps[{ramp}] (raise it over the slope)");
                    // One buried coin is enough to report the row, otherwise a long row over a
                    // ramp would fill the list. The message counts coins from 1, while ramps and
                    // rows are numbered from 0 as in the file.
                    break;
                }
            }
        }
        for (int i = 0; i < c.Stars.Count; i++)
        {
            var st = c.Stars[i];
            if (MathF.Abs(st.Offset) > half)
            {
                Bad($"stars[{i}].offset", $"{st.Offset} m puts the star off the {c.RoadWidth} m road");
            }
            OnRoad($"stars[{i}].at", st.At, length, Bad);
            if (InsideRamp(c, st.At, st.Offset, st.Height, out int ramp))
            {
                Bad($"stars[{i}]", $"is inside ramps[{ramp}]");
            }
        }
        for (int i = 0; i < c.Ramps.Count; i++)
        {
            var r = c.Ramps[i];
            string f = $"ramps[{i}]";
            if (r.Length < 3f || r.Length > 40f)
            {
                Bad(f + ".length", $"{r.Length} m is out of range 3 to 40");
            }
            if (r.Height < 0.2f || r.Height > 5f)
            {
                Bad(f + ".height", $"{r.Height} m is out of range 0.2 to 5");
            }
            if (r.Width < 1f || r.Width > c.RoadWidth)
            {
                Bad(f + ".width", $"{r.Width} m is out of range 1 m to the road's {c.RoadWidth} m");
            }
            // At is the foot of the ramp and it extends forwards, so its far end has to fit on the
            // road as well.
            if (r.At < 0f || r.At + r.Length > length)
            {
                Bad(f + ".at", $"the ramp from {r.At:0.#} to {r.At + r.Length:0.#} m runs off the {length:0} m road");
            }
        }
        for (int i = 0; i < c.Rails.Count; i++)
        {
            var span = c.Rails[i];
            // The order of these tests matters: null and the wrong length must be ruled out before
            // the two numbers are read.
            if (span == null || span.Length != 2 || span[0] >= span[1])
            {
                Bad($"rails[{i}]", "every stretch is [from, to] with from before to");
            }
            else if (span[0] < 0f || span[1] > length + 1f)
            {
                // The end may overshoot the road by up to a metre: on a 200 m road, 201 still
                // passes. The start gets no such allowance.
                Bad($"rails[{i}]", $"[{span[0]:0.#}, {span[1]:0.#}] runs off the {length:0} m road");
            }
        }
        // Zero means the field is not set and skips the test. A value equal to the start is
        // accepted, one equal to the finish is not.
        if (c.LastPointAt != 0f && (c.LastPointAt < c.SpawnAt || c.LastPointAt >= finish))
        {
            Bad("lastPointAt", $"{c.LastPointAt:0.#} m must lie between the start and the finish at {finish:0.#} m");
        }
        // Passing Bad along gives the tutorial's messages the same source and field prefix.
        TutorialSteps(c, finish, Bad);
        var props = c.Props;
        if (props.Trees < 0 || props.Trees > 400 || props.Rocks < 0 || props.Rocks > 400)
        {
            Bad("props", "trees and rocks are counted from 0 to 400");
        }
        if (props.LampEvery != 0f && (props.LampEvery < 10f || props.LampEvery > 500f))
        {
            Bad("props.lampEvery", $"{props.LampEvery} m is out of range: 0 (none) or 10 to 500");
        }
    }

    private static void TutorialSteps(CourseData c, float finish, Action<string, string> bad)
    {
        // Holds the station the next step must lie beyond, beginning with the start of the ride.
        float before = c.SpawnAt;
        for (int i = 0; i < c.Tutorial.Count; i++)
        {
            var step = c.Tutorial[i];
            string f = $"tutorial[{i}]";
            // The last step follows other rules than the rest: it must have neither a place nor an
            // action. A tutorial of one step is therefore tested as a last step only.
            bool last = i == c.Tutorial.Count - 1;
            if (step.Text.Trim().Length == 0 || step.Text.Length > TutorialStepData.MaxTextLength)
            {
                bad(f + ".text", $"needs a message of 1 to {TutorialStepData.MaxTextLength} characters");
            }
            else if (UnknownPlaceholder(step.Text) is "")
            {
                bad(f + ".text", "a \"{\" is never closed by \"}\"");
            }
            else if (UnknownPlaceholder(step.Text) is { } name)
            {
                bad(f + ".text", $"\"{{{name}}}\" is not one of {{{string.Join("}, {", TutorialStepData.Placeholders)}}}");
            }
            // The test accepts any entry of Actions, while the message lists them from the second
            // on and offers leaving the field out instead.
            if (Array.IndexOf(TutorialStepData.Actions, step.Do) < 0)
            {
                bad(f + ".do", $"\"{step.Do}\" is not one of {string.Join(", ", TutorialStepData.Actions.Skip(1))} (or left out)");
            }
            if (!UI.GameIcons.Names.Contains(step.Icon))
            {
                bad(f + ".icon", $"\"{step.Icon}\" is not one of the game's icons ({string.Join(", ", UI.GameIcons.Names)})");
            }
            if (last)
            {
                if (step.At != 0f)
                {
                    bad(f + ".at", "the last step is acknowledged by the finish; leave \"at\" out");
                }
                if (step.Do.Length > 0)
                {
                    bad(f + ".do", "the last step is acknowledged by the finish; leave \"do\" out");
                }
            }
            else if (step.At <= before || step.At >= finish)
            {
                // Every step but the last has its place on the road, so the steps can always be ridden through.
                bad(f + ".at", $"{step.At:0.#} m must lie after {(i == 0 ? "the start" : $"tutorial[{i - 1}]")} at {before:0.#} m and before the finish at {finish:0.#} m");
            }
            else
            {
                // Only a well-placed step moves the mark, so one mistake does not spoil the steps
                // after it. With the start at 10, the finish at 200 and steps at 50, 300 and 80
                // before the last, 300 is reported and 80 is compared with 50 and passes.
                before = step.At;
            }
        }
    }

    /// <summary>The first name in braces that is not a placeholder ("" when a brace is left open), or null when all are known.</summary>
    private static string? UnknownPlaceholder(string text)
    {
        int i = 0;
        while ((i = text.IndexOf('{', i)) >= 0)
        {
            int end = text.IndexOf('}', i + 1);
            if (end < 0)
            {
                return "";
            }
            // In "Hold {a} then {b}" the brace opens at 5 and closes at 7, so the name is 1
            // character long and the search goes on from 8.
            string name = text.Substring(i + 1, end - i - 1);
            // The match is exact, including case. Only the first unknown name is returned, so a
            // text with two of them is reported once per check.
            if (Array.IndexOf(TutorialStepData.Placeholders, name) < 0)
            {
                return name;
            }
            // This can equal the text's length when it ends in a brace; IndexOf accepts that start
            // and finds nothing, which ends the loop.
            i = end + 1;
        }
        return null;
    }

    private static void OnRoad(string field, float at, float length, Action<string, string> bad)
    {
        // Both ends of the road count as on it.
        if (at < 0f || at > length)
        {
            bad(field, $"{at:0.#} m is off the {length:0} m road");
        }
    }

    /// <summary>A pickup at station <paramref name="at"/> is inside a ramp when it is over the ramp and below its slope.</summary>
    private static bool InsideRamp(CourseData c, float at, float offset, float height, out int index)
    {
        for (int i = 0; i < c.Ramps.Count; i++)
        {
            var r = c.Ramps[i];
            // The ramp is taken as centred on the road. The sideways test is strict, so on a 4 m
            // wide ramp an offset of 2 m is beside it, while both ends along the road are
            // included.
            if (at >= r.At && at <= r.At + r.Length && MathF.Abs(offset) < r.Width * 0.5f)
            {
                // The slope rises evenly from its foot: a ramp at 100 m, 10 m long and 2 m high,
                // is 1 m high at 105 m, so a pickup there must be at least 1.5 m up. A ramp of
                // zero length gives NaN, which compares as false and so buries nothing.
                float surface = r.Height * (at - r.At) / r.Length;
                // A coin's centre within half a metre of the slope is buried in it.
                if (height < surface + 0.5f)
                {
                    index = i;
                    return true;
                }
            }
        }
        // The index of -1 goes with the false result and must not be used to look up a ramp.
        index = -1;
        return false;
    }
}
