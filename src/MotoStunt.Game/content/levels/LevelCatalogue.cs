using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Content.Levels;

/// <summary>
/// The level lists, found from the course files embedded under content/levels/: each file's <c>"order"</c>
/// places it in its list (GT_MODE's when <c>"gtMode"</c> is true, else the one FREE, CAREER and TIME_TRIAL
/// share). Adding a level is adding a file. A file that is not a usable course, or has no order, is left out
/// with a log line naming it; two files with the same order are both kept, by file name, with a warning.
/// </summary>
public sealed class LevelCatalogue
{
    /// <summary>Where the course files live among the embedded resources.</summary>
    public const string Folder = "content/levels";

    private static readonly Lazy<LevelCatalogue> Embedded = new(FromAssembly);

    private LevelCatalogue(string[] levels, string[] gtLevels)
    {
        Levels = levels;
        GtLevels = gtLevels;
    }

    /// <summary>The course files of FREE, CAREER and TIME_TRIAL, in level order.</summary>
    public IReadOnlyList<string> Levels { get; }

    /// <summary>The course files of GT_MODE, in level order.</summary>
    public IReadOnlyList<string> GtLevels { get; }

    /// <summary>The catalogue of the game's own embedded course files (read once).</summary>
    public static LevelCatalogue Game => Embedded.Value;

    /// <summary>Starts reading the game's own catalogue on a worker thread (the first use of <see cref="Game"/> waits for it).</summary>
    public static void Prepare() => ThreadPool.UnsafeQueueUserWorkItem(_ => _ = Embedded.Value, null);

    /// <summary>Sorts <paramref name="files"/> (resource path and text) into the two level lists.</summary>
    public static LevelCatalogue Discover(IEnumerable<(string Path, string Text)> files, Log log)
    {
        var levels = new List<(int Order, string Path)>();
        var gtLevels = new List<(int Order, string Path)>();
        foreach (var (path, text) in files)
        {
            CourseData course;
            try
            {
                course = CourseData.Parse(text, path);
            }
            catch (CourseFormatException e)
            {
                log.Error($"Level list: {e.Message}; the course is left out.");
                continue;
            }
            if (course.Order < 1)
            {
                log.Error($"Level list: {path} has no \"order\" (its level number, from 1); the course is left out.");
                continue;
            }
            (course.GtMode ? gtLevels : levels).Add((course.Order, path));
        }
        return new LevelCatalogue(Sorted(levels, "FREE, CAREER and TIME_TRIAL", log), Sorted(gtLevels, "GT_MODE", log));
    }

    private static string[] Sorted(List<(int Order, string Path)> list, string listName, Log log)
    {
        list.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : string.CompareOrdinal(a.Path, b.Path));
        for (int i = 1; i < list.Count; i++)
        {
            if (list[i].Order == list[i - 1].Order)
            {
                log.Warning($"Level list: {list[i - 1].Path} and {list[i].Path} both have order {list[i].Order} in {listName}; they follow each other by file name.");
            }
        }
        return list.Select(e => e.Path).ToArray();
    }

    private static LevelCatalogue FromAssembly()
    {
        var store = new ResourceStore();
        store.AddAssembly(typeof(LevelCatalogue).Assembly);
        var files = store.List(Folder)
            .Where(p => p.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            .Select(p => (p, store.LoadText(p) ?? string.Empty));
        return Discover(files, GameHost.Log);
    }
}
