using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Engine.Scenes;
using Game.Tests.Data.Balancing;
using Game.Tests.Profile;
using KIV;
using NimbroStandIn;
using NimbroStandIn.Storage;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.AppIntegration;
using Tarnwick.Nimbro.Services;
using SeedMessage = NimbroStandIn.Storage.InboxMessage;

namespace Game.Tests.Online;

/// <summary>
/// The profile rig (its registry, profile, managers and store on a manual clock) beside a stand-in
/// on loopback, with the backend's user, inbox and timed-event services in the rig's service
/// lookup, the player signed in to a new guid account, the inbox manager and the event hub, a part
/// catalogue of one duck per slot and rarity, a book of two sets and a rewards table of its own.
/// The service lookup is process-wide: tests using it run alone (the clock collection).
/// </summary>
internal sealed class InboxBackend : IDisposable
{
    public InboxBackend(TimeProvider? serverClock = null)
    {
        Rig = new ProfileRig();
        Server = StandInServer.StartAsync(new StandInOptions
        {
            Clock = serverClock ?? TimeProvider.System,
            AppKey = "test-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)),
            AppSecret = RandomNumberGenerator.GetBytes(NimbroRequestManager.SecretLength),
        }).GetAwaiter().GetResult();
        new SceneObject("Nimbro").Add<ForceUpgradeHandler>();
        Manager = new NimbroRequestManager(Server.BaseUrl, Server.AppKey, Server.AppSecret, new NimbroRequestErrorHandler())
        {
            AppVersionSource = () => "1.2.3",
            UserServiceLookup = () => Users,
        };
        foreach (OnlineService service in (OnlineService[])[Users, Messaging, Events])
            Rig.Clock.Services.AddService(service);
        Events.LocalStore = Rig.Store;
        foreach (OnlineService service in (OnlineService[])[Users, Messaging, Events])
            service.Start(Manager, Rig.Clock.Services);

        Pools = new SceneObject("Parts").Add<DuckPartPoolManager>();
        var legacy = new VisualtraitLegacyIDDataBase();
        Pools.m_headPool = new VisualTraitPool(PartType.Head, [Part("h_a"), Part("h_b")], legacy);
        Pools.m_bodyPool = new VisualTraitPool(PartType.Body, [Part("b_a"), Part("b_b")], legacy);
        Pools.m_wingPool = new VisualTraitPool(PartType.Wing, [Part("w_a"), Part("w_b")], legacy);
        Rig.Context.DuckPartPoolManager = Pools;
        foreach (string set in (string[])["red", "blue"])
        {
            var duckSet = new DuckSetDatabase.DuckSet { Id = set };
            string p = set == "red" ? "a" : "b";
            duckSet.DuckCombinations.Add(new DuckSetDatabase.FullDuckDefinition { Id = set + "_1", HeadPartId = "h_" + p, BodyPartId = "b_" + p, WingPartId = "w_" + p });
            Rig.Context.CollectionManager!.DuckSetDatabase.Sets.Add(duckSet);
        }
        Live = Rig.Make<LiveEventManager>();
        Tutorial(true);
        LeagueBackend.SignUp(Rig.Host, Users);
        // the game's server time is the stand-in's clock
        Rig.Clock.Reliable(Server.UnixNow - Rig.Clock.Device);
        Inbox = NewInbox();
    }

    public ProfileRig Rig { get; }
    public StandInServer Server { get; }
    public NimbroRequestManager Manager { get; }
    public UserService Users { get; } = new();
    public MessagingService Messaging { get; } = new();
    public LimitedTimeEventService Events { get; } = new();
    public DuckPartPoolManager Pools { get; }
    public LiveEventManager Live { get; }
    public KIV.InboxManager Inbox { get; private set; }
    public KIVUnrankedEventManager Hub => Rig.Context.KIVUnrankedEventManager!;
    public SOTWManager Week => Rig.Context.SOTWManager!;
    public KIVLeaderboardManager Leagues => Rig.Context.LeaderboardManager!;
    public InboxStore Store => new(Server.Database);
    public EventStore EventStore => new(Server.Database);
    public int PlayerId => (int)Users.CurrentUser!.NimbroID;

    /// <summary>The server's time now (the stand-in's clock), whole Unix seconds.</summary>
    public long Now => Server.UnixNow;

    /// <summary>A rewards table of two bundles: coins and gems, and one with an egg the inbox cannot pay.</summary>
    public static RewardsBalancingData RewardsTable()
    {
        var table = new RewardsBalancingData();
        table.ImportFromCSV(Csv.Lines(["Rewards,default,1.0.0", "reward_id,sprite_id,Type,primary_data,secondary_data,quantity", "string,string,string,string,int,int",
            "coins,s,,,,", ",,SC,,0,120", ",,PC,,0,7", "eggs,s,,,,", ",,EGG,1,0,1"]), "default", "1.0.0", false);
        return table;
    }

    private static VisualTrait Part(string id) => new() { m_stringID = id, m_indexID = -1, m_rarity = DuckRarity.Common };

    /// <summary>A new inbox manager over the same store, as after a restart of the game.</summary>
    public KIV.InboxManager NewInbox()
    {
        if (KIV.InboxManager.Exists)
            EngineObject.DestroyNow(KIV.InboxManager.Instance.SceneObject);
        Inbox = Rig.Make<KIV.InboxManager>();
        Inbox.RewardsTable = RewardsTable();
        return Inbox;
    }

    public void Tutorial(bool complete) => Rig.Tutorials.GameSaveSystem.SaveTutorialState(SOTWManager.UnlockTutorialId, complete);

    /// <summary>A message to every player with the given data (and event id).</summary>
    public string Message(string guid, JsonObject? data, int eventId = 0)
    {
        Store.Put(new SeedMessage { Guid = guid, Data = data, EventId = eventId });
        return guid;
    }

    /// <summary>A timed event with its data, from <paramref name="start"/> to <paramref name="end"/> seconds from now, linked by a message.</summary>
    public void Event(int id, JsonObject data, long start = -60, long end = 3600)
    {
        EventStore.SetEvent(new StoredEvent(id, 0, Now + start, Now + end, data.ToJsonString(), []));
        Message("event-" + id, new JsonObject { ["kind"] = "event" }, id);
    }

    public static JsonObject WeekData(string setId) => new() { ["Name"] = "SetOfTheWeek", ["set_id"] = setId };

    public InboxMark Mark(string guid) => Store.MarkOf(PlayerId, guid);

    public bool Refresh(bool force = true) => Run(() => Inbox.RefreshMessages(force));

    public KIV.InboxMessage Listed(string guid) => Inbox.Messages.Single(m => m.Guid == guid);

    public T Run<T>(Func<Task<T>> body) => Rig.Host.RunUntilDone(Rig.Host.Invoke(body));

    public int Calls(string pathPart) => Server.Requests.All.Count(r => r.Path.Contains(pathPart, StringComparison.Ordinal));

    public void Dispose()
    {
        try
        {
            Manager.Dispose();
            Rig.Dispose();
        }
        finally
        {
            Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
