namespace DeepDive.Platform.Core;

/// <summary>A piece of behaviour or data attached to a scene object.</summary>
public abstract class Component
{
    GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    /// <summary>True once this component (or its object) has been removed.</summary>
    public bool destroyed { get; internal set; }
    internal bool awoken;

    internal void Attach(GameObject owner)
    {
        if (_gameObject != null) throw new InvalidOperationException("component already attached");
        _gameObject = owner;
    }

    /// <summary>The object became active in the hierarchy (or the component was added to an active one).</summary>
    internal virtual void OnObjectActivated()
    {
        if (awoken) return;
        awoken = true;
        try { Awake(); } catch (Exception e) { Report(e); }
    }
    internal virtual void OnObjectDeactivated() { }
    internal virtual void OnRemoved()
    {
        if (!awoken) return;
        try { OnDestroy(); } catch (Exception e) { Report(e); }
    }

    /// <summary>Creation: once, the first time the component's object is active.</summary>
    protected virtual void Awake() { }
    /// <summary>Runs once when the component or its object is removed (only if it was ever created).</summary>
    protected virtual void OnDestroy() { }

    /// <summary>A faulty hook is logged and skipped, as the engine never lets one component stop the frame.</summary>
    internal void Report(Exception e) => Diagnostics.Debug.LogException(this.ToString(), e);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    public override string ToString() => $"{(_gameObject?.name ?? "?")} ({GetType().Name})";
}
