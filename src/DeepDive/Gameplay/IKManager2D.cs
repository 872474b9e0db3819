using DeepDive.Platform.Core;

namespace DeepDive.Gameplay;

/// <summary>Runs the rig's limb solvers once per frame, after the animation of the frame has moved the targets.</summary>
public sealed class IKManager2D : Behaviour
{
    public readonly List<LimbSolver2D> solvers = new();

    /// <summary>Adds a solver once; adding it again changes nothing.</summary>
    public void AddSolver(LimbSolver2D solver)
    {
        if (!solvers.ContainsReference(solver)) solvers.Add(solver);
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < solvers.Count; i++)
        {
            var s = solvers[i];
            if (Objects.Alive(s) && s.isActiveAndEnabled) s.Solve();
        }
    }
}
