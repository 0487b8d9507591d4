using System.Text.Json;
using System.Text.Json.Serialization;

namespace MotoStunt.Game.Content.Levels;

/// <summary>
/// One course as a level designer writes it (content/levels/*.json). Everything along the road is placed by
/// its distance from the start of the centre line ("at", metres) and a sideways offset (metres, + is right),
/// so moving a control point of the road carries its coins, ramps and gates along.
/// </summary>
public sealed class CourseData
{
    /// <summary>
    /// The level's number in its list, from 1: the level lists are the embedded course files sorted by it, so a
    /// new level is a new file with the next number.
    /// </summary>
    public int Order { get; set; }

    /// <summary>The course is a level of GT_MODE; otherwise of the list FREE, CAREER and TIME_TRIAL share.</summary>
    public bool GtMode { get; set; }

    /// <summary>Title shown in the intro and the level labels.</summary>
    public string Title { get; set; } = "";

    /// <summary>Look of the world: "meadow", "desert" or "dusk".</summary>
    public string Palette { get; set; } = "meadow";

    /// <summary>Time limit (used in time trial): Minutes × 60 + Seconds.</summary>
    public int Minutes { get; set; } = 2;

    public int Seconds { get; set; }

    /// <summary>Completing the level pays <see cref="CoinsReward"/>.</summary>
    public bool GiveReward { get; set; } = true;

    public int CoinsReward { get; set; } = 200;

    /// <summary>Road width in metres.</summary>
    public float RoadWidth { get; set; } = 9f;

    /// <summary>Control points of the road's centre line, [x, y, z] each; the road runs smoothly through them.</summary>
    public List<float[]> Centre { get; set; } = new();

    /// <summary>Where the bike starts, as a distance along the road.</summary>
    public float SpawnAt { get; set; } = 10f;

    /// <summary>The level has a fly-over of the course before the countdown.</summary>
    public bool FlyOver { get; set; }

    /// <summary>Objectives in the order they must be reached; each is a finish gate on the road.</summary>
    public List<ObjectiveData> Objectives { get; set; } = new();

    /// <summary>Checkpoints (distance along the road).</summary>
    public List<float> Checkpoints { get; set; } = new();

    /// <summary>Rows of coins.</summary>
    public List<CoinRowData> Coins { get; set; } = new();

    /// <summary>Stars (a pickup that counts nothing but looks good).</summary>
    public List<PlaceData> Stars { get; set; } = new();

    /// <summary>Ramps on the road.</summary>
    public List<RampData> Ramps { get; set; } = new();

    /// <summary>Stretches of road with a guard rail on both edges, [from, to] in metres along the road each.</summary>
    public List<float[]> Rails { get; set; } = new();

    /// <summary>The slow-motion moment before the last finish (distance along the road).</summary>
    public float LastPointAt { get; set; }

    /// <summary>Roadside scenery.</summary>
    public PropsData Props { get; set; } = new();

    /// <summary>Brake and stunt zones and the obstacles that move, burst or vary.</summary>
    public TrackObjectsData Track { get; set; } = new();

    /// <summary>
    /// A guided ride (career only): messages shown one after another, each acknowledged by riding through its
    /// place on the road or by doing what it asks; the last one by the finish, after which it reports the level's
    /// last objective. Empty: the course rides without messages.
    /// </summary>
    public List<TutorialStepData> Tutorial { get; set; } = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>Reads a course; throws <see cref="CourseFormatException"/> with the file's name when the text is not a usable course.</summary>
    public static CourseData Parse(string json, string sourceName)
    {
        CourseData? data;
        try
        {
            data = JsonSerializer.Deserialize<CourseData>(json, Options);
        }
        catch (JsonException e)
        {
            throw new CourseFormatException($"{sourceName}: not a course ({e.Message})");
        }
        if (data == null)
        {
            throw new CourseFormatException($"{sourceName}: empty course");
        }
        data.Validate(sourceName);
        return data;
    }

