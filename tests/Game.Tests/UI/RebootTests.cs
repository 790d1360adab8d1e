/*
 * Runs the reboot into a cloud profile after a normal boot and checks the order of service calls,
 * the stored identity, the static boot flags and the log. Booted sets up user 11, SetStoredId
 * fixes the id the reboot compares with, Restart triggers it and returns the entered screen, and
 * RunToHub waits for the hub. A test notes the length of the services' call list just before the
 * restart, so that the boot's own calls are left out. Calls that matter can be held open with a
 * TaskCompletionSource, which lets a test look at the state in the middle of the reboot.
 */
using Game.Online;
using Game.UI.Screens;
using KIV;
using Tarnwick.Core.KVS;

namespace Game.Tests.UI;

/// <summary>The reboot into another cloud profile on the shipped flow, after a real boot, with recording services.</summary>
[Collection(BootCollection.Name)]
public class RebootTests
{
    /// <summary>
    /// A distinctive text, so that finding it in a log line or breadcrumb can only mean that the
    /// token leaked there.
    /// </summary>
    private const string Token = "session-7f3a-secret";

    /// <summary>
    /// Serves only as a filter: Steps drops service calls that are not listed here and keeps the
    /// rest in the order they were made. A new reboot step stays invisible to the tests until it is
    /// added.
    /// </summary>
    private static readonly string[] s_steps = ["logout", "login", "online reboot", "consent", "cloud sync", "restore", "unclaimed rewards"];

    /// <summary>The reboot's service calls (those after the boot's own).</summary>
    private static List<string> Steps(BootRig rig, int from) =>
        rig.Services.Calls.Skip(from).Where(c => s_steps.Contains(c)).ToList();

    /// <summary>
    /// The defaults describe a player who is logged in as 11 with cloud and config ready. The extra
    /// callback runs last, so it can override any of them.
    /// </summary>
    private static BootRig Booted(Action<BootRig>? before = null)
    {
        var rig = new BootRig(r =>
        {
            r.Services.ServicesReady = true;
            r.Services.LoggedInValue = true;
            r.Services.UserId = 11;
            r.Services.CloudInitialised = true;
            r.Services.ConfigComplete = true;
            before?.Invoke(r);
        });
        rig.RunBoot();
        return rig;
    }

    /// <summary>
    /// Runs the action on the host and returns only when it is done, so the next line can rely on
    /// its effects. Post gives no such promise until frames are stepped.
    /// </summary>
    private static void Do(BootRig rig, Action action) => rig.Host.RunUntilDone(rig.Host.Invoke(() =>
    {
        action();
        return Task.CompletedTask;
    }));

