namespace MotoStunt.Game.Content.Levels;

/// <summary>
/// The track objects of a course: zones that act on the ride and obstacles that move, burst or vary. Like
/// everything else on a course they are placed by distance along the road ("at") and sideways offset.
/// </summary>
public sealed class TrackObjectsData
{
    public List<BrakeZoneData> BrakeZones { get; set; } = new();

    public List<StuntZoneData> StuntZones { get; set; } = new();

    /// <summary>Objects that follow a path of points (swinging barriers, moving platforms).</summary>
    public List<PathMoverData> Movers { get; set; } = new();

    /// <summary>Objects that drop or rise as the rider passes (falling bridges, rising gates).</summary>
    public List<AxisTweenData> Tweens { get; set; } = new();

    public List<CrateStackData> Crates { get; set; } = new();

    /// <summary>Flocks that take off along world forward as the rider comes near.</summary>
    public List<RunnerData> Runners { get; set; } = new();

    /// <summary>Places where one of several looks is picked at random each ride.</summary>
    public List<RandomVariantData> Variants { get; set; } = new();

    /// <summary>Refuses objects that cannot work, with one line naming the file and the object.</summary>
    public void Validate(string sourceName)
    {
        for (int i = 0; i < StuntZones.Count; i++)
        {
            var z = StuntZones[i];
            string name = z.Name ?? "StuntZone_" + (i + 1);
            if (z.Type != "CamAnimation" && z.Type != "BikeStunt")
            {
                Fail(sourceName, name, $"type \"{z.Type}\" is neither CamAnimation nor BikeStunt");
            }
            if (z.Type == "CamAnimation" && (z.CameraPositions == null || z.CameraPositions.Count == 0))
            {
                Fail(sourceName, name, "cameraPositionsToReach is empty");
            }
            if (z.VoiceOvers == null || z.VoiceOvers.Count == 0)
            {
                Fail(sourceName, name, "voiceOvers is empty");
            }
            foreach (var v in z.VoiceOvers!)
            {
                if (!TrackObjectBuilder.VoiceOverNames.Contains(v))
                {
                    Fail(sourceName, name, $"voice-over \"{v}\" is not one of {string.Join(", ", TrackObjectBuilder.VoiceOverNames)}");
                }
            }
            foreach (var c in z.CameraPositions ?? [])
            {
                if (c == null || c.Length != 6)
                {
                    Fail(sourceName, name, "every camera position is [x, y, z, pitch, yaw, roll]");
                }
            }
            if (z.ResetTime <= 0f || z.SlowDown <= 0f || z.SlowDown > 1f || z.Length <= 0f)
            {
                Fail(sourceName, name, "needs a positive length and reset time and a slow-down in (0, 1]");
            }
        }
        for (int i = 0; i < BrakeZones.Count; i++)
        {
            var z = BrakeZones[i];
            if (z.Length <= 0f || z.MinSpeed < 0f || z.Drag < 0f)
            {
                Fail(sourceName, z.Name ?? "BrakeZone_" + (i + 1), "needs a positive length and no negative speed or drag");
            }
        }
        for (int i = 0; i < Movers.Count; i++)
        {
            var m = Movers[i];
            string name = m.Name ?? "Mover_" + (i + 1);
            if (m.Points == null || m.Points.Count == 0)
            {
                Fail(sourceName, name, "points is empty");
            }
            if (m.Orients == null || m.Orients.Count < m.Points!.Count)
            {
                Fail(sourceName, name, $"orients has {m.Orients?.Count ?? 0} entries for {m.Points!.Count} points");
            }
            if (m.Points!.Any(p => p == null || p.Length != 3) || m.Orients!.Any(p => p == null || p.Length != 3))
            {
                Fail(sourceName, name, "every point is [at, offset, height] and every orientation [pitch, yaw, roll]");
            }
            if (m.Kind != "barrier" && m.Kind != "platform")
            {
                Fail(sourceName, name, $"kind \"{m.Kind}\" is neither barrier nor platform");
            }
        }
        for (int i = 0; i < Tweens.Count; i++)
        {
            var t = Tweens[i];
            string name = t.Name ?? "Tween_" + (i + 1);
            if (t.Kind != "bridge" && t.Kind != "gates")
            {
                Fail(sourceName, name, $"kind \"{t.Kind}\" is neither bridge nor gates");
            }
            if (t.Duration <= 0f || (t.Trigger != "OnEnter" && t.Trigger != "OnExit"))
            {
                Fail(sourceName, name, "needs a positive duration and a trigger of OnEnter or OnExit");
            }
        }
        for (int i = 0; i < Variants.Count; i++)
        {
            var v = Variants[i];
            if (v.Looks == null || v.Looks.Count == 0)
            {
                Fail(sourceName, v.Name ?? "Variant_" + (i + 1), "objects is empty");
            }
            foreach (var look in v.Looks!)
            {
                if (!TrackObjectBuilder.VariantLooks.Contains(look))
                {
                    Fail(sourceName, v.Name ?? "Variant_" + (i + 1), $"look \"{look}\" is not one of {string.Join(", ", TrackObjectBuilder.VariantLooks)}");
                }
            }
        }
        for (int i = 0; i < Crates.Count; i++)
        {
            var c = Crates[i];
            if (c.Count < 1 || c.Count > 24)
            {
                Fail(sourceName, c.Name ?? "Crates_" + (i + 1), "needs 1 to 24 crates");
            }
        }
    }

