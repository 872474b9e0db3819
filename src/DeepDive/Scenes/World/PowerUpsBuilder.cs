/*
 * Builds one entry for each row of the power-up table, then the slot and positioner that put the
 * effects on the swimmer. Build picks an effect method by row name and wraps it in an
 * ObjectTemplate, so the effect's objects are made only when that template is run. An effect
 * method adds its effector and hands it two child objects, Idle and Diving, assembled from the
 * sprites of Halo and the particles of Emitter. The scene's body and swimmer reference must exist
 * before Build runs.
 */
using System.Numerics;
using DeepDive.Art;
using DeepDive.Platform;
using DeepDive.Platform.Core;
using DeepDive.Platform.Rendering;
using DeepDive.World;

namespace DeepDive.Scenes.World;

/// <summary>The three power-ups, their effects on the swimmer, and the positioner that equips the stored one.</summary>
internal static class PowerUpsBuilder
{
    /// <summary>In front of the swimmer's picture (20); the rocket's jet goes behind it.</summary>
    const int AuraOrder = 22, JetOrder = 17;
    /// <summary>
    /// In all three colours the alpha is a particle's starting opacity, which fades to zero. Halos
    /// replace it with a lower one, because a large bubble at this strength would hide the swimmer.
    /// </summary>
    static readonly Color AirColour = new(0.8f, 0.96f, 1f, 0.85f);
    static readonly Color ShieldColour = new(0.55f, 0.85f, 1f, 1f);
    static readonly Color FlameColour = new(1f, 0.93f, 0.6f, 1f);

    public static void Build(SceneContext s)
    {
        // In the table's order, which is also the shop's.
        var powerUps = new PowerUp[PowerUps.All.Length];
        for (int i = 0; i < powerUps.Length; i++)
        {
            var entry = PowerUps.All[i];
            // Matching is by name, so a row added to the table without a case here stops the scene
            // build at once instead of yielding a power-up with no effect.
            Action<GameObject> effect = entry.name switch
            {
                PowerUps.Oxygen => go => BuildOxygenEffect(s, go),
                PowerUps.Rocket => go => BuildRocketEffect(s, go),
                PowerUps.Shield => go => BuildShieldEffect(s, go),
                _ => throw new InvalidOperationException($"no effect for the power-up {entry.name}"),
            };
            // Index i matches the table's row, so a position in this array can be used for either.
            powerUps[i] = new PowerUp { powerUpName = entry.name, price = entry.price, powerUpTemplate = EffectTemplate(entry.name, effect) };
        }
        s.refs.powerUps = powerUps;

        // The slot rides on the visible body, so the effect floats and dives with the character.
        var slot = new GameObject("Power-up Slot", s.body).transform;
        var positioner = s.refs.swimmer.gameObject.AddComponent<PowerUpPositioner>();
        // The positioner shares the array published in the references, so that assignment has to
        // come first.
        positioner.powerUpCollection = s.refs.powerUps;
        positioner.powerUpSlot = slot;
        s.refs.positioner = positioner;
    }

    static ObjectTemplate EffectTemplate(string name, Action<GameObject> build) => new(name, parent =>
    {
        // The root stays inactive until the build callback has added the components and set their
        // fields, so no half-configured effect is ever active.
        var go = new GameObject(name + " Effect", parent, active: false);
        build(go);
        go.SetActive(true);
        return go;
    });

    static void BuildOxygenEffect(SceneContext s, GameObject go)
    {
        var fx = go.AddComponent<OxygenEffector>();
        // Resting: a few bubbles rise from the head. Diving: an air pocket around the swimmer, streaming bubbles.
        var idle = new GameObject("Idle", go.transform);
        var rising = Emitter(s, idle.transform, "Bubbles", new Vector3(0.15f, 0.6f, 0f), AirColour, rate: 3f, life: 1.6f, size: 0.16f, AuraOrder);
        rising.startVelocity = new Vector3(0f, 0.8f, 0f);
        rising.velocityJitter = 0.25f;
        var diving = new GameObject("Diving", go.transform, active: false);
        Halo(s, diving.transform, "Air Pocket", 2.6f, AirColour.WithAlpha(0.4f), AuraOrder);
        var aura = Emitter(s, diving.transform, "Aura", Vector3.Zero, AirColour, rate: 18f, life: 0.7f, size: 0.3f, AuraOrder);
        aura.spawnExtents = new Vector3(0.75f, 0.55f, 0f);
        aura.startVelocity = new Vector3(-1.5f, 0.6f, 0f);
        // Idle starts active and Diving inactive, so a new effect begins in its resting state.
        fx.animOff = idle;
        fx.animOn = diving;
    }

