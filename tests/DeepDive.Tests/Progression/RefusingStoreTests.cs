/*
 * Checks that reads which would store a missing key still return their default when writes are
 * refused, and that a warning names the key and the value used.
 */
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Storage;
using DeepDive.Progression;
using DeepDive.Settings;

namespace DeepDive.Tests.Progression;

public class RefusingStoreTests
{
    [Fact]
    public void A_store_that_refuses_writes_gives_the_defaults_instead_of_hanging()
    {
        GameStatics.ResetAll();
        using var log = Debug.Capture();
        Prefs.Store = new MemoryPreferenceStore { FailWrites = true };
        var skin = new Skin { skinName = "Test", price = 5 };
        Assert.False(skin.IsUnlocked());
        Assert.Equal(0, EconomySystem.GetCurrentMoney());
        Assert.Equal(1, Prefs.GetOrCreateInt(StoredKeys.BlurDisabled, 1));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message == "Could not store TestUnlocked; using 0");
        // Prefs.Store is static, so the refusing store must not outlive this test.
        GameStatics.ResetAll();
    }
}
