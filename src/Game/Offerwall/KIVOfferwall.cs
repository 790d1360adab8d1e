using System.Globalization;
using System.Text.Json.Serialization;
using Engine.Tasks;
using Platform.Offerwall;
using Tarnwick.Core;
using Tarnwick.Logging;
using AdLog = KIV.Advertising.LogID;

namespace KIV;

/// <summary>The offerwall's settings (content/Config/OfferwallConfig.json): the SDK key, supplied with the build and never logged.</summary>
public sealed class OfferwallConfig : AConfigAsset
{
    public const string ResourceName = "Config/OfferwallConfig";

    [JsonInclude, JsonPropertyName("sdkKey")]
    public string SdkKey { get; set; } = string.Empty;
}

/// <summary>
/// The offerwall: connects the offerwall SDK with the player's 32-bit ad id as its user id, keeps
/// the balance of offerwall currency the SDK last reported, and claims it into premium currency.
/// A claim credits exactly the amount whose spend the SDK confirmed, one spend at a time. Without
/// an SDK on the host the platform has no offerwall: nothing connects. Main thread only.
/// </summary>
internal sealed class KIVOfferwall : Singleton<KIVOfferwall>
{
    public const string PlacementName = "KIV_AND_Offerwall";
    public const string CurrencySource = "Offerwall";

    /// <summary>The balance (or the wallet through a claim) changed.</summary>
    public event Action? OnOfferwallBalanceUpdated;

    /// <summary>A spend went through; the value is the balance after it.</summary>
    public event Action<int>? OnOfferwallSpendComplete;

    /// <summary>A spend failed.</summary>
    public event Action? OnOfferwallSpendFailed;

    /// <summary>Currency earned on the offerwall and not claimed yet, as the SDK last reported it.</summary>
    public int m_offerwallBalance;

    public int? m_nimbroId;

    public IOfferwallPlacement? m_offerwallPlacement;

    private IOfferwallSdk? m_sdk;
    private string m_sdkKey = string.Empty;
    private bool m_initialised;
    private bool m_subscribed;
    private int? m_pendingSpend;

    /// <summary>The SDK reported a connection since the start-up.</summary>
    public bool OfferwallConnected { get; private set; }

    public int UnclaimedOfferwallBalance => m_offerwallBalance;

    public int Offerwallbalance => m_offerwallBalance;

    public bool OfferwallClaimReady => m_offerwallBalance > 0;

    public bool OfferwallContentReady => m_offerwallPlacement?.IsContentReady ?? false;

    public bool OfferwallValid => OfferwallConnected && OfferwallContentReady;

    /// <summary>A spend was asked for and has not been answered yet.</summary>
    public bool SpendPending => m_pendingSpend.HasValue;

    private bool SdkConnected => m_sdk?.IsConnected ?? false;

    /// <summary>Begins the start-up once; later calls change nothing.</summary>
    public void Initialise()
    {
        if (m_initialised)
            return;
        m_initialised = true;
        Guard(InitOfferwallAsync()).Forget();
    }

    /// <summary>Keeps the backend id's low 32 bits as the offerwall user id.</summary>
    public void SetNimbroId(long nimbroId) => m_nimbroId = KIVAdvertising.NarrowId(nimbroId);

    /// <summary>The start-up: waits for the backend id, then connects when the platform has an offerwall SDK.</summary>
    public async Task InitOfferwallAsync()
    {
        Info("The offerwall start-up was called");
        OfferwallConnected = false;
        while (!m_nimbroId.HasValue)
            await FrameTask.NextFrame(LifeToken).ConfigureAwait(true);

        m_sdk = OfferwallSdk.Of(Host);
        if (m_sdk == null)
        {
            Info("The offerwall is not supported on this platform; it does not connect");
        }
        else
        {
            m_sdkKey = (ConfigManager.Instance?.GetConfig<OfferwallConfig>()
                ?? ConfigAssetFile.Load<OfferwallConfig>(OfferwallConfig.ResourceName, AdLog.OFFERWALL))?.SdkKey ?? string.Empty;
            m_sdk.SetLogLevelErrorsOnly();
            Subscribe(m_sdk);
            if (m_sdk is LocalOfferwallSdk local)
                local.OfferScreenRequested += OpenOfferScreen;
            Info("The offerwall connects user " + UserIdText);
            m_sdk.Connect(m_sdkKey, ConnectOptions());
        }
        if (KIVCloudSaveManager.Exists)
            KIVCloudSaveManager.Instance.OnSaveResolved += OnCloudSaveResolved;
    }

