using DeepDive.Platform.Core;
using DeepDive.Platform.Tweening;

namespace DeepDive.Platform.UI;

/// <summary>Fades a subtree and switches its interaction; nested groups multiply alpha and AND the switches.</summary>
public sealed class CanvasGroup : Behaviour, IFadeable
{
    float _alpha = 1f;

    public float alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    /// <summary>Groups above this one no longer count.</summary>
    public bool ignoreParentGroups { get; set; }

    /// <summary>Alpha as applied: this group's times every enabled group above it, up to one that ignores its parents.</summary>
    public float effectiveAlpha => AlphaAt(transform);
    public bool effectiveInteractable => InteractableAt(transform);

    /// <summary>The product of enabled groups' alphas on <paramref name="t"/> and above it.</summary>
    public static float AlphaAt(Transform t)
    {
        float a = 1f;
        for (var p = t; p != null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            a *= g._alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when any enabled group on <paramref name="t"/> or above it is not interactable.</summary>
    public static bool InteractableAt(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    public static bool BlocksRaycastsAt(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.blocksRaycasts) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }
}
