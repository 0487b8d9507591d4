using MotoStunt.Engine;
using MotoStunt.Game.Bike;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Gameplay;

/// <summary>
/// A fail zone (under the course): in FREE the bike is put back; elsewhere a revive is offered once a
/// checkpoint was passed and a video is ready, or the level is lost with reason 1.
/// </summary>
public sealed class LevelFailTrigger : Component
{
    /// <summary>The revive offer of the scene, looked up at start; a scene without one loses the level at once.</summary>
    public IReviveOffer? reviveOfferWall;

    protected override void OnStart()
    {
        reviveOfferWall ??= Context.FindObjectOfType<IReviveOffer>(includeHidden: true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Root.Tag != "Player")
        {
            return;
        }
        var gm = GameManager.Instance;
        if (gm.currentGameMode != GameMode.FREE)
        {
            if (Orvo_GameController.LastSpawnPoint != null && reviveOfferWall != null && reviveOfferWall.IsRewardedVideoAvailable())
            {
                Context.Log.Info("Showing Offerwall");
                if (reviveOfferWall.ShowOfferWall())
                {
                    return;
                }
            }
            gm.GameLoose(1);
            Context.FindObjectOfType<BikeCamera>()?.StopFollow();
            return;
        }
        Context.Log.Info("Resetting player Bike...");
        var controller = Context.FindWithTag(GameManager.GameControllerTag)?.GetComponent<Orvo_GameController>();
        controller?.ResetPlayerBike();
    }
}

/// <summary>What a fail zone needs of the revive-by-video offer.</summary>
public interface IReviveOffer
{
    /// <summary>A rewarded video is ready to be shown.</summary>
    bool IsRewardedVideoAvailable();

    /// <summary>Shows the offer, which then resolves the fall itself (revive or <see cref="GameManager.GameLoose"/>(1)); false when no video was there after all.</summary>
    bool ShowOfferWall();
}
