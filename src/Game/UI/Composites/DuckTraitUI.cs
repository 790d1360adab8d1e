using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game;
using Tarnwick.AssetBundles;

namespace KIV;

/// <summary>
/// One part cell: the part's icon and its name text, with the set-tier material on the icon and a
/// name material on the text. Least form until the part cells' own work grows it (badges, rarity
/// colours, the tap that opens the set helper): it shows the part's icon and nothing else.
/// </summary>
internal sealed class DuckTraitUI : Component
{
    public Image? m_icon;
    public Graphic? m_nameText;

    private ImageBundleReceiver? m_receiver;
    private BundleResourceFieldScope? m_scope;

    /// <summary>The part shown; none before the first show or for an id no pool knows.</summary>
    public VisualTrait? Trait { get; private set; }

    public string PartId { get; private set; } = string.Empty;

    /// <summary>Loads the icon of the part; the new-part flag and badge are for the full cell.</summary>
    public async Task ShowPart(string partID, bool isNewPart, PartBadgeType badgeType)
    {
        _ = isNewPart;
        _ = badgeType;
        PartId = partID ?? string.Empty;
        Trait = GameContext.For(Host)?.DuckPartPoolManager?.GetTrait(PartId);
        if (m_receiver == null)
        {
            m_receiver = new ImageBundleReceiver();
            m_receiver.SetBundleHandler(m_icon.OrNull());
        }
        m_scope ??= new BundleResourceFieldScope();
        m_scope.Dispose();
        m_receiver.FlushResource();
        if (Trait?.SpriteResource is { } field && field.IsValid())
        {
            m_receiver.LoadFromResourceField(m_scope, field);
            await m_scope.LoadPendingBundleResourceFields();
        }
    }

    public void SetMaterial(Material? material)
    {
        if (m_icon.IsAlive())
            m_icon.Material = material!;
    }

    public void SetNameMaterial(Material? material)
    {
        if (m_nameText.IsAlive())
            m_nameText.Material = material!;
    }

    /// <summary>The icon's material as set (none for the default).</summary>
    public Material? IconMaterial => m_icon.IsAlive() && !ReferenceEquals(m_icon.Material, m_icon.DefaultMaterial) ? m_icon.Material : null;

    protected override void OnDisable()
    {
        m_scope?.Dispose();
        m_scope = null;
    }
}
