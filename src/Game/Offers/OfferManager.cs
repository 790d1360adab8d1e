using Engine.Tasks;
using Tarnwick.Core;

namespace KIV;

/// <summary>
/// The first-time and timed offers, saved under "om": the nest and lamp offer end times, the
/// lamp offer's cool-down end ("0" unset) and whether the lamp offer runs as a timed offer.
/// Until the offers are evaluated every offer is inactive with no time left.
/// </summary>
internal sealed class OfferManager : SceneSingleton<OfferManager>, ISavable, ISegmentationProvider
{
    private static readonly string[] s_keys =
    [
        ProfileConstants.FTONestEndTime, ProfileConstants.FTOLampEndTime, ProfileConstants.FTOLampCoolDownEndTime, ProfileConstants.FTOisLTO,
    ];

    private readonly SavedRecord m_record = new(ProfileConstants.OfferManager, s_keys);

    public long m_nestEndTime;
    public long m_lampEndTime;
    public long m_lampCoolDownEndTime;
    public bool m_lampIsLTO;

    public event Action? OnFTOStatusChanged;

    /// <summary>The set-of-the-week offer types that may be offered (remote configuration sets them).</summary>
    public List<SOTWLTOManager.OfferType> ValidSotWLTOs { get; } = [];

    /// <summary>The lamp offer's remote durations.</summary>
    public LampOfferRemoteConfig LampOfferRemoteConfig { get; } = new();

    protected override void Awake()
    {
        base.Awake();
        Game.GameContext? context = Game.GameContext.For(Host);
        if (context != null)
            context.OfferManager = this;
    }

    /// <summary>
    /// Registers the offer attributes with analytics, and starts reading the lamp offer's remote
    /// durations when the backend's remote configuration is there (without it the balancing
    /// settings stand).
    /// </summary>
    protected override void Start()
    {
        Analytics.RegisterSegmentationProvider(this, Host);
        if (OnlineServices.Lookup(Host)?.GetService<Tarnwick.Nimbro.Services.ARemoteConfigService>() != null)
            LampOfferRemoteConfig.RefreshOffer().Forget();
    }

    protected override void OnDestroy()
    {
        Analytics.UnregisterSegmentationProvider(this, Host);
        base.OnDestroy();
    }

    /// <summary>The balancing settings' offer block (its defaults without a balancing manager).</summary>
    private FTOSettings Settings
    {
        get
        {
            Engine.Hosting.EngineHost? host;
            try
            {
                host = Host;
            }
            catch (InvalidOperationException)
            {
                host = Engine.Hosting.EngineHost.CurrentOrNull; // a manager made on its own
            }
            return (Game.GameContext.For(host)?.BalancingManager?.Settings.CurrentVersion ?? s_defaultSettings).FTOSettings;
        }
    }

    private static readonly BalancingSettings.BalancingSettingsABVersion s_defaultSettings = new(string.Empty);

    /// <summary>How long the lamp's first-time offer runs (seconds): the remote value when above 0, else the balancing setting.</summary>
    public long LampFTODuration => Pick(LampOfferRemoteConfig.FTODuration, Settings.FtoLampLength);

    /// <summary>How long the lamp offer waits before it runs again as a timed offer (seconds).</summary>
    public long LampLTOCooldown => Pick(LampOfferRemoteConfig.LTOCooldown, Settings.FtoLampRetriggerLength);

    /// <summary>How long the lamp's timed offer runs (seconds).</summary>
    public long LampLTODuration => Pick(LampOfferRemoteConfig.LTODuration, Settings.LTOLampDuration);

    private static long Pick(long remote, int setting) => remote > 0 ? remote : setting;

    /// <summary>Starts the first-time offer evaluation (no offer runs, until the offers' own work).</summary>
    public void TryShowFTO()
    {
    }

    // set by the offers' evaluation (until it lands nothing sets them: every offer inactive)
    public bool LampFTOActive { get; internal set; }
    public bool NestFTOActive { get; internal set; }
    public bool LampLTOIsAvailable { get; internal set; }
    public long LampTimeRemaining { get; internal set; }
    public long NestTimeRemaining { get; internal set; }

    private readonly Dictionary<string, KIVPurchasing.TransactionState> m_transactionStates = new(StringComparer.Ordinal);

    public KIVPurchasing.TransactionState GetTransactionState(string offerID)
        => m_transactionStates.GetValueOrDefault(offerID ?? string.Empty, KIVPurchasing.TransactionState.None);

    /// <summary>The purchase state of an offer's product, as the purchase flow reports it.</summary>
    internal void SetTransactionState(string offerID, KIVPurchasing.TransactionState state) => m_transactionStates[offerID] = state;

