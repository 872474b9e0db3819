namespace DeepDive.Platform.Core;

/// <summary>The live scene: its objects, the enabled behaviours, routines, and the one frame loop.</summary>
public sealed class Scene
{
    static Scene? _current;

    /// <summary>The scene new objects join; the host makes one before building.</summary>
    public static Scene current => _current ??= new Scene();

    readonly List<GameObject> _roots = new();
    readonly List<Behaviour?> _updating = new();
    readonly List<Behaviour> _toStart = new();
    readonly List<GameObject> _destroyObjects = new();
    readonly List<Component> _destroyComponents = new();
    readonly List<IFrameSystem> _systems = new();
    bool _compactUpdating;
    Action? _builder;
    bool _reloadRequested;

    internal readonly RoutineScheduler routines = new();

    public Scene() { }

    /// <summary>Makes a fresh scene current (the test host does this for each fresh "process").</summary>
    public static Scene CreateCurrent() => _current = new Scene();

    internal static void ResetStatics() => _current = null;

    /// <summary>Room in the scene's lists for this many more objects to come into play at once (a pool's members, each with
    /// a behaviour, a renderer and a routine or two): their first spawns then grow no list on the frame loop.</summary>
    public void MakeRoom(int objects)
    {
        _roots.EnsureCapacity(_roots.Count + objects);
        _updating.EnsureCapacity(_updating.Count + objects * 2);
        _toStart.EnsureCapacity(_toStart.Count + objects * 2);
        routines.MakeRoom(objects * 2);
        Rendering.RenderRegistry.For(this).MakeRoom(objects * 2);
    }

    public int rootCount => _roots.Count;
    public GameObject GetRoot(int i) => _roots[i];
    public int runningRoutines => routines.activeCount;
    /// <summary>Enabled, active behaviours, in the order they were enabled.</summary>
    public int behaviourSlots => _updating.Count;

    internal void AddRoot(GameObject go) { if (!_roots.ContainsReference(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.RemoveReference(go);

    /// <summary>A per-frame engine service (physics, tweens) stepped at a fixed point of the loop.</summary>
    public void AddSystem(IFrameSystem system)
    {
        _systems.Add(system);
        _systems.Sort(static (a, b) => a.phase.CompareTo(b.phase));
    }

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        for (int i = 0; i < _systems.Count; i++) if (_systems[i] is T t) return t;
        return null;
    }

    internal void Register(Behaviour b)
    {
        b.updateSlot = _updating.Count;
        _updating.Add(b);
        if (!b.started && b.startSlot < 0)
        {
            b.startSlot = _toStart.Count;
            _toStart.Add(b);
        }
    }

    internal void Unregister(Behaviour b)
    {
        if (b.updateSlot >= 0 && b.updateSlot < _updating.Count && _updating[b.updateSlot] == b)
        {
            _updating[b.updateSlot] = null;
            _compactUpdating = true;
        }
        b.updateSlot = -1;
    }

    /// <summary>Marks an object to be removed at the end of this frame, with all its children.</summary>
    public void Destroy(GameObject go)
    {
        if (go.destroyed || go.destroyPending) return;
        go.destroyPending = true;
        _destroyObjects.Add(go);
    }

    public void Destroy(Component c)
    {
        if (c.destroyed) return;
        _destroyComponents.Add(c);
    }

    /// <summary>Removes an object now, outside the frame loop (scene building and reloads).</summary>
    public void DestroyImmediate(GameObject go) => Remove(go);

    /// <summary>Keeps the object (a root) alive when the scene is reloaded.</summary>
    public void KeepOnLoad(GameObject go)
    {
        if (go.transform.parent != null) go.transform.SetParent(null, true);
        go.keepOnLoad = true;
    }

    /// <summary>Builds the scene's objects now, remembering the builder for later reloads.</summary>
    public void Load(Action builder)
    {
        _builder = builder;
        builder();
    }

    /// <summary>Asks for the scene to be rebuilt at the end of the frame.</summary>
    public void RequestReload() => _reloadRequested = true;

    /// <summary>One frame: the loop order the game relies on.</summary>
    public void Step(float rawDelta, double realNow, Action? render = null)
    {
        Time.Advance(rawDelta, realNow);
        // 1. input was applied by the host before calling Step.
        RunStarts();
        RunSystems(FramePhase.FrameStart);
        RunSystems(FramePhase.Physics);
        RunUpdates(late: false);
        routines.ResumeWaiting();
        RunUpdates(late: true);
        RunSystems(FramePhase.Tweens);
        render?.Invoke();
        routines.ResumeEndOfFrame();
        EndOfFrame();
    }

    void RunSystems(FramePhase phase)
    {
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i].phase == phase) _systems[i].Step();
    }

    void RunStarts()
    {
        // Components enabled during a Start get theirs in the same pass.
        for (int i = 0; i < _toStart.Count; i++)
        {
            var b = _toStart[i];
            b.startSlot = -1;
            if (!b.started && b.isEnabledAndActive && !b.destroyed) b.RunStart();
        }
        _toStart.Clear();
    }

    void RunUpdates(bool late)
    {
        int count = _updating.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _updating[i];
            if (b == null || !b.started || !b.isEnabledAndActive) continue;
            try
            {
                if (late) b.RunLateUpdate(); else b.RunUpdate();
            }
            catch (Exception e) { b.Report(e); }
        }
    }

    void EndOfFrame()
    {
        // Removing can queue more removals (OnDestroy destroying others): drain until quiet.
        while (_destroyComponents.Count > 0 || _destroyObjects.Count > 0)
        {
            for (int i = 0; i < _destroyComponents.Count; i++) RemoveComponent(_destroyComponents[i]);
            _destroyComponents.Clear();
            for (int i = 0; i < _destroyObjects.Count; i++) Remove(_destroyObjects[i]);
            _destroyObjects.Clear();
        }
        if (_compactUpdating) Compact();
        if (_reloadRequested) { _reloadRequested = false; Reload(); }
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _updating.Count; r++)
        {
            var b = _updating[r];
            if (b == null) continue;
            b.updateSlot = w;
            _updating[w++] = b;
        }
        _updating.RemoveRange(w, _updating.Count - w);
        _compactUpdating = false;
    }

    void Reload()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i >= _roots.Count) continue;
            var go = _roots[i];
            if (!go.keepOnLoad) Remove(go);
        }
        _builder?.Invoke();
    }

    void RemoveComponent(Component c)
    {
        if (c.destroyed) return;
        if (c.gameObject.destroyed) return;
        c.OnRemoved();
        c.destroyed = true;
        c.gameObject.DetachComponent(c);
    }

    void Remove(GameObject go)
    {
        if (go.destroyed) return;
        // Children first leave the scene with their parent: disable the whole subtree, then destroy.
        var kids = go.transform.childList;
        for (int i = kids.Count - 1; i >= 0; i--)
            if (i < kids.Count) Remove(kids[i].gameObject);
        var comps = go.componentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            c.OnRemoved();
            c.destroyed = true;
        }
        go.destroyed = true;
        go.transform.parent?.childList.RemoveReference(go.transform);
        _roots.RemoveReference(go);
    }
}
