using System.Globalization;
using Engine.Hosting;
using Engine.Tasks;
using Engine.Scenes;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The offers' evaluation on the trusted clock. A first-time offer starts once: when its switch
/// is on and its gate is open, its end becomes now plus its duration. An unbought lamp offer that
/// ended waits its cool-down ("flcd" = end plus <see cref="LampLTOCooldown"/>) and then runs again
/// as a timed offer for <see cref="LampLTODuration"/> ("Flo" set), until a lamp is owned. A saved
/// time more than its duration ahead of the trusted clock is capped there (warned); an offer with
/// an end set never starts afresh, whatever the clock reads.
/// </summary>
internal sealed partial class OfferManager
{
    private bool m_evaluationDue;
    private (long Nest, long Lamp) m_timersBuiltFor = (-1, -1);
    private long m_coolDownTimerFor = -1;
    private KIVTimer? m_coolDownTimer;
    private int m_nowFrame = -1;
    private long m_now;
    private bool m_shownThisRun;
    private bool m_showing;

    /// <summary>The trusted clock in Unix seconds (the time keeper's unless a test sets it); none without one.</summary>
    internal Func<long>? Clock { get; set; }

    /// <summary>Whether a first-time gate is open (the run's gates unless a test sets it).</summary>
    internal Func<FTUE_Step, bool>? GateCompleted { get; set; }

    private EngineHost? HostOrCurrent
    {
        get
        {
            try
            {
                return Host;
            }
            catch (InvalidOperationException)
            {
                return EngineHost.CurrentOrNull; // a manager made on its own
            }
        }
    }

    private long? ReadClock() => TrustedTime(Clock);

    /// <summary>The trusted time in Unix seconds: the given test clock's, else the time keeper's; none without either.</summary>
    internal static long? TrustedTime(Func<long>? clock)
    {
        if (clock != null)
            return clock();
        return KIVTimeKeeper.Exists ? KIVTimeKeeper.Instance.GetReliableTime() : null;
    }

    /// <summary>The trusted time, read once a frame (badges ask every frame).</summary>
    private long TrustedNow()
    {
        int frame = HostOrCurrent?.Time.Frame ?? -1;
        if (frame != m_nowFrame || frame < 0)
        {
            m_now = ReadClock() ?? 0;
            m_nowFrame = frame;
        }
        return m_now;
    }

    protected override void Update()
    {
        if (m_evaluationDue)
            Evaluate();
    }

    private bool LampOwned => OwnsOfferProduct(KIVPurchasing.PurchasesType.FTO_Lamp) || (KIVPurchasing.Exists && KIVPurchasing.Instance.OwnsAnyStorage);

    private bool InPurchaseFlow(KIVPurchasing.PurchasesType type)
        => GetTransactionState(type.ToString()) is KIVPurchasing.TransactionState.Purchasing
            or KIVPurchasing.TransactionState.PaymentPending or KIVPurchasing.TransactionState.PendingCollection;

    private bool Gate(FTUE_Step step) => GateCompleted?.Invoke(step) ?? FTUEManager.IsCompleted(HostOrCurrent, step);

    /// <summary>Brings the offers up to the trusted clock; raises <see cref="OnFTOStatusChanged"/> when anything changed. Without a trusted clock nothing changes.</summary>
    internal void Evaluate()
    {
        m_evaluationDue = false;
        if (ReadClock() is not long now)
            return;
        m_nowFrame = -1;
        var before = (NestFTOActive, LampFTOActive, m_nestEndTime, m_lampEndTime, m_lampCoolDownEndTime, m_lampIsLTO);
        FTOSettings settings = Settings;

        bool nestOwned = OwnsOfferProduct(KIVPurchasing.PurchasesType.FTO_Nest);
        if (m_nestEndTime == 0 && !nestOwned && settings.FtoNestActive && Gate(FTUE_Step.Colony_FTO_condition_1))
            m_nestEndTime = now + NestFTODuration;
        m_nestEndTime = Capped(m_nestEndTime, now, NestFTODuration, ProfileConstants.FTONestEndTime);
        NestFTOActive = InPurchaseFlow(KIVPurchasing.PurchasesType.FTO_Nest) || (!nestOwned && m_nestEndTime > now);

        bool lampOwned = LampOwned;
        bool lampInFlow = InPurchaseFlow(KIVPurchasing.PurchasesType.FTO_Lamp);
        if (!lampOwned)
        {
            if (m_lampEndTime == 0 && settings.FtoLampActive && Gate(FTUE_Step.Lamp_FTO_condition_1))
                (m_lampEndTime, m_lampIsLTO) = (now + LampFTODuration, false);
            m_lampEndTime = Capped(m_lampEndTime, now, m_lampIsLTO ? LampLTODuration : LampFTODuration, ProfileConstants.FTOLampEndTime);
            if (m_lampEndTime > 0 && now >= m_lampEndTime && !lampInFlow)
            {
                // the cool-down belongs to the run that ended last
                if (m_lampCoolDownEndTime <= m_lampEndTime)
                    m_lampCoolDownEndTime = m_lampEndTime + LampLTOCooldown;
                m_lampCoolDownEndTime = Capped(m_lampCoolDownEndTime, now, LampLTOCooldown, ProfileConstants.FTOLampCoolDownEndTime);
                if (now >= m_lampCoolDownEndTime)
                    (m_lampEndTime, m_lampIsLTO) = (now + LampLTODuration, true);
            }
        }
        LampFTOActive = lampInFlow || (!lampOwned && m_lampEndTime > now);

        bool rebuilt = RebuildTimers(now);
        var after = (NestFTOActive, LampFTOActive, m_nestEndTime, m_lampEndTime, m_lampCoolDownEndTime, m_lampIsLTO);
        if (before == after && !rebuilt)
            return;
        if ((before.m_nestEndTime, before.m_lampEndTime, before.m_lampCoolDownEndTime, before.m_lampIsLTO)
            != (after.m_nestEndTime, after.m_lampEndTime, after.m_lampCoolDownEndTime, after.m_lampIsLTO))
            GameContext.For(HostOrCurrent)?.PlayerProfile.OrNull()?.MarkAsDirty();
        RaiseFTOStatusChanged();
    }

