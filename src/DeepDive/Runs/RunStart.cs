using DeepDive.Flow;
using DeepDive.Gameplay;
using DeepDive.Platform.Storage;
using DeepDive.World;

namespace DeepDive.Runs;

/// <summary>
/// The state a run starts from. What the last run or the menu left behind (objects still sinking back to their
/// pools, a spawning routine in its last pause, the moving obstacles' halved periods, the camera's zoom and
/// smoothing caught mid-way, the last steering value) is put back the same way at every start, so a run depends on
/// nothing outside its record; what does depend on the process's history is <see cref="Capture">captured</see>.
/// </summary>
public static class RunStart
{
    public readonly record struct State(string powerUp, RunStartFlags flags, byte controlType, string character, string outfit);

    public static void Canonicalise()
    {
        Spawner.spawner?.ResetForRun();
        CameraEffects.camFX?.Settle();
        var follow = FollowObjectManager.follow;
        if (follow != null)
        {
            follow.ResetFollowAxes();
            follow.ResetOffsets();
        }
        PlayerInput.verticalAxis = 0f;
        RevivirPanel.hasUsedRevivir = false;
        RunEnd.ForgetRun();
    }

    public static State Capture()
    {
        var positioner = PowerUpPositioner.positioner;
        string powerUp = positioner?.currentPowerUp?.powerUpName ?? "";
        var flags = RunStartFlags.None;
        int type = Prefs.HasKey(StoredKeys.InputType) ? Prefs.GetInt(StoredKeys.InputType) : 0;
        if (type is 1 or 2) flags |= RunStartFlags.ControlKnown;
        var shield = positioner?.powerUpSlot?.gameObject.GetComponentInChildren<ShieldEffector>();
        if (shield != null && SwimingBehaviour.script is { again: false }) flags |= RunStartFlags.ShieldUsed;
        if (positioner?.powerUpSlot?.gameObject.GetComponentInChildren<OxygenEffector>() == null && OxygenBar.decreaseSpeed == OxygenEffector.DrainAfterwards)
            flags |= RunStartFlags.DrainAfterOxygen;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string character = Prefs.HasKey(StoredKeys.CurrentChar) ? Prefs.GetInt(StoredKeys.CurrentChar).ToString(inv) : "";
        string outfit = Prefs.HasKey(StoredKeys.CurrentClothes) ? Prefs.GetInt(StoredKeys.CurrentClothes).ToString(inv) : "";
        return new State(powerUp, flags, (byte)(flags.HasFlag(RunStartFlags.ControlKnown) ? type : 0), character, outfit);
    }
}
