/*
 * Runs the real BootScreen through the shipped flow and checks the order of its steps, its time
 * limits and the points where it stops. Each test sets the answers of RecordingBootServices in the
 * BootRig callback, before the boot scene loads, then steps the host to a condition and reads the
 * recorded calls, log lines and stages. BaseBootScreen keeps its progress flags in static state,
 * so the boot test classes share a collection that does not run in parallel. Disposing the rig
 * asserts that no errors were logged, so tests that provoke one announce it first.
 */
using Game.UI.Screens;
using KIV;

namespace Game.Tests.UI;

/// <summary>The boot's steps in order against recording services, with the shipped flow and scenes.</summary>
[Collection(BootCollection.Name)]
public class BootSequenceTests
{
    /// <summary>
    /// Prefixes of the boot calls whose order matters. Prefixes are needed because some calls carry
    /// a value, such as "remote config 4711", and a filter is needed because the hub services write
    /// to the same list.
    /// </summary>
    private static readonly string[] s_calls = ["cloud init", "login", "remote config", "bundles", "localisation", "app version", "inbox refresh",
        "sprites", "consent", "cloud sync", "unclaimed rewards", "owned products", "support purchases", "fto status", "platform cloud", "unload target"];

    private static List<string> Steps(BootRig rig) =>
        rig.Services.Calls.Where(c => s_calls.Any(s => c.StartsWith(s, StringComparison.Ordinal))).ToList();

    [Fact]
    public void An_online_boot_runs_its_steps_in_order_and_ends_on_the_hub_with_the_boot_scene_unloaded()
    {
        // With the login, user id, cloud save and remote configuration answered from the start, no
        // wait has to run to its limit.
        using var rig = new BootRig(r =>
        {
            r.Services.ServicesReady = true;
            r.Services.LoggedInValue = true;
            r.Services.UserId = 4711;
            r.Services.CloudInitialised = true;
            r.Services.ConfigComplete = true;
        });
        rig.RunBoot();

        // "fto status" records BootComplete as it stands at the call, so "False" proves that the
        // status is raised before the boot is marked complete.
        Assert.Equal(
        [
            "cloud init", "login", "remote config 4711", "bundles", "localisation", "app version", "inbox refresh", "sprites",
            "consent", "cloud sync", "unclaimed rewards", "owned products", "support purchases", "fto status False",
            "platform cloud", "unload target BootScreen",
        ], Steps(rig));
        Assert.True(BaseBootScreen.BootComplete);
        Assert.True(BaseBootScreen.CriticalAssetsLoaded);
        Assert.True(BaseBootScreen.CloudComplete);
        Assert.Null(rig.Boot);
        Assert.Same(rig.Main, rig.Flow.CurrentScreen);
        // the boot's own listener is gone; the crash-report set-up's stays for the run
        Assert.Equal(1, rig.Services.LoginListeners);
        // The "Complete" and "Main" lines are filtered out below, so this list fixes the order of
        // the remaining BootRoutine lines only.
        Assert.Equal(
        [
            "BootRoutine: Start", "BootRoutine: CrashReport initialised", "BootRoutine: Starting localisation", "BootRoutine: Localisation loaded",
            "BootRoutine: Audio loaded", "BootRoutine: Logging into online services...", "BootRoutine: Logging into online services done!",
            "BootRoutine: Logging into online services and waiting for consent", "BootRoutine: End, unloading scene",
        ], rig.LinesStarting("BootRoutine: ").Where(l => !l.StartsWith("BootRoutine: Complete", StringComparison.Ordinal) && !l.StartsWith("BootRoutine: Main", StringComparison.Ordinal)));
        Assert.Equal(
        [
            "OnGameStart: PlayerProfile", "OnGameStart: ToyManager is not null", "OnGameStart: KIVNotif.Instance is not null", "OnGameStart: CheckUnclaimedRewards", "OnGameStart: Done",
        ], rig.LinesStarting("OnGameStart: "));
    }