    /// <summary>A time more than <paramref name="duration"/> ahead of now cannot have been set by this clock: it is capped at now plus the duration.</summary>
    private static long Capped(long time, long now, long duration, string key)
    {
        if (time <= 0 || duration < 0 || time - now <= duration)
            return time;
        Log.Warning(LogID.PROMOTED_IAP, "The offer time \"{0}\" is {1} s ahead of the trusted clock, more than its {2} s; it is capped at now plus {2} s.",
            key, (time - now).ToString(CultureInfo.InvariantCulture), duration.ToString(CultureInfo.InvariantCulture));
        return now + duration;
    }

    /// <summary>The timers follow the end times (and the lamp's cool-down); each end wakes an evaluation. True when a shown timer was replaced.</summary>
    private bool RebuildTimers(long now)
    {
        if (!KIVTimeKeeper.Exists && Clock == null)
            return false;
        bool rebuilt = m_timersBuiltFor != (m_nestEndTime, m_lampEndTime);
        if (m_timersBuiltFor.Nest != m_nestEndTime)
            m_nestTimer = Rebuilt(m_nestTimer, m_nestEndTime, now);
        if (m_timersBuiltFor.Lamp != m_lampEndTime)
            m_lampTimer = Rebuilt(m_lampTimer, m_lampEndTime, now);
        m_timersBuiltFor = (m_nestEndTime, m_lampEndTime);
        long coolDown = m_lampCoolDownEndTime > now ? m_lampCoolDownEndTime : 0;
        if (m_coolDownTimerFor != coolDown)
        {
            m_coolDownTimer = coolDown > 0 ? Rebuilt(m_coolDownTimer, coolDown, now) : Cancelled(m_coolDownTimer);
            m_coolDownTimerFor = coolDown;
        }
        return rebuilt;
    }

    private KIVTimer? Rebuilt(KIVTimer? old, long end, long now)
    {
        Cancelled(old);
        if (!KIVTimeKeeper.Exists)
            return null; // a test clock without the time keeper: the evaluation is asked for directly
        var timer = new KIVTimer();
        timer.OnTimerComplete += OnOfferTimerComplete;
        timer.Load(new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [ProfileConstants.TimeCompleted] = SavedRecord.Text(end <= now),
            [ProfileConstants.TimeOfCompletion] = SavedRecord.Text(end),
        });
        return timer;
    }

    private KIVTimer? Cancelled(KIVTimer? timer)
    {
        if (timer != null)
        {
            timer.OnTimerComplete -= OnOfferTimerComplete;
            timer.CancelTimer();
        }
        return null;
    }

    private void OnOfferTimerComplete() => m_evaluationDue = true;

    /// <summary>A first-time offer waits for the hub to open it.</summary>
    internal bool ShowingFTO => m_showing;

    /// <summary>
    /// When a first-time offer is active and unbought, waits (without blocking the caller) until no
    /// ownership refresh runs and the hub is ready to play, then opens "GoToFTOPopup" for it. At most
    /// once per run.
    /// </summary>
    public void TryShowFTO()
    {
        Evaluate();
        if (m_shownThisRun || m_showing || OfferToShow() == null)
            return;
        ShowWhenReady().Forget();
    }

    private async Task ShowWhenReady()
    {
        m_showing = true;
        try
        {
            EngineHost host = Host;
            bool ready = await FrameTask.WaitUntil(() => !(KIVPurchasing.Exists && KIVPurchasing.Instance.UpdatingOwnership)
                && GameContext.For(host)?.MainScreen is { ReadyToPlay: true }, LifeToken).ConfigureAwait(true);
            if (!ready || !this.IsAlive())
                return;
            Evaluate();
            if (m_shownThisRun || OfferToShow() is not { } id)
                return;
            m_shownThisRun = true;
            Tarnwick.UI.Flow.FlowManager.For(host)?.Trigger(FTOOffers.PopupTrigger, new FTOPopupParams { OfferID = id });
        }
        finally
        {
            m_showing = false;
        }
    }

    /// <summary>The offer the hub would open: the nest's, else the lamp's, while active, unbought and not in a purchase.</summary>
    private string? OfferToShow()
    {
        if (NestFTOActive && !NestFTOExpiredOrClaimed && GetTransactionState(FTOOffers.NestOfferID) == KIVPurchasing.TransactionState.None)
            return FTOOffers.NestOfferID;
        if (LampFTOActive && !LampFTOExpiredOrClaimed && GetTransactionState(FTOOffers.LampOfferID) == KIVPurchasing.TransactionState.None)
            return FTOOffers.LampOfferID;
        return null;
    }
}
