/*
 * Drives the error popup and the loading spinner on a running engine host and checks what ends up
 * on screen. The popup tests go through a ViewRig: Fire sends a trigger with an optional record,
 * Do runs an action on the flow, and the popup's lines, its record and the stack of open views are
 * read back. The record is the shared object between caller and popup: it decides the texts and is
 * marked consumed when the display ends. The spinner tests mostly use a smaller host of their own,
 * where frames have to be run before a delay can elapse.
 */
using Engine.Hosting;
using Engine.Scenes;
using KIV;
using Tarnwick.Localisation;
using Tarnwick.Nimbro;
using Tarnwick.UI.Flow;

namespace Game.Tests.UI;

public class ErrorPopupTests
{
    private static ErrorPopup Popup(ViewRig rig) => rig.View<ErrorPopup>("ErrorPopup");

    /// <summary>What the popup shows: title key, body key, the code line (or "-" when hidden), the extra line (or "-").</summary>
    private static string Shown(ErrorPopup popup)
    {
        // Activity is checked before the text, so leftover text on a hidden line reads as "-",
        // while an active line with no text would give an empty part and fail the comparison.
        string code = popup.ErrorCodeText!.SceneObject.ActiveSelf ? popup.ErrorCodeText.text : "-";
        string extra = popup.ExtraInfoText!.SceneObject.ActiveSelf ? popup.ExtraInfoText.text : "-";
        // Title and body are compared by key, which keeps the rows independent of any translation;
        // the code and extra lines are compared by their final text.
        return string.Join(" | ", popup.TitleText!.Key, popup.BodyText!.Key, code, extra);
    }

    /// <summary>
    /// The lines are decided separately: the type picks the title and body, Error.None hides the
    /// code line, and an empty extra hides the extra line. Type 2 shares the connection texts with
    /// type 1, and type 3 has the link texts. A code given as a bare number, (Error)42, is still
    /// printed as 42.
    /// </summary>
    [Theory]
    // error types: 0 unknown, 1 connection lost, 2 store purchase error, 7 none of them
    [InlineData(0, Error.None, "", "error.generic_title | error.generic_body | - | -")]
    [InlineData(1, Error.InternalError, "", "error.connection_title | error.connection_body | 1001 | -")]
    [InlineData(2, Error.None, "Try again later", "error.connection_title | error.connection_body | - | Try again later")]
    [InlineData(0, Error.ServiceUnavailable, "x", "error.generic_title | error.generic_body | 503 | x")]
    [InlineData(7, (Error)42, "", "error.generic_title | error.generic_body | 42 | -")]
    [InlineData(3, Error.None, "https://example.test/help", "error.link_title | error.link_body | - | https://example.test/help")]
    public void The_record_decides_the_texts_the_code_line_and_the_extra_line(int errorType, Error code, string extra, string expected)
    {
        // A cast from int to an enum does not fail on an undefined number, so 7 reaches the popup
        // and must fall back to the generic texts.
        var type = (ErrorPopup.ErrorType)errorType;
        using var rig = new ViewRig();
        // shown once with everything first, so each line must be reset by the next entry
        rig.Fire(ErrorPopup.OpenTrigger, new ErrorPopup.EnterParams { ErrorType = ErrorPopup.ErrorType.StorePurchaseError, ErrorCode = Error.InvalidSession, ExtraInfo = "earlier" });
        // Ends the first display, so that the next trigger is a fresh opening and the stack below
        // holds a single ErrorPopup.
        rig.Do(f => f.ClosePopup());

        rig.Fire(ErrorPopup.OpenTrigger, new ErrorPopup.EnterParams { ErrorType = type, ErrorCode = code, ExtraInfo = extra });
        ErrorPopup popup = Popup(rig);
        Assert.Equal("ErrorPopup", rig.Stack);
        Assert.Equal(expected, Shown(popup));
        Assert.False(popup.DebugText!.SceneObject.ActiveSelf);
        // with no localisation manager running, the keys show as the manager shows a missing key
        Assert.Equal("#" + popup.TitleText!.Key, popup.TitleText.SceneObject.Get<Tarnwick.UI.SmartText.SmartTextPro>()!.text);
    }

