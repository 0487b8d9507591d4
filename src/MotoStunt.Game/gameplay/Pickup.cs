using MotoStunt.Engine;
using MotoStunt.Game.Core;

namespace MotoStunt.Game.Gameplay;

/// <summary>A coin, star or magnet on the course, collected by riding through it.</summary>
public sealed class Pickup : Component
{
    public PickupType pickupType = PickupType.Coin;

    /// <summary>Coins a coin adds.</summary>
    public int pickupAmount = 1;

    /// <summary>Collected once, then it pays nothing more and is no longer drawn.</summary>
    public bool destroyAfterUse = true;

    public string tagToCompareOnTriggerEnter = "Player";

    public AudioClip? collectFx;

    public ParticleEmitter? collectParticles;

    /// <summary>Set when a coin has been collected.</summary>
    public bool consumed;

    private bool _spent;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_spent || other.Owner.Root.Tag != tagToCompareOnTriggerEnter)
        {
            return;
        }
        var sound = SoundManager.Instance;
        if (collectFx != null)
        {
            sound?.PlayCoinClip(collectFx);
        }
        if (pickupType == PickupType.Coin)
        {
            sound?.onCoinPick(pickupAmount);
            consumed = true;
        }
        collectParticles?.Play();
        if (destroyAfterUse)
        {
            // Spent for good: later touches (another body part, a second pass) find it spent. Its trigger stays
            // in the world, since taking a body out of the physics world allocates in the middle of a ride.
            _spent = true;
            var renderer = GetComponent<MeshRenderer>();
            if (renderer != null)
            {
                renderer.Enabled = false;
            }
        }
    }
}
