using DeepDive.Platform.Core;

namespace DeepDive.Platform.Rendering;

/// <summary>The enabled renderers of a scene, handed to the backend in drawing order without allocating.</summary>
public sealed class RenderRegistry
{
    static readonly Dictionary<Scene, RenderRegistry> _byScene = new();
    readonly List<Renderer> _renderers = new();
    readonly List<Renderer> _sorted = new();
    int _seq;
    bool _dirty;

    public static RenderRegistry For(Scene scene)
    {
        if (!_byScene.TryGetValue(scene, out var r))
        {
            _byScene.Clear(); // one live scene at a time
            r = new RenderRegistry();
            _byScene[scene] = r;
        }
        return r;
    }

    internal static void ResetStatics() => _byScene.Clear();

    internal void Add(Renderer r) { r.registrySeq = ++_seq; _renderers.Add(r); _dirty = true; }
    internal void Remove(Renderer r) { _renderers.RemoveReference(r); _dirty = true; }

    public int count => _renderers.Count;

    internal void MakeRoom(int more)
    {
        _renderers.EnsureCapacity(_renderers.Count + more);
        _sorted.EnsureCapacity(_renderers.Count + more);
    }

    /// <summary>Renderers by sorting order, ties in the order they were enabled. Reused list: don't keep it.</summary>
    public List<Renderer> Sorted()
    {
        if (_dirty || NeedsResort())
        {
            _sorted.Clear();
            _sorted.AddRange(_renderers);
            // Insertion sort: stable, allocation-free, and nearly sorted input from frame to frame.
            for (int i = 1; i < _sorted.Count; i++)
            {
                var x = _sorted[i];
                int j = i - 1;
                while (j >= 0 && Compare(_sorted[j], x) > 0) { _sorted[j + 1] = _sorted[j]; j--; }
                _sorted[j + 1] = x;
            }
            _dirty = false;
        }
        return _sorted;
    }

    bool NeedsResort()
    {
        for (int i = 1; i < _sorted.Count; i++) if (Compare(_sorted[i - 1], _sorted[i]) > 0) return true;
        return false;
    }

    static int Compare(Renderer a, Renderer b)
    {
        int c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a.registrySeq.CompareTo(b.registrySeq);
    }
}
