using Engine.Scenes;
using Game;
using Tarnwick.AssetBundles;

namespace KIV;

/// <summary>A duck part of the part catalogue: its rarity, its text and compact numeric ids and its sprite.</summary>
internal class VisualTrait
{
    public DuckRarity m_rarity = DuckRarity.Common;
    public int m_indexID = -1;
    public string m_stringID = string.Empty;
    public SpriteResourceField m_traitSpriteResource = new();

    private DuckSetDatabase.DuckSet? m_duckSet;
    private DuckSetDatabase.FullDuckDefinition? m_fullDuckDefinition;
    private PartType? m_partType;

    public DuckRarity Rarity => m_rarity;
    public int IndexID => m_indexID;
    public string StringID => m_stringID;
    public SpriteResourceField SpriteResource => m_traitSpriteResource;

    /// <summary>The set that contains the part; a part of no set is looked up again on every call.</summary>
    public DuckSetDatabase.DuckSet? DuckSet
        => m_duckSet ??= GameContext.Instance?.CollectionManager?.DuckSetDatabase.GetDuckSetWithPart(m_stringID);

    /// <summary>The first full duck that contains the part.</summary>
    public DuckSetDatabase.FullDuckDefinition? FullDuckDefinition
        => m_fullDuckDefinition ??= GameContext.Instance?.CollectionManager?.DuckSetDatabase.GetGrimoireDuckWithPart(m_stringID);

    /// <summary>Which pool holds the part (an id no pool knows counts as Body); cached once a pool manager answered.</summary>
    public PartType PartType
    {
        get
        {
            if (m_partType is PartType known)
                return known;
            DuckPartPoolManager? pools = GameContext.Instance?.DuckPartPoolManager;
            if (pools is null)
                return PartType.Body;
            PartType type = pools.TypeForTraitId(m_stringID);
            m_partType = type;
            return type;
        }
    }

    /// <summary>The compact numeric id when asked and the part has one, else the text id.</summary>
    public string GetPartSaveString(bool optimised)
        => optimised && m_indexID != -1 ? m_indexID.ToString(System.Globalization.CultureInfo.InvariantCulture) : m_stringID;

    /// <summary>Loads the part's sprite from its bundle; none when it cannot be loaded.</summary>
    public async Task<Engine.Rendering.Sprite?> GetTraitSprite()
    {
        await m_traitSpriteResource.Load();
        return m_traitSpriteResource.Resource;
    }

    /// <summary>Loads the part's sprite and puts it on the interface image (left as it is when the
    /// sprite cannot be loaded or the image went away meanwhile).</summary>
    public async Task SetTraitSpriteOnImage(Engine.UI.Image image)
    {
        ArgumentNullException.ThrowIfNull(image);
        Engine.Rendering.Sprite? sprite = await GetTraitSprite();
        if (sprite != null && image.IsAlive())
            image.Sprite = sprite;
    }

    public override string ToString() => m_stringID;
}
