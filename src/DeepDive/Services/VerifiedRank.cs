using System.Globalization;
using DeepDive.Localisation;
using DeepDive.Platform.Core;
using DeepDive.Platform.UI;

namespace DeepDive.Services;

/// <summary>
/// The game-over screen's line for the run just finished, once the maker's server has replayed it: the player's
/// verified rank this week and of all time. Empty until then, and offline.
/// </summary>
public sealed class VerifiedRank : Behaviour
{
    public Text? text;

    LeaderboardSender.Verified? _before, _shown;
    int _language = -1;

    protected override void OnEnable()
    {
        // What was verified before this screen opened belongs to an earlier run.
        _before = LeaderboardSender.lastVerified;
        _shown = null;
        if (text != null) text.text = "";
    }

    protected override void Update()
    {
        var v = LeaderboardSender.lastVerified;
        if (v == null || ReferenceEquals(v, _before)) return;
        int language = (int)LocalizationSystem.currentLanguage;
        if (ReferenceEquals(v, _shown) && language == _language) return;
        _shown = v;
        _language = language;
        if (text == null || v.rank is not { } rank || v.weekRank is not { } week) return;
        var culture = language == 0 ? CultureInfo.GetCultureInfo("es-ES") : CultureInfo.GetCultureInfo("en-GB");
        text.text = string.Format(culture, LocalizationSystem.GetLocalizedText(LocalizationKeys.GAMEOVER_VERIFIED),
            week.ToString("N0", culture), rank.ToString("N0", culture), (v.players ?? rank).ToString("N0", culture));
    }
}