    /// <summary>The offers' persistent timers (none until the offers are evaluated).</summary>
    public KIVTimer? m_lampTimer;
    public KIVTimer? m_nestTimer;

    /// <summary>The lamp offer's product is bought, or its timer ran out with an end time set.</summary>
    public bool LampFTOExpiredOrClaimed => OwnsOfferProduct(KIVPurchasing.PurchasesType.FTO_Lamp) || (m_lampEndTime > 0 && LampTimeRemaining <= 0);

    /// <summary>The nest offer's product is bought, or its timer ran out with an end time set.</summary>
    public bool NestFTOExpiredOrClaimed => OwnsOfferProduct(KIVPurchasing.PurchasesType.FTO_Nest) || (m_nestEndTime > 0 && NestTimeRemaining <= 0);

    private static bool OwnsOfferProduct(KIVPurchasing.PurchasesType type) => KIVPurchasing.Exists && KIVPurchasing.Instance.OwnsProduct(type.ToString());

    public void AttachCommonSegmentationParams(AnalyticEvent e) =>
        e.AddString("fto_id", NestFTOActive ? nameof(KIVPurchasing.PurchasesType.FTO_Nest) : nameof(KIVPurchasing.PurchasesType.FTO_Lamp));

    internal void RaiseFTOStatusChanged() => OnFTOStatusChanged?.Invoke();

    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        values[ProfileConstants.FTONestEndTime] = SavedRecord.Text(m_nestEndTime);
        values[ProfileConstants.FTOLampEndTime] = SavedRecord.Text(m_lampEndTime);
        values[ProfileConstants.FTOLampCoolDownEndTime] = SavedRecord.Text(m_lampCoolDownEndTime);
        values[ProfileConstants.FTOisLTO] = SavedRecord.Text(m_lampIsLTO);
        m_record.WriteKept(values);
    }

    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        m_record.Keep(values);
        m_nestEndTime = m_record.ReadLong(values, ProfileConstants.FTONestEndTime, 0);
        m_lampEndTime = m_record.ReadLong(values, ProfileConstants.FTOLampEndTime, 0);
        m_lampCoolDownEndTime = m_record.ReadLong(values, ProfileConstants.FTOLampCoolDownEndTime, 0);
        m_lampIsLTO = m_record.ReadBool(values, ProfileConstants.FTOisLTO, false);
    }
}

/// <summary>Set-of-the-week duck offers, saved under "swl"; kept whole until the offers are built.</summary>
internal sealed class SOTWLTOManager : SceneSingleton<SOTWLTOManager>, ISavable
{
    internal enum OfferType
    {
        EGGS = 0,
        DUCK = 1,
        SET = 2,
    }

    private readonly SavedRecord m_record = new(ProfileConstants.SOTWLTOManager);

    public bool m_ltoBadgedNew;

    /// <summary>The current set-of-the-week event data, none before the first event arrived.</summary>
    public SOTWEventData? m_sotwData;

    /// <summary>The current set-of-the-week event's start (UTC); none before the first event arrived.</summary>
    public DateTime? SOTWStartTime => m_sotwData is { } data ? Utils.EpochTimeToUTCTime(data.StartTime) : null;

    protected override void Awake()
    {
        base.Awake();
        Game.GameContext? context = Game.GameContext.For(Host);
        if (context != null)
            context.SOTWLTOManager = this;
    }

    public void ClearBadge() => m_ltoBadgedNew = false;

    public void ClearPurchaseData() => m_sotwData = null;

    public string GetCachedLeaderboardSotwData() => m_sotwData?.Id ?? "";

    public void Save(IDictionary<string, string> values, bool optimisedSave) => m_record.WriteKept(values);

    public void Load(IReadOnlyDictionary<string, object?> values) => m_record.Keep(values);
}

/// <summary>The egg offers of the active event, saved under "eom"; kept whole until the offers are built.</summary>
internal sealed class EggOfferManager : SceneSingleton<EggOfferManager>, ISavable
{
    private readonly SavedRecord m_record = new(ProfileConstants.EggOfferManager);

    protected override void Awake()
    {
        base.Awake();
        Game.GameContext? context = Game.GameContext.For(Host);
        if (context != null)
            context.EggOfferManager = this;
    }

    public bool DailyOfferAvailable => false;

    public bool ShouldBadgeNew() => false;

    public bool GetBadge(string name) => false;

    public void ClearBadge(string name)
    {
    }

    public void Save(IDictionary<string, string> values, bool optimisedSave) => m_record.WriteKept(values);

    public void Load(IReadOnlyDictionary<string, object?> values) => m_record.Keep(values);
}
