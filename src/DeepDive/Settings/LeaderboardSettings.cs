using DeepDive.Platform.Core;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.Services;
using DeepDive.Localisation;
using DeepDive.Site.Contract;

namespace DeepDive.Settings;

/// <summary>The settings' leaderboard row: whether best scores are sent, and the name they go under.</summary>
public sealed class LeaderboardSettings : Behaviour
{
    public Toggle? sendToggle;
    public InputField? nameField;
    public GameObject? nameHint;
    public Button? deleteButton;
    public Text? deleteLabel;

    /// <summary>How long the "press again" stays before the button goes back to asking.</summary>
    public float confirmSeconds = 4f;

    float _confirmUntil = -1f;
    LeaderboardSender.DeletionState _shown = LeaderboardSender.DeletionState.None;
    string _shownKey = "";

    protected override void Awake()
    {
        deleteButton?.onClick.AddListener(PressedDelete);
        sendToggle?.onValueChanged.AddListener(SetSending);
        nameField?.onSubmit.AddListener(CommitName);
        nameField?.onEndEdit.AddListener(CommitName);
    }

    protected override void OnEnable()
    {
        sendToggle?.SetIsOnWithoutNotify(LeaderboardChoice.sends);
        if (nameField != null) nameField.text = LeaderboardChoice.name;
        nameHint?.SetActive(false);
        _confirmUntil = -1f;
        _shown = LeaderboardSender.instance?.deletion ?? LeaderboardSender.DeletionState.None;
        ShowDeletion();
    }

    /// <summary>The first press asks to be sure; a second one within a few seconds sends the deletion.</summary>
    void PressedDelete()
    {
        var sender = LeaderboardSender.instance;
        if (sender == null || sender.deletion == LeaderboardSender.DeletionState.Deleting) return;
        if (Time.unscaledTime > _confirmUntil)
        {
            _confirmUntil = Time.unscaledTime + confirmSeconds;
            _shown = LeaderboardSender.DeletionState.None;
            ShowKey(LocalizationKeys.SETTINGS_DELETE_CONFIRM);
            return;
        }
        _confirmUntil = -1f;
        sender.DeleteMyScores();
    }

    protected override void Update()
    {
        var state = LeaderboardSender.instance?.deletion ?? LeaderboardSender.DeletionState.None;
        if (state != _shown)
        {
            _shown = state;
            ShowDeletion();
            // Sending stopped with the deletion: the switch says so at once.
            if (state == LeaderboardSender.DeletionState.Deleted) sendToggle?.SetIsOnWithoutNotify(false);
        }
        else if (_confirmUntil >= 0f && Time.unscaledTime > _confirmUntil)
        {
            _confirmUntil = -1f;
            ShowDeletion();
        }
    }

    void ShowDeletion() => ShowKey(_confirmUntil >= 0f ? LocalizationKeys.SETTINGS_DELETE_CONFIRM : _shown switch
    {
        LeaderboardSender.DeletionState.Deleting => LocalizationKeys.SETTINGS_DELETE_DELETING,
        LeaderboardSender.DeletionState.Deleted => LocalizationKeys.SETTINGS_DELETE_DONE,
        LeaderboardSender.DeletionState.Failed => LocalizationKeys.SETTINGS_DELETE_FAILED,
        _ => LocalizationKeys.SETTINGS_DELETE_SCORES,
    });

    // Set only when it changes: the label's text is made once per change, never per frame.
    void ShowKey(string key)
    {
        if (deleteLabel == null || key == _shownKey) return;
        _shownKey = key;
        LocalizedText.SetKey(deleteLabel, key);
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
        // Runs that waited (sent before a switch-off, or held at the question) go now.
        LeaderboardSender.SendHeld();
    }

    void CommitName(string typed)
    {
        string? name = SubmissionRules.NormaliseName(typed);
        nameHint?.SetActive(name == null);
        if (name == null || name == Prefs.GetString(StoredKeys.LeaderboardName)) return;
        // The board shows the name of a player's latest run: the next run carries the new one.
        LeaderboardChoice.Rename(name);
    }
}
