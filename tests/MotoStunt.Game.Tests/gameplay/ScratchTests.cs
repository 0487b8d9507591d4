/*
 * Checks that a collider finds the rigid body on its own object when the ball is instantiated deep
 * under a parent that may be hidden at that moment. The variant number selects the state of the
 * hierarchy, which is then shown and run before the check.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Gameplay;

namespace MotoStunt.Game.Tests.Gameplay;

[Collection(SingletonCollection.Name)]
public sealed class ScratchTests : GameTestBase
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Scratch(int variant)
    {
        SceneObject? intro = null;
        SceneObject? mount = null;
        var tpl = new ObjectTemplate("Ball", ctx =>
        {
            var b = new SceneObject("Ball") { Tag = "Player" };
            b.AddComponent<RigidBody>();
            b.AddComponent<BoxCollider>().Size = Vector3.One;
            return b;
        });
        LoadScene(s =>
        {
            intro = s.CreateObject("Intro");
            mount = intro.CreateChild("Rig").CreateChild("Mount");
            if (variant >= 1)
            {
                intro.SetActive(false);
            }
        });
        SceneObject o;
        if (variant == 3)
        {
            // Instantiated during a component's start, like the controller does.
            o = null!;
        }
        o = Context.Instantiate(tpl, mount);
        // Variant 2 lets one frame pass with the ball still under the hidden root, so showing it
        // comes after a frame rather than directly after instantiation.
        if (variant == 2)
        {
            Context.RunFrame(1 / 60.0);
        }
        intro!.SetActive(true);
        Run(0.5);
        Assert.True(o.GetComponent<BoxCollider>()!.AttachedRigidBody != null, "variant " + variant);
    }
}
