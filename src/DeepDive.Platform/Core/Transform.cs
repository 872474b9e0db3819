/*
 * Keeps a tree of local poses and works out world poses when they are read. Setting a local value
 * raises the shared s_epoch; a child's world rotation, scale or matrix getter compares its own
 * stamp with that number and, when they differ, recomputes through the parent, which checks its
 * own stamp in turn. World setters convert the value into the parent's space and go through the
 * local setters, so they invalidate caches too. SetParent relinks both ends of the tree, then lets
 * the GameObject react to the new parent and to any change of activation.
 */
using System.Numerics;

namespace DeepDive.Platform.Core;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    readonly List<Transform> _children = new();

    internal Transform(GameObject owner) { gameObject = owner; }

    public GameObject gameObject { get; }
    public string name { get => gameObject.name; set => gameObject.name = value; }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }
    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// A root gets 0 wherever it stands among the scene's roots.
    /// </summary>
    public int GetSiblingIndex() => _parent == null ? 0 : _parent._children.IndexOfReference(this);

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; s_epoch++; } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); s_epoch++; } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; s_epoch++; } }

    // World poses are cached until any transform anywhere changes: a frame's drawing reads each once,
    // and a child's pose reuses its parent's instead of walking the chain again.
    static long s_epoch;
    /// <summary>
    /// Counting starts at 0, so -1 forces the first read to compute. The stamps are separate
    /// because reading one world value does not refresh the others.
    /// </summary>
    long _matrixEpoch = -1, _rotationEpoch = -1, _scaleEpoch = -1;
    Matrix4x4 _worldMatrix;
    Quaternion _worldRotation;
    Vector3 _worldScale;

    internal static void ResetStatics() => s_epoch = 0;

    public Vector3 localEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => localRotation = EulerMath.FromEuler(value);
    }

    public Vector3 position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        // Only the parent's matrix matters here: under a parent at x = 10 with scale 2, a world x
        // of 14 is stored as (14 - 10) / 2 = 2.
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            if (_parent == null) return _localRotation;
            // In a quaternion product the right factor turns first: local, then parent.
            if (_rotationEpoch != s_epoch) { _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation); _rotationEpoch = s_epoch; }
            return _worldRotation;
        }
        set => localRotation = _parent == null
            ? Quaternion.Normalize(value)
            : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
    }

    public Vector3 eulerAngles
    {
        get => EulerMath.ToEuler(rotation);
        set => rotation = EulerMath.FromEuler(value);
    }

    /// <summary>Scale as seen in the world (exact without rotated non-uniform parents).</summary>
    public Vector3 lossyScale
    {
        get
        {
            if (_parent == null) return _localScale;
            if (_scaleEpoch != s_epoch) { _worldScale = _parent.lossyScale * _localScale; _scaleEpoch = s_epoch; }
            return _worldScale;
        }
    }

    /// <summary>The local y axis in world space; setting it turns the object the shortest way.</summary>
    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        // The turn is measured from the world y axis, not the current up, and replaces the whole
        // rotation, so earlier twist is not kept.
        set => rotation = EulerMath.FromToRotation(Vector3.UnitY, value);
    }
    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = EulerMath.FromToRotation(Vector3.UnitX, value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_matrixEpoch == s_epoch) return _worldMatrix;
            // Vectors are rows here, so the leftmost matrix applies first: with scale 2 and
            // position x = 3, a point at x = 1 lands at 1 * 2 + 3 = 5.
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
            _worldMatrix = _parent == null ? m : m * _parent.localToWorldMatrix;
            _matrixEpoch = s_epoch;
            return _worldMatrix;
        }
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inv);
        return Vector3.Transform(p, inv);
    }

    /// <summary>
    /// Uses rotation alone, so position and scale leave a direction's length unchanged.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void Translate(Vector3 delta) => position += delta;

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // The walk begins at newParent itself, so self-parenting throws too, before anything has
        // changed. A cycle would make root and the world getters run without end.
        for (var t = newParent; t != null; t = t._parent)
            if (t == this) throw new InvalidOperationException("a transform cannot become its own descendant");
        Vector3 wp = default, ws = default; Quaternion wr = default;
        // These getters go through _parent, so they must be read before relinking.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        bool wasActive = gameObject.activeInHierarchy;
        _parent?._children.RemoveReference(this);
        _parent = newParent;
        newParent?._children.Add(this);
        // Relinking alters world poses without passing a local setter, so the caches must be
        // invalidated here.
        s_epoch++;
        gameObject.OnParentChanged();
        if (worldPositionStays)
        {
            position = wp; rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            // World scale 6 under a parent of scale 2 becomes local 3.
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        gameObject.ApplyActivationChange(wasActive);
    }

    /// <summary>
    /// A zero parent scale keeps the world value instead of yielding infinity or NaN.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>
    /// Searches direct children only; the first match in child order wins.
    /// </summary>
    public Transform? Find(string childName)
    {
        foreach (var c in _children) if (c.name == childName) return c;
        return null;
    }

    /// <summary>
    /// This is the live list: Scene.Remove shrinks it while walking, hence its backward loop.
    /// </summary>
    internal List<Transform> childList => _children;
}
