using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The set of the week, saved under "sw": its activation and first-entry flags, whether the
/// current event was entered, the week's set id and the current event. With no event every
/// query answers false, the id is empty, the set and parts are none and the time left is -1.
/// </summary>
internal sealed class SOTWManager : SceneSingleton<SOTWManager>, ISavable
{
    private static readonly string[] s_keys =
    [
        ProfileConstants.SOTWIsActive, ProfileConstants.SOTWFirstTimeEntered, ProfileConstants.SOTWEnteredCurrentEvent,
        ProfileConstants.SOTWSavedID, .. SOTWEventData.Keys,
    ];

    private readonly SavedRecord m_record = new(ProfileConstants.SOTWManager, s_keys);

    public bool m_sotwActive;
    public bool m_firstTimeEntered;
    public bool m_enteredCurrentEvent;
    public string m_savedSetId = "";

    /// <summary>The current set-of-the-week event, or none.</summary>
    public SOTWEventData? m_currentEvent;

    /// <summary>The week's part ids (none known until the set arrives).</summary>
    public HashSet<string> m_SOTWVisualTraitPool = new(StringComparer.Ordinal);

    /// <summary>The tutorial that opens the set of the week to the player.</summary>
    public const string UnlockTutorialId = "SOTWunlock";

    /// <summary>Whether the set-of-the-week tutorial is complete: the tutorial manager's "SOTWunlock" (false without one).</summary>
    public Func<bool>? TutorialComplete { get; set; }

    /// <summary>Raised when the current event, its set or its activation changed.</summary>
    public event Action? OnSOTWChanged;

    private CancellationTokenSource? m_life;

    protected override void Awake()
    {
        base.Awake();
        GameContext? context = GameContext.For(Host);
        if (context != null)
            context.SOTWManager = this;
    }

    private bool TutorialDone => TutorialComplete?.Invoke() ?? UnlockTutorialComplete();

    private bool UnlockTutorialComplete() =>
        GameContext.For(OnlineServices.RunOf(this))?.TutorialManager is { } tutorials && tutorials.IsAlive() && tutorials.IsTutorialComplete(UnlockTutorialId);

    public bool SOTWEventAvailable => m_currentEvent != null;

    public bool CanJoinSOTW => SOTWEventAvailable && TutorialDone;

    public bool SOTWActive => CanJoinSOTW && m_sotwActive;

    public bool SOTWFirstTime
    {
        get => m_firstTimeEntered;
        set => m_firstTimeEntered = value;
    }

    public string SetOfTheWeekID => CanJoinSOTW ? m_savedSetId : "";

    /// <summary>Whole seconds left of the current event, -1 with none.</summary>
    public long SOTWEventTimeRemaining =>
        m_currentEvent == null ? -1 : Math.Max(0, m_currentEvent.EndTime - Utils.UTCTimeToEpochTime(Utils.GetServerTime()));

    public bool PartIsInSOTW(string partId, bool checkActive) =>
        (!checkActive || SOTWActive) && SOTWEventAvailable && m_SOTWVisualTraitPool.Contains(partId);

    /// <summary>The week's set: none without a current event or when the book's sets do not hold its id.</summary>
    public DuckSetDatabase.DuckSet? DuckSet =>
        m_currentEvent != null && m_savedSetId.Length > 0
            ? GameContext.Instance?.CollectionManager?.DuckSetDatabase.GetSetById(m_savedSetId)
            : null;

    /// <summary>Fills the week's part pool with the head, body and wing ids of the week's set's full ducks (empty without a set).</summary>
    public void RefreshVisualTraitPool()
    {
        m_SOTWVisualTraitPool.Clear();
        if (DuckSet is not DuckSetDatabase.DuckSet set)
            return;
        foreach (DuckSetDatabase.FullDuckDefinition duck in set.DuckCombinations)
        {
            m_SOTWVisualTraitPool.Add(duck.HeadPartId);
            m_SOTWVisualTraitPool.Add(duck.BodyPartId);
            m_SOTWVisualTraitPool.Add(duck.WingPartId);
        }
    }

    /// <summary>The duck's head, body or wing is in the week's part pool (with <paramref name="checkActive"/>, while the event runs).</summary>
    public bool DuckHasSOTWPart(DuckDNA dna, bool checkActive)
    {
        ArgumentNullException.ThrowIfNull(dna);
        foreach (VisualTrait? part in (ReadOnlySpan<VisualTrait?>)[dna.HeadTrait, dna.BodyTrait, dna.WingTrait])
        {
            if (part != null && PartIsInSOTW(part.m_stringID, checkActive))
                return true;
        }
        return false;
    }

