/*
 * Exercises the object tree: component lookup, building from templates, and reloading the scene.
 * Recorder components write their lifecycle calls to one static log, and Recorder.Take hands back
 * what has gathered there as a string, so callback order is checked by comparing text. Frames
 * advance only when a test calls _t.Step, which is also when a requested reload takes place.
 */
using System.Numerics;
using DeepDive.Platform.Core;

namespace DeepDive.Platform.Tests.Core;

public sealed class SceneGraphTests
{
    readonly TestScene _t = new();

    /// <summary>
    /// The log is static while xUnit makes a new instance for each test, so entries left by an
    /// earlier test would otherwise show up in this one.
    /// </summary>
    public SceneGraphTests() => Recorder.log.Clear();

    [Fact]
    public void LookupsSkipInactiveObjectsUnlessAsked()
    {
        var root = new GameObject("root");
        var hidden = new GameObject("hidden", root.transform, active: false);
        var deep = new GameObject("deep", hidden.transform);
        var shown = new GameObject("shown", root.transform);
        // An OtherRecorder also counts as a Recorder, which is why the list below that includes
        // inactive objects holds it. Only the lookups for OtherRecorder itself can single it out.
        var inHidden = deep.AddComponent<OtherRecorder>();
        var inShown = shown.AddComponent<Recorder>();
        var onRoot = root.AddComponent<Recorder>();

        Assert.Null(root.GetComponentInChildren<OtherRecorder>());
        Assert.Same(inHidden, root.GetComponentInChildren<OtherRecorder>(includeInactive: true));
        Assert.Same(onRoot, root.GetComponentInChildren<Recorder>()); // this object first
        Assert.Same(inShown, shown.GetComponentInChildren<Recorder>());

        var all = new List<Recorder>();
        root.GetComponentsInChildren(all);
        Assert.Equal(new Recorder[] { onRoot, inShown }, all);
        all.Clear();
        root.GetComponentsInChildren(all, includeInactive: true);
        // The order is depth first: the whole hidden branch comes before shown, because hidden was
        // attached to root first.
        Assert.Equal(new Recorder[] { onRoot, inHidden, inShown }, all);

        Assert.Same(inShown, inShown.GetComponentInParent<Recorder>()); // this object first
        // From inside the inactive branch, only active objects count by default.
        Assert.Same(onRoot, deep.GetComponentInParent<Recorder>());
        Assert.Null(deep.GetComponentInParent<OtherRecorder>());
        Assert.Same(inHidden, deep.GetComponentInParent<OtherRecorder>(includeInactive: true));
    }

    [Fact]
    public void TemplateBuildsFreshTreeEachTime()
    {
        var parent = new GameObject("pool");
        parent.transform.position = new Vector3(10, 0, 0);
        var template = new ObjectTemplate("coin", p =>
        {
            var go = new GameObject("coin", p, active: false);
            go.transform.localPosition = new Vector3(1, 2, 0);
            new GameObject("sparkle", go.transform).AddComponent<Recorder>();
            return go;
        });
        var a = Objects.Instantiate(template, parent.transform);
        var b = Objects.Instantiate(template);
        // sparkle is active in itself, but its parent coin is not, so AddComponent must not call
        // Awake yet.
        Assert.Equal("", Recorder.Take()); // built inactive: nothing awakes yet
        Assert.NotSame(a, b);
        Assert.NotSame(a.transform.GetChild(0), b.transform.GetChild(0));
        Assert.Same(parent.transform, a.transform.parent);
        Assert.Null(b.transform.parent);
        // The local position set by the template survives parenting: 10 + 1, 0 + 2, 0 + 0 gives
        // (11, 2, 0).
        Assert.Equal(new Vector3(11, 2, 0), a.transform.position);
        a.SetActive(true);
        Assert.Equal("sparkle:Awake sparkle:OnEnable", Recorder.Take());
        // Activating a must not leak into b, whose own coin is still inactive.
        Assert.False(b.transform.GetChild(0).gameObject.activeInHierarchy);
    }

    [Fact]
    public void ReloadRebuildsEverythingButKeptObjects()
    {
        int builds = 0;
        GameObject? level = null;
        // Load runs the build function at once, which is why level can be read just below and
        // builds is already 1 before the first step.
        _t.scene.Load(() =>
        {
            builds++;
            level = new GameObject("level");
            new GameObject("enemy", level.transform).AddComponent<Recorder>();
        });
        var kept = new GameObject("music");
        var keptChild = new GameObject("child", kept.transform);
        kept.AddComponent<Recorder>();
        Objects.KeepOnLoad(kept);
        var firstLevel = level!;
        var firstEnemy = firstLevel.transform.GetChild(0).gameObject;
        _t.Step();
        // Throws away the callbacks of the first frame, so that the log read after the reload
        // holds only what happened since.
        Recorder.Take();

        _t.scene.RequestReload();
        Assert.Equal(1, builds); // at the end of the frame, not at once
        _t.Step();
        Assert.Equal(2, builds);
        Assert.True(firstLevel.destroyed);
        Assert.True(firstEnemy.destroyed);
        Assert.False(kept.destroyed);
        Assert.False(keptChild.destroyed);
        Assert.NotSame(firstLevel, level);
        // The roots are music and the new level. The child under music and the enemy under level
        // are not roots.
        Assert.Equal(2, _t.scene.rootCount);
        var log = Recorder.Take();
        // Old objects are torn down before new ones are built. EndsWith leaves room for the
        // ordinary callbacks of the frame that come before the reload.
        Assert.EndsWith("enemy:OnDisable enemy:OnDestroy enemy:Awake enemy:OnEnable", log);
        _t.Step();
        // The rebuilt enemy gets its Start only in the following frame, just before its first
        // Update. music has no second Start, since it was kept and not rebuilt.
        Assert.Equal("enemy:Start music:Update enemy:Update music:LateUpdate enemy:LateUpdate", Recorder.Take());
    }

    [Fact]
    public void KeepOnLoadLiftsChildToRoot()
    {
        var p = new GameObject("p");
        p.transform.position = new Vector3(3, 0, 0);
        var c = new GameObject("c", p.transform);
        c.transform.localPosition = new Vector3(1, 0, 0);
        Objects.KeepOnLoad(c);
        Assert.Null(c.transform.parent);
        // Leaving the parent keeps the world position: 3 + 1 = 4, where keeping the local one
        // would give 1.
        Assert.Equal(new Vector3(4, 0, 0), c.transform.position);
        // The empty build creates nothing, so c can only be alive at the end because it was kept,
        // while p, its former parent, is gone.
        _t.scene.Load(static () => { });
        _t.scene.RequestReload();
        _t.Step();
        Assert.True(p.destroyed);
        Assert.False(c.destroyed);
    }
}
