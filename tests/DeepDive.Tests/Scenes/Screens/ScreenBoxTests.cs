using DeepDive.Platform.Core;
using DeepDive.Platform.UI;
using DeepDive.Tests.Scenes;
using static DeepDive.Tests.Scenes.Screens.TitleScreens;

namespace DeepDive.Tests.Scenes.Screens;

public class ScreenBoxTests
{
    /// <summary>The box a screen over the title sits in is drawn opaque once faded in: the title's note and the swimmer under
    /// it do not show through.</summary>
    [Fact]
    public void The_shop_and_the_settings_hide_the_title_under_their_box()
    {
        using var f = new SceneFixture(beforeBuild: StoreKeysControl);
        var drawn = new UIDrawList();
        foreach (var (column, screen, back) in new[] { (Shop, f.s.shopScreen, f.s.shopBack), (SettingsColumn, f.s.settingsScreen, f.s.settingsBack) })
        {
            Open(f, column, back);
            f.Seconds(0.6f); // the fade's end
            drawn.Build();
            var box = screen.transform.Find("Box")!.gameObject.GetComponent<Graphic>();
            var item = drawn.items.ToArray().Single(i => i.graphic == box);
            Assert.Equal(1f, item.color.a);
            f.Click(back);
            f.Seconds(0.7f);
        }
    }
}
