using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Game.Content;

/// <summary>A course built into the scene: its level record for the controller, and its centre line.</summary>
public sealed class BuiltLevel
{
    public required Level_Data Data { get; init; }

    public required CourseLine Line { get; init; }

    public required CourseData Course { get; init; }
}

/// <summary>
/// Turns a course file into scene objects: the road (merged into a few large meshes per material), ramps,
/// gates, pickups, the fail zone, scenery and the intro and outro cut-scenes, and fills the level record the
/// gameplay controller plays from. A new level is a new JSON file under content/levels/, no code.
/// </summary>
public static partial class LevelBuilder
{
    /// <summary>The course files of the levels of FREE, CAREER and TIME_TRIAL, in level order.</summary>
    public static readonly string[] LevelFiles =
    {
        "content/levels/level_1.json",
        "content/levels/level_2.json",
        "content/levels/level_3.json",
    };

    /// <summary>The course files of GT_MODE, in level order.</summary>
    public static readonly string[] GtLevelFiles =
    {
        "content/levels/gt_1.json",
        "content/levels/gt_2.json",
    };

    /// <summary>Reads an embedded course file; throws <see cref="CourseFormatException"/> when it is missing or malformed.</summary>
    public static CourseData Load(EngineContext context, string path)
    {
        string text = context.Resources.LoadText(path) ?? throw new CourseFormatException($"{path}: no such course file");
        return CourseData.Parse(text, path);
    }

    /// <summary>Builds <paramref name="course"/> under <paramref name="parent"/> (hidden until the level is activated).</summary>
    public static BuiltLevel Build(Scene scene, CourseData course, SceneObject parent, string name)
    {
        var root = scene.CreateObject(name, parent);
        var line = root.AddComponent<CourseLine>();
        var control = new List<Vector3>(course.Centre.Count);
        foreach (var p in course.Centre)
        {
            control.Add(new Vector3(p[0], p[1], p[2]));
        }
        line.SetControlPoints(control, course.RoadWidth);
        var data = new Level_Data
        {
            LevelObject = root,
            playerSpawnPoint = new SpawnPose(line.Place(course.SpawnAt, 0f, 0.6f), line.YawAt(course.SpawnAt)),
            Minutes = course.Minutes,
            Seconds = course.Seconds,
            GiveReward = course.GiveReward,
            coinsReward = course.CoinsReward,
        };
        root.SetActive(false);
        return new BuiltLevel { Data = data, Line = line, Course = course };
    }
}
