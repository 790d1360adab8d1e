/*
 * Lists the ducks of one area in reused rows and applies bulk actions to the ticked ones. Opening,
 * switching tabs and finishing an action lead to OnTabToggle, which unticks the rows, gathers the
 * ducks, fills the rows and refreshes the action elements. Rows report ticks to
 * OnColonyListItemChecked, which keeps m_tickedListItems, and the move, clone and sacrifice
 * handlers read that list. Temporary storage ducks belong to m_tempDucks until a successful move
 * releases them. ColonyListTab draws the tab highlight and forwards tab presses.
 */
using System.Globalization;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using KIV.UI.ColonyList;
using KIV.UI.Popups.Components;
using Tarnwick.Logging;
using Tarnwick.UI;
using Tarnwick.UI.Flow;

namespace KIV.UI.Popups;

/// <summary>
/// The colony list: the ducks of the colony or of storage in rows, ticked by tap or drag, sorted, and
/// moved, cloned, sacrificed or souped in bulk by the action elements below it. Storage ducks without
/// an object are listed through temporary objects, which go at the next storage listing and when the
/// popup exits, however it closed.
/// </summary>
internal sealed class ColonyListPopup : KIVPopup
{
    public const string ViewName = "ColonyListPopup";
    public const string OpenTrigger = "GoToColonyList";
    public const string ClonePopupTrigger = "GoToClonePopup";
    public const string COLONY_TITLE = KIV.Localisation.ColonyListKeys.ColonyTitle;
    public const string STORAGE_TITLE = KIV.Localisation.DuckKeys.CannotCloneInStorage;
    /// <summary>
    /// Named after the tab on view, while the text names the destination: on the colony tab the
    /// move button shows the ToLamp text, on the storage tab ToMain.
    /// </summary>
    public const string IN_MAIN = KIV.Localisation.ColonyListKeys.ToLamp;
    public const string IN_STORAGE = KIV.Localisation.ColonyListKeys.ToMain;

    public LocaliseTextBase? m_titleText;
    public ColonyListItem? m_colonyListTemplate;
    public Transform? m_contentParent;
    public ScrollRect? m_scrollRect;
    public DuckLimitUI? m_colonyLimit;
    public DuckLimitUI? m_lampLimit;
    public SceneObject? m_lampLockIcon;
    public KIVButton? m_lampTab;
    public SceneObject? m_confirmPopup;
    public LocaliseText? m_moveButtonText;
    public ColonyListSortingGroup? m_sortingGroup;
    public List<AColonyListElement> m_colonyListElements = [];
    public bool m_autoCloseOnTransfer;
    /// <summary>
    /// Seconds to wait before a sacrifice is carried out and between a move and its relisting; at
    /// zero or less the relisting after a move happens at once.
    /// </summary>
    public float m_delaySecs = 2f;
    public SceneObject? m_sacraficeButton;
    public object? m_currencyFlyUpSource;
    public SceneObject? m_eggInfoMessageContent;
    public LocaliseText? m_eggInfoMessage;
    public TipMessageUI? m_eggTipMessage;

    /// <summary>
    /// Rows are added but not removed. Those beyond the current listing are hidden and still hold
    /// their last duck, so code walking this list also meets inactive rows.
    /// </summary>
    private readonly List<ColonyListItem> m_colonyListItems = [];
    /// <summary>
    /// Must be emptied whenever rows are refilled, since ColonyListItem.Initialize unticks without
    /// reporting.
    /// </summary>
    private readonly List<ColonyListItem> m_tickedListItems = [];
    /// <summary>
    /// Ducks this popup created and must destroy; ReleaseTemp takes one off the list when it
    /// becomes an ordinary duck.
    /// </summary>
    private readonly List<DuckV2> m_tempDucks = [];
    private readonly Dictionary<AreaTags, List<DuckV2>> m_tempDuckDict = [];
    private bool m_soupMode;
    private AreaTags m_currentTab = AreaTags.MainArea;
    private DuckMoveManager? m_duckMoveManager;
    private DuckManager? m_duckManager;

    public List<ColonyListItem> Items => m_colonyListItems;

    public List<ColonyListItem> TickedItemsList => m_tickedListItems;

