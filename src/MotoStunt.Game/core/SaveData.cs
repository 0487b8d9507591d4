using System.Globalization;

namespace MotoStunt.Game.Core;

/// <summary>
/// All progress that survives a restart. Exactly one record is current (<see cref="Instance"/>); whoever
/// changes it saves at once through <see cref="Orvo_SaveLoad.SaveProgress"/>. The order of the fields is
/// the order of the members in the save file.
/// </summary>
public sealed class SaveData
{
    /// <summary>The profile name of a new game.</summary>
    public const string DefaultPlayerName = "(No Name)";

    /// <summary>The current progress record; null before the first scene started (or while the main menu resets it).</summary>
    public static SaveData? Instance { get; set; }

    /// <summary>True once the ad-free prize has been claimed.</summary>
    public bool RemoveAds;

    /// <summary>The highest CAREER level that may be played (also raised by FREE levels).</summary>
    public int Level = 1;

    /// <summary>The highest GT_MODE level that may be played.</summary>
    public int gtLevels = 1;

    /// <summary>The highest TIME_TRIAL level that may be played.</summary>
    public int Time_Levels = 1;

    /// <summary>The player's coins.</summary>
    public int Coins;

    /// <summary>Lock state of every bike, in catalogue order; null until bike selection fills it.</summary>
    public List<PlayerSaveableAttributes>? players;

    /// <summary>Lock state of every environment; nothing fills it (written as an empty array).</summary>
    public List<EnvironmentSaveableAttributes>? environments;

    /// <summary>Best finishing time in seconds per TIME_TRIAL level (index = level - 1); 0 = no finish yet.</summary>
    public List<float>? careerLevelBestTime;

    /// <summary>The digest of the record as last saved or read: 64 lowercase hexadecimal digits.</summary>
    public string? hashOfSaveData;

    /// <summary>The daily reward calendar; null until the calendar first runs.</summary>
    public Orvo_DailyRewardsSaveableData? dailyRewardsData;

    /// <summary>The player's profile name.</summary>
    public string playerName = DefaultPlayerName;

    /// <summary>Index of the profile picture.</summary>
    public int playerAvatarIndex;

    /// <summary>A new game: everything at its first value, a zero best time for every level of the longest level list.</summary>
    public SaveData()
    {
        // Sized to the longest level list, whichever mode set the level count last.
        var lists = Orvo_SaveLoad.LevelCounts;
        int count = Math.Max(0, Math.Max(GameManager.totalLevelsCount, lists == null ? 0 : Math.Max(lists.Value.Levels, lists.Value.GtLevels)));
        careerLevelBestTime = new List<float>(count);
        for (int i = 0; i < count; i++)
        {
            careerLevelBestTime.Add(0f);
        }
    }

    /// <summary>
    /// A new game with the progress fields overwritten; the digest stays absent and the profile keeps its
    /// new-game name and picture. The lists and the block are taken as given, not copied.
    /// </summary>
    public SaveData(
        bool removeAds,
        int level,
        int coins,
        List<PlayerSaveableAttributes>? players,
        List<EnvironmentSaveableAttributes>? environments,
        List<float>? careerLevelBestTime,
        Orvo_DailyRewardsSaveableData? dailyRewardsData,
        int gtLevels,
        int timeLevels)
        : this()
    {
        RemoveAds = removeAds;
        Level = level;
        Coins = coins;
        this.players = players;
        this.environments = environments;
        this.careerLevelBestTime = careerLevelBestTime;
        this.dailyRewardsData = dailyRewardsData;
        this.gtLevels = gtLevels;
        Time_Levels = timeLevels;
    }
}

/// <summary>The saved lock state of one bike.</summary>
public sealed class PlayerSaveableAttributes
{
    /// <summary>The bike's catalogue name.</summary>
    public string Name = "";

    public bool Locked;

    public PlayerSaveableAttributes()
    {
    }

    public PlayerSaveableAttributes(string name, bool locked)
    {
        Name = name;
        Locked = locked;
    }
}

/// <summary>The saved lock state of one environment (its members are spelled in lower case in the file).</summary>
public sealed class EnvironmentSaveableAttributes
{
    public string name = "";

    public bool locked;

    public EnvironmentSaveableAttributes()
    {
    }

    public EnvironmentSaveableAttributes(string name, bool locked)
    {
        this.name = name;
        this.locked = locked;
    }
}

/// <summary>The saved state of the daily reward calendar.</summary>
public sealed class Orvo_DailyRewardsSaveableData
{
    /// <summary>One entry per card, in card order.</summary>
    public List<Orvo_DailyRewardSaveableAttributes> rewards = new();

    /// <summary>
    /// The local time of the last claim, as an ISO 8601 round-trip stamp (older saves hold general
    /// date-and-time text of the device's culture; both are read). A new block holds the smallest date-time
    /// (year 1), so the first reward is due at once.
    /// </summary>
    public string lastRewardClaimTime = NeverClaimedText;

    public Orvo_DailyRewardsSaveableData()
    {
    }

    public Orvo_DailyRewardsSaveableData(List<Orvo_DailyRewardSaveableAttributes> rewards)
    {
        this.rewards = rewards;
    }

    /// <summary>The claim time of a calendar that was never claimed: year 1, so the first reward is due at once.</summary>
    public static string NeverClaimedText => FormatClaimTime(DateTime.MinValue);

    /// <summary>
    /// A claim time as the block stores it: the local time as an ISO 8601 round-trip stamp
    /// ("2026-12-23T19:00:00.0000000"), the same text whatever the device's language and region.
    /// </summary>
    public static string FormatClaimTime(DateTime localTime) =>
        DateTime.SpecifyKind(localTime, DateTimeKind.Unspecified).ToString("o", CultureInfo.InvariantCulture);

    /// <summary>The last claim time; a text no reader takes reads as never claimed (so the next reward is due).</summary>
    public DateTime ParseLastClaimTime() => TryParseLastClaimTime(out var t) ? t : DateTime.MinValue;

    /// <summary>
    /// Reads the last claim time: an ISO 8601 stamp first (how the game writes it), then the general
    /// date-and-time text of the current culture (how older saves wrote it), then the invariant culture's.
    /// False, with year 1, for text that none of them reads. An empty text is a calendar never claimed.
    /// </summary>
    public bool TryParseLastClaimTime(out DateTime time)
    {
        var text = lastRewardClaimTime;
        if (string.IsNullOrWhiteSpace(text))
        {
            time = DateTime.MinValue;
            return true;
        }
        if (DateTime.TryParseExact(text.Trim(), "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out time)
            || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AllowWhiteSpaces, out time)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out time))
        {
            if (time.Kind == DateTimeKind.Utc)
            {
                time = time.ToLocalTime();
            }
            return true;
        }
        time = DateTime.MinValue;
        return false;
    }
}

/// <summary>The saved claim state of one daily reward card.</summary>
public sealed class Orvo_DailyRewardSaveableAttributes
{
    /// <summary>The card's day label.</summary>
    public string name = "";

    public bool isClaimed;

    public Orvo_DailyRewardSaveableAttributes()
    {
    }

    public Orvo_DailyRewardSaveableAttributes(string name, bool isClaimed)
    {
        this.name = name;
        this.isClaimed = isClaimed;
    }
}
