using Engine.Scenes;
using NimbroStandIn;
using NimbroStandIn.Faults;
using Platform.Desktop;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro.AppIntegration;
using Tarnwick.Nimbro.Tests.Core;
using Tarnwick.Nimbro.Tests.Requests;
using Tarnwick.RequestManager;
using Tarnwick.RequestManager.ErrorHandling;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Tests.AppIntegration;

/// <summary>An app's own handler: its texts come from its getters, not from the fields.</summary>
public class LocalisedUpgradeHandler : ForceUpgradeHandler
{
    /// <summary>
    /// Overrides only the getters and leaves the fields alone, so the alert shows these texts only
    /// if the handler reads its properties.
    /// </summary>
    public override string Title => "Neue Version";

    public override string Body => "Bitte installiere die neue Version.";
}

[Collection(nameof(BackendCollection))]
public class ForceUpgradeHandlerTests
{
    /// <summary>
    /// Counts the alert listener objects below the backend's own object. A second alert view would
    /// bring a second listener, so a count of 1 shows that the view is reused.
    /// </summary>
    private static int Listeners(NimbroBackend b) =>
        b.NimbroObject.Transform.Children.Count(t => t.SceneObject.Name.StartsWith("AlertViewListener_", StringComparison.Ordinal));

    [Fact]
    public async Task Many_calls_refused_for_an_old_version_show_one_alert_and_are_all_given_up()
    {
        // The server itself refuses the app's version here, so every path is affected without
        // setting a fault.
        await using NimbroBackend b = await NimbroBackend.StartAsync(new StandInOptions { MinimumAppVersion = "2.0" });
        // Collects each dialog that was ever open, so one that opened and closed between two
        // assertions would still be noticed.
        var shown = new HashSet<AlertDialog>();
        int changes = 0;
        b.Dialogs.Changed += () =>
        {
            changes++;
            shown.UnionWith(b.Dialogs.Open);
        };
        // ToArray makes the lazy query run now, so the three requests are started together before
        // the host steps and their refusals overlap.
        Task<IResponse<Error>?>[] calls = Enumerable.Range(0, 3)
            .Select(i => b.Start(new Request("/t/echo", Request.Options.None)))
            .ToArray();

        b.Host.RunUntil(() => calls.All(c => c.IsCompleted));

        Assert.Equal(3, b.Server.Requests.All.Count(r => r.ReplyErrorCode == 1150));
        foreach (Task<IResponse<Error>?> call in calls)
        {
            IResponse<Error> reply = b.Host.RunUntilDone(call, 0)!;
            // A null status means the request was given up and not answered: the caller gets a
            // reply object, but one that carries no result.
            Assert.Null(reply.Status);
            Assert.False(reply.IsSuccessful);
        }
        AlertDialog dialog = Assert.Single(b.Dialogs.Open);
        Assert.Equal("Update needed", dialog.Title);
        Assert.Equal("Please install the new version.", dialog.Message);
        Assert.Equal(["Update"], dialog.Buttons);
        Assert.True(dialog.DisplayAlways);
        Assert.Equal(1, Listeners(b));

        // a later refusal while the alert shows adds only another verdict
        Assert.Null(b.Post(new Request("/t/echo", Request.Options.None))!.Status);
        Assert.Same(dialog, Assert.Single(b.Dialogs.Open));
        Assert.Same(dialog, Assert.Single(shown));
        // The dialog list changed once, when the alert opened. Neither the other two refusals nor
        // the later one closed or reopened it.
        Assert.Equal(1, changes);
        Assert.Empty(b.Browser.Opened);
    }

    [Fact]
    public async Task The_alerts_button_opens_the_update_address_and_the_alert_is_reused()
    {
        await using NimbroBackend b = await NimbroBackend.StartAsync();
        b.Server.Faults.Set("/t/echo", StandInFault.Error(1150, "too old"));
        Assert.Null(b.Post(new Request("/t/echo", Request.Options.None))!.Status);

        // The answer is queued first, Pump delivers it to the open dialog, and the step lets the
        // handler act on the press.
        b.Dialogs.ScriptAnswer(0);
        b.Dialogs.Pump();
        b.Host.Step();

        Assert.Equal([NimbroBackend.UpgradeUrl], b.Browser.Opened);
        // the desktop's alert closes when pressed; the next refusal shows the same alert again
        Assert.Empty(b.Dialogs.Open);
        Assert.Null(b.Post(new Request("/t/echo", Request.Options.None))!.Status);
        Assert.Single(b.Dialogs.Open);
        // Still one listener after the second showing, so the same alert view was shown again and
        // no new one was made.
        Assert.Equal(1, Listeners(b));
        b.Host.AssertNoErrors();
    }

