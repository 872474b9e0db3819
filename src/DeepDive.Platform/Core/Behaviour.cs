using System.Collections;

namespace DeepDive.Platform.Core;

/// <summary>A component with an enabled switch, per-frame hooks and step routines.</summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool started;
    internal int updateSlot = -1;
    internal int startSlot = -1;
    internal bool isEnabledAndActive;
    internal readonly List<Routine> routines = new();

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (destroyed) return;
            if (value) { if (gameObject.activeInHierarchy) DoEnable(); }
            else if (isEnabledAndActive) DoDisable();
        }
    }

    public bool isActiveAndEnabled => isEnabledAndActive;

    internal override void OnObjectActivated()
    {
        base.OnObjectActivated();
        if (_enabled && !destroyed && gameObject.activeInHierarchy && !isEnabledAndActive) DoEnable();
    }

    internal override void OnObjectDeactivated()
    {
        if (isEnabledAndActive) DoDisable();
    }

    internal override void OnRemoved()
    {
        if (isEnabledAndActive) DoDisable();
        base.OnRemoved();
    }

    void DoEnable()
    {
        if (!awoken) return; // creation runs first, then enables
        isEnabledAndActive = true;
        gameObject.scene.Register(this);
        try { OnEnable(); } catch (Exception e) { Report(e); }
    }

    void DoDisable()
    {
        isEnabledAndActive = false;
        gameObject.scene.Unregister(this);
        StopAllRoutines();
        try { OnDisable(); } catch (Exception e) { Report(e); }
    }

    /// <summary>Each time the component becomes enabled on an active object.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Each time it stops being enabled and active; its routines are already stopped.</summary>
    protected virtual void OnDisable() { }
    /// <summary>Once, before the first update after it was first enabled.</summary>
    protected virtual void Start() { }
    /// <summary>Once per frame while enabled and active.</summary>
    protected virtual void Update() { }
    /// <summary>Once per frame after every update (following cameras, moving obstacles).</summary>
    protected virtual void LateUpdate() { }

    // The scene's frame loop is the only caller of the per-frame hooks.
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();

    internal void RunStart()
    {
        started = true;
        try { Start(); } catch (Exception e) { Report(e); }
    }

    /// <summary>Starts a step routine owned by this component; it runs at once up to its first wait.</summary>
    public RoutineHandle StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (destroyed || !gameObject.activeInHierarchy)
        {
            Diagnostics.Debug.LogWarning($"{this}: a routine cannot start on an inactive object");
            return default;
        }
        return gameObject.scene.routines.Start(this, body, null);
    }

    /// <summary>Room for this many routines at once, made now: a pooled object's first life then allocates none.</summary>
    protected void ReserveRoutines(int count) => routines.EnsureCapacity(count);

    public void StopRoutine(RoutineHandle handle) => handle.Stop();

    public void StopAllRoutines()
    {
        for (int i = routines.Count - 1; i >= 0; i--)
        {
            if (i >= routines.Count) continue;
            routines[i].Stop();
        }
    }
}
