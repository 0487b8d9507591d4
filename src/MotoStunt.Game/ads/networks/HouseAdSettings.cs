using System.Text.Json;
using MotoStunt.Engine;

namespace MotoStunt.Game.Ads;

/// <summary>How one house ad network behaves: whether it starts, how often it fills, how long a load takes, whether shows fail.</summary>
public sealed record HouseNetworkSettings
{
    /// <summary>False: the network never finishes starting (network B reports a failed initialisation; network A never calls back).</summary>
    public bool Initializes { get; init; } = true;

    /// <summary>Chance 0..1 that a load fills; 1 always fills, 0 never does.</summary>
    public double Fill { get; init; } = 1.0;

    /// <summary>Shortest load time, real seconds.</summary>
    public double LoadSecondsMin { get; init; } = 0.3;

    /// <summary>Longest load time, real seconds.</summary>
    public double LoadSecondsMax { get; init; } = 1.0;

    /// <summary>True: every show of a loaded ad fails.</summary>
    public bool ShowFails { get; init; }
}

/// <summary>
/// The settings of both house ad networks and of the rewarded clip, read from "ads.json" in the data folder:
/// <code>
/// { "kavo":  { "initializes": true, "fill": 1.0, "loadSeconds": [0.3, 1.0], "showFails": false },
///   "tamsu": { ... the same ... },
///   "rewardedSeconds": [5, 15] }
/// </code>
/// Every member is optional. A missing file gives the defaults silently; a file that cannot be read or holds
/// something else than this shape gives the defaults and one warning, so a broken file never stops the game.
/// </summary>
public sealed record HouseAdSettings
{
    public const string FileName = "ads.json";

    /// <summary>Network A.</summary>
    public HouseNetworkSettings Kavo { get; init; } = new();

    /// <summary>Network B.</summary>
    public HouseNetworkSettings Tamsu { get; init; } = new();

    /// <summary>Shortest rewarded clip, seconds.</summary>
    public double RewardedSecondsMin { get; init; } = 5;

    /// <summary>Longest rewarded clip, seconds.</summary>
    public double RewardedSecondsMax { get; init; } = 15;

    /// <summary>Reads "ads.json" from <paramref name="dataFolder"/>; see the class remarks for what a broken file gives.</summary>
    public static HouseAdSettings Load(string dataFolder, Log log)
    {
        string path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path))
        {
            return new HouseAdSettings();
        }
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Ad settings {path} could not be read ({e.Message}); the ads use their defaults.");
        }
        catch (FormatException e)
        {
            log.Warning($"Ad settings {path} are not valid ({e.Message}); the ads use their defaults.");
        }
        return new HouseAdSettings();
    }

    /// <summary>Parses the text of an "ads.json". Throws <see cref="FormatException"/> naming the first fault.</summary>
    public static HouseAdSettings Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new FormatException("not JSON: " + e.Message, e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the file must hold one JSON object");
            }
            var s = new HouseAdSettings();
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "kavo":
                        s = s with { Kavo = ParseNetwork(p.Value, p.Name) };
                        break;
                    case "tamsu":
                        s = s with { Tamsu = ParseNetwork(p.Value, p.Name) };
                        break;
                    case "rewardedSeconds":
                        var (lo, hi) = Range(p.Value, p.Name, 1, 600);
                        s = s with { RewardedSecondsMin = lo, RewardedSecondsMax = hi };
                        break;
                    default:
                        throw new FormatException($"unknown member \"{p.Name}\"");
                }
            }
            return s;
        }
    }

    private static HouseNetworkSettings ParseNetwork(JsonElement e, string name)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"\"{name}\" must be an object");
        }
        var n = new HouseNetworkSettings();
        foreach (var p in e.EnumerateObject())
        {
            string where = name + "." + p.Name;
            switch (p.Name)
            {
                case "initializes":
                    n = n with { Initializes = Bool(p.Value, where) };
                    break;
                case "showFails":
                    n = n with { ShowFails = Bool(p.Value, where) };
                    break;
                case "fill":
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out double f) || f < 0 || f > 1)
                    {
                        throw new FormatException($"\"{where}\" must be a number from 0 to 1");
                    }
                    n = n with { Fill = f };
                    break;
                case "loadSeconds":
                    var (lo, hi) = Range(p.Value, where, 0, 60);
                    n = n with { LoadSecondsMin = lo, LoadSecondsMax = hi };
                    break;
                default:
                    throw new FormatException($"unknown member \"{where}\"");
            }
        }
        return n;
    }

    private static bool Bool(JsonElement e, string where) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"\"{where}\" must be true or false"),
    };

    private static (double, double) Range(JsonElement e, string where, double min, double max)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2
            && e[0].ValueKind == JsonValueKind.Number && e[1].ValueKind == JsonValueKind.Number
            && e[0].TryGetDouble(out double lo) && e[1].TryGetDouble(out double hi)
            && lo >= min && hi <= max && lo <= hi)
        {
            return (lo, hi);
        }
        throw new FormatException($"\"{where}\" must be [shortest, longest] seconds from {min} to {max}");
    }
}
