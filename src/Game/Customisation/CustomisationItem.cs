using Engine.Scenes;
using Game;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// A nest slot's skin in a scene: shows the slot's active item on its renderer and follows every
/// change of that slot. Enabled again, it asks the active skins once more.
/// </summary>
internal abstract class CustomisationItem<T> : Component where T : CustomisationData
{
    /// <summary>Authored, not read by the logic.</summary>
    public T? m_defaultCustomisation;
    public ActiveInventoryDataItem? m_inventoryData;
    public AInformationComposite<T>? m_renderer;
    public NestAnimationController? m_animationController;
    private T? m_data;
    private ActiveInventoryManager? m_activeInvManager;

    public ActiveInventoryDataItem? InventoryData => m_inventoryData;

    public NestAnimationController? AnimationController => m_animationController;

    public T? Data => m_data;

    protected override void Start()
    {
        m_activeInvManager = GameContext.For(Host)?.ActiveInventoryManager.OrNull();
        if (m_activeInvManager != null)
            m_activeInvManager.OnCustomisationChanged += OnCustomisationChanged;
    }

    /// <summary>Each enable shows the slot's active item (its fallback when it has none).</summary>
    protected override void OnEnable()
    {
        ActiveInventoryManager? manager = m_activeInvManager.OrNull() ?? GameContext.For(Host)?.ActiveInventoryManager.OrNull();
        if (manager != null && m_inventoryData != null && manager.GetCustomisationFromID<T>(m_inventoryData.ItemId) is { } item)
            SetData(item);
    }

    protected override void OnDestroy()
    {
        if (m_activeInvManager.IsAlive())
            m_activeInvManager.OnCustomisationChanged -= OnCustomisationChanged;
    }

    private void OnCustomisationChanged((string ItemID, CustomisationData Data) change)
    {
        if (m_inventoryData != null && change.ItemID == m_inventoryData.ItemId && change.Data is T item)
            SetData(item);
    }

    public void SetData(T item)
    {
        if (ReferenceEquals(m_data, item))
            return;
        m_data = item;
        m_renderer.OrNull()?.Show(item);
    }

    public void SetRenderer(AInformationComposite<T>? renderer)
    {
        m_renderer = renderer;
        if (m_data != null)
            renderer.OrNull()?.Show(m_data);
    }

    /// <summary>The slot's name key and its number.</summary>
    public (string Key, int Index) GetDisplayName() => (m_inventoryData?.DisplayNameKey ?? string.Empty, m_inventoryData?.ItemIndex ?? -1);
}

/// <summary>The skin of one nest.</summary>
internal sealed class NestCustomisationItem : CustomisationItem<NestCustomisationData>
{
}
