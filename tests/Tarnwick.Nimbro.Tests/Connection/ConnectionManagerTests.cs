using NimbroStandIn;
using NimbroStandIn.Faults;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro.AppIntegration;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Tests.Requests;
using Tarnwick.RequestManager;
using ServiceVersion = Tarnwick.Nimbro.ServiceVersionConfig.ServiceVersion;

namespace Tarnwick.Nimbro.Tests.Connection;

/// <summary>Remembers what it found when it was started, for the order of initialisation.</summary>
internal sealed class ProbeService : OnlineService
{
    public static readonly ServiceVersion Key = new("ConnectionTestProbe", "1.0");

    public bool Started { get; private set; }
    public bool FoundUserServiceAtStart { get; private set; }
    public int Stops { get; private set; }

    static ProbeService() => ServiceFactory.Instance.RegisterServiceConstructor(Key, () => new ProbeService());

    public static void Register()
    {
        // the static constructor registers the pair once
    }

    public override void Start(ARequestManager<Error> requestManager, IOnlineServiceManager serviceManager)
    {
        base.Start(requestManager, serviceManager);
        Started = true;
        FoundUserServiceAtStart = serviceManager.GetService<UserService>() is not null;
    }

    public override void Stop() => Stops++;
}

[Collection(nameof(BackendCollection))]
public class ConnectionManagerTests
{
    private static ServiceVersionConfig List(params ServiceVersion[] pairs) => new() { SelectedServices = pairs };

    [Fact]
    public async Task Initialisation_builds_the_default_services_publishes_the_connection_and_subscribes_the_time_zone()
    {
        await using Connection c = await Connection.StartAsync(baseUtcOffset: new TimeSpan(5, 45, 0));
        c.Enable();

        Assert.Equal(19, c.Manager.Services.Count);
        Assert.Equal(21, c.Manager.ServicesUsed!.SelectedServices.Length);
        Assert.IsType<UserService>(c.Manager.Services[0]);
        Assert.Same(c.Manager, CoreObjectManager.ServiceManager);
        Assert.Same(c.Manager.RequestManager, CoreObjectManager.ServerConnection);
        Assert.Equal(c.Server.BaseUrl, c.Manager.RequestManager!.GameServerURL);
        Assert.Equal(15f, c.Manager.RequestManager.RequestTimeout);
        Assert.Equal(["timezone_5"], c.Topics.Subscribed);
        Assert.False(c.Manager.IsReady);
        Assert.Equal(0, c.Handshakes);
        c.Host.AssertNoErrors();
    }

    [Fact]
    public async Task Initialised_comes_after_the_services_are_built_and_before_any_starts()
    {
        ProbeService.Register();
        await using Connection c = await Connection.StartAsync();
        c.Manager.ServicesUsed = List(ProbeService.Key, new ServiceVersion("NoSuchService", "1.0"), new ServiceVersion("User", "1.0"), ProbeService.Key);
        var seen = new List<string>();
        c.Manager.Initialised += m =>
        {
            var probe = m.GetService<ProbeService>()!;
            seen.Add($"initialised: {m.Services.Count} built, probe started {probe.Started}, user {m.GetService<UserService>() is not null}");
        };

        c.Enable();

        Assert.Equal(["initialised: 3 built, probe started False, user True"], seen);
        var probes = c.Manager.Services.OfType<ProbeService>().ToArray();
        Assert.Equal(2, probes.Length);
        Assert.NotSame(probes[0], probes[1]);
        Assert.Same(probes[0], c.Manager.GetService<ProbeService>());
        // the probe listed before "User" already finds it at its start
        Assert.All(probes, p => Assert.True(p.Started && p.FoundUserServiceAtStart));
        Assert.Null(c.Manager.GetService<TimeService>());
        c.Host.AssertNoErrors();
    }

