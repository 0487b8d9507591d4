/*
 * Drops one unit box from y = 5 and checks that it settles with its centre at half its height,
 * then stays there for three more seconds with nothing logged.
 */
using System.Numerics;

namespace MotoStunt.Engine.Tests.Physics;

public class RigidBodyRestTests
{
    [Fact]
    public void DroppedBox_FromFiveMetres_ComesToRestOnGround()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (obj, rb) = f.Box(new Vector3(0, 5, 0), Vector3.One, 10f);
        f.Seconds(4f);
        Assert.InRange(obj.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"velocity {rb.Velocity}");
        var y = obj.Transform.Position.Y;
        f.Seconds(3f);
        Assert.InRange(obj.Transform.Position.Y - y, -0.01f, 0.01f);
        Assert.Empty(f.Log.Entries);
    }
}
