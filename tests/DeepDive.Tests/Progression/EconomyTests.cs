/*
 * Checks the stored purse, the on-screen amount that follows it, and the window that offers money
 * for an ad. EconomySystem keeps the amount in preferences, and EconomyDisplay picks up changes on
 * a host step, so tests change the money, step, and then read the text and count the feedback.
 * Each test gets a fresh process, so the purse starts without a stored value.
 */
using DeepDive.Platform.Animation;
using DeepDive.Platform.Audio;
using DeepDive.Platform.Core;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.Progression;
using DeepDive.Tests.Flow;

namespace DeepDive.Tests.Progression;

public class EconomyTests
{
    readonly HeadlessHost _host = FreshProcess.Start();

    /// <summary>
    /// Built inactive, so each test decides when the display is first enabled. The display's
    /// audioSource is left unset here; the display has to find the one on its own object.
    /// </summary>
    sealed class DisplayFixture
    {
        public readonly GameObject go;
        public readonly EconomyDisplay display;
        public readonly Text text;
        public int animPlays;

        public DisplayFixture()
        {
            go = new GameObject("Money", active: false);
            text = new GameObject("Amount", go.transform).AddComponent<Text>();
            var clips = go.AddComponent<ClipPlayer>();
            // The clip's callback runs with t at 0 when a play begins, so this counts plays and
            // not frames.
            clips.AddClip("Bump", 0.2f, t => { if (t == 0f) animPlays++; });
            go.AddComponent<AudioSource>().clip = new AudioClip("coin", 44100, 1, new float[4410]);
            display = go.AddComponent<EconomyDisplay>();
            display.text = text;
            display.anim = clips;
        }
    }

    /// <summary>
    /// Reading is not free of effects: the first read writes the 0 it returns, so the key exists
    /// afterwards.
    /// </summary>
    [Fact]
    public void Fresh_install_stores_zero_on_first_read()
    {
        Assert.False(Prefs.HasKey(StoredKeys.Money));
        Assert.Equal(0, EconomySystem.GetCurrentMoney());
        Assert.True(Prefs.HasKey(StoredKeys.Money));
    }

    /// <summary>
    /// The last two rows would wrap around in plain int arithmetic: int.MaxValue - 5 + 50 must stop
    /// at int.MaxValue, and the lower end likewise.
    /// </summary>
    [Theory]
    [InlineData(100, 30, 0, 130)]
    [InlineData(10, 0, 40, -30)] // no floor: spending callers check first
    [InlineData(int.MaxValue - 5, 50, 0, int.MaxValue)] // a full purse stays full
    [InlineData(int.MinValue + 5, 0, 50, int.MinValue)]
    public void Add_and_take_change_the_stored_amount(int start, int add, int take, int expected)
    {
        EconomySystem.SetMoney(start);
        if (add != 0) EconomySystem.AddMoney(add);
        if (take != 0) EconomySystem.TakeMoney(take);
        Assert.Equal(expected, Prefs.GetInt(StoredKeys.Money));
    }

    [Fact]
    public void Display_shows_changes_with_one_animation_and_sound()
    {
        var f = new DisplayFixture();
        f.go.SetActive(true);
        _host.Step();
        Assert.Equal("0", f.text.text);
        Assert.Equal(0, f.animPlays);
        Assert.NotNull(f.display.audioSource);

        // Two changes in one frame: one feedback.
        EconomySystem.AddMoney(50);
        // 0 + 50 - 80 gives -30, and only this final amount is shown, with a single animation.
        EconomySystem.TakeMoney(80);
        _host.Step();
        Assert.Equal("-30", f.text.text);
        Assert.Equal(1, f.animPlays);
        Assert.True(f.display.audioSource!.isPlaying);

        // A change that returns to the old amount within the frame: none.
        EconomySystem.AddMoney(5);
        EconomySystem.TakeMoney(5);
        // The total is -30 again, so the count stays at 1; the second step leaves room for late
        // feedback.
        _host.Steps(2);
        Assert.Equal(1, f.animPlays);
    }

    [Fact]
    public void Enabling_after_a_change_shows_it_quietly()
    {
        var f = new DisplayFixture();
        f.go.SetActive(true);
        _host.Step();
        f.go.SetActive(false);
        // Changed while the display is off. Enabling it must show 50 at once, before any step, and
        // must not play the feedback for a change that is already past.
        EconomySystem.AddMoney(50);
        _host.Step();

        f.go.SetActive(true);
        Assert.Equal("50", f.text.text);
        _host.Steps(2);
        Assert.Equal(0, f.animPlays);
    }

    /// <summary>
    /// The reward event is the only way out of the window to its listeners. With no ad to watch it
    /// must not be raised, the purse stays at 0, and the window stays open.
    /// </summary>
    [Fact]
    public void Money_window_grants_nothing_by_itself_and_offline_raises_nothing()
    {
        var window = new GameObject("Window").AddComponent<AdPermissionWindow>();
        int rewards = 0;
        window.rewardVideoWatchedEvent.AddListener(() => rewards++);

        window.WatchRewardedVideo();
        _host.StepSeconds(1f);

        Assert.Equal(0, rewards);
        Assert.Equal(0, EconomySystem.GetCurrentMoney());
        Assert.True(window.gameObject.activeSelf);
    }
}
