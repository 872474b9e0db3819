using System.Text;
using System.Text.Json;
using DeepDive.Platform.Devices;
using DeepDive.Platform.Net;
using DeepDive.Platform.Storage;
using DeepDive.Runs;
using DeepDive.Services;
using DeepDive.Tests.Scenes;
using static DeepDive.Tests.Scenes.RunSteps;

namespace DeepDive.Tests.Services;

/// <summary>The leaderboard's row in Settings, on the real scene, with a network that takes every submission at once.</summary>
public class LeaderboardSettingsTests
{
    sealed class AcceptingClient : IHttpClient
    {
        public readonly List<(string Name, int Score)> received = new();

        public void Send(HttpRequest request)
        {
            int generation = request.Begin();
            if (request.verb != HttpVerb.Post) { request.Complete(generation, request.verb == HttpVerb.Head, 200, null, null); return; }
            using var json = JsonDocument.Parse(Encoding.UTF8.GetString(request.body!));
            // A run, not a score: the score is the one the run carries.
            var tape = RunTape.Decode(json.RootElement.GetProperty("run").GetBytesFromBase64(), out _)!;
            received.Add((json.RootElement.GetProperty("name").GetString()!, tape.score));
            request.Complete(generation, true, 202, Encoding.UTF8.GetBytes("{\"id\":\"x\",\"status\":\"checking\"}"), null);
        }
    }

    [Fact]
    public void Sending_is_switched_on_and_off_and_renamed_in_settings_and_the_run_asked_about_goes_when_it_is_switched_on()
    {
        var client = new AcceptingClient();
        using var f = new SceneFixture(beforeBuild: () =>
        {
            StoreKeysControl();
            Http.client = client;
            LeaderboardChoice.systemUserName = "x";
        });
        // A best from before, with the question never answered.
        StartRun(f);
        for (int i = 0; i < 8; i++) f.s.score.Yipee();
        f.s.swimmer.DefinitivamenteDie();
        Assert.True(f.host.StepUntil(() => f.s.gameOver.gameObject.activeSelf, 600));
        f.Seconds(0.8f);
        f.Click(f.s.gameOverMenuButton);
        Assert.True(f.host.StepUntil(() => f.s.menuButtons[2].IsInteractable(), 300));
        f.Click(f.s.menuButtons[2]);
        f.Seconds(0.8f);

        var row = f.s.leaderboardSettings;
        Assert.False(row.sendToggle!.isOn);
        Assert.Equal("", row.nameField!.text); // "x" is no name
        // On without a name: it stays off and says what a name needs.
        f.ClickAt(() => row.sendToggle.targetGraphic!.rectTransform.GetHitRect().center); // the box, not the field mid-row
        Assert.False(row.sendToggle.isOn);
        Assert.True(row.nameHint!.activeSelf);
        Assert.Equal(LeaderboardChoice.Unasked, LeaderboardChoice.answer);

        // The click left the field with the keyboard: type a name, then switch on.
        Assert.True(row.nameField.isFocused);
        foreach (char c in "Coral_7") f.host.input.AddTyped(c);
        f.host.Step();
        f.host.input.typedCount = 0;
        f.ClickAt(() => row.sendToggle.targetGraphic!.rectTransform.GetHitRect().center); // the box, not the field mid-row
        Assert.True(row.sendToggle.isOn);
        f.Seconds(0.2f);
        Assert.Equal([("Coral_7", 8)], client.received);

        // A new name is kept when the edit ends; the next run carries it.
        row.nameField.ActivateInputField();
        f.host.Step();
        f.host.SetKey(Key.Backspace, true);
        f.host.Step();
        f.host.SetKey(Key.Backspace, false);
        f.host.Step();
        f.host.SetKey(Key.Tab, true);
        f.host.Step();
        f.host.SetKey(Key.Tab, false);
        f.Seconds(0.2f);
        Assert.Equal("Coral_", Prefs.GetString(StoredKeys.LeaderboardName));
        Assert.Equal([("Coral_7", 8)], client.received);

        // Off: nothing more goes, whatever the player does.
        f.ClickAt(() => row.sendToggle.targetGraphic!.rectTransform.GetHitRect().center); // the box, not the field mid-row
        Assert.Equal(LeaderboardChoice.No, LeaderboardChoice.answer);
        LeaderboardSender.SendHeld();
        LeaderboardSender.SendWaiting();
        f.Seconds(0.2f);
        Assert.Single(client.received);
    }
}
