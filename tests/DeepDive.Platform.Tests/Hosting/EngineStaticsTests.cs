/*
 * Checks that EngineStatics.ResetAll returns the static state of the engine's assembly to its
 * starting values. The test takes a snapshot after one reset, changes many systems and runs thirty
 * frames, then resets again and compares a second snapshot with the first. Any difference is named
 * in the failure message.
 */
using System.Numerics;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Storage;
using DeepDive.Platform.Tweening;
using DeepDive.Platform.UI;

namespace DeepDive.Platform.Tests.Hosting;

public class EngineStaticsTests
{
    /// <summary>
    /// Moves its object on every update, so that transforms and scaled time are in use during the
    /// run.
    /// </summary>
    sealed class Busy : Behaviour
    {
        protected override void Update() { transform.localPosition += Vector3.UnitX * Time.deltaTime; }
    }

    [Fact]
    public void ResetAll_puts_every_engine_static_back_after_a_busy_run()
    {
        // The baseline is taken after a reset too, so whatever earlier tests left behind cannot
        // appear as a difference.
        EngineStatics.ResetAll();
        var fresh = StaticSnapshot.Take(typeof(Scene).Assembly);

        // Touch as much engine state as a real session does.
        Scene.CreateCurrent();
        var host = new HeadlessHost();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.gameObject.AddComponent<CameraShaker>().Play(new CameraShakePreset(1, 1, 10));
        new GameObject("busy").AddComponent<Busy>();
        var canvas = new GameObject("ui").AddComponent<Canvas>();
        canvas.gameObject.AddComponent<EventSystem>();
        new GameObject("label", canvas.transform).AddComponent<Text>().text = "hi";
        new GameObject("sound").AddComponent<AudioSource>().PlayOneShot(new AudioClip("c", 44100, 1, new float[441]));
        Tween.Init(50);
        Tween.DelayedCall(5f, () => { });
        Time.timeScale = 0.5f;
        Screen.SetResolution(640, 360);
        Screen.targetFrameRate = 30;
        UIScreen.width = 320;
        CameraShaker.allowed = false;
        Prefs.SetInt("x", 1);
        Rng.Seed(3);
        host.TouchDown(10, 10);
        host.Steps(30);

        EngineStatics.ResetAll();
        var after = StaticSnapshot.Take(typeof(Scene).Assembly);
        var diff = StaticSnapshot.Differences(fresh, after);
        Assert.True(diff.Count == 0, "not reset: " + string.Join("; ", diff));
    }
}
