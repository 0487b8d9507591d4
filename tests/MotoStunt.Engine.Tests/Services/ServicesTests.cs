/*
 * Checks the services around the game: saved settings, opening web addresses, embedded resources,
 * seeded random numbers and the data folder. Settings tests write through one SettingsStore, flush
 * it, and open a second store on the same path to stand for a restart. Failures are observed
 * through a MemoryLogSink, because these services report trouble in the log and go on with
 * defaults instead of throwing. The other tests call their service directly and compare what it
 * returns.
 */
using MotoStunt.Engine;

namespace MotoStunt.Engine.Tests.Services;

public sealed class ServicesTests
{
    [Fact]
    public void Settings_SurviveARestart()
    {
        using var t = new TestEngine();
        var path = Path.Combine(t.Folder, "settings.json");
        var log = new Log();
        var store = new SettingsStore(path, log);
        store.SetFloat("MASTER_VOLUME", 0.25f);
        store.SetInt("GRAPHICS_QUALITY", 2);
        // Values must be flushed before another store on this path can read them.
        store.Flush();

        var again = new SettingsStore(path, log);
        Assert.True(again.HasKey("MASTER_VOLUME"));
        Assert.Equal(0.25f, again.GetFloat("MASTER_VOLUME"));
        Assert.Equal(2, again.GetInt("GRAPHICS_QUALITY"));
        Assert.False(again.HasKey("BG_VOLUME"));
        Assert.Equal(0.7f, again.GetFloat("BG_VOLUME", 0.7f));
        // No temporary file may remain beside the settings after a flush.
        Assert.Empty(Directory.GetFiles(t.Folder, "*.tmp"));
    }

    /// <summary>
    /// Each content fails in its own way: an object that is never closed, a root that is an array,
    /// control characters, and an empty file, which counts as corrupt rather than missing.
    /// </summary>
    [Theory]
    [InlineData("{ \"MASTER_VOLUME\": 0.5")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("")]
    public void Settings_CorruptFile_GivesDefaultsAndKeepsTheBadFile(string content)
    {
        using var t = new TestEngine();
        var path = Path.Combine(t.Folder, "settings.json");
        File.WriteAllText(path, content);
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);

        var store = new SettingsStore(path, log);

