using Engine.Tasks;
using Tarnwick.Core;

namespace KIV;

/// <summary>
/// The first-time and timed offers, saved under "om": the nest and lamp offer end times, the
/// lamp offer's cool-down end ("0" unset) and whether the lamp offer runs as a timed offer.
/// The queries read the state the last evaluation left (see OfferManager.Evaluation.cs); the
/// evaluation runs when a timer ends, after a load, a purchase state change or a hub queue.
/// </summary>
internal sealed partial class OfferManager : SceneSingleton<OfferManager>, ISavable, ISegmentationProvider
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
        Evaluate();
    }

    protected override void OnDestroy()
    {
        Analytics.UnregisterSegmentationProvider(this, Host);
        m_lampTimer?.CancelTimer();
        m_nestTimer?.CancelTimer();
        base.OnDestroy();
    }

    /// <summary>The balancing settings' offer block (its defaults without a balancing manager).</summary>
    private FTOSettings Settings => (Game.GameContext.For(HostOrCurrent)?.BalancingManager?.Settings.CurrentVersion ?? s_defaultSettings).FTOSettings;

    private static readonly BalancingSettings.BalancingSettingsABVersion s_defaultSettings = new(string.Empty);

    /// <summary>How long the nest's first-time offer runs (seconds).</summary>
    public long NestFTODuration => Settings.FtoNestLength;

    /// <summary>How long the lamp's first-time offer runs (seconds): the remote value when above 0, else the balancing setting.</summary>
    public long LampFTODuration => Pick(LampOfferRemoteConfig.FTODuration, Settings.FtoLampLength);

    /// <summary>How long the lamp offer waits before it runs again as a timed offer (seconds).</summary>
    public long LampLTOCooldown => Pick(LampOfferRemoteConfig.LTOCooldown, Settings.FtoLampRetriggerLength);

    /// <summary>How long the lamp's timed offer runs (seconds).</summary>
    public long LampLTODuration => Pick(LampOfferRemoteConfig.LTODuration, Settings.LTOLampDuration);

    private static long Pick(long remote, int setting) => remote > 0 ? remote : setting;

    // the state the last evaluation left
    public bool LampFTOActive { get; private set; }
    public bool NestFTOActive { get; private set; }

    /// <summary>The lamp offer runs now as the returning timed offer.</summary>
    public bool LampLTOIsAvailable => m_lampIsLTO && LampFTOActive;

    /// <summary>Seconds until the lamp offer ends while it is active, else 0.</summary>
    public long LampTimeRemaining => LampFTOActive ? Math.Max(0, m_lampEndTime - TrustedNow()) : 0;

    /// <summary>Seconds until the nest offer ends while it is active, else 0.</summary>
    public long NestTimeRemaining => NestFTOActive ? Math.Max(0, m_nestEndTime - TrustedNow()) : 0;

    private readonly Dictionary<string, KIVPurchasing.TransactionState> m_transactionStates = new(StringComparer.Ordinal);

    public KIVPurchasing.TransactionState GetTransactionState(string offerID)
        => m_transactionStates.GetValueOrDefault(offerID ?? string.Empty, KIVPurchasing.TransactionState.None);

    /// <summary>The purchase state of an offer's product, as the purchase flow reports it; the offers are evaluated again.</summary>
    internal void SetTransactionState(string offerID, KIVPurchasing.TransactionState state)
    {
        m_transactionStates[offerID] = state;
        Evaluate();
    }

    /// <summary>The offers' persistent timers, rebuilt from the end times (none before the first evaluation with a trusted clock).</summary>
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

    /// <summary>Reads the saved times; the timers are rebuilt from them at the next evaluation (a negative time reads as unset).</summary>
    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        m_record.Keep(values);
        m_nestEndTime = NotNegative(m_record.ReadLong(values, ProfileConstants.FTONestEndTime, 0), ProfileConstants.FTONestEndTime);
        m_lampEndTime = NotNegative(m_record.ReadLong(values, ProfileConstants.FTOLampEndTime, 0), ProfileConstants.FTOLampEndTime);
        m_lampCoolDownEndTime = NotNegative(m_record.ReadLong(values, ProfileConstants.FTOLampCoolDownEndTime, 0), ProfileConstants.FTOLampCoolDownEndTime);
        m_lampIsLTO = m_record.ReadBool(values, ProfileConstants.FTOisLTO, false);
        m_timersBuiltFor = (-1, -1);
        m_evaluationDue = true;
    }

    private long NotNegative(long value, string key)
    {
        if (value >= 0)
            return value;
        m_record.Warn(key);
        return 0;
    }
}
