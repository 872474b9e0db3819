using System.Numerics;
using DeepDive.Art;
using DeepDive.Gameplay;
using DeepDive.Platform.Core;

namespace DeepDive.Scenes.Swimmer;

/// <summary>The bones of the limb rig on a character model, laid along the limbs of its swimming picture.</summary>
internal static class LimbRigBuilder
{
    // The limbs of the swimming picture, in the model's frame (head to the right), in picture units.
    // Each limb: the upper bone's pivot, the joint, the tip.
    static readonly (string upper, string lower, Vector2 root, Vector2 joint, Vector2 tip)[] Limbs =
    {
        ("arm_l", "bone_7", Px(124, 64), Px(104, 84), Px(86, 90)),
        ("arm_r", "bone_5", Px(124, 64), Px(150, 84), Px(176, 92)),
        ("leg_l", "bone_11", Px(76, 64), Px(50, 62), Px(24, 60)),
        ("leg_r", "bone_9", Px(76, 64), Px(50, 66), Px(24, 66)),
        ("neck", "bone_3", Px(124, 64), Px(142, 62), Px(172, 56)),
    };

    // Pixels of the 212 x 124 swim picture, whose pivot is the middle of the torso (100, 64), y downwards.
    static Vector2 Px(float x, float y) => new((x - 100f) / ArtScale.PixelsPerUnit, (64f - y) / ArtScale.PixelsPerUnit);

    public static void AddBones(GameObject model, PlayerRigSetup rig)
    {
        for (int i = 0; i < Limbs.Length; i++)
        {
            var (upperName, lowerName, root, joint, tip) = Limbs[i];
            var upper = new GameObject(upperName, model.transform).transform;
            upper.localPosition = new Vector3(root, 0f);
            float a1 = Angle(joint - root);
            upper.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a1);
            var lower = new GameObject(lowerName, upper).transform;
            lower.localPosition = new Vector3((joint - root).Length(), 0f, 0f);
            lower.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Angle(tip - joint) - a1);
            // The rig puts each tip at a fixed offset along the lower bone; the bone's scale makes that the picture's length.
            float s = (tip - joint).Length() / TipOffset(rig, i);
            lower.localScale = new Vector3(s, s, 1f);
        }
    }

    static float TipOffset(PlayerRigSetup rig, int limb) => (limb switch
    {
        0 => rig.leftArmLocal,
        1 => rig.rightArmLocal,
        2 => rig.leftLegLocal,
        3 => rig.rightLegLocal,
        _ => rig.headLocal,
    }).X;

    static float Angle(Vector2 v) => MathF.Atan2(v.Y, v.X);
}
