using System.Security.Cryptography;
using Engine.Scenes;
using Game.Tests.Data.Balancing;
using Game.Tests.Online;
using Game.Tests.Profile;
using Game.Tests.RemoteConfig;
using KIV;
using NimbroStandIn;
using Platform.Store;
using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.AppIntegration;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Services.Receipt;
using Tarnwick.Store;

namespace Game.Tests.Purchasing;

/// <summary>
/// One run of the game's purchases: the profile rig, a sandbox store on a folder of its own with
/// scripted outcomes, the backend's user and receipt services against a stand-in that checks the
/// store's receipts, and the purchases registry over a small catalogue of our own. A restart keeps
/// the saved store's bytes, the store's folder and the backend; what was not flushed is gone.
/// </summary>
internal sealed class PurchaseBackend : IDisposable
{
    public const string Catalogue = """
        {"products": [
          {"id": "DuckStorage", "kind": "non_consumable", "category": "Lamp", "reward_id": ""},
          {"id": "DuckStorage2", "kind": "non_consumable", "category": "Lamp", "reward_id": ""},
          {"id": "ExtraNest1", "kind": "non_consumable", "category": "Upgrades", "reward_id": ""},
          {"id": "SoupBuffet", "kind": "non_consumable", "category": "Soup", "reward_id": ""},
          {"id": "PCPack_1", "kind": "consumable", "category": "Currency", "reward_id": "gems"}
        ]}
        """;

    public const string Products = """
        {"products": [
          {"id": "DuckStorage", "kind": "non_consumable", "price": 0.99, "currency": "EUR", "localised_price": "€0.99"},
          {"id": "DuckStorage2", "kind": "non_consumable", "price": 1.49, "currency": "EUR", "localised_price": "€1.49"},
          {"id": "ExtraNest1", "kind": "non_consumable", "price": 2.99, "currency": "EUR", "localised_price": "€2.99"},
          {"id": "SoupBuffet", "kind": "non_consumable", "price": 4.99, "currency": "EUR", "localised_price": "€4.99"},
          {"id": "PCPack_1", "kind": "consumable", "price": 0.99, "currency": "EUR", "localised_price": "€0.99"},
          {"id": "NotInCatalogue", "kind": "consumable", "price": 0.99, "currency": "EUR", "localised_price": "€0.99"}
        ]}
        """;

    private bool m_ownsServer;
    private bool m_runDisposed;
    private readonly bool m_remoteConfig;

    /// <param name="server">The backend of an earlier run (kept); none starts one.</param>
    /// <param name="saved">The saved store of an earlier run; none starts empty.</param>
    /// <param name="folder">The sandbox store's data folder of an earlier run; none makes a fresh one.</param>
    /// <param name="token">The account's sign-in token of an earlier run; none signs a new account up.</param>
    /// <param name="remoteConfig">The backend's remote configuration is read too.</param>
    public PurchaseBackend(StandInServer? server = null, KeyValueSaveMemoryStream? saved = null, string? folder = null, string? token = null, bool remoteConfig = false)
    {
        DataFolder = folder ?? Directory.CreateTempSubdirectory("purchases-").FullName;
        Outcomes = new ScriptedSandboxOutcomes();
        Saved = saved ?? new KeyValueSaveMemoryStream("profile-test");
        Rig = new ProfileRig(store: new KeyValueSave(Saved));
        Store = SandboxStore.Open(DataFolder, Products, Outcomes, () => new DateTimeOffset(Rig.Host.Time.UtcNow), (_, text) => StoreLog.Add(text));
        SandboxStore.Install(Rig.Host, Store);
        m_ownsServer = server == null;
        Server = server ?? StandInServer.StartAsync(new StandInOptions
        {
            AppKey = "test-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)),
            AppSecret = RandomNumberGenerator.GetBytes(NimbroRequestManager.SecretLength),
            ReceiptPublicKey = Store.PublicKey,
        }).GetAwaiter().GetResult();
        NetworkState.Destroy();
        CorePlatform.For(Rig.Host).CreateNetworkConnectivity = () => Network;
        _ = NetworkState.CurrentState;
        new SceneObject("Nimbro").Add<ForceUpgradeHandler>();
        Manager = new NimbroRequestManager(Server.BaseUrl, Server.AppKey, Server.AppSecret, new NimbroRequestErrorHandler())
        {
            AppVersionSource = () => "1.2.3",
            UserServiceLookup = () => Users,
        };
        m_remoteConfig = remoteConfig;
        Config.LocalStore = Rig.Store;
        foreach (OnlineService service in remoteConfig ? (OnlineService[])[Users, Receipts, Config] : [Users, Receipts])
        {
            Rig.Clock.Services.AddService(service);
            service.Start(Manager, Rig.Clock.Services);
        }
        Token = SignIn(token);

        var rewards = new RewardsBalancingData();
        rewards.ImportFromCSV(Csv.Lines(["Rewards,default,1.0.0", "reward_id,sprite_id,Type,primary_data,secondary_data,quantity", "string,string,string,string,int,int",
            "gems,s,,,,", ",,PC,,0,7"]), "default", "1.0.0", false);
        Rig.Context.RewardManager!.RewardsTable = rewards;

        var catalogue = new StoreManager();
        Assert.True(catalogue.Load(Catalogue, "test", Store));
        Checker = new DroppingChecker(new BackendReceiptChecker(() => Receipts));
        Library = new PurchaseManager(Store, catalogue, Checker);
        Rig.Host.SetService(Library);
        Purchasing = Rig.Make<KIVPurchasing>();
        Purchasing.StorageIAPIDs = ["DuckStorage", "DuckStorage2"];
        Assert.Same(Library, Purchasing.Manager);
    }

