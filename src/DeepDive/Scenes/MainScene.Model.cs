using System.Numerics;
using DeepDive.Art;
using DeepDive.Gameplay;
using DeepDive.Platform.Core;
using DeepDive.Platform.Rendering;

namespace DeepDive.Scenes;

public sealed partial class MainScene
{
    /// <summary>Under the swimmer's picture (20) and its bubble trail (19), so the bubbles rise in front of it.</summary>
    public const int TailOrder = 18;

    // Where the tail starts, in the body's frame (up = along the swim): the small of the back, so it streams
    // behind the swimmer under water and floats out to the side at the surface.
    static readonly Vector3 TailRoot = new(-0.05f, -0.3f, 0f);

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

    partial void DecorateModel(GameObject model, string lookName)
    {
        AddTail(model, lookName);
        AddBones(model, model.AddComponent<PlayerRigSetup>());
        // The rig looks for its bones among active objects only, the model included.
        model.SetActive(true);
        RigSetup.Run(model);
    }

    static void AddTail(GameObject model, string lookName)
    {
        var go = new GameObject("Tail", model.transform);
        go.AddComponent<BodyFrame>();
        var line = go.AddComponent<LineRenderer>();
        line.startWidth = 0.28f;
        line.endWidth = 0.05f;
        line.sortingOrder = TailOrder;
        line.useWorldSpace = false;
        var root = new GameObject("Tail Root", go.transform).transform;
        root.localPosition = TailRoot;
        var tail = go.AddComponent<Tail>();
        tail.targetDir = root;
        tail.length = 11;
        tail.targetDist = 0.13f;
        tail.smoothSpeed = 0.035f;
        tail.upwardsModifier = 0.08f;
        tail.wiggleSpeed = 9f;
        tail.wiggleMagnitude = 14f;
        tail.outfitName = lookName;
        var look = OutfitLooks.Find(lookName);
        if (look != null) tail.SetColours(look.Tail);
    }

    static void AddBones(GameObject model, PlayerRigSetup rig)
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

    /// <summary>Keeps the tail in the body's frame while the picture turns with its pose (the swimming one lies head-right).</summary>
    sealed class BodyFrame : Behaviour
    {
        Transform _model = null!;

        protected override void Awake() => _model = transform.parent!;

        protected internal override void LateUpdate() => transform.localRotation = Quaternion.Conjugate(_model.localRotation);
    }
}
