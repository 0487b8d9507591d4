using System.Globalization;
using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Gameplay;

// Checkpoints and respawn.
public sealed partial class Orvo_GameController
{
    /// <summary>Puts the bike back: on the last checkpoint passed, or on the level's start.</summary>
    public void ResetPlayerBike()
    {
        if (LastSpawnPoint != null)
        {
            Context.Log.Info("Found Last spawn");
            RepositionPlayer();
            return;
        }
        if (!StopPlayerBike())
        {
            return;
        }
        var level = CurrentLevelData;
        if (level != null)
        {
            PlaceBike(level.playerSpawnPoint.Position, level.playerSpawnPoint.Rotation);
        }
    }

    /// <summary>Puts the bike on the last checkpoint's respawn point, with no speed.</summary>
    public void RepositionPlayer()
    {
        Context.Log.Info("in RepositionPlayer => CP = " + GameManager.Instance.CurrentPlayer.ToString(CultureInfo.InvariantCulture));
        if (!StopPlayerBike())
        {
            return;
        }
        var spawn = LastSpawnPoint;
        if (spawn != null)
        {
            PlaceBike(spawn.Position, spawn.Rotation);
        }
    }

    /// <summary>Takes the bike's speed away; false (with an error) when there is no bike.</summary>
    private bool StopPlayerBike()
    {
        if (player == null)
        {
            Context.Log.Error("There is no bike to put back.");
            return false;
        }
        var body = player.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Velocity = System.Numerics.Vector3.Zero;
        }
        return true;
    }

    private void PlaceBike(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        if (player == null)
        {
            return;
        }
        var body = player.GetComponent<RigidBody>();
        if (body != null)
        {
            MoveBody(body, position, rotation);
        }
        else
        {
            player.Transform.SetPositionAndRotation(position, rotation);
        }
    }

    /// <summary>Teleports a body (and its object) to a pose.</summary>
    internal static void MoveBody(RigidBody body, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        body.Position = position;
        body.Rotation = rotation;
    }
}
