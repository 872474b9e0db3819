using System.Numerics;
using DeepDive.Gameplay;
using DeepDive.Platform.Storage;
using DeepDive.World;

namespace DeepDive.Tests.Scenes;

/// <summary>The steps of a run on the real scene that several scenario tests share.</summary>
internal static class RunSteps
{
    public static void StoreKeysControl() => Prefs.SetInt(StoredKeys.InputType, (int)SwimingBehaviour.InputType.accelerometer);

    /// <summary>Starts a run from the title's button and waits until the dive has begun.</summary>
    public static void StartRun(SceneFixture f)
    {
        Assert.True(f.host.StepUntil(() => f.s.startButton.IsInteractable(), 300), "the start button becomes usable");
        f.Click(f.s.startButton);
        Assert.True(f.host.StepUntil(() => f.s.swimmer.enabled, 120), "the dive starts after the entry jump");
    }

    /// <summary>Puts a hazard from the pools onto the swimmer, as the spawner would put it in its way.</summary>
    public static Obstacle Crash(SceneFixture f)
    {
        var mine = f.s.spawner.obstaclePools[0].poolObjects.First(o => !Interactable.currentInteractables.Contains(o));
        f.s.spawner.SpawnObj(mine.gameObject);
        // The hazard checks for a touch on its own timer: put it where the swimmer will be at the next check.
        var v = f.s.swimmer.rb.velocity;
        mine.transform.position = f.s.swimmer.transform.position + new Vector3(v.X, v.Y, 0f) * mine.waitUpdate;
        return (Obstacle)mine;
    }

    public static void PastImmunity(SceneFixture f) => f.Seconds(2.1f);
}
