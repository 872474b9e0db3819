/*
 * Checks which trailer is picked for the player's language, and what the lookups answer when
 * nothing matches. The language test fills adInfo by hand with made-up paths and compares the id
 * from CheckAdLanguage. An id ending in _ENGLISH or _SPANISH belongs to that language, while one
 * with neither ending, such as Bubbles, suits both.
 */
using DeepDive.Localisation;
using DeepDive.Tests.Scenes;

namespace DeepDive.Tests.Ads;

public class AdLanguageTests
{
    [Theory]
    [InlineData(Language.SPANISH, "Reef_ENGLISH", "Reef_ENGLISH Reef_SPANISH", "Reef_SPANISH")]
    [InlineData(Language.ENGLISH, "Reef_SPANISH", "Reef_ENGLISH Reef_SPANISH", "Reef_ENGLISH")]
    [InlineData(Language.SPANISH, "Reef_SPANISH", "Reef_ENGLISH Reef_SPANISH", "Reef_SPANISH")]
    [InlineData(Language.SPANISH, "Bubbles", "Bubbles Reef_ENGLISH", "Bubbles")]
    [InlineData(Language.ENGLISH, "Bubbles", "Bubbles Reef_SPANISH", "Bubbles")]
    // No counterpart: another ad that suits the language.
    [InlineData(Language.SPANISH, "Reef_ENGLISH", "Reef_ENGLISH Bubbles", "Bubbles")]
    [InlineData(Language.SPANISH, "Reef_ENGLISH", "Reef_ENGLISH Kelp_ENGLISH Kelp_SPANISH", "Kelp_SPANISH")]
    // None suits: the pick ends with the ad it started from.
    [InlineData(Language.SPANISH, "Reef_ENGLISH", "Reef_ENGLISH Kelp_ENGLISH", "Reef_ENGLISH")]
    [InlineData(Language.ENGLISH, "Reef_SPANISH", "Reef_SPANISH", "Reef_SPANISH")]
    public void The_language_pick_prefers_the_players_language_and_always_ends(Language lang, string id, string cached, string expected)
    {
        // The language is stored before the scene is built, so the scene starts up with it.
        using var f = new SceneFixture(beforeBuild: () => Platform.Storage.Prefs.SetInt(StoredKeys.PlayerLang, (int)lang));
        Assert.Equal(lang, LocalizationSystem.GetCurrentLang());
        var ads = f.s.trailers;
        foreach (var c in cached.Split(' ')) ads.adInfo[c] = (("/nowhere/" + c + ".mp4", "https://example.org/" + c), c);
        // Repeated so that a pick that varies between calls would show. With Spanish set,
        // Reef_ENGLISH has no twin among Kelp_ENGLISH and Kelp_SPANISH, so each round must give
        // Kelp_SPANISH.
        for (int i = 0; i < 10; i++) Assert.Equal(expected, ads.CheckAdLanguage(id));
    }

    [Fact]
    public void Unknown_or_missing_ads_answer_the_empty_record_with_their_messages()
    {
        using var f = new SceneFixture();
        // Nothing was added to the catalogue, so even the random pick has no ad to give.
        Assert.True(f.s.trailers.LoadRandomAd().isEmpty);
        Assert.True(f.log.Contains(Platform.Diagnostics.LogLevel.Error, "No se encontraron anuncios"));
        Assert.True(f.s.trailers.LoadAd("Nope").isEmpty);
        Assert.True(f.log.Contains("Anuncio Nope no encontrado"));
        Assert.Equal(-1, f.s.trailers.GetAdIndex("Nope"));
        Assert.Null(f.s.icons.LoadIcon("Nope"));
        Assert.True(f.log.Contains("No se encontró el icono del anuncio"));
    }
}