    private void Validate(string sourceName)
    {
        if (Centre.Count < 2)
        {
            throw new CourseFormatException($"{sourceName}: the road needs at least two centre points");
        }
        foreach (var p in Centre)
        {
            if (p == null || p.Length != 3 || !float.IsFinite(p[0]) || !float.IsFinite(p[1]) || !float.IsFinite(p[2]))
            {
                throw new CourseFormatException($"{sourceName}: every centre point is [x, y, z]");
            }
        }
        if (RoadWidth < 2f)
        {
            throw new CourseFormatException($"{sourceName}: the road must be at least 2 m wide");
        }
        if (Minutes < 0 || Seconds < 0 || Minutes * 60 + Seconds <= 0)
        {
            throw new CourseFormatException($"{sourceName}: the time limit must be positive");
        }
        if (Objectives.Count == 0)
        {
            throw new CourseFormatException($"{sourceName}: a course needs at least one objective");
        }
        for (int i = 1; i < Objectives.Count; i++)
        {
            if (Objectives[i].At <= Objectives[i - 1].At)
            {
                throw new CourseFormatException($"{sourceName}: objectives must lie one after another along the road");
            }
        }
        (Track ?? throw new CourseFormatException($"{sourceName}: \"track\" is empty")).Validate(sourceName);
        if (Tutorial == null || Tutorial.Any(t => t == null || t.Text == null || t.Do == null || t.Icon == null))
        {
            throw new CourseFormatException($"{sourceName}: every tutorial step is {{ \"text\": words, ... }} (none may be null)");
        }
    }
}

/// <summary>A finish gate and the instruction shown while it is the current objective.</summary>
public sealed class ObjectiveData
{
    public float At { get; set; }

    public string Instruction { get; set; } = "";
}

/// <summary>One message of a guided ride and what acknowledges it.</summary>
public sealed class TutorialStepData
{
    /// <summary>What <see cref="Do"/> may name.</summary>
    public static readonly string[] Actions = { "", "throttle", "steer", "brake", "boost" };

    /// <summary>The names that may stand in braces in <see cref="Text"/>.</summary>
    public static readonly string[] Placeholders = { "throttle", "brake", "steer", "boost", "handbrake" };

    /// <summary>Longest message (two lines of the message panel).</summary>
    public const int MaxTextLength = 90;

    /// <summary>The words to show: <c>{throttle}</c>, <c>{brake}</c>, <c>{steer}</c>, <c>{boost}</c> and <c>{handbrake}</c> become the keys or buttons of the device in use.</summary>
    public string Text { get; set; } = "";

    /// <summary>Doing this acknowledges the step: "throttle", "steer", "brake", "boost", or "" (only the road does).</summary>
    public string Do { get; set; } = "";

    /// <summary>Riding through this place on the road (metres) acknowledges the step; the last step has none (the finish acknowledges it).</summary>
    public float At { get; set; }

    /// <summary>The picture beside the message (one of the game's icons).</summary>
    public string Icon { get; set; } = "info";
}

/// <summary>A row of coins along the road.</summary>
public sealed class CoinRowData
{
    public float At { get; set; }

    public int Count { get; set; } = 5;

    public float Spacing { get; set; } = 4f;

    public float Offset { get; set; }

    /// <summary>Height above the road (coins over a ramp's landing hang higher).</summary>
    public float Height { get; set; } = 1f;

    /// <summary>Coins each pays.</summary>
    public int Amount { get; set; } = 5;
}

/// <summary>Something placed on the road.</summary>
public sealed class PlaceData
{
    public float At { get; set; }

    public float Offset { get; set; }

    public float Height { get; set; } = 1.2f;
}

/// <summary>A ramp: rises over <see cref="Length"/> metres to <see cref="Height"/> and ends in a drop.</summary>
public sealed class RampData
{
    public float At { get; set; }

    public float Length { get; set; } = 10f;

    public float Height { get; set; } = 1.6f;

    public float Width { get; set; } = 6f;
}

/// <summary>Roadside scenery, scattered from a seed.</summary>
public sealed class PropsData
{
    public int Seed { get; set; } = 7;

    public int Trees { get; set; } = 80;

    public int Rocks { get; set; } = 30;

    /// <summary>A lamp post every this many metres on alternating sides (0: none).</summary>
    public float LampEvery { get; set; } = 40f;

    /// <summary>
    /// The kit the scenery is drawn from: "forest" (pines and round trees), "palms" (palms, and boats on the
    /// water), "cacti" (cacti and dunes), "city" (buildings, with cones on the kerbs) or "alpine" (snow-capped
    /// pines and boulders).
    /// </summary>
    public string Style { get; set; } = "forest";

    /// <summary>A wall of rock rises along the left of the road (a cliff road).</summary>
    public bool Cliffs { get; set; }
}

/// <summary>A course file that cannot be built.</summary>
public sealed class CourseFormatException(string message) : Exception(message);
