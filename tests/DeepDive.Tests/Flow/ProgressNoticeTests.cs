/*
 * Checks when the title screen tells the player that saved progress could not be read in full.
 * Each case writes a preferences file by hand into a temporary folder and hands it to the scene as
 * its store before the scene is built. It then looks up the note below the menu and checks whether
 * it is active, while the undamaged values must still be readable.
 */
using DeepDive.Flow;
using DeepDive.Platform.Core;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.Tests.Scenes;

namespace DeepDive.Tests.Flow;

public sealed class ProgressNoticeTests : IDisposable
{
    /// <summary>
    /// Each test instance gets a folder of its own, and Dispose removes it with its contents.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("dd-notice").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    FilePreferenceStore StoreWith(string contents)
    {
        var path = Path.Combine(dir, AppPaths.PreferencesFileName);
        File.WriteAllText(path, contents);
        return new FilePreferenceStore(path);
    }

    // Spanish and a purse survive; one line (the outfit) was damaged.
    const string OneBadLine = "deepdive-prefs\t1\nint\tCurrentClothes\t2x\nint\tMoney\t340\nint\tPlayerLang\t0\nend\t3\n";

    [Fact]
    public void A_damaged_file_is_told_once_on_the_title_in_the_player_s_language_and_the_rest_of_it_is_kept()
    {
        using var f = new SceneFixture(beforeBuild: () => Prefs.Store = StoreWith(OneBadLine));
        f.host.Step();

        var note = Note(f);
        Assert.True(note.activeInHierarchy);
        // The text is Spanish because the file's PlayerLang line, stored as 0, survived the
        // damaged line before it.
        Assert.Equal("No se pudo leer parte de tu progreso.", Only<Text>(note).text);
        Assert.Equal(340, Prefs.GetInt("Money"));

        // Brackets the display time: still shown half a second before ShowSeconds, gone half a
        // second after it.
        f.Seconds(ProgressNotice.ShowSeconds - 0.5f);
        Assert.True(note.activeInHierarchy);
        f.Seconds(1f);
        Assert.False(note.activeInHierarchy);
    }

    [Theory]
    [InlineData("deepdive-prefs\t1\nint\tMoney\t340\nend\t1\n")]
    // Damaged in form only (line ends from an editor): nothing was lost, so nothing to tell.
    [InlineData("deepdive-prefs\t1\r\nint\tMoney\t340\r\nend\t1\r\n")]
    public void A_file_that_gave_up_nothing_shows_no_note(string contents)
    {
        using var f = new SceneFixture(beforeBuild: () => Prefs.Store = StoreWith(contents));
        f.host.Step();
        Assert.False(Note(f).activeInHierarchy);
        Assert.Equal(340, Prefs.GetInt("Money"));
    }

    static GameObject Note(SceneFixture f) => Only<ProgressNotice>(f.s.menu!.gameObject).note!;

    static T Only<T>(GameObject root) where T : class
    {
        var found = new List<T>();
        // Inactive objects are searched too, since the note may be switched off when it is looked
        // up. Finding none or more than one fails the test.
        root.GetComponentsInChildren(found, includeInactive: true);
        return Assert.Single(found);
    }
}