    private static void Fail(string sourceName, string objectName, string what) =>
        throw new CourseFormatException($"{sourceName}: {objectName}: {what}");
}

/// <summary>A stretch of road that brakes the bike down to <see cref="MinSpeed"/> m/s.</summary>
public sealed class BrakeZoneData
{
    public string? Name { get; set; }

    public float At { get; set; }

    public float Length { get; set; } = 24f;

    public float MinSpeed { get; set; } = 10f;

    public float Drag { get; set; } = 5f;
}

/// <summary>A stunt zone: slow motion with a swung camera ("CamAnimation") or a hop into a stunt ("BikeStunt").</summary>
public sealed class StuntZoneData
{
    public string? Name { get; set; }

    public float At { get; set; }

    public float Length { get; set; } = 4f;

    public string Type { get; set; } = "CamAnimation";

    /// <summary>Camera pivot offsets to pick from: [x, y, z, pitch, yaw, roll] each.</summary>
    public List<float[]>? CameraPositions { get; set; }

    /// <summary>The stunt camera's orientation, [pitch, yaw, roll] (BikeStunt).</summary>
    public float[]? StuntCamera { get; set; }

    public float ResetTime { get; set; } = 2f;

    public float SlowDown { get; set; } = 0.5f;

    /// <summary>Voice lines to pick from: "whoosh" or "cheer".</summary>
    public List<string>? VoiceOvers { get; set; }
}

/// <summary>An object that eases along <see cref="Points"/> ([at, offset, height]) turning to <see cref="Orients"/> (degrees, relative to the road).</summary>
public sealed class PathMoverData
{
    public string? Name { get; set; }

    /// <summary>"barrier" (a striped swing barrier) or "platform" (a floating deck).</summary>
    public string Kind { get; set; } = "barrier";

    public List<float[]>? Points { get; set; }

    public List<float[]>? Orients { get; set; }

    /// <summary>A point counts as reached within this distance (metres).</summary>
    public float Accuracy { get; set; } = 0.15f;
}

/// <summary>An object that drops ("bridge") or rises ("gates") when the rider enters or leaves the trigger at <see cref="TriggerAt"/>.</summary>
public sealed class AxisTweenData
{
    public string? Name { get; set; }

    public string Kind { get; set; } = "bridge";

    public float At { get; set; }

    public float Offset { get; set; }

    /// <summary>Where along the road the rider sets it off.</summary>
    public float TriggerAt { get; set; }

    /// <summary>"OnEnter" or "OnExit" of the trigger.</summary>
    public string Trigger { get; set; } = "OnExit";

    /// <summary>Metres it moves: down for a bridge (to that far below where it was placed), up for gates (from that far below).</summary>
    public float Drop { get; set; } = 30f;

    public float Duration { get; set; } = 1.5f;
}

/// <summary>A stack of crates on the road's edge that bursts off the road as the rider reaches <see cref="At"/>.</summary>
public sealed class CrateStackData
{
    public string? Name { get; set; }

    public float At { get; set; }

    public float Offset { get; set; } = 4f;

    public int Count { get; set; } = 6;

    public float Force { get; set; } = 2500f;

    /// <summary>The hit-stop: seconds the bike is held still by the burst.</summary>
    public float HoldSeconds { get; set; } = 0.25f;
}

/// <summary>A flock that takes off when the rider reaches <see cref="TriggerAt"/>.</summary>
public sealed class RunnerData
{
    public string? Name { get; set; }

    public float At { get; set; }

    public float Offset { get; set; } = 12f;

    public float Height { get; set; } = 6f;

    public float TriggerAt { get; set; }

    public int Count { get; set; } = 5;
}

/// <summary>A roadside spot that shows one of <see cref="Looks"/> ("billboard_red", "billboard_blue", "billboard_green", "tent", "tyres") at random.</summary>
public sealed class RandomVariantData
{
    public string? Name { get; set; }

    public float At { get; set; }

    public float Offset { get; set; } = 9f;

    public List<string>? Looks { get; set; }
}
