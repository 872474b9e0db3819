using DeepDive.Platform.Core;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Storage;

namespace DeepDive.World;

/// <summary>A power-up definition: the effect object it places, its name (also its stored key) and its price.</summary>
public class PowerUp
{
    /// <summary>Writes of a missing unlock key tried before giving up on a store that cannot write.</summary>
    const int UnlockWriteAttempts = 3;

    public ObjectTemplate? powerUpTemplate;
    public string powerUpName = "";
    public int price;

    string? _unlockKey;
    string? _keyOf;

    /// <summary>Shared with outfits of the same name on purpose: one unlock state per name.</summary>
    public string UnlockKey
    {
        get
        {
            // Built once per name: the shop asks every time a button is shown.
            if (!ReferenceEquals(_keyOf, powerUpName)) { _unlockKey = powerUpName + StoredKeys.UnlockedSuffix; _keyOf = powerUpName; }
            return _unlockKey!;
        }
    }

    public bool IsUnlocked()
    {
        string key = UnlockKey;
        for (int i = 0; i < UnlockWriteAttempts && !Prefs.HasKey(key); i++) Prefs.SetInt(key, 0);
        if (!Prefs.HasKey(key))
        {
            // A store that refuses writes would otherwise hold the game here for good.
            Debug.LogWarning($"Could not store {key}; {powerUpName} counts as locked");
            return false;
        }
        return Prefs.GetInt(key) == 1;
    }

    public void Unlock() => Prefs.SetInt(UnlockKey, 1);

    /// <summary>A price below zero would pay the buyer, so such a definition is never sold.</summary>
    public bool HasValidPrice() => price >= 0;

    public bool Buy(int availableMoney)
    {
        if (!HasValidPrice())
        {
            Debug.LogWarning($"{powerUpName} has a negative price ({price}); not sold");
            return false;
        }
        if (price > availableMoney) return false;
        Unlock();
        return true;
    }
}
