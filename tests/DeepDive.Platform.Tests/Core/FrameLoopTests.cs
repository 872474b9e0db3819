/*
 * Runs one frame with something waiting in each phase and compares the whole order as a single
 * string, so moving any phase breaks the test.
 */
using System.Collections;
using System.Numerics;
using DeepDive.Platform.Core;
using DeepDive.Platform.Physics;
using DeepDive.Platform.Tweening;

namespace DeepDive.Platform.Tests.Core;

public sealed class FrameLoopTests
{
    [Fact]
    public void OneFrameRunsItsPhasesInOrder()
    {
        var t = new TestScene();
        Recorder.log.Clear();
        var log = Recorder.log;
        var go = new GameObject("a");
        var body = go.AddComponent<Body2D>();
        body.velocity = new Vector2(4, 0);
        var r = go.AddComponent<Recorder>();
        // The body covers 4 * 0.25 = 1 before `Update`, so x=1 shows that physics ran first.
        r.onUpdate = self => log.Add($"x={self.transform.position.X}");
        IEnumerator Waiting() { yield return null; log.Add("routine"); }
        IEnumerator AtEnd() { yield return WaitForEndOfFrame.instance; log.Add("end-of-frame"); }
        r.StartRoutine(Waiting());
        r.StartRoutine(AtEnd());
        Tween.DelayedCall(0f, () => log.Add("tween"));
        t.render = () => log.Add("render");
        // Requested before the frame, yet the object still takes part in all of it and goes last.
        Objects.Destroy(go);
        // Drops the Awake and OnEnable entries written while setting up.
        Recorder.Take();

        t.Step();
        Assert.Equal(
            "a:Start a:Update x=1 routine a:LateUpdate tween render end-of-frame a:OnDisable a:OnDestroy",
            Recorder.Take());
    }
}
