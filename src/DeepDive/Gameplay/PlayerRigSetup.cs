using System.Numerics;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;

namespace DeepDive.Gameplay;

/// <summary>Builds the character's limb inverse kinematics: an effector at each limb's tip, a solver per limb and its target.</summary>
public sealed class PlayerRigSetup : Behaviour
{
    /// <summary>One limb of the rig: its bone, the effector offset and the names of what is built for it.</summary>
    public readonly record struct Limb(string boneName, string effectorName, string solverName, string targetName);

    public static readonly Limb[] limbs =
    [
        new("bone_7", "LeftArm", "LeftArm", "LeftArmSolver"),
        new("bone_5", "RightArm", "RightArm", "RightArmSolver"),
        new("bone_11", "LeftLeg", "LeftLeg", "LeftLegSolver"),
        new("bone_9", "RightLeg", "RightLeg", "RightLegSolver"),
        new("bone_3", "Head", "Head", "HeadSolver"),
    ];

    public IKManager2D? rigManager;
    public Vector3 leftArmLocal = new(0.787f, 0f, 0f);
    public Vector3 rightArmLocal = new(0.767f, 0f, 0f);
    public Vector3 leftLegLocal = new(0.771f, 0f, 0f);
    public Vector3 rightLegLocal = new(0.779f, 0f, 0f);
    public Vector3 headLocal = new(0.742f, 0f, 0f);

    /// <summary>Where the rig puts a limb's tip along its lower bone (limbs in the order of the bones it looks for).</summary>
    public Vector3 Offset(int limb) => limb switch
    {
        0 => leftArmLocal,
        1 => rightArmLocal,
        2 => leftLegLocal,
        3 => rightLegLocal,
        _ => headLocal,
    };

    /// <summary>
    /// Builds the rig's objects. Running it again reuses what an earlier run built instead of adding a
    /// second set. Returns the number of limbs set up; a limb whose bone is missing is skipped with a warning.
    /// </summary>
    public int SetupRig()
    {
        rigManager = GetComponent<IKManager2D>() ?? gameObject.AddComponent<IKManager2D>();
        var bones = new Transform?[limbs.Length];
        for (int i = 0; i < limbs.Length; i++) bones[i] = FindBone(limbs[i].boneName);

        var effectors = new Transform?[limbs.Length];
        for (int i = 0; i < limbs.Length; i++)
        {
            var bone = bones[i];
            if (bone == null)
            {
                Debug.LogWarning("Rig bone " + limbs[i].boneName + " not found; " + limbs[i].effectorName + " cannot be placed");
                continue;
            }
            effectors[i] = CreateEffector(limbs[i].effectorName, bone, Offset(i));
        }

        int built = 0;
        for (int i = 0; i < limbs.Length; i++)
        {
            var effector = effectors[i];
            if (effector == null) continue;
            rigManager.AddSolver(CreateSolver(effector, limbs[i].solverName, limbs[i].targetName));
            built++;
        }
        return built;
    }

    /// <summary>The first active object, depth first from the rig itself, named exactly <paramref name="boneName"/>.</summary>
    public Transform? FindBone(string boneName) => Find(transform, boneName);

    static Transform? Find(Transform t, string name)
    {
        if (!t.gameObject.activeSelf) return null;
        if (t.name == name) return t;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = Find(t.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }

    public Transform CreateEffector(string effectorName, Transform bone, Vector3 localPos)
    {
        var effector = bone.Find(effectorName) ?? new GameObject(effectorName, bone).transform;
        effector.localPosition = localPos;
        effector.localRotation = Quaternion.Identity;
        return effector;
    }

    public LimbSolver2D CreateSolver(Transform effector, string solverName, string targetName)
    {
        var solverObject = ExistingSolver(solverName) ?? new GameObject(solverName, transform);
        solverObject.transform.localPosition = Vector3.Zero;
        var target = CreateTarget(targetName, effector, solverObject.transform);
        var solver = solverObject.GetComponent<LimbSolver2D>() ?? solverObject.AddComponent<LimbSolver2D>();
        solver.chain.effector = effector;
        solver.chain.target = target;
        return solver;
    }

    // Effectors share their solvers' names, so only a direct child carrying a solver counts.
    GameObject? ExistingSolver(string solverName)
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            if (child.name == solverName && child.gameObject.GetComponent<LimbSolver2D>() != null) return child.gameObject;
        }
        return null;
    }

    public Transform CreateTarget(string targetName, Transform effector, Transform solver)
    {
        var target = solver.Find(targetName) ?? new GameObject(targetName, solver).transform;
        target.SetPositionAndRotation(effector.position, effector.rotation);
        return target;
    }
}
