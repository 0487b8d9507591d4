using MotoStunt.Engine;

namespace MotoStunt.Game.Gameplay;

/// <summary>
/// A trigger volume's scene event: when the root object of an entering collider carries <see cref="playerTag"/>,
/// <see cref="onEnter"/> runs (the course binds operations to it, such as a checkpoint's voice line). The
/// several colliders of one bike entering together count as one entry: after firing, the event waits
/// <see cref="rearmSeconds"/> of game time before it fires again.
/// </summary>
public sealed class TriggerEvent : Component
{
    /// <summary>Tag the root of the entering collider must carry.</summary>
    public string playerTag = "Player";

    /// <summary>Seconds of game time after a firing during which further entries are ignored.</summary>
    public float rearmSeconds = 1f;

    /// <summary>What runs on an entry.</summary>
    public UiEvent onEnter { get; } = new();

    private double _lastFired = double.NegativeInfinity;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Root.Tag != playerTag)
        {
            return;
        }
        double now = Context.Clock.Time;
        if (now - _lastFired < rearmSeconds)
        {
            return;
        }
        _lastFired = now;
        onEnter.Invoke();
    }
}
