using System.Numerics;
using DeepDive.Flow;
using DeepDive.Localisation;
using DeepDive.Platform.Core;
using DeepDive.Platform.UI;
using DeepDive.Services;
using DeepDive.Site.Contract;
using static DeepDive.Scenes.Screens.UiKit;

namespace DeepDive.Scenes.Screens;

/// <summary>The leaderboard's question on the game-over screen, and the sender that works whatever screen is up.</summary>
internal static class LeaderboardBuilder
{
    static readonly Func<char, bool> NameCharacter = SubmissionRules.IsNameCharacter;

    /// <summary>A name field: only the characters a name may hold, at most as many as a name may have.</summary>
    public static InputField NameField(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 pos, float fontSize)
    {
        var field = Field(parent, name, anchor, size, pos, "Your name", LocalizationKeys.LEADERBOARD_NAME_PLACEHOLDER, fontSize);
        field.characterLimit = SubmissionRules.MaxNameLength;
        field.characterFilter = NameCharacter;
        return field;
    }

    public static void Build(SceneContext s)
    {
        // Beside the game-over box, not over it: the screen's own buttons stay free while it asks.
        var window = Panel(s.refs.gameOver.transform, "Leaderboard Question", new Vector2(1f, 0.5f), new Vector2(290, 380), new Vector2(-165, -34));
        window.gameObject.SetActive(false);
        var t = window.transform;
        Label(t, "Title", "Put your best on the leaderboard?", 24, Top, new Vector2(262, 70), new Vector2(0, -48), key: LocalizationKeys.LEADERBOARD_ASK, bold: true);
        Label(t, "Body", "Your name and best scores go to the game's server. You can change this in Settings.", 17, Top, new Vector2(262, 86),
            new Vector2(0, -128), key: LocalizationKeys.LEADERBOARD_ASK_BODY);
        var field = NameField(t, "Name", Top, new Vector2(250, 52), new Vector2(0, -206), 22f);
        var hint = Label(t, "Name Hint", "3 to 16 letters, digits, spaces, - or _", 15, Top, new Vector2(262, 40), new Vector2(0, -254),
            key: LocalizationKeys.LEADERBOARD_NAME_HINT, color: AccentFill);
        hint.gameObject.SetActive(false);
        var yes = Button(t, "Yes", "Yes", Bottom, new Vector2(118, 56), new Vector2(-66, 34), null, key: LocalizationKeys.YES, fill: AccentFill, fontSize: 24);
        var no = Button(t, "No", "No", Bottom, new Vector2(118, 56), new Vector2(66, 34), null, key: LocalizationKeys.NO, fontSize: 24);

        // Always there, whatever screen is up: the question is asked from the game-over screen's score hook,
        // and a best that could not be delivered goes at the next start.
        var services = new GameObject("Leaderboard", s.root);
        var prompt = services.AddComponent<LeaderboardPrompt>();
        prompt.window = window.gameObject;
        // Its own window, beside the game-over box, whose buttons it leaves free. It opens on No: sending a name is
        // the player's own act, never what an Enter pressed to get past the game over does.
        var asks = UiKit.Window(window.gameObject, defaultButton: no, cancelButton: no);
        asks.parts = new[] { s.refs.gameOver.transform.Find("Box")! };
        prompt.nameField = field;
        prompt.yesButton = yes;
        prompt.noButton = no;
        prompt.nameHint = hint.gameObject;
        s.refs.leaderboardPrompt = prompt;
        s.refs.leaderboardSender = services.AddComponent<LeaderboardSender>();
    }
}
