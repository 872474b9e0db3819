using DeepDive.Platform.Core;
using DeepDive.Platform.Tweening;
using DeepDive.Platform.UI;
using DeepDive.Settings;

namespace DeepDive.Flow;

/// <summary>The common fade of every panel: in whenever it is activated, out and off when asked.</summary>
public sealed class PanelBehaviour : Behaviour
{
    public CanvasGroup? canvasGroup;
    public float disableDelay = 0.5f;
    public bool needsToBlur;

    Action? _makeInteractable;
    Action? _deactivate;

    protected override void Awake()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        _makeInteractable = MakeInteractable;
        _deactivate = Deactivate;
    }

    protected override void OnEnable() => ShowPanel();

    public void ShowPanel()
    {
        if (canvasGroup != null)
        {
            canvasGroup.alpha = 0f;
            Tween.Fade(canvasGroup, 1f, 0.5f);
        }
        Tween.DelayedCall(0.6f, _makeInteractable!, this);
        if (needsToBlur) BlurManager.BlurIn(0.5f);
    }

    public void HidePanel()
    {
        if (canvasGroup != null)
        {
            canvasGroup.interactable = false;
            if (canvasGroup.alpha != 0f) canvasGroup.alpha = 1f;
            Tween.Fade(canvasGroup, 0f, 0.5f);
        }
        Tween.DelayedCall(disableDelay, _deactivate!, this);
        if (needsToBlur) BlurManager.BlurOut(0.5f);
    }

    void MakeInteractable()
    {
        if (canvasGroup != null) canvasGroup.interactable = true;
    }

    void Deactivate() => gameObject.SetActive(false);
}