    [Fact]
    public void An_offline_boot_waits_only_its_bounded_times_asks_no_login_or_inbox_and_starts_on_the_local_profile()
    {
        using var rig = new BootRig(r =>
        {
            r.Services.ReachableValue = false;
            r.Services.OnlineValue = false;
        });
        rig.RunBoot();

        // With neither a user id nor a stored id, remote configuration is requested for 0.
        // BeginLogin is still called, while "inbox refresh" and "cloud sync" are missing because
        // both depend on being online.
        Assert.Equal(
        [
            "cloud init", "login", "remote config 0", "bundles", "localisation", "app version", "sprites",
            "consent", "unclaimed rewards", "owned products", "support purchases", "fto status False", "platform cloud", "unload target BootScreen",
        ], Steps(rig));
        Assert.Contains("BootRoutine: Logged into online services timed out.", rig.Lines);
        Assert.Contains("Attempted to check cloud save, but user was offline", rig.Lines);
        // 2 s for reachability and 5 s for the inbox; the remote-configuration wait ends at once
        float took = rig.Host.Time.RealTimeSinceStart;
        // The two waits add up to 7 s, the lower bound; the remaining 1.5 s leaves room for the
        // frames that the other steps take. A further wait running to its limit would overshoot
        // it.
        Assert.InRange(took, 7f, 8.5f);
        Assert.True(BaseBootScreen.BootComplete);
        Assert.True(rig.Context.PlayerProfile!.FirstTime || rig.Lines.Contains("Is first time: True"));
    }

    [Fact]
    public void A_login_after_the_request_with_the_stored_id_asks_for_remote_configuration_again_with_the_real_id_once()
    {
        using var rig = new BootRig(r =>
        {
            r.Services.Stored = 99;
            r.Services.ConfigComplete = true;
        });
        // By this stage the request with the stored id 99 has been made, while ServicesReady is
        // still false and keeps the boot waiting for a login.
        rig.Host.RunUntil(() => rig.Boot?.CurrentStage == BaseBootScreen.LoadingStage.OnlineServices, 300);
        // the boot's and the crash-report set-up's
        Assert.Equal(2, rig.Services.LoginListeners);
        int framesBefore = rig.Host.Time.Frame;
        // Posted so that the login listeners run within a host frame, as the boot is waiting.
        rig.Host.Post(() => rig.Services.LogIn(4711));
        rig.RunBoot();

        Assert.Equal(["remote config 99", "remote config 4711"], rig.Services.Calls.Where(c => c.StartsWith("remote config", StringComparison.Ordinal)));
        // Down from two: the boot removes its own listener, so another login cannot ask for the
        // configuration again.
        Assert.Equal(1, rig.Services.LoginListeners);
        // the login wait ended with the login, long before its 10 s
        Assert.Contains("BootRoutine: Logging into online services done!", rig.Lines);
        Assert.Contains("inbox refresh", rig.Services.Calls);
        // 200 frames are under 7 s at 30 frames a second, so a login wait that ran its full 10 s,
        // or 300 frames, would fail here.
        Assert.True(rig.Host.Time.Frame - framesBefore < 200);
    }

    /// <summary>
    /// Each row names the call that makes the upgrade necessary, the last call still made, one that
    /// must not follow, and the stage the boot stays on. The flag is seen only at the next check:
    /// in the first row it is raised at the login, yet the steps up to the inbox refresh still run
    /// before the boot stops.
    /// </summary>
    [Theory]
    [InlineData("login", "inbox refresh", "sprites", (int)BaseBootScreen.LoadingStage.OnlineServices)]
    [InlineData("consent", "consent", "cloud sync", (int)BaseBootScreen.LoadingStage.WaitingForConsent)]
    [InlineData("cloud sync", "cloud sync", "unclaimed rewards", (int)BaseBootScreen.LoadingStage.NimbroCloudSave)]
    public void A_forced_upgrade_ends_the_boot_at_the_next_check_on_the_boot_screen(string answeredBy, string lastCall, string notCalled, int stage)
    {
        using var rig = new BootRig(r =>
        {
            r.Services.ServicesReady = true;
            r.Services.LoggedInValue = true;
            r.Services.UserId = 5;
            r.Services.CloudInitialised = true;
            r.Services.ConfigComplete = true;
            r.Services.UpgradeAfter = answeredBy;
        });
        rig.Host.RunUntil(() => rig.Services.Calls.Contains(lastCall), 600);
        // Over 13 s of game time, so a boot that was merely waiting would have had time to go on
        // and make further calls.
        rig.Host.Step(400);

        Assert.Equal(lastCall, Steps(rig).Last());
        Assert.DoesNotContain(notCalled, rig.Services.Calls);
        Assert.False(BaseBootScreen.BootComplete);
        Assert.NotNull(rig.Boot);
        Assert.Equal((BaseBootScreen.LoadingStage)stage, rig.Boot!.CurrentStage);
        Assert.False(rig.Boot.Finished);
        // Only the first row stops before the hand-over, so only there is the boot screen still
        // current and CriticalAssetsLoaded still false. The other two rows stop at stages after
        // the hub has taken over.
        if (answeredBy == "login")
        {
            Assert.Same(rig.Boot, rig.Flow.CurrentScreen);
            Assert.False(BaseBootScreen.CriticalAssetsLoaded);
        }
    }