    public string DataFolder { get; }
    public KeyValueSaveMemoryStream Saved { get; }
    public ProfileRig Rig { get; }
    public SandboxStore Store { get; }
    public ScriptedSandboxOutcomes Outcomes { get; }
    public List<string> StoreLog { get; } = [];
    public StandInServer Server { get; }
    public TestNetwork Network { get; } = new();
    public NimbroRequestManager Manager { get; }
    public UserService Users { get; } = new();
    public ReceiptService Receipts { get; } = new();
    public RemoteConfigService Config { get; } = new();
    public string Token { get; }
    public DroppingChecker Checker { get; }
    public PurchaseManager Library { get; }
    public KIVPurchasing Purchasing { get; }

    /// <summary>The gems the wallet got this run.</summary>
    public long Gems => KIVWallet.For(Rig.Host).GetCurrencyValue(CurrencyTypes.PREMIUM);

    /// <summary>A list of the store as saved (flushed) so far.</summary>
    public List<string> SavedList(string key)
    {
        var reread = new KeyValueSave(Saved);
        string text = reread.ContainsKey(key) ? reread.GetString(key, "") ?? "" : "";
        return text.Length == 0 ? [] : ((List<object?>)JSON.Deserialise(text)!).Select(o => (string)o!).ToList();
    }

    public T Run<T>(Func<Task<T>> body) => Rig.Host.RunUntilDone(Rig.Host.Invoke(body));

    public void Run(Func<Task> body) => Rig.Host.RunUntilDone(Rig.Host.Invoke(body));

    public KIVPurchasing.TransactionState Buy(string productId, params SandboxOutcome[] outcomes)
    {
        Outcomes.Add(outcomes);
        return Run(() => Purchasing.Purchase(productId));
    }

    /// <summary>The next run on the same saved store, store folder, backend and account (this one is disposed).</summary>
    public PurchaseBackend Restart() => Next(Saved, DataFolder);

    /// <summary>The same account on a fresh data folder (a new device): the backend is kept, nothing local.</summary>
    public PurchaseBackend FreshDataFolder() => Next(null, null);

    private PurchaseBackend Next(KeyValueSaveMemoryStream? saved, string? folder)
    {
        DisposeRun();
        var next = new PurchaseBackend(Server, saved, folder, Token) { m_ownsServer = m_ownsServer };
        m_ownsServer = false;
        return next;
    }

    private string SignIn(string? token)
    {
        if (token == null)
        {
            UserService.UserOpCompleted created = Rig.Host.RunUntilDone(Rig.Host.Invoke(() => Users.CreateAnonymousUser()));
            Assert.True(created.Success, created.ToString());
            token = created.User!.PrimaryAuthService!.Token!;
        }
        bool friends = false;
        Users.FriendsUpdated += _ => friends = true;
        UserService.UserOpCompleted login = Rig.Host.RunUntilDone(Rig.Host.Invoke(() => Users.Login(User.GuidAuthType, token)));
        Assert.True(login.Success, login.ToString());
        Rig.Host.RunUntil(() => friends);
        return token;
    }

    private void DisposeRun()
    {
        if (m_runDisposed)
            return;
        m_runDisposed = true;
        if (m_remoteConfig)
            Config.Stop();
        Manager.Dispose();
        Rig.Dispose();
    }

    public void Dispose()
    {
        try
        {
            DisposeRun();
        }
        finally
        {
            if (m_ownsServer)
                Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}

/// <summary>The backend's checker, with replies that can be lost (the backend had the call; the game hears nothing).</summary>
internal sealed class DroppingChecker(IReceiptChecker inner) : IReceiptChecker
{
    public int DropChecks { get; set; }

    /// <summary>The next receipt is sent with its record changed after signing.</summary>
    public bool Tamper { get; set; }

    /// <summary>The game stops right after the backend closed a receipt.</summary>
    public bool StopAfterClose { get; set; }

    public List<ReceiptCheck> Seen { get; } = [];

    public async Task<ReceiptCheck> Check(StoreTransaction transaction)
    {
        if (Tamper)
        {
            Tamper = false;
            transaction.Purchase.PurchaseData = transaction.Purchase.PurchaseData.Replace("PCPack_1", "PCPack_9", StringComparison.Ordinal);
        }
        ReceiptCheck check = await inner.Check(transaction);
        Seen.Add(check);
        if (DropChecks > 0)
        {
            DropChecks--;
            return ReceiptCheck.NoAnswer;
        }
        return check;
    }

    public async Task<bool> Close(StoreTransaction transaction)
    {
        bool closed = await inner.Close(transaction);
        if (StopAfterClose)
            throw new OperationCanceledException("stopped");
        return closed;
    }
}
