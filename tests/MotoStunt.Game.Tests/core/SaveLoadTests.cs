/*
 * Runs the save code against real files in the test's data folder and checks what a load leaves
 * behind: the current record, the file on disk and the log lines. Many of the tests take one path:
 * StartRun writes a first file, ReadFile and WriteFile edit it as a JSON tree, LogLines is
 * cleared, and a second StartRun loads the edit. SaveData.Instance and the settable members of
 * Orvo_SaveLoad are static, so a test must set them before the load that depends on them.
 * ReadOnlyFolder makes saves fail for as long as it is in scope.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Tests.Core;

/// <summary>
/// xUnit runs the tests of one collection one after another. These tests need that, since they
/// replace SaveData.Instance, MoveAside and LevelCounts, which are shared by the whole process.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class SaveLoadTests : GameTestBase
{
    /// <summary>
    /// Has to match the logged text character for character, including the space before the
    /// exclamation mark. With a wrong text here, the cases that expect no warning would still pass.
    /// </summary>
    private const string ModifiedWarning = "Save file modification detected, Resetting your progress !";

    /// <summary>
    /// Compared as a sequence, so a member that is missing, added or moved in the written file
    /// fails the test. A new saved member has to be entered here at its place in the file.
    /// </summary>
    private static readonly string[] MemberOrder =
    [
        "RemoveAds", "Level", "gtLevels", "Time_Levels", "Coins", "players", "environments",
        "careerLevelBestTime", "hashOfSaveData", "dailyRewardsData", "playerName", "playerAvatarIndex",
    ];

    /// <summary>
    /// Built from a literal name and not from GetSavePath, so the expected place of the file does
    /// not depend on the code being tested.
    /// </summary>
    private string SavePath => Path.Combine(DataFolder, "SavedGame.json");

    /// <summary>What a scene's start-up does: a fresh record becomes current and the file is loaded into it.</summary>
    private SaveData StartRun()
    {
        // Without a fresh record, values from the run before would still be in memory and could
        // hide a member the load failed to read.
        SaveData.Instance = new SaveData();
        Orvo_SaveLoad.LoadProgress();
        // Read again after the load, so the caller gets whichever record is current then.
        return SaveData.Instance;
    }

    /// <summary>
    /// Parses the file anew on each call, so an object returned earlier does not show later saves.
    /// A missing file or a root that is not an object throws and fails the test.
    /// </summary>
    private JsonObject ReadFile() => JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject();

    /// <summary>
    /// Goes round the save code, so hashOfSaveData stays as it was while the values change. That is
    /// what makes the edit look like one made by hand.
    /// </summary>
    private void WriteFile(JsonObject o) => File.WriteAllText(SavePath, o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));

    /// <summary>
    /// Inline test data arrives boxed as object, so the run-time type picks the kind of JSON value:
    /// 5 becomes a number, "7" a string. Null must be handled by the caller, because the last arm
    /// calls GetType on the value.
    /// </summary>
    private static JsonNode ToNode(object value) => value switch
    {
        int i => JsonValue.Create(i),
        double d => JsonValue.Create(d),
        bool b => JsonValue.Create(b),
        string t => JsonValue.Create(t),
        _ => throw new ArgumentException(value.GetType().Name),
    };

    /// <summary>
    /// "and" binds tighter than "or", so this reads as 0 to 9 or a to f. Null fails the length
    /// pattern and gives false; 64 digits are the 32 bytes of a SHA-256 digest.
    /// </summary>
    private static bool IsLowerHexDigest(string? s) => s is { Length: 64 } && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    [Fact]
    public void LoadProgress_FirstRun_WritesNewGameFile()
    {
        StartRun();

        Assert.Equal(Path.Combine(DataFolder, "SavedGame.json"), Orvo_SaveLoad.GetSavePath());
        Assert.True(LogLines.Contains(LogLevel.Information, "New Game Creation Successful --> " + SavePath));
        var bytes = File.ReadAllBytes(SavePath);
        // 0xEF is the first byte of a UTF-8 byte order mark, so the file must start without one.
        Assert.NotEqual(0xEF, bytes[0]);
        var text = Encoding.UTF8.GetString(bytes);
        // Pins the layout as well as the value: four spaces of indent and a bare line feed on
        // every platform.
        Assert.Contains("\n    \"Coins\": 0,\n", text, StringComparison.Ordinal);

        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        Assert.Equal(MemberOrder, root.EnumerateObject().Select(m => m.Name));
        Assert.False(root.GetProperty("RemoveAds").GetBoolean());
        Assert.Equal(1, root.GetProperty("Level").GetInt32());
        Assert.Equal(1, root.GetProperty("gtLevels").GetInt32());
        Assert.Equal(1, root.GetProperty("Time_Levels").GetInt32());
        Assert.Equal(0, root.GetProperty("Coins").GetInt32());
        Assert.Equal(0, root.GetProperty("players").GetArrayLength());
        Assert.Equal(0, root.GetProperty("environments").GetArrayLength());
        var times = root.GetProperty("careerLevelBestTime").EnumerateArray().Select(e => e.GetSingle()).ToList();
        Assert.Equal(Enumerable.Repeat(0f, 30), times);
        Assert.True(IsLowerHexDigest(root.GetProperty("hashOfSaveData").GetString()));
        var daily = root.GetProperty("dailyRewardsData");
        Assert.Equal(["rewards", "lastRewardClaimTime"], daily.EnumerateObject().Select(m => m.Name));
        // The time is stored as text, so it is parsed with the current culture before the
        // comparison instead of being matched against one fixed spelling.
        Assert.Equal(DateTime.MinValue, DateTime.Parse(daily.GetProperty("lastRewardClaimTime").GetString()!, System.Globalization.CultureInfo.CurrentCulture));
        Assert.Equal("(No Name)", root.GetProperty("playerName").GetString());
        Assert.Equal(0, root.GetProperty("playerAvatarIndex").GetInt32());
        // Takes the digest again over the record in memory. This matches only because nothing has
        // changed the record since the file was written.
        Assert.Equal(Orvo_SaveLoad.HashGenerator(Orvo_SaveLoad.SaveObjectJSON()), root.GetProperty("hashOfSaveData").GetString());
    }

    [Fact]
    public void LoadProgress_CoinsEditedByHand_KeepsValueRewritesDigestAndWarnsOnce()
    {
        StartRun();
        var file = ReadFile();
        var oldDigest = (string)file["hashOfSaveData"]!;
        file["Coins"] = 99999;
        WriteFile(file);
        LogLines.Clear();

        var loaded = StartRun();

        Assert.Equal(99999, loaded.Coins);
        Assert.True(LogLines.Contains(LogLevel.Warning, ModifiedWarning));
        Assert.True(LogLines.Contains(LogLevel.Information, "Game Load Successful --> " + SavePath));
        var rewritten = ReadFile();
        Assert.Equal(99999, (int)rewritten["Coins"]!);
        // The edited value is accepted and a new digest is stored for it, which is why the next
        // load below finds nothing to warn about.
        Assert.NotEqual(oldDigest, (string)rewritten["hashOfSaveData"]!);

        LogLines.Clear();
        Assert.Equal(99999, StartRun().Coins);
        Assert.Empty(LogLines.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Name and avatar are outside the digest: SaveObjectCreator leaves both at their defaults, as
    /// a later test shows. An edit to them therefore loads without a warning.
    /// </summary>
    [Theory]
    [InlineData("playerName", "Rider\"One\" Ünal")]
    [InlineData("playerAvatarIndex", 5)]
    public void LoadProgress_ProfileEditedByHand_LoadsEditUndetected(string member, object value)
    {
        StartRun();
        var file = ReadFile();
        file[member] = ToNode(value);
        WriteFile(file);
        LogLines.Clear();

        var loaded = StartRun();

        Assert.Equal(value, member == "playerName" ? loaded.playerName : loaded.playerAvatarIndex);
        Assert.Empty(LogLines.Messages(LogLevel.Warning));
    }

    // The warning comes whenever the values read differ from what the digest was taken over; a member that
    // falls back to the value it had anyway (or one outside the digest) changes nothing the digest sees.
    [Theory]
    [InlineData("hashOfSaveData", null, true)]
    [InlineData("Coins", null, true)]
    [InlineData("Level", "7", true)]
    [InlineData("Coins", 12.5, true)]
    [InlineData("Coins", 1e12, true)]
    [InlineData("RemoveAds", 1, true)]
    [InlineData("players", "none", true)]
    [InlineData("players", "[{\"Name\": \"Bolt\", \"Locked\": false}, 4]", true)]
    [InlineData("careerLevelBestTime", "[1, \"x\"]", false)]
    [InlineData("dailyRewardsData", "[]", false)]
    [InlineData("playerName", 3, false)]
    public void LoadProgress_MemberMissingOrWrongType_CountsAsMissing(string member, object? replacement, bool warns)
    {
        // Coins, level, ads, name and players are all set away from their new-game values, so a
        // fallback shows. Best times and daily rewards keep their defaults, so falling back
        // changes nothing there and no warning is expected.
        SaveData.Instance = new SaveData { Coins = 250, Level = 4, RemoveAds = true, playerName = "Kim" };
        SaveData.Instance.players = [new PlayerSaveableAttributes("Bolt", false)];
        Orvo_SaveLoad.SaveProgress();
        var file = ReadFile();
        if (replacement == null)
        {
            // A null in the test data stands for a member that is absent, not for a JSON null.
            file.Remove(member);
        }
        else if (replacement is string s && s.StartsWith('['))
        {
            // Text that starts with a bracket is parsed into a real JSON array. Other text, such
            // as "7" for Level, goes in as a JSON string and so has the wrong type.
            file[member] = JsonNode.Parse(s);
        }
        else
        {
            file[member] = ToNode(replacement);
        }
        WriteFile(file);
        LogLines.Clear();

        var loaded = StartRun();
        var fresh = new SaveData();

        // The broken member has its new-game value, every other member its saved one.
        Assert.Equal(member == "Coins" ? fresh.Coins : 250, loaded.Coins);
        Assert.Equal(member == "Level" ? fresh.Level : 4, loaded.Level);
        Assert.Equal(member != "RemoveAds", loaded.RemoveAds);
        Assert.Equal(member == "playerName" ? fresh.playerName : "Kim", loaded.playerName);
        // One bad entry discards the whole list: Bolt followed by the number 4 loads as no
        // players, not as one.
        Assert.Equal(member == "players" ? 0 : 1, loaded.players?.Count ?? 0);
        // The replacement [1, "x"] must give the 30 default times back, not a list holding just
        // the 1.
        Assert.Equal(30, loaded.careerLevelBestTime!.Count);
        Assert.Equal(warns, LogLines.Contains(LogLevel.Warning, ModifiedWarning));
        Assert.Empty(LogLines.Messages(LogLevel.Error));
        Assert.False(File.Exists(SavePath + ".unreadable"));
        // A valid digest is back in the file even in the case where the member had been removed.
        Assert.True(IsLowerHexDigest((string?)ReadFile()["hashOfSaveData"]));
    }

    [Fact]
    public void LoadProgress_NameEscapingHalfASurrogatePair_CountsAsMissing()
    {
        SaveData.Instance = new SaveData { Coins = 70, playerName = "Kim" };
        Orvo_SaveLoad.SaveProgress();
        var text = File.ReadAllText(SavePath);
        // Replaces the text directly, so the file holds the six plain characters of the escape. It
        // stays valid UTF-8 and valid in its JSON syntax; only turning this one value into a
        // string fails, so Coins still loads as 70.
        File.WriteAllText(SavePath, text.Replace("\"Kim\"", "\"\\ud800\"", StringComparison.Ordinal));
        LogLines.Clear();

        var loaded = StartRun();

        Assert.Equal(("(No Name)", 70), (loaded.playerName, loaded.Coins));
        Assert.Empty(LogLines.Messages(LogLevel.Error));
    }

    [Fact]
    public void LoadProgress_ExtraMember_LoadsAndVanishesOnNextSave()
    {
        StartRun();
        var file = ReadFile();
        file["unknownFeature"] = new JsonObject { ["x"] = 1 };
        WriteFile(file);
        LogLines.Clear();

        StartRun();
        // The digest is checked over the values read, not over the file's text, so a member the
        // record does not know cannot cause a mismatch.
        Assert.Empty(LogLines.Messages(LogLevel.Warning));
        Orvo_SaveLoad.SaveProgress();

        Assert.False(ReadFile().ContainsKey("unknownFeature"));
    }

    [Fact]
    public void SaveProgress_TwiceWithoutChanges_WritesSameText()
    {
        var data = StartRun();
        data.players = [new PlayerSaveableAttributes("Bolt", true), new PlayerSaveableAttributes("Zephyr", false)];
        data.dailyRewardsData = new Orvo_DailyRewardsSaveableData([new Orvo_DailyRewardSaveableAttributes("Day 1", true)]);
        Orvo_SaveLoad.SaveProgress();
        var first = File.ReadAllText(SavePath);

        Orvo_SaveLoad.SaveProgress();

        // The compared text includes the digest. If the digest covered the one stored before it,
        // the second save would differ from the first.
        Assert.Equal(first, File.ReadAllText(SavePath));
    }

    [Fact]
    public void SaveAndLoad_EveryMember_RoundTripsExactly()
    {
        // Values that are easily lost in text: fractions with no exact binary form, the smallest
        // and largest positive floats, and a negative. The nine entries must come back as nine,
        // neither padded to 30 nor clamped.
        float[] times = [0f, 0.1f, 1f / 3f, 12.345678f, float.Epsilon, float.MaxValue, -0.5f, 1e-7f, 59.99f];
        var data = SaveData.Instance = new SaveData(
            removeAds: true, level: 12, coins: int.MaxValue,
            players: [new PlayerSaveableAttributes("Bolt", false), new PlayerSaveableAttributes("Zé \"Fast\"", true)],
            environments: [new EnvironmentSaveableAttributes("SEA", true)],
            careerLevelBestTime: times.ToList(),
            dailyRewardsData: new Orvo_DailyRewardsSaveableData([new Orvo_DailyRewardSaveableAttributes("Day 1", true)]) { lastRewardClaimTime = "12/22/2026 19:00:00" },
            gtLevels: 3, timeLevels: 4);
        data.playerName = "Ana";
        data.playerAvatarIndex = 2;
        Orvo_SaveLoad.SaveProgress();
        LogLines.Clear();

        var loaded = StartRun();

        // Makes sure the comparisons below are between two records and not one record with itself.
        Assert.NotSame(data, loaded);
        // Comparing the written text covers each member that reaches the file, including the
        // nested lists and the digest.
        Assert.Equal(SaveFileFormat.Write(data), SaveFileFormat.Write(loaded));
        Assert.Equal(times, loaded.careerLevelBestTime!);
        Assert.Equal("Zé \"Fast\"", loaded.players![1].Name);
        Assert.True(loaded.players[1].Locked);
        Assert.Equal((3, 4), (loaded.gtLevels, loaded.Time_Levels));
        Assert.Empty(LogLines.Messages(LogLevel.Warning));
    }

    [Fact]
    public void SaveObjectCreator_CurrentRecord_LeavesOutDigestAndProfile()
    {
        var data = SaveData.Instance = new SaveData { Coins = 5, playerName = "Ana", playerAvatarIndex = 3, hashOfSaveData = "abc" };

        var copy = Orvo_SaveLoad.SaveObjectCreator();

        Assert.Equal(5, copy.Coins);
        Assert.Null(copy.hashOfSaveData);
        Assert.Equal("(No Name)", copy.playerName);
        Assert.Equal(0, copy.playerAvatarIndex);
        // The copy is shallow: it holds the same list object, so a change made to the list through
        // the copy also changes the current record.
        Assert.Same(data.careerLevelBestTime, copy.careerLevelBestTime);
    }

    /// <summary>
    /// The expected digests are literals. The other tests call HashGenerator for both sides of the
    /// comparison and would not notice a change of hash function.
    /// </summary>
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    public void HashGenerator_Text_IsSha256InLowercaseHex(string text, string digest)
    {
        Assert.Equal(digest, Orvo_SaveLoad.HashGenerator(text));
    }

    public static TheoryData<string, byte[]> UnreadableFiles()
    {
        var random = new byte[512];
        // The fixed seed gives the same 512 bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(random);
        return new TheoryData<string, byte[]>
        {
            { "truncated", Encoding.UTF8.GetBytes("{\n    \"RemoveAds\": false,\n    \"Level\": 4,\n    \"Coi") },
            { "random bytes", random },
            { "JSON array", Encoding.UTF8.GetBytes("[1, 2, 3]") },
            { "JSON text", Encoding.UTF8.GetBytes("\"SavedGame\"") },
            { "empty", [] },
            { "invalid UTF-8", [0x7B, 0x22, 0xC3, 0x28, 0x22, 0x3A, 0x31, 0x7D] },
            { "member name of half a surrogate pair", Encoding.UTF8.GetBytes("{\"Coins\": 5, \"\\ud800\": 1}") },
        };
    }

    /// <summary>
    /// The pattern needs something between ".json." and ".unreadable", so a plain
    /// SavedGame.json.unreadable is not listed. Ordinal order is taken as oldest first, which
    /// relies on the kept names sorting by age.
    /// </summary>
    private string[] KeptFiles() => Directory.GetFiles(DataFolder, "SavedGame.json.*.unreadable").Order(StringComparer.Ordinal).ToArray();

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void LoadProgress_UnreadableFile_KeepsItAsideLogsErrorAndStartsNewGame(string kind, byte[] content)
    {
        File.WriteAllBytes(SavePath, content);
        // A file kept aside by an older version of the game is never replaced.
        File.WriteAllText(SavePath + ".unreadable", "an older unreadable file");

        var loaded = StartRun();

        var kept = Assert.Single(KeptFiles());
        Assert.Equal(content, File.ReadAllBytes(kept));
        Assert.Equal("an older unreadable file", File.ReadAllText(SavePath + ".unreadable"));
        Assert.Single(LogLines.Messages(LogLevel.Error));
        // The error must name the full path of the kept file, so that it can be found from the
        // log.
        Assert.Contains(kept, LogLines.Messages(LogLevel.Error).Single(), StringComparison.Ordinal);
        Assert.True(LogLines.Contains(LogLevel.Information, "New Game Creation Successful --> " + SavePath));
        Assert.Equal((1, 0), (loaded.Level, loaded.Coins));
        Assert.Equal(MemberOrder, ReadFile().Select(p => p.Key));
        // The kind only labels the case in the test output; the discard marks it as used.
        _ = kind;

        // The new file is a clean save from now on; the kept one is never looked at again.
        LogLines.Clear();
        StartRun();
        Assert.Empty(LogLines.Messages(LogLevel.Warning).Concat(LogLines.Messages(LogLevel.Error)));
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(KeptFiles())));
    }

    [Fact]
    public void LoadProgress_SevenUnreadableFilesInTurn_KeepsTheNewestFiveByteForByte()
    {
        var contents = Enumerable.Range(1, 7).Select(i => Encoding.UTF8.GetBytes("not a save, number " + i)).ToArray();
        foreach (var content in contents)
        {
            // Overwrites the new-game file the previous round left, so each of the seven loads
            // meets an unreadable file.
            File.WriteAllBytes(SavePath, content);
            StartRun();
        }

        var kept = KeptFiles();
        Assert.Equal(Orvo_SaveLoad.KeptUnreadableFiles, kept.Length);
        // With seven files, numbers 3 to 7 must remain, oldest first. The 5 here is a literal, so
        // a change to KeptUnreadableFiles needs a change here too.
        Assert.Equal(contents[^5..], kept.Select(File.ReadAllBytes));
    }

    [Fact]
    public void LoadProgress_UnreadableFileThatCannotBeMovedAside_IsNeverWrittenOverAndMovedAtTheNextSave()
    {
        var content = Encoding.UTF8.GetBytes("{ half a save");
        File.WriteAllBytes(SavePath, content);
        // Reports failure and moves nothing, so the unreadable file stays at the save path.
        Orvo_SaveLoad.MoveAside = (_, _) => false;

        var data = StartRun();
        data.Coins = 70;
        Orvo_SaveLoad.SaveProgress();

        // The save had 70 coins to write but must refuse, because the only copy of the old content
        // is still at this path. The progress stays in memory, and HasUnsavedProgress says so.
        Assert.Equal(content, File.ReadAllBytes(SavePath));
        Assert.True(Orvo_SaveLoad.HasUnsavedProgress);
        Assert.Contains(LogLines.Messages(LogLevel.Warning), m => m.Contains("not written over", StringComparison.Ordinal));

        // Once the move works again, the old file is kept and the progress made meanwhile is written.
        Orvo_SaveLoad.MoveAside = AtomicFile.KeepAside;
        // This save first moves the old file aside and then writes, so both the old content and
        // the 70 coins end up on disk.
        Orvo_SaveLoad.SaveProgress();
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(KeptFiles())));
        Assert.Equal(70, (int)ReadFile()["Coins"]!);
        Assert.False(Orvo_SaveLoad.HasUnsavedProgress);
    }

    public static TheoryData<string> NotRegularFiles() => new() { "folder", "fifo", "link to /dev/zero", "too large" };

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public void LoadProgress_NotARegularSaveFile_NeverHangsOrRunsOutOfMemoryAndKeepsItAside(string kind)
    {
        // Opening a fifo can wait forever for a writer, and /dev/zero never reaches an end, so a
        // loader that simply read the whole file would hang or use up memory. These cases need a
        // Unix-like system.
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(SavePath);
                break;
            case "fifo":
                MakeFifo(SavePath);
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(SavePath, "/dev/zero");
                break;
            case "too large":
                // One byte over the limit is enough to be refused.
                File.WriteAllBytes(SavePath, new byte[Orvo_SaveLoad.MaxFileBytes + 1]);
                break;
        }

        var loaded = StartRun();

        Assert.Equal((1, 0), (loaded.Level, loaded.Coins));
        Assert.Single(LogLines.Messages(LogLevel.Error));
        if (kind == "folder")
        {
            // A folder cannot be moved aside as a file would be: it is left alone and never written over.
            Assert.True(Directory.Exists(SavePath));
            Assert.True(Orvo_SaveLoad.HasUnsavedProgress);
        }
        else
        {
            // Only the number of kept files is checked. Reading the content back would block on
            // the fifo and never end on the link.
            Assert.Single(KeptFiles());
            Assert.Equal(MemberOrder, ReadFile().Select(p => p.Key));
        }
    }

    /// <summary>
    /// Runs the mkfifo command and waits, since ExitCode can be read only after the process has
    /// ended. A failure stops the test here and not later inside the load.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", path);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [InlineData("Coins", -40, 0)]
    [InlineData("Coins", int.MaxValue, int.MaxValue)]
    [InlineData("Level", 0, 1)]
    [InlineData("Level", -7, 1)]
    [InlineData("Level", 999, 4)]
    [InlineData("Time_Levels", 4, 4)]
    [InlineData("gtLevels", 50, 3)]
    public void LoadProgress_CounterOutOfRange_IsClampedWithAWarning(string member, int saved, int expected)
    {
        // Set before the load, which applies the limits. The upper limit is the count plus one:
        // with 3, Level 999 becomes 4 and Time_Levels 4 still fits; with 2, gtLevels 50 becomes 3.
        Orvo_SaveLoad.LevelCounts = (3, 2);
        var data = StartRun();
        var file = ReadFile();
        file[member] = saved;
        WriteFile(file);
        LogLines.Clear();

        data = StartRun();

        int loaded = member switch
        {
            "Coins" => data.Coins,
            "Level" => data.Level,
            "Time_Levels" => data.Time_Levels,
            _ => data.gtLevels,
        };
        Assert.Equal(expected, loaded);
        // The warning is tied to a changed value: Coins at int.MaxValue and Time_Levels at 4 pass
        // through without one.
        Assert.Equal(saved != expected, LogLines.Messages(LogLevel.Warning).Any(m => m.Contains("out of range", StringComparison.Ordinal)));
        Assert.Equal(expected, (int)ReadFile()[member]!);
    }

    [Fact]
    public void LoadProgress_ListFarLongerThanTheGameUses_ReadsOnlyTheFirstEntries()
    {
        var file = ReadFileAfterFirstRun();
        file["careerLevelBestTime"] = new JsonArray(Enumerable.Range(0, 50_000).Select(i => (JsonNode)JsonValue.Create(1f)).ToArray());
        WriteFile(file);

        var data = StartRun();

        // Of the 50,000 entries the first 10,000 are kept and the rest dropped, which bounds what
        // an oversized list can cost.
        Assert.Equal(10_000, data.careerLevelBestTime!.Count);
    }

    private JsonObject ReadFileAfterFirstRun()
    {
        StartRun();
        return ReadFile();
    }

    [Fact]
    public void LeftoverTemporaryFiles_OnlyThoseNoProcessHolds_AreRemoved()
    {
        StartRun();
        // Follows the naming of the save's temporary files: a dot, the save file's name, a number
        // and ".tmp".
        var stale = Path.Combine(DataFolder, ".SavedGame.json.999999.tmp");
        var held = Path.Combine(DataFolder, ".SavedGame.json.999998.tmp");
        File.WriteAllText(stale, "cut off by a kill");
        File.WriteAllText(held, "being written by another process");

        // FileShare.None keeps the file locked while the load runs inside this block. That lock is
        // the only difference between the two leftovers that matters to the clean-up.
        using (new FileStream(held, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            StartRun();
        }

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(held));
    }

    [Fact]
    public void SaveProgress_FolderNotWritable_LogsErrorKeepsOldFileAndMemory()
    {
        var data = StartRun();
        data.Coins = 10;
        Orvo_SaveLoad.SaveProgress();
        var before = File.ReadAllText(SavePath);
        LogLines.Clear();

        using (ReadOnlyFolder.Make(DataFolder, SavePath))
        {
            data.Coins = 20;
            Orvo_SaveLoad.SaveProgress();
        }

        Assert.Single(LogLines.Messages(LogLevel.Error));
        Assert.Equal(before, File.ReadAllText(SavePath));
        Assert.Equal(20, SaveData.Instance!.Coins);
        // The failed save must leave no temporary file of its own behind.
        Assert.Equal(new[] { "SavedGame.json" }, Directory.GetFiles(DataFolder).Select(Path.GetFileName));

        Assert.True(Orvo_SaveLoad.HasUnsavedProgress);

        // Once the folder can be written again the next save carries the progress kept in memory.
        Orvo_SaveLoad.SaveProgress();
        Assert.Equal(20, (int)ReadFile()["Coins"]!);
        Assert.False(Orvo_SaveLoad.HasUnsavedProgress);
    }

    [Fact]
    public void DeleteProgress_ThenLoad_CreatesNewGame()
    {
        var data = StartRun();
        data.Coins = 300;
        Orvo_SaveLoad.SaveProgress();

        Orvo_SaveLoad.DeleteProgress();
        // The second call finds no file and must return without throwing.
        Orvo_SaveLoad.DeleteProgress();
        Assert.False(File.Exists(SavePath));
        LogLines.Clear();

        Assert.Equal(0, StartRun().Coins);
        Assert.True(LogLines.Contains(LogLevel.Information, "New Game Creation Successful --> " + SavePath));
    }

    [Fact]
    public void EnsureInitialized_FirstSceneOnly_LoadsOnce()
    {
        GameManager.Instance.EnsureInitialized();
        // Held so that the second call can be shown to leave the same record in place; a new one
        // would drop progress made since the first scene.
        var first = SaveData.Instance;
        GameManager.Instance.EnsureInitialized();

        Assert.True(GameManager.Instance.Initialized);
        Assert.Same(first, SaveData.Instance);
        Assert.Equal(1, LogLines.Entries.Count(e => e.Message.StartsWith("New Game Creation Successful", StringComparison.Ordinal)));
    }
}

/// <summary>
/// Makes a folder refuse new files for a while. Tests may run as root, where permissions do not stop a
/// write, so the temporary file the save writes first is also blocked by a folder of the same name.
/// </summary>
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly string _folder;
    private readonly List<string> _blockers = new();

    private ReadOnlyFolder(string folder) => _folder = folder;

    public static ReadOnlyFolder Make(string folder, string savePath)
    {
        var r = new ReadOnlyFolder(folder);
        var name = Path.GetFileName(savePath);
        // Must be exactly the temporary name the save uses for this process. If that naming
        // changes, the folder no longer blocks the write when tests run as root.
        var blocker = Path.Combine(folder, "." + name + "." + Environment.ProcessId + ".tmp");
        Directory.CreateDirectory(blocker);
        // A folder with something in it cannot be removed by a plain delete or replaced by a
        // rename.
        File.WriteAllText(Path.Combine(blocker, "keep"), "");
        r._blockers.Add(blocker);
        if (!OperatingSystem.IsWindows())
        {
            // Comes after the blocker is made, because from here on the folder takes no new
            // entries. Files in it can still be listed and read.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        return r;
    }

    public void Dispose()
    {
        if (!OperatingSystem.IsWindows())
        {
            // Write permission has to return first, or the blockers below could not be deleted.
            // The mode set is a fixed one for the owner, not the mode the folder had before.
            File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        foreach (var b in _blockers)
        {
            Directory.Delete(b, recursive: true);
        }
    }
}
