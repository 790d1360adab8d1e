/*
 * Runs the league manager against a real local server to check score submission, rival search and
 * stored battle teams. LeagueBackend builds the whole environment: game rig, server, switchable
 * network, request manager and services, ending with a signed-in player. A test then drives client
 * calls through Run, which steps the host until the task ends, and checks the result on three
 * sides: the server's database, its recorded requests and the client's log and profile. Scores
 * that cannot be sent are kept in the profile, and several tests follow them until they are sent,
 * dropped or left for later.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Engine.Scenes;
using Game.Tests.Profile;
using Game.Tests.RemoteConfig;
using Game.Tests.Timer;
using KIV;
using NimbroStandIn;
using NimbroStandIn.Storage;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.AppIntegration;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Services.MatchMaking;
using V2 = Tarnwick.Nimbro.Services.Leaderboard;

namespace Game.Tests.Online;

/// <summary>
/// The profile rig (its registry, profile, cloud save and league manager on a manual clock) beside a
/// stand-in on loopback with one summed league board, the backend's user, public storage, league,
/// match-making and private state services in the rig's service lookup, a network the test switches, and the player
/// signed in to a new guid account by a real login. The service lookup and the network state are
/// process-wide: tests using it run alone (the clock collection).
/// </summary>
internal sealed class LeagueBackend : IDisposable
{
    public const string League = "spring_league";

    /// <summary>
    /// The order of the steps matters: the server must run before the request manager takes its
    /// address and keys, the network must be set up before the services start, and the sign-up
    /// comes last because it uses them all. With no bots given, an empty bot database is installed,
    /// and bot profiles then have no cards.
    /// </summary>
    public LeagueBackend(bool online = true, BotTeamDatabase? bots = null)
    {
        Rig = new ProfileRig();
        // the battle profiles' parts and tables, so that their power can be told
        DuckPartPoolManager pools = new SceneObject("Parts").Add<DuckPartPoolManager>();
        var legacy = new VisualtraitLegacyIDDataBase();
        // The ids used by ProfileText have to be in these pools, with the right part type. The
        // rarities differ so that parts can be told apart by them.
        VisualTrait P(string id, DuckRarity rarity) => new() { m_stringID = id, m_indexID = -1, m_rarity = rarity };
        pools.m_headPool = new VisualTraitPool(PartType.Head, [P("head_local", DuckRarity.Common), P("head_rival", DuckRarity.Rare), P("head_mine", DuckRarity.Epic), P("h_common", DuckRarity.Common), P("h_rare", DuckRarity.Rare)], legacy);
        pools.m_bodyPool = new VisualTraitPool(PartType.Body, [P("body_b", DuckRarity.Common), P("b_common", DuckRarity.Common), P("b_rare", DuckRarity.Rare), P("b_epic", DuckRarity.Epic)], legacy);
        pools.m_wingPool = new VisualTraitPool(PartType.Wing, [P("wing_w", DuckRarity.Common), P("w_common", DuckRarity.Common), P("w_rare", DuckRarity.Rare), P("w_epic", DuckRarity.Epic)], legacy);
        Rig.Context.DuckPartPoolManager = pools;
        Game.Tests.PVP.BattleRig.InstallTables(Rig.Host, Rig.Context, bots ?? new BotTeamDatabase());
        // A constructor cannot await, so it blocks until the server is up. Bodies are recorded
        // because LastMessage parses them.
        Server = StandInServer.StartAsync(new StandInOptions
        {
            AppKey = "test-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)),
            AppSecret = RandomNumberGenerator.GetBytes(NimbroRequestManager.SecretLength),
            RecordBodies = true,
        }).GetAwaiter().GetResult();
        // The board has to exist under the League name before a score is sent; a league without a
        // board is the refused case in the tests. The Sum rule makes scores add up.
        Boards.SetBoard(new LeaderboardBoard(1, League, null, false, 50, null, ScoreRule.Sum, 0));
        // Drops the state left by an earlier test. The answer and the factory are then set before
        // CurrentState is read, so that a new state starts from this test's network.
        NetworkState.Destroy();
        Network.Answer = online ? NetworkState.Status.Online : NetworkState.Status.Offline;
        CorePlatform.For(Rig.Host).CreateNetworkConnectivity = () => Network;
        // The value is discarded; the read is there for its effect on the network state.
        _ = NetworkState.CurrentState;
        new SceneObject("Nimbro").Add<ForceUpgradeHandler>();
        // Reuses the rig's manager when it has one, so that errors are not collected from a second
        // instance.
        Online = Rig.Context.OnlineServicesManager ?? new SceneObject("Online").Add<OnlineServiceManager>();
        Online.OnBackendError += record =>
        {
            // Codes are kept apart from the full records so that tests can compare them directly.
            Errors.Add(record.ErrorCode);
            ErrorRecords.Add(record);
        };
        Manager = new NimbroRequestManager(Server.BaseUrl, Server.AppKey, Server.AppSecret, new NimbroRequestErrorHandler())
        {
            AppVersionSource = () => "1.2.3",
            UserServiceLookup = () => Users,
        };
        OnlineService[] services = [Users, Storage, new V2.LeaderboardService(), new MatchMakingService(), PrivateState, PublicState];
        // All services are added before the first one starts, so a service that looks up another
        // during Start can find it in whatever order they come.
        foreach (OnlineService service in services)
            Rig.Clock.Services.AddService(service);
        foreach (OnlineService service in services)
            service.Start(Manager, Rig.Clock.Services);
        // Assumes that the profile rig has already registered a leaderboard manager; the tests use
        // that instance through Leagues.
        Leagues = Rig.Context.LeaderboardManager!;
        SignUp();
    }

    public ProfileRig Rig { get; }
    public StandInServer Server { get; }
    public TestNetwork Network { get; } = new();
    public NimbroRequestManager Manager { get; }
    public UserService Users { get; } = new();
    public PublicUserStorageService Storage { get; } = new();
    public PrivateUserStateService PrivateState { get; } = new();
    public PublicUserStateService PublicState { get; } = new();
    public OnlineServiceManager Online { get; }
    public KIVLeaderboardManager Leagues { get; }
    public List<Error> Errors { get; } = [];
    public List<ErrorPopup.EnterParams> ErrorRecords { get; } = [];
    /// <summary>
    /// Goes straight to the server's database, so tests can seed and read the board without adding
    /// to the recorded requests that Calls counts.
    /// </summary>
    public Leaderboards Boards => new(Server.Database);
    public LeaderboardBoard Board => Boards.FindBoard(League, null)!;
    public PublicStates PublicStorage => PublicStates.Storage(Server.Database);
    /// <summary>
    /// Needs a signed-in user, which the constructor's sign-up provides.
    /// </summary>
    public int PlayerId => (int)Users.CurrentUser!.NimbroID;

    public KIVLeaderboard NewLeague(string name = League) => new() { Name = name, IsLeagueEvent = true };

    private void SignUp() => SignUp(Rig.Host, Users);

    /// <summary>Signs a new guid account up and in through the user service, by a real login.</summary>
    internal static void SignUp(Engine.Hosting.EngineHost host, UserService users)
    {
        // Creating the account gives the guid token that the login below uses; a failed step stops
        // here with the operation's text as the message.
        UserService.UserOpCompleted created = host.RunUntilDone(host.Invoke(() => users.CreateAnonymousUser()));
        Assert.True(created.Success, created.ToString());
        bool friends = false;
        // Subscribed before the login starts, so that the friends reply cannot come in unnoticed.
        users.FriendsUpdated += _ => friends = true;
        UserService.UserOpCompleted login = host.RunUntilDone(host.Invoke(() => users.Login(User.GuidAuthType, created.User!.PrimaryAuthService!.Token!)));
        Assert.True(login.Success, login.ToString());
        // the login asks for the friends list too: its reply must be in before a test moves the clock
        host.RunUntil(() => friends);
    }

    /// <summary>Another player of the league: an account, its score and (when given) its stored text.</summary>
    public int Rival(long score, string? storage)
    {
        // Made on the server side, so the signed-in player does not change.
        int id = Server.Users.CreateGuidAccount().User.Id;
        Boards.Submit(Board, 0, id, score, null);
        if (storage != null)
            PublicStorage.Set(id, storage);
        return id;
    }

    /// <summary>The player's score on the league's board, or none.</summary>
    public long? BoardScore() => Boards.Entry(Board, 0, PlayerId)?.Score;

    /// <summary>
    /// Starts the body on the host and steps the host until its task is done. A call that waits on
    /// the manual clock needs the clock moved instead, as the start-up check tests do.
    /// </summary>
    public T Run<T>(Func<Task<T>> body) => Rig.Host.RunUntilDone(Rig.Host.Invoke(body));

    /// <summary>
    /// Counts requests since the server started, the sign-up included, so a path part has to be
    /// specific enough to leave those out.
    /// </summary>
    public int Calls(string pathPart) => Server.Requests.All.Count(r => r.Path.Contains(pathPart, StringComparison.Ordinal));

    /// <summary>The last message sent to a path.</summary>
    public JsonElement LastMessage(string pathPart) =>
        JsonDocument.Parse(Server.Requests.All.Last(r => r.Path.Contains(pathPart, StringComparison.Ordinal)).Body).RootElement.GetProperty("msg").Clone();

    /// <summary>
    /// Searches the whole log of the run, so a test that expects a single line also proves that it
    /// was not logged twice.
    /// </summary>
    public string[] Lines(string part) => Rig.Host.Log.Messages.Select(m => m.Text).Where(t => t.Contains(part, StringComparison.Ordinal)).ToArray();

    public void Dispose()
    {
        // The client side goes before the server it talks to. The finally part runs even if that
        // throws, because the network state is process-wide and the server would otherwise keep
        // running.
        try
        {
            Manager.Dispose();
            Rig.Dispose();
        }
        finally
        {
            NetworkState.Destroy();
            Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}

[Collection(nameof(ClockCollection))]
public class LeagueBackendTests
{
    /// <summary>A public profile text of one card with the given head.</summary>
    private static string ProfileText(string head, int templeLevel = 0)
    {
        // The team has two cards: the given head goes on the first, with tier 2, and the second is
        // made of fixed rare and epic parts. Every part id is in the rig's pools.
        var info = new PlayerInfo { Team = [new PVPDuckInfo { m_headID = head, m_bodyID = "body_b", m_wingID = "wing_w", m_headTier = 2 }, new PVPDuckInfo { m_headID = "h_rare", m_bodyID = "b_epic", m_wingID = "w_epic" }] };
        info.m_team[0].SetStats(new Dictionary<PVPStatType, int> { [PVPStatType.A] = 17, [PVPStatType.B] = 18, [PVPStatType.C] = 19 });
        info.m_team[1].SetStats(new Dictionary<PVPStatType, int> { [PVPStatType.A] = 31, [PVPStatType.B] = 32, [PVPStatType.C] = 33 });
        // The temple level is the last of the four values and is read back as TempleLevel.
        info.AddBuildingData(1, 2, 3, templeLevel);
        return info.ToJSON();
    }

    [Fact]
    public void A_score_is_added_on_the_board_and_a_kept_one_of_the_same_league_goes_with_the_next()
    {
        using var b = new LeagueBackend();
        KIVLeaderboard league = b.NewLeague();
        b.Leagues.m_currentLeaderboard = league;

        Assert.True(b.Run(() => b.Leagues.SubmitScore(league, 30)));
        Assert.Equal(30, b.BoardScore());
        Assert.True(b.Leagues.m_hasEverSubmittedAScore);
        Assert.Equal(30, league.m_myUserScore!.Score);

        // the network goes: two scores are kept side by side, each as itself
        b.Network.Report(false);
        // Offline, false means that the score was not sent but kept, as the next lines show.
        Assert.False(b.Run(() => b.Leagues.SubmitScore(league, 5)));
        Assert.False(b.Run(() => b.Leagues.SubmitScore(league, 7)));
        Assert.Equal([5L, 7L], b.Rig.Profile.LoadUnSubmittedResult()!.Results.Select(r => r.Score));
        Assert.Equal(30, b.BoardScore());

        // back online, the next score carries the kept ones and the store forgets them
        b.Network.Report(true);
        Assert.True(b.Run(() => b.Leagues.SubmitScore(league, 1)));
        // The board had 30; the new 1 and the kept 5 and 7 make 43.
        Assert.Equal(43, b.BoardScore());
        Assert.Null(b.Leagues.m_unsubmittedResult);
        Assert.Null(b.Rig.Profile.LoadUnSubmittedResult());
        Assert.Equal(4, b.Calls("/score/submit")); // nothing went out offline; the kept ones went one by one
    }

    [Fact]
    public void A_score_for_a_league_the_backend_does_not_know_is_kept()
    {
        using var b = new LeagueBackend();
        KIVLeaderboard unknown = b.NewLeague("no_such_league");

        Assert.False(b.Run(() => b.Leagues.SubmitScore(unknown, 9)));

        // The network is up here, so the score is kept because of the unknown league, not for want
        // of a connection. It is held both in the manager and in the profile.
        Assert.Equal(("no_such_league", 9L), (b.Leagues.m_unsubmittedResult!.LeagueName, b.Leagues.m_unsubmittedResult.Score));
        Assert.Equal(9, b.Rig.Profile.LoadUnSubmittedResult()!.Score);
        Assert.False(b.Leagues.m_hasEverSubmittedAScore);
    }

    [Fact]
    public void The_start_up_check_waits_for_the_network_and_sends_the_kept_score()
    {
        using var b = new LeagueBackend(online: false);
        KIVLeaderboard league = b.NewLeague();
        // Saved to the profile while the manager's own field is cleared, as after a restart, so
        // the check has to load the score from the profile.
        b.Rig.Profile.SaveUnSubmittedResult(new KIVLeaderboardManager.UnsubmittedResult(25, LeagueBackend.League));
        b.Leagues.m_unsubmittedResult = null;
        b.Leagues.m_currentLeaderboard = league;

        Task<bool> check = b.Rig.Host.Invoke(() => b.Leagues.CheckUnsubmittedScore());
        // Thirty seconds are within the minute the check is willing to wait, so it must still be
        // pending and have sent nothing.
        b.Rig.Clock.Run(30);
        Assert.False(check.IsCompleted);
        Assert.Equal(0, b.Calls("/score/submit"));

        b.Network.Report(true);
        Assert.True(b.Rig.Host.RunUntilDone(check));
        Assert.Equal(25, b.BoardScore());
        Assert.Null(b.Rig.Profile.LoadUnSubmittedResult());
    }

    [Fact]
    public void The_start_up_check_gives_up_after_a_minute_and_keeps_the_score()
    {
        using var b = new LeagueBackend(online: false);
        b.Rig.Profile.SaveUnSubmittedResult(new KIVLeaderboardManager.UnsubmittedResult(25, LeagueBackend.League));
        b.Leagues.m_unsubmittedResult = null;
        b.Leagues.m_currentLeaderboard = b.NewLeague();

        Task<bool> check = b.Rig.Host.Invoke(() => b.Leagues.CheckUnsubmittedScore());
        // At 59 seconds the check is still waiting; two more bring the clock to 61, past the limit
        // of 60.
        b.Rig.Clock.Run(59);
        Assert.False(check.IsCompleted);
        b.Rig.Clock.Run(2);

        // Checked before the host is driven again, so it is the clock that ended the wait and not
        // RunUntilDone.
        Assert.True(check.IsCompleted);
        Assert.False(b.Rig.Host.RunUntilDone(check));
        Assert.Equal(25, b.Rig.Profile.LoadUnSubmittedResult()!.Score);
        Assert.Equal(0, b.Calls("/score/submit"));
    }

    [Fact]
    public void A_kept_score_of_another_league_than_the_current_one_is_dropped_unsent()
    {
        using var b = new LeagueBackend();
        // The network is up and only the league name differs, so the missing request below comes
        // from that difference alone.
        b.Rig.Profile.SaveUnSubmittedResult(new KIVLeaderboardManager.UnsubmittedResult(25, "winter_league"));
        b.Leagues.m_unsubmittedResult = null;
        b.Leagues.m_currentLeaderboard = b.NewLeague();

        Assert.False(b.Run(() => b.Leagues.CheckUnsubmittedScore()));

        Assert.Null(b.Rig.Profile.LoadUnSubmittedResult());
        Assert.Null(b.Leagues.m_unsubmittedResult);
        Assert.Equal(0, b.Calls("/score/submit"));
        Assert.Single(b.Lines("is obsolete"));
    }

    [Fact]
    public void Rivals_come_with_their_stored_profiles_bots_fill_the_four_and_equal_scores_share_a_ranking()
    {
        using var b = new LeagueBackend();
        KIVLeaderboard league = b.NewLeague();
        // The power of 100 is sent as the score of the search, as the recorded request shows
        // further down.
        b.Leagues.m_localPlayerInfo = new PlayerInfo(ProfileText("head_local")) { m_powerLevel = 100 };
        int stored = b.Rival(100, ProfileText("head_rival", templeLevel: 2));
        // Has the same score as the first rival, to produce the shared ranking, and a text that
        // cannot be read as a profile.
        int junk = b.Rival(100, "not a profile");

        (bool ok, List<KIVLeaderboardEntry>? rivals) = b.Run(() => league.GetRandomPlayers());

        Assert.True(ok);
        // Two seeded rivals and two bots make the four that were asked for.
        Assert.Equal(4, rivals!.Count);
        Assert.Equal([stored, junk], rivals.Take(2).Select(r => (int)r.UserId));
        // a stored team is read with the rival's score as its power
        PlayerInfo rival = rivals[0].PlayerInfo!;
        // Head, tier 2, stat 17 and temple level 2 come from the stored text; the 100 is the
        // rival's score on the board.
        Assert.Equal(("head_rival", 2, 17, 2, 100L), (rival.m_team[0].m_headID, rival.m_team[0].m_headTier, rival.m_team[0].BaseStats.GetStatValue(PVPStatType.A), rival.TempleLevel, rival.m_powerLevel));
        // a text that is no profile, and the bots (no storage), become bot profiles of their score
        Assert.All(rivals.Skip(1), r => Assert.Equal((0, r.Score), (r.PlayerInfo!.m_team.Count, r.PlayerInfo.m_powerLevel)));
        // first 1, an equal score the same, else the position
        Assert.Equal([1, 1, 3, 4], rivals.Select(r => r.AnxPowerRanking));

        JsonElement asked = b.LastMessage("/find_matches");
        Assert.Equal((LeagueBackend.League, 4, 1, 100L, true, true),
            (asked.GetProperty("lb_name").GetString(), asked.GetProperty("num_matchups").GetInt32(), asked.GetProperty("level").GetInt32(),
             asked.GetProperty("score").GetInt64(), asked.GetProperty("public_user_state").GetBoolean(), asked.GetProperty("public_user_storage").GetBoolean()));
        Assert.Single(b.Lines("Getting matches with power level of 100"));

        // the local profile went up on the way
        b.Rig.Host.RunUntil(() => b.PublicStorage.Get(b.PlayerId) != null);
        // The search does not wait for this upload, so the host has to run until the text is on
        // the server before it is compared.
        Assert.Equal(b.Leagues.m_localPlayerInfo.ToJSON(), b.PublicStorage.Get(b.PlayerId));
        // The client logs the save only after the server's reply, which can come later than the
        // stored text seen above.
        b.Rig.Host.RunUntil(() => b.Lines("Team saved: '").Length > 0);
        Assert.Empty(b.Errors);
    }

    [Fact]
    public void A_damaged_rival_arrives_as_a_bot_of_its_score_with_a_bot_team()
    {
        using var b = new LeagueBackend(bots: Game.Tests.PVP.PublicStateTests.Bots());
        KIVLeaderboard league = b.NewLeague();
        b.Leagues.m_localPlayerInfo = new PlayerInfo(ProfileText("head_local")) { m_powerLevel = 100 };
        // Readable as JSON, but the only duck has just a head. It is skipped for its missing wing,
        // no duck is left, and a bot of the rival's score, 100, takes over.
        int damaged = b.Rival(100, "{\"Ducks\":[{\"Head\":\"head_rival\"}],\"Charms\":[\"9:x\"]}");

        (bool ok, List<KIVLeaderboardEntry>? rivals) = b.Run(() => league.GetRandomPlayers());

        Assert.True(ok);
        KIVLeaderboardEntry rival = rivals!.First(r => r.UserId == damaged);
        // Both heads come from the bot team; head_rival from the damaged text must not show up.
        Assert.Equal(["h_rare", "h_rare"], rival.PlayerInfo!.m_team.Select(d => d.HeadID));
        string who = "The battle profile of user " + damaged.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": ";
        Assert.Single(b.Lines(who + "Ducks[0].Wing is missing; the duck is skipped"));
        Assert.Single(b.Lines(who + "Ducks holds no usable duck; a bot of power 100 stands in"));
        Assert.Empty(b.Errors);
    }

    [Fact]
    public void A_refused_search_puts_up_the_error_handling_and_an_offline_one_asks_nothing()
    {
        using var b = new LeagueBackend();
        KIVLeaderboard unknown = b.NewLeague("no_such_league");

        // The league has no board on the server, so the search is refused while online and the
        // error handling is reached.
        Assert.Equal((false, null), b.Run(() => unknown.GetRandomPlayers()));
        Assert.NotEmpty(b.Errors);
        Assert.NotEqual(Error.None, b.Errors[^1]);
        Assert.Single(b.Lines("Failed to get matches!"));

        b.Network.Report(false);
        // Clears the errors of the refused search, so that the last check speaks only for the
        // offline one.
        b.Errors.Clear();
        int sent = b.Server.Requests.All.Count;
        Assert.Equal((false, null), b.Run(() => b.NewLeague().GetRandomPlayer()));
        // Gives a request or an error that comes late a few steps to appear before both are ruled
        // out.
        b.Rig.Host.Step(3);
        Assert.Equal(sent, b.Server.Requests.All.Count);
        Assert.Empty(b.Errors);
    }

    [Fact]
    public void A_stored_team_reads_back_and_an_empty_store_gives_no_profile()
    {
        using var b = new LeagueBackend();
        var team = new PlayerInfo(ProfileText("head_mine", templeLevel: 2));

        Assert.True(b.Run(() => b.Leagues.UserStorage.UploadDuckTeamToNimbro(team)));
        // The 55 passed here becomes the power of the profile that is read, just as a rival's
        // score does in a search.
        PlayerInfo? read = b.Run(() => b.Leagues.UserStorage.GetPlayerDuckTeamFromNimbro(b.PlayerId, 55));
        Assert.Equal((team.ToJSON(), 55L), (read!.ToJSON(), read.m_powerLevel));

        // An account with a score but no stored text: the read gives null and logs one line
        // instead of making up a bot.
        int nobody = b.Rival(10, null);
        Assert.Null(b.Run(() => b.Leagues.UserStorage.GetPlayerDuckTeamFromNimbro(nobody)));
        Assert.Single(b.Lines("Players store is empty!"));
    }
}
