/*
 * Feeds the settings store, the atomic writer, the log file and the file-kind check with paths and
 * contents that are not ordinary files. Each test gets its own temporary folder, puts something
 * odd there by hand or through MakeSpecial, runs the engine code on it, and then looks at the
 * result, the warnings and what is left on disk. Warnings reach the tests through a memory sink
 * that the constructor attaches to the log, and Dispose removes the folder.
 */
using System.Diagnostics;
using System.Text;

namespace MotoStunt.Engine.Tests.Services;

/// <summary>Files the engine reads or writes that are not what they should be: repeated keys, broken text, devices, pipes and links.</summary>
public sealed class HostileFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each case a folder
    /// of its own and parallel runs do not meet.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ms-hostile-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new();
    private readonly MemoryLogSink _lines = new();

    public HostileFileTests()
    {
        Directory.CreateDirectory(_dir);
        _log.AddSink(_lines);
    }

    private string SettingsPath => Path.Combine(_dir, "settings.json");

    /// <summary>
    /// Asks the sink again on each use, so it also shows warnings logged after the store was made.
    /// </summary>
    private IEnumerable<string> Warnings => _lines.Messages(LogLevel.Warning);

    [Fact]
    public void Settings_RepeatedKey_LastValueWinsWithOneWarningAndTheFileStays()
    {
        // Two keys are repeated, yet a single warning is expected: one for the file, not one per
        // key.
        File.WriteAllText(SettingsPath, """{ "GRAPHICS_QUALITY": 2, "MUSIC": 0.5, "GRAPHICS_QUALITY": 0, "MUSIC": 0.25 }""");

        var store = new SettingsStore(SettingsPath, _log);

        Assert.Equal(0, store.GetInt("GRAPHICS_QUALITY"));
        Assert.Equal(0.25f, store.GetFloat("MUSIC"));
        var warning = Assert.Single(Warnings);
        Assert.Contains("GRAPHICS_QUALITY", warning, StringComparison.Ordinal);
        // A repeated key does not make the file broken, so it must not be set aside.
        Assert.False(File.Exists(SettingsPath + ".bad"));
    }

    /// <summary>
    /// The large case is valid JSON whose filler alone equals the limit, so the eight characters
    /// around it push it over. The deep case has balanced brackets, so only its depth is wrong.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenSettings() => new()
    {
        { "invalid UTF-8", [0x7B, 0x22, 0x61, 0xC3, 0x28, 0x22, 0x3A, 0x31, 0x7D] },
        { "too large", Encoding.UTF8.GetBytes("{\"a\":\"" + new string('x', SettingsStore.MaxFileBytes) + "\"}") },
        { "deeply nested", Encoding.UTF8.GetBytes("{\"a\":" + new string('[', 5000) + new string(']', 5000) + "}") },
    };

    [Theory]
    [MemberData(nameof(BrokenSettings))]
    public void Settings_BrokenFile_GivesDefaultsOneWarningAndKeepsItByteForByte(string kind, byte[] content)
    {
        File.WriteAllBytes(SettingsPath, content);

        var store = new SettingsStore(SettingsPath, _log);

        Assert.False(store.HasKey("a"));
        Assert.Single(Warnings);
        // Compared as bytes, because reading invalid UTF-8 as text would replace the bad bytes and
        // hide a difference.
        Assert.Equal(content, File.ReadAllBytes(SettingsPath + ".bad"));
        _ = kind;
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("folder")]
    public void Settings_NotARegularFile_IsNeverOpenedAndGivesDefaults(string kind)
    {
        // Opening a pipe for reading blocks until a writer comes, and /dev/zero never ends, so a
        // store that opened either would hang here rather than fail an assertion.
        MakeSpecial(SettingsPath, kind);

        var store = new SettingsStore(SettingsPath, _log);

        Assert.False(store.HasKey("GRAPHICS_QUALITY"));
        Assert.Single(Warnings);
    }

    [Theory]
    [InlineData("fifo", FileKind.Other)]
    [InlineData("link to /dev/zero", FileKind.SymbolicLink)]
    [InlineData("folder", FileKind.Directory)]
    [InlineData("file", FileKind.Regular)]
    [InlineData("nothing", FileKind.Missing)]
    public void FileKinds_Of_TellsWhatIsThereWithoutFollowingLinks(string kind, FileKind expected)
    {
        var path = Path.Combine(_dir, "thing");
        // The kind "nothing" matches no case in MakeSpecial, so the path stays empty and Missing
        // is expected.
        MakeSpecial(path, kind);

        Assert.Equal(expected, FileKinds.Of(path));
    }

    [Fact]
    public void FileKinds_Of_ADevice_IsOther() => Assert.Equal(FileKind.Other, FileKinds.Of("/dev/null"));

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void AtomicWrite_OverADeviceOrFolder_IsRefusedAndLeavesItAlone(string kind)
    {
        var path = Path.Combine(_dir, "out.json");
        MakeSpecial(path, kind);

        Assert.Throws<IOException>(() => AtomicFile.WriteAllText(path, "{}"));
        // An atomic write that renamed its finished file over the pipe would leave a regular file
        // here, so the kind shows whether the old thing survived.
        Assert.NotEqual(FileKind.Regular, FileKinds.Of(path));
    }

    [Fact]
    public void LogFile_WhereALinkPointsOutOfTheFolder_ReplacesTheLinkAndLeavesItsTargetAlone()
    {
        var target = Path.Combine(_dir, "precious.txt");
        File.WriteAllText(target, "the player's own file");
        var logPath = Path.Combine(_dir, "motostunt.log");
        File.CreateSymbolicLink(logPath, target);

        // The inner scope closes the sink before the files are read, so its text is on disk and
        // the file is free.
        using (var sink = new FileLogSink(logPath))
        {
            sink.Write(new LogEntry(LogLevel.Information, "hello", 0));
        }

        Assert.Equal("the player's own file", File.ReadAllText(target));
        // Now a regular file: the link itself was replaced, not followed, which is why the target
        // kept its text.
        Assert.Equal(FileKind.Regular, FileKinds.Of(logPath));
        Assert.Contains("hello", File.ReadAllText(logPath), StringComparison.Ordinal);
    }

    [Fact]
    public void LogFile_HeldExclusively_RefusesASecondHolderWithoutEmptyingIt()
    {
        var logPath = Path.Combine(_dir, "motostunt.log");
        using (var first = new FileLogSink(FileLogSink.Open(logPath, exclusive: true)))
        {
            // Written before the second attempt, so there is content to lose if that attempt
            // emptied the file before being refused.
            first.Write(new LogEntry(LogLevel.Information, "first run", 0));
            // Accepts subclasses of IOException too, since only the refusal matters.
            Assert.ThrowsAny<IOException>(() => FileLogSink.Open(logPath, exclusive: true));
        }

        Assert.Contains("first run", File.ReadAllText(logPath), StringComparison.Ordinal);
    }

    /// <summary>
    /// Puts the named kind of thing at the path; an unknown kind creates nothing and raises no
    /// error.
    /// </summary>
    private static void MakeSpecial(string path, string kind)
    {
        switch (kind)
        {
            case "fifo":
                using (var p = Process.Start("mkfifo", path))
                {
                    // mkfifo is a separate program, so the pipe is certain to exist only after it
                    // has exited.
                    p.WaitForExit();
                }
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "file":
                File.WriteAllText(path, "x");
                break;
        }
    }

    /// <summary>
    /// xUnit calls this after each test case. An IOException during cleanup is swallowed so that it
    /// cannot fail a test that passed; deleting the folder removes links but not what they point
    /// to.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
