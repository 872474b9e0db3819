using System.Numerics;
using DeepDive.Art;
using DeepDive.Gameplay;
using DeepDive.Platform.Core;
using DeepDive.Platform.Rendering;
using DeepDive.Scenery;

namespace DeepDive.Scenes.Swimmer;

/// <summary>The on-stage character in one outfit: its picture, its tail and its limb rig.</summary>
internal static class ModelBuilder
{
    /// <summary>The character's picture; the bubble trail (19) rises in front of the tail.</summary>
    public const int PictureOrder = 20;
    /// <summary>Under the swimmer's picture and its bubble trail, so the bubbles rise in front of it.</summary>
    public const int TailOrder = 18;

    // Where the tail starts, in the body's frame (up = along the swim): the small of the back, so it streams
    // behind the swimmer under water and floats out to the side at the surface.
    static readonly Vector3 TailRoot = new(-0.05f, -0.3f, 0f);

    static readonly SwimmerPose[] PoseOrder = { SwimmerPose.Idle, SwimmerPose.Jump, SwimmerPose.Swim, SwimmerPose.Surfaced };

    /// <summary>A template whose picture follows the animator's state.</summary>
    public static ObjectTemplate Template(SceneContext s, string lookName)
    {
        var frames = new Sprite[PoseOrder.Length][];
        for (int p = 0; p < PoseOrder.Length; p++)
        {
            int n = SwimmerArt.FrameCount(PoseOrder[p]);
            frames[p] = new Sprite[n];
            for (int f = 0; f < n; f++) frames[p][f] = s.Sprite(ArtKeys.Swimmer(lookName, PoseOrder[p], f));
        }
        var torsoAt = new Vector3[PoseOrder.Length];
        for (int p = 0; p < PoseOrder.Length; p++) torsoAt[p] = new Vector3(SwimmerArt.TorsoFromPivot(PoseOrder[p]), 0f);
        return new ObjectTemplate(lookName, parent =>
        {
            var go = new GameObject(lookName, parent, active: false);
            go.transform.localScale = new Vector3(Tunables.ModelScale, Tunables.ModelScale, 1f);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = frames[0][0];
            r.sortingOrder = PictureOrder;
            var look = go.AddComponent<SwimmerLook>();
            look.frames = frames;
            look.torsoAt = torsoAt;
            look.tailRoot = AddTail(go, lookName);
            LimbRigBuilder.AddBones(go, go.AddComponent<PlayerRigSetup>());
            // The rig looks for its bones among active objects only, the model included.
            go.SetActive(true);
            RigSetup.Run(go);
            return go;
        });
    }

    static Transform AddTail(GameObject model, string lookName)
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
        return root;
    }
}
