/*
 * Creates the spawner and fills it with ready-made objects, grouped into pools for pickups and for
 * obstacles. Each pool gets a maker function, which Pool calls once per member; the makers start
 * from the shared Member base, add behaviour and attach an effect from TouchEffect. Everything is
 * built up front and left inactive, so nothing shows until it is activated during play. The
 * spawner is published as s.refs.spawner, which CameraRigBuilder needs later.
 */
using System.Numerics;
using DeepDive.Art;
using DeepDive.Localisation;
using DeepDive.Platform;
using DeepDive.Platform.Animation;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Platform.Rendering;
using DeepDive.Scenery;
using DeepDive.Sound;
using DeepDive.World;

namespace DeepDive.Scenes.World;

/// <summary>The spawner ahead of the swimmer and its pools: trash to collect, obstacles, moving obstacles and sharks.</summary>
internal static class PoolsBuilder
{
    static readonly Color PickupBurst = new(1f, 1f, 0.85f, 0.9f);
    static readonly Color HurtBurst = new(1f, 0.55f, 0.3f, 0.9f);

    public static void Build(SceneContext s)
    {
        var spawnerGo = new GameObject("Spawner", s.root);
        spawnerGo.transform.position = new Vector3(Tunables.SpawnAhead, Tunables.SpawnBandCentre, 0f);
        // The spawn band is stored in the transform itself: its centre is the position and its
        // height the vertical scale, so a change to this scale changes the band.
        spawnerGo.transform.localScale = new Vector3(1f, Tunables.SpawnBandHeight, 1f);
        var spawner = spawnerGo.AddComponent<Spawner>();
        spawner.delay = Tunables.SpawnDelay;
        s.refs.spawner = spawner;

        var pools = new GameObject("Pools", s.root).transform;
        var pickup = s.Clip(SoundBank.Pickup);
        var hit = s.Clip(SoundBank.Hit);
        // One preset is shared by every obstacle below, so editing it changes the shake of them
        // all.
        var hurtShake = new CameraShakePreset(0.5f, 0.6f, 22f);
        int n = Tunables.GarbagePerPool;
        spawner.garbagePools = new[]
        {
            Pool(pools, "Bottles", n, i => Pickup(s, i, ArtKeys.Bottle, pickup)),
            Pool(pools, "Cans", n, i => Pickup(s, i, ArtKeys.Can, pickup)),
            Pool(pools, "Bags", n, i => Pickup(s, i, ArtKeys.Bag, pickup)),
        };
        spawner.obstaclePools = new[]
        {
            Pool(pools, "Mines", 4, i => Hazard(s, i, ArtKeys.Obstacle(0), hit, hurtShake, LocalizationKeys.END_MINE)),
            Pool(pools, "Barrels", 4, i => Hazard(s, i, ArtKeys.Obstacle(1), hit, hurtShake, LocalizationKeys.END_BARREL)),
            Pool(pools, "Wrecks", 3, i => Hazard(s, i, ArtKeys.Obstacle(2), hit, hurtShake, LocalizationKeys.END_WRECK)),
            Pool(pools, "Puffers", 3, i => Mover(s, i, 0, hit, hurtShake, LocalizationKeys.END_PUFFER)),
            Pool(pools, "Jellyfish", 3, i => Mover(s, i, 1, hit, hurtShake, LocalizationKeys.END_JELLYFISH)),
            Pool(pools, "Sharks", 3, i => Shark(s, i, hit, hurtShake)),
        };
    }

    /// <summary>
    /// Calls make with 0 to count - 1 at once, not on demand, and the index only serves to give
    /// members distinct names. The maker returns an object without a parent.
    /// </summary>
    static Spawner.Pool Pool(Transform pools, string name, int count, Func<int, GameObject> make)
    {
        var container = new GameObject(name, pools).transform;
        var members = new Interactable[count];
        for (int i = 0; i < count; i++)
        {
            var go = make(i);
            // False keeps the local position and scale as they are instead of recalculating them
            // to hold the world placement.
            go.transform.SetParent(container, false);
            // The exclamation mark only silences the null warning. A maker has to add a component
            // that is an Interactable, otherwise the pool would hold a null member.
            members[i] = go.GetComponent<Interactable>()!;
        }
        return new Spawner.Pool { poolObjects = members };
    }

    static GameObject Member(SceneContext s, string name, string spriteKey, int order)
    {
        // Inactive from the start, so the makers can add and fill components before anything is
        // switched on, and the member stays hidden in its pool.
        var go = new GameObject(name, null, active: false);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = s.Sprite(spriteKey);
        r.sortingOrder = order;
        return go;
    }