    static void BuildRocketEffect(SceneContext s, GameObject go)
    {
        var fx = go.AddComponent<RocketEffector>();
        // Resting: a small glow at the back. Diving: a hot jet and a churn of bubbles behind the swimmer.
        var idle = new GameObject("Idle", go.transform);
        // Order 17 also lies under the tail (18), so the glow shows behind both tail and picture.
        var glow = Emitter(s, idle.transform, "Glow", new Vector3(-0.35f, 0.1f, 0f), FlameColour, rate: 6f, life: 0.6f, size: 0.3f, JetOrder);
        glow.sprite = s.Sprite(ArtKeys.Mote);
        glow.startVelocity = new Vector3(-0.3f, 0.4f, 0f);
        glow.velocityJitter = 0.2f;
        var diving = new GameObject("Diving", go.transform, active: false);
        var jet = Emitter(s, diving.transform, "Jet", new Vector3(-0.85f, 0f, 0f), FlameColour, rate: 60f, life: 0.3f, size: 0.75f, JetOrder);
        jet.sprite = s.Sprite(ArtKeys.Mote);
        // Over its 0.3 life a particle travels about 0.9 backwards, before jitter; the churn's
        // goes 3.2, leaving a longer trail of bubbles behind the short flame.
        jet.startVelocity = new Vector3(-3f, 0f, 0f);
        jet.velocityJitter = 0.8f;
        // Replaces Emitter's plain fade, so the flame turns from pale yellow to orange as it
        // vanishes.
        jet.endColor = new Color(1f, 0.4f, 0.15f, 0f);
        jet.maxParticles = 48;
        var churn = Emitter(s, diving.transform, "Churn", new Vector3(-1.1f, 0f, 0f), AirColour, rate: 24f, life: 0.8f, size: 0.3f, JetOrder);
        churn.startVelocity = new Vector3(-4f, 0.8f, 0f);
        churn.velocityJitter = 1.2f;
        churn.spawnExtents = new Vector3(0.1f, 0.2f, 0f);
        fx.animOff = idle;
        fx.animOn = diving;
    }

    static void BuildShieldEffect(SceneContext s, GameObject go)
    {
        var fx = go.AddComponent<ShieldEffector>();
        // Resting: a faint ring. Diving: the armed shield, a bright translucent bubble around the swimmer.
        var idle = new GameObject("Idle", go.transform);
        Halo(s, idle.transform, "Ring", 2f, ShieldColour.WithAlpha(0.3f), AuraOrder);
        var diving = new GameObject("Diving", go.transform, active: false);
        var ring = Halo(s, diving.transform, "Ring", 2.8f, ShieldColour.WithAlpha(0.5f), AuraOrder);
        ring.additive = true;
        var sparkle = Emitter(s, diving.transform, "Sparkle", Vector3.Zero, ShieldColour, rate: 10f, life: 0.6f, size: 0.25f, AuraOrder);
        sparkle.sprite = s.Sprite(ArtKeys.Mote);
        sparkle.spawnExtents = new Vector3(1.1f, 1.1f, 0f);
        sparkle.startVelocity = Vector3.Zero;
        // The hit: shards of the bubble burst outwards; shown for a moment by the shield itself.
        var crash = new GameObject("Crash", go.transform, active: false).AddComponent<ParticleEffect>();
        crash.sprite = s.Sprite(ArtKeys.Bubble);
        crash.burst = 36;
        // No steady stream: the shards come from the burst alone.
        crash.emissionRate = 0f;
        crash.lifetime = 0.9f;
        // With no common velocity, only the jitter moves the shards, so they scatter instead of
        // drifting one way.
        crash.startVelocity = Vector3.Zero;
        crash.velocityJitter = 6f;
        crash.startSize = 0.45f;
        crash.endSize = 0.05f;
        crash.startColor = ShieldColour;
        crash.endColor = ShieldColour.WithAlpha(0f);
        crash.spawnExtents = new Vector3(0.7f, 0.7f, 0f);
        crash.sortingOrder = AuraOrder + 1;
        // The shards hang under the effect's root, not under Idle or Diving, so switching either
        // of those does not cut them off.
        fx.crashParticles = crash;
        fx.animOff = idle;
        fx.animOn = diving;
    }

    static SpriteRenderer Halo(SceneContext s, Transform parent, string name, float size, Color colour, int order)
    {
        var r = new GameObject(name, parent).AddComponent<SpriteRenderer>();
        r.sprite = s.Sprite(ArtKeys.Bubble);
        // The scale turns a wanted width into a multiple of the picture's own: 2.6 gives 6.5 and
        // 2.8 gives 7. A bubble picture of another width needs this divisor changed too.
        float k = size / 0.4f; // the bubble picture is 0.4 units across
        r.transform.localScale = new Vector3(k, k, 1f);
        r.color = colour;
        r.sortingOrder = order;
        return r;
    }

    static ParticleEffect Emitter(SceneContext s, Transform parent, string name, Vector3 at, Color colour, float rate, float life, float size, int order)
    {
        var p = new GameObject(name, parent).AddComponent<ParticleEffect>();
        p.transform.localPosition = at;
        // Bubble, the fade and the cap of 40 are defaults; callers override them on the returned
        // effect.
        p.sprite = s.Sprite(ArtKeys.Bubble);
        p.emissionRate = rate;
        p.lifetime = life;
        p.startSize = size;
        // Particles shrink to 40% over their life, so a size of 0.3 ends at 0.12.
        p.endSize = size * 0.4f;
        p.startColor = colour;
        p.endColor = colour.WithAlpha(0f);
        p.maxParticles = 40;
        p.playOnEnable = true;
        p.sortingOrder = order;
        return p;
    }
}
