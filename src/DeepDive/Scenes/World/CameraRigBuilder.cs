/*
 * Creates the drifting motes and a follower that ties them, the camera and the spawner to the
 * swimmer's body. It reads s.refs.camera, s.refs.spawner and s.body, so the camera, pools and
 * swimmer have to be built first. The follower is published as s.refs.rig.
 */
using System.Numerics;
using DeepDive.Art;
using DeepDive.Platform;
using DeepDive.Platform.Core;
using DeepDive.Platform.Rendering;
using DeepDive.World;

namespace DeepDive.Scenes.World;

/// <summary>The rig that keeps the camera, the spawner and the drifting motes with the swimmer's body.</summary>
internal static class CameraRigBuilder
{
    public static void Build(SceneContext s)
    {
        var ambientGo = new GameObject("Ambient", s.root);
        ambientGo.transform.position = new Vector3(0f, -14f, 0f);
        var ambient = ambientGo.AddComponent<ParticleEffect>();
        ambient.sprite = s.Sprite(ArtKeys.Mote);
        ambient.spawnExtents = new Vector3(20f, 10f, 0f);
        ambient.emissionRate = 10f;
        ambient.lifetime = 6f;
        ambient.startVelocity = new Vector3(-0.3f, 0.25f, 0f);
        ambient.velocityJitter = 0.25f;
        ambient.startSize = 0.14f;
        ambient.endSize = 0.08f;
        ambient.startColor = new Color(0.85f, 0.95f, 1f, 0.45f);
        ambient.endColor = new Color(0.85f, 0.95f, 1f, 0f);
        ambient.maxParticles = 80;
        ambient.sortingOrder = -30;
        ambient.playOnEnable = true;

        var rigGo = new GameObject("Camera Rig", s.root);
        var rig = rigGo.AddComponent<FollowObjectManager>();
        // This array and the next two are matched by index: camera, spawner, motes. Adding a
        // follower means adding an entry to all three.
        rig.hasToFollow = new[] { s.refs.camera.transform, s.refs.spawner.transform, ambientGo.transform };
        // The zero in y leaves the spawner and the motes at the heights they were given when
        // created; only the camera also follows vertically.
        rig.followXandY = new[] { new Vector2(1f, 1f), new Vector2(1f, 0f), new Vector2(1f, 0f) };
        rig.offsetXandY = new[] { Tunables.CameraOffset, new Vector2(Tunables.SpawnAhead, 0f), new Vector2(2f, 0f) };
        rig.target = s.body;
        s.refs.rig = rig;
    }
}
