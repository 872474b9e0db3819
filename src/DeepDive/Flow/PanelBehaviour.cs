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
    TweenHandle _fade;
    TweenHandle _interactableCall;
    TweenHandle _deactivateCall;

    Window? _window;

    protected override void Awake()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        _window = GetComponent<Window>();
        _makeInteractable = MakeInteractable;
        _deactivate = Deactivate;
    }

    protected override void OnEnable() => ShowPanel();

    public void ShowPanel()
    {
        // A fade-out still pending from before would switch the panel off under the new showing.
        _deactivateCall.Cancel();
        _fade.Cancel();
        if (canvasGroup != null)
        {
            // A panel never takes input while it fades in, not even on its first showing.
            canvasGroup.interactable = false;
            canvasGroup.alpha = 0f;
            _fade = Tween.Fade(canvasGroup, 1f, 0.5f);
        }
        _interactableCall = Tween.DelayedCall(0.6f, _makeInteractable!, this);
        // Shown again while it faded out: still the window on top. It closes when the fade-out switches it off, so the
        // keys (Esc too) stay with it until then.
        _window?.Open();
        if (_window != null) _window.opening = canvasGroup != null;
        if (needsToBlur) BlurManager.BlurIn(0.5f);
    }

    public void HidePanel()
    {
        // The fade-in must not fight the fade-out, nor make the panel take input again halfway.
        _interactableCall.Cancel();
        _fade.Cancel();
        if (_window != null) _window.opening = false;
        if (canvasGroup != null)
        {
            canvasGroup.interactable = false;
            if (canvasGroup.alpha != 0f) canvasGroup.alpha = 1f;
            _fade = Tween.Fade(canvasGroup, 0f, 0.5f);
        }
        _deactivateCall = Tween.DelayedCall(disableDelay, _deactivate!, this);
        if (needsToBlur) BlurManager.BlurOut(0.5f);
    }

    void MakeInteractable()
    {
        if (canvasGroup != null) canvasGroup.interactable = true;
        if (_window != null) _window.opening = false;
    }

    void Deactivate() => gameObject.SetActive(false);
}
