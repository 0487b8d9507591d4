using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Game.Bike;

/// <summary>
/// Turns the visible fork and handlebars with the bike's steering pivot. The pivot that carries the front wheel
/// collider stays level with the body; the visible fork leans with it, so it copies the pivot's turn each frame.
/// </summary>
public sealed class SteerFollower : Component
{
    /// <summary>The steering pivot whose local rotation is copied.</summary>
    public Transform? source;

    /// <summary>This object's local rotation with the bars straight.</summary>
    public Quaternion baseRotation = Quaternion.Identity;

    protected override void OnLateFrame() => Follow();

    /// <summary>Copies the pivot's turn now (the rider's IK pass calls it so the hands reach this frame's grips).</summary>
    public void Follow()
    {
        if (source != null)
        {
            Transform.LocalRotation = baseRotation * source.LocalRotation;
        }
    }
}
