using Engine.Audio;
using Engine.Hosting;
using Engine.Timing;
using Game.UI.Screens;
using KIV;
using NimbroStandIn;
using NimbroStandIn.Faults;
using NimbroStandIn.Modules;
using Tarnwick.Core;
using Tarnwick.Nimbro.Services;

namespace App.Tests;

/// <summary>
/// The game booted against the stand-in started inside the process: the boot signs a new player
/// in as a new anonymous account and keeps it, and the next start signs in to the same account
/// with the kept token, without creating another, before the hub.
/// </summary>
[Collection(PlaceholderCollection.Name)]
public sealed partial class OnlineBootTests : IAsyncDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("app-online-boot-").FullName;
    private EmbeddedBackend? m_backend;
    private StandInServer? m_restarted;
    private ConsentAnswerer m_consent = null!;

    public async ValueTask DisposeAsync()
    {
        NetworkState.Destroy();
        if (m_backend != null)
            await m_backend.DisposeAsync();
        if (m_restarted != null)
            await m_restarted.DisposeAsync();
        try
        {
            Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Starts the built-in backend on the test's folder; its server takes faults and counts requests.</summary>
    private async Task<StandInServer> StartBackendAsync()
    {
        AppOptions options = AppOptions.Parse(["--data-dir", m_folder], out _)!;
        m_backend = await EmbeddedBackend.StartAsync(options, m_folder);
        return m_backend.Server!;
    }

    /// <summary>Boots against the backend; the consent question is accepted as soon as it is asked,
    /// declined, or (none) left to the test.</summary>
    private EngineHost Boot(string? dataFolder = null, string? savedGames = null, bool? acceptConsent = true, DateTime? clockStart = null)
    {
        NetworkState.Destroy();
        if (dataFolder != null)
            Directory.CreateDirectory(dataFolder);
        EngineHost host = EngineHost.CreateHeadless(new HostOptions
        {
            DataPath = dataFolder ?? m_folder,
            EchoLog = false,
            Clock = clockStart is { } start ? new ManualClock(start) : null,
        });
        if (savedGames != null)
            Platform.SavedGames.SavedGames.Install(host, new Platform.SavedGames.LocalSavedGames(savedGames));
        Tarnwick.Core.KVS.DefaultSave.SetCustomDefaultSave(new Tarnwick.Core.KVS.IO.KeyValueSaveFileStream(Tarnwick.Core.KVS.DefaultSave.SAVE_NAME));
        AudioModule.Install(host, new SilentAudioBackend());
        ShellStartup.Install(host);
        BackendConnection.Start(host, m_backend!);
        host.Scenes.LoadAsync(BootScenes.BootSceneName);
        m_consent = ConsentAnswerer.Install(host, acceptConsent);
        return host;
    }

    [Fact]
    public async Task A_new_player_is_signed_in_anonymously_and_the_next_start_signs_in_to_the_same_account()
    {
        StandInServer server = await StartBackendAsync();

        long first;
        using (EngineHost host = Boot())
        {
            Storage.StorageTour.WaitForHub(host);
            Assert.True(UserManager.Instance.LoggedIn);
            first = Game.GameContext.For(host)!.OnlineServicesManager!.CurrentUser!.NimbroID;
            Assert.True(first > 0);
            Assert.Single(server.Requests.To(UserService.CreatePath));
            // the kept account: its id and its sign-in token, never the token in the log
            host.RunUntilDone(host.Invoke(() =>
            {
                Game.GameContext.For(host)!.PlayerProfile!.SaveSafely();
                return Task.CompletedTask;
            }));
            Assert.Equal(first, ProfileStore.For(host).Store.GetLong(ProfileConstants.LastNimbroId));
            string token = ProfileStore.For(host).Store.GetString(ProfileConstants.SessionToken) ?? "";
            Assert.NotEmpty(token);
            Assert.DoesNotContain(host.Log.Messages, m => m.Text.Contains(token, StringComparison.Ordinal));
            host.AssertNoErrors();
        }

        using (EngineHost host = Boot())
        {
            Storage.StorageTour.WaitForHub(host);
            Assert.True(UserManager.Instance.LoggedIn);
            Assert.Equal(first, Game.GameContext.For(host)!.OnlineServicesManager!.CurrentUser!.NimbroID);
            Assert.Single(server.Requests.To(UserService.CreatePath)); // no second account
            Assert.Equal(2, server.Requests.To(UserService.LoginPath).Count);
            host.AssertNoErrors();
        }
    }

    private static UserService CurrentUserService() =>
        Tarnwick.Nimbro.CoreObjectManager.ServiceManager!.GetService<UserService>()!;

    /// <summary>A first start signs up; gives the new account's id.</summary>
    private long FirstStart(Action<EngineHost>? then = null)
    {
        using EngineHost host = Boot();
        Storage.StorageTour.WaitForHub(host);
        long id = Game.GameContext.For(host)!.OnlineServicesManager!.CurrentUser!.NimbroID;
        then?.Invoke(host);
        host.AssertNoErrors();
        return id;
    }

    [Fact]
    public async Task A_stored_token_the_backend_never_issued_gives_a_new_account_and_only_the_old_id_is_logged()
    {
        StandInServer server = await StartBackendAsync();
        const string bogus = "0f1e2d3c4b5a69788796a5b4c3d2e1f0";
        long first = FirstStart(host => host.RunUntilDone(host.Invoke(() =>
        {
            var store = ProfileStore.For(host).Store;
            ProfileStore.SetText(store, ProfileConstants.SessionToken, bogus);
            Assert.True(store.SaveIfChanged());
            return Task.CompletedTask;
        })));

        using EngineHost host = Boot();
        Storage.StorageTour.WaitForHub(host);

        Assert.True(UserManager.Instance.LoggedIn);
        long second = Game.GameContext.For(host)!.OnlineServicesManager!.CurrentUser!.NimbroID;
        Assert.NotEqual(first, second);
        Assert.Equal(2, server.Requests.To(UserService.CreatePath).Count);
        var store = ProfileStore.For(host).Store;
        Assert.Equal(second, store.GetLong(ProfileConstants.LastNimbroId));
        string token = store.GetString(ProfileConstants.SessionToken) ?? "";
        Assert.NotEqual(bogus, token);
        Assert.NotEmpty(token);
        Assert.Contains(host.Log.Messages, m => m.Text.Contains("The backend refused the stored account NimbroID " + first + " (LoginFailed)", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Log.Messages, m => m.Text.Contains(bogus, StringComparison.Ordinal) || m.Text.Contains(token, StringComparison.Ordinal));
        host.AssertNoErrors();
    }

    [Fact]
    public async Task A_login_that_timed_out_is_tried_again_with_the_same_account()
    {
        StandInServer server = await StartBackendAsync();
        long first = FirstStart();
        server.Faults.Set(UserService.LoginPath, StandInFault.Hang() with { Times = 1 });

        using EngineHost host = Boot();
        host.Log.Expect("Request timeout");
        host.RunUntil(() => server.Requests.To(UserService.LoginPath).Count == 3 && UserManager.Exists && UserManager.Instance.LoggedIn, 30 * 60);

        Assert.Equal(first, Game.GameContext.For(host)!.OnlineServicesManager!.CurrentUser!.NimbroID);
        Assert.Single(server.Requests.To(UserService.CreatePath));
        Assert.Contains(host.Log.Messages, m => m.Text.Contains("The backend login failed; the game goes on offline and tries again in 15 s", StringComparison.Ordinal));
        host.AssertNoErrors();
    }

    [Fact]
    public async Task A_backend_restarted_without_the_session_signs_the_same_account_in_again_and_the_user_has_not_changed()
    {
        StandInServer server = await StartBackendAsync();
        using EngineHost host = Boot();
        host.RunUntil(() => Game.GameContext.For(host)?.OnlineServicesManager != null, 30 * 20);
        OnlineServiceManager online = Game.GameContext.For(host)!.OnlineServicesManager!;
        int changes = 0;
        int logins = 0;
        online.OnUserChanged += () => changes++;
        host.RunUntil(() => UserManager.Exists, 30 * 20);
        UserManager.Instance.OnUserLoggedIn += () => logins++;
        Storage.StorageTour.WaitForHub(host);
        long id = online.CurrentUser!.NimbroID;
        Assert.Equal((1, 1), (changes, logins));

        // the backend goes away and comes back on its address, its accounts kept and its sessions forgotten
        int port = server.Port;
        await m_backend!.DisposeAsync();
        m_backend = null;
        m_restarted = await StandInServer.StartAsync(new StandInOptions { Port = port, DataDirectory = Path.Combine(m_folder, "standin") });
        Assert.True(m_restarted.Sessions.EndAllOf((int)id) > 0);
        host.RunUntilDone(host.Invoke(() =>
        {
            UserManager.Instance.ChangePublicUserState("{}");
            return Task.CompletedTask;
        }));
        host.RunUntil(() => logins == 2, 30 * 20);

        Assert.True(UserManager.Instance.LoggedIn);
        Assert.Equal(id, online.CurrentUser!.NimbroID);
        Assert.Equal(1, changes);
        Assert.Empty(m_restarted.Requests.To(UserService.CreatePath));
        Assert.Single(m_restarted.Requests.To(UserService.LoginPath));
        Assert.Contains(host.Log.Messages, m => m.Text.Contains("The backend no longer knows the session (InvalidSession)", StringComparison.Ordinal));
        // neither the sign-in token nor a session id reaches the log
        string token = ProfileStore.For(host).Store.GetString(ProfileConstants.SessionToken) ?? "";
        string session = CurrentUserService().CurrentSessionID ?? "";
        Assert.NotEmpty(token);
        Assert.NotEmpty(session);
        Assert.DoesNotContain(host.Log.Messages, m => m.Text.Contains(token, StringComparison.Ordinal) || m.Text.Contains(session, StringComparison.Ordinal));
        host.AssertNoErrors();
    }

    [Fact]
    public async Task A_reboot_of_the_online_services_initialises_the_cloud_save_again_once_a_user_is_signed_in()
    {
        await StartBackendAsync();
        using EngineHost host = Boot();
        Storage.StorageTour.WaitForHub(host);
        OnlineServiceManager online = Game.GameContext.For(host)!.OnlineServicesManager!;
        KIVCloudSaveManager cloud = Game.GameContext.For(host)!.CloudSaveManager!;

        host.RunUntilDone(host.Invoke(() =>
        {
            UserManager.Instance.LogOutCurrentUser();
            cloud.m_initialised = false;
            online.Reboot();
            return Task.CompletedTask;
        }));
        host.Step(30);
        Assert.False(cloud.m_initialised);

        host.Tasks.Post(() => UserManager.Instance.BeginNimbroLogin());
        host.RunUntil(() => cloud.m_initialised, 30 * 10);
        Assert.True(UserManager.Instance.LoggedIn);
        host.AssertNoErrors();
    }

    [Fact]
    public async Task A_returning_start_saves_no_store_that_did_not_change()
    {
        await StartBackendAsync();
        using (EngineHost host = Boot())
        {
            Storage.StorageTour.WaitForHub(host);
            host.Step(30);
            host.AssertNoErrors();
        }

        using (EngineHost host = Boot())
        {
            Storage.StorageTour.WaitForHub(host);
            host.Step(30);
            // the boot writes the remote configuration, the notification state and the cloud summary
            // as they already are: nothing to save, and no warning that a save was asked for nothing
            Assert.DoesNotContain(host.Log.Messages, m => m.Text.Contains("Attempted to save with no local modifications", StringComparison.Ordinal));
            host.AssertNoErrors();
        }
    }

    [Fact]
    public async Task A_login_that_failed_at_the_start_is_tried_again_at_growing_waits_and_its_player_then_goes_up()
    {
        StandInServer server = await StartBackendAsync();
        // the backend shakes hands but cannot sign anyone in for a while
        server.Faults.Set(UserService.CreatePath, StandInFault.Error(1001, "Internal error.", 500));
        int Tries() => server.Requests.To(UserService.CreatePath).Count;

        using EngineHost host = Boot();
        host.RunUntil(() => Tries() == 1 && UserManager.Exists && !UserManager.Instance.LoginRunning, 30 * 20);
        double failedAt = host.Time.RealTimeSinceStartPrecise;

        // the second try comes once 15 s have passed, the third 30 s after the second: no hammering
        host.RunUntil(() => Tries() == 2, 30 * 20);
        double secondAt = host.Time.RealTimeSinceStartPrecise;
        // frame times are float sums: 450 frames of 1/30 s read a hair under 15 s
        Assert.InRange(secondAt - failedAt, 15 - 1e-6, 16);
        Storage.StorageTour.WaitForHub(host);
        Assert.False(UserManager.Instance.LoggedIn);
        Assert.Equal(2, Tries());

        server.Faults.Clear(UserService.CreatePath);
        host.RunUntil(() => UserManager.Instance.LoggedIn, 30 * 40);
        Assert.InRange(host.Time.RealTimeSinceStartPrecise - secondAt, 30 - 1e-6, 31.5);
        Assert.Equal(3, Tries());
        // the late login sends the player's profile up, as a login at the start would have
        host.RunUntil(() => server.Requests.To(UserStateModule.UpdatePath).Count == 1, 30 * 5);
        Assert.True(Game.GameContext.For(host)!.OnlineServicesManager!.CurrentUser!.NimbroID > 0);
        host.AssertNoErrors();
    }

    [Fact]
    public async Task A_login_the_backend_refuses_outright_is_not_tried_again()
    {
        StandInServer server = await StartBackendAsync();
        server.Faults.Set(UserService.CreatePath, StandInFault.Error(50001, "No account signs in with this method and token."));
        int Tries() => server.Requests.To(UserService.CreatePath).Count;

        using EngineHost host = Boot();
        Storage.StorageTour.WaitForHub(host);
        double at = host.Time.RealTimeSinceStartPrecise;
        host.RunUntil(() => host.Time.RealTimeSinceStartPrecise - at > 60, 30 * 61);

        Assert.Equal(1, Tries());
        Assert.False(UserManager.Instance.LoggedIn);
        Assert.Contains(host.Log.Messages, m => m.Text.Contains("The backend refused the login (LoginFailed)", StringComparison.Ordinal));
        host.AssertNoErrors();
    }

    [Fact]
    public async Task A_login_started_again_while_a_new_try_waits_does_not_start_a_second_line_of_tries()
    {
        StandInServer server = await StartBackendAsync();
        server.Faults.Set(UserService.CreatePath, StandInFault.Error(1001, "Internal error.", 500));
        int Tries() => server.Requests.To(UserService.CreatePath).Count;

        using EngineHost host = Boot();
        host.RunUntil(() => Tries() == 1 && UserManager.Exists && !UserManager.Instance.LoginRunning, 30 * 20);
        double failedAt = host.Time.RealTimeSinceStartPrecise;
        // something else signs in meanwhile (a reboot into another profile does), and fails too
        host.Step(30);
        host.Tasks.Post(() => UserManager.Instance.BeginNimbroLogin());
        host.RunUntil(() => Tries() == 2 && !UserManager.Instance.LoginRunning, 30 * 5);

        // the wait that was running brings the one new try; the failures after it wait longer
        host.RunUntil(() => host.Time.RealTimeSinceStartPrecise - failedAt > 50, 30 * 60);
        Assert.Equal(3, Tries());
        host.AssertNoErrors();
    }

    [Fact]
    public async Task A_remote_configuration_reply_that_is_no_object_is_a_warning_and_the_stored_configuration_stays()
    {
        StandInServer server = await StartBackendAsync();
        server.Faults.Set(RemoteConfigModule.GetPath, StandInFault.NotAnObject());

        using EngineHost host = Boot();
        Storage.StorageTour.WaitForHub(host);
        host.RunUntil(() => host.Log.Messages.Any(m => m.Text.Contains("The remote configuration reply could not be read", StringComparison.Ordinal)), 30 * 5);

        Assert.NotEmpty(server.Requests.To(RemoteConfigModule.GetPath));
        Assert.True(UserManager.Instance.LoggedIn);
        host.AssertNoErrors();
    }

    [Fact]
    public async Task The_backend_saying_the_app_is_too_old_puts_up_the_update_alert_in_the_games_words()
    {
        (await StartBackendAsync()).Faults.Set("/handshake", StandInFault.Error(1150, "Old app version", 426));

        using EngineHost host = Boot();
        // the window's dialogs, as the desktop start installs them
        Platform.Desktop.AlertDialogHost dialogs = Platform.Desktop.AlertDialogHost.For(host);
        CorePlatform.For(host).CreateAlertView = listener => new AlertViewPlatform_Desktop(listener, dialogs);
        host.RunUntil(() => dialogs.Top != null, 30 * 20);

        Platform.Desktop.AlertDialog alert = Assert.Single(dialogs.Open);
        Assert.Equal("Update ready", alert.Title);
        Assert.Equal("A new version of the pond is waiting. Update now to keep playing.", alert.Message);
        Assert.Equal(["Update"], alert.Buttons);
        Assert.True(alert.DisplayAlways);
        Assert.Equal(Tarnwick.Core.Links.RateGame, Tarnwick.Nimbro.AppIntegration.ForceUpgradeHandler.Instance.URL);
        Assert.True(KIVForceUpgradeHandler.ForceUpgradeNeeded);
        host.AssertNoErrors();
    }

    [Theory]
    [InlineData(1, 15)]
    [InlineData(2, 30)]
    [InlineData(4, 120)]
    [InlineData(6, 480)]
    [InlineData(7, 600)]
    [InlineData(40, 600)]
    public void The_wait_before_a_new_login_doubles_with_each_failure_up_to_ten_minutes(int failures, double seconds) =>
        Assert.Equal(seconds, UserManager.LoginRetryWait(failures));

    [Fact]
    public async Task A_fresh_install_finds_the_old_profile_in_the_saved_games_and_taking_it_reboots_into_it_whole()
    {
        await StartBackendAsync();
        string slot = Path.Combine(m_folder, "SavedGames");
        long oldAccount;
        int eggs;
        bool[] nests;
        using (EngineHost host = Boot(Path.Combine(m_folder, "first-install"), slot))
        {
            (_, Game.GameContext context) = Storage.StorageTour.WaitForHub(host);
            host.RunUntil(() => BaseBootScreen.CloudComplete, 600);
            oldAccount = context.OnlineServicesManager!.CurrentUser!.NimbroID;
            // progress of its own: monsters fed, a lamp named, a nest built, ducks counted
            host.RunUntilDone(host.Invoke(async () =>
            {
                context.HoleEventManager!.Load(new Dictionary<string, object?> { ["KillCount"] = "12", ["LastCount"] = "0", ["CurrentFeed"] = "0" });
                context.StorageScreen!.Lamps[0]!.UpdateLampName("Old lamp");
                foreach (Nest? nest in context.NestManager!.Nests)
                    nest!.Built = true;
                UserManager.Instance.m_duckIDCounter = 30;
                context.PlayerProfile!.SaveSafely();
                Assert.True(await context.CloudSaveManager!.NimbroCloudSaveSynchronise());
            }));
            host.Step(3);
            eggs = context.EggManager!.EggCount;
            nests = [.. context.NestManager!.Nests.Select(n => n!.Built)];
            host.AssertNoErrors();
        }
        Assert.Equal(oldAccount.ToString(System.Globalization.CultureInfo.InvariantCulture),
            (await new Platform.SavedGames.LocalSavedGames(slot).Read())[ProfileConstants.LastNimbroId]);

        // the game reinstalled: a new data folder, a new account, the same saved games
        using (EngineHost host = Boot(Path.Combine(m_folder, "reinstall"), slot))
        {
            Tarnwick.UI.Flow.FlowManager? flow = null;
            // the old profile is offered once the game has started
            host.RunUntil(() => (flow = Tarnwick.UI.Flow.FlowManager.For(host)) != null && BaseBootScreen.BootComplete
                && flow.GetTopmostPopupName() == ProfileConflictPopup.PopupViewName && !flow.IsTransitioning && !flow.IsClosingPopups, 3000);
            Game.GameContext context = Game.GameContext.For(host)!;
            Assert.NotEqual(oldAccount, context.OnlineServicesManager!.CurrentUser!.NimbroID);
            var popup = (ProfileConflictPopup)flow!.GetTopMostPopup()!;
            Assert.Equal(oldAccount, popup.m_otherSide!.Shown!.m_nimbroID);

            host.RunUntilDone(host.Invoke(() =>
            {
                popup.OnOtherSelected();
                return Task.CompletedTask;
            }));
            host.RunUntil(() => flow.CurrentScreen is RebootScreen, 600);
            var reboot = (RebootScreen)flow.CurrentScreen!;
            host.RunUntil(() => reboot.Finished && ReferenceEquals(flow.CurrentScreen, context.MainScreen) && !flow.IsTransitioning && !flow.IsClosingPopups, 3000);
            host.Step(3);

            Assert.Equal(oldAccount, context.OnlineServicesManager!.CurrentUser!.NimbroID);
            Assert.Equal(30, UserManager.Instance.m_duckIDCounter);
            Assert.Equal("Old lamp", context.StorageScreen!.Lamps[0]!.LampName);
            Assert.Equal(nests, context.NestManager!.Nests.Select(n => n!.Built));
            Assert.Equal(eggs, context.EggManager!.EggCount);
            Assert.False(context.PlayerProfile!.FirstTime);
            Assert.False(context.CloudSaveManager!.m_resolvedToServer);
            host.AssertNoErrors();
        }
    }
}
