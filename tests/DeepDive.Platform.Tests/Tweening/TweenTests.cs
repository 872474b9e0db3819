/*
 * Checks tweens and delayed calls by stepping a scene by hand and reading the result after a known
 * number of frames. Each test starts its tweens through the static Tween calls, advances time with
 * _t.Step, then looks at transforms, flags set by callbacks, or the returned handle. xUnit builds
 * a new instance for each case, so each one gets its own TestScene. Where a test leaves dt alone,
 * its numbers work out at 0.25 s a step, and another default would shift them.
 */
using System.Numerics;
using DeepDive.Platform.Core;
using DeepDive.Platform.Tweening;

namespace DeepDive.Platform.Tests.Tweening;

public sealed class TweenTests
{
    sealed class Group : Component, IFadeable
    {
        public float alpha { get; set; } = 1f;
    }

    sealed class Host : Behaviour { }

    readonly TestScene _t = new();

    [Theory]
    [InlineData(0.25f, 1f, false, 4)]
    [InlineData(0.1f, 0.3f, false, 3)]   // float steps that don't add up exactly
    [InlineData(0.25f, 0f, false, 1)]
    [InlineData(0.25f, 1f, true, 4)]
    public void DelayedCallFiresOnItsFrameAndFreezesUnlessRealTime(float dt, float seconds, bool realTime, int frame)
    {
        _t.dt = dt;
        int firedAt = -1;
        var h = Tween.DelayedCall(seconds, () => firedAt = Time.frameCount);
        if (realTime) { h.SetRealTime(); Time.timeScale = 0f; }
        // Stops one frame short of the expected one. For a delay of 0 that is Step(0), so the call
        // must still be pending here and fire in the next step, not on the spot.
        _t.Step(frame - 1);
        Assert.Equal(-1, firedAt);
        Assert.True(h.isActive);
        _t.Step();
        Assert.Equal(frame, firedAt);
        Assert.False(h.isActive);
    }

    [Fact]
    public void ScaledDelayedCallWaitsOutAFreeze()
    {
        bool fired = false;
        Tween.DelayedCall(0.5f, () => fired = true);
        // One step of 0.25 s leaves 0.25 s to go. The ten frozen steps must take nothing off that,
        // nor add to it, so a single step after the freeze fires the call.
        _t.Step();
        Time.timeScale = 0f;
        _t.Step(10);
        Assert.False(fired);
        Time.timeScale = 1f;
        _t.Step();
        Assert.True(fired);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutCubic)]
    public void MovesAndScalesEndExactlyOnTarget(Ease ease)
    {
        // 0.7 s at 0.1 s a step is seven steps: six leave the move unfinished, the seventh
        // completes it.
        _t.dt = 0.1f;
        var p = new GameObject("p").transform;
        p.position = new Vector3(0.3f, 0.7f, 0);
        p.localScale = new Vector3(3, 3, 3);
        var a = new GameObject("a").AddComponent<Host>();
        var b = new GameObject("b", p).AddComponent<Host>();
        var c = new GameObject("c", p).AddComponent<Host>();
        var target = new Vector3(1.1f, -2.7f, 0.3f);
        int done = 0;
        Tween.Move(a, target, 0.7f).SetEase(ease).OnComplete(() => done++);
        Tween.MoveLocal(b, target, 0.7f).SetEase(ease);
        Tween.Scale(b, new Vector3(0.2f, 0.4f, 1f), 0.7f).SetEase(ease);
        // With p at x 0.3 and scale 3, world x 1.1 means a local x of (1.1 - 0.3) / 3, about
        // 0.267, which is scaled back up when read.
        Tween.Move(c, target, 0.7f).SetEase(ease);
        _t.Step(6);
        Assert.Equal(0, done);
        Assert.NotEqual(target, a.transform.position);
        _t.Step();
        Assert.Equal(1, done);
        // Compared without tolerance: the last step has to put the target itself in place, because
        // blending start and target in floats can miss it by a rounding error.
        Assert.Equal(target, a.transform.position);
        Assert.Equal(target, b.transform.localPosition);
        Assert.Equal(new Vector3(0.2f, 0.4f, 1f), b.transform.localScale);
        // Under a scaled parent the world position is derived, so only as exact as the float math.
        Assert.True(Vector3.Distance(target, c.transform.position) < 1e-5f);
    }

    [Fact]
    public void FadeDrivesAlphaFromWhereItIsWhenItBegins()
    {
        var g = new GameObject("panel").AddComponent(new Group());
        var h = Tween.Fade(g, 0f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        g.alpha = 0.8f; // read when the tween begins, after its delay
        _t.Step(2);
        Assert.Equal(0.8f, g.alpha, 5);
        // The delay is used up, and these two steps are half of the 1 s fade, so 0.8 falls to 0.4.
        // A start value read when Fade was called would have been 1.
        _t.Step(2);
        Assert.Equal(0.4f, g.alpha, 5);
        _t.Step(2);
        Assert.Equal(0f, g.alpha);
        Assert.False(h.isActive);
    }

    [Fact]
    public void TweenOnDestroyedTargetEndsQuietly()
    {
        var host = new GameObject("h").AddComponent<Host>();
        bool moved = false, called = false;
        Tween.Move(host, Vector3.One, 1f).OnComplete(() => moved = true);
        // Passing host ties the call to it, so destroying the host drops this call too.
        var call = Tween.DelayedCall(1f, () => called = true, host);
        _t.Step();
        Objects.Destroy(host.gameObject);
        // Six steps in all, past the 1 s both needed, so a surviving callback would have run by
        // now.
        _t.Step(5);
        Assert.False(moved);
        Assert.False(called);
        Assert.False(call.isActive);
        Assert.Equal(0, TweenSystem.For(_t.scene).runningCount);
    }

    [Fact]
    public void CancelStopsWhereItIsAndStaleHandlesDoNothing()
    {
        var host = new GameObject("h").AddComponent<Host>();
        bool done = false;
        var h = Tween.MoveLocal(host, new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done = true);
        _t.Step(2);
        h.Cancel();
        _t.Step(4);
        Assert.Equal(new Vector3(2, 0, 0), host.transform.localPosition);
        Assert.False(done);

        bool other = false;
        var fresh = Tween.DelayedCall(0.25f, () => other = true); // reuses the cancelled one's slot
        // The slot has a new owner, so the old handle must not reach it. If SetDelay(10f) got
        // through, the 0.25 s call would miss the next step.
        h.Cancel();
        h.SetDelay(10f);
        Assert.True(fresh.isActive);
        _t.Step();
        Assert.True(other);

        Tween.Move(host, Vector3.Zero, 1f);
        Tween.Scale(host, Vector3.Zero, 1f);
        // Both are cancelled before their first step, so the host stays at x = 2.
        Tween.CancelAll(host);
        _t.Step();
        Assert.Equal(new Vector3(2, 0, 0), host.transform.localPosition);
        Assert.Equal(0, TweenSystem.For(_t.scene).runningCount);
    }

    [Fact]
    public void InitSetsCapacityAndExtraTweensStillRun()
    {
        Tween.Init(1000);
        var sys = TweenSystem.For(_t.scene);
        Assert.Equal(1000, sys.capacity);
        Tween.Init(2);
        int fired = 0;
        // Five calls after asking for room for two: the capacity must not act as a limit.
        for (int i = 0; i < 5; i++) Tween.DelayedCall(0.25f, () => fired++);
        _t.Step();
        Assert.Equal(5, fired);
    }
}
