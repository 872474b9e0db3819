/*
 * Keeps a scene node's components and works out whether the node is active, which depends on its
 * own switch and on its parent's state. The combined state is cached, so a change has to travel
 * down the tree: SetActive flips the switch, and ApplyActivationChange refreshes the cache, calls
 * the components' activation hooks and then recurses into the children. Components attached to an
 * active object are activated at once, others when the object first becomes active. The lookups
 * read the same component list and skip entries already marked destroyed.
 */
namespace DeepDive.Platform.Core;

/// <summary>A named node of the scene: a transform, components, and an active state.</summary>
public sealed class GameObject
{
    bool _activeSelf = true;
    bool _activeInHierarchy;
    readonly List<Component> _components = new();

    /// <summary>Makes an object at the root of the current scene, or under <paramref name="parent"/>.</summary>
    public GameObject(string name, Transform? parent = null, bool active = true)
    {
        this.name = name;
        _activeSelf = active;
        transform = new Transform(this);
        scene = Scene.current;
        if (parent != null) transform.SetParent(parent, false);
        else scene.AddRoot(this);
        // No components exist yet, so the state is just stored without calling hooks; under an
        // inactive parent it is false even when active is true.
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    public string name { get; set; }
    public Transform transform { get; }
    public Scene scene { get; }
    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;
    /// <summary>True once the object has been removed at the end of the frame it was destroyed in.</summary>
    public bool destroyed { get; internal set; }
    internal bool destroyPending;
    /// <summary>Kept when the scene is reloaded.</summary>
    public bool keepOnLoad { get; internal set; }
    public int componentCount => _components.Count;
    public Component GetComponentAt(int i) => _components[i];

    public void SetActive(bool value)
    {
        // Under an inactive parent only the switch changes: the state is false before and after,
        // so no hook runs until the parent is activated.
        if (_activeSelf == value || destroyed) return;
        bool was = _activeInHierarchy;
        _activeSelf = value;
        ApplyActivationChange(was);
    }

    /// <summary>
    /// Reads the parent's cached flag instead of climbing to the root, so a parent must be
    /// refreshed before its children.
    /// </summary>
    bool ComputeActiveInHierarchy() =>
        _activeSelf && !destroyed && (transform.parent == null || transform.parent.gameObject._activeInHierarchy);

    internal void OnParentChanged()
    {
        if (transform.parent == null) scene.AddRoot(this);
        else scene.RemoveRoot(this);
    }

    /// <summary>Walks the subtree after a change of active state, enabling or disabling what changed.</summary>
    internal void ApplyActivationChange(bool wasActiveInHierarchy)
    {
        bool now = ComputeActiveInHierarchy();
        if (now == wasActiveInHierarchy) { _activeInHierarchy = now; return; }
        // Stored before the hooks and the child walk, because Behaviour checks activeInHierarchy
        // before enabling and children compute their state from this flag.
        _activeInHierarchy = now;
        if (now)
        {
            // Count is read again on each pass, so a component added by a hook is reached here
            // too, although AttachComponent has already activated it; the awoken and
            // isEnabledAndActive checks stop its hooks running twice.
            for (int i = 0; i < _components.Count; i++) _components[i].OnObjectActivated();
        }
        else
        {
            for (int i = 0; i < _components.Count; i++) _components[i].OnObjectDeactivated();
        }
        var kids = transform.childList;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].gameObject;
            // A child whose own switch is off was inactive before and stays so, and its subtree
            // with it. The others shared this object's old state, hence !now: when this object
            // turns off, they are told they were active.
            if (child._activeSelf) child.ApplyActivationChange(!now);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds an already constructed component (for components that take constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    void AttachComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{name}'");
        // Attach throws if the component already has an owner, which leaves the list unchanged.
        c.Attach(this);
        _components.Add(c);
        if (_activeInHierarchy) c.OnObjectActivated();
    }

    internal void DetachComponent(Component c) => _components.RemoveReference(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].destroyed) return t;
        return null;
    }

    /// <summary>
    /// On false the out value is null despite its non-nullable type.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    /// <summary>
    /// Appends without clearing, which lets GetComponentsInChildren gather a whole subtree in one
    /// list; a caller reusing a list clears it first, as AudioSource.OnEnable does.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].destroyed) results.Add(t);
    }

    /// <summary>Depth-first, this object first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var kids = transform.childList;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = kids[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        var kids = transform.childList;
        for (int i = 0; i < kids.Count; i++) kids[i].gameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>This object first, then its parents; inactive objects only when asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            // Continues upwards because an object switched off by itself can still have an active
            // parent that qualifies.
            if (!includeInactive && !t.gameObject._activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal List<Component> componentList => _components;

    public override string ToString() => name;
}
