using System.Text.Json.Nodes;
using Engine.Scenes;
using Game.Tests.RemoteConfig;
using Game.Tests.Timer;
using KIV;
using NimbroStandIn.Storage;
using Tarnwick.Core;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;
using V2 = Tarnwick.Nimbro.Services.Leaderboard;

namespace Game.Tests.Online;

/// <summary>
/// The inbox backend with the leagues' services added (boards, rewards), a network the test
/// switches, and a stand-in clock the test moves (the game's server time follows it). A league is
/// a scoreboard event with its board and bands, linked from the inbox as the backend does.
/// </summary>
internal sealed class WeeklyLeagueBackend : IDisposable
{
    public const long Week = 604_800;

    private long m_ahead;

    public WeeklyLeagueBackend()
    {
        B = new InboxBackend(new ServerClock(() => DateTimeOffset.UtcNow.AddSeconds(m_ahead)));
        foreach (OnlineService service in (OnlineService[])[Boards, Rewards])
        {
            B.Rig.Clock.Services.AddService(service);
            service.Start(B.Manager, B.Rig.Clock.Services);
        }
        NetworkState.Destroy();
        CorePlatform.For(B.Rig.Host).CreateNetworkConnectivity = () => Network;
        _ = NetworkState.CurrentState;
        if (!KIVLeaderboardManager.Exists)
            B.Rig.Make<KIVLeaderboardManager>();
        WeekStart = B.Now - 3600;
    }

    public InboxBackend B { get; }
    public V2.LeaderboardService Boards { get; } = new();
    public RewardService Rewards { get; } = new();
    public TestNetwork Network { get; } = new();
    public KIVLeaderboardManager Leagues => B.Leagues;
    public Leaderboards Store => new(B.Server.Database);

    /// <summary>The start of the first week (an hour ago).</summary>
    public long WeekStart { get; }

    /// <summary>
    /// A league of one week (the <paramref name="week"/>-th from the first) with its board named
    /// "league_{id}" and bands of (min, max, item data texts), linked from the inbox.
    /// </summary>
    public void League(int id, int week, string version = "1", params (int Min, int Max, string[] Items)[] bands)
    {
        long start = WeekStart + week * Week;
        var data = new JsonObject { ["type"] = 1, ["version"] = version, ["numDucks"] = 4 };
        B.EventStore.SetEvent(new StoredEvent(id, 0, start, start + Week, data.ToJsonString(),
            bands.Select(b => new RewardBand(b.Min, b.Max, null, b.Items.Select(i => new RewardItem(0, 1, i)).ToList())).ToList()));
        Store.SetBoard(new LeaderboardBoard(id, "league_" + id, id, false, 50, null, ScoreRule.Sum, 0));
        B.Message("event-" + id, new JsonObject { ["kind"] = "event" }, id);
    }

    /// <summary>The match-making event of a version, its board named "matches_{id}".</summary>
    public void MatchMaking(int id, int week, string version = "1")
    {
        long start = WeekStart + week * Week;
        B.EventStore.SetEvent(new StoredEvent(id, 0, start, start + Week, new JsonObject { ["type"] = 2, ["version"] = version }.ToJsonString(), []));
        Store.SetBoard(new LeaderboardBoard(id, "matches_" + id, id, false, 50, null, ScoreRule.Sum, 0));
        B.Message("event-" + id, new JsonObject { ["kind"] = "event" }, id);
    }

    /// <summary>The inbox's league reward message for the league's event.</summary>
    public void RewardMessage(int eventId, string guid = "reward") =>
        B.Message(guid, new JsonObject { ["kind"] = "league_reward", ["title"] = "League reward" }, eventId);

    /// <summary>Another player's score on a league's board.</summary>
    public int Rival(int boardId, long score, string alias = "")
    {
        int id = B.Server.Users.CreateGuidAccount().User.Id;
        if (alias.Length > 0)
            B.Server.Users.SetAlias(id, alias);
        Store.Submit(Store.BoardById(boardId)!, 0, id, score, null);
        return id;
    }

    /// <summary>The player's score on a board, or none.</summary>
    public long? Score(int boardId) => Store.Entry(Store.BoardById(boardId)!, 0, B.PlayerId)?.Score;

    /// <summary>The network comes or goes.</summary>
    public void SetOnline(bool online)
    {
        Network.Answer = online ? NetworkState.Status.Online : NetworkState.Status.Offline;
        Network.Report(online);
    }

    /// <summary>Moves the stand-in's clock (and the game's server time with it).</summary>
    public void Advance(long seconds)
    {
        m_ahead += seconds;
        B.Rig.Clock.Reliable(B.Server.UnixNow - B.Rig.Clock.Device);
    }

    /// <summary>The inbox refresh, which refreshes the events and hands the leagues over.</summary>
    public void Refresh() => Assert.True(B.Refresh());

    public T Run<T>(Func<Task<T>> body) => B.Run(body);

    public int Premium => (int)KIVWallet.For(B.Rig.Host).GetCurrencyValue(CurrencyTypes.PREMIUM);

    public string[] Lines(string part) => B.Rig.Lines.Where(l => l.Contains(part, StringComparison.Ordinal)).ToArray();

    /// <summary>A new league manager loading what the old one saved, as after a restart.</summary>
    public KIVLeaderboardManager Restart()
    {
        B.Rig.Profile.SaveSafely();
        Dictionary<string, object?> saved = B.Rig.StoredMap("LeaderboardManager");
        EngineObject.DestroyNow(Leagues.SceneObject);
        KIVLeaderboardManager fresh = B.Rig.Make<KIVLeaderboardManager>();
        fresh.Load(saved);
        return fresh;
    }

    public void Dispose()
    {
        try
        {
            B.Dispose();
        }
        finally
        {
            NetworkState.Destroy();
        }
    }
}
