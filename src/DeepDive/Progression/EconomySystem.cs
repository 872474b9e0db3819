using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Storage;

namespace DeepDive.Progression;

/// <summary>The player's purse, read and written straight through the preference store.</summary>
public static class EconomySystem
{
    public static int GetCurrentMoney()
    {
        return Prefs.GetOrCreateInt(StoredKeys.Money, 0);
    }

    public static void SetMoney(int newValue) => Prefs.SetInt(StoredKeys.Money, newValue);

    public static void AddMoney(int moreMoneyYay) => SetMoney(SaturatingSum(GetCurrentMoney(), moreMoneyYay));

    public static void TakeMoney(int lessMoneyNoo) => SetMoney(SaturatingSum(GetCurrentMoney(), -(long)lessMoneyNoo));

    /// <summary>a + b held to the 32-bit range, so a full purse stays full instead of wrapping negative.</summary>
    public static int SaturatingSum(int a, long b)
    {
        long sum = a + b;
        if (sum > int.MaxValue)
        {
            Debug.LogWarning($"Money would pass {int.MaxValue}; kept at the limit");
            return int.MaxValue;
        }
        if (sum < int.MinValue)
        {
            Debug.LogWarning($"Money would pass {int.MinValue}; kept at the limit");
            return int.MinValue;
        }
        return (int)sum;
    }
}
