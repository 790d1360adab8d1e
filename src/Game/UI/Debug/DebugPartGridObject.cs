#if DEBUG
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.AssetBundles;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// A developer part picker's cell: the part's sprite, string id and rarity colour; a selected cell
/// takes no presses, an unselected one shows its icon with the tier-0 interface material.
/// Developer builds only.
/// </summary>
internal sealed class DebugPartGridObject : ScrollGridObject
{
    public Image? m_icon;
    public Text? m_header;
    public Image? m_background;
    public KIVButton? m_button;
    private VisualTrait? m_targetTrait;
    private ImageBundleReceiver? m_receiver;
    private BundleResourceFieldScope? m_scope;

    public VisualTrait? GetTrait() => m_targetTrait;

    /// <summary>Shows <paramref name="part"/>; nothing happens when that part is already shown.</summary>
    public void Show(VisualTrait part, Color rarityColour, bool selected, Action onPressed)
    {
        ArgumentNullException.ThrowIfNull(part);
        ArgumentNullException.ThrowIfNull(onPressed);
        if (ReferenceEquals(part, m_targetTrait))
            return;
        m_targetTrait = part;
        LoadIcon(part).Forget();
        if (m_header.IsAlive())
            m_header!.text = part.m_stringID;
        if (m_background.IsAlive())
            m_background!.Color = rarityColour;
        if (m_button.IsAlive())
        {
            m_button!.OnClick.RemoveAllListeners();
            m_button.OnClick.AddListener(onPressed);
            m_button.Interactable = !selected;
        }
        if (!selected && m_icon.IsAlive()
            && GameContext.For(Host)?.ToyManager.OrNull()?.PartTierMaterials?.GetMaterial(0, PartTierMaterialMapper.MaterialType.UI, false) is { } material)
            m_icon!.Material = material;
    }

    private async Task LoadIcon(VisualTrait part)
    {
        if (!m_icon.IsAlive())
            return;
        m_receiver ??= new ImageBundleReceiver();
        m_receiver.SetBundleHandler(m_icon);
        m_scope ??= new BundleResourceFieldScope();
        m_scope.Dispose();
        m_receiver.FlushResource();
        if (part.SpriteResource is { } field && field.IsValid())
        {
            m_receiver.LoadFromResourceField(m_scope, field);
            await m_scope.LoadPendingBundleResourceFields();
        }
    }
}
#endif
