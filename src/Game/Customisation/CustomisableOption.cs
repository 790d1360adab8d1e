using Engine.Scenes;
using Game;
using Tarnwick.AssetBundles;
using Tarnwick.UI;

namespace KIV;

/// <summary>A catalogue cell: one item with its sprite, its in-use state and its selected marker.</summary>
internal class CustomisableOption : ScrollGridObject, IInitializedScrollGridObject<CustomisationData>
{
    public CustomisableDataComposite? m_customisableDataComposite;
    public CustomisableSpriteInformationView[] m_spriteInfo = [];
    public SceneObject? m_selected;
    private CustomisationData? m_customisationData;
    private Action<CustomisableOption>? SetCustomisationDataView;

    public CustomisationData? CustomisationData => m_customisationData;

    protected override void Awake()
    {
        base.Awake();
        Get<KIVButton>()?.OnClick.AddListener(OnItemViewSelect);
    }

    /// <summary>The cell's item (the scroll controller keys cells by its id).</summary>
    public CustomisationData? Data
    {
        get => m_customisationData;
        set => m_customisationData = value;
    }

    /// <summary>The grid helper's fill (item, scope).</summary>
    public void Initialize(Tuple<CustomisationData, BundleResourceFieldScope?> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Initialize((data.Item1, data.Item2));
    }

    /// <summary>Fills the cell for the grid: the catalogue popup hears its choice; its sprites load into the scope.</summary>
    public void Initialize((CustomisationData Item, BundleResourceFieldScope? Scope) data)
    {
        m_customisationData = data.Item;
        CustomisableCataloguePopup? catalogue = GameContext.For(Host)?.CustomisableCataloguePopup.OrNull();
        SetCustomisationDataView = catalogue != null ? catalogue.OnCustomisableOptionViewSelect : null;
        foreach (CustomisableSpriteInformationView view in m_spriteInfo)
            view.OrNull()?.SetBulkScope(data.Scope);
        m_selected.OrNull()?.SetActive(false);
        ShowData(data.Item, catalogue?.GetSelectedItemID() ?? string.Empty);
    }

    /// <summary>In use when the slot <paramref name="dataID"/> shows this item; an item in use is chosen at once.</summary>
    public void ShowData(CustomisationData item, string dataID)
    {
        ArgumentNullException.ThrowIfNull(item);
        m_customisationData = item;
        CustomisationData? active = GameContext.For(Host)?.ActiveInventoryManager.OrNull()?.GetCustomisationFromID<CustomisationData>(dataID);
        bool inUse = active != null && active.ID == item.ID;
        if (inUse)
            OnItemViewSelect();
        m_customisableDataComposite.OrNull()?.Show((item, inUse));
    }

    public void OnItemViewSelect()
    {
        m_selected.OrNull()?.SetActive(true);
        SetCustomisationDataView?.Invoke(this);
    }

    public void ToggleSelectedState(bool selected) => m_selected.OrNull()?.SetActive(selected);
}
