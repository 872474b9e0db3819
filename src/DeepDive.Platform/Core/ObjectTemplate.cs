namespace DeepDive.Platform.Core;

/// <summary>A factory that builds a fresh object tree: what an editor would keep as a prefab.</summary>
public sealed class ObjectTemplate(string name, Func<Transform?, GameObject> build)
{
    public string name { get; } = name;

    /// <summary>Builds a new tree under <paramref name="parent"/>; the factory wires it before activating it.</summary>
    public GameObject Build(Transform? parent)
    {
        var go = build(parent);
        if (go.transform.parent != parent) go.transform.SetParent(parent, false);
        return go;
    }
}
