/*
 * Tests the pause and confirmation screens as plain logic, with no host or scene. A Probe supplies
 * the two questions the controller asks (is a run on, is trash unpaid) and counts the two
 * outcomes, back to title and quit. Tests feed Update with Escape and focus loss, choose entries
 * through Move and Activate, and then check the screen, the frozen flag and the counters.
 */
using DeepDive.Flow;

namespace DeepDive.Tests.Flow;

public class PauseControllerTests
{
    sealed class Probe
    {
        public bool inRun, unpaid;
        public int backToTitle, quit;
        /// <summary>
        /// The lambdas read the fields of this Probe at the time of each call, so a test can change
        /// unpaid after the controller is made and the next question sees the new value.
        /// </summary>
        public PauseController Make() => new(() => inRun, () => backToTitle++, () => quit++, () => unpaid);
    }

    [Fact]
    public void Escape_in_a_run_pauses_and_resumes_focus_loss_pauses_too()
    {
        var p = new Probe { inRun = true };
        var c = p.Make();
        c.Update(escape: true, focusLost: false);
        Assert.Equal(PauseController.Screen.Paused, c.screen);
        Assert.True(c.frozen);
        c.Update(escape: true, focusLost: false);
        Assert.False(c.frozen);
        c.Update(escape: false, focusLost: true);
        Assert.Equal(PauseController.Screen.Paused, c.screen);
        c.Activate(0); // resume
        Assert.False(c.frozen);
        // Resuming, by Escape or by the entry, must not trigger either outcome.
        Assert.Equal((0, 0), (p.backToTitle, p.quit));
    }

    [Fact]
    public void On_the_title_escape_asks_before_quitting_and_focus_loss_does_nothing()
    {
        var p = new Probe { inRun = false };
        var c = p.Make();
        c.Update(escape: false, focusLost: true);
        Assert.False(c.frozen);
        c.Update(escape: true, focusLost: false);
        Assert.Equal(PauseController.Screen.ConfirmQuit, c.screen);
        c.Activate(1); // no
        Assert.False(c.frozen);
        Assert.Equal(0, p.quit);
        // Esc then Enter never quits: the question opens on No.
        c.Update(escape: true, focusLost: false);
        Assert.Equal(PauseController.No, c.selected);
        c.ActivateSelected();
        Assert.False(c.frozen);
        Assert.Equal(0, p.quit);
        c.Update(escape: true, focusLost: false);
        // One step back from No reaches Yes. Without this move the next call would decline, as it
        // did just above.
        c.Move(-1);
        c.ActivateSelected(); // yes
        Assert.Equal(1, p.quit);
    }

    [Fact]
    public void Pause_entries_lead_back_to_the_title_or_to_the_quit_question()
    {
        var p = new Probe { inRun = true };
        var c = p.Make();
        c.Update(true, false);
        // The pause opens on entry 0, resume, so one step lands on entry 1, back to the title.
        c.Move(1);
        c.ActivateSelected();
        Assert.Equal(1, p.backToTitle);
        Assert.False(c.frozen);
        c.Update(true, false);
        // Holds only if each opening puts the selection back on entry 0: had it stayed on 1 from
        // the last visit, this move would land on resume.
        c.Move(-1); // wraps to the last entry: quit
        c.ActivateSelected();
        Assert.Equal(PauseController.Screen.ConfirmQuit, c.screen);
        Assert.Equal(PauseController.No, c.selected);
        c.ActivateSelected();
        Assert.Equal(0, p.quit);
    }

    [Fact]
    public void Leaving_a_dive_with_trash_unpaid_asks_first_and_no_is_the_default()
    {
        var p = new Probe { inRun = true, unpaid = true };
        var c = p.Make();
        c.Update(true, false);
        c.Activate(1); // back to title
        Assert.Equal(PauseController.Screen.ConfirmLeave, c.screen);
        Assert.Equal(PauseController.No, c.selected);
        c.ActivateSelected(); // Enter: no, back to the pause, on the entry it came from
        Assert.Equal(PauseController.Screen.Paused, c.screen);
        Assert.Equal(1, c.selected);
        // The selection is still on entry 1, so this asks the leave question a second time, now to
        // be answered with Escape.
        c.ActivateSelected();
        c.Update(escape: true, focusLost: false); // Esc also goes back to the pause
        Assert.Equal(PauseController.Screen.Paused, c.screen);
        Assert.Equal(0, p.backToTitle);
        // Escape also kept entry 1 selected, so the question opens a third time and Yes finally
        // leaves. The counter is checked as 0 before this and 1 after it.
        c.ActivateSelected();
        c.Activate(PauseController.Yes);
        Assert.False(c.frozen);
        Assert.Equal(1, p.backToTitle);

        // Nothing to lose: no question.
        p.unpaid = false;
        c.Update(true, false);
        c.Activate(1);
        Assert.False(c.frozen);
        Assert.Equal(2, p.backToTitle);
    }
}
