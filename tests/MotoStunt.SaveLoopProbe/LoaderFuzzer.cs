/*
 * Generates randomly damaged copies of a valid save or settings file and runs each through its
 * real loader, collecting broken expectations as text instead of throwing at the first one.
 * FuzzSaves and FuzzSettings share one shape: write a good file, then per case empty the folder,
 * write a mutation, load it, compare what is on disk and in memory, and load again. Mutate
 * supplies the damage, and CheckKeptValues is the independent reading that the loaded save is
 * compared with. FuzzSaves works through the static SaveData.Instance and Orvo_SaveLoad, so it
 * must not overlap with other code using them in the same process.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.SaveLoopProbe;

/// <summary>
/// Feeds the save and settings loaders mutations of real files (bit flips, cuts, inserted bytes, byte-order
/// marks, broken UTF-8, deep nesting, huge numbers, NaN, repeated keys, wrong types, long lists and texts) and
/// checks, for every case: nothing escapes the loader; a file it cannot read is kept aside byte for byte; a
/// value that fits its field is kept; a second load is clean. The test suite runs a few thousand cases; the
/// bench (<c>bench -- fuzz N</c>) as many as asked, with the slowest load and the most bytes one load allocated.
/// </summary>
public static class LoaderFuzzer
{
    /// <summary>What a fuzz run found.</summary>
    public sealed class Report
    {
        /// <summary>
        /// Counts the cases whose first load returned; a case whose exception escaped adds a fault
        /// but is not counted here.
        /// </summary>
        public int Cases { get; set; }

        /// <summary>
        /// A subset of Cases: loads that returned but reported or set aside the file as unreadable.
        /// </summary>
        public int Unreadable { get; set; }

        public double SlowestLoadMs { get; set; }

        /// <summary>
        /// Filled by FuzzSaves only, so it stays 0 in a settings report.
        /// </summary>
        public long MostAllocatedBytes { get; set; }

        /// <summary>
        /// An empty list means the run passed. One case can add more than one entry, each starting
        /// with its case number.
        /// </summary>
        public List<string> Faults { get; } = new();
    }

    /// <summary>
    /// Pasted as raw text, either at a random position or in place of a value, so entries need not
    /// be valid JSON on their own. Some sit just past a limit: 2147483648 is one more than an int
    /// can hold, and -2147483649 one less.
    /// </summary>
    private static readonly string[] Fragments =
    [
        "NaN", "Infinity", "-1", "1e400", "2147483648", "-2147483649", "0.5", "\"\"", "null", "true", "[]", "{}",
        "\"\\ud800\"", "\"Coins\": 9,", "\"Level\": -3,", ",,", "//", "/*", "\u00e9", "\"\\u0000\"",
    ];

    /// <summary>A mutation of <paramref name="file"/> chosen by <paramref name="random"/>.</summary>
    public static byte[] Mutate(byte[] file, Random random)
    {
        // Works on a copy, because the callers pass the same good file in for every case.
        var bytes = new List<byte>(file);
        // One to three changes are stacked, so a later one may hit bytes an earlier one inserted,
        // or an already empty list.
        int rounds = 1 + random.Next(3);
        for (int r = 0; r < rounds; r++)
        {
            // Always a valid index of an existing byte, or 0 when nothing is left; the empty case
            // is why the branches that touch a byte check the count first.
            int at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            switch (random.Next(12))
            {
                case 0:
                    if (bytes.Count > 0)
                    {
                        // Flips exactly one bit, which can leave valid JSON with another value:
                        // flipping bit 3 turns the digit 0 (0x30) into 8 (0x38).
                        bytes[at] ^= (byte)(1 << random.Next(8));
                    }
                    break;
                case 1:
                    // Drops everything from the chosen position on, as a cut-off write would;
                    // position 0 leaves an empty file.
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 2:
                    bytes.InsertRange(at, Bytes(random.Next(1, 16), random));
                    break;
                case 3:
                    bytes.InsertRange(0, random.Next(2) == 0 ? [0xEF, 0xBB, 0xBF] : [0xFF, 0xFE]);
                    break;
                case 4:
                    bytes.InsertRange(at, random.Next(3) switch { 0 => [0xC3, 0x28], 1 => [0xED, 0xA0, 0x80], _ => [0xF8, 0x88, 0x80, 0x80, 0x80] });
                    break;
                case 5:
                    int depth = random.Next(10, 3000);
                    // Opening and closing brackets match, so the inserted piece is well formed and
                    // only its depth, 10 to 2999, strains the parser.
                    bytes.InsertRange(at, Encoding.ASCII.GetBytes(new string('[', depth) + new string(']', depth)));
                    break;
                case 6:
                    bytes.InsertRange(at, Encoding.UTF8.GetBytes(Fragments[random.Next(Fragments.Length)]));
                    break;
                case 7:
                    ReplaceValue(bytes, random, Fragments[random.Next(Fragments.Length)]);
                    break;
                case 8:
                    // A member repeated with another value: the last one is the one that counts.
                    int open = bytes.IndexOf((byte)'{');
                    if (open >= 0)
                    {
                        // Goes in as the first member, so a Coins member further down still
                        // overrides it.
                        bytes.InsertRange(open + 1, Encoding.UTF8.GetBytes($"\"Coins\": {random.Next(-5, 100000)}, "));
                    }
                    break;
                case 9:
                    ReplaceValue(bytes, random, "[" + string.Join(",", Enumerable.Repeat("1", random.Next(1, 20000))) + "]");
                    break;
                case 10:
                    ReplaceValue(bytes, random, "\"" + new string('x', random.Next(1, 200000)) + "\"");
                    break;
                default:
                    if (bytes.Count > 1)
                    {
                        // The upper bound of Next is exclusive, hence the + 1. With 100 bytes and
                        // position 90, ten remain, so the length is 1 to 10.
                        int len = random.Next(1, Math.Min(64, bytes.Count - at) + 1);
                        bytes.RemoveRange(at, Math.Min(len, bytes.Count - at));
                    }
                    break;
            }
        }
        return bytes.ToArray();
    }

    private static byte[] Bytes(int n, Random random)
    {
        var b = new byte[n];
        random.NextBytes(b);
        return b;
    }

    /// <summary>Puts <paramref name="value"/> in place of the value after a random ':' (a member's value).</summary>
    private static void ReplaceValue(List<byte> bytes, Random random, string value)
    {
        var colons = new List<int>();
        for (int i = 0; i < bytes.Count; i++)
        {
            // Matches any colon byte, including one inside a string or an inserted fragment, so
            // the replacement can also land in the middle of a text.
            if (bytes[i] == ':')
            {
                colons.Add(i);
            }
        }
        if (colons.Count == 0)
        {
            return;
        }
        int start = colons[random.Next(colons.Count)] + 1;
        int end = start;
        // Stops at the first comma, newline or closing brace without parsing. In "Coins": 4321,
        // the text " 4321" is replaced and the comma stays; of a list written on one line, only
        // the part up to its first comma goes.
        while (end < bytes.Count && bytes[end] is not ((byte)',' or (byte)'\n' or (byte)'}'))
        {
            end++;
        }
        bytes.RemoveRange(start, end - start);
        bytes.InsertRange(start, Encoding.UTF8.GetBytes(" " + value));
    }

    /// <summary>Fuzzes the save loader in <paramref name="folder"/> (emptied between cases).</summary>
    public static Report FuzzSaves(string folder, int cases, int seed)
    {
        var report = new Report();
        // One generator runs through all cases, so a reported case is repeated by running again
        // with the same seed from case 0, not by starting at its number.
        var random = new Random(seed);
        using var context = new EngineContext(new EngineOptions { DataFolder = folder, InMemorySettings = true });
        var lines = new MemoryLogSink();
        context.Log.AddSink(lines);
        GameHost.Attach(context);
        Orvo_SaveLoad.LevelCounts = (30, 30);
        var savePath = Orvo_SaveLoad.GetSavePath();
        var seedFile = RealSave(savePath);
        for (int i = 0; i < cases; i++)
        {
            Empty(folder);
            var mutated = Mutate(seedFile, random);
            File.WriteAllBytes(savePath, mutated);
            lines.Clear();
            // A fresh object, so values left by the previous case cannot pass for values read from
            // this file.
            SaveData.Instance = new SaveData();
            // Taken after the file is written, so only the load is measured. The counter adds up
            // what this thread allocates and does not fall when memory is collected.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            try
            {
                Orvo_SaveLoad.LoadProgress();
            }
            catch (Exception e)
            {
                report.Faults.Add($"case {i}: {e.GetType().Name} escaped the load: {e.Message}");
                continue;
            }
            report.SlowestLoadMs = Math.Max(report.SlowestLoadMs, watch.Elapsed.TotalMilliseconds);
            report.MostAllocatedBytes = Math.Max(report.MostAllocatedBytes, GC.GetAllocatedBytesForCurrentThread() - before);
            report.Cases++;

            var kept = Directory.GetFiles(folder, "*" + Orvo_SaveLoad.UnreadableSuffix);
            // The verdict rests on the wording of the loader's error line. If that message
            // changes, unreadable files are treated as readable and go to CheckKeptValues instead.
            bool unreadable = lines.Messages(LogLevel.Error).Any(m => m.Contains("could not be read", StringComparison.Ordinal));
            if (unreadable)
            {
                report.Unreadable++;
                // The folder was emptied at the start of the case, so a kept file can only come
                // from this load, and there must be exactly one.
                if (kept.Length != 1 || !File.ReadAllBytes(kept[0]).AsSpan().SequenceEqual(mutated))
                {
                    report.Faults.Add($"case {i}: an unreadable file was not kept aside byte for byte");
                }
            }
            else
            {
                CheckKeptValues(mutated, SaveData.Instance!, i, report);
            }

            // Clearing the log first leaves only the second load's messages to judge; it reads
            // whatever the first load left in the folder.
            lines.Clear();
            SaveData.Instance = new SaveData();
            Orvo_SaveLoad.LoadProgress();
            if (lines.Messages(LogLevel.Warning).Any() || lines.Messages(LogLevel.Error).Any())
            {
                report.Faults.Add($"case {i}: the second load was not clean: {string.Join(" | ", lines.Messages(LogLevel.Warning).Concat(lines.Messages(LogLevel.Error)))}");
            }
        }
        return report;
    }

    /// <summary>Where the mutated file is a JSON object the game read, its coins and name (when they fit) are what the game holds.</summary>
    private static void CheckKeptValues(byte[] mutated, SaveData loaded, int i, Report report)
    {
        JsonDocument doc;
        try
        {
            // Trailing commas and comments are accepted here. Text that still fails to parse,
            // including nesting beyond the parser's default depth limit, gives nothing to compare
            // with, so the case is left unchecked.
            doc = JsonDocument.Parse(StripBom(mutated), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException)
        {
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return;
            }
            // A default element has the kind Undefined, so a missing member fails both kind tests
            // below and is skipped. The loop overwrites on each match, which makes the last
            // duplicate win.
            JsonElement coins = default, name = default;
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                if (m.NameEquals("Coins"))
                {
                    coins = m.Value;
                }
                else if (m.NameEquals("playerName"))
                {
                    name = m.Value;
                }
            }
            // Only whole numbers in int range are compared: 2147483648 or 0.5 is passed over,
            // while -5 in the file must have become 0 in the game.
            if (coins.ValueKind == JsonValueKind.Number && coins.TryGetInt32(out int c) && loaded.Coins != Math.Max(0, c))
            {
                report.Faults.Add($"case {i}: coins {c} in the file, {loaded.Coins} in the game");
            }
            if (name.ValueKind == JsonValueKind.String)
            {
                string? text = null;
                try
                {
                    text = name.GetString();
                }
                catch (InvalidOperationException)
                {
                }
                if (text != null && loaded.playerName != text)
                {
                    report.Faults.Add($"case {i}: the name in the file is not the one in the game");
                }
            }
        }
    }

    /// <summary>
    /// Removes only the three-byte UTF-8 mark, which the parser would reject. A file starting with
    /// FF FE passes through unchanged and fails to parse.
    /// </summary>
    private static ReadOnlyMemory<byte> StripBom(byte[] b) => b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b.AsMemory(3) : b;

    /// <summary>Fuzzes the settings loader with mutations of a real settings file.</summary>
    public static Report FuzzSettings(string folder, int cases, int seed)
    {
        var report = new Report();
        var random = new Random(seed);
        var path = Path.Combine(folder, "settings.json");
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        Directory.CreateDirectory(folder);
        var real = new SettingsStore(path, log);
        real.SetInt("GRAPHICS_QUALITY", 1);
        real.SetFloat("MUSIC_VOLUME", 0.7f);
        real.SetFloat("SFX_VOLUME", 1f);
        real.SetInt("IsFirsttime", 1);
        real.SetString("PLAYER_NAME", "RIDER");
        // Must come before the read below, which needs the values on disk.
        real.Flush();
        var seedFile = File.ReadAllBytes(path);
        for (int i = 0; i < cases; i++)
        {
            Empty(folder);
            var mutated = Mutate(seedFile, random);
            File.WriteAllBytes(path, mutated);
            lines.Clear();
            // Covers the load, the change and the write together, so the slowest time here is not
            // a pure load time.
            var watch = Stopwatch.StartNew();
            SettingsStore store;
            try
            {
                store = new SettingsStore(path, log);
                // Writes a number that differs per case, so reading it back proves that this
                // case's save reached the disk.
                store.SetInt("touched", i);
                store.Flush();
            }
            catch (Exception e)
            {
                report.Faults.Add($"case {i}: {e.GetType().Name} escaped the settings: {e.Message}");
                continue;
            }
            report.SlowestLoadMs = Math.Max(report.SlowestLoadMs, watch.Elapsed.TotalMilliseconds);
            report.Cases++;
            if (File.Exists(path + ".bad"))
            {
                report.Unreadable++;
                if (!File.ReadAllBytes(path + ".bad").AsSpan().SequenceEqual(mutated))
                {
                    report.Faults.Add($"case {i}: the unreadable settings were not kept byte for byte");
                }
            }
            lines.Clear();
            var again = new SettingsStore(path, log);
            // The fallback -1 can never equal a case number, so a lost value always shows.
            if (again.GetInt("touched", -1) != i || lines.Messages(LogLevel.Warning).Any())
            {
                report.Faults.Add($"case {i}: the settings did not read back cleanly after a save");
            }
        }
        return report;
    }

    /// <summary>
    /// Builds the good file through the game's own save code, so its format follows the game's.
    /// Coins and playerName get distinct values because those are the two members CheckKeptValues
    /// compares.
    /// </summary>
    private static byte[] RealSave(string savePath)
    {
        SaveData.Instance = new SaveData();
        Orvo_SaveLoad.LoadProgress();
        var data = SaveData.Instance!;
        data.Coins = 4321;
        data.Level = 7;
        data.playerName = "Kim";
        data.players = Enumerable.Range(0, 6).Select(i => new PlayerSaveableAttributes("Bike " + i, i > 1)).ToList();
        Orvo_SaveLoad.SaveProgress();
        return File.ReadAllBytes(savePath);
    }

    /// <summary>
    /// Removes subfolders as well as files, which keeps one case's leftovers out of the next. The
    /// folder itself stays and must already exist, or the listing throws.
    /// </summary>
    private static void Empty(string folder)
    {
        foreach (var f in Directory.GetFiles(folder))
        {
            File.Delete(f);
        }
        foreach (var d in Directory.GetDirectories(folder))
        {
            Directory.Delete(d, recursive: true);
        }
    }
}