    /// <summary>
    /// Refuses whatever address it is given, with a fixed reason, so the fallback runs without
    /// starting a process. The test looks for that same reason in the log.
    /// </summary>
    private sealed class NoBrowser : Platform.Desktop.IUrlLauncher
    {
        public bool TryOpen(string url, out string error)
        {
            error = "xdg-open could not be started";
            return false;
        }
    }

    [Fact]
    public void An_address_no_browser_could_open_is_shown_in_the_game_and_put_on_the_clipboard()
    {
        using var rig = new ViewRig();
        // Has to be in place before OpenURL is called, because the refusal is what opens the
        // popup.
        Tarnwick.Core.CorePlatform.For(rig.Host).UrlLauncher = new NoBrowser();
        rig.Do(_ => KIV.Utils.OpenURL("https://example.test/help"));

        ErrorPopup popup = Popup(rig);
        Assert.Equal("ErrorPopup", rig.Stack);
        Assert.Equal("error.link_title | error.link_body | - | https://example.test/help", Shown(popup));
        Assert.Equal("https://example.test/help", Engine.Input.Input.For(rig.Host).Clipboard.Text);
        Assert.Contains(rig.Host.Log.Messages, m => m.Text.Contains("Could not open https://example.test/help: xdg-open could not be started", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_or_wrong_record_becomes_the_generic_error_that_returns_to_the_main_screen(bool wrongType)
    {
        using var rig = new ViewRig();
        // Announced before the trigger, since the message is logged while the popup opens.
        rig.Host.Log.Expect("Error Popup was not passed valid Enter Params- treating as unknown error");
        // A record belonging to another popup must be handled like no record: in both cases the
        // popup puts a record of its own in place, which is read through popup.Record below.
        rig.Fire(ErrorPopup.OpenTrigger, wrongType ? new SetInfoPopup.EnterParams() : null);
        ErrorPopup popup = Popup(rig);
        Assert.Equal("error.generic_title | error.generic_body | - | -", Shown(popup));
        // The substitute record differs from a default one here: a plain EnterParams leaves this
        // flag off, as the back key test shows.
        Assert.True(popup.Record!.ReturnToMainScreenOnClose);
        Assert.Equal(ErrorPopup.ErrorType.Unknown, popup.Record.ErrorType);

        rig.Do(f => f.OnBackButtonHit());
        Assert.Equal("MainScreen", rig.Flow.CurrentScreen!.SceneObject.Name);
        Assert.Equal("", rig.Stack);
        Assert.True(popup.Record.Consumed);
    }

    [Fact]
    public void The_back_key_closes_the_popup_unless_the_record_asks_for_the_main_screen()
    {
        using var rig = new ViewRig();
        // Lower gives the popup something to lie on. A plain close then leaves Lower and the Hub,
        // whereas the return to the main screen empties the stack, Lower included, and changes the
        // screen.
        rig.Fire("GoLower");
        rig.Fire(ErrorPopup.OpenTrigger, new ErrorPopup.EnterParams());
        rig.Do(f => f.OnBackButtonHit());
        Assert.Equal("Lower", rig.Stack);
        Assert.Equal("Hub", rig.Flow.CurrentScreen!.SceneObject.Name);

        rig.Fire(ErrorPopup.OpenTrigger, new ErrorPopup.EnterParams { ReturnToMainScreenOnClose = true });
        rig.Do(f => f.OnBackButtonHit());
        Assert.Equal("", rig.Stack);
        Assert.Equal("MainScreen", rig.Flow.CurrentScreen!.SceneObject.Name);
    }

    [Fact]
    public void Each_display_consumes_its_own_record_once_at_exit_also_when_every_popup_closes_at_once()
    {
        using var rig = new ViewRig();
        var first = new ErrorPopup.EnterParams();
        rig.Fire(ErrorPopup.OpenTrigger, first);
        Assert.False(first.Consumed); // callers wait while it is shown
        rig.Do(f => f.ClosePopup());
        Assert.True(first.Consumed);

        var second = new ErrorPopup.EnterParams { ErrorType = ErrorPopup.ErrorType.InternetConnectionLost };
        rig.Fire(ErrorPopup.OpenTrigger, second);
        Assert.False(second.Consumed);
        rig.Fire("GoMainScreen"); // the screen change closes it with its exit hook only
        Assert.True(second.Consumed);
        // The popup keeps hold of its last record after it has closed; it is marked consumed, not
        // cleared.
        Assert.Same(second, Popup(rig).Record);

        // world input was blocked while it was shown
        Assert.True(rig.Toys!.CanInteractWithMainScreen);
    }
}

/// <summary>
/// Here a localisation manager is present, so the labels are checked for their translated text
/// instead of the "#" form of the key.
/// </summary>
public class PopupTextTests
{
    /// <summary>A localisation manager that knows a few texts.</summary>
    private sealed class Texts(Dictionary<string, string> texts) : ILocalisationManager
    {
        public string? CurrentLanguage => "english";
        public List<string> SupportedLanguages => ["english"];
        public Task ChangeLanguage(string language) => Task.CompletedTask;
        /// <summary>
        /// A missing id comes back marked: "error.generic_title" becomes "#error.generic_title",
        /// which the last assert of the test relies on.
        /// </summary>
        public string Translate(string id) => TryTranslate(id, out string text) ? text : "#" + id;
        public string TranslateWithParameter(string id, params object?[] parameters) => Translate(id);
        /// <summary>
        /// On a miss the result is null despite its type, so callers have to go by the returned
        /// bool, as Translate does.
        /// </summary>
        public bool TryTranslate(string id, out string result) => texts.TryGetValue(id, out result!);
        public bool TryTranslateWithParameter(string id, out string result, params object?[] parameters) => TryTranslate(id, out result);
        public ISpriteField? TranslateSprite(string id) => null;
    }

    [Fact]
    public void The_popups_title_and_body_are_translated_by_the_runs_localisation_manager()
    {
        using var rig = new ViewRig(before: r => LocalisationRuntime.For(r.Host).Manager = new Texts(new Dictionary<string, string>
        {
            [ErrorPopup.INTERNET_TITLE_KEY] = "No pond",
            [ErrorPopup.BODY_INTERNET_DOWN_KEY] = "The pond is out of reach.",
        }));
        rig.Fire(ErrorPopup.OpenTrigger, new ErrorPopup.EnterParams { ErrorType = ErrorPopup.ErrorType.InternetConnectionLost });
        ErrorPopup popup = rig.View<ErrorPopup>("ErrorPopup");
        // Title and body are drawn by different text components, hence the different type asked
        // for on the next line.
        Assert.Equal("No pond", popup.TitleText!.SceneObject.Get<Tarnwick.UI.SmartText.SmartTextPro>()!.text);
        Assert.Equal("The pond is out of reach.", popup.BodyText!.SceneObject.Get<Engine.UI.Text>()!.text);
        rig.Do(f => f.ClosePopup());

        // a key the tables lack shows as the manager shows it
        rig.Fire(ErrorPopup.OpenTrigger, new ErrorPopup.EnterParams());
        // Read through the popup found at the first display, so this also relies on the same
        // object being shown again.
        Assert.Equal("#error.generic_title", popup.TitleText.SceneObject.Get<Tarnwick.UI.SmartText.SmartTextPro>()!.text);
    }
}

public class LoadingSpinnerTests
{
    /// <summary>
    /// A bare host with one spinner and no view flow, enough to test the delay itself.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly EngineHost Host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        public readonly LoadingSpinnerPopup Spinner;

        public Rig()
        {
            // A readonly field cannot be assigned inside a lambda, so the component is carried out
            // through a local.
            LoadingSpinnerPopup spinner = null!;
            Host.RunUntilDone(Host.Invoke(() =>
            {
                spinner = new SceneObject("Spinner popup").Add<LoadingSpinnerPopup>();
                return Task.CompletedTask;
            }));
            Spinner = spinner;
        }

        public void Run(Action action) => Host.RunUntilDone(Host.Invoke(() =>
        {
            action();
            return Task.CompletedTask;
        }));

        /// <summary>Runs frames for about <paramref name="seconds"/> of game time.</summary>
        public void RunFor(float seconds)
        {
            // Measured on the unscaled clock, so the wait also ends while Scale is 0; on the
            // scaled clock the stopped-clock test would not reach its end.
            float until = Host.Time.UnscaledTime + seconds;
            Host.RunUntil(() => Host.Time.UnscaledTime >= until, 10000);
        }

        public void Dispose()
        {
            // Makes an error logged during the run fail the test even if its own asserts passed.
            // It has to come before the host is disposed.
            Host.AssertNoErrors();
            Host.Dispose();
        }
    }

    [Fact]
    public void A_delayed_show_cancelled_within_its_delay_never_shows()
    {
        using var rig = new Rig();
        Assert.Same(rig.Spinner, LoadingSpinnerPopup.For(rig.Host));
        Assert.False(rig.Spinner.SpinnerEnabled); // hidden as it is made
        rig.Run(() => rig.Spinner.Enable(true, 0.5f));
        rig.RunFor(0.3f);
        Assert.False(rig.Spinner.SpinnerEnabled);
        // Cancelled after about 0.3 of the 0.5 seconds. The 1.5 seconds that follow go well past
        // the moment the show was due.
        rig.Run(() => rig.Spinner.Enable(false, 0f));
        rig.RunFor(1.5f);
        Assert.False(rig.Spinner.SpinnerEnabled);
        Assert.False(rig.Spinner.IsShowPending);

        // a new delayed show replaces the pending one: only the later delay counts
        rig.Run(() => rig.Spinner.Enable(true, 0.2f));
        // After 0.5 seconds the first request, due at 0.2, would have shown the spinner; after
        // about 1.3 the second, due at 1.0, has.
        rig.Run(() => rig.Spinner.Enable(true, 1.0f));
        rig.RunFor(0.5f);
        Assert.False(rig.Spinner.SpinnerEnabled);
        rig.RunFor(0.8f);
        Assert.True(rig.Spinner.SpinnerEnabled);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_zero_or_negative_delay_shows_at_once(float delay)
    {
        using var rig = new Rig();
        // Leaves a show pending, so that the immediate one must also clear it; otherwise
        // IsShowPending would still be true.
        rig.Run(() => rig.Spinner.Enable(true, 5f));
        rig.Run(() => rig.Spinner.Enable(true, delay));
        Assert.True(rig.Spinner.SpinnerEnabled);
        Assert.False(rig.Spinner.IsShowPending);
        rig.Run(() => rig.Spinner.Enable(false, delay));
        Assert.False(rig.Spinner.SpinnerEnabled);
    }

    [Fact]
    public void The_delay_counts_game_time_so_a_stopped_clock_holds_the_show()
    {
        using var rig = new Rig();
        rig.Run(() =>
        {
            // The clock is stopped in the same action as the request, so no scaled time can slip
            // in between.
            rig.Host.Time.Scale = 0f;
            rig.Spinner.Enable(true, 0.5f);
        });
        // Four times the delay passes in unscaled time while the scaled clock stands still.
        rig.RunFor(2f);
        Assert.False(rig.Spinner.SpinnerEnabled);
        rig.Run(() => rig.Host.Time.Scale = 1f);
        rig.RunFor(1f);
        Assert.True(rig.Spinner.SpinnerEnabled);
    }

    [Fact]
    public void The_last_spinner_made_is_the_instance_and_a_destroyed_one_reads_as_none()
    {
        using var rig = new Rig();
        LoadingSpinnerPopup later = null!;
        rig.Run(() => later = new SceneObject("Later").Add<LoadingSpinnerPopup>());
        Assert.Same(later, LoadingSpinnerPopup.For(rig.Host));
        rig.Run(() => EngineObject.DestroyNow(later.SceneObject));
        // The rig's first spinner still exists, yet the lookup does not fall back to it.
        Assert.Null(LoadingSpinnerPopup.For(rig.Host));
    }

    [Fact]
    public void The_back_key_does_nothing_while_the_spinner_is_the_top_view()
    {
        using var rig = new ViewRig();
        rig.Fire("GoSpinner");
        // Pressed twice, so that a repeat is shown to close neither the spinner nor the Hub
        // beneath it.
        rig.Do(f => f.OnBackButtonHit());
        rig.Do(f => f.OnBackButtonHit());
        Assert.Equal("Spinner", rig.Stack);
        Assert.Equal("Hub", rig.Flow.CurrentScreen!.SceneObject.Name);
    }
}
