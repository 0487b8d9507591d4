using MotoStunt.Engine;
using MotoStunt.Game.Content.Levels;

namespace MotoStunt.Desktop;

/// <summary>The two course-file options: --validate-levels checks files and reports, --level-file rides one that is not shipped.</summary>
internal static class LevelCheck
{
    /// <summary>Where a course given with --level-file is kept among the game's resources.</summary>
    public const string CustomFolder = "custom/levels";

    /// <summary>Checks <paramref name="paths"/> (none: the shipped courses), writes one line per problem; 0 when all are sound, 2 otherwise.</summary>
    public static int Run(IReadOnlyList<string> paths, TextWriter output)
    {
        var problems = paths.Count == 0 ? CourseValidator.CheckShipped() : paths.SelectMany(CourseValidator.CheckFile).ToList();
        foreach (var p in problems)
        {
            output.WriteLine(CommandLine.OneLine(p));
        }
        int files = paths.Count == 0 ? LevelCatalogue.Game.Levels.Count + LevelCatalogue.Game.GtLevels.Count : paths.Count;
        output.WriteLine(problems.Count == 0 ? $"{files} course file(s) sound." : $"{problems.Count} problem(s) in {files} course file(s).");
        return problems.Count == 0 ? 0 : 2;
    }

    /// <summary>
    /// Checks the course file at <paramref name="path"/> and makes it the one level of FREE's list; a file with a
    /// problem is a bad argument, its first problems in the message.
    /// </summary>
    public static (string[] Levels, string[] GtLevels) LoadCustom(EngineContext context, string path)
    {
        var problems = CourseValidator.CheckFile(path);
        if (problems.Count > 0)
        {
            string more = problems.Count > 3 ? $" (and {problems.Count - 3} more; see --validate-levels {path})" : "";
            throw new CommandLineException($"--level-file '{path}' is not a sound course: {string.Join("; ", problems.Take(3))}{more}");
        }
        string resource = CustomFolder + "/" + Path.GetFileName(path);
        context.Resources.AddText(resource, File.ReadAllText(path));
        context.Log.Info($"Riding the course file {path} in FREE mode.");
        return ([resource], []);
    }
}
