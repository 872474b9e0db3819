using DeepDive.Platform.Core;
using DeepDive.Platform.UI;

namespace DeepDive.Flow;

/// <summary>Fades a corner piece out while a screen drawn over it is shown, and back in as that screen goes,
/// so the two never show one over the other.</summary>
public sealed class MakesWay : Behaviour
{
    /// <summary>The piece's own fade.</summary>
    public CanvasGroup? group;
    /// <summary>The fades of the screens it gives way to.</summary>
    public CanvasGroup[] covers = Array.Empty<CanvasGroup>();

    protected override void LateUpdate()
    {
        if (group == null) return;
        float alpha = 1f;
        for (int i = 0; i < covers.Length; i++)
            if (covers[i].gameObject.activeInHierarchy) alpha = MathF.Min(alpha, 1f - covers[i].alpha);
        group.alpha = alpha;
    }
}
