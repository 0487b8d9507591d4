using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Game.Gameplay;

/// <summary>One key of a cut-scene track: where the object is at a time.</summary>
public readonly record struct PathKey(float Time, Vector3 Position, Quaternion Rotation);

/// <summary>
/// A cut-scene animation made in the scene: key-framed tracks that move objects (a bike mount, a camera)
/// smoothly, played from the start each time its object is shown, in game time. At its end it raises
/// <see cref="Finished"/> once — that is how an intro, a fly-over or an outro reports to its receiver.
/// </summary>
public sealed class CutScenePath : Component
{
    private readonly List<(Transform Target, PathKey[] Keys, bool Local)> _tracks = new();
    private float _time;
    private bool _finished;

    /// <summary>Length of the animation in seconds.</summary>
    public float Duration { get; private set; }

    /// <summary>Seconds played since it was last shown.</summary>
    public float Time => _time;

    /// <summary>True once the end was reached in this showing.</summary>
    public bool IsFinished => _finished;

    /// <summary>Called once at the end of each showing.</summary>
    public event Action? Finished;

    /// <summary>Adds a track moving <paramref name="target"/> through <paramref name="keys"/> (sorted by time; world poses unless <paramref name="local"/>).</summary>
    public void AddTrack(Transform target, PathKey[] keys, bool local = false)
    {
        if (keys.Length == 0)
        {
            return;
        }
        _tracks.Add((target, keys, local));
        Duration = MathF.Max(Duration, keys[^1].Time);
    }

    /// <summary>Replaces every track by one (a fly-over rig given the level's path).</summary>
    public void SetSingleTrack(Transform target, PathKey[] keys)
    {
        _tracks.Clear();
        Duration = 0f;
        AddTrack(target, keys);
    }

    /// <summary>Jumps to the end (a skipped fly-over): the last pose is shown and <see cref="Finished"/> is raised if it was not yet.</summary>
    public void SkipToEnd()
    {
        _time = Duration;
        Apply();
        Finish();
    }

    protected override void OnEnabled()
    {
        _time = 0f;
        _finished = false;
        Apply();
    }

    protected override void OnFrame()
    {
        if (_finished)
        {
            return;
        }
        _time += Context.Clock.FrameDeltaTime;
        Apply();
        if (_time >= Duration)
        {
            Finish();
        }
    }

    private void Finish()
    {
        if (_finished)
        {
            return;
        }
        _finished = true;
        Finished?.Invoke();
    }

    private void Apply()
    {
        for (int i = 0; i < _tracks.Count; i++)
        {
            var (target, keys, local) = _tracks[i];
            Sample(keys, _time, out var pos, out var rot);
            if (local)
            {
                target.SetLocalPositionAndRotation(pos, rot);
            }
            else
            {
                target.SetPositionAndRotation(pos, rot);
            }
        }
    }

    /// <summary>The pose of a track at time <paramref name="t"/>: positions on a smooth curve, rotations eased.</summary>
    public static void Sample(PathKey[] keys, float t, out Vector3 position, out Quaternion rotation)
    {
        if (t <= keys[0].Time || keys.Length == 1)
        {
            position = keys[0].Position;
            rotation = keys[0].Rotation;
            return;
        }
        if (t >= keys[^1].Time)
        {
            position = keys[^1].Position;
            rotation = keys[^1].Rotation;
            return;
        }
        int i = 0;
        while (i < keys.Length - 2 && t > keys[i + 1].Time)
        {
            i++;
        }
        var k1 = keys[i];
        var k2 = keys[i + 1];
        float u = (t - k1.Time) / MathF.Max(1e-4f, k2.Time - k1.Time);
        var p0 = keys[Math.Max(i - 1, 0)].Position;
        var p3 = keys[Math.Min(i + 2, keys.Length - 1)].Position;
        float u2 = u * u;
        float u3 = u2 * u;
        position = 0.5f * (2f * k1.Position + (k2.Position - p0) * u + (2f * p0 - 5f * k1.Position + 4f * k2.Position - p3) * u2
            + (3f * k1.Position - p0 - 3f * k2.Position + p3) * u3);
        float e = u * u * (3f - 2f * u);
        rotation = Quaternion.Slerp(k1.Rotation, k2.Rotation, e);
    }
}
