/*
 * Puts the chosen power-up's effect object under one slot and remembers the choice by name. Awake
 * replays the stored name through SetPowerUp, which also takes later changes: it saves the name,
 * clears the slot, finds the entry in powerUpCollection and copies its template into the slot.
 * GetPowerUp returns the entry that call settled on, or null.
 */
using System.Numerics;
using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Storage;

namespace DeepDive.World;

/// <summary>Equips at most one power-up: stores the choice and places its effect object in the swimmer's slot.</summary>
public sealed class PowerUpPositioner : Behaviour
{
    public static PowerUpPositioner? positioner;

    public PowerUp[] powerUpCollection = Array.Empty<PowerUp>();
    public PowerUp? currentPowerUp;
    public Transform? powerUpSlot;

    protected override void Awake()
    {
        positioner = this;
        SetPowerUp(Prefs.HasKey(StoredKeys.CurrentPowerUp) ? Prefs.GetString(StoredKeys.CurrentPowerUp) : "");
    }

    public void SetPowerUp(string power)
    {
        power ??= "";
        // Saved before the lookup, so a name that is not found stays stored and is looked up again
        // at the next Awake.
        Prefs.SetString(StoredKeys.CurrentPowerUp, power);
        // Counts down so that a child leaving the list cannot shift the ones still to be visited.
        if (powerUpSlot != null)
            for (int i = powerUpSlot.childCount - 1; i >= 0; i--) Objects.Destroy(powerUpSlot.GetChild(i).gameObject);
        if (power.Length == 0)
        {
            currentPowerUp = null;
            return;
        }
        currentPowerUp = Find(power);
        if (currentPowerUp == null)
        {
            // A power-up that no longer exists: leave the slot empty rather than fail.
            Debug.LogWarning($"No power-up named \"{power}\"; the slot stays empty");
            return;
        }
        if (currentPowerUp.powerUpTemplate == null || powerUpSlot == null)
        {
            // currentPowerUp stays set here, so GetPowerUp still returns it.
            Debug.LogWarning($"Power-up {power} has no effect object or no slot to put it in");
            return;
        }
        var effect = Objects.Instantiate(currentPowerUp.powerUpTemplate, powerUpSlot);
        effect.transform.localPosition = Vector3.Zero;
    }

    public PowerUp? GetPowerUp() => currentPowerUp;

    PowerUp? Find(string power)
    {
        for (int i = 0; i < powerUpCollection.Length; i++)
        {
            var p = powerUpCollection[i];
            if (p != null && string.Equals(p.powerUpName, power, StringComparison.Ordinal)) return p;
        }
        return null;
    }

    internal static void ResetStatics() => positioner = null;
}
