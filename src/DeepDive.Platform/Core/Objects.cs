namespace DeepDive.Platform.Core;

/// <summary>Creating and removing scene objects from game code.</summary>
public static class Objects
{
    /// <summary>Builds a fresh object tree from the template under <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(ObjectTemplate template, Transform? parent = null) => template.Build(parent);

    /// <summary>Removes the object (and its children) at the end of the frame.</summary>
    public static void Destroy(GameObject? go) { if (go != null) go.scene.Destroy(go); }

    public static void Destroy(Component? c) { if (c != null && !c.destroyed) c.gameObject.scene.Destroy(c); }

    public static void KeepOnLoad(GameObject go) => go.scene.KeepOnLoad(go);

    /// <summary>True for a reference that still names a live object or component.</summary>
    public static bool Alive(GameObject? go) => go != null && !go.destroyed && !go.destroyPending;
    public static bool Alive(Component? c) => c != null && !c.destroyed && Alive(c.gameObject);
}