    /// <summary>The burst and the sound of a touch: shown when the object is touched, hidden in play.</summary>
    static ParticleEffect TouchEffect(SceneContext s, GameObject owner, AudioClip clip, Color colour, int burst)
    {
        // Kept inactive until the touch: the burst has playOnEnable and the sound playOnAwake, so
        // activating this one object starts both together.
        var fx = new GameObject("Touch FX", owner.transform, active: false);
        var p = fx.AddComponent<ParticleEffect>();
        p.sprite = s.Sprite(ArtKeys.Bubble);
        p.burst = burst;
        // With no steady emission, the burst is the only source of particles, and it gives one
        // puff per activation.
        p.emissionRate = 0f;
        p.lifetime = 0.8f;
        p.startVelocity = new Vector3(0f, 1.5f, 0f);
        p.velocityJitter = 3f;
        p.startSize = 0.35f;
        p.endSize = 0.1f;
        p.startColor = colour;
        // Same colour with zero alpha, so the bubbles fade out without changing hue.
        p.endColor = colour.WithAlpha(0f);
        p.playOnEnable = true;
        p.sortingOrder = 25;
        var source = fx.AddComponent<AudioSource>();
        source.clip = clip;
        source.playOnAwake = true;
        source.outputGroup = AudioMixer.SFX;
        return p;
    }

    static GameObject Pickup(SceneContext s, int i, string key, AudioClip clip)
    {
        var go = Member(s, $"{key} {i}", key, 5);
        var c = go.AddComponent<Collectable>();
        c.particles = TouchEffect(s, go, clip, PickupBurst, 14);
        go.AddComponent<Bob>();
        return go;
    }

    static GameObject Hazard(SceneContext s, int i, string key, AudioClip clip, CameraShakePreset hurtShake, string cause)
    {
        // Order 8 draws hazards over pickups at 5 and under movers and sharks at 9; all of them
        // lie behind the swimmer's picture at 20.
        var go = Member(s, $"{key} {i}", key, 8);
        var o = go.AddComponent<Obstacle>();
        o.hurtShake = hurtShake;
        o.causeKey = cause;
        o.particles = TouchEffect(s, go, clip, HurtBurst, 20);
        return go;
    }

    static GameObject Mover(SceneContext s, int i, int variant, AudioClip clip, CameraShakePreset hurtShake, string cause)
    {
        var go = Member(s, $"moving {variant} {i}", ArtKeys.Moving(variant, 0), 9);
        var m = go.AddComponent<MovingObstacle>();
        m.hurtShake = hurtShake;
        m.causeKey = cause;
        // Variant 0, the puffer, is the quicker one both in speed and in its flipbook below; any
        // other variant gets the slower jellyfish values.
        m.speed = variant == 0 ? 4.5f : 3f;
        m.secsToAccel = 1.5f;
        // The curve begins at 0.15 rather than zero and eases up to 1.
        m.animCurve = AnimationCurve.EaseInOut(0f, 0.15f, 1f, 1f);
        m.particles = TouchEffect(s, go, clip, HurtBurst, 20);
        var book = go.AddComponent<Flipbook>();
        book.frames = new[] { s.Sprite(ArtKeys.Moving(variant, 0)), s.Sprite(ArtKeys.Moving(variant, 1)) };
        book.framesPerSecond = variant == 0 ? 6f : 2.5f;
        return go;
    }

    static GameObject Shark(SceneContext s, int i, AudioClip clip, CameraShakePreset hurtShake)
    {
        var go = Member(s, $"shark {i}", ArtKeys.SharkClosed, 9);
        var o = go.AddComponent<Obstacle>();
        o.hurtShake = hurtShake;
        o.causeKey = LocalizationKeys.END_SHARK;
        o.particles = TouchEffect(s, go, clip, HurtBurst, 20);
        // A second audio source on the shark itself, separate from the hit sound on its Touch FX
        // child, so the bite can sound while that child is inactive.
        var bite = go.AddComponent<AudioSource>();
        bite.clip = s.Clip(SoundBank.SharkBite);
        bite.outputGroup = AudioMixer.SFX;
        bite.volume = 0.6f;
        var shark = go.AddComponent<SharkBite>();
        shark.open = s.Sprite(ArtKeys.SharkOpen);
        shark.close = s.Sprite(ArtKeys.SharkClosed);
        shark.timeBetween = 0.45f;
        return go;
    }
}
