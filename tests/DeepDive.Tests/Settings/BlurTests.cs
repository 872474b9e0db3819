/*
 * Drives BlurManager on an overlay object and reads the result from the overlay's CanvasGroup, its
 * active state and the stored preference. The constructor only builds the overlay; the manager
 * comes to life on the host's first step, so StartWithStored has to write the preference before it
 * takes that step. From then on the fades move with stepped time, while SetDisabled acts at once.
 */
using DeepDive.Platform.Core;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.Settings;
using DeepDive.Tests.Flow;

namespace DeepDive.Tests.Settings;

public class BlurTests
{
    readonly HeadlessHost _host;
    readonly GameObject _overlay;
    readonly CanvasGroup _group;

    public BlurTests()
    {
        _host = FreshProcess.Start();
        _overlay = new GameObject("BlurOverlay");
        _group = _overlay.AddComponent<CanvasGroup>();
        _overlay.AddComponent<Image>();
        _overlay.AddComponent<BlurManager>();
    }

    void StartWithStored(int? disabled)
    {
        if (disabled.HasValue) Prefs.SetInt(StoredKeys.BlurDisabled, disabled.Value);
        _host.Step();
    }

    [Fact]
    public void Fresh_install_is_off_and_fades_do_nothing()
    {
        // Adding the component is not enough: the manager exists only after the first step.
        Assert.False(BlurManager.Exists());
        StartWithStored(null);

        Assert.True(BlurManager.Exists());
        Assert.Equal(1, Prefs.GetInt(StoredKeys.BlurDisabled));
        Assert.False(_overlay.activeSelf);
        // 0.3 is neither end of a fade, so the slightest movement would show.
        _group.alpha = 0.3f;
        BlurManager.BlurIn(0.5f);
        _host.StepSeconds(0.6f);
        Assert.Equal(0.3f, _group.alpha);
        Assert.Equal(0f, BlurManager.blurAmount);
        Assert.True(BlurManager.isBlurring); // remembered for when it is switched on
    }

    [Fact]
    public void When_on_fades_in_and_out_over_the_given_time()
    {
        StartWithStored(0);
        Assert.True(_overlay.activeSelf);
        Assert.Equal(0f, _group.alpha);

        BlurManager.BlurIn(0.5f);
        _host.StepSeconds(0.25f);
        // Only the two ends are ruled out halfway, which leaves the shape of the fade free. The
        // steps add up to 0.51 s, just past the 0.5 s asked for.
        Assert.InRange(_group.alpha, 0.05f, 0.95f);
        _host.StepSeconds(0.26f);
        Assert.Equal(1f, _group.alpha);
        Assert.Equal(1f, BlurManager.blurAmount);

        BlurManager.BlurOut(0.5f);
        // Starting a fade out does not jump; the alpha moves on the following steps.
        Assert.Equal(1f, _group.alpha);
        _host.StepSeconds(0.25f);
        Assert.InRange(_group.alpha, 0.05f, 0.95f);
        _host.StepSeconds(0.26f);
        Assert.Equal(0f, _group.alpha);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void Switching_on_shows_what_the_menus_want_at_once(bool menuWantsBlur, float alpha)
    {
        StartWithStored(1);
        if (menuWantsBlur) BlurManager.BlurIn(0.5f);

        // No step follows, so the alpha has to be right when the call returns: 1 if BlurIn was
        // called while the blur was off, otherwise 0.
        BlurManager.SetDisabled(false);

        Assert.True(_overlay.activeSelf);
        Assert.Equal(alpha, _group.alpha);
        Assert.Equal(0, Prefs.GetInt(StoredKeys.BlurDisabled));

        BlurManager.SetDisabled(true);
        Assert.False(_overlay.activeSelf);
        Assert.Equal(0f, BlurManager.blurAmount);
        Assert.Equal(1, Prefs.GetInt(StoredKeys.BlurDisabled));
    }
}
