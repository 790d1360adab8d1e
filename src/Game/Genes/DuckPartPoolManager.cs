using Engine.Scenes;
using Game;
using Tarnwick.AssetBundles;

namespace KIV;

/// <summary>A head drawn with a long neck, and the neck sprites used for it.</summary>
internal sealed class TallNeckTraits
{
    public string m_headId = string.Empty;
    public List<SpriteResourceField> m_sprites = [];
}

/// <summary>
/// The scene's part catalogue: the head, body and wing pools and the tall necks. It registers
/// itself in the game's registry when it wakes; its content is handed to it with
/// <see cref="SetCatalogue"/> (the catalogue loader reads it from content/Catalogue).
/// </summary>
internal sealed class DuckPartPoolManager : Component
{
    private static readonly VisualtraitLegacyIDDataBase s_noLegacyIds = new();

    public VisualTraitPool m_headPool = new(PartType.Head, [], s_noLegacyIds);
    public VisualTraitPool m_bodyPool = new(PartType.Body, [], s_noLegacyIds);
    public VisualTraitPool m_wingPool = new(PartType.Wing, [], s_noLegacyIds);
    public TallNeckTraits[] m_tallNecks = [];

    public VisualTraitPool HeadPool => m_headPool;
    public VisualTraitPool BodyPool => m_bodyPool;
    public VisualTraitPool WingPool => m_wingPool;

    /// <summary>The legacy id table the pools resolve numeric ids with.</summary>
    public VisualtraitLegacyIDDataBase PartIDDatabase { get; private set; } = s_noLegacyIds;

    protected override void Awake()
    {
        if (GameContext.For(Host) is GameContext context)
            context.DuckPartPoolManager = this;
    }

    /// <summary>Reads the catalogue folder (pools and the legacy id table they share) and takes it.</summary>
    public PartCatalogue LoadCatalogue(string folder)
    {
        PartCatalogue catalogue = PartCatalogue.LoadFromFolder(folder);
        SetCatalogue(catalogue);
        return catalogue;
    }

    public void SetCatalogue(PartCatalogue catalogue)
    {
        m_headPool = catalogue.HeadPool;
        m_bodyPool = catalogue.BodyPool;
        m_wingPool = catalogue.WingPool;
        m_tallNecks = catalogue.TallNecks;
        PartIDDatabase = catalogue.LegacyIds;
        UniqueParts = catalogue.UniqueParts;
    }

    /// <summary>The retired part ids and their replacements, of the catalogue taken last.</summary>
    public UniquePartIdentifierDatabase UniqueParts { get; private set; } = new();

    public VisualTraitPool GetPoolForType(PartType type) => type switch
    {
        PartType.Head => m_headPool,
        PartType.Body => m_bodyPool,
        PartType.Wing => m_wingPool,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown part type!"),
    };

    public VisualTrait? GetTrait(PartType type, string id) => GetPoolForType(type).GetTrait(id);

    /// <summary>The part from the first pool (head, body, wing) that knows the id, or none.</summary>
    public VisualTrait? GetTrait(string id) => m_headPool.GetTrait(id) ?? m_bodyPool.GetTrait(id) ?? m_wingPool.GetTrait(id);

    /// <summary>Head when the head pool knows the id; else Body when the body pool does or the wing pool does not; else Wing.</summary>
    public PartType TypeForTraitId(string id)
    {
        if (m_headPool.GetTrait(id) is not null)
            return PartType.Head;
        if (m_bodyPool.GetTrait(id) is not null || m_wingPool.GetTrait(id) is null)
            return PartType.Body;
        return PartType.Wing;
    }

    public TallNeckTraits? GetTallNeck(string headId)
        => m_tallNecks.FirstOrDefault(n => string.Equals(n.m_headId, headId, StringComparison.Ordinal));
}
