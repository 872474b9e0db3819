using DeepDive.Platform.Core;

namespace DeepDive.Gameplay;

/// <summary>The "--setup-rig" command: builds the limb rig on a character model, touching nothing outside it.</summary>
public static class RigSetup
{
    /// <summary>
    /// Sets up the rig on <paramref name="model"/> (its <see cref="PlayerRigSetup"/>, added to the model when
    /// it has none), with a <see cref="LimbStroke"/> to move the limbs in a dive. Safe to run again: nothing
    /// is duplicated. Returns the number of limbs set up; lines for the author go to <paramref name="report"/>.
    /// </summary>
    public static int Run(GameObject model, TextWriter? report = null)
    {
        var setup = model.GetComponentInChildren<PlayerRigSetup>(includeInactive: true) ?? model.AddComponent<PlayerRigSetup>();
        int built = setup.SetupRig();
        var stroke = setup.GetComponent<LimbStroke>() ?? setup.gameObject.AddComponent<LimbStroke>();
        stroke.rig = setup.rigManager;
        stroke.Capture();
        report?.WriteLine("Setup rig on " + model.name + ": " + built + " of " + PlayerRigSetup.limbs.Length + " limbs");
        return built;
    }
}
