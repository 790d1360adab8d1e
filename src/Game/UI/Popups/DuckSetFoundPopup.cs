using Engine.Scenes;
using Engine.UI;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;
using SmartText = Tarnwick.UI.SmartText.SmartText;

namespace KIV;

/// <summary>
/// Newly unlocked sets, one page per set: the set's name and its full ducks at tier 0, with arrows
/// and one pip per page when there is more than one. Closing it closes every popup; leaving it
/// empties the collection book's list of recently unlocked sets.
/// </summary>
internal sealed class DuckSetFoundPopup : KIVPopup
{
    public const string OpenTrigger = CollectionManager.SetFoundTrigger;

    /// <summary>The view's name, spelled as the flow's comparisons have it.</summary>
    public const string PopupViewName = CollectionManager.SetFoundViewName;

    /// <summary>The set ids to show, in unlock order.</summary>
    internal sealed class EnterParams : ViewEnterParams
    {
        public List<string> SetIDs { get; set; } = [];
    }

    public SmartText? m_headerText;
    public SetDuckIcon? m_template;
    public ScrollRect? m_scrollRect;
    public SceneObject? m_arrows;
    public SceneObject? m_activePip;
    public SceneObject? m_inactivePip;

    private List<string> m_setIDs = [];
    private DuckSetDatabase.DuckSet? m_set;
    private List<SetDuckIcon> m_duckIcons = [];
    private readonly List<SceneObject> m_pipCopies = [];
    private CollectionManager? m_collectionManager;
    private int m_index;

    public IReadOnlyList<string> SetIDs => m_setIDs;

    public DuckSetDatabase.DuckSet? Set => m_set;

    public int Index => m_index;

    public IReadOnlyList<SetDuckIcon> DuckIcons => m_duckIcons;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        // a forced dark overlay holds the hub: the popup is left as it is
        if (GameContext.For(Host)?.UIFrame.OrNull()?.ForcedDarckenator.OrNull() is { IsDarkenatorActive: true })
            return;
        m_collectionManager = GameContext.For(Host)?.CollectionManager;
        m_setIDs = KnownSets((viewEnterParams as EnterParams)?.SetIDs ?? []);
        if (m_setIDs.Count == 0 || m_collectionManager is null)
        {
            ClosePopup();
            return;
        }
        m_duckIcons = SetDuckTiles.Existing(m_scrollRect);
        SetupPips();
        m_index = 0;
        UpdateDucks(0);
        UpdatePips();
    }

    // a copy: the record's list is the book's own, which this popup's exit empties
    private List<string> KnownSets(List<string> ids)
    {
        var known = new List<string>();
        DuckSetDatabase? sets = m_collectionManager?.SetDatabase;
        foreach (string id in ids)
        {
            if (sets?.GetSetById(id) is null)
                Log.Warning(LogID.KIV_UI, "The found set \"{0}\" is not in the set database; it is skipped", id);
            else
                known.Add(id);
        }
        return known;
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        (m_collectionManager ?? GameContext.For(Host)?.CollectionManager)?.ClearRecentlyUnlockedSets();
    }

    /// <summary>One set: no arrows, no pips. More: one active and n - 1 inactive pips (the copies of an earlier opening go first).</summary>
    public void SetupPips()
    {
        foreach (SceneObject copy in m_pipCopies)
            EngineObject.Destroy(copy);
        m_pipCopies.Clear();
        bool paged = m_setIDs.Count > 1;
        EngineUtils.SetActiveSafe(m_arrows, paged);
        EngineUtils.SetActiveSafe(m_activePip, paged);
        EngineUtils.SetActiveSafe(m_inactivePip, paged);
        if (!paged || !m_inactivePip.IsAlive())
            return;
        for (int i = 0; i < m_setIDs.Count - 2; i++)
            m_pipCopies.Add(SceneObject.Clone(m_inactivePip, m_inactivePip.Transform.Parent));
    }

    /// <summary>The page of set <paramref name="index"/>: its name and its full ducks at tier 0.</summary>
    public void UpdateDucks(int index)
    {
        if (index < 0 || index >= m_setIDs.Count || m_collectionManager?.SetDatabase.GetSetById(m_setIDs[index]) is not { } set)
            return;
        m_set = set;
        DuckSetCollectionPopup.SetHeader(m_headerText, set);
        SetDuckTiles.HideAll(m_duckIcons);
        SetDuckTiles.Fill(m_duckIcons, m_template, m_scrollRect, set, m_collectionManager, set.DucksQuackType, 0, static _ => false);
    }

    public void OnNextPressed() => ChangeIndex(m_index + 1 >= m_setIDs.Count ? 0 : m_index + 1);

    public void OnPreviousPressed() => ChangeIndex(m_index - 1 < 0 ? m_setIDs.Count - 1 : m_index - 1);

    /// <summary>Shows page <paramref name="index"/>; an index outside the pages is ignored with a warning.</summary>
    public void ChangeIndex(int index)
    {
        if (index < 0 || index >= m_setIDs.Count)
        {
            Log.Warning(LogID.KIV_UI, "The sets found have no page {0} of {1}", index, m_setIDs.Count);
            return;
        }
        m_index = index;
        UpdateDucks(m_index);
        UpdatePips();
    }

    /// <summary>The active pip moves to the page's place among the pips.</summary>
    public void UpdatePips()
    {
        if (!m_activePip.IsAlive())
            return;
        m_activePip.Transform.SiblingIndex = m_index;
        // a reorder alone does not tell the pips' row to lay them out again
        if (m_activePip.Transform.Parent is RectTransform row)
            LayoutRebuilder.MarkLayoutForRebuild(row);
    }

    public override void ClosePopup() => FlowManager.For(Host)?.CloseAllPopups();

    public override void PerformCustomBackBehaviour() => ClosePopup();
}
