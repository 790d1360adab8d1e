using System.Globalization;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game;
using KIV.Localisation;
using Tarnwick.AssetBundles;
using Tarnwick.Logging;
using Tarnwick.UI;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// One part cell: the part's icon in a border of its rarity's colour, its name (the full duck it
/// belongs to, or its rarity) coloured by rarity, the set-tier material on the icon, a name material
/// on the text and a badge view; tapped, it raises <see cref="OnTapped"/> with its part (never from
/// inside the set helper popup).
/// </summary>
internal sealed class DuckTraitUI : Component
{
    public const string UnknownDuckKey = GeneralKeys.QuestionMarks;
    public const string SetHelperViewName = "SetHelperPopup";
    public const string MissingPartWarning = "Couldn't find trait type for displaying duck trait, may cause UI woes";

    /// <summary>A cell built without a type (an older cell that shows any part) finds its part in every pool.</summary>
    public const PartType AnyPartType = (PartType)(-1);

    public PartType m_partType = AnyPartType;
    public Image? m_border;
    public Image? m_icon;
    public LocaliseSmartText? m_rarityTexts;
    public Graphic? m_nameText;
    public bool m_showGrimoireBadge;
    public bool m_forceTextColour;
    public Color m_forcedColour = new(1f, 1f, 1f, 1f);
    public Color m_defaultColour = new(0.12f, 0.16f, 0.3f, 1f);
    public DuckTraitBadgeInformationView? m_infoView;
    public bool m_showRarity;

    private bool m_isNewPart;
    private PartBadgeType m_partBadgeType = PartBadgeType.Mutation;
    private VisualTrait? m_trait;
    private bool m_isUniquePart;
    private ImageBundleReceiver? m_receiver;
    private BundleResourceFieldScope? m_scope;

    /// <summary>Raised with the cell's part when the cell is tapped.</summary>
    public event Action<VisualTrait>? OnTapped;

    public PartType PartType => m_partType;

    public bool ShowGrimoireBadge => m_showGrimoireBadge;

    public DuckTraitBadgeInformationView? InfoView => m_infoView;

    public bool IsNewPart => m_isNewPart;

    public PartBadgeType PartBadgeType => m_partBadgeType;

    /// <summary>The part shown; none before the first show or for an id its pool does not know.</summary>
    public VisualTrait? Trait => m_trait;

    /// <summary>The part belongs to no full duck.</summary>
    public bool IsUniquePart => m_isUniquePart;

    public string PartId { get; private set; } = string.Empty;

    /// <summary>The name key last given to the text.</summary>
    public string TextKey { get; private set; } = string.Empty;

    /// <summary>The cell's own text graphic: the name text, else the text beside the localised text.</summary>
    private Graphic? NameGraphic => m_nameText.IsAlive() ? m_nameText : m_rarityTexts.IsAlive() ? m_rarityTexts.SceneObject.Get<Graphic>() : null;

    private GameContext? Context => GameContext.For(Host);

    /// <summary>The name of the view object on top; the flow manager's unless a fixture sets it.</summary>
    internal Func<string?>? CurrentViewName { get; set; }

    /// <summary>
    /// Shows the part of that id from the cell's pool: its name key and colours at once, its icon once
    /// the sprite arrives. An id the pool does not know is warned about and leaves the cell without a part.
    /// </summary>
    public async Task ShowPart(string partID, bool isNewPart, PartBadgeType badgeType)
    {
        PartId = partID ?? string.Empty;
        DuckPartPoolManager? pools = Context?.DuckPartPoolManager;
        m_trait = pools == null ? null : m_partType == AnyPartType ? pools.GetTrait(PartId) : pools.GetTrait(m_partType, PartId);
        if (m_trait == null)
        {
            Log.Warning(LogID.KIV_UI, MissingPartWarning);
            return;
        }
        SetTextKey();
        SetColor();
        m_partBadgeType = badgeType;
        m_isNewPart = isNewPart;
        if (!m_icon.IsAlive())
            return;
        if (m_receiver == null)
        {
            m_receiver = new ImageBundleReceiver();
            m_receiver.SetBundleHandler(m_icon);
        }
        m_scope ??= new BundleResourceFieldScope();
        m_scope.Dispose();
        m_receiver.FlushResource();
        if (m_trait.SpriteResource is { } field && field.IsValid())
        {
            m_receiver.LoadFromResourceField(m_scope, field);
            await m_scope.LoadPendingBundleResourceFields();
        }
    }

