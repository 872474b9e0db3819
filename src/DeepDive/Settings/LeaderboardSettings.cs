using DeepDive.Platform.Core;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.Services;
using DeepDive.Site.Contract;

namespace DeepDive.Settings;

/// <summary>The settings' leaderboard row: whether best scores are sent, and the name they go under.</summary>
public sealed class LeaderboardSettings : Behaviour
{
    public Toggle? sendToggle;
    public InputField? nameField;
    public GameObject? nameHint;

    protected override void Awake()
    {
        sendToggle?.onValueChanged.AddListener(SetSending);
        nameField?.onSubmit.AddListener(CommitName);
        nameField?.onEndEdit.AddListener(CommitName);
    }

    protected override void OnEnable()
    {
        sendToggle?.SetIsOnWithoutNotify(LeaderboardChoice.sends);
        if (nameField != null) nameField.text = LeaderboardChoice.name;
        nameHint?.SetActive(false);
    }

    void SetSending(bool on)
    {
        if (!on)
        {
            LeaderboardChoice.Decline();
            return;
        }
        string? name = SubmissionRules.NormaliseName(nameField?.text);
        if (name == null)
        {
            // No name yet: the switch stays off until the player gives one.
            sendToggle?.SetIsOnWithoutNotify(false);
            nameHint?.SetActive(true);
            nameField?.ActivateInputField();
            return;
        }
        LeaderboardChoice.Accept(name);
        // Switched on after playing: the best so far goes too, as a Yes at the game over would have sent it.
        LeaderboardSender.SubmitStoredBest();
    }

    void CommitName(string typed)
    {
        string? name = SubmissionRules.NormaliseName(typed);
        nameHint?.SetActive(name == null);
        if (name == null || name == Prefs.GetString(StoredKeys.LeaderboardName)) return;
        LeaderboardChoice.Rename(name);
        // The board shows the name of a player's latest submission: send the best again under the new one.
        if (LeaderboardChoice.sends) LeaderboardSender.SubmitStoredBest();
    }
}
