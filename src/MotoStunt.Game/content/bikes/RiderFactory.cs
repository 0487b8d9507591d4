/*
 * Builds the rider as a child of the bike's body, so it follows the body's movement. Build first
 * creates the skeleton, then hangs meshes on its bones through Attach, with Box, Cyl and Limb
 * shaping the parts in each bone's local space. Last it adds an Animator and a BikeAnimation,
 * which gets the hand and foot targets. The grips are looked up under the body during the call, so
 * the fork must already be there.
 */
using System.Numerics;
using MotoStunt.Engine;
using MotoStunt.Game.Bike;

namespace MotoStunt.Game.Content.Bikes;

/// <summary>The rider figure: a humanoid skeleton with helmet, torso, arms and legs, seated on the bike's leaning body.</summary>
public static class RiderFactory
{
    private static readonly Color Boot = new(0.1f, 0.1f, 0.11f);
    private static readonly Color Glove = new(0.12f, 0.12f, 0.13f);
    private static readonly Color Visor = new(0.08f, 0.1f, 0.14f);

    public static SceneObject Build(SceneObject body, SceneObject bikeRoot, BikeDesign d, BikeMaterials m)
    {
        var rider = body.CreateChild("Rider");
        rider.Tag = "Rider";
        rider.Layer = body.Layer;
        // The skeleton stands with its hips 0.95 above its origin; this seats the hips just above the seat.
        rider.Transform.LocalPosition = new Vector3(0f, 0.05f, -0.12f);
        var rig = HumanoidFigure.Build(rider, 1.8f);

        // Material and base meshes are white; the colour comes from each MeshPart, so one suit
        // material serves suit, gloves and boots. The helmet has its own material for its higher
        // shininess.
        var suitMat = new Material(Color.White, "RiderSuit") { Shininess = 0.25f };
        var helmetMat = new Material(Color.White, "RiderHelmet") { Shininess = 0.85f };
        Attach(rig.Hips, "HipsMesh", suitMat, Box(new Vector3(0f, 0f, -0.02f), new Vector3(0.32f, 0.16f, 0.22f), d.RiderSuit));
        Attach(rig.Spine, "BellyMesh", suitMat, Box(new Vector3(0f, 0.1f, 0f), new Vector3(0.3f, 0.2f, 0.2f), d.RiderSuit));
        // The torso box is 0.24 deep, so its back face lies at z -0.12. The accent plate spans
        // -0.135 to -0.115: it stands 0.015 proud and sinks 0.005 in, which leaves no gap and no
        // coplanar faces.
        Attach(rig.Chest, "ChestMesh", suitMat,
            Box(new Vector3(0f, 0.1f, 0f), new Vector3(0.4f, 0.28f, 0.24f), d.RiderSuit),
            Box(new Vector3(0f, 0.12f, -0.125f), new Vector3(0.18f, 0.2f, 0.02f), d.Accent));
        Attach(rig.Neck, "NeckMesh", suitMat, Cyl(new Vector3(0f, 0.04f, 0f), 0.1f, 0.1f, Boot));
        Attach(rig.Head, "HelmetMesh", helmetMat,
            new MeshPart(MeshBuilder.Sphere(0.15f, 16, Color.White), MeshBuilder.Trs(new Vector3(0f, 0.1f, 0f), Quaternion.Identity, new Vector3(1f, 1.05f, 1.12f)), d.Helmet),
            Box(new Vector3(0f, 0.11f, 0.135f), new Vector3(0.2f, 0.08f, 0.06f), Visor),
            Box(new Vector3(0f, 0.22f, -0.02f), new Vector3(0.04f, 0.05f, 0.26f), d.Accent));
        foreach (bool left in new[] { true, false })
        {
            var upperArm = left ? rig.LeftUpperArm : rig.RightUpperArm;
            var lowerArm = left ? rig.LeftLowerArm : rig.RightLowerArm;
            var hand = left ? rig.LeftHand : rig.RightHand;
            var upperLeg = left ? rig.LeftUpperLeg : rig.RightUpperLeg;
            var lowerLeg = left ? rig.LeftLowerLeg : rig.RightLowerLeg;
            var foot = left ? rig.LeftFoot : rig.RightFoot;
            Attach(upperArm, "UpperArmMesh", suitMat, Limb(lowerArm, 0.065f, d.RiderSuit));
            Attach(lowerArm, "LowerArmMesh", suitMat, Limb(hand, 0.055f, d.RiderSuit));
            Attach(hand, "GloveMesh", suitMat, Box(new Vector3(0f, -0.04f, 0.01f), new Vector3(0.08f, 0.1f, 0.09f), Glove));
            Attach(upperLeg, "ThighMesh", suitMat, Limb(lowerLeg, 0.085f, d.RiderSuit));
            Attach(lowerLeg, "ShinMesh", suitMat, Limb(foot, 0.07f, Boot));
            Attach(foot, "BootMesh", suitMat, Box(new Vector3(0f, -0.04f, 0.06f), new Vector3(0.1f, 0.08f, 0.24f), Boot));
        }

        var animator = rider.AddComponent<Animator>();
        animator.Rig = rig;
        // The controller and the animator must share this one rig, the same one that carries the
        // meshes.
        animator.Controller = new RiderPoseController(rig);

        var anim = rider.AddComponent<BikeAnimation>();
        anim.ikActive = true;
        anim.myBike = bikeRoot.Transform;
        anim.player = rider.Transform;
        // Without a fork or a grip of that name, the hand target stays null and Build still
        // completes.
        var fork = body.FindDescendant("Fork");
        anim.IKPoints.rightHand = fork?.FindDescendant("GripRight")?.Transform;
        anim.IKPoints.leftHand = fork?.FindDescendant("GripLeft")?.Transform;
        // The pegs are empty objects under the body, not the rider, so moving the rider leaves the
        // foot targets in place.
        var pegR = body.CreateChild("PegRight");
        pegR.Transform.LocalPosition = new Vector3(0.24f, 0.5f, -0.14f);
        var pegL = body.CreateChild("PegLeft");
        pegL.Transform.LocalPosition = new Vector3(-0.24f, 0.5f, -0.14f);
        anim.IKPoints.rightFoot = pegR.Transform;
        anim.IKPoints.leftFoot = pegL.Transform;
        _ = m;
        return rider;
    }