    /// <summary>A Cursed part, or a cell that shows rarities, names the rarity; otherwise the full duck of the part, "???" for none.</summary>
    public void SetTextKey()
    {
        if (m_trait == null)
            return;
        string key;
        if (m_trait.Rarity == DuckRarity.Cursed || m_showRarity)
        {
            key = RarityKey(m_trait.Rarity);
        }
        else
        {
            DuckSetDatabase.FullDuckDefinition? fullDuck = Context?.CollectionManager?.DuckSetDatabase.GetGrimoireDuckWithPart(m_trait.StringID);
            m_isUniquePart = fullDuck == null;
            key = fullDuck?.Name ?? UnknownDuckKey;
        }
        TextKey = key;
        m_rarityTexts.OrNull()?.SetText(key);
    }

    public static string RarityKey(DuckRarity rarity)
        => string.Format(CultureInfo.InvariantCulture, GeneralKeys.DuckRarity, rarity.ToString().ToLowerInvariant());

    /// <summary>The border in the rarity's colour; the text too for a rarity name, else the cell's text colour, half seen for a part of no full duck or one already collected.</summary>
    public void SetColor()
    {
        if (m_trait == null)
            return;
        Color rarity = RarityColour(m_trait.Rarity);
        if (m_border.IsAlive())
            m_border.Color = rarity;
        Graphic? text = NameGraphic;
        if (!text.IsAlive())
            return;
        if (m_trait.Rarity == DuckRarity.Cursed || m_showRarity)
        {
            text.Color = rarity;
            return;
        }
        Color colour = m_forceTextColour ? m_forcedColour : m_defaultColour;
        if (m_isUniquePart || (Context?.CollectionManager?.IsPartSetElementCollected(m_trait.StringID) ?? false))
            colour = new Color(colour.R, colour.G, colour.B, 0.5f);
        text.Color = colour;
    }

    private static Color RarityColour(DuckRarity rarity)
        => GeneticsRun.Current.RarityTable?.GetDataFromRarity(rarity)?.Color ?? new Color(1f, 1f, 1f, 1f);

    public void SetRarityTextActive(bool on)
    {
        Graphic? text = NameGraphic;
        EngineUtils.SetActiveSafe(text.OrNull()?.SceneObject, on);
    }

    public void SetMaterial(Material? material)
    {
        if (m_icon.IsAlive())
            m_icon.Material = material!;
    }

    public void SetNameMaterial(Material? material)
    {
        Graphic? text = NameGraphic;
        if (text.IsAlive())
            text.Material = material!;
    }

    /// <summary>The icon's material as set (none for the default).</summary>
    public Material? IconMaterial => m_icon.IsAlive() && !ReferenceEquals(m_icon.Material, m_icon.DefaultMaterial) ? m_icon.Material : null;

    /// <summary>The name text's material as set (none for the default).</summary>
    public Material? NameMaterial => NameGraphic is { } text && text.IsAlive() && !ReferenceEquals(text.Material, text.DefaultMaterial) ? text.Material : null;

    public void SetObjectScale(float x, float y, float z) => Transform.LocalScale = new System.Numerics.Vector3(x, y, z);

    /// <summary>Closed before the row's opening animation: name hidden, no height.</summary>
    public void InitAnimation()
    {
        SetRarityTextActive(false);
        SetObjectScale(1f, 0f, 1f);
    }

    public bool IsSOTWPart()
    {
        if (m_trait == null)
            return false;
        SOTWManager? week = Context?.SOTWManager ?? (SOTWManager.Exists ? SOTWManager.Instance : null);
        return week != null && week.PartIsInSOTW(m_trait.StringID, true);
    }

    /// <summary>The cell's button: raises <see cref="OnTapped"/>, except over the set helper popup.</summary>
    public void OpenSetHelperForTrait()
    {
        string? top = CurrentViewName != null ? CurrentViewName() : FlowManager.For(Host)?.CurrentView.OrNull()?.SceneObject.Name;
        if (string.Equals(top, SetHelperViewName, StringComparison.Ordinal))
            return;
        if (m_trait != null)
            OnTapped?.Invoke(m_trait);
    }

    /// <summary>Tints the icon.</summary>
    public void ApplyColor(float r, float g, float b, float a)
    {
        if (m_icon.IsAlive())
            m_icon.Color = new Color(r, g, b, a);
    }

    protected override void OnDisable()
    {
        m_scope?.Dispose();
        m_scope = null;
    }
}