    [Fact]
    public async Task The_games_list_builds_the_default_services_and_the_three_it_adds()
    {
        await using Connection c = await Connection.StartAsync();
        c.Manager.ServicesUsed = ConfigManager.Instance.GetConfig<ServiceVersionConfig>();
        c.Enable();

        Assert.Equal(22, c.Manager.Services.Count);
        Assert.NotNull(c.Manager.GetService<PublicUserStorageService>());
        Assert.NotNull(c.Manager.GetService<LimitedTimeEventService>());
        Assert.NotNull(c.Manager.GetService<Services.MatchMaking.MatchMakingService>());
        // three leaderboard versions side by side, each found by its own class
        Assert.Equal("/leaderboard/v2/x", c.Manager.GetService<Services.Leaderboard.LeaderboardService>()!.GetServiceURL("x"));
        Assert.Equal("/leaderboard/v1/x", c.Manager.GetService<Services.Deprecated.V1_1.LeaderboardService>()!.GetServiceURL("x"));
        Assert.Equal("x", c.Manager.GetService<Services.Deprecated.V1.LeaderboardService>()!.GetServiceURL("x"));
    }

    [Fact]
    public async Task Disabling_stops_and_drops_the_services_and_enabling_initialises_again()
    {
        ProbeService.Register();
        await using Connection c = await Connection.StartAsync();
        c.Manager.ServicesUsed = List(new ServiceVersion("User", "1.0"), ProbeService.Key);
        c.Enable();
        ProbeService probe = c.Manager.GetService<ProbeService>()!;
        NimbroRequestManager first = c.Manager.RequestManager!;

        c.Host.Post(() => c.Manager.Enabled = false);
        c.Host.Step();
        Assert.Equal(1, probe.Stops);
        Assert.Empty(c.Manager.Services);
        Assert.Same(first, c.Manager.RequestManager);

        c.Host.Post(() => c.Manager.Enabled = true);
        c.Host.Step();
        Assert.Equal(2, c.Manager.Services.Count);
        Assert.NotSame(probe, c.Manager.GetService<ProbeService>());
        Assert.NotSame(first, c.Manager.RequestManager);
        Assert.Same(c.Manager.RequestManager, CoreObjectManager.ServerConnection);
    }

    [Fact]
    public async Task Added_services_start_at_once_only_when_the_list_held_one()
    {
        ProbeService.Register();
        await using Connection c = await Connection.StartAsync();
        c.Manager.AutoInit = false;
        c.Enable();
        var early = new ProbeService();
        c.Manager.AddService(early);
        Assert.False(early.Started);

        c.Manager.ServicesUsed = List(new ServiceVersion("User", "1.0"));
        c.Host.RunUntilDone(c.Host.Invoke(c.Manager.Initialise));
        Assert.True(early.Started);
        var late = new ProbeService();
        c.Manager.AddService(late);
        Assert.True(late.Started);
        Assert.Equal(3, c.Manager.Services.Count);
    }

    [Fact]
    public async Task A_handshake_makes_the_manager_ready_and_subscribes_the_platform_topic()
    {
        await using Connection c = await Connection.StartAsync();
        var ready = new List<bool>();
        c.Manager.ReadyStateChanged += (m, r) => ready.Add(r);
        c.Enable();

        c.Run(c.Manager.Connect);

        Assert.True(c.Manager.IsReady);
        Assert.Equal([true], ready);
        Assert.Equal(1, c.Handshakes);
        Assert.Equal(c.Server.BaseUrl, c.Manager.GetServerURL());
        Assert.Equal("platform_" + Parameters.OS + "_unknown", c.Topics.Last(Topic.PLATFORM));
        Assert.Contains("Connecting with ConnectionConfig: Test connection", c.Lines(LogLevel.Info));
        Assert.DoesNotContain(c.Lines(LogLevel.Info), l => l.StartsWith("Redirected to", StringComparison.Ordinal));

        // once ready, neither Connect nor a handshake goes to the server, and nothing reconnects
        c.Run(c.Manager.Connect);
        Assert.Null(c.Run(c.Manager.DoHandshake));
        c.RunUntilTime(c.Host.Time.RealTimeSinceStartPrecise + 25);
        Assert.Equal(1, c.Handshakes);
        Assert.Equal([true], ready);
        c.Host.AssertNoErrors();
    }

