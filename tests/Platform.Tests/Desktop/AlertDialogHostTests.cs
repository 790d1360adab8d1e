/*
 * Checks the dialog host without any window or frame loop. Each test shows dialogs on a fresh
 * AlertDialogHost, presses buttons through Press, PressEscape or Pump, and reads the outcome from
 * the Answered event, the Answer property and the list of open dialogs. The dialog shown last is
 * on top and takes the input; once answered, it gives way to the one below.
 */
using Platform.Desktop;

namespace Platform.Tests.Desktop;

public class AlertDialogHostTests
{
    /// <summary>
    /// The last column is the cancel button's index: 0 for a lone button, 1 for two or three, and
    /// null when displayAlways is set.
    /// </summary>
    [Theory]
    [InlineData(new[] { "OK" }, false, 0)]
    [InlineData(new[] { "Update", "Later" }, false, 1)]
    [InlineData(new[] { "Yes", "No", "Maybe" }, false, 1)]
    [InlineData(new[] { "Update" }, true, null)]
    [InlineData(new[] { "Update", "Later" }, true, null)]
    public void Escape_presses_the_cancel_button_unless_the_dialog_must_be_answered(string[] buttons, bool displayAlways, int? cancel)
    {
        var host = new AlertDialogHost();
        var dialog = new AlertDialog("t", "m", buttons, displayAlways);
        var answers = new List<int>();
        dialog.Answered += answers.Add;
        host.Show(dialog);

        Assert.Equal(cancel, dialog.CancelButton);
        Assert.Equal(cancel != null, host.PressEscape());

        // With no cancel button the event must not fire at all, and the dialog stays open.
        Assert.Equal(cancel == null ? new int[0] : new[] { cancel.Value }, answers);
        Assert.Equal(cancel == null, host.IsOpen(dialog));
    }

    [Fact]
    public void The_top_dialog_takes_the_presses_and_each_is_answered_once()
    {
        var host = new AlertDialogHost();
        var first = new AlertDialog("1", "m", new[] { "a", "b" }, false);
        var second = new AlertDialog("2", "m", new[] { "a", "b", "c" }, false);
        var answers = new List<string>();
        first.Answered += i => answers.Add("1:" + i);
        second.Answered += i => answers.Add("2:" + i);
        host.Show(first);
        host.Show(second);

        // The top dialog has buttons 0 to 2, so 3 is refused and it stays open for the next press.
        Assert.False(host.Press(3)); // no such button
        Assert.True(host.Press(2));
        Assert.Same(first, host.Top);
        Assert.True(host.Press(0));
        Assert.Null(host.Top);
        Assert.False(host.Press(0));
        host.Show(first); // an answered dialog does not open again

        // The refused presses and the second Show add nothing: one entry per dialog, the top one
        // first.
        Assert.Equal(new[] { "2:2", "1:0" }, answers);
        Assert.Empty(host.Open);
    }

    [Fact]
    public void Scripted_answers_wait_for_a_dialog_and_go_one_per_pump()
    {
        var host = new AlertDialogHost();
        host.ScriptAnswer(1);
        // -1 stands for Escape and not for a button index.
        host.ScriptAnswer(-1);
        host.Pump(); // nothing open: the answers wait
        Assert.Equal(2, host.ScriptedAnswersLeft);

        var first = new AlertDialog("1", "m", new[] { "a", "b", "c" }, false);
        var second = new AlertDialog("2", "m", new[] { "a", "b" }, false);
        host.Show(first);
        host.Show(second);
        host.Pump();
        // The first script entry goes to the top dialog, and this pump must leave the other
        // unanswered.
        Assert.Equal(1, second.Answer);
        Assert.Null(first.Answer);
        host.Pump();
        Assert.Equal(1, first.Answer); // Escape: the cancel button
        Assert.Equal(0, host.ScriptedAnswersLeft);
    }

    [Fact]
    public void Hiding_closes_without_an_answer()
    {
        var host = new AlertDialogHost();
        // Escape cannot close a dialog with displayAlways set, but Hide still does.
        var dialog = new AlertDialog("t", "m", new[] { "OK" }, true);
        int changes = 0;
        host.Changed += () => changes++;
        host.Show(dialog);
        host.Hide(dialog);

        Assert.Null(dialog.Answer);
        Assert.Empty(host.Open);
        // One change for Show and one for Hide.
        Assert.Equal(2, changes);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void An_alert_has_one_to_four_buttons(int count)
    {
        Assert.Throws<ArgumentException>(() => new AlertDialog("t", "m", Enumerable.Repeat("b", count).ToArray(), false));
    }
}
