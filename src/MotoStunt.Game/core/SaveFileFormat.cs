using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace MotoStunt.Game.Core;

/// <summary>
/// The JSON form of a <see cref="SaveData"/>: one pretty-printed object, members in field order, the same
/// text on every platform (so a digest taken here matches wherever the file is loaded). Reading is lenient:
/// a member that is missing, or whose JSON type does not fit the field, leaves the field as it was.
/// </summary>
internal static class SaveFileFormat
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        IndentSize = 4,
        NewLine = "\n",
        // The file is local data, never embedded in a page: keep names readable ("José", not "Jos\u00E9").
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        // A hand-edited file with a comment or a trailing comma is still the player's progress.
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public static string Write(SaveData data)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(2048);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteBoolean("RemoveAds", data.RemoveAds);
            w.WriteNumber("Level", data.Level);
            w.WriteNumber("gtLevels", data.gtLevels);
            w.WriteNumber("Time_Levels", data.Time_Levels);
            w.WriteNumber("Coins", data.Coins);

            w.WriteStartArray("players");
            if (data.players != null)
            {
                foreach (var p in data.players)
                {
                    w.WriteStartObject();
                    w.WriteString("Name", p?.Name ?? "");
                    w.WriteBoolean("Locked", p?.Locked ?? false);
                    w.WriteEndObject();
                }
            }
            w.WriteEndArray();

            w.WriteStartArray("environments");
            if (data.environments != null)
            {
                foreach (var e in data.environments)
                {
                    w.WriteStartObject();
                    w.WriteString("name", e?.name ?? "");
                    w.WriteBoolean("locked", e?.locked ?? false);
                    w.WriteEndObject();
                }
            }
            w.WriteEndArray();

            w.WriteStartArray("careerLevelBestTime");
            if (data.careerLevelBestTime != null)
            {
                foreach (var t in data.careerLevelBestTime)
                {
                    // JSON has no NaN or infinity; such a time can only be a fault, and 0 means "no finish yet".
                    w.WriteNumberValue(float.IsFinite(t) ? t : 0f);
                }
            }
            w.WriteEndArray();

            w.WriteString("hashOfSaveData", data.hashOfSaveData ?? "");

            var daily = data.dailyRewardsData ?? new Orvo_DailyRewardsSaveableData();
            w.WriteStartObject("dailyRewardsData");
            w.WriteStartArray("rewards");
            if (daily.rewards != null)
            {
                foreach (var r in daily.rewards)
                {
                    w.WriteStartObject();
                    w.WriteString("name", r?.name ?? "");
                    w.WriteBoolean("isClaimed", r?.isClaimed ?? false);
                    w.WriteEndObject();
                }
            }
            w.WriteEndArray();
            w.WriteString("lastRewardClaimTime", daily.lastRewardClaimTime ?? "");
            w.WriteEndObject();

            w.WriteString("playerName", data.playerName ?? "");
            w.WriteNumber("playerAvatarIndex", data.playerAvatarIndex);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Parses the bytes of a save file; throws <see cref="JsonException"/> when they are not one JSON object.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> bytes)
    {
        var span = bytes.Span;
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF)
        {
            bytes = bytes[3..];
        }
        // The reader checks the text's UTF-8 only when a string is taken out; check it all before anything is read.
        if (!System.Text.Unicode.Utf8.IsValid(bytes.Span))
        {
            throw new JsonException("the file is not UTF-8 text");
        }
        var doc = JsonDocument.Parse(bytes, ReaderOptions);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            var kind = doc.RootElement.ValueKind;
            doc.Dispose();
            throw new JsonException($"the file holds a JSON {kind.ToString().ToLowerInvariant()}, not an object");
        }
        return doc;
    }

    /// <summary>
    /// Copies every member of <paramref name="root"/> that fits its field into <paramref name="target"/>.
    /// Returns the digest member as read (null when it is missing or not a string). Throws
    /// <see cref="InvalidOperationException"/> for a member name that is not text (half a surrogate pair).
    /// </summary>
    public static string? Merge(JsonElement root, SaveData target)
    {
        string? fileHash = null;
        foreach (var m in root.EnumerateObject())
        {
            var v = m.Value;
            switch (m.Name)
            {
                case "RemoveAds":
                    ReadBool(v, ref target.RemoveAds);
                    break;
                case "Level":
                    ReadInt(v, ref target.Level);
                    break;
                case "gtLevels":
                    ReadInt(v, ref target.gtLevels);
                    break;
                case "Time_Levels":
                    ReadInt(v, ref target.Time_Levels);
                    break;
                case "Coins":
                    ReadInt(v, ref target.Coins);
                    break;
                case "players":
                    if (TryReadList(v, ReadPlayer, out List<PlayerSaveableAttributes>? players))
                    {
                        target.players = players;
                    }
                    break;
                case "environments":
                    if (TryReadList(v, ReadEnvironment, out List<EnvironmentSaveableAttributes>? environments))
                    {
                        target.environments = environments;
                    }
                    break;
                case "careerLevelBestTime":
                    if (TryReadList(v, ReadFloat, out List<float>? times))
                    {
                        target.careerLevelBestTime = times;
                    }
                    break;
                case "hashOfSaveData":
                    if (v.ValueKind == JsonValueKind.String && TryGetString(v, out var hash))
                    {
                        fileHash = hash;
                        target.hashOfSaveData = hash;
                    }
                    break;
                case "dailyRewardsData":
                    if (TryReadDaily(v, out var daily))
                    {
                        target.dailyRewardsData = daily;
                    }
                    break;
                case "playerName":
                    ReadString(v, ref target.playerName);
                    break;
                case "playerAvatarIndex":
                    ReadInt(v, ref target.playerAvatarIndex);
                    break;
                default:
                    // Members the record does not have are ignored and vanish with the next save.
                    break;
            }
        }
        return fileHash;
    }

    private static void ReadBool(JsonElement v, ref bool field)
    {
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            field = v.GetBoolean();
        }
    }

    private static void ReadInt(JsonElement v, ref int field)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i))
        {
            field = i;
        }
    }

    private static void ReadString(JsonElement v, ref string field)
    {
        if (v.ValueKind == JsonValueKind.String && TryGetString(v, out var s))
        {
            field = s;
        }
    }

    /// <summary>A string member; false for one that escapes half a surrogate pair and so is no text at all.</summary>
    private static bool TryGetString(JsonElement v, out string value)
    {
        try
        {
            value = v.GetString()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            value = "";
            return false;
        }
    }

    private delegate bool ElementReader<T>(JsonElement e, out T value);

    /// <summary>The most entries of one list that are read; the game uses far fewer, and the rest are ignored.</summary>
    public const int MaxListEntries = 10_000;

    /// <summary>
    /// A list whose every element fits; one element of the wrong type makes the whole member count as missing.
    /// Only the first <see cref="MaxListEntries"/> entries are read.
    /// </summary>
    private static bool TryReadList<T>(JsonElement v, ElementReader<T> read, out List<T>? list)
    {
        list = null;
        if (v.ValueKind != JsonValueKind.Array)
        {
            return false;
        }
        var result = new List<T>(Math.Min(v.GetArrayLength(), MaxListEntries));
        foreach (var e in v.EnumerateArray())
        {
            if (result.Count == MaxListEntries)
            {
                break;
            }
            if (!read(e, out var item))
            {
                return false;
            }
            result.Add(item);
        }
        list = result;
        return true;
    }

    private static bool ReadFloat(JsonElement e, out float value)
    {
        value = 0f;
        return e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out value) && float.IsFinite(value);
    }

    private static bool ReadPlayer(JsonElement e, out PlayerSaveableAttributes value)
    {
        value = new PlayerSaveableAttributes();
        if (e.ValueKind != JsonValueKind.Object)
        {
            return false;
        }
        foreach (var m in e.EnumerateObject())
        {
            if (m.Name == "Name")
            {
                ReadString(m.Value, ref value.Name);
            }
            else if (m.Name == "Locked")
            {
                ReadBool(m.Value, ref value.Locked);
            }
        }
        return true;
    }

    private static bool ReadEnvironment(JsonElement e, out EnvironmentSaveableAttributes value)
    {
        value = new EnvironmentSaveableAttributes();
        if (e.ValueKind != JsonValueKind.Object)
        {
            return false;
        }
        foreach (var m in e.EnumerateObject())
        {
            if (m.Name == "name")
            {
                ReadString(m.Value, ref value.name);
            }
            else if (m.Name == "locked")
            {
                ReadBool(m.Value, ref value.locked);
            }
        }
        return true;
    }

    private static bool ReadReward(JsonElement e, out Orvo_DailyRewardSaveableAttributes value)
    {
        value = new Orvo_DailyRewardSaveableAttributes();
        if (e.ValueKind != JsonValueKind.Object)
        {
            return false;
        }
        foreach (var m in e.EnumerateObject())
        {
            if (m.Name == "name")
            {
                ReadString(m.Value, ref value.name);
            }
            else if (m.Name == "isClaimed")
            {
                ReadBool(m.Value, ref value.isClaimed);
            }
        }
        return true;
    }

    private static bool TryReadDaily(JsonElement v, out Orvo_DailyRewardsSaveableData daily)
    {
        daily = new Orvo_DailyRewardsSaveableData();
        if (v.ValueKind != JsonValueKind.Object)
        {
            return false;
        }
        foreach (var m in v.EnumerateObject())
        {
            if (m.Name == "rewards")
            {
                if (TryReadList(m.Value, ReadReward, out List<Orvo_DailyRewardSaveableAttributes>? rewards))
                {
                    daily.rewards = rewards!;
                }
            }
            else if (m.Name == "lastRewardClaimTime")
            {
                ReadString(m.Value, ref daily.lastRewardClaimTime);
            }
        }
        return true;
    }
}
