using System.Numerics;

namespace MotoStunt.Engine;

/// <summary>
/// Builds a plain articulated humanoid skeleton (empty objects named by <see cref="HumanoidRig.StandardNames"/>)
/// standing on its origin, facing +Z, arms hanging with a slight bend. The bike's rider and the tests build
/// on it; meshes are attached to the bones by whoever draws the figure.
/// </summary>
public static class HumanoidFigure
{
    /// <summary>Creates the skeleton under <paramref name="parent"/>, scaled to <paramref name="height"/> metres, and returns its rig.</summary>
    public static HumanoidRig Build(SceneObject parent, float height = 1.75f)
    {
        float s = height / 1.75f;
        SceneObject Bone(SceneObject p, string name, Vector3 local)
        {
            var o = p.CreateChild(name);
            o.Transform.LocalPosition = local * s;
            return o;
        }

        var hips = Bone(parent, "Hips", new Vector3(0, 0.95f, 0));
        var spine = Bone(hips, "Spine", new Vector3(0, 0.12f, 0));
        var chest = Bone(spine, "Chest", new Vector3(0, 0.2f, 0));
        var neck = Bone(chest, "Neck", new Vector3(0, 0.22f, 0));
        Bone(neck, "Head", new Vector3(0, 0.1f, 0));
        foreach (var side in new[] { -1f, 1f })
        {
            string n = side < 0 ? "Left" : "Right";
            var upperArm = Bone(chest, n + "UpperArm", new Vector3(0.19f * side, 0.17f, 0));
            var lowerArm = Bone(upperArm, n + "LowerArm", new Vector3(0.02f * side, -0.28f, -0.02f));
            Bone(lowerArm, n + "Hand", new Vector3(0, -0.26f, 0.04f));
            var upperLeg = Bone(hips, n + "UpperLeg", new Vector3(0.1f * side, -0.05f, 0));
            var lowerLeg = Bone(upperLeg, n + "LowerLeg", new Vector3(0, -0.42f, 0.015f));
            Bone(lowerLeg, n + "Foot", new Vector3(0, -0.42f, -0.015f));
        }
        return HumanoidRig.FromHierarchy(parent);
    }
}
