using DeepDive.Platform.Core;
using DeepDive.Platform.Events;

namespace DeepDive.Flow;

/// <summary>A screen opened from the title: opening it hides the title, its way back fades it out and shows the title again.</summary>
public sealed class SubScreen : Behaviour
{
    /// <summary>The screen it is opened from, hidden while this one shows.</summary>
    public GameObject? from;
    public PanelBehaviour? panel;
    /// <summary>Opened again while still fading out, it is shown afresh, so its parts read the stored choices again;
    /// otherwise it only fades back in.</summary>
    public bool showAfresh = true;
    /// <summary>Marks that belong to one visit (a confirmation), hidden whenever the screen opens.</summary>
    public GameObject[] hideOnOpen = Array.Empty<GameObject>();
    /// <summary>Raised on the way back, before the screen fades out.</summary>
    public readonly GameEvent onClosing = new();

    public void Open()
    {
        from?.SetActive(false);
        for (int i = 0; i < hideOnOpen.Length; i++) hideOnOpen[i].SetActive(false);
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        else if (showAfresh)
        {
            gameObject.SetActive(false);
            gameObject.SetActive(true);
        }
        else panel?.ShowPanel();
    }

    public void Close()
    {
        onClosing.Invoke();
        panel?.HidePanel();
        from?.SetActive(true);
    }
}
