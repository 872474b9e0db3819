/*
 * Sets up a small world in which pooled objects can meet a swimmer. The constructor clears the
 * statics, seeds the random numbers and then creates the host, the camera if wanted, the swimmer,
 * the meter and the score. Pool makes resting members, Place brings one into play and Pooled tells
 * whether it is back home. The scene, the random numbers and the list of members in play are
 * static, so only the newest rig is valid.
 */
using System.Numerics;
using DeepDive.Flow;
using DeepDive.Gameplay;
using DeepDive.Platform.Core;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Physics;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.UI;
using DeepDive.World;

namespace DeepDive.Tests.World;

/// <summary>A fresh process with a bare swimmer, an oxygen meter, a score and (optionally) a main camera.</summary>
internal sealed class WorldRig
{
    public readonly HeadlessHost host;
    public readonly SwimingBehaviour swimmer;
    public readonly OxygenBar bar;
    public readonly Score score;
    public readonly Camera? cam;
    /// <summary>Calls of the swimmer's crash, counted through its repeat-crash hook.</summary>
    public int crashes;

    public WorldRig(Vector3 swimmerAt, bool withCamera = true, float frameTime = 1f / 60f, int seed = 7)
    {
        ResetStatics();
        // Seeded before anything is created, so that draws made at start-up repeat as well.
        Rng.Seed(seed);
        host = new HeadlessHost(frameTime);

        if (withCamera)
        {
            var camGo = new GameObject("Main Camera");
            camGo.transform.position = new Vector3(swimmerAt.X, swimmerAt.Y, -10f);
            cam = camGo.AddComponent<Camera>();
            camGo.AddComponent<CameraShaker>();
        }

        var swimGo = new GameObject("Swimmer");
        swimGo.transform.position = swimmerAt;
        swimGo.AddComponent<Body2D>();
        swimmer = swimGo.AddComponent<SwimingBehaviour>();
        swimmer.isOnSurface = false;
        swimmer.canInteract = true;
        swimmer.again = true;
        // Answering true leaves the hit standing, whereas the shield answers false to absorb it.
        swimmer.onCrashed = () => { crashes++; return true; };

        var barGo = new GameObject("Oxygen");
        // The slider and its maximum come first, so that they are there when the bar joins the
        // same object.
        barGo.AddComponent<Slider>().maxValue = 10f;
        bar = barGo.AddComponent<OxygenBar>();
        score = new GameObject("Score").AddComponent<Score>();
    }

    public static void ResetStatics()
    {
        DeepDive.GameStatics.ResetAll();
        Scene.CreateCurrent();
    }

    /// <summary>An inactive pool container with <paramref name="count"/> members of kind T, each with a touch effect.</summary>
    public static (Transform home, T[] members) Pool<T>(string name, int count) where T : Interactable, new()
    {
        var home = new GameObject(name).transform;
        var members = new T[count];
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject($"{name} {i}", home, active: false);
            go.AddComponent<SpriteRenderer>();
            var m = go.AddComponent<T>();
            var fx = new GameObject("Particles", go.transform, active: false);
            m.particles = fx.AddComponent<ParticleEffect>();
            members[i] = m;
        }
        return (home, members);
    }

    /// <summary>Puts one member into play at <paramref name="at"/>, as the spawner does.</summary>
    public static T Place<T>(T member, Vector3 at) where T : Interactable
    {
        // Position before activation, so the member wakes up where it is meant to be.
        member.transform.position = at;
        member.gameObject.SetActive(true);
        return member;
    }

    /// <summary>
    /// All three must hold: an inactive member can still have another parent or be listed as in
    /// play.
    /// </summary>
    public static bool Pooled(Interactable m, Transform home) =>
        !m.gameObject.activeSelf && m.transform.parent == home && !Interactable.currentInteractables.Contains(m);
}