    [Fact]
    public void The_flags_move_with_the_boot_critical_assets_after_the_hand_over_and_boot_complete_last()
    {
        var consent = new TaskCompletionSource();
        using var rig = new BootRig(r =>
        {
            r.Services.Consent = consent;
            // The flags are static and could hold values from an earlier boot. Setting them to
            // true here proves that a new boot clears them, which the three checks after "cloud
            // init" rely on.
            BaseBootScreen.SetBootCompleteStatus(true);
            BaseBootScreen.SetCloudCompleteStatus(true);
            BaseBootScreen.SetMainScreenHasBeenLoaded(true);
        });
        rig.Host.RunUntil(() => rig.Services.Calls.Contains("cloud init"), 300);
        Assert.False(BaseBootScreen.BootComplete);
        Assert.False(BaseBootScreen.CloudComplete);
        Assert.False(BaseBootScreen.CriticalAssetsLoaded);

        // "consent" is recorded when the dialog is requested, but its task stays open until the
        // test completes it, so the boot is held at exactly this point.
        rig.Host.RunUntil(() => rig.Services.Calls.Contains("consent"), 1000);
        rig.Host.Step(30);
        // the consent has no time limit: the boot waits on it, with the hub handed over
        Assert.True(BaseBootScreen.CriticalAssetsLoaded);
        Assert.False(BaseBootScreen.BootComplete);
        Assert.Equal(BaseBootScreen.LoadingStage.WaitingForConsent, rig.Boot!.CurrentStage);
        Assert.Same(rig.Main, rig.Flow.CurrentScreen);

        consent.SetResult();
        rig.RunBoot();
        Assert.True(BaseBootScreen.BootComplete);
        Assert.Contains("fto status False", rig.Services.Calls);
    }

    /// <summary>
    /// The rows follow the order of the checks: offline, not logged in, then the state of the cloud
    /// save. The first row has everything else in order and still reports offline, so the network
    /// is tested first. The last two rows differ only in whether the manager exists, which changes
    /// the wording but not the outcome.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, true, "Attempted to check cloud save, but user was offline")]
    [InlineData(true, false, true, true, "User not logged in, cannot perform nimbro cloud saving")]
    [InlineData(true, true, true, true, "cloud sync")]
    [InlineData(true, true, false, false, "Check for CloudSave timed out, CloudSaveManager was null and not initialised")]
    [InlineData(true, true, true, false, "Check for CloudSave timed out, CloudSaveManager was not null and not initialised")]
    public void The_cloud_save_check_takes_the_first_branch_that_applies_and_the_game_goes_on(bool online, bool loggedIn, bool exists, bool initialised, string expected)
    {
        using var rig = new BootRig(r =>
        {
            r.Services.OnlineValue = online;
            r.Services.LoggedInValue = loggedIn;
            r.Services.ServicesReady = loggedIn;
            r.Services.UserId = loggedIn ? 8 : null;
            r.Services.CloudExists = exists;
            r.Services.CloudInitialised = initialised;
            r.Services.ConfigComplete = true;
        });
        rig.RunBoot();

        string[] messages =
        [
            "Attempted to check cloud save, but user was offline", "User not logged in, cannot perform nimbro cloud saving",
            "Check for CloudSave timed out, CloudSaveManager was",
        ];
        // Gathers every message of the check, so comparing with a single expected line also proves
        // that no second branch was taken.
        string[] logged = rig.Lines.Where(l => messages.Any(m => l.StartsWith(m, StringComparison.Ordinal))).ToArray();
        if (expected == "cloud sync")
        {
            Assert.Empty(logged);
            Assert.Contains("cloud sync", rig.Services.Calls);
        }
        else
        {
            Assert.Equal([expected], logged);
            Assert.DoesNotContain("cloud sync", rig.Services.Calls);
            // the reason also goes to the crash reporter as a breadcrumb
            Assert.Contains(rig.Crashes.Breadcrumbs, c => c.Contains(expected, StringComparison.Ordinal));
        }
        Assert.True(BaseBootScreen.BootComplete);
    }

