using System.Globalization;
using Engine.Assets;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>The authored parts of one part type, with lookups by id and the random picks.</summary>
internal sealed class VisualTraitPool
{
    private readonly PartType m_partType;
    public List<VisualTrait> m_traits;
    private Dictionary<string, VisualTrait>? m_traitLookup;
    private readonly VisualtraitLegacyIDDataBase m_legacyIds;

    /// <param name="legacyIds">The table numeric ids are resolved with (the same object the game manager hands out).</param>
    public VisualTraitPool(PartType partType, List<VisualTrait> traits, VisualtraitLegacyIDDataBase legacyIds)
    {
        m_partType = partType;
        m_traits = traits;
        m_legacyIds = legacyIds;
    }

    public PartType GetPartType => m_partType;

    public VisualTrait? BaseTrait => m_traits.Count > 0 ? m_traits[0] : null;

    public VisualTrait? GetDefault() => BaseTrait;

    /// <summary>The part of that text id, or of that compact numeric id through the legacy table, or none.</summary>
    public VisualTrait? GetTrait(string? id)
    {
        if (id is null)
            return null;
        if (m_traitLookup is null)
        {
            m_traitLookup = new Dictionary<string, VisualTrait>(StringComparer.Ordinal);
            foreach (VisualTrait trait in m_traits)
                m_traitLookup[trait.m_stringID] = trait;
        }
        if (m_traitLookup.TryGetValue(id, out VisualTrait? found))
            return found;
        if (!int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || (n == 0 && id != "0"))
            return null;
        string legacy = m_legacyIds.GetLegacyID(n);
        if (legacy.Length == 0)
            return null;
        return m_traitLookup.GetValueOrDefault(legacy);
    }

    /// <summary>The parts breeding and random picks may use: the collection book's unlocked parts in progression mode, else all.</summary>
    private List<VisualTrait> AvailableParts()
    {
        CollectionManager? book = GameContext.Instance?.CollectionManager;
        if (book is not null && book.IsUsingGrimoireProgression)
            return book.GetUnlockedTraits(m_partType);
        return m_traits;
    }

    /// <summary>The available parts, or all parts when none is available.</summary>
    private List<VisualTrait> AvailablePartsOrAll()
    {
        List<VisualTrait> available = AvailableParts();
        return available.Count > 0 ? available : m_traits;
    }

    private static IRandomSource Random => GeneticsRun.Current.Random;

    /// <summary>A uniformly random available part, or none for an empty pool.</summary>
    public VisualTrait? RandomTrait()
    {
        List<VisualTrait> parts = AvailablePartsOrAll();
        return parts.Count == 0 ? null : parts[Random.Range(0, parts.Count)];
    }

    /// <summary>A uniformly random available part of exactly that rarity, lowering it until one exists; none below Unknown.</summary>
    public VisualTrait? RandomTraitOfRarity(DuckRarity rarity)
    {
        List<VisualTrait> parts = AvailablePartsOrAll();
        for (int r = (int)rarity; r >= (int)DuckRarity.Unknown; r--)
        {
            List<VisualTrait> ofRarity = parts.Where(p => (int)p.m_rarity == r).ToList();
            if (ofRarity.Count > 0)
                return ofRarity[Random.Range(0, ofRarity.Count)];
        }
        return null;
    }

    /// <summary>
    /// A uniformly random available part that the collection book has obtained, drawing again
    /// until one is found; none (with a warning) when no available part was ever obtained.
    /// </summary>
    public VisualTrait? RandomDiscoveredTrait()
    {
        List<VisualTrait> parts = AvailablePartsOrAll();
        CollectionManager? book = GameContext.Instance?.CollectionManager;
        if (parts.Count == 0 || book is null || !parts.Any(p => book.HasObtainedPart(p.m_stringID)))
        {
            Log.Warning(LogID.BREEDING, "No obtained {0} part to draw from", m_partType);
            return null;
        }
        while (true)
        {
            VisualTrait pick = parts[Random.Range(0, parts.Count)];
            if (book.HasObtainedPart(pick.m_stringID))
                return pick;
        }
    }

    /// <summary>
    /// A rarity-weighted draw among the available parts in [minRarity, maxRarity] other than the
    /// two given parts, widening the range downwards when nothing is drawn; none once no rarity
    /// down to Unknown has a candidate.
    /// </summary>
    public VisualTrait? GetTrait(DuckRarity minRarity, DuckRarity maxRarity, VisualTrait? mother, VisualTrait? father)
    {
        List<VisualTrait> parts = AvailablePartsOrAll();
        DuckRarityBalancingData? rarities = GeneticsRun.Current.RarityTable;
        for (int min = (int)minRarity; ; min--)
        {
            var candidates = new List<(VisualTrait part, float weight)>();
            float total = 0f;
            foreach (VisualTrait part in parts)
            {
                int r = (int)part.m_rarity;
                if (r < min || r > (int)maxRarity || ReferenceEquals(part, mother) || ReferenceEquals(part, father))
                    continue;
                float weight = rarities?.GetDataFromRarity(part.m_rarity)?.Weight ?? 0f;
                candidates.Add((part, weight));
                total += weight;
            }
            if (candidates.Count == 0 && min <= (int)DuckRarity.Unknown)
                return null;
            if (candidates.Count > 0)
            {
                float x = Random.Range(0f, total);
                foreach ((VisualTrait part, float weight) in candidates)
                {
                    if (x < weight)
                        return part;
                    x -= weight;
                }
            }
            if (min <= (int)DuckRarity.Unknown && candidates.All(c => !(c.weight > 0f)))
                return null; // no weight at any rarity: a draw could never land
        }
    }

    /// <summary>A new list of the available parts (no fallback) of exactly that rarity outside <paramref name="excluded"/>.</summary>
    public List<VisualTrait> GetAllPartsForRarity(DuckRarity rarity, List<VisualTrait>? excluded)
        => AvailableParts().Where(p => p.m_rarity == rarity && (excluded is null || !excluded.Contains(p))).ToList();
}
