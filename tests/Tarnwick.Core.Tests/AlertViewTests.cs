/*
 * Follows an alert from Show to ButtonPressed, through the listener object that each AlertView
 * puts under its owner. Some tests call OnAlertResponse on the listener directly; the desktop ones
 * use AlertDialogHost, where an answer closes the dialog and then travels as a message to the
 * listener. That message is delivered in a later step of the host, so a test has to call Host.Step
 * before it looks at m_pressed. The class belongs to a test collection because it changes static
 * state, and xUnit runs the tests of one collection one after another.
 */
using Engine.Hosting;
using Engine.Scenes;
using Platform.Desktop;
using Tarnwick.Core.Tests.Fixtures;

namespace Tarnwick.Core.Tests;

[Collection(CoreGlobalsCollection.Name)]
public sealed class AlertViewTests : IDisposable
{
    private readonly TestHost m_test = new();
    private readonly AlertDialogHost m_dialogs = new();
    private readonly List<int> m_pressed = new();
    private readonly CategoryRecorder m_log = new(AlertView.LogCategoryID);
    private readonly SceneObject m_owner;

    public AlertViewTests()
    {
        // The listener number is counted statically across alerts, so without the reset the names
        // would depend on which tests ran before.
        AlertView.ResetCount();
        m_owner = new SceneObject("Owner");
    }

    private EngineHost Host => m_test.Host;

    public void Dispose()
    {
        m_test.Dispose();
    }

    /// <summary>
    /// Sets the factory before it builds the alert, so that the alert gets a desktop dialog; with
    /// no factory set, as in the first tests, it shows nothing.
    /// </summary>
    private AlertView DesktopAlert()
    {
        CorePlatform.For(Host).CreateAlertView = listener => new AlertViewPlatform_Desktop(listener, m_dialogs);
        var alert = new AlertView(m_owner);
        alert.ButtonPressed += m_pressed.Add;
        return alert;
    }

    [Fact]
    public void Each_alert_has_its_own_numbered_listener_under_its_owner()
    {
        var first = new AlertView(m_owner);
        var second = new AlertView(m_owner);

        Assert.Equal("AlertViewListener_1", first.ListenerObject.Name);
        Assert.Equal("AlertViewListener_2", second.ListenerObject.Name);
        Assert.Same(m_owner.Transform, first.ListenerObject.Transform.Parent);
        Assert.Same(first, first.ListenerObject.Get<AlertViewEventsComponent>()!.AlertView);
        Assert.False(first.IsVisible()); // the stand-alone dialog shows nothing
    }

    /// <summary>
    /// A null second value means that no button may be raised.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("1", 1)]
    [InlineData("2", 2)]
    [InlineData("3", null)]
    [InlineData("-1", null)]
    public void Responses_raise_a_button_only_for_0_1_and_2(string response, int? pressed)
    {
        var alert = new AlertView(m_owner);
        alert.ButtonPressed += m_pressed.Add;

        alert.ListenerObject.Get<AlertViewEventsComponent>()!.OnAlertResponse(response);

        Assert.Equal(pressed == null ? new int[0] : new[] { pressed.Value }, m_pressed);
        string expected = pressed == null ? "Unrecognised AlertView Response Code: " + response : null!;
        // The call itself is logged first in both cases, and an unknown code adds one more line
        // that names it.
        Assert.Equal(pressed == null ? new[] { "OnAlertResponse", expected } : new[] { "OnAlertResponse" }, m_log.Lines);
    }

    [Fact]
    public void A_response_that_is_not_a_number_raises_no_button()
    {
        var alert = new AlertView(m_owner);
        alert.ButtonPressed += m_pressed.Add;

        // Text that is not a number throws out of the listener, unlike an unknown number, which is
        // only logged.
        Assert.Throws<FormatException>(() => alert.ListenerObject.Get<AlertViewEventsComponent>()!.OnAlertResponse("one"));
        Assert.Empty(m_pressed);
    }

    [Fact]
    public void A_desktop_alert_shows_its_buttons_and_reports_the_press_on_the_loop()
    {
        AlertView alert = DesktopAlert();
        alert.Show("Update", "A new version is out", "Update", "Later");

        AlertDialog dialog = Assert.Single(m_dialogs.Open);
        Assert.Equal("Update", dialog.Title);
        Assert.Equal(new[] { "Update", "Later" }, dialog.Buttons);
        Assert.True(alert.IsVisible());

        m_dialogs.ScriptAnswer(1);
        m_dialogs.Pump();
        Assert.Empty(m_pressed); // the answer arrives as a message in the next task pump
        Host.Step();

        Assert.Equal(new[] { 1 }, m_pressed);
        Assert.False(alert.IsVisible());
    }

    [Fact]
    public void Escape_answers_the_cancel_button_but_not_an_alert_shown_always()
    {
        AlertView alert = DesktopAlert();
        alert.Show("Q", "?", "Yes", "No", "Ask later");
        Assert.True(m_dialogs.PressEscape());
        Host.Step();
        // With three buttons Escape answers index 1, here "No", and not the last button.
        Assert.Equal(new[] { 1 }, m_pressed);

        alert.ShowAlways("Update needed", "Please update", "Update");
        // PressEscape returns false when the dialog does not accept it, and the earlier press must
        // stay the only one.
        Assert.False(m_dialogs.PressEscape());
        Host.Step();
        Assert.True(alert.IsVisible());
        Assert.Equal(new[] { 1 }, m_pressed);

        Assert.True(m_dialogs.Press(0));
        Host.Step();
        Assert.Equal(new[] { 1, 0 }, m_pressed);
    }

    [Fact]
    public void Hide_closes_without_a_press_and_showing_again_replaces_the_dialog()
    {
        AlertView alert = DesktopAlert();
        alert.Show("A", "a", "OK");
        alert.Show("B", "b", "OK");
        // One alert holds at most one dialog, so the second Show takes the place of the first
        // instead of stacking on it.
        Assert.Equal("B", Assert.Single(m_dialogs.Open).Title);

        alert.Hide();
        // The step gives a wrongly sent answer the chance to arrive before the list is checked.
        Host.Step();
        Assert.False(alert.IsVisible());
        Assert.Empty(m_dialogs.Open);
        Assert.Empty(m_pressed);
    }

    [Fact]
    public void An_answer_after_the_owner_is_gone_is_dropped()
    {
        AlertView alert = DesktopAlert();
        alert.Show("A", "a", "OK");
        // The listener object sits under the owner, so the dialog is now left without anyone to
        // receive its answer.
        EngineObject.DestroyNow(m_owner);

        m_dialogs.Press(0);
        Host.Step();

        Assert.Empty(m_pressed);
        // Dropping the answer must also be silent: sending it to a destroyed object may not log an
        // error.
        m_test.Host.AssertNoErrors();
    }
}
