/*
 * Assembles the swimmer as nested objects, root, player and body, so that swimming, player
 * behaviour and the visible figure each have their own transform. Build wires the components by
 * direct assignment and publishes them through the shared SceneContext, as s.body and entries in
 * s.refs. PowerUpsBuilder and CameraRigBuilder read the body from there, and the former also the
 * swimmer, so Build has to run before both. The skin manager receives templates, not finished
 * models.
 */
using System.Numerics;
using DeepDive.Art;
using DeepDive.Gameplay;
using DeepDive.Platform;
using DeepDive.Platform.Animation;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Platform.Physics;
using DeepDive.Platform.Rendering;
using DeepDive.Progression;
using DeepDive.Scenery;
using DeepDive.Sound;

namespace DeepDive.Scenes.Swimmer;

/// <summary>The swimmer: its root with the swim controller and bubble trail, the player and its animator, the body with its skins.</summary>
internal static class SwimmerBuilder
{
    public static void Build(SceneContext s)
    {
        var rootGo = new GameObject("Swimmer", s.root);
        rootGo.transform.position = new Vector3(0f, Tunables.SurfaceY, 0f);
        var rb = rootGo.AddComponent<Body2D>();
        var source = rootGo.AddComponent<AudioSource>();
        source.outputGroup = AudioMixer.SFX;

        var swim = rootGo.AddComponent<SwimingBehaviour>();
        swim.rb = rb;
        swim.particles = BubbleTrail(s, rootGo.transform);
        swim.waterIn = s.Clip(SoundBank.WaterIn);
        swim.waterOut = s.Clip(SoundBank.WaterOut);
        swim.startShake = new CameraShakePreset(0.45f, 0.35f, 16f);
        swim.horizontalVelocity = Tunables.HorizontalVelocity;
        swim.verticalVelocity = Tunables.VerticalVelocity;
        s.refs.swimmer = swim;

        var playerGo = new GameObject("Player", rootGo.transform);
        var player = playerGo.AddComponent<PlayerBehaviour>();
        player.swiming = swim;
        var anim = playerGo.AddComponent<Animator>();
        s.refs.player = player;

        var bodyGo = new GameObject("Body", playerGo.transform);
        s.body = bodyGo.transform;
        // The torso offset is measured on the unscaled picture, while ModelBuilder scales each
        // model by ModelScale and Body itself is not scaled here. Multiplying by the same factor
        // keeps the offset on the torso as drawn.
        SwimmerPoses.Setup(anim, s.body, new Vector3(SwimmerArt.TorsoFromPivot(SwimmerPose.Idle) * Tunables.ModelScale, 0f));
        var skins = bodyGo.AddComponent<SkinManager>();
        skins.skinCollections = BuildSkins(s);
        s.refs.skins = skins;
    }

    static ParticleEffect BubbleTrail(SceneContext s, Transform swimmer)
    {
        var trail = new GameObject("Bubble Trail", swimmer).AddComponent<ParticleEffect>();
        trail.transform.localPosition = new Vector3(0f, -0.6f, 0f);
        trail.sprite = s.Sprite(ArtKeys.Bubble);
        trail.emissionRate = 14f;
        trail.burst = 18;
        trail.lifetime = 1.4f;
        trail.startVelocity = new Vector3(-2f, 2.2f, 0f);
        trail.velocityJitter = 1.2f;
        trail.startSize = 0.32f;
        trail.endSize = 0.12f;
        trail.startColor = new Color(0.9f, 0.98f, 1f, 0.85f);
        trail.endColor = new Color(0.9f, 0.98f, 1f, 0f);
        trail.spawnExtents = new Vector3(0.3f, 0.3f, 0f);
        trail.maxParticles = 64;
        // Comes to 19, between the tail at 18 and the picture at 20; moving PictureOrder moves the
        // bubbles with it, but not the tail.
        trail.sortingOrder = ModelBuilder.PictureOrder - 1;
        return trail;
    }

    static SkinManager.SkinCollection[] BuildSkins(SceneContext s)
    {
        var all = new SkinManager.SkinCollection[Outfits.ByCharacter.Length];
        for (int c = 0; c < all.Length; c++)
        {
            var entries = Outfits.ByCharacter[c];
            var skins = new Skin[entries.Length];
            for (int i = 0; i < entries.Length; i++)
            {
                var e = entries[i];
                var skin = e.secret ? new SecretSkin() : new Skin();
                skin.skinName = e.name;
                skin.nameKey = e.nameKey;
                skin.price = e.price;
                skin.unlockedByDefault = e.free;
                // Template looks up the outfit's sprites right away, but the model's objects are
                // created only when the template is used.
                skin.skinTemplate = ModelBuilder.Template(s, e.look);
                skins[i] = skin;
            }
            // The row index is cast to the Character value, so the rows of Outfits.ByCharacter
            // must follow the enum's numeric order, or skins land under another character.
            all[c] = new SkinManager.SkinCollection { charType = (SkinManager.Character)c, skins = skins };
        }
        return all;
    }
}
