using Engine.Scenes;
using Engine.UI;
using Game;

namespace KIV;

/// <summary>
/// The mark toggle on a full duck at a tier. Its state: completed (the tier is behind the set's, or
/// the duck is collected at it), enable / enableAndAdded (a colony or storage duck carries one of
/// its parts at the tier and one of its parts was obtained at the tier; marked or free to mark),
/// partialEnable (a part was obtained at the tier but the colony has none of them, or three ducks
/// are marked already; pressing shows why), or disable.
/// </summary>
internal sealed class GrimarkDuckToggleHelper : Component
{
    public enum MarkState
    {
        disable = 0,
        partialEnable = 1,
        enableAndAdded = 2,
        enable = 3,
        completed = 4,
    }

    public Toggle? m_markToggle;
    public SceneObject? m_markOutline;
    public SceneObject? m_markPip;
    public SceneObject? m_markCompleted;
    public JiggleTween? m_tween;
    public GenericToolTip? m_toolTip;
    public string m_colonyMissKey = string.Empty;
    public string m_maxCapacityKey = string.Empty;
    public string m_completedDuckkey = string.Empty;

    private GrimarkDuckManager? m_manager;
    private bool m_markActive;
    private DuckSetDatabase.FullDuckDefinition? m_duckDef;
    private int m_tier;
    private MarkState m_currentState;
    private bool m_wired;

    public MarkState CurrentState => m_currentState;

    protected override void Awake()
    {
        if (m_markToggle.IsAlive())
        {
            m_markToggle.OnValueChanged.AddListener(_ => UpdateGrimarkDuck());
            m_wired = true;
        }
    }

    public void Initialize(DuckSetDatabase.FullDuckDefinition duckDef, int tier)
    {
        m_duckDef = duckDef;
        m_tier = tier;
        UpdateMarkState();
        UpdateGrimarkList();
    }

    /// <summary>Chooses the state from the book, the tiers, the colony and the marks, and shows it.</summary>
    public void UpdateMarkState()
    {
        GameContext? context = GameContext.For(Host);
        m_manager = context?.GrimarDucksManager;
        if (m_duckDef == null || context?.CollectionManager is not CollectionManager book)
            return;
        DuckSetDatabase.DuckSet? set = book.DuckSetDatabase.GetDuckSetWithDefinition(m_duckDef);
        int setTier = set == null ? 0 : context.SetTierManager?.GetSetTier(set.Id) ?? 0;
        bool obtained = book.HasObtainedPartAtTier(m_duckDef.HeadPartId, m_tier) || book.HasObtainedPartAtTier(m_duckDef.BodyPartId, m_tier)
            || book.HasObtainedPartAtTier(m_duckDef.WingPartId, m_tier);
        MarkState state;
        if (set != null && (m_tier < setTier || (m_tier == setTier && book.IsDuckCollectedAtHighestTier(set, m_duckDef))))
            state = MarkState.completed;
        else if (obtained && (m_manager?.PartsOnColony(m_duckDef, m_tier) ?? false))
            state = m_manager!.IsDuckMarked(m_duckDef, m_tier) ? MarkState.enableAndAdded : m_manager.CanMarkDuck ? MarkState.enable : MarkState.partialEnable;
        else
            state = obtained ? MarkState.partialEnable : MarkState.disable;
        Apply(state);
    }

    private void Apply(MarkState state)
    {
        bool toggle = state is MarkState.enableAndAdded or MarkState.enable or MarkState.partialEnable;
        bool decorations = state is MarkState.enableAndAdded or MarkState.enable;
        EngineUtils.SetActiveSafe(m_markToggle.OrNull()?.SceneObject, toggle);
        EngineUtils.SetActiveSafe(m_markOutline, decorations);
        EngineUtils.SetActiveSafe(m_markPip, decorations);
        EngineUtils.SetActiveSafe(m_markCompleted, state == MarkState.completed);
        if (state != MarkState.completed)
            SetToggle(state == MarkState.enableAndAdded);
        m_currentState = state;
        if (m_manager != null)
        {
            m_manager.OnMarkDuckListUpdated -= UpdateMarkState;
            m_manager.OnMarkDuckListUpdated += UpdateMarkState;
        }
    }

    private void SetToggle(bool on)
    {
        m_markActive = on;
        if (m_markToggle.IsAlive())
            m_markToggle.SetIsOnWithoutNotify(on);
    }

    /// <summary>The toggle's change handler: in partialEnable it explains and switches back off.</summary>
    public void UpdateGrimarkDuck()
    {
        if (m_currentState == MarkState.partialEnable)
        {
            ShowToolTip();
            SetToggle(false);
            return;
        }
        UpdateGrimarkList();
    }

    public void UpdateGrimarkList()
    {
        if (m_duckDef == null || m_manager == null)
            return;
        m_markActive = m_markToggle.IsAlive() ? m_markToggle.IsOn : m_markActive;
        if (m_markActive)
            m_manager.AddGrimarkDuck(m_duckDef.Id, m_tier);
        else
            m_manager.RemoveGrimarkDuck(m_duckDef.Id, m_tier);
        m_tween?.DoJiggle();
    }

    /// <summary>The tooltip key of the current state: why it cannot be marked, or that it is done.</summary>
    public string UpdateToolTipData() => m_currentState switch
    {
        MarkState.partialEnable => (m_manager?.CanMarkDuck ?? true) ? m_colonyMissKey : m_maxCapacityKey,
        MarkState.completed => m_completedDuckkey,
        _ => string.Empty,
    };

    public void ShowToolTip()
    {
        string key = UpdateToolTipData();
        if (!m_toolTip.IsAlive())
            return;
        m_toolTip.PopulateData(new GenericToolTip.ToolTipData(key, null));
        if (!string.IsNullOrEmpty(key))
            m_toolTip.ToggleToolTip();
    }

    protected override void OnDisable()
    {
        if (m_manager != null)
            m_manager.OnMarkDuckListUpdated -= UpdateMarkState;
        if (m_currentState != MarkState.partialEnable)
            SetToggle(false);
    }

    /// <summary>Whether the toggle's change handler is wired (the toggle was set before the helper woke).</summary>
    internal bool Wired => m_wired;
}
