/*
 * Checks how LevelCatalogue.Discover sorts course files into the normal and the GT list. Each test
 * passes path and text pairs through the Discover helper, which also captures the log, because bad
 * or clashing files are reported there and not thrown. The last test applies the same ordering
 * rules to the courses built into the game.
 */
using MotoStunt.Engine;
using MotoStunt.Game.Content.Levels;

namespace MotoStunt.Game.Tests.Content.Levels;

/// <summary>The level lists come from the course files themselves: their "order" and "gtMode", not their names.</summary>
public sealed class LevelCatalogueTests
{
    /// <summary>
    /// Supplies the least a usable course needs, two centre points and one objective, so that a
    /// test has to state only the fields that decide the list and the position.
    /// </summary>
    private static string Course(string head) =>
        "{ " + head + ", \"centre\": [[0, 0, 0], [0, 0, 100]], \"objectives\": [{ \"at\": 90 }] }";

    /// <summary>
    /// Every call gets its own log and sink, so the entries a test counts come from its own files
    /// alone.
    /// </summary>
    private static (LevelCatalogue Catalogue, MemoryLogSink Log) Discover(params (string Path, string Text)[] files)
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        return (LevelCatalogue.Discover(files, log), sink);
    }

    [Fact]
    public void Discover_FilesInAnyOrder_ListsEachModeByItsOrderNumber()
    {
        // File names and input order both contradict the wanted result. Order 10 must come after
        // 2, which a comparison as text would reverse.
        var (catalogue, log) = Discover(
            ("content/levels/zz_first.json", Course("\"order\": 1")),
            ("content/levels/gt_b.json", Course("\"gtMode\": true, \"order\": 1")),
            ("content/levels/aa_third.json", Course("\"order\": 10")),
            ("content/levels/level_2.json", Course("\"order\": 2")),
            ("content/levels/gt_a.json", Course("\"gtMode\": true, \"order\": 2")));

        Assert.Equal(new[] { "content/levels/zz_first.json", "content/levels/level_2.json", "content/levels/aa_third.json" }, catalogue.Levels);
        Assert.Equal(new[] { "content/levels/gt_b.json", "content/levels/gt_a.json" }, catalogue.GtLevels);
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The rows fail at different stages: unclosed JSON, too few centre points, no order at all,
    /// and an order of -1, which is reported like a missing one.
    /// </summary>
    [Theory]
    [InlineData("{ \"order\": 2, \"centre\": [[0, 0, 0]] ", "not a course")]
    [InlineData("{ \"order\": 2, \"centre\": [[0, 0, 0]], \"objectives\": [{ \"at\": 1 }] }", "two centre points")]
    [InlineData("{ \"centre\": [[0, 0, 0], [0, 0, 100]], \"objectives\": [{ \"at\": 90 }] }", "no \"order\"")]
    [InlineData("{ \"order\": -1, \"centre\": [[0, 0, 0], [0, 0, 100]], \"objectives\": [{ \"at\": 90 }] }", "no \"order\"")]
    public void Discover_UnusableFile_IsLeftOutWithAnErrorNamingItAndTheOthersStay(string text, string reason)
    {
        var (catalogue, log) = Discover(
            ("content/levels/good.json", Course("\"order\": 1")),
            ("content/levels/broken.json", text));

        Assert.Equal(new[] { "content/levels/good.json" }, catalogue.Levels);
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains("content/levels/broken.json", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Discover_TwoFilesWithOneOrder_KeepsBothByFileNameAndWarns()
    {
        // The files arrive as b then a, so getting a first proves the tie is settled by name and
        // not by input order.
        var (catalogue, log) = Discover(
            ("content/levels/b.json", Course("\"order\": 1")),
            ("content/levels/a.json", Course("\"order\": 1")));

        Assert.Equal(new[] { "content/levels/a.json", "content/levels/b.json" }, catalogue.Levels);
        Assert.Contains("both have order 1", Assert.Single(log.Messages(LogLevel.Warning)));
    }

    [Fact]
    public void Game_EmbeddedCourses_AreTheFifteenLevelsAndTheEightGtLevelsInOrder()
    {
        // Comparing whole sequences catches a gap, a duplicate or a wrong place, such as level_10
        // directly after level_1.
        Assert.Equal(Enumerable.Range(1, 15).Select(i => $"content/levels/level_{i}.json"), LevelBuilder.LevelFiles);
        Assert.Equal(Enumerable.Range(1, 8).Select(i => $"content/levels/gt_{i}.json"), LevelBuilder.GtLevelFiles);
    }
}
