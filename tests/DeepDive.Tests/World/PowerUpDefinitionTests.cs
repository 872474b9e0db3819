/*
 * Checks one power-up at a time for its price rule, its stored lock state and a store that refuses
 * writes, on a rig built afresh for each case.
 */
using DeepDive.Platform.Storage;
using DeepDive.World;

namespace DeepDive.Tests.World;

public class PowerUpDefinitionTests
{
    readonly PowerUpRig _rig = new();

    [Theory]
    [InlineData(300, 300, true)]
    [InlineData(300, 299, false)]
    [InlineData(0, 0, true)]
    [InlineData(-5, 1000, false)] // a negative price would pay the buyer
    public void Buy_unlocks_only_at_a_sound_affordable_price(int price, int money, bool bought)
    {
        _rig.oxygen.price = price;
        Assert.Equal(bought, _rig.oxygen.Buy(money));
        Assert.Equal(bought, _rig.oxygen.IsUnlocked());
    }

    [Fact]
    public void First_read_stores_the_key_locked()
    {
        Assert.False(_rig.rocket.IsUnlocked());
        // The default of -1 would show a missing key, so the 0 proves that the read wrote it.
        Assert.Equal(0, Prefs.GetInt("RocketUnlocked", -1));
        _rig.rocket.Unlock();
        Assert.True(_rig.rocket.IsUnlocked());
    }

    [Fact]
    public void Unlock_test_gives_up_on_a_store_that_cannot_write()
    {
        // Replaces the store only after the rig's constructor has reset the statics.
        Prefs.Store = new MemoryPreferenceStore { FailWrites = true };
        Assert.False(_rig.shield.IsUnlocked());
        Assert.False(Prefs.HasKey("ShieldUnlocked"));
    }
}