    private string UserIdText => (m_nimbroId ?? 0).ToString(CultureInfo.InvariantCulture);

    private Dictionary<string, string> ConnectOptions() =>
        new(StringComparer.Ordinal) { [IOfferwallSdk.UserIdOption] = UserIdText };

    /// <summary>Connects again with the current user id (the backend user changed, or a cloud save was resolved).</summary>
    public void ReconnectOfferwall()
    {
        Info("The offerwall reconnects");
        if (m_sdk == null || !m_nimbroId.HasValue)
        {
            Info("The offerwall has no connection to make yet");
            return;
        }
        m_sdk.Connect(m_sdkKey, ConnectOptions());
    }

    /// <summary>Logs the connection's state and asks the SDK to connect again with what it holds.</summary>
    public void TestConnectionOfferwall()
    {
        Info("Offerwall valid: " + OfferwallValid.ToString(CultureInfo.InvariantCulture) + ", SDK connected: " + SdkConnected.ToString(CultureInfo.InvariantCulture));
        m_sdk?.Connect();
    }

    /// <summary>Asks for the balance when connected (a server copy of the profile was taken).</summary>
    public void ForceRefreshBalance()
    {
        if (SdkConnected)
            m_sdk!.GetCurrencyBalance();
    }

    public void OnCloudSaveResolved() => ReconnectOfferwall();

    public void CreatePlacements()
    {
        Info("Creating the offerwall placement " + PlacementName);
        m_offerwallPlacement = m_sdk?.CreatePlacement(PlacementName);
        RequestPlacementContent();
    }

    public void RequestPlacementContent()
    {
        if (!SdkConnected)
        {
            Log.Warning(AdLog.OFFERWALL, "The offerwall must be connected before its content is asked for");
            return;
        }
        Info("Requesting the offerwall's content");
        m_offerwallPlacement?.RequestContent();
    }

    public void ShowOfferwall()
    {
        if (m_offerwallPlacement == null)
        {
            Log.Error(AdLog.OFFERWALL, "The offerwall has not connected; it cannot be shown");
            return;
        }
        if (m_offerwallPlacement.IsContentReady)
        {
            Info("Showing the offerwall");
            m_offerwallPlacement.ShowContent();
            return;
        }
        Log.Warning(AdLog.OFFERWALL, "Cannot show Offerwall, placement content is not ready, requesting again.");
        RequestPlacementContent();
    }

    /// <summary>
    /// Asks the SDK to spend that amount; false (warned, nothing asked) while another spend waits for
    /// its answer, when the amount is below 1, or without an SDK.
    /// </summary>
    public bool SpendCurrency(int amount)
    {
        if (m_pendingSpend.HasValue)
        {
            Log.Warning(AdLog.OFFERWALL, "A spend of {0} is refused: another spend is waiting for its answer", amount);
            return false;
        }
        if (amount < 1 || m_sdk == null)
        {
            Log.Warning(AdLog.OFFERWALL, "A spend of {0} is refused: {1}", amount, m_sdk == null ? "there is no offerwall" : "nothing to spend");
            return false;
        }
        m_pendingSpend = amount;
        m_sdk.SpendCurrency(amount);
        return true;
    }

    /// <summary>Adds the amount as premium currency from the offerwall (below 1 adds nothing), then says the balance changed.</summary>
    public void AddOfferwallPC(int amount)
    {
        if (amount > 0)
            KIVWallet.For(Host).AddCurrencyValue(amount, CurrencyTypes.PREMIUM, CurrencySource);
        OnOfferwallBalanceUpdated?.Invoke();
    }

    public void UpdateOfferwallRewardCount(int balance)
    {
        m_offerwallBalance = balance;
        OnOfferwallBalanceUpdated?.Invoke();
    }

    private void Subscribe(IOfferwallSdk sdk)
    {
        if (m_subscribed)
            return;
        m_subscribed = true;
        sdk.ConnectSuccess += OnConnectSuccess;
        sdk.ConnectFailed += OnConnectFailed;
        sdk.ConnectWarning += OnConnectWarning;
        sdk.GetCurrencyBalanceResponse += OnGetCurrencyBalanceResponse;
        sdk.AwardCurrencyResponse += OnGetCurrencyBalanceResponse;
        sdk.SpendCurrencyResponse += OnSpendCurrencyResponse;
        sdk.GetCurrencyBalanceResponseFailure += OnBalanceFailure;
        sdk.AwardCurrencyResponseFailure += OnBalanceFailure;
        sdk.SpendCurrencyResponseFailure += OnSpendCurrencyResponseFailure;
        sdk.ContentReady += OnPlacementEvent;
        sdk.PlacementShow += OnPlacementEvent;
        sdk.PlacementDismiss += OnPlacementDismiss;
    }

