/*
 * Steps a headless host through the timed behaviour of panels, the blur overlay and the opening
 * curtain. The two helpers build a panel and an overlay; a test then activates the panel or calls
 * HidePanel and checks alpha, input and activity at chosen moments. Blur is reached through static
 * members of BlurManager, so each test starts from FreshProcess and creates its overlay before
 * showing a panel that blurs.
 */
using System.Numerics;
using DeepDive.Flow;
using DeepDive.Platform.Animation;
using DeepDive.Platform.Core;
using DeepDive.Platform.Hosting;
using DeepDive.Platform.Storage;
using DeepDive.Platform.UI;
using DeepDive.Settings;

namespace DeepDive.Tests.Flow;

public class PanelAndCurtainTests
{
    readonly HeadlessHost _host = FreshProcess.Start();

    /// <summary>
    /// Returns the panel inactive, with its delay and blur flag already set, so that the caller
    /// decides when the fade in begins by activating the object.
    /// </summary>
    static (GameObject go, CanvasGroup group, PanelBehaviour panel) Panel(float disableDelay = 0.8f, bool blur = false)
    {
        var go = new GameObject("Panel", active: false);
        var group = go.AddComponent<CanvasGroup>();
        var panel = go.AddComponent<PanelBehaviour>();
        panel.disableDelay = disableDelay;
        panel.needsToBlur = blur;
        return (go, group, panel);
    }

    static GameObject BlurOverlay(bool on)
    {
        // The key stores the opposite of the argument: on becomes 0 and off becomes 1. It is
        // written before BlurManager is added, so the manager finds the choice when it starts.
        Prefs.SetInt(StoredKeys.BlurDisabled, on ? 0 : 1);
        var go = new GameObject("Blur");
        go.AddComponent<CanvasGroup>();
        go.AddComponent<BlurManager>();
        return go;
    }

    [Fact]
    public void Showing_fades_in_and_takes_input_only_after_the_fade()
    {
        BlurOverlay(on: true);
        var (go, group, _) = Panel(blur: true);
        _host.Step();

        go.SetActive(true);
        Assert.Equal(0f, group.alpha);
        Assert.False(group.interactable);
        Assert.True(BlurManager.isBlurring);

        // Input opens later than the fade ends: at 0.5 s alpha is already 1 but the group is still
        // locked, and 0.62 s after showing it is open.
        _host.StepSeconds(0.5f);
        Assert.Equal(1f, group.alpha);
        Assert.False(group.interactable);
        _host.StepSeconds(0.12f);
        Assert.True(group.interactable);
    }

    [Theory]
    [InlineData(0.2f, 1f)] // mid fade-in: jumps to full, then fades out
    [InlineData(0f, 0f)] // at alpha 0: no jump, a fade from 0 to 0
    public void Hiding_during_the_fade_in(float shownFor, float alphaAtHide)
    {
        var (go, group, _) = Panel(disableDelay: 0.8f);
        go.SetActive(true);
        if (shownFor > 0f) _host.StepSeconds(shownFor);

        var panel = go.GetComponent<PanelBehaviour>()!;
        panel.HidePanel();
        Assert.Equal(alphaAtHide, group.alpha);

        float peak = 0f;
        for (int i = 0; i < 45; i++) // 0.75 s: past the fade, before disableDelay
        {
            _host.Step();
            peak = MathF.Max(peak, group.alpha);
            Assert.False(group.interactable);
        }
        Assert.Equal(0f, group.alpha);
        // Bites in the row hidden at alpha 0, where a peak above 0 would be a visible flash of a
        // panel that was never seen.
        Assert.True(peak <= alphaAtHide);
        Assert.True(go.activeSelf);
        // 0.75 s have passed since hiding; another 0.1 s makes 0.85 s, just beyond the
        // disableDelay of 0.8 s, so the object is now switched off.
        _host.StepSeconds(0.1f);
        Assert.False(go.activeSelf);
    }

    [Fact]
    public void Hiding_brings_the_blur_back_out()
    {
        BlurOverlay(on: true);
        var (go, _, panel) = Panel(blur: true);
        _host.Step();
        go.SetActive(true);
        _host.StepSeconds(1f);

        panel.HidePanel();
        Assert.False(BlurManager.isBlurring);
        _host.StepSeconds(0.6f);
        Assert.Equal(0f, BlurManager.blurAmount);
    }

    [Fact]
    public void Curtain_waits_for_the_blur_manager_then_opens()
    {
        var curtain = new GameObject("Curtain");
        var left = new GameObject("Left", curtain.transform);
        var clips = curtain.AddComponent<ClipPlayer>();
        clips.AddClip("Close", 0.5f, _ => { });
        clips.AddClip("Open", 0.5f, _ => { });
        curtain.AddComponent<DeepDive.Platform.Audio.AudioSource>();
        var transition = curtain.AddComponent<TransitionManager>();
        // The scale has changed without a single host step, so adding the TransitionManager does
        // it at once. Left therefore has to exist as a child before that component is added.
        Assert.Equal(new Vector3(1f, 0.51f, 1f), left.transform.localScale);

        // No BlurManager exists yet. However many frames pass, the transition must neither publish
        // itself in script nor look up its clip player.
        _host.Steps(30);
        Assert.Null(TransitionManager.script);
        Assert.Null(transition.anim);

        BlurOverlay(on: false);
        _host.Steps(2);
        Assert.Same(transition, TransitionManager.script);
        Assert.Equal("Open", clips.currentClip?.name);
        Assert.NotNull(transition.source);
    }
}