        Assert.False(store.HasKey("MASTER_VOLUME"));
        Assert.Equal(1f, store.GetFloat("MASTER_VOLUME", 1f));
        Assert.Single(sink.Messages(LogLevel.Warning));
        // The unreadable text is kept beside the original path, so the write below cannot destroy
        // what the player had.
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
        // After a corrupt start the store must still work: a new value is saved to the normal path
        // and read back by a fresh store.
        store.SetInt("FIRST_TIME", 1);
        store.Flush();
        Assert.Equal(1, new SettingsStore(path, log).GetInt("FIRST_TIME"));
    }

    [Fact]
    public void Settings_FloatSetInThisRun_ReadsBackBeforeAndAfterARestart()
    {
        using var t = new TestEngine();
        string path = Path.Combine(t.Folder, "settings.json");
        var store = new SettingsStore(path, new Log());
        store.SetFloat("MASTER_VOLUME", 0.35f);
        Assert.Equal(0.35f, store.GetFloat("MASTER_VOLUME"));
        store.Flush();
        // Compared to five decimals after the restart because the value has been through the file;
        // within the same run it must match exactly.
        Assert.Equal(0.35f, new SettingsStore(path, new Log()).GetFloat("MASTER_VOLUME"), 5);
    }

    [Fact]
    public void Settings_WrongTypedValue_ReadsAsDefault()
    {
        using var t = new TestEngine();
        var path = Path.Combine(t.Folder, "settings.json");
        File.WriteAllText(path, "{ \"GRAPHICS_QUALITY\": \"high\", \"BG_VOLUME\": 0.3 }");
        var store = new SettingsStore(path, new Log());
        // A value of the wrong type costs only its own key: this one gives the default while its
        // neighbour is still read.
        Assert.Equal(1, store.GetInt("GRAPHICS_QUALITY", 1));
        Assert.Equal(0.3f, store.GetFloat("BG_VOLUME"), 4);
    }

    [Fact]
    public void Settings_ReadOnlyFolder_LogsErrorAndKeepsValuesInMemory()
    {
        // Root ignores folder permissions, so the failure comes from a file standing where the folder should be.
        using var t = new TestEngine();
        var blocker = Path.Combine(t.Folder, "blocked");
        File.WriteAllText(blocker, "not a folder");
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        // The path runs through a plain file, so no folder can exist there and the write must
        // fail.
        var store = new SettingsStore(Path.Combine(blocker, "settings.json"), log);
        store.SetInt("FIRST_TIME", 1);
        store.Flush();
        // Flush reports the failure once in the log and does not throw; the value stays readable
        // from memory.
        Assert.Single(sink.Messages(LogLevel.Error));
        Assert.Equal(1, store.GetInt("FIRST_TIME"));
    }

    /// <summary>
    /// Only http and https pass. Other schemes, and text that is no address at all, are refused
    /// with false and one warning.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/game", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("not a url", false)]
    public void OpenUrl_OnlyWebAddressesReachTheBrowser(string url, bool opened)
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        // Headless has to be switched off here, as it is on by default and would keep even good
        // addresses from the handler.
        var app = new AppInfo(log, "/tmp/x") { Headless = false };
        var seen = new List<string>();
        // Takes the place of the browser, so the test records the address and starts nothing.
        app.UrlHandler = seen.Add;
        Assert.Equal(opened, app.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
        Assert.Equal(opened ? 0 : 1, sink.Messages(LogLevel.Warning).Count());
    }

    [Fact]
    public void OpenUrl_Headless_LogsAndOpensNothing()
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var app = new AppInfo(log, "/tmp/x");
        Assert.False(app.OpenUrl("https://example.org"));
        // Holding back in headless mode is expected, so it is logged as information, not as a
        // warning.
        Assert.Single(sink.Messages(LogLevel.Information));
    }

    [Fact]
    public void Resources_LoadByPath_AnyCaseAndSlashes()
    {
        var store = new ResourceStore();
        store.AddAssembly(typeof(ServicesTests).Assembly);
        Assert.Equal("Ride safe.\n", store.LoadText("fixtures/hello.txt"));
        // A leading slash, a backslash and other letter case must all lead to the same resource,
        // which List names in lower case with forward slashes.
        Assert.Equal("Ride safe.\n", store.LoadText("/Fixtures\\HELLO.txt"));
        Assert.Contains("fixtures/hello.txt", store.List("fixtures"));
        Assert.Null(store.LoadText("fixtures/missing.txt"));
    }

    /// <summary>
    /// Builds a new engine for each call, so equal results can only come from the seed. Eight
    /// rounds of one Range and one Value give sixteen numbers, which makes a chance match between
    /// two seeds very unlikely.
    /// </summary>
    private static List<float> Draws(int seed)
    {
        using var t = new TestEngine(randomSeed: seed);
        var r = t.Context.Random;
        var draws = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            draws.Add(r.Range(0, 1000));
            draws.Add(r.Value);
        }
        return draws;
    }

    [Fact]
    public void Random_SeedOfTheOptions_ReachesTheContextAndRepeatsTheRun()
    {
        Assert.Equal(Draws(7), Draws(7));
        Assert.NotEqual(Draws(7), Draws(8));
        using var t = new TestEngine(randomSeed: 7);
        Assert.Equal(7, t.Context.Random.Seed);
        // An empty range gives back its lower bound.
        Assert.Equal(3, t.Context.Random.Range(3, 3));
    }

    [Fact]
    public void DataFolder_FollowsXdgDataHome()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // The variable belongs to the whole process, so the old value is put back even when an
        // assertion fails; restoring null removes it again.
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-test");
            Assert.Equal("/tmp/xdg-test/MotoStunt", AppInfo.DefaultDataFolder());
            // A relative path is not accepted, so the folder falls back to the one under
            // .local/share.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/path");
            Assert.EndsWith(Path.Combine(".local", "share", "MotoStunt"), AppInfo.DefaultDataFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
        }
    }
}