    private void Unsubscribe()
    {
        if (!m_subscribed || m_sdk is not { } sdk)
            return;
        m_subscribed = false;
        if (sdk is LocalOfferwallSdk local)
            local.OfferScreenRequested -= OpenOfferScreen;
        sdk.ConnectSuccess -= OnConnectSuccess;
        sdk.ConnectFailed -= OnConnectFailed;
        sdk.ConnectWarning -= OnConnectWarning;
        sdk.GetCurrencyBalanceResponse -= OnGetCurrencyBalanceResponse;
        sdk.AwardCurrencyResponse -= OnGetCurrencyBalanceResponse;
        sdk.SpendCurrencyResponse -= OnSpendCurrencyResponse;
        sdk.GetCurrencyBalanceResponseFailure -= OnBalanceFailure;
        sdk.AwardCurrencyResponseFailure -= OnBalanceFailure;
        sdk.SpendCurrencyResponseFailure -= OnSpendCurrencyResponseFailure;
        sdk.ContentReady -= OnPlacementEvent;
        sdk.PlacementShow -= OnPlacementEvent;
        sdk.PlacementDismiss -= OnPlacementDismiss;
    }

    public void OnConnectSuccess()
    {
        Info("The offerwall connected");
        OfferwallConnected = true;
        CreatePlacements();
        m_sdk?.GetCurrencyBalance();
    }

    public void OnConnectFailed(int code, string message) =>
        Log.Error(AdLog.OFFERWALL, "The offerwall could not connect ({0}): {1}", code, message);

    public void OnConnectWarning(int code, string message) =>
        Log.Warning(AdLog.OFFERWALL, "The offerwall warns on connecting ({0}): {1}", code, message);

    public void OnGetCurrencyBalanceResponse(string currencyName, int balance)
    {
        Info("The offerwall reports " + balance.ToString(CultureInfo.InvariantCulture) + " " + currencyName);
        UpdateOfferwallRewardCount(balance);
    }

    private void OnBalanceFailure(string message) =>
        Log.Warning(AdLog.OFFERWALL, "The offerwall's balance could not be read: {0}", message);

    /// <summary>A spend went through: the confirmed amount is credited, then the new balance is held.</summary>
    public void OnSpendCurrencyResponse(string currencyName, int newBalance)
    {
        Info("The offerwall spent " + currencyName + "; the balance is now " + newBalance.ToString(CultureInfo.InvariantCulture));
        if (m_pendingSpend is not { } spent)
        {
            Log.Warning(AdLog.OFFERWALL, "A spend answer came with no spend waiting; nothing is credited");
            UpdateOfferwallRewardCount(newBalance);
            return;
        }
        m_pendingSpend = null;
        AddOfferwallPC(spent);
        UpdateOfferwallRewardCount(newBalance);
        OnOfferwallSpendComplete?.Invoke(newBalance);
    }

    public void OnSpendCurrencyResponseFailure(string message)
    {
        Log.Warning(AdLog.OFFERWALL, "The offerwall's spend failed: {0}", message);
        m_pendingSpend = null;
        OnOfferwallSpendFailed?.Invoke();
    }

    private void OnPlacementEvent(IOfferwallPlacement placement) =>
        Info("Offerwall placement " + placement.Name);

    public void OnPlacementDismiss(IOfferwallPlacement placement)
    {
        Info("Offerwall placement " + placement.Name + " dismissed");
        RequestPlacementContent();
        m_sdk?.GetCurrencyBalance();
    }

    private void OpenOfferScreen(IOfferwallPlacement placement)
    {
        if (m_sdk is LocalOfferwallSdk local)
            OfferwallScenes.OpenOfferScreen(local, placement);
    }

    private static void Info(string message) => Log.Info(AdLog.OFFERWALL, message);

    private static async Task Guard(Task sequence)
    {
        try
        {
            await sequence.ConfigureAwait(true);
        }
        catch (OperationCanceledException)
        {
        }
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (KIVCloudSaveManager.Exists)
            KIVCloudSaveManager.Instance.OnSaveResolved -= OnCloudSaveResolved;
        base.OnDestroy();
    }
}
