/*
 * Runs equipped power-ups frame by frame and checks what they do to the swimmer's speeds, the
 * oxygen drain and the crash hook. Each test gets a new rig, makes a positioner, equips by name or
 * from the stored choice, and then steps the host, because effects act in the frame loop and not
 * inside SetPowerUp. The drain, the stored choice and the revive flag are static, so the tests
 * rely on the rig's constructor for a fresh start.
 */
using DeepDive.Flow;
using DeepDive.Gameplay;
using DeepDive.Platform.Diagnostics;
using DeepDive.Platform.Storage;
using DeepDive.World;

namespace DeepDive.Tests.World;

public class PowerUpEffectTests
{
    readonly PowerUpRig _rig = new();

    (float h, float v, float drain) Speeds() => (_rig.swimmer.horizontalVelocity, _rig.swimmer.verticalVelocity, OxygenBar.decreaseSpeed);

    [Fact]
    public void Equip_swap_and_take_off_leave_the_resting_values()
    {
        var positioner = _rig.Positioner();
        _rig.host.Steps(3);
        Assert.Equal((13f, 30f, 1f), Speeds()); // never equipped: the meter's own drain

        positioner.SetPowerUp("Rocket");
        _rig.host.Steps(3);
        Assert.Equal((22f, 60f, 1f), Speeds());

        // The rocket's switch-off runs before the oxygen's switch-on, so the oxygen values hold.
        positioner.SetPowerUp("Oxygen");
        _rig.host.Steps(3);
        Assert.Equal((11.7f, 23f, 0.69f), Speeds());
        // One child means that the rocket's object has left the slot and is not just switched off.
        Assert.Equal(1, _rig.slot.childCount);
        Assert.Same(_rig.oxygen, positioner.GetPowerUp());

        positioner.SetPowerUp("");
        _rig.host.Steps(3);
        Assert.Equal((13f, 30f, 1.45f), Speeds()); // taking the oxygen off leaves the faster drain
        Assert.Null(positioner.currentPowerUp);
        Assert.Equal(0, _rig.slot.childCount);
        Assert.Equal("", Prefs.GetString(StoredKeys.CurrentPowerUp, "missing"));
    }

    [Fact]
    public void Effect_starts_on_the_second_frame_and_the_look_follows_the_dive()
    {
        var positioner = _rig.Positioner();
        positioner.SetPowerUp("Rocket");
        // Single steps pin the start: still 13 after the first frame, 22 after the second.
        _rig.host.Step();
        Assert.Equal(13f, _rig.swimmer.horizontalVelocity);
        _rig.host.Step();
        Assert.Equal(22f, _rig.swimmer.horizontalVelocity);

        var fx = _rig.Equipped()!;
        Assert.True(fx.animOff!.activeSelf);
        _rig.swimmer.isOnSurface = false;
        _rig.host.Step();
        Assert.False(fx.animOff.activeSelf);
        Assert.True(fx.animOn!.activeSelf);
        _rig.swimmer.isOnSurface = true;
        _rig.host.Step();
        Assert.True(fx.animOff.activeSelf);
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("Rocket", "Rocket")]
    [InlineData("rocket", null)] // names compare exactly
    [InlineData("Turbo", null)] // a power-up that no longer exists
    public void Start_equips_the_stored_choice(string? stored, string? equipped)
    {
        using var log = Debug.Capture();
        // Stored before the positioner is made, because it reads the choice as it starts. With
        // null the key is left out, which is a different case from an empty string.
        if (stored != null) Prefs.SetString(StoredKeys.CurrentPowerUp, stored);
        var positioner = _rig.Positioner();
        _rig.host.Steps(2);

        Assert.Same(PowerUpPositioner.positioner, positioner);
        Assert.Equal(equipped, positioner.currentPowerUp?.powerUpName);
        Assert.Equal(equipped == null ? 0 : 1, _rig.slot.childCount);
        // An unknown name stays stored although nothing is equipped, while a missing key ends up
        // written as an empty string.
        Assert.Equal(stored ?? "", Prefs.GetString(StoredKeys.CurrentPowerUp, "missing"));
        Assert.Equal(stored is "rocket" or "Turbo", log.Contains(LogLevel.Warning, $"No power-up named \"{stored}\"; the slot stays empty"));
    }

    [Fact]
    public void Shield_absorbs_the_first_hit_of_a_dive_and_not_the_second()
    {
        var positioner = _rig.Positioner();
        positioner.SetPowerUp("Shield");
        _rig.swimmer.isOnSurface = false;
        _rig.host.Steps(3);
        var shield = (ShieldEffector)_rig.Equipped()!;
        Assert.True(_rig.swimmer.again);
        Assert.Equal(25f, _rig.swimmer.verticalVelocity);

        RevivirPanel.hasUsedRevivir = true; // so an unprotected hit ends the dive at once
        _rig.swimmer.ForceGameOver();
        Assert.False(_rig.swimmer.forcedGameOver);
        Assert.False(_rig.swimmer.again);
        // The speed is back from 25 to 30 with no step in between, so the shield ends inside the
        // crash call.
        Assert.Equal(30f, _rig.swimmer.verticalVelocity);
        Assert.True(shield.crashParticles!.gameObject.activeSelf);
        Assert.True(shield.crashParticles.isEmitting);
        _rig.host.StepSeconds(1.2f);
        Assert.False(shield.crashParticles.gameObject.activeSelf);

        _rig.swimmer.ForceGameOver();
        Assert.True(_rig.swimmer.forcedGameOver);
    }

    [Fact]
    public void Shield_is_armed_again_at_the_next_dive_and_only_then()
    {
        var positioner = _rig.Positioner();
        positioner.SetPowerUp("Shield");
        _rig.swimmer.isOnSurface = false;
        _rig.host.Steps(3);
        // False from the hook means the hit was absorbed, and asking is enough to spend the
        // shield.
        Assert.False(_rig.swimmer.onCrashed()); // used up through the surface check as well
        Assert.False(_rig.swimmer.again);
        _rig.host.Steps(3);
        Assert.False(_rig.swimmer.again); // a revive is no new dive

        // Surface and dive each get a frame, so that the effect sees the change from one to the
        // other.
        _rig.swimmer.isOnSurface = true;
        _rig.host.Step();
        _rig.swimmer.isOnSurface = false;
        _rig.host.Step();
        Assert.True(_rig.swimmer.again);
    }

    [Fact]
    public void A_disabled_effect_object_switches_off_for_good()
    {
        var positioner = _rig.Positioner();
        positioner.SetPowerUp("Rocket");
        _rig.host.Steps(3);
        var fx = _rig.Equipped()!;
        fx.gameObject.SetActive(false);
        // No step comes before this check, so the speed must be restored during SetActive itself.
        Assert.Equal(13f, _rig.swimmer.horizontalVelocity);
        fx.gameObject.SetActive(true);
        // Three frames are enough for a newly equipped effect to start, so 13 here is no mere
        // delay.
        _rig.host.Steps(3);
        Assert.Equal(13f, _rig.swimmer.horizontalVelocity);
    }
}
