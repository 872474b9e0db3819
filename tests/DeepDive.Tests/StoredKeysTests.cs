/*
 * Pins the text behind the StoredKeys constants by comparing each one listed here with a literal
 * copy. Renaming a C# member together with its use here still passes, but changing its string
 * fails, even if only the case differs, as in "scId" against "ScId". A new key is covered only
 * once it gets its own row.
 */
namespace DeepDive.Tests;

public class StoredKeysTests
{
    // Players' preference files hold these names: renaming one would lose what it keeps.
    [Theory]
    [InlineData(StoredKeys.InputType, "InputType")]
    [InlineData(StoredKeys.ScoreId, "scId")]
    [InlineData(StoredKeys.Highscore, "HIGHSCORE_N")]
    [InlineData(StoredKeys.CurrentPowerUp, "currentPowerUp")]
    [InlineData(StoredKeys.SfxMute, "SFXMute")]
    [InlineData(StoredKeys.MusicMute, "MusicMute")]
    [InlineData(StoredKeys.Money, "Money")]
    [InlineData(StoredKeys.CurrentChar, "CurrentChar")]
    [InlineData(StoredKeys.CurrentClothes, "CurrentClothes")]
    [InlineData(StoredKeys.PlayerLang, "PlayerLang")]
    [InlineData(StoredKeys.Quality, "Quality")]
    [InlineData(StoredKeys.BlurDisabled, "BlurDisabled")]
    [InlineData(StoredKeys.UnlockedSuffix, "Unlocked")]
    [InlineData(StoredKeys.OpenCount, "OpenCount")]
    [InlineData(StoredKeys.PersonalizedAds, "PersonalizedAds")]
    [InlineData(StoredKeys.Trailer, "TRAILER")]
    [InlineData(StoredKeys.Icon, "ICON")]
    public void Keys_keep_the_names_stored_files_hold(string key, string stored) => Assert.Equal(stored, key);
}
