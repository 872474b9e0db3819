using System.Numerics;
using System.Runtime.InteropServices;
using DeepDive.Platform.Core;

namespace DeepDive.Platform.UI;

/// <summary>The interface flattened in drawing order (bottom first): canvases by sorting order, then the hierarchy depth first.</summary>
public sealed class UIDrawList
{
    readonly List<UIDrawItem> _items = new();
    readonly List<Canvas> _canvases = new();
    readonly List<Selectable> _selectables = new();
    readonly List<Transform> _path = new();
    bool _includeInvisible;
    int _build, _lowest;
    static int _builds;

    /// <summary>
    /// The span looks straight into the list's storage, so fetch it again after each Build instead
    /// of keeping it.
    /// </summary>
    public ReadOnlySpan<UIDrawItem> items => CollectionsMarshal.AsSpan(_items);
    public int count => _items.Count;

    /// <summary>Active, enabled selectables met during the last build, in hierarchy order.</summary>
    internal List<Selectable> selectables => _selectables;

    /// <summary>Refills the list for the current scene; with <paramref name="includeInvisible"/> fully transparent graphics stay in (hit-testing).</summary>
    public void Build(bool includeInvisible = false)
    {
        _items.Clear();
        _selectables.Clear();
        _includeInvisible = includeInvisible;
        _build = ++_builds;
        _lowest = WindowStack.lowestShown;
        CollectRootCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var t = c.transform;
            float f = c.scaleFactor;
            var k = new Vector2(f, f);
            var screen = UIScreen.rect;
            // Groups above the canvas object still count.
            var parent = t.parent;
            float alpha = parent == null ? 1f : CanvasGroup.AlphaAt(parent);
            bool interact = parent == null || CanvasGroup.InteractableAt(parent);
            bool blocks = parent == null || CanvasGroup.BlocksRaycastsAt(parent);
            Walk(c, t, isCanvasRoot: true, screen, k, screen, k, alpha, interact, blocks);
            // A window still waiting for one under it that this canvas never drew.
            for (int w = 0; w < WindowStack.count; w++)
            {
                var window = WindowStack.At(w);
                if (window.passedInBuild != _build || window.drawnInBuild == _build) continue;
                window.drawnInBuild = _build;
                WalkFromRoot(c, window.transform);
            }
        }
    }

    // An open window is drawn where it sits in the tree, unless a window under it in the stack comes later in the
    // tree: then it waits and is drawn right after that one. So a note opened from a window shows above it, and a
    // window keeps its place above the screens built after the one it opened over.
    bool LowerDrawn(int index, Canvas canvas)
    {
        for (int j = 0; j < index; j++)
        {
            var w = WindowStack.At(j);
            if (w.drawnInBuild == _build || j < _lowest || !w.gameObject.activeInHierarchy || CanvasOf(w.transform) != canvas) continue;
            return false;
        }
        return true;
    }

    /// <summary>The windows passed in the tree whose lower windows are all drawn now, in the order they opened.</summary>
    void WalkWaiting(Canvas canvas)
    {
        for (int i = 0; i < WindowStack.count; i++)
        {
            var w = WindowStack.At(i);
            if (w.passedInBuild != _build || w.drawnInBuild == _build || !LowerDrawn(i, canvas)) continue;
            w.drawnInBuild = _build;
            WalkFromRoot(canvas, w.transform);
        }
    }

    static Canvas? CanvasOf(Transform t)
    {
        Canvas? root = null;
        for (var p = t; p != null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() is { } c) root = c;
        return root;
    }

    /// <summary>Walks <paramref name="t"/>'s subtree with the layout, fade and switches its parents give it.</summary>
    void WalkFromRoot(Canvas canvas, Transform t)
    {
        _path.Clear();
        for (var p = t.parent; p != null && p != canvas.transform; p = p.parent) _path.Add(p);
        float f = canvas.scaleFactor;
        var visK = new Vector2(f, f);
        var hitK = visK;
        var vis = UIScreen.rect;
        var hit = vis;
        var above = canvas.transform.parent;
        float alpha = above == null ? 1f : CanvasGroup.AlphaAt(above);
        bool interact = above == null || CanvasGroup.InteractableAt(above);
        bool blocks = above == null || CanvasGroup.BlocksRaycastsAt(above);
        ApplyGroup(canvas.gameObject, ref alpha, ref interact, ref blocks);
        for (int i = _path.Count - 1; i >= 0; i--)
        {
            var go = _path[i].gameObject;
            if (go.GetComponent<RectTransform>() is { destroyed: false } rt)
            {
                rt.Apply(vis, visK, visual: true, out vis, out visK);
                rt.Apply(hit, hitK, visual: false, out hit, out hitK);
            }
            ApplyGroup(go, ref alpha, ref interact, ref blocks);
        }
        Walk(canvas, t, isCanvasRoot: false, vis, visK, hit, hitK, alpha, interact, blocks, windowRoot: true);
    }

    static void ApplyGroup(GameObject go, ref float alpha, ref bool interact, ref bool blocks)
    {
        if (go.GetComponent<CanvasGroup>() is not { isActiveAndEnabled: true } g) return;
        if (g.ignoreParentGroups) { alpha = g.alpha; interact = g.interactable; blocks = g.blocksRaycasts; }
        else { alpha *= g.alpha; interact &= g.interactable; blocks &= g.blocksRaycasts; }
    }

    internal static void ResetStatics() => _builds = 0;

    void CollectRootCanvases()
    {
        _canvases.Clear();
        var scene = Scene.current;
        var all = Canvas.enabledCanvases;
        // Runs backwards so that RemoveAt shifts only entries already checked.
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var c = all[i];
            if (c.destroyed || c.gameObject.scene != scene) { all.RemoveAt(i); continue; }
        }
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            // Insertion keeps equal orders in the order their canvases were enabled.
            int at = _canvases.Count;
            while (at > 0 && _canvases[at - 1].sortingOrder > c.sortingOrder) at--;
            // With orders 0 and 5 listed, a new 0 stops at index 1: behind the equal 0, in front
            // of the 5.
            _canvases.Insert(at, c);
        }
    }

    void Walk(Canvas canvas, Transform t, bool isCanvasRoot, UIRect vis, Vector2 visK, UIRect hit, Vector2 hitK,
        float alpha, bool interact, bool blocks, bool windowRoot = false)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        int n = go.componentCount;
        int window = -1;
        if (go.GetComponent<Window>() is { } w && (window = WindowStack.IndexOf(w)) >= 0 && !windowRoot)
        {
            if (window < _lowest)
            {
                // Hidden under a window that hides what is below it; what waited for it goes on.
                w.drawnInBuild = _build;
                WalkWaiting(canvas);
                return;
            }
            if (!LowerDrawn(window, canvas))
            {
                w.passedInBuild = _build;
                return;
            }
            w.drawnInBuild = _build;
        }
        if (!isCanvasRoot)
        {
            for (int i = 0; i < n; i++)
            {
                if (go.GetComponentAt(i) is RectTransform rt && !rt.destroyed)
                {
                    rt.Apply(vis, visK, visual: true, out vis, out visK);
                    rt.Apply(hit, hitK, visual: false, out hit, out hitK);
                    break;
                }
            }
        }
        for (int i = 0; i < n; i++)
        {
            if (go.GetComponentAt(i) is CanvasGroup g && g.isActiveAndEnabled)
            {
                if (g.ignoreParentGroups) { alpha = g.alpha; interact = g.interactable; blocks = g.blocksRaycasts; }
                else { alpha *= g.alpha; interact &= g.interactable; blocks &= g.blocksRaycasts; }
                break;
            }
        }
        for (int i = 0; i < n; i++)
        {
            var comp = go.GetComponentAt(i);
            if (comp is Graphic gr && gr.isActiveAndEnabled)
            {
                var col = gr.drawColor;
                col = col.WithAlpha(col.a * alpha);
                if (col.a > 0f || _includeInvisible)
                    _items.Add(new UIDrawItem(gr, canvas, vis, hit, visK, col, alpha, interact, blocks));
            }
            else if (comp is Selectable s && s.isActiveAndEnabled) _selectables.Add(s);
        }
        for (int i = 0; i < t.childCount; i++)
            Walk(canvas, t.GetChild(i), isCanvasRoot: false, vis, visK, hit, hitK, alpha, interact, blocks);
        if (window >= 0) WalkWaiting(canvas);
    }
}
