using Engine.Scenes;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The current live event and its changes to the game: patches of settings categories and table
/// rows, a nest-skin sale and a soup rule set. Before its first change the manager keeps the
/// export of everything it touches and loads those back exactly when the event ends (by server
/// time) or another replaces it. A balancing reload during the event takes the changes off,
/// lets the reload run and puts them back over the reloaded values.
/// </summary>
internal sealed partial class LiveEventManager : SceneSingleton<LiveEventManager>
{
    private string m_liveEventId = "";
    private long m_endTime;
    private LiveEventData m_data = new();
    private bool m_hasData;
    private bool m_applied;
    private LiveEventSnapshot? m_snapshot;

    /// <summary>The current live event's id, empty for none. Setting it alone names an event without changes.</summary>
    public string LiveEventId
    {
        get => m_liveEventId;
        set => StartEvent(value ?? "", value is { Length: > 0 } ? long.MaxValue : 0, null);
    }

    /// <summary>The name of the running event's help pages; empty without an event.</summary>
    public string LiveType => m_data.LiveType;

    /// <summary>When the running event ends (epoch seconds); 0 without an event.</summary>
    public long EndTime => m_endTime;

    /// <summary>Whether the running event's changes are on the game now.</summary>
    public bool ChangesApplied => m_applied;

    /// <summary>The server time in epoch seconds (tests may replace it).</summary>
    public Func<long> Now { get; set; } = static () => Utils.UTCTimeToEpochTime(Utils.GetServerTime());

    protected override void Awake()
    {
        base.Awake();
        GameContext? context = GameContext.For(Host);
        if (context != null)
            context.LiveEventManager = this;
    }

    public bool IsThereAnyLiveEvent() => m_liveEventId.Length > 0;

    /// <summary>
    /// Makes <paramref name="id"/> the current event (empty: none). The same event again changes
    /// nothing; another one first undoes the changes of the one before. An event already past its
    /// end applies nothing.
    /// </summary>
    public void StartEvent(string id, long endTime, IDictionary<string, object?>? data)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (id.Length > 0 && string.Equals(id, m_liveEventId, StringComparison.Ordinal))
        {
            m_endTime = endTime;
            if (data == null || m_hasData)
                return;
            // the event was named before its data was known
            Undo();
            m_data = LiveEventData.Read(id, data);
            m_hasData = true;
            Apply();
            return;
        }
        EndEvent();
        if (id.Length == 0)
            return;
        if (endTime <= Now())
        {
            Log.Info(LogID.LIVE_EVENTS, "Live event {0} has already ended; nothing applies", id);
            return;
        }
        m_liveEventId = id;
        m_endTime = endTime;
        m_data = LiveEventData.Read(id, data);
        m_hasData = data != null;
        Apply();
        UIFrame.RefreshUI();
    }

    /// <summary>Undoes the running event's changes and forgets it.</summary>
    public void EndEvent()
    {
        if (m_liveEventId.Length == 0)
            return;
        Undo();
        Log.Info(LogID.LIVE_EVENTS, "Live event {0} ended", m_liveEventId);
        m_liveEventId = "";
        m_endTime = 0;
        m_data = new LiveEventData();
        m_hasData = false;
        UIFrame.RefreshUI();
    }

    protected override void Update()
    {
        if (m_liveEventId.Length > 0 && Now() >= m_endTime)
        {
            EndEvent();
            return;
        }
        // the balancing may come up after the event was named
        if (m_liveEventId.Length > 0 && !m_applied)
            Apply();
        if (m_applied)
            TryShowStartPopup();
    }

    /// <summary>Opens the event start popup once per event ("leFirstShown"), once the hub is ready to play and no popup is open.</summary>
    private void TryShowStartPopup()
    {
        GameContext? context = GameContext.For(Host);
        if (context?.KIVUnrankedEventManager is not { } hub || !hub.IsAlive() || hub.m_liveEventFirstShown
            || context.MainScreen is not { ReadyToPlay: true } main || !main.IsAlive()
            || FlowManager.For(Host) is not { IsTransitioning: false } flow || flow.PopupStack.Count > 0)
            return;
        hub.m_liveEventFirstShown = true;
        context.PlayerProfile.OrNull()?.MarkAsDirty();
        Log.Info(LogID.LIVE_EVENTS, "Live event {0}: start popup shown", m_liveEventId);
        main.OpenEventPopup();
    }

    protected override void OnDestroy()
    {
        // the tables and settings die with the run: nothing to load back
        m_snapshot = null;
        m_applied = false;
        base.OnDestroy();
    }

    /// <summary>Takes the changes off so a balancing reload starts from the values before them.</summary>
    public void BeforeBalancingReload()
    {
        if (m_applied)
            m_snapshot?.RestoreBalancing();
    }

    /// <summary>Takes a new snapshot of the reloaded values and puts the changes back on.</summary>
    public void AfterBalancingReload()
    {
        if (!m_applied || m_snapshot == null)
            return;
        m_snapshot.ForgetBalancing();
        ApplyBalancing(m_snapshot);
    }

    private BalancingManager? Balancing() =>
        GameContext.For(Host)?.BalancingManager is { } balancing && balancing.IsAlive() && balancing.Initialised ? balancing : null;

    private void Apply()
    {
        if (m_applied || Balancing() == null)
            return;
        var snapshot = new LiveEventSnapshot(Host);
        m_snapshot = snapshot;
        m_applied = true;
        ApplyBalancing(snapshot);
        ApplyEffects(snapshot);
        Log.Info(LogID.LIVE_EVENTS, "Live event {0} applied", m_liveEventId);
    }

    private void Undo()
    {
        if (!m_applied || m_snapshot == null)
            return;
        m_snapshot.RestoreBalancing();
        m_snapshot.RestoreEffects();
        m_snapshot = null;
        m_applied = false;
    }
}