    [Fact]
    public async Task An_address_that_cannot_be_opened_is_reported()
    {
        await using NimbroBackend b = await NimbroBackend.StartAsync();
        // An app store address is neither http nor https, so the desktop launcher refuses it. The
        // press then leaves an error line that gives the reason.
        b.Upgrade.URL = "market://details?id=duck";
        b.Server.Faults.Set("/t/echo", StandInFault.Error(1150, "too old"));
        b.Post(new Request("/t/echo", Request.Options.None));

        b.Dialogs.Press(0);
        b.Host.Step();

        Assert.Empty(b.Browser.Opened);
        Assert.Equal(["The update address could not be opened: only http and https addresses are opened"], b.Lines(LogLevel.Error));
    }

    [Fact]
    public async Task A_derived_handler_shows_its_own_texts()
    {
        // The type argument puts the derived handler into the scene in place of the standard one.
        await using NimbroBackend b = await NimbroBackend.StartAsync<LocalisedUpgradeHandler>();
        Assert.IsType<LocalisedUpgradeHandler>(ForceUpgradeHandler.Instance);
        b.Server.Faults.Set("/t/echo", StandInFault.Error(1150, "too old"));

        Assert.Null(b.Post(new Request("/t/echo", Request.Options.None))!.Status);

        AlertDialog dialog = Assert.Single(b.Dialogs.Open);
        Assert.Equal("Neue Version", dialog.Title);
        Assert.Equal("Bitte installiere die neue Version.", dialog.Message);
        // The button text is not overridden, so it stays the standard one.
        Assert.Equal(["Update"], dialog.Buttons);
    }

    [Fact]
    public async Task The_verdict_is_never_delivered_within_the_call()
    {
        await using NimbroBackend b = await NimbroBackend.StartAsync();
        int called = -1;
        // Starts as true so that the assertion below fails unless the lambda really ran and saw an
        // unfinished task.
        bool doneAtReturn = true;
        Task<ErrorResponses> verdict = b.Host.Invoke(() =>
        {
            called = Engine.Timing.FrameClock.Frame;
            Task<ErrorResponses> consumed = b.Upgrade.ConsumeAsync(Error.OldAppVersion);
            doneAtReturn = consumed.IsCompleted;
            return consumed;
        });

        // Fatal tells the request code to give the call up. It arrives on a later frame even
        // though the alert needs no answer first, so callers can count on the verdict being
        // asynchronous.
        Assert.Equal(ErrorResponses.Fatal, b.Host.RunUntilDone(verdict));
        Assert.False(doneAtReturn);
        Assert.True(Engine.Timing.FrameClock.Frame > called);
        Assert.Single(b.Dialogs.Open);
    }

    [Fact]
    public async Task The_backends_registry_gives_the_code_to_the_handler_in_the_scene()
    {
        await using NimbroBackend b = await NimbroBackend.StartAsync();
        // Starts empty, so its single entry after registration shows that only the old-version
        // code is registered, and that it maps to the handler already in the scene.
        var map = new Dictionary<Error, IErrorConsumer<Error>>();
        new NimbroErrorRegistry().RegisterError(map);
        Assert.Same(b.Upgrade, Assert.Single(map).Value);
        Assert.Equal(Error.OldAppVersion, map.Keys.Single());
    }

    [Fact]
    public async Task Without_the_desktop_opener_no_address_is_opened()
    {
        await using NimbroBackend b = await NimbroBackend.StartAsync();
        // Replaces the launcher after the backend has started. The handler must therefore look it
        // up when the button is pressed, and the test calls the press method directly, without a
        // dialog.
        CorePlatform.For(b.Host).UrlLauncher = new UrlLauncher_Stub();
        b.Upgrade.OnButtonPressed(0);
        Assert.Equal(["The update address could not be opened: opening addresses is not available on this platform"], b.Lines(LogLevel.Error));
    }
}
