using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Game.Menus;

/// <summary>An axis of an object's local rotation.</summary>
public enum Axis
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>
/// Spins a decoration (the menu's bike stand, the splash's wheel) about one local axis at a steady speed, in
/// game time. The other two local angles stay what they were at start.
/// </summary>
public sealed class ObjectRotator : Component
{
    /// <summary>The local axis turned.</summary>
    public Axis RotateAxis = Axis.Y;

    /// <summary>Degrees per second; negative turns the other way.</summary>
    public float RotarSpeed = 30f;

    /// <summary>The current angle about <see cref="RotateAxis"/>, in (−360, 360).</summary>
    public float rotateDegree;

    /// <summary>The local angles at start.</summary>
    public Vector3 OriginalRotate;

    protected override void OnStart() => OriginalRotate = Transform.LocalEulerAngles;

    protected override void OnFrame()
    {
        // C#'s remainder keeps the sign, as the angle should when turning backwards.
        rotateDegree = (rotateDegree + RotarSpeed * Context.Clock.DeltaTime) % 360f;
        var e = OriginalRotate;
        Transform.LocalEulerAngles = RotateAxis switch
        {
            Axis.X => e with { X = rotateDegree },
            Axis.Z => e with { Z = rotateDegree },
            _ => e with { Y = rotateDegree },
        };
    }
}
