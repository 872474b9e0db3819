/*
 * Pins down when and in what order a Behaviour's hooks run as objects are created, switched, moved
 * in the hierarchy and destroyed. Recorder components write their hooks to one static log; a test
 * acts on the scene, steps frames with TestScene, and compares the text from `Recorder.Take`,
 * which also empties the log. Taking the log without a step shows hooks that run inside the call
 * itself, while Start, the updates and destruction need a step. A bare `Recorder.Take()` discards
 * the setup's entries.
 */
using DeepDive.Platform.Core;

namespace DeepDive.Platform.Tests.Core;

public sealed class LifecycleTests
{
    readonly TestScene _t = new();

    /// <summary>
    /// The log is static and outlives the test instance, so leftovers of an earlier test must go.
    /// </summary>
    public LifecycleTests() => Recorder.log.Clear();

    [Fact]
    public void ActiveObjectAwakensAtOnceStartsOnceBeforeFirstUpdateThenUpdatesBeforeLateUpdate()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // No frame has run yet: both hooks happen inside `AddComponent`.
        Assert.Equal("a:Awake a:OnEnable", Recorder.Take());
        _t.Step();
        Assert.Equal("a:Start a:Update a:LateUpdate", Recorder.Take());
        _t.Step();
        Assert.Equal("a:Update a:LateUpdate", Recorder.Take());
    }

    [Theory]
    [InlineData(false)] // the object itself is made inactive
    [InlineData(true)]  // it sits under an inactive parent
    public void InactiveObjectDefersCreationToFirstActivation(bool underInactiveParent)
    {
        // In the false case there is no parent and the object itself is inactive; in the true case
        // the object is active and only its parent holds it back.
        var holder = underInactiveParent ? new GameObject("p", active: false) : null;
        var go = new GameObject("a", holder?.transform, active: underInactiveParent);
        var r = go.AddComponent<Recorder>();
        _t.Step(2);
        Assert.Equal("", Recorder.Take());
        Assert.False(r.isActiveAndEnabled);

        (holder ?? go).SetActive(true);
        Assert.Equal("a:Awake a:OnEnable", Recorder.Take());
        _t.Step();
        Assert.Equal("a:Start a:Update a:LateUpdate", Recorder.Take());

        (holder ?? go).SetActive(false);
        (holder ?? go).SetActive(true);
        _t.Step();
        // Creation and start are once only; enable/disable on every change.
        Assert.Equal("a:OnDisable a:OnEnable a:Update a:LateUpdate", Recorder.Take());
    }

    [Fact]
    public void DeactivatingParentDisablesOnlyChildrenActiveThemselves()
    {
        var p = new GameObject("p");
        var a = new GameObject("a", p.transform);
        // Inactive by its own flag, so it must stay silent when the parent comes back, without
        // even an Awake.
        var b = new GameObject("b", p.transform, active: false);
        p.AddComponent<Recorder>(); a.AddComponent<Recorder>(); b.AddComponent<Recorder>();
        _t.Step();
        Recorder.Take();

        p.SetActive(false);
        Assert.Equal("p:OnDisable a:OnDisable", Recorder.Take());
        Assert.False(a.activeInHierarchy);
        Assert.True(a.activeSelf);
        p.SetActive(true);
        Assert.Equal("p:OnEnable a:OnEnable", Recorder.Take());
        Assert.False(b.activeInHierarchy);
    }

    [Fact]
    public void ReparentingUnderInactiveParentDisables()
    {
        var hidden = new GameObject("hidden", active: false);
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Recorder.Take();
        // No `SetActive` is called; the change of parent alone alters whether the object is active
        // in the hierarchy, and the hooks run within the call.
        go.transform.SetParent(hidden.transform);
        Assert.Equal("a:OnDisable", Recorder.Take());
        go.transform.SetParent(null);
        Assert.Equal("a:OnEnable", Recorder.Take());
    }

    [Fact]
    public void DisablingAndEnablingComponent()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        _t.Step();
        Recorder.Take();
        r.enabled = false;
        _t.Step();
        // The step adds nothing to the log, as a disabled component gets no updates.
        Assert.Equal("a:OnDisable", Recorder.Take());
        r.enabled = true;
        _t.Step();
        Assert.Equal("a:OnEnable a:Update a:LateUpdate", Recorder.Take());
    }

    [Fact]
    public void ComponentDisabledBeforeStartStartsWhenFirstEnabled()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        // Awake and OnEnable have already run, but Start has not. It stays due until the first
        // frame in which the component is enabled.
        r.enabled = false;
        _t.Step();
        r.enabled = true;
        Recorder.Take();
        _t.Step();
        Assert.Equal("a:Start a:Update a:LateUpdate", Recorder.Take());
    }

    [Fact]
    public void BehaviourDisablingItselfInAwakeGetsNoEnable()
    {
        var go = new GameObject("a", active: false);
        var r = go.AddComponent<Recorder>();
        // The callback can be set in time only because the object is inactive; on an active one,
        // Awake would have run inside `AddComponent`.
        r.onAwake = self => self.enabled = false;
        go.SetActive(true);
        _t.Step();
        // Neither OnEnable nor OnDisable appears, since the component was never enabled from the
        // scene's point of view.
        Assert.Equal("a:Awake", Recorder.Take());
        r.enabled = true;
        _t.Step();
        Assert.Equal("a:OnEnable a:Start a:Update a:LateUpdate", Recorder.Take());
    }

    [Fact]
    public void ComponentAddedOrEnabledDuringUpdateStartsNextFrame()
    {
        var host = new GameObject("host").AddComponent<Recorder>();
        // Keeps the host's own updates out of the log, which is then only about the other two
        // objects.
        host.recordUpdates = false;
        var late = new GameObject("late").AddComponent<Recorder>();
        late.enabled = false;
        _t.Step();
        Recorder.Take();

        host.onUpdate = h =>
        {
            // Cleared first, so the second frame does not add another object.
            h.onUpdate = null;
            late.enabled = true;
            var added = new GameObject("added").AddComponent<Recorder>();
            added.recordUpdates = false;
        };
        _t.Step();
        Assert.Equal("late:OnEnable added:Awake added:OnEnable", Recorder.Take());
        _t.Step();
        // Both Starts come before the first Update. "added" has no update entries because its
        // recording was switched off after creation.
        Assert.Equal("late:Start added:Start late:Update late:LateUpdate", Recorder.Take());
    }

    [Fact]
    public void DestroyRunsAtEndOfFrameOnceWithChildrenAndObjectStaysUsable()
    {
        var p = new GameObject("p");
        var c = new GameObject("c", p.transform);
        var pr = p.AddComponent<Recorder>();
        c.AddComponent<Recorder>();
        var other = new GameObject("o").AddComponent<Recorder>();
        other.recordUpdates = false;
        _t.Step();
        Recorder.Take();

        int seenAfterDestroy = 0;
        other.onUpdate = _ =>
        {
            Objects.Destroy(p);
            // The second request must not run the hooks again.
            Objects.Destroy(p);
            // Still there until the end of this frame.
            if (p.GetComponent<Recorder>() == pr && p.transform.childCount == 1) seenAfterDestroy++;
            // `Alive` turns false at the request, although the object and its component can still
            // be reached.
            Assert.False(Objects.Alive(p));
            other.onUpdate = null;
        };
        _t.Step();
        Assert.Equal(1, seenAfterDestroy);
        var log = Recorder.Take();
        // Children go before their parent, and each object is disabled before it is destroyed.
        Assert.EndsWith("c:OnDisable c:OnDestroy p:OnDisable p:OnDestroy", log);
        Assert.StartsWith("p:Update c:Update p:LateUpdate c:LateUpdate", log);
        Assert.True(p.destroyed);
        Assert.True(c.destroyed);
        Assert.Equal(1, _t.scene.rootCount);

        _t.Step();
        Assert.Equal("", Recorder.Take());
    }

    [Fact]
    public void ObjectDestroyedFromOnDestroyGoesInTheSameFrame()
    {
        var a = new GameObject("a").AddComponent<Recorder>();
        var b = new GameObject("b").AddComponent<Recorder>();
        a.recordUpdates = b.recordUpdates = false;
        // Asks for another destruction while the end of the frame is already working through them,
        // so that work has to continue until nothing is left.
        a.onDestroy = _ => Objects.Destroy(b.gameObject);
        Objects.Destroy(a.gameObject);
        Recorder.Take();
        _t.Step();
        Assert.Equal("a:Start b:Start a:OnDisable a:OnDestroy b:OnDisable b:OnDestroy", Recorder.Take());
        Assert.Equal(0, _t.scene.rootCount);
    }

    [Fact]
    public void BehaviourSwitchedOffByAnEarlierUpdateSkipsItsOwn()
    {
        var first = new GameObject("first").AddComponent<Recorder>();
        var second = new GameObject("second").AddComponent<Recorder>();
        var third = new GameObject("third").AddComponent<Recorder>();
        first.recordUpdates = false;
        _t.Step();
        // Set after the first frame, when all three have started. One target is switched off
        // through its component and the other through its object, and both must lose this frame's
        // Update and LateUpdate.
        first.onUpdate = _ => { second.enabled = false; third.gameObject.SetActive(false); };
        Recorder.Take();
        _t.Step();
        Assert.Equal("second:OnDisable third:OnDisable", Recorder.Take());
    }

    [Fact]
    public void DestroyingNeverActivatedObjectRunsNoHooks()
    {
        var go = new GameObject("a", active: false);
        go.AddComponent<Recorder>();
        Objects.Destroy(go);
        _t.Step();
        // An object that never awoke has nothing to undo, so OnDisable and OnDestroy are skipped
        // too.
        Assert.Equal("", Recorder.Take());
        Assert.True(go.destroyed);
    }

    [Fact]
    public void AddingAndRemovingComponentsAtRunTime()
    {
        var go = new GameObject("a");
        var first = go.AddComponent<Recorder>();
        // Both recorders sit on the same object and would log the same name without tags.
        first.tag = "first";
        _t.Step();
        var second = go.AddComponent<OtherRecorder>();
        second.tag = "second";
        Objects.Destroy(first);
        Assert.Same(first, go.GetComponent<Recorder>()); // still there this frame
        Recorder.Take();
        _t.Step();
        Assert.Equal("second:Start first:Update second:Update first:LateUpdate second:LateUpdate first:OnDisable first:OnDestroy",
            Recorder.Take());
        // The lookup accepts derived types: with the first gone, the OtherRecorder is found as a
        // Recorder.
        Assert.Same(second, go.GetComponent<Recorder>());
        Assert.Equal(1, go.componentCount);
        Assert.True(first.destroyed);
        _t.Step();
        Assert.Equal("second:Update second:LateUpdate", Recorder.Take());
    }

    [Fact]
    public void HookThatThrowsDoesNotStopOthers()
    {
        var bad = new GameObject("bad").AddComponent<Recorder>();
        bad.recordUpdates = false;
        // Throws in every frame, and its object was created before "good", so the exception comes
        // before the good one's Update.
        bad.onUpdate = _ => throw new InvalidOperationException("boom");
        new GameObject("good").AddComponent<Recorder>();
        _t.Step();
        Recorder.Take();
        _t.Step();
        Assert.Equal("good:Update good:LateUpdate", Recorder.Take());
    }
}
