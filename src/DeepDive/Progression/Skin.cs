using DeepDive.Platform.Core;
using DeepDive.Platform.Storage;

namespace DeepDive.Progression;

/// <summary>An outfit: the model to show, its name, its price and whether it comes unlocked.</summary>
public class Skin
{
    public ObjectTemplate? skinTemplate;
    public string skinName = "";
    /// <summary>The table key of the name the player reads; <see cref="skinName"/> stays the stored unlock key.</summary>
    public string nameKey = "";
    public int price;
    public bool unlockedByDefault;

    string? _unlockKey;
    string? _keyOf;

    public virtual bool Secret() => false;

    public virtual bool Buy(int availableMoney)
    {
        if (price > availableMoney) return false;
        Unlock();
        return true;
    }

    public bool Visible() => !Secret() || IsUnlocked();

    public bool IsUnlocked()
    {
        if (unlockedByDefault) return true;
        string key = UnlockKey;
        // A store that refuses the key leaves the outfit locked rather than asking forever.
        return Prefs.GetOrCreateInt(key, 0) == 1;
    }

    public void Unlock() => Prefs.SetInt(UnlockKey, 1);

    /// <summary>Shared with power-ups of the same name on purpose: one unlock state per name.</summary>
    public string UnlockKey
    {
        get
        {
            // Built once per name, as the menus ask for it every frame they are open.
            if (!ReferenceEquals(_keyOf, skinName)) { _unlockKey = skinName + StoredKeys.UnlockedSuffix; _keyOf = skinName; }
            return _unlockKey!;
        }
    }
}