    /// <summary>
    /// A random part id (uniform over the engine's shared source) of that slot among the full ducks
    /// of the week's set, of the target rarity when one is given; none when the set is not known or
    /// has no such part.
    /// </summary>
    public string? GetRandomPartInSOTW(PartType partType, DuckRarity? targetRarity = null)
    {
        GameContext? context = GameContext.For(Host);
        if (context?.CollectionManager?.DuckSetDatabase.GetSetById(SetOfTheWeekID) is not DuckSetDatabase.DuckSet set
            || context.DuckPartPoolManager is not DuckPartPoolManager pools)
            return null;
        var ids = new List<string>();
        foreach (DuckSetDatabase.FullDuckDefinition duck in set.DuckCombinations)
        {
            string id = partType switch
            {
                PartType.Head => duck.HeadPartId,
                PartType.Body => duck.BodyPartId,
                _ => duck.WingPartId,
            };
            if (!ids.Contains(id) && pools.GetTrait(partType, id) is { } part && (targetRarity is null || part.Rarity == targetRarity))
                ids.Add(id);
        }
        return ids.Count == 0 ? null : ids[GeneticsRun.For(Host).Random.Range(0, ids.Count)];
    }

    /// <summary>
    /// Marks the current event active and entered, as saves before 1.18.0 did not record them. The
    /// migration runs before the saved objects load, so without a current event yet it takes the
    /// one running now from the event service's cache, else from that cache's copy in the store.
    /// </summary>
    public void Migrate_1_18_0()
    {
        if (m_currentEvent == null && KIVUnrankedEventManager.CurrentSOTWFromEventCache(OnlineServices.RunOf(this)) is { } cached)
            SetCurrentEvent(cached);
        if (m_currentEvent == null)
        {
            Log.Warning(LogID.KIV_SOTW, "Cannot migrate SOTW data, current is null");
            return;
        }
        m_sotwActive = true;
        m_enteredCurrentEvent = true;
    }

    /// <summary>
    /// Makes <paramref name="sotwEvent"/> the current event (none: no event) with its set. Another
    /// event than the current one starts switched off and not entered. The profile is marked for
    /// saving and the display refreshed when anything changed.
    /// </summary>
    public void SetCurrentEvent(SOTWEventData? sotwEvent)
    {
        if (Equals(sotwEvent, m_currentEvent) && string.Equals(m_savedSetId, sotwEvent?.SetId ?? "", StringComparison.Ordinal))
            return;
        if (sotwEvent == null || !string.Equals(sotwEvent.Id, m_currentEvent?.Id, StringComparison.Ordinal))
        {
            m_sotwActive = false;
            m_enteredCurrentEvent = false;
        }
        m_currentEvent = sotwEvent;
        m_savedSetId = sotwEvent?.SetId ?? "";
        RefreshVisualTraitPool();
        Changed();
    }

    /// <summary>
    /// Waits in the background until the unlock tutorial is complete, then switches the week's set
    /// on and saves. The wait ends without a change when the manager goes.
    /// </summary>
    public async Task OnSOTWUnlocked()
    {
        m_life ??= new CancellationTokenSource();
        try
        {
            await FrameTask.WaitUntil(() => TutorialDone, m_life.Token).ConfigureAwait(true);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (!this.IsAlive())
            return;
        m_sotwActive = true;
        Changed();
        GameContext.For(OnlineServices.RunOf(this))?.PlayerProfile?.SaveSafely();
    }

    private void Changed()
    {
        GameContext.For(OnlineServices.RunOf(this))?.PlayerProfile?.MarkAsDirty();
        OnSOTWChanged?.Invoke();
        UIFrame.RefreshUI();
    }

    protected override void OnDestroy()
    {
        m_life?.Cancel();
        m_life?.Dispose();
        m_life = null;
        base.OnDestroy();
    }

    /// <summary>Adds "SotWStatus" ("{0}~{1}": activation state and set id) when the manager exists.</summary>
    public static void TryAddSOTWStatus(AnalyticEvent analyticEvent)
    {
        if (!Exists)
            return;
        SOTWManager manager = Instance;
        analyticEvent.AddString("SotWStatus", string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}~{1}", manager.SOTWActive, manager.SetOfTheWeekID));
    }

    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        values[ProfileConstants.SOTWIsActive] = SavedRecord.Text(m_sotwActive);
        values[ProfileConstants.SOTWFirstTimeEntered] = SavedRecord.Text(m_firstTimeEntered);
        values[ProfileConstants.SOTWEnteredCurrentEvent] = SavedRecord.Text(m_enteredCurrentEvent);
        values[ProfileConstants.SOTWSavedID] = m_savedSetId;
        m_currentEvent?.WriteInto(values);
        m_record.WriteKept(values);
    }

    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        m_record.Keep(values);
        m_sotwActive = m_record.ReadBool(values, ProfileConstants.SOTWIsActive, false);
        m_firstTimeEntered = m_record.ReadBool(values, ProfileConstants.SOTWFirstTimeEntered, false);
        m_enteredCurrentEvent = m_record.ReadBool(values, ProfileConstants.SOTWEnteredCurrentEvent, false);
        m_savedSetId = m_record.ReadString(values, ProfileConstants.SOTWSavedID, "");
        m_currentEvent = SOTWEventData.Read(m_record, values);
        RefreshVisualTraitPool();
        // the hub's cache may know a newer week than the one saved here (an offline start)
        if (KIVUnrankedEventManager.Exists)
            KIVUnrankedEventManager.Instance.ApplyCachedEvents();
    }

    protected override void Start() => RefreshVisualTraitPool();
}