    /// <summary>
    /// A unit cube scaled by size, so size is the full extent in metres, not half of it.
    /// </summary>
    private static MeshPart Box(Vector3 centre, Vector3 size, Color c) =>
        new(MeshBuilder.Box(Vector3.One, Color.White), MeshBuilder.Trs(centre, Quaternion.Identity, size), c);

    private static MeshPart Cyl(Vector3 centre, float diameter, float length, Color c) =>
        new(MeshBuilder.Cylinder(0.5f, 1f, 10, Axis.Y, Color.White), MeshBuilder.Trs(centre, Quaternion.Identity, new Vector3(diameter, length, diameter)), c);

    /// <summary>A capsule from a bone's pivot to its child bone.</summary>
    private static MeshPart Limb(Transform? child, float thickness, Color c)
    {
        // A missing child bone gives a limb 0.3 long, pointing straight down.
        var to = child?.LocalPosition ?? new Vector3(0f, -0.3f, 0f);
        float len = to.Length();
        // The floor on the divisor keeps a zero offset from turning into NaN.
        var rot = MathX.FromToRotation(Vector3.UnitY, to / MathF.Max(len, 1e-4f));
        // Thickness acts as a radius, and the length runs half a thickness past each pivot so that
        // joints overlap. With length 0.3 and thickness 0.065, the y scale is 0.1825 and the
        // capsule 0.365 long.
        return new MeshPart(MeshBuilder.Capsule(0.5f, 2f, 10, Axis.Y, Color.White), MeshBuilder.Trs(to * 0.5f, rot, new Vector3(thickness * 2f, (len + thickness) * 0.5f, thickness * 2f)), c);
    }

    private static void Attach(Transform? bone, string name, Material mat, params MeshPart[] parts)
    {
        // A bone the rig lacks is skipped, so the figure loses that mesh only.
        if (bone == null)
        {
            return;
        }
        var o = bone.Owner.CreateChild(name);
        o.Layer = bone.Owner.Layer;
        o.AddComponent<MeshRenderer>().Set(MeshBuilder.Combine(parts, name), mat);
    }
}
