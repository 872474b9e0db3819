/*
 * Builds the scene that power-up tests share: a swimmer with a physics body, a slot parented to
 * it, and three PowerUp definitions. The definitions hold templates, so an effector object exists
 * only once a template's factory runs. Positioner gives the definitions and slot to a
 * PowerUpPositioner, and Equipped reads what then hangs in the slot. The rig never steps its host;
 * that is left to the caller.
 */
using DeepDive.Flow;
using DeepDive.Gameplay;
using DeepDive.Platform.Core;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Physics;
using DeepDive.Platform.Rendering;
using DeepDive.World;

namespace DeepDive.Tests.World;

/// <summary>A fresh process with a resting swimmer, a power-up slot and the three power-ups.</summary>
internal sealed class PowerUpRig
{
    public readonly HeadlessHost host;
    public readonly SwimingBehaviour swimmer;
    public readonly Transform slot;
    public readonly PowerUp oxygen, rocket, shield;

    public PowerUpRig()
    {
        // Statics are reset and a new scene made current before the first GameObject, so no object
        // lands in an earlier test's scene.
        DeepDive.GameStatics.ResetAll();
        Scene.CreateCurrent();
        host = new HeadlessHost();

        var swimGo = new GameObject("Swimmer");
        swimGo.AddComponent<Body2D>();
        swimmer = swimGo.AddComponent<SwimingBehaviour>();
        slot = new GameObject("PowerUpSlot", swimGo.transform).transform;
        oxygen = Define<OxygenEffector>(DeepDive.Scenes.PowerUps.Named(DeepDive.Scenes.PowerUps.Oxygen));
        rocket = Define<RocketEffector>(DeepDive.Scenes.PowerUps.Named(DeepDive.Scenes.PowerUps.Rocket));
        shield = Define<ShieldEffector>(DeepDive.Scenes.PowerUps.Named(DeepDive.Scenes.PowerUps.Shield));
    }

    static PowerUp Define<T>(DeepDive.Scenes.PowerUps.Entry entry) where T : PowerUpEffector, new() => Define<T>(entry.name, entry.price);

    static PowerUp Define<T>(string name, int price) where T : PowerUpEffector, new() => new()
    {
        powerUpName = name,
        price = price,
        powerUpTemplate = new ObjectTemplate(name, parent =>
        {
            // Built inactive so that the effector has its animation objects, and a shield its
            // particles, before activation. "Idle" starts shown and "Diving" hidden.
            var go = new GameObject(name, parent, active: false);
            var fx = go.AddComponent<T>();
            fx.animOff = new GameObject("Idle", go.transform);
            fx.animOn = new GameObject("Diving", go.transform, active: false);
            if (fx is ShieldEffector s)
                s.crashParticles = new GameObject("Crash", go.transform, active: false).AddComponent<ParticleEffect>();
            go.SetActive(true);
            return go;
        }),
    };

    public PowerUpPositioner Positioner()
    {
        var go = new GameObject("Positioner", active: false);
        var p = go.AddComponent<PowerUpPositioner>();
        // Array positions are 0 oxygen, 1 rocket and 2 shield.
        p.powerUpCollection = new[] { oxygen, rocket, shield };
        p.powerUpSlot = slot;
        go.SetActive(true);
        return p;
    }

    /// <summary>
    /// Looks only at the slot's first child, so a second one would go unnoticed; an empty slot
    /// gives null.
    /// </summary>
    public PowerUpEffector? Equipped() => slot.childCount == 0 ? null : slot.GetChild(0).gameObject.GetComponent<PowerUpEffector>();
}
