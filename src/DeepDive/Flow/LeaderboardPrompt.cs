using DeepDive.Platform.Core;
using DeepDive.Platform.UI;
using DeepDive.Services;
using DeepDive.Site.Contract;

namespace DeepDive.Flow;

/// <summary>
/// The small window on the game-over screen that asks, until the player answers, whether their best
/// may go on the leaderboard and under which name. Nothing is sent before a Yes.
/// </summary>
public sealed class LeaderboardPrompt : Behaviour
{
    public static LeaderboardPrompt? script;

    /// <summary>The window itself, under the game-over screen; this component stays on an object that is always there.</summary>
    public GameObject? window;
    public InputField? nameField;
    public Button? yesButton;
    public Button? noButton;
    /// <summary>Shown when the typed name is not one the leaderboard takes.</summary>
    public GameObject? nameHint;

    public bool isAsking => window != null && window.activeSelf;

    protected override void Awake()
    {
        script = this;
        yesButton?.onClick.AddListener(Yes);
        noButton?.onClick.AddListener(No);
        nameField?.onSubmit.AddListener(_ => Yes());
    }

    /// <summary>Opens the window after a new best, with the name filled in.</summary>
    public void Ask()
    {
        if (nameField != null) nameField.text = LeaderboardChoice.name;
        nameHint?.SetActive(false);
        window?.SetActive(true);
    }

    public void Yes()
    {
        string? name = SubmissionRules.NormaliseName(nameField?.text);
        if (name == null)
        {
            nameHint?.SetActive(true);
            nameField?.ActivateInputField();
            return;
        }
        LeaderboardChoice.Accept(name);
        LeaderboardSender.SendHeld();
        Close();
    }

    public void No()
    {
        LeaderboardChoice.Decline();
        Close();
    }

    void Close()
    {
        nameField?.DeactivateInputField();
        window?.SetActive(false);
    }

    internal static void ResetStatics() => script = null;
}
