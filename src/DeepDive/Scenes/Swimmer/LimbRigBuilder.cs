using System.Numerics;
using DeepDive.Art;
using DeepDive.Gameplay;
using DeepDive.Platform.Core;

namespace DeepDive.Scenes.Swimmer;

/// <summary>The bones of the limb rig on a character model, laid along the limbs of its swimming picture.</summary>
internal static class LimbRigBuilder
{
    /// <summary>Each limb in the rig set-up's order (which names the lower bones): the upper bone, its pivot, the joint, the tip.</summary>
    static readonly (string upper, Vector2 root, Vector2 joint, Vector2 tip)[] Limbs = LaidAlongThePicture(SwimmerArt.RestingSwimJoints());

    // In the model's frame, head to the right; the neck bends halfway to the head and ends a third beyond it.
    static (string, Vector2, Vector2, Vector2)[] LaidAlongThePicture(SwimmerJoints j) =>
    [
        ("arm_l", j.Shoulder, j.BackElbow, j.BackHand),
        ("arm_r", j.Shoulder, j.FrontElbow, j.FrontHand),
        ("leg_l", j.Hip, j.BackKnee, j.BackFoot),
        ("leg_r", j.Hip, j.FrontKnee, j.FrontFoot),
        ("neck", j.Shoulder, (j.Shoulder + j.Head) * 0.5f, j.Head + (j.Head - j.Shoulder) / 3f),
    ];

    public static void AddBones(GameObject model, PlayerRigSetup rig)
    {
        for (int i = 0; i < Limbs.Length; i++)
        {
            var (upperName, root, joint, tip) = Limbs[i];
            var upper = new GameObject(upperName, model.transform).transform;
            upper.localPosition = new Vector3(root, 0f);
            float a1 = Angle(joint - root);
            upper.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a1);
            var lower = new GameObject(PlayerRigSetup.limbs[i].boneName, upper).transform;
            lower.localPosition = new Vector3((joint - root).Length(), 0f, 0f);
            lower.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Angle(tip - joint) - a1);
            // The rig puts each tip at a fixed offset along the lower bone; the bone's scale makes that the picture's length.
            float s = (tip - joint).Length() / rig.Offset(i).X;
            lower.localScale = new Vector3(s, s, 1f);
        }
    }

    static float Angle(Vector2 v) => MathF.Atan2(v.Y, v.X);
}
