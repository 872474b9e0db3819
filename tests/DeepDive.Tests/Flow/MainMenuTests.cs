/*
 * Checks what the main menu shows and does on a small stage built by hand: six one-skin
 * collections, an inactive menu object and two labels. The constructor leaves the menu inactive,
 * so a test can store preferences first and then activate the object, which is what makes the menu
 * read them. The best score goes into storage encoded and is compared, decoded, with the label.
 */
using DeepDive.Flow;
using DeepDive.Gameplay;
using DeepDive.Platform.Animation;
using DeepDive.Platform.Core;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Rendering;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.Progression;

namespace DeepDive.Tests.Flow;

public class MainMenuTests
{
    readonly HeadlessHost _host = FreshProcess.Start();
    readonly GameObject _menuObject, _bestGroup;
    readonly Text _best, _name;
    readonly MainMenu _menu;

    public MainMenuTests()
    {
        var stage = new GameObject("Stage");
        var skins = stage.AddComponent<SkinManager>();
        // Every character index gets exactly one skin, named after the index, so the name label
        // alone tells which character the menu picked.
        skins.skinCollections = new SkinManager.SkinCollection[6];
        for (int c = 0; c < 6; c++)
            skins.skinCollections[c] = new SkinManager.SkinCollection
            {
                charType = (SkinManager.Character)c,
                skins = new[] { new Skin { skinName = "Look" + c, nameKey = "Look" + c } },
            };

        // Stays inactive until a test activates it, so the labels assigned at the end of the
        // constructor are in place before the menu first shows.
        _menuObject = new GameObject("MainMenu", active: false);
        var anim = _menuObject.AddComponent<Animator>();
        anim.AddBool("StartGame");
        _menuObject.AddComponent<CanvasGroup>();
        _bestGroup = new GameObject("BestGroup", _menuObject.transform);
        _best = new GameObject("Best", _bestGroup.transform).AddComponent<Text>();
        // A marker text: if it is still there later, the menu did not write to the label at all.
        _best.text = "untouched";
        _name = new GameObject("Name", _menuObject.transform).AddComponent<Text>();
        _menu = _menuObject.AddComponent<MainMenu>();
        _menu.highscore = _best;
        _menu.charName = _name;
    }

    [Fact]
    public void Without_a_best_score_the_group_is_hidden_and_the_text_untouched()
    {
        _menuObject.SetActive(true);
        Assert.False(_bestGroup.activeSelf);
        Assert.Equal("untouched", _best.text);
        Assert.Equal("Look0", _name.text);
        Assert.Same(_menu, MainMenu.main);
        Assert.Equal(60, Screen.targetFrameRate);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(37, 200)]
    [InlineData(250000, 255)] // stored unclamped, shown unclamped
    public void Shows_the_decoded_best_score(int best, int id)
    {
        Prefs.SetInt(StoredKeys.ScoreId, id);
        // Encodes the score so that best = (stored - Score.K + id) / 2. For best 37 and id 200 the
        // stored number is 74 + Score.K - 200, that is Score.K - 126.
        Prefs.SetInt(StoredKeys.Highscore, 2 * best + Score.K - id);
        _menuObject.SetActive(true);
        Assert.True(_bestGroup.activeSelf);
        Assert.Equal(best.ToString(), _best.text);
    }

    [Fact]
    public void Each_showing_refreshes_best_score_and_character()
    {
        _menuObject.SetActive(true);
        _menuObject.SetActive(false);
        Prefs.SetInt(StoredKeys.ScoreId, 9);
        Prefs.SetInt(StoredKeys.Highscore, 2 * 14 + Score.K - 9);
        SkinManager.manager!.SetCharacter(SkinManager.Character.wendro);

        _menuObject.SetActive(true);
        Assert.Equal("14", _best.text);
        // The name changes from Look0 to Look2 because wendro selects the collection at index 2.
        Assert.Equal("Look2", _name.text);
    }

    [Fact]
    public void Start_button_hides_the_menu_and_raises_the_start_event()
    {
        _menuObject.SetActive(true);
        _host.Step();
        bool hiddenFirst = false;
        // Samples the group while the event is being raised. If the event came before the lock, or
        // did not come, hiddenFirst would stay false.
        _menu.onStartingGameplay.AddListener(() => hiddenFirst = !_menu.canvasGroup!.interactable);

        _menu.StartButton();

        Assert.True(hiddenFirst);
        Assert.True(_menu.anim!.GetBool("StartGame"));
    }
}
