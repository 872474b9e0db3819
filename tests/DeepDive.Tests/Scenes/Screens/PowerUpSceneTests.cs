/*
 * Drives the shop by clicks and checks what a purchase changes: the card's labels, the stored
 * choice, the effector in the swimmer's slot, and the speeds and oxygen drain of a dive. A test
 * builds its own scene with the stored values it needs, then goes through OpenShop, a click on a
 * card, CloseShop and StartRun before it measures. ToTitle has to come between a dive and the next
 * visit to the shop. In shopButtons the oxygen is 0, the rocket 1 and the shield 2, and powerUps
 * has the rocket at 1 too.
 */
using System.Numerics;
using DeepDive.Flow;
using DeepDive.Gameplay;
using DeepDive.Localisation;
using DeepDive.Platform.Core;
using DeepDive.Platform.Storage;
using DeepDive.Scenes;
using DeepDive.World;
using DeepDive.Tests.Scenes;
using static DeepDive.Tests.Scenes.Screens.TitleScreens;

namespace DeepDive.Tests.Scenes.Screens;

/// <summary>Power-ups bought and worn through the shop of the real scene, felt in real dives.</summary>
public class PowerUpSceneTests
{
    /// <summary>
    /// The values are stored in beforeBuild, after the fixture has reset the statics and before the
    /// scene is built, so the scene starts with them.
    /// </summary>
    static SceneFixture Rich() => new(beforeBuild: () => { StoreKeysControl(); Prefs.SetInt(StoredKeys.Money, 5000); });

    static void OpenShop(SceneFixture f) => Open(f, Shop, f.s.shopBack);

    static void CloseShop(SceneFixture f)
    {
        // The screen is still active for a moment after the click, so 0.6 s pass before the check.
        // Without it, a later step could run with the shop still up.
        f.Click(f.s.shopBack);
        f.Seconds(0.6f);
        Assert.False(f.s.shopScreen.activeSelf);
    }

    /// <summary>The oxygen drained over 0.8 s early in a dive, before the first pickups come near.</summary>
    static float Drain(SceneFixture f)
    {
        // Gives the mean drain per second between 0.2 s and 1 s after the call, so call it right
        // after StartRun. A fall of 1.16 in desiredValue over the 0.8 s gives 1.45.
        f.Seconds(0.2f);
        float before = f.s.oxygen.desiredValue;
        f.Seconds(0.8f);
        return (before - f.s.oxygen.desiredValue) / 0.8f;
    }

    static void ToTitle(SceneFixture f)
    {
        // The title returns some frames after Go, so this steps up to 120 frames, 2 s at the
        // fixture's 1/60 s, until the menu is active.
        BackToTitle.Go();
        Assert.True(f.host.StepUntil(() => f.s.menu.gameObject.activeSelf, 120));
    }

    static void AssertSpeeds(SceneFixture f, float horizontal, float vertical)
    {
        // Compared exactly, with no tolerance: the speeds must be the set values themselves, not
        // something on its way to them.
        Assert.Equal(horizontal, f.s.swimmer.horizontalVelocity);
        Assert.Equal(vertical, f.s.swimmer.verticalVelocity);
    }

