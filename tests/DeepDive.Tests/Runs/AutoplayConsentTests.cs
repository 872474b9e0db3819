/*
 * Lets the autoplayer drive a scene in which the test opens the consent question, and checks that
 * it refuses and still reaches the dive.
 */
using DeepDive.Platform.Storage;
using DeepDive.Tests.Scenes;

namespace DeepDive.Tests.Runs;

public class AutoplayConsentTests
{
    [Fact]
    public void An_autoplayed_first_start_where_consent_is_asked_answers_no_and_dives()
    {
        using var f = new SceneFixture(beforeBuild: RunSteps.StoreKeysControl);
        var bot = new DeepDive.Autoplay.Autoplayer(f.s);
        f.host.beforeStep = () => bot.Drive(f.host.input, f.host.frameTime);
        Assert.True(f.host.StepUntil(() => f.s.startButton.IsInteractable(), 300));
        bool? answer = null;
        f.s.ads.consent.ShowConsent(yes => answer = yes);
        Assert.True(f.host.StepUntil(() => f.s.swimmer.enabled, 600), "the consent question held the autoplayer");
        // A null answer, meaning the callback never ran, fails here too; below, 0 instead of -1
        // shows the refusal was stored.
        Assert.False(answer);
        Assert.Equal(0, Prefs.GetInt(DeepDive.StoredKeys.PersonalizedAds, -1));
    }
}
