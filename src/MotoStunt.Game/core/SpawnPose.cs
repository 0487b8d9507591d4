using System.Numerics;

namespace MotoStunt.Game.Core;

/// <summary>A world position and rotation, as a level designer places a spawn point.</summary>
public readonly record struct SpawnPose(Vector3 Position, Quaternion Rotation)
{
    /// <summary>At the origin, facing +Z.</summary>
    public static SpawnPose Origin => new(Vector3.Zero, Quaternion.Identity);

    /// <summary>The world pose of a scene object (for spawn points placed as markers in a scene).</summary>
    public static SpawnPose Of(MotoStunt.Engine.Transform transform) => new(transform.Position, transform.Rotation);
}