    [Fact]
    public void An_owned_power_up_shows_what_a_click_does_instead_of_its_price_in_either_language()
    {
        using var f = Rich();
        var oxygen = f.s.shopButtons[0];
        var rocket = f.s.shopButtons[1];
        LocalizationSystem.SetNewLanguage(Language.ENGLISH);
        OpenShop(f);
        Assert.True(rocket.price!.gameObject.activeInHierarchy);
        Assert.False(rocket.ownedLabel!.gameObject.activeInHierarchy);

        f.Click(oxygen.myButton!); // bought and worn
        // One click both buys and wears, and wearing the rocket takes the oxygen off, which is why
        // the two labels differ below.
        f.Click(rocket.myButton!); // bought and worn; the oxygen stays owned
        Assert.False(rocket.price.gameObject.activeInHierarchy);
        Assert.False(oxygen.price!.gameObject.activeInHierarchy);
        Assert.Equal("Take off", rocket.ownedLabel.text);
        Assert.Equal("Equip", oxygen.ownedLabel!.text);
        Assert.True(f.s.shopButtons[2].price!.gameObject.activeInHierarchy, "the shield is not bought yet");

        LocalizationSystem.SetNewLanguage(Language.SPANISH);
        // The labels follow a language change over the next frames, not within the call.
        f.Seconds(0.1f);
        Assert.Equal("Quitar", rocket.ownedLabel.text);
        Assert.Equal("Equipar", oxygen.ownedLabel.text);
        f.Click(rocket.myButton!); // taken off: both owned, none worn
        Assert.Equal("Equipar", rocket.ownedLabel.text);

        // Reopened, the looks come back from what is stored.
        CloseShop(f);
        OpenShop(f);
        Assert.Equal("Equipar", oxygen.ownedLabel.text);
        Assert.False(oxygen.price.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Equip_swap_and_take_off_change_the_speeds_and_the_drain_of_real_dives()
    {
        using var f = Rich();
        var oxygen = f.s.shopButtons[0];
        var rocket = f.s.shopButtons[1];
        OpenShop(f);
        Assert.Equal("300", oxygen.price!.text);
        Assert.True(oxygen.locked!.gameObject.activeSelf);
        f.Click(oxygen.myButton!);
        // 5000 less the price of 300.
        Assert.Equal(4700, DeepDive.Progression.EconomySystem.GetCurrentMoney());
        Assert.True(oxygen.selected!.gameObject.activeSelf);
        Assert.Equal(DeepDive.Scenes.PowerUps.Oxygen, Prefs.GetString(StoredKeys.CurrentPowerUp));
        CloseShop(f);

        StartRun(f);
        // Both speeds are below the resting 13 and 30 checked at the end; the gain is the drain,
        // 0.69 a second against 1.45.
        AssertSpeeds(f, 11.7f, 23f);
        Assert.Equal(0.69f, Drain(f), 2);
        Assert.True(f.s.positioner.powerUpSlot!.GetChild(0).Find("Diving")!.gameObject.activeSelf, "the diving look shows in a dive");
        ToTitle(f);

        // Swapped for the rocket: the oxygen's switch-off runs first, then the rocket's values hold.
        OpenShop(f);
        f.Click(rocket.myButton!);
        Assert.False(oxygen.selected.gameObject.activeSelf);
        Assert.True(rocket.selected!.gameObject.activeSelf);
        CloseShop(f);
        // A swap must empty the slot before filling it: two children would mean the oxygen's
        // object was left behind.
        Assert.Equal(1, f.s.positioner.powerUpSlot.childCount);
        StartRun(f);
        AssertSpeeds(f, 22f, 60f);
        // The same drain as with nothing worn, so the rocket changes only the speeds and nothing
        // of the oxygen's effect remains.
        Assert.Equal(1.45f, Drain(f), 2);
        ToTitle(f);

        // Taken off: resting speeds, an empty slot, and no card chosen when the shop opens again.
        OpenShop(f);
        f.Click(rocket.myButton!);
        CloseShop(f);
        Assert.Equal("", Prefs.GetString(StoredKeys.CurrentPowerUp));
        Assert.Equal(0, f.s.positioner.powerUpSlot.childCount);
        OpenShop(f);
        for (int i = 0; i < f.s.shopButtons.Length; i++) Assert.False(f.s.shopButtons[i].selected!.gameObject.activeSelf);
        Assert.False(rocket.locked!.gameObject.activeSelf, "bought for good");
        CloseShop(f);
        StartRun(f);
        AssertSpeeds(f, 13f, 30f);
        Assert.Equal(1.45f, Drain(f), 2);
    }

    [Fact]
    public void The_chosen_power_up_is_worn_again_by_the_next_process()
    {
        var dir = Directory.CreateTempSubdirectory("dd-powerup").FullName;
        try
        {
            string path = Path.Combine(dir, "prefs.txt");
            // The store is set before the money, so the 500 goes into the file.
            using (var f = new SceneFixture(beforeBuild: () => { Prefs.Store = new FilePreferenceStore(path); Prefs.SetInt(StoredKeys.Money, 500); }))
            {
                OpenShop(f);
                f.Click(f.s.shopButtons[1].myButton!);
                // Written out before the first scene is disposed, as the second one knows the
                // purchase only through this file.
                Prefs.FlushIfDirty(force: true);
            }
            using var g = new SceneFixture(beforeBuild: () => Prefs.Store = new FilePreferenceStore(path));
            g.Seconds(0.1f);
            Assert.Same(g.s.powerUps[1], g.s.positioner.currentPowerUp);
            Assert.IsType<RocketEffector>(g.s.positioner.powerUpSlot!.GetChild(0).gameObject.GetComponent<PowerUpEffector>());
            // Checked on the title: the worn power-up sets the speeds when the scene starts,
            // without a dive.
            AssertSpeeds(g, 22f, 60f);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Puts a hazard from the pools onto the swimmer, as the spawner would put it in its way.</summary>
    static void Crash(SceneFixture f)
    {
        // Takes a pooled hazard that is not in play, so none already on its way is moved.
        var mine = f.s.spawner.obstaclePools[0].poolObjects.First(o => !Interactable.currentInteractables.Contains(o));
        f.s.spawner.SpawnObj(mine.gameObject);
        var v = f.s.swimmer.rb.velocity;
        // Set after SpawnObj, so this place is the one that holds. The lead is velocity times the
        // check interval: at (10, -20) and 0.1 s it would be 1 to the right and 2 down.
        mine.transform.position = f.s.swimmer.transform.position + new Vector3(v.X, v.Y, 0f) * mine.waitUpdate;
    }

    [Fact]
    public void The_shield_takes_the_first_hit_of_a_dive_and_not_the_second()
    {
        using var f = Rich();
        OpenShop(f);
        f.Click(f.s.shopButtons[2].myButton!);
        CloseShop(f);
        StartRun(f);
        var shield = (ShieldEffector)f.s.positioner.powerUpSlot!.GetChild(0).gameObject.GetComponent<PowerUpEffector>()!;
        Assert.Equal(25f, f.s.swimmer.verticalVelocity);
        // The flag stands for the unused shield: true until the first hit, false after it.
        Assert.True(f.s.swimmer.again);
        // Waits out the immunity at the start of a dive, when a crash would not count.
        f.Seconds(2.1f);

        Crash(f);
        Assert.True(f.host.StepUntil(() => shield.crashParticles!.gameObject.activeSelf, 30), "the shield bursts");
        Assert.False(f.s.revive.gameObject.activeSelf);
        Assert.True(f.s.swimmer.enabled, "the dive goes on");
        Assert.False(f.s.swimmer.again);
        // With the shield spent, the vertical speed goes from 25 back to the resting 30 in the
        // same dive.
        Assert.Equal(30f, f.s.swimmer.verticalVelocity);
        Assert.False(shield.animOn!.activeSelf);
        f.Seconds(1.2f);
        Assert.False(shield.crashParticles!.gameObject.activeSelf, "the burst is over after 1.1 s");

        // With the 1.2 s above this makes 2.2 s since the burst, again longer than the 2.1 s
        // waited before the first crash.
        f.Seconds(1f);
        Crash(f);
        Assert.True(f.host.StepUntil(() => f.s.revive.gameObject.activeSelf, 30), "the second hit ends the dive as without a shield");
    }

    [Fact]
    public void A_card_is_ringed_whole_with_its_rounded_corners_and_its_price_is_in_coins()
    {
        // No money and nothing owned, so the shield's card is locked and shows its price.
        using var f = new SceneFixture(beforeBuild: StoreKeysControl);
        OpenShop(f);
        var events = DeepDive.Platform.UI.EventSystem.current!;
        var shield = f.s.shopButtons[2];
        // The limit of 8 presses keeps an unreachable card from looping forever; the check after
        // it then fails.
        for (int i = 0; i < 8 && events.focused != shield.myButton; i++) Press(f, DeepDive.Platform.Devices.Key.Tab);
        Assert.Same(shield.myButton, events.focused);
        var ring = (DeepDive.Platform.UI.Image)shield.myButton!.focusGraphic!;
        Assert.True(ring.focused);
        Assert.True(ring.cornerRadius > 0f, "rounded as the card is");
        var around = ring.rectTransform.GetWorldRect();
        var name = shield.transform.Find("Name")!.gameObject.GetComponent<DeepDive.Platform.UI.RectTransform>()!.GetWorldRect();
        // All four edges are compared, so a ring that cuts through the name on one side fails.
        Assert.True(around.xMin <= name.xMin && around.xMax >= name.xMax && around.yMin <= name.yMin && around.yMax >= name.yMax,
            "the ring goes round the name, not through it");
        // Locked, the picture is a black silhouette even under the ring: lightened, the shield's tick showed in dark grey.
        var picture = shield.myButton.targetGraphic!.drawColor;
        Assert.Equal((0f, 0f, 0f), (picture.r, picture.g, picture.b));
        Assert.Equal("800", shield.price!.text);
        Assert.True(shield.price.transform.Find("Coin")!.gameObject.activeInHierarchy, "the coin mark beside the price");
    }
}
