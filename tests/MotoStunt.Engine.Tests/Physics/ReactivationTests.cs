/*
 * Checks that a body hidden and shown again, directly or through its parent, takes part in the
 * physics once more. The cases also cover being kinematic while mounted and being unparented
 * afterwards.
 */
using System.Numerics;
using MotoStunt.Engine;

namespace MotoStunt.Engine.Tests.Physics;

public sealed class ReactivationTests
{
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    [InlineData(true, true, true)]
    [InlineData(true, false, true)]
    public void Body_ParentHiddenThenShown_FallsAndCollidesAgain(bool hideParent, bool kinematicWhileMounted, bool unparentAfter)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var mount = f.Scene.CreateObject("mount");
        var (box, body) = f.Box(new Vector3(0, 3, 0), Vector3.One, 10f);
        box.SetParent(mount, keepWorldPose: true);
        body.IsKinematic = kinematicWhileMounted;
        f.Steps(2);

        var hidden = hideParent ? mount : box;
        hidden.SetActive(false);
        f.Steps(5);
        hidden.SetActive(true);
        if (unparentAfter)
        {
            box.SetParent(null, keepWorldPose: true);
        }
        // Freed from y = 3, the box needs about 0.7 s to fall 2.5 m, so three seconds leave time
        // to settle. Resting with its centre near 0.5 proves both that gravity acts and that the
        // ground still stops it.
        body.IsKinematic = false;
        f.Seconds(3f);

        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.6f);
        Assert.True(body.IsActiveAndEnabled);
    }
}