    [Fact]
    public async Task A_redirect_is_followed_and_later_requests_go_to_the_new_address()
    {
        await using Connection c = await Connection.StartAsync();
        await using StandInServer moved = await StandInServer.StartAsync(new StandInOptions { AppKey = c.Server.AppKey, AppSecret = c.Server.AppSecret });
        c.Server.HandshakeRedirect = moved.BaseUrl;
        c.Enable();
        // a request sent by a handler of the ready event still goes to the former address
        Task<UserService.UserOpCompleted>? fromHandler = null;
        c.Manager.ReadyStateChanged += (m, r) => fromHandler = c.Users.CreateAnonymousUser();

        c.Run(c.Manager.Connect);
        c.Host.RunUntilDone(fromHandler!);

        Assert.True(c.Manager.IsReady);
        Assert.Equal(moved.BaseUrl, c.Manager.GetServerURL());
        Assert.Equal(moved.BaseUrl, c.Config.ServerURL);
        Assert.Contains("Redirected to: " + moved.BaseUrl, c.Lines(LogLevel.Info));
        Assert.Single(c.Server.Requests.To(UserService.CreatePath));

        UserService.UserOpCompleted created = c.Run(c.Users.CreateAnonymousUser);
        Assert.True(created.Success);
        Assert.Single(moved.Requests.To(UserService.CreatePath));
        Assert.Equal("unknown", c.Config.GetEnvironmentName(true));
        c.Host.AssertNoErrors();
    }