    /// <summary>
    /// Null means no stored id at all, which the reboot treats differently from a stored number, so
    /// the key is removed instead of being written empty.
    /// </summary>
    private static void SetStoredId(BootRig rig, long? id)
    {
        if (id is { } value)
            ProfileStore.SetText(rig.Store, ProfileConstants.LastNimbroId, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        else if (rig.Store.ContainsKey(ProfileConstants.LastNimbroId))
            rig.Store.RemoveKey(ProfileConstants.LastNimbroId);
    }

    /// <summary>
    /// Inactive objects are included, so null means that the screen is really gone and not merely
    /// hidden. RunToHub depends on that.
    /// </summary>
    private static RebootScreen? Screen(BootRig rig) => rig.Host.Scenes.FindAll<RebootScreen>(includeInactive: true).FirstOrDefault();

    /// <summary>Starts the restart and returns the reboot screen once it is entered.</summary>
    private static RebootScreen Restart(BootRig rig, CloudSaveMetaData metaData)
    {
        // Finding the screen is not enough: until its stage leaves Initializing it has not been
        // entered, and the ids and the login decision read by the tests may not be set.
        Do(rig, () => rig.Context.RestartGame(metaData));
        rig.Host.RunUntil(() => Screen(rig) is { } s && s.CurrentStage != BaseBootScreen.LoadingStage.Initializing, 300);
        return Screen(rig) ?? throw new InvalidOperationException("the reboot screen was not entered");
    }

    /// <summary>
    /// The routine's end, the removal of its screen and the hub's return need not fall in the same
    /// frame, so the wait asks for all three. The checks repeat them two frames later to show that
    /// the state lasts.
    /// </summary>
    private static void RunToHub(BootRig rig, RebootScreen reboot, int frames = 2000)
    {
        rig.Host.RunUntil(() => reboot.Finished && Screen(rig) == null && rig.HubCurrent, frames);
        rig.Host.Step(2);
        Assert.True(reboot.Finished);
        Assert.Null(Screen(rig));
        Assert.True(rig.HubCurrent);
        Assert.True(BaseBootScreen.BootComplete);
    }

    [Fact]
    public void A_profile_of_another_user_stores_its_identity_logs_that_user_in_and_ends_on_the_hub()
    {
        using BootRig rig = Booted();
        // Stored id 11 against chosen id 22 is what makes this a change of user.
        SetStoredId(rig, 11);
        // Answers the login request at once as the new user. Without this callback no login is
        // confirmed and the reboot waits out its limit.
        rig.Services.OnBeginLogin = () => rig.Services.LogIn(22);
        int from = rig.Services.Calls.Count;

        RebootScreen reboot = Restart(rig, new CloudSaveMetaData(22) { m_sessionToken = Token });
        RunToHub(rig, reboot);

        Assert.True(reboot.ReLogIn);
        Assert.Equal((11L, 22L), (reboot.OldNimbroID, reboot.NewNimbroID));
        Assert.Equal(["logout", "login", "online reboot", "consent", "cloud sync", "restore", "unclaimed rewards"], Steps(rig, from));
        Assert.Equal("22", ProfileStore.GetText(rig.Store, ProfileConstants.LastNimbroId));
        Assert.Equal(Token, ProfileStore.GetText(rig.Store, ProfileConstants.SessionToken));
        // the reboot's own listener is gone; the crash-report set-up's stays for the run
        Assert.Equal(1, rig.Services.LoginListeners);
        // Only lines with these beginnings are compared, but their order and number must match
        // exactly.
        Assert.Equal(
        [
            "ReBootRoutine: Start", "Loading platform cloud info to memory - Nimbro ID: 22", "ReBootRoutine: Re-logging into services",
            "Logging out current user", "Logging in new user", "Relogging into online services done!", "ReBootRoutine: End, unloading scene",
        ], rig.LinesStarting("ReBootRoutine: ", "Loading platform cloud info", "Logging ", "Relogging"));
        // the hub handed over again, and the game started again on it
        Assert.Equal(2, rig.LinesStarting("OnGameStart: Done").Length);
        // The reboot is entered by its own trigger and left by the ordinary one to the main
        // screen.
        Assert.Contains("GoToReBootScreen", rig.Triggers);
        Assert.Equal("GoToMainScreen", rig.Triggers.Last());
        // the token is stored, never logged
        Assert.DoesNotContain(rig.Host.Log.Messages, m => m.Text.Contains(Token, StringComparison.Ordinal));
        // Breadcrumbs are a separate channel from the log, so they are searched for the token as
        // well.
        Assert.DoesNotContain(rig.Crashes.Breadcrumbs, b => b.Contains(Token, StringComparison.Ordinal));
        Assert.Contains("Started re-boot", rig.Crashes.Breadcrumbs);
    }

    [Theory]
    [InlineData(22L, 5L, 22L, 22L, false)] // the stored id is the current one, whoever is authenticated
    [InlineData(3L, 7L, 7L, 3L, true)]
    [InlineData(null, 7L, 7L, 7L, false)] // no stored id: the authenticated user
    [InlineData(null, null, 7L, 0L, true)] // neither: 0, so any other id logs in again
    [InlineData(null, null, 0L, 0L, false)]
    public void The_current_id_decides_the_re_login_and_the_same_user_skips_it_whole(long? stored, long? authenticated, long chosen, long current, bool reLogIn)
    {
        using BootRig rig = Booted();
        // The current id is the stored one if there is one, otherwise the authenticated one,
        // otherwise 0. In the second row 3 is stored while 7 is both authenticated and chosen: the
        // stored id wins, 3 differs from 7, and the login runs.
        SetStoredId(rig, stored);
        rig.Services.Authenticated = authenticated;
        rig.Services.OnBeginLogin = () => rig.Services.LogIn(chosen);
        int from = rig.Services.Calls.Count;

        RebootScreen reboot = Restart(rig, new CloudSaveMetaData(chosen));
        // The label has to be read while the screen still exists, so it is taken on entry and
        // again at the OnGameStart stage, before RunToHub waits for the screen to go.
        bool labelShownBefore = reboot.NimbroID!.SceneObject.ActiveSelf;
        string labelKeyBefore = reboot.NimbroID.Key;
        rig.Host.RunUntil(() => reboot.CurrentStage == BaseBootScreen.LoadingStage.OnGameStart, 1000);
        bool labelShownAfter = reboot.NimbroID.SceneObject.ActiveSelf;
        string labelKeyAfter = reboot.NimbroID.Key;
        RunToHub(rig, reboot);

        Assert.Equal(current, reboot.OldNimbroID);
        Assert.Equal(reLogIn, reboot.ReLogIn);
        List<string> expected = reLogIn
            ? ["logout", "login", "online reboot", "consent", "cloud sync", "restore", "unclaimed rewards"]
            : ["consent", "cloud sync", "restore", "unclaimed rewards"];
        Assert.Equal(expected, Steps(rig, from));
        Assert.Equal(reLogIn, rig.Lines.Contains("ReBootRoutine: Re-logging into services"));
        if (!reLogIn)
        {
            // the label is left as the screen was made
            Assert.Equal(labelShownBefore, labelShownAfter);
            Assert.Equal(labelKeyBefore, labelKeyAfter);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_confirmed_new_user_restarts_the_online_services_and_the_label_shows_the_stored_id(bool confirmed)
    {
        using BootRig rig = Booted();
        SetStoredId(rig, 11);
        // In the unconfirmed case nobody answers the login, so user 11 stays logged in and the
        // online services must not be restarted.
        if (confirmed)
            rig.Services.OnBeginLogin = () => rig.Services.LogIn(22);
        int from = rig.Services.Calls.Count;

        RebootScreen reboot = Restart(rig, new CloudSaveMetaData(22));
        // Stops at the end of the login part, while the screen is still loaded and its label can
        // be read.
        rig.Host.RunUntil(() => rig.Lines.Contains("Relogging into online services done!"), 600);

        Assert.Equal(confirmed, reboot.NewUserIsLoggedIn);
        Assert.Equal(confirmed ? 1 : 0, rig.Services.Calls.Skip(from).Count(c => c == "online reboot"));
        // the reboot's own listener is gone; the crash-report set-up's stays for the run
        Assert.Equal(1, rig.Services.LoginListeners);
        Assert.True(reboot.NimbroID!.SceneObject.ActiveSelf);
        Assert.Equal(BaseBootScreen.BackendIdKey, reboot.NimbroID.Key);
        Assert.Equal(["22"], reboot.NimbroID.Parameters!.Select(p => p?.ToString()));
        RunToHub(rig, reboot);
        // Even an unconfirmed login must not cut the reboot short: the later steps still run.
        Assert.Contains("unclaimed rewards", rig.Services.Calls.Skip(from));
    }

    [Fact]
    public void An_unconfirmed_login_holds_the_reboot_only_for_its_limit()
    {
        using BootRig rig = Booted();
        SetStoredId(rig, 11);
        RebootScreen reboot = Restart(rig, new CloudSaveMetaData(22));
        rig.Host.RunUntil(() => rig.Lines.Contains("Logging in new user"), 600);
        // Measured in real time from the login request, unlike the purchase restore, whose limit
        // is checked in game time.
        float start = rig.Host.Time.RealTimeSinceStart;
        rig.Host.RunUntil(() => rig.Lines.Contains("Relogging into online services done!"), 600);
        // The condition is only looked at between frames, so the end may be seen a little late;
        // 0.2 seconds are allowed for that.
        Assert.InRange(rig.Host.Time.RealTimeSinceStart - start, reboot.TimeToWaitForOnlineConnection, reboot.TimeToWaitForOnlineConnection + 0.2f);
        RunToHub(rig, reboot);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_purchase_restore_holds_the_reboot_at_most_its_limit_in_game_time_and_a_slow_one_goes_on(bool slow)
    {
        using BootRig rig = Booted();
        SetStoredId(rig, 11);
        // A restore that stays pending until the test completes it, which puts its length in the
        // test's hands.
        var restore = new TaskCompletionSource();
        rig.Services.Restore = restore;
        int from = rig.Services.Calls.Count;
        RebootScreen reboot = Restart(rig, new CloudSaveMetaData(11));
        rig.Host.RunUntil(() => rig.Services.Calls.Skip(from).Contains("restore"), 600);
        // Ten more frames without the next step show that the reboot really waits for the restore.
        rig.Host.Step(10);
        Assert.DoesNotContain("unclaimed rewards", rig.Services.Calls.Skip(from));
        if (!slow)
            Do(rig, restore.SetResult);
        rig.Host.RunUntil(() => rig.Services.Calls.Skip(from).Contains("unclaimed rewards"), 600);
        float held = rig.Host.Time.Time - rig.Services.RestoreAskedAt;

        if (slow)
        {
            // The limit is 5 seconds, with 0.2 allowed for the frames in which it is noticed.
            Assert.InRange(held, 5f, 5.2f);
            Assert.False(restore.Task.IsCompleted); // not cancelled: it goes on
        }
        else
        {
            Assert.True(held < 1f, held.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        RunToHub(rig, reboot);
        if (slow)
        {
            // The late restore is finished while the rig is still alive, and two frames let
            // whatever awaits it run before the rig is disposed.
            Do(rig, restore.SetResult);
            rig.Host.Step(2);
        }
    }

    [Fact]
    public void The_flags_move_in_order_and_the_previous_profiles_book_is_forgotten_before_anything_loads()
    {
        // The pending consent stops the reboot at a known stage, so the flags can be read halfway
        // through.
        var consent = new TaskCompletionSource();
        using BootRig rig = Booted();
        SetStoredId(rig, 11);
        CollectionManager book = rig.Context.CollectionManager!;
        // Marks the old profile's book with a part, so that its disappearance shows when the book
        // was cleared.
        Do(rig, () => book.UnlockPartsByString("rebootTestHead", PartType.Head, 1));
        Assert.True(book.HasObtainedPart("rebootTestHead"));
        rig.Services.Consent = consent;

        RebootScreen reboot = Restart(rig, new CloudSaveMetaData(11));
        // from the start of the reboot: not complete, no hand-over, the cloud flag as it was
        Assert.False(BaseBootScreen.BootComplete);
        Assert.False(BaseBootScreen.CriticalAssetsLoaded);
        Assert.True(BaseBootScreen.CloudComplete);
        Assert.True(book.HasObtainedPart("rebootTestHead"));

        // Twenty more frames at this stage prove that the reboot is held here. By now the assets
        // are loaded, the hub is the current screen and the book is cleared, but the boot does not
        // count as complete before consent is given.
        rig.Host.RunUntil(() => reboot.CurrentStage == BaseBootScreen.LoadingStage.WaitingForConsent, 1000);
        rig.Host.Step(20);
        Assert.True(BaseBootScreen.CriticalAssetsLoaded);
        Assert.False(BaseBootScreen.BootComplete);
        Assert.Same(rig.Main, rig.Flow.CurrentScreen);
        Assert.False(book.HasObtainedPart("rebootTestHead"));

        Do(rig, consent.SetResult);
        RunToHub(rig, reboot);
        Assert.True(BaseBootScreen.CloudComplete);
        Assert.Equal(1f, reboot.BarValue);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Entered_without_metadata_it_logs_an_error_stores_no_identity_logs_no_one_in_and_runs_the_rest(bool emptyRecord)
    {
        using BootRig rig = Booted();
        SetStoredId(rig, 11);
        // A login would succeed as 22 if one were asked for, so the missing login step and the
        // stored 11 at the end show that none was.
        rig.Services.OnBeginLogin = () => rig.Services.LogIn(22);
        int from = rig.Services.Calls.Count;
        rig.Host.Log.Expect("entered without the chosen profile's metadata");

        // The trigger is fired directly because RestartGame takes the metadata itself. Enter
        // parameters without metadata and no parameters at all must behave alike.
        Do(rig, () => rig.Flow.Trigger(GameContext.RebootTrigger, emptyRecord ? new RebootScreen.RebootEnterParams() : null));
        rig.Host.RunUntil(() => Screen(rig) is { } s && s.CurrentStage != BaseBootScreen.LoadingStage.Initializing, 300);
        RebootScreen reboot = Screen(rig)!;
        RunToHub(rig, reboot);

        Assert.False(reboot.ReLogIn);
        Assert.Equal(["consent", "cloud sync", "restore", "unclaimed rewards"], Steps(rig, from));
        Assert.Equal("11", ProfileStore.GetText(rig.Store, ProfileConstants.LastNimbroId));
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("Loading platform cloud info", StringComparison.Ordinal));
        // The error must appear exactly once, not again at later steps that also lack the
        // metadata.
        Assert.Single(rig.Host.Log.Messages, m => m.Text.Contains("entered without the chosen profile's metadata", StringComparison.Ordinal));
    }
}