    [Fact]
    public void A_content_error_stops_the_boot_with_an_alert_of_the_first_ten()
    {
        // Twelve problems against a list limit of ten: values 1 to 10 are written out and the rest
        // are summed up as "and 2 more".
        using var rig = new BootRig(r =>
        {
            for (int i = 1; i <= 12; i++)
                r.Services.Problems.Add("Balancing/tables/Eggs.csv:" + i + ":1: bad value " + i);
            r.Host.Log.Expect("The game's content has 12 errors");
        });
        rig.Host.RunUntil(() => rig.Boot?.ContentProblems.Count > 0, 300);
        rig.Host.Step(60);

        // Not even "cloud init" was recorded, so the content is validated before the first service
        // is touched.
        Assert.Empty(Steps(rig));
        Assert.False(BaseBootScreen.BootComplete);
        string error = Assert.Single(rig.Lines, l => l.StartsWith("The game's content has 12 errors", StringComparison.Ordinal));
        Assert.Contains("bad value 10", error);
        Assert.DoesNotContain("bad value 11", error);
        Assert.Contains("and 2 more", error);
        // Exactly one alert hangs under the boot screen after 60 more frames, so it is not raised
        // anew each frame.
        Assert.Single(rig.Boot!.SceneObject.Transform.Children, c => c.SceneObject.Name.StartsWith("AlertViewListener_", StringComparison.Ordinal));
    }

    [Fact]
    public void A_main_screen_missing_after_ten_seconds_is_reported_and_the_boot_goes_on_with_the_colony()
    {
        using var rig = new BootRig(r =>
        {
            r.Services.ConfigComplete = true;
            r.Services.ReachableValue = false;
            r.Host.Log.Expect("Main Screen failed to load after 10 seconds!");
        }, start: false);
        // a hub scene whose screen is not the game's hub: the trigger is taken but no hub registers
        rig.Host.Scenes.Register(BootScenes.MainSceneName, _ => new Engine.Scenes.SceneObject("MainScreen").Add<KIVScreen>());
        // The boot is started only now because the replacement scene must be registered before the
        // flow loads the hub.
        rig.Start();
        rig.Host.RunUntil(() => rig.Lines.Contains("BootRoutine: Main game open"), 2000);
        float handedOver = rig.Host.Time.RealTimeSinceStart;
        rig.Host.RunUntil(() => BaseBootScreen.BootComplete, 600);

        Assert.Contains("Main Screen failed to load after 10 seconds!", rig.Lines);
        Assert.Contains("Main Screen failed to load after 10 seconds!", rig.Crashes.NonFatals);
        // Two seconds for reachability, five for the inbox and ten for the missing main screen
        // make 17 s. An earlier hand-over would mean that one of these waits was cut short.
        Assert.True(handedOver > 17f);
        Assert.True(BaseBootScreen.BootComplete);
    }

    [Fact]
    public void The_first_stage_label_reads_the_shipped_english_before_the_localisation_stage()
    {
        // the crash reporter not ready keeps the boot on its first labelled stage; a returning
        // player's backend id shows under the bar
        using var rig = new BootRig(r =>
        {
            // This holds the boot before the localisation stage, so the label can only come from
            // text available without that service's set-up.
            r.Services.CrashReady = false;
            r.Services.Stored = 4711;
        });
        rig.Host.RunUntil(() => rig.Boot?.CurrentStage == BaseBootScreen.LoadingStage.InitialiseCrashReport, 300);
        rig.Host.Step(3);

        Engine.UI.Text label = rig.Boot!.LoadingText!.SceneObject.Get<Engine.UI.Text>()!;
        Assert.Equal("Getting ready", label.text);
        Assert.Equal("Player ID 4711", rig.Boot.NimbroID!.SceneObject.Get<Engine.UI.Text>()!.text);
        Assert.DoesNotContain("localisation", rig.Services.Calls);
        // Looking up the early label must not depend on a manager that has yet to be set up, nor
        // log its absence.
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("No localisation manager", StringComparison.Ordinal));
    }
}

/// <summary>
/// Classes in this collection run one after another and not beside other collections, because
/// concurrent boots would overwrite each other's static BaseBootScreen flags. A new test class that
/// runs a boot and reads those flags needs the same collection attribute.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BootCollection
{
    public const string Name = "Boot";
}