    public static TheoryData<string, bool> Redirects => new()
    {
        { "", false },
        { "SAME", false },
        { "ftp://127.0.0.1:21", true },
        { "relative/path", true },
        { "/absolute/path", true },
        { "file:///etc/passwd", true },
        { "javascript:alert(1)", true },
        { "http://admin:hunter2@127.0.0.1:9", true },
        { "http://127.0.0.1:9/?session_id=1", true },
        { "http://127.0.0.1:9/#part", true },
        { " http://127.0.0.1:9", true },
        { "http://", true },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public async Task A_redirect_that_is_no_absolute_web_address_is_logged_and_ignored(string address, bool refused)
    {
        await using Connection c = await Connection.StartAsync();
        c.Server.HandshakeRedirect = address == "SAME" ? c.Server.BaseUrl : address;
        c.Enable();

        c.Run(c.Manager.Connect);

        Assert.True(c.Manager.IsReady);
        Assert.Equal(c.Server.BaseUrl, c.Manager.GetServerURL());
        Assert.Equal(c.Server.BaseUrl, c.Manager.RequestManager!.GameServerURL);
        Assert.DoesNotContain(c.Lines(LogLevel.Info), l => l.StartsWith("Redirected to", StringComparison.Ordinal));
        string[] errors = c.Lines(LogLevel.Error).ToArray();
        if (refused)
        {
            string error = Assert.Single(errors);
            Assert.StartsWith("Ignoring the handshake's redirect", error, StringComparison.Ordinal);
            Assert.DoesNotContain("hunter2", error, StringComparison.Ordinal);
            Assert.DoesNotContain("session_id", error, StringComparison.Ordinal);
        }
        else
        {
            Assert.Empty(errors);
        }
        Assert.NotNull(c.Topics.Last(Topic.PLATFORM));
    }

    [Theory]
    [InlineData("https://ducks.example", "https://eu.ducks.example", true)]
    [InlineData("https://ducks.example", "http://eu.ducks.example", false)] // down to plain text
    [InlineData("https://ducks.example", "HTTP://eu.ducks.example", false)]
    [InlineData("https://ducks.example", "http://127.0.0.1:9", false)]
    [InlineData("http://127.0.0.1:5000", "http://127.0.0.1:9", true)]
    [InlineData("http://127.0.0.1:5000", "https://ducks.example", true)]
    [InlineData("https://ducks.example", "https://user:pw@eu.ducks.example", false)]
    public void A_redirect_from_an_https_server_is_followed_only_to_another_https_one(string current, string address, bool followed)
    {
        Assert.Equal(followed, NimbroManager.IsFollowableAddress(address, current));
    }

    public static TheoryData<string, string> NotReadyReplies => new()
    {
        { "application/json", "{\"other\":\"x\"}" },
        { "application/json", "{\"address\":5}" },
        { "application/json", "{\"address\":null}" },
        { "application/json", "[\"address\"]" },
        { "application/json", "{\"error\":{\"code\":1001,\"message\":\"down\"},\"address\":\"\"}" },
        { "text/html", "<html>address</html>" },
    };

    [Theory]
    [MemberData(nameof(NotReadyReplies))]
    public async Task A_handshake_reply_without_a_text_address_leaves_the_manager_not_ready(string contentType, string body)
    {
        await using Connection c = await Connection.StartAsync();
        c.Server.Faults.Set(NimbroManager.HandshakePath, StandInFault.Reply(200, contentType, body));
        c.Enable();

        Assert.Null(c.Run(c.Manager.DoHandshake));
        c.Run(c.Manager.Connect);

        Assert.False(c.Manager.IsReady);
        Assert.Equal(c.Server.BaseUrl, c.Manager.GetServerURL());
        // the platform topic is subscribed whether or not the handshake succeeded
        Assert.NotNull(c.Topics.Last(Topic.PLATFORM));
    }

    [Fact]
    public async Task While_the_server_is_unreachable_the_manager_tries_again_every_ten_seconds()
    {
        await using Connection c = await Connection.StartAsync();
        c.Server.Faults.Set(NimbroManager.HandshakePath, StandInFault.Refuse());
        c.Enable();

        double start = c.Host.Time.RealTimeSinceStartPrecise;
        c.Run(c.Manager.Connect);
        Assert.False(c.Manager.IsReady);
        Assert.Equal(1, c.Handshakes);

        c.RunUntilTime(start + 9.9);
        Assert.Equal(1, c.Handshakes);
        c.RunUntilTime(start + 10.2);
        c.Host.RunUntil(() => c.Handshakes == 2, maxFrames: 10);
        c.RunUntilTime(start + 19.9);
        Assert.Equal(2, c.Handshakes);
        c.RunUntilTime(start + 20.2);
        c.Host.RunUntil(() => c.Handshakes == 3, maxFrames: 10);
        c.RunUntilTime(start + 29.9);
        Assert.Equal(3, c.Handshakes);
        Assert.False(c.Manager.IsReady);

        // the server comes back: the next attempt connects, and the attempts stop
        c.Server.Faults.Clear(NimbroManager.HandshakePath);
        c.Host.RunUntil(() => c.Manager.IsReady, maxFrames: 400);
        Assert.Equal(4, c.Handshakes);
        Assert.InRange(c.Host.Time.RealTimeSinceStartPrecise, start + 30, start + 30.5);
        c.RunUntilTime(start + 70);
        Assert.Equal(4, c.Handshakes);
        Assert.Equal(4, c.Topics.Subscribed.Count(t => t.StartsWith("platform_", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_handshake_started_while_one_is_in_flight_counts_as_failed()
    {
        await using Connection c = await Connection.StartAsync();
        c.Enable();
        string?[] addresses = c.Run(() => Task.WhenAll(c.Manager.DoHandshake(), c.Manager.DoHandshake()));
        Assert.Equal(new string?[] { "", null }, addresses);
        Assert.Equal(1, c.Handshakes);
        Assert.True(c.Manager.IsReady);
    }

    [Fact]
    public async Task Nothing_reconnects_before_the_first_connect()
    {
        await using Connection c = await Connection.StartAsync();
        c.Enable();
        c.RunUntilTime(30);
        Assert.Equal(0, c.Handshakes);
    }

    [Fact]
    public async Task Going_offline_drops_readiness_and_reconnection_waits_for_the_network()
    {
        await using Connection c = await Connection.StartAsync();
        var ready = new List<bool>();
        c.Manager.ReadyStateChanged += (m, r) => ready.Add(r);
        c.Enable();
        c.Run(c.Manager.Connect);
        double start = c.Host.Time.RealTimeSinceStartPrecise;

        c.Network.Report(false);
        c.Host.Step();
        Assert.False(c.Manager.IsReady);
        Assert.Equal([true, false], ready);

        c.RunUntilTime(start + 40);
        Assert.Equal(1, c.Handshakes);

        c.Network.Report(true);
        c.Host.RunUntil(() => c.Manager.IsReady, maxFrames: 10);
        Assert.Equal(2, c.Handshakes);
        Assert.Equal([true, false, true], ready);
    }

    [Fact]
    public async Task With_the_network_unknown_reconnection_still_runs()
    {
        await using Connection c = await Connection.StartAsync();
        // the source answers offline at creation and never reports: the state stays unknown
        c.Network.Answer = NetworkState.Status.Offline;
        c.Server.Faults.Set(NimbroManager.HandshakePath, StandInFault.Refuse() with { Times = 1 });
        c.Enable();
        c.Run(c.Manager.Connect);
        Assert.Equal(NetworkState.Status.Unknown, NetworkState.CurrentState);

        c.Host.RunUntil(() => c.Manager.IsReady, maxFrames: 400);
        Assert.Equal(2, c.Handshakes);
    }

    [Fact]
    public async Task A_forced_disconnect_stays_down_until_the_next_connect()
    {
        await using Connection c = await Connection.StartAsync();
        var ready = new List<bool>();
        c.Manager.ReadyStateChanged += (m, r) => ready.Add(r);
        c.Enable();
        c.Run(c.Manager.Connect);

        c.Manager.ForceDisconnect();
        c.Manager.ForceDisconnect();
        Assert.Equal([true, false], ready);
        c.RunUntilTime(c.Host.Time.RealTimeSinceStartPrecise + 30);
        Assert.Equal(1, c.Handshakes);

        c.Run(c.Manager.Connect);
        Assert.True(c.Manager.IsReady);
        Assert.Equal([true, false, true], ready);
    }

    [Fact]
    public async Task A_time_out_change_reaches_the_request_manager_on_the_next_frame()
    {
        await using Connection c = await Connection.StartAsync();
        c.Manager.RequestTimeout = 4f;
        c.Enable();
        Assert.Equal(4f, c.Manager.RequestManager!.RequestTimeout);
        c.Manager.RequestTimeout = 2f;
        Assert.Equal(4f, c.Manager.RequestManager.RequestTimeout);
        c.Host.Step();
        Assert.Equal(2f, c.Manager.RequestManager.RequestTimeout);
    }

    [Theory]
    [InlineData(12, 0, "12")]
    [InlineData(5, 30, "5")]
    [InlineData(5, 45, "5")]
    [InlineData(0, 0, "0")]
    [InlineData(-3, -30, "-4")]
    [InlineData(-9, -30, "-10")]
    [InlineData(-1, 0, "-1")]
    [InlineData(14, 0, "14")]
    public void The_time_zone_topic_is_the_base_offset_in_whole_hours_rounded_down(int hours, int minutes, string topic)
    {
        Assert.Equal(topic, NimbroManager.TimeZoneTopic(new TimeSpan(hours, minutes, 0)));
    }

    [Fact]
    public async Task The_time_zone_topic_uses_the_base_offset_not_the_summer_one()
    {
        await using Connection c = await Connection.StartAsync(baseUtcOffset: new TimeSpan(-3, -30, 0));
        c.Clock.UtcOffset = new TimeSpan(-2, -30, 0);
        c.Enable();
        Assert.Equal("timezone_-4", c.Topics.Last(Topic.TIMEZONE));
    }

    [Theory]
    [InlineData("es-MX,en;q=0.7,*;q=0.5", "es-MX")]
    [InlineData("en,*;q=0.5", "en")]
    [InlineData("fr", "fr")]
    [InlineData("", "en")]
    [InlineData(null, "en")]
    public void The_language_topic_is_the_header_before_its_first_comma(string? header, string topic)
    {
        Assert.Equal(topic, NimbroManager.LanguageTopic(header));
    }

    [Fact]
    public async Task The_language_topic_follows_the_language_once_a_localisation_library_is_there()
    {
        await using Connection c = await Connection.StartAsync();
        string header = "es-MX,en;q=0.7,*;q=0.5";
        NimbroLanguage.AcceptHeaderSource = () => header;
        c.Enable();
        Assert.Equal("lang_es-MX", c.Topics.Last(Topic.LANGUAGE));

        header = "de,en;q=0.7,*;q=0.5";
        NimbroLanguage.NotifyLanguageChanged();
        Assert.Equal("lang_de", c.Topics.Last(Topic.LANGUAGE));
        header = "";
        NimbroLanguage.NotifyLanguageChanged();
        Assert.Equal("lang_en", c.Topics.Last(Topic.LANGUAGE));

        // the header goes with the calls too
        header = "de,en;q=0.7,*;q=0.5";
        c.Run(c.Manager.Connect);
        Assert.Equal(header, c.Server.Requests.To(NimbroManager.HandshakePath).Single().Header("Accept-Language"));
    }

    [Fact]
    public async Task Without_a_localisation_library_no_language_topic_is_subscribed_at_start()
    {
        await using Connection c = await Connection.StartAsync();
        c.Enable();
        Assert.Null(c.Topics.Last(Topic.LANGUAGE));
        c.Manager.UpdatePushNotificationLanguage();
        Assert.Equal("lang_en", c.Topics.Last(Topic.LANGUAGE));
    }

    [Fact]
    public async Task Setting_the_language_header_only_warns()
    {
        await using Connection c = await Connection.StartAsync();
        c.Enable();
        c.Manager.SetLanguageAcceptHeader("de");
        c.Manager.SetLanguageAcceptHeader(Engine.Hosting.SystemLanguage.German);
        Assert.Equal(2, c.Lines(LogLevel.Warning).Count(l => l == "Setting the language accept header is handled automatically by the Tarnwick.Localisation package."));
        Assert.Equal("", c.Manager.RequestManager!.LanguageAcceptHeader);
    }

    [Fact]
    public async Task A_missing_force_upgrade_handler_is_replaced_by_a_placeholder_and_reported()
    {
        await using Connection c = await Connection.StartAsync(withForceUpgradeHandler: false);
        c.Enable();

        ForceUpgradeHandler handler = c.Holder.Get<ForceUpgradeHandler>()!;
        Assert.NotNull(handler);
        Assert.Equal(NimbroManager.PlaceholderText, handler.Title);
        Assert.Equal(NimbroManager.PlaceholderText, handler.Body);
        Assert.Equal(NimbroManager.PlaceholderText, handler.Button);
        Assert.StartsWith("https://", handler.URL, StringComparison.Ordinal);
        Assert.Equal(["ForceUpgradeHandler not Implemented. Ensure ForceUpgradeHandler is implemented before Launch."], c.Lines(LogLevel.Error));
        Assert.NotNull(c.Manager.RequestManager);
    }

    [Fact]
    public async Task Without_a_connection_configuration_nothing_is_built_and_connect_reports_it()
    {
        await using Connection c = await Connection.StartAsync();
        List<AConfigAsset?> saved = [.. ConfigManager.Instance.AllConfigs];
        ConfigManager.Instance.Clear();
        try
        {
            c.Enable();
            Assert.False(c.Host.RunUntilDone(c.Host.Invoke(c.Manager.Initialise)));
            Assert.Null(c.Manager.RequestManager);
            Assert.Empty(c.Manager.Services);
            c.Run(c.Manager.Connect);
            Assert.Contains("Attempting to connect with ConnectionConfig of null", c.Lines(LogLevel.Error));
            Assert.Equal(0, c.Handshakes);
        }
        finally
        {
            foreach (AConfigAsset? config in saved)
            {
                if (config is not null)
                    ConfigManager.Instance.SetConfig(config);
            }
        }
    }

    [Theory]
    [InlineData("https://api.test.example", true, "test")]
    [InlineData("https://prod-test.example", true, "test")]
    [InlineData("https://STAGING.example:8443/x", true, "staging")]
    [InlineData("https://api.prod.example", true, "production")]
    [InlineData("https://api.prod.example", false, "prod")]
    [InlineData("https://production.example", false, "prod")]
    [InlineData("http://127.0.0.1:5000", true, "unknown")]
    [InlineData("not an address", true, "unknown")]
    public void The_environment_name_comes_from_the_server_host(string url, bool fullName, string name)
    {
        Assert.Equal(name, new ConnectionConfig("c", url, "k", new byte[16]).GetEnvironmentName(fullName));
    }

    [Fact]
    public void The_configurations_text_form_never_shows_the_credentials()
    {
        var config = new ConnectionConfig("c", "http://127.0.0.1:1", "the-app-key", [1, 2, 3]);
        Assert.Equal("[ConnectionConfig: Name=c, ServerURL=http://127.0.0.1:1]", config.ToString());
    }
}