    public int TickedItemsCount => m_tickedListItems.Count;

    public List<DuckV2> CurrentDucks { get; } = [];

    public bool SoupMode => m_soupMode;

    public AreaTags CurrentTab => m_currentTab;

    /// <summary>The temporary duck objects of the current storage listing.</summary>
    internal IReadOnlyList<DuckV2> TempDucks => m_tempDucks;

    /// <summary>Runs while a delayed refresh or sacrifice holds input.</summary>
    internal Task PendingWork { get; private set; } = Task.CompletedTask;

    private ColonyListServices Services => ColonyListServices.For(Host);

    public int TotalDucksMarkedForSoup => Services.DucksInSoup() + TickedItemsCount;

    public int MaxTotalDucksForSoup => Services.SoupRequired();

    /// <summary>
    /// Ducks already in the soup count along with the ticks. With 10 required and 7 in the soup,
    /// the third tick makes 10, 10 &lt; 10 is false, and no more can be ticked. Outside soup mode
    /// there is no cap.
    /// </summary>
    public bool CanTickMoreSoupDucks => !m_soupMode || TotalDucksMarkedForSoup < MaxTotalDucksForSoup;

    /// <summary>Lamps can be used: a lamp product is owned or the trial is offered.</summary>
    public bool LampsUsable => StorageCapacity.IsOpenToPlayer(Host);

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        SendScreenTrackingANX("Duck_Management");
        GameContext? context = GameContext.For(Host);
        m_duckMoveManager = context?.DuckMoveManager;
        m_duckManager = context?.DuckManager.OrNull();
        // Read once per opening and kept until the next one. It must be set before OnTabToggle
        // below, because RefreshUI depends on it.
        m_soupMode = Services.SoupRunning();
        // a question the back key left unanswered is not asked again of the next opening's ducks
        if (m_confirmPopup.IsAlive())
            m_confirmPopup.SetActive(false);
        bool lamps = LampsUsable;
        if (m_lampLockIcon.IsAlive())
            m_lampLockIcon.SetActive(!lamps);
        if (m_lampTab.IsAlive())
            m_lampTab.Interactable = lamps;
        AreaTags active = context?.AreaManager?.ActiveAreaTag ?? AreaTags.MainArea;
        // An active area other than storage opens the colony tab; ColonyListTab.OnEnable applies
        // the same rule, so change both together.
        OnTabToggle(active == AreaTags.StorageArea ? AreaTags.StorageArea : AreaTags.MainArea);
        TooManyEggsMessage();
    }

    public override void OnViewExit()
    {
        // whatever closed the popup (its button, a tap on a duck closing every popup, the back key)
        DestroyTempDucks();
        DraggableToggleDetector.Reset();
        base.OnViewExit();
        GameContext.For(Host)?.StorageScreen?.Refresh();
    }

    public override void OnFocusRegained()
    {
        base.OnFocusRegained();
        RefreshUI();
    }

    public void OnTabToggle(AreaTags tag)
    {
        // Set before the rows are unticked, because each untick runs RefreshUI, which reads the
        // current tab.
        m_currentTab = tag;
        bool storage = tag == AreaTags.StorageArea;
        m_moveButtonText?.SetText(storage ? IN_STORAGE : IN_MAIN);
        m_titleText?.SetText(storage ? STORAGE_TITLE : COLONY_TITLE);
        // Each untick calls back into the popup and takes the row off the ticked list, so the loop
        // walks a copy of the rows.
        foreach (ColonyListItem row in m_colonyListItems.ToList())
        {
            if (row.IsAlive() && row.IsChecked)
                row.RefreshToggleStates();
        }
        SetDucks(GetDucksForArea(tag));
        if (m_sortingGroup.IsAlive())
            m_sortingGroup.Refresh();
        // Comes last so that the action elements see the new ducks and an empty ticked list.
        RefreshUI();
    }

    public void TooManyEggsMessage()
    {
        // The message belongs to the colony tab only, and a missing toy manager counts as a colony
        // that is not full.
        bool shown = m_currentTab == AreaTags.MainArea && (GameContext.For(Host)?.ToyManager.OrNull()?.IsColonyFull ?? false);
        if (m_eggInfoMessageContent.IsAlive())
            m_eggInfoMessageContent.SetActive(shown);
        if (!shown)
            return;
        if (m_eggTipMessage.IsAlive())
            m_eggTipMessage!.Init(InfoMessageType.TooManyEggs);
        else
            m_eggInfoMessage?.SetText(KIV.Localisation.ColonyListKeys.TooManyEggs);
    }

    /// <summary>
    /// Runs after every tick as well as after a listing, so the action elements always decide on
    /// the current count.
    /// </summary>
    public void RefreshUI()
    {
        if (m_sacraficeButton.IsAlive())
            m_sacraficeButton.SetActive(m_currentTab == AreaTags.MainArea);
        foreach (AColonyListElement element in m_colonyListElements)
            element.OrNull()?.RefreshData(this);
        if (!m_soupMode)
            return;
        bool canTick = CanTickMoreSoupDucks;
        foreach (ColonyListItem row in m_colonyListItems)
        {
            // Only unticked rows are blocked at the cap. Ticked ones stay usable, and unticking
            // one brings the count below the cap, which unblocks the rest on the same pass.
            if (row.IsAlive() && !row.IsChecked)
                row.SetDisabledToggleState(!canTick);
        }
    }

    public void OnColonyListItemChecked(bool isChecked, ColonyListItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (isChecked)
        {
            // A row reported twice is still counted once, and removing a row that is not listed
            // does nothing.
            if (!m_tickedListItems.Contains(item))
                m_tickedListItems.Add(item);
        }
        else
        {
            m_tickedListItems.Remove(item);
        }
        RefreshUI();
    }

    /// <summary>The area's duck objects; for storage, plus a temporary object for every stored record without one.</summary>
    public List<DuckV2> GetDucksForArea(AreaTags tag)
    {
        List<DuckV2> ducks = GameContext.For(Host)?.AreaManager?.GetArea(tag)?.GetDuckObjectsInArea().Where(d => d.IsAlive()).ToList() ?? [];
        // The colony listing returns before the cleanup below, so temporary ducks of an earlier
        // storage listing live on while the colony tab is shown.
        if (tag != AreaTags.StorageArea)
            return ducks;
        DestroyTempDucks();
        if (!AreaDataController.Exists)
            return ducks;
        foreach ((int id, string record) in AreaDataController.Instance.GetActiveDucks(AreaTags.StorageArea))
        {
            // Skips records whose duck already has an object, which would be listed twice, and
            // records that do not parse. With records 4, 7 and 9 and an object for 7, temporary
            // ducks are made for 4 and 9.
            if (ducks.Any(d => d.ID == id) || DuckManager.ParseRecord(record, id) is not Dictionary<string, string> values)
                continue;
            DuckV2 temp = new SceneObject("Listed duck " + id.ToString(CultureInfo.InvariantCulture)).Add<DuckV2>();
            temp.Load(values);
            temp.Area = (int)AreaTags.StorageArea;
            // The object only supplies data to its row, so it is kept inactive until ReleaseTemp
            // switches it on.
            temp.SceneObject.SetActive(false);
            m_tempDucks.Add(temp);
            ducks.Add(temp);
        }
        m_tempDuckDict[AreaTags.StorageArea] = [.. m_tempDucks];
        return ducks;
    }

    /// <summary>
    /// Updates both limit counters, then copies the list and fills the rows. Do not pass
    /// CurrentDucks itself: it is cleared before the argument is copied.
    /// </summary>
    public void SetDucks(List<DuckV2> ducks)
    {
        ArgumentNullException.ThrowIfNull(ducks);
        StorageScreen? storage = GameContext.For(Host)?.StorageScreen;
        m_lampLimit.OrNull()?.UpdateText(storage?.TotalStoredDuckCount ?? 0, StorageCapacity.TotalLimit(Host));
        m_colonyLimit.OrNull()?.UpdateText(ColonyCount, ToyManager.GetMaxDuckLimit());
        CurrentDucks.Clear();
        CurrentDucks.AddRange(ducks);
        RefreshDuckItems(CurrentDucks);
    }

    public void RefreshDuckItems(List<DuckV2> ducks)
    {
        ArgumentNullException.ThrowIfNull(ducks);
        List<DuckV2> shown = [.. ducks];
        TooManyEggsMessage();
        // Initialize below unticks rows silently, so the ticked list has to be emptied here.
        m_tickedListItems.Clear();
        // Reuses rows by index and clones the template only when they run out. With 5 rows and 8
        // ducks, 3 are cloned; a later listing of 2 ducks fills rows 0 and 1 and hides rows 2 to
        // 7.
        for (int i = 0; i < shown.Count; i++)
        {
            if (i >= m_colonyListItems.Count)
            {
                // Without a template no row can be made, so ducks beyond the existing rows are
                // left out.
                if (!m_colonyListTemplate.IsAlive())
                    break;
                SceneObject copy = SceneObject.Clone(m_colonyListTemplate.SceneObject, m_contentParent ?? m_colonyListTemplate.Transform.Parent);
                m_colonyListItems.Add(copy.Get<ColonyListItem>()!);
            }
            ColonyListItem row = m_colonyListItems[i];
            row.SceneObject.SetActive(true);
            row.Initialize(shown[i], this);
        }
        for (int i = shown.Count; i < m_colonyListItems.Count; i++)
            m_colonyListItems[i].SceneObject.SetActive(false);
        // The sorting group gets the full list of rows, hidden ones included.
        m_sortingGroup.OrNull()?.Initialize(m_colonyListItems);
        if (m_scrollRect.IsAlive())
            m_scrollRect.NormalizedPosition = new System.Numerics.Vector2(1f, 1f);
    }

    /// <summary>The colony and lamp buttons: every ticked duck tries the move on its own.</summary>
    public void MoveDuck()
    {
        // Remembered now because the sound is chosen after the loop; it says that something was
        // ticked, not that a move succeeded.
        bool any = m_tickedListItems.Count > 0;
        foreach (ColonyListItem row in m_tickedListItems.ToList())
        {
            if (row.Duck is not DuckV2 duck || !duck.IsAlive() || m_duckMoveManager == null)
                continue;
            // The target is the area opposite the tab on view.
            int target = m_currentTab == AreaTags.StorageArea ? DuckMoveManager.MainArea : DuckMoveManager.StorageArea;
            bool moved = m_duckMoveManager.MoveDuckToArea(duck, target, (int)m_currentTab, -1, false);
            // A refused duck stays where it is, and if it is temporary it remains owned by the
            // popup.
            if (moved)
                ReleaseTemp(duck);
        }
        if (m_confirmPopup.IsAlive())
            m_confirmPopup.SetActive(false);
        if (any && m_colonyListItems.Count > 0 && m_colonyListItems[0].Duck?.DNA is DuckDNA dna)
            GameContext.For(Host)?.AudioManager.OrNull()?.PlayQuack(dna);
        // Empties the list only; the rows keep showing their ticks until OnTabToggle relists them,
        // at once or after the delay.
        m_tickedListItems.Clear();
        RecountCounters();
        TooManyEggsMessage();
        CloseOrRefresh();
    }

    public void OnClonePressed()
    {
        // Rows whose duck is gone are dropped. An empty result is still sent, and ClonePopup
        // closes itself when it finds no ducks.
        var ducks = m_tickedListItems.Select(r => r.Duck).Where(d => d.IsAlive()).Select(d => d!).ToList();
        FlowManager.For(Host)?.Trigger(ClonePopupTrigger, new ClonePopupParams { Ducks = ducks });
    }

    public void OnSacrifice()
    {
        // Soup mode starts straight away. Otherwise the confirmation is shown, and nothing is
        // sacrificed until OnSacrificeConfirm runs.
        if (m_soupMode)
            PendingWork = SacrificeAsync();
        else if (m_confirmPopup.IsAlive())
            m_confirmPopup.SetActive(true);
        RefreshUI();
    }

    public void OnSacrificeConfirm() => PendingWork = SacrificeAsync();

    public async Task SacrificeAsync()
    {
        // Input is held during the wait only. The ticks are read after it, and the scope ends
        // before any duck is touched.
        using (new EnableInputScope(false, "ColonyListPopup, DelaySacrifice", true))
        {
            try
            {
                // The delay is cut to whole milliseconds: 2 gives 2000 and then 2.0 seconds,
                // 0.2505 gives 250 and then 0.25.
                await FrameTask.Delay((int)(m_delaySecs * 1000f) / 1000.0, false, LifeToken);
            }
            catch (OperationCanceledException)
            {
                // Cancelled through the popup's life token: leaves before anything has changed,
                // with the ticks still in place.
                return;
            }
        }
        bool any = m_tickedListItems.Count > 0;
        // Favourites are filtered out again here, although their rows hide the tick, so this step
        // does not depend on the rows' state.
        List<DuckV2> ducks = m_tickedListItems.Select(r => r.Duck).Where(d => d.IsAlive() && !d!.IsFavourite).Select(d => d!).ToList();
        ColonyListServices services = Services;
        if (m_soupMode)
        {
            // Stored ducks are first moved to the main area. A moved temporary duck is released,
            // or the relisting at the end would destroy it.
            if (m_currentTab == AreaTags.StorageArea)
            {
                foreach (DuckV2 duck in ducks)
                {
                    if (m_duckMoveManager?.MoveDuckToArea(duck, DuckMoveManager.MainArea, DuckMoveManager.StorageArea, -1, true) == true)
                        ReleaseTemp(duck);
                }
            }
            if (services.CacheSoupDucks is { } soup)
                soup(ducks);
            else
                Log.Warning(LogID.KIV_UI, "No soup takes the {0} ticked ducks; they stay", ducks.Count);
        }
        else if (services.ForceSacrifices is { } hole)
        {
            // The area records go before the hole gets the ducks, so the relisting below does not
            // bring them back from storage as temporary objects. Without a hole this branch is
            // skipped and the records stay.
            if (AreaDataController.Exists)
            {
                foreach (DuckV2 duck in ducks)
                    AreaDataController.Instance.RemoveDuckFromArea(m_currentTab, duck, 0);
            }
            hole(ducks, m_currencyFlyUpSource);
        }
        else
        {
            Log.Warning(LogID.KIV_UI, "No hole takes the {0} ticked ducks; they stay", ducks.Count);
        }
        if (m_confirmPopup.IsAlive())
            m_confirmPopup.SetActive(false);
        if (any && m_colonyListItems.Count > 0 && m_colonyListItems[0].Duck?.DNA is DuckDNA dna)
            GameContext.For(Host)?.AudioManager.OrNull()?.PlayHoleQuack(dna);
        m_tickedListItems.Clear();
        m_colonyLimit.OrNull()?.UpdateText(ColonyCount, ToyManager.GetMaxDuckLimit());
        GameContext.For(Host)?.HeadsUpDisplay?.RefreshDuckCount();
        GameContext.For(Host)?.StorageScreen?.UpdateDucksStoredCount(true);
        // Relists on every path that passes the delay, which also clears ticks still shown on the
        // rows when nothing took the ducks.
        OnTabToggle(m_currentTab);
    }

    /// <summary>The feathers the ticked non-favourites are worth.</summary>
    public long GetSelectedDucksFeatherValue()
        => m_tickedListItems.Select(r => r.Duck).Where(d => d.IsAlive() && !d!.IsFavourite).Sum(d => d!.PartsCurrencyValue);

    /// <summary>
    /// Closing takes priority over refreshing. With the default 2 seconds and no automatic close,
    /// the relisting waits in PendingWork, where callers can await it.
    /// </summary>
    public void CloseOrRefresh()
    {
        if (m_autoCloseOnTransfer)
            ClosePopup();
        else if (m_delaySecs > 0f)
            PendingWork = DelayAndRefresh();
        else
            OnTabToggle(m_currentTab);
    }

    public async Task DelayAndRefresh()
    {
        // Holds input during the wait, while the rows still show the ducks that were just moved.
        using (new EnableInputScope(false, "ColonyListPopup, DelayAndRefresh", true))
        {
            try
            {
                await FrameTask.Delay((int)(m_delaySecs * 1000f) / 1000.0, false, LifeToken);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        // Reads the tab after the wait, so the listing matches the tab current at that moment. A
        // cancelled wait does not get here.
        OnTabToggle(m_currentTab);
    }

    /// <summary>The facts the action elements decide on.</summary>
    public ColonyListFacts Facts()
    {
        ColonyListServices services = Services;
        (int pit, int perMatch) = services.PitCount();
        // The arguments are positional and neighbours such as the ticked count and the colony
        // count are both int, so a swapped pair would still compile.
        return new ColonyListFacts(m_currentTab, TickedItemsCount, ColonyCount, ToyManager.GetMaxDuckLimit(),
            StorageCapacity.Owns(nameof(KIVPurchasing.PurchasesType.PopulationIncrease1)), StorageCapacity.OwnedLamps(), LampsUsable,
            GameContext.For(Host)?.StorageScreen?.TotalStoredDuckCount ?? 0, StorageCapacity.TotalLimit(Host),
            m_soupMode, services.DucksInSoup(), services.SoupRequired(), GameContext.For(Host)?.EggManager.OrNull()?.EggCount ?? 0,
            services.CloneUnlocked(), pit, perMatch, GetSelectedDucksFeatherValue());
    }

    /// <summary>
    /// Uses the manager cached on entry, then asks the context, and gives 0 when neither is there.
    /// </summary>
    private int ColonyCount => m_duckManager?.DuckCount ?? GameContext.For(Host)?.DuckManager.OrNull()?.DuckCount ?? 0;

    private void RecountCounters()
    {
        StorageScreen? storage = GameContext.For(Host)?.StorageScreen;
        // Storage recounts first, because the lamp counter below reads TotalStoredDuckCount.
        storage?.UpdateDucksStoredCount(true);
        m_colonyLimit.OrNull()?.UpdateText(ColonyCount, ToyManager.GetMaxDuckLimit());
        m_lampLimit.OrNull()?.UpdateText(storage?.TotalStoredDuckCount ?? 0, StorageCapacity.TotalLimit(Host));
    }

    // a temporary duck that left storage is an ordinary duck of its new area from now on
    private void ReleaseTemp(DuckV2 duck)
    {
        // Ducks that were not temporary are not on the list, so callers can pass any moved duck.
        // Taking one off the list is what keeps DestroyTempDucks away from it.
        if (!m_tempDucks.Remove(duck))
            return;
        duck.SceneObject.SetActive(true);
    }

    private void DestroyTempDucks()
    {
        foreach (DuckV2 temp in m_tempDucks)
        {
            // Temporary ducks that something else has already destroyed are passed over.
            if (temp.IsAlive())
                EngineObject.Destroy(temp.SceneObject);
        }
        m_tempDucks.Clear();
        m_tempDuckDict.Clear();
    }
}

/// <summary>The two tabs of the colony list (0 the colony, 1 storage).</summary>
internal sealed class ColonyListTab : Component
{
    public SceneObject? m_colonySelectedState;
    public SceneObject? m_storageSelectedState;
    public SceneObject? m_storageTab;
    public ColonyListPopup? m_colonyListPopup;

    protected override void OnEnable()
    {
        if (m_storageTab.IsAlive() && m_colonyListPopup.IsAlive())
            m_storageTab.SetActive(m_colonyListPopup.LampsUsable);
        AreaTags active = GameContext.For(Host)?.AreaManager?.ActiveAreaTag ?? AreaTags.MainArea;
        // Sets the highlight only and lists nothing; the popup picks the same tab by itself in
        // OnViewEnter.
        ActiveTab(active == AreaTags.StorageArea ? AreaTags.StorageArea : AreaTags.MainArea);
    }

    public void ActiveTab(AreaTags area)
    {
        // Each highlight is compared with its own area, so an area that is neither of the two
        // lights neither.
        if (m_colonySelectedState.IsAlive())
            m_colonySelectedState.SetActive(area == AreaTags.MainArea);
        if (m_storageSelectedState.IsAlive())
            m_storageSelectedState.SetActive(area == AreaTags.StorageArea);
    }

    public void OnTabSelected(int tab)
    {
        // Only 1 means storage; any other number falls back to the colony.
        AreaTags area = tab == 1 ? AreaTags.StorageArea : AreaTags.MainArea;
        ActiveTab(area);
        m_colonyListPopup.OrNull()?.OnTabToggle(area);
    }
}
