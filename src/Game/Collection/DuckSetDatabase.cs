using Engine.Rendering;
using Game;
using Tarnwick.AssetBundles;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The authored catalogue of duck sets (content/Catalogue/Sets.json): the sets in order, each
/// with its full ducks (named head-body-wing combinations) in order. "First" in every lookup
/// means first in that order. Read-only at run time; every lookup is a plain scan.
/// </summary>
internal sealed class DuckSetDatabase
{
    public List<DuckSet> Sets { get; } = [];

    internal sealed class DuckSet
    {
        /// <summary>The quack pitches a set plays when none are authored.</summary>
        public static readonly int[] DefaultPitches = [0, 2, 3, 4, 5, 7, 9, 10, 12];

        public string Id = string.Empty;
        public string SetName = string.Empty;
        public string CompletedDescription = string.Empty;
        public int MascotIndex;
        public bool DefaultUnlockSet;
        public int FullDuckDefinitionsRequiredToUnlock;
        public string SOTWEventKey = string.Empty;
        public SpriteResourceField SOTWEventIcon = new();
        public TemplateResourceField BackgroundOverride = new();
        public (float r, float g, float b, float a) BackgroundOverrideColor = (1f, 1f, 1f, 1f);
        public List<FullDuckDefinition> DuckCombinations = [];
        public List<int> DuckPitches = [.. DefaultPitches];
        public int DucksQuackType;

        public FullDuckDefinition? GetDuckFromId(string id) => DuckCombinations.FirstOrDefault(d => d.Id == id);

        public bool IsPartInSet(string partID) => DuckCombinations is not null && DuckCombinations.Any(d => d.ContainsPartID(partID));

        /// <summary>The index of the first full duck with that duck's id; -1 when the set has none.</summary>
        public int GetIndexOfDuck(FullDuckDefinition duck)
        {
            ArgumentNullException.ThrowIfNull(duck);
            return DuckCombinations.FindIndex(d => d.Id == duck.Id);
        }

        public FullDuckDefinition? GetDuckMascotForSet()
            => MascotIndex >= 0 && MascotIndex < DuckCombinations.Count ? DuckCombinations[MascotIndex] : null;

        /// <summary>The mascot's head sprite through the part catalogue; none without a catalogue or mascot.</summary>
        public async Task<Sprite?> GetSetMascotSprite()
        {
            if (GetDuckMascotForSet() is not FullDuckDefinition mascot
                || GameContext.Instance?.DuckPartPoolManager?.GetTrait(PartType.Head, mascot.HeadPartId) is not VisualTrait head)
                return null;
            return await head.GetTraitSprite().ConfigureAwait(true);
        }

        public List<FullDuckDefinition> GetAvailableDucksForSOTWLTO() => DuckCombinations.Where(d => d.AvailableInDuckLTO).ToList();

        /// <summary>The last full duck kept out of the set-of-the-week offers, or none.</summary>
        public FullDuckDefinition? GetReservedBestDuck() => DuckCombinations.LastOrDefault(d => !d.AvailableInDuckLTO);

        /// <summary>The pitch of the full duck at that index (0 when none is authored for it).</summary>
        public int GetPitch(int index) => index >= 0 && index < DuckPitches.Count ? DuckPitches[index] : 0;
    }

    internal sealed class FullDuckDefinition
    {
        public string Id = string.Empty;
        public string Name = string.Empty;
        public string HeadPartId = string.Empty;
        public string WingPartId = string.Empty;
        public string BodyPartId = string.Empty;
        public bool AvailableInDuckLTO = true;

        public bool ContainsPartID(string partID) => HeadPartId == partID || WingPartId == partID || BodyPartId == partID;

        public bool Contains(string partId) => ContainsPartID(partId);

        public string GetPart(PartType targetType) => targetType switch
        {
            PartType.Wing => WingPartId,
            PartType.Body => BodyPartId,
            _ => HeadPartId,
        };

        /// <summary>The rarity of that slot's part in its pool; Common when unknown.</summary>
        public DuckRarity GetRarityForPart(PartType targetType)
        {
            if (targetType is not (PartType.Head or PartType.Body or PartType.Wing))
                return DuckRarity.Common;
            VisualTrait? part = GameContext.Instance?.DuckPartPoolManager?.GetTrait(targetType, GetPart(targetType));
            return part is not null && part.m_stringID == GetPart(targetType) ? part.Rarity : DuckRarity.Common;
        }
    }

    public DuckSet? GetSetById(string id) => Sets.FirstOrDefault(s => s.Id == id);

    public FullDuckDefinition? GetDuckDefinitionByID(string id) => GetDuckSetAndDefinitionByID(id).def;

    public (DuckSet? set, FullDuckDefinition? def) GetDuckSetAndDefinitionByID(string id)
    {
        foreach (DuckSet set in Sets)
        {
            foreach (FullDuckDefinition duck in set.DuckCombinations)
            {
                if (duck.Id == id)
                    return (set, duck);
            }
        }
        return (null, null);
    }

    public DuckSet? GetDuckSetWithDefinition(FullDuckDefinition def) => Sets.FirstOrDefault(s => s.DuckCombinations.Any(d => ReferenceEquals(d, def)));

    public (DuckSet? set, FullDuckDefinition? def) GetSetForDuck(DuckDNA dna)
    {
        ArgumentNullException.ThrowIfNull(dna);
        return GetSetForDuck(dna.HeadTrait?.m_stringID ?? string.Empty, dna.BodyTrait?.m_stringID ?? string.Empty, dna.WingTrait?.m_stringID ?? string.Empty);
    }

    /// <summary>The first full duck whose head, body and wing are exactly these ids.</summary>
    public (DuckSet? set, FullDuckDefinition? def) GetSetForDuck(string headID, string bodyID, string wingID)
    {
        foreach (DuckSet set in Sets)
        {
            foreach (FullDuckDefinition duck in set.DuckCombinations)
            {
                if (duck.BodyPartId == bodyID && duck.WingPartId == wingID && duck.HeadPartId == headID)
                    return (set, duck);
            }
        }
        return (null, null);
    }

    public (DuckSet? set, FullDuckDefinition? def, int count) GetDuckSetInfoForParts(DuckDNA dna)
    {
        ArgumentNullException.ThrowIfNull(dna);
        return GetDuckSetInfoForParts(dna.HeadTrait?.m_stringID ?? string.Empty, dna.BodyTrait?.m_stringID ?? string.Empty, dna.WingTrait?.m_stringID ?? string.Empty);
    }

    /// <summary>
    /// The first full duck sharing at least two slots with these ids, with the number of slots
    /// it shares (an earlier two-slot match wins over a later exact one); (none, none, 0) when none.
    /// </summary>
    public (DuckSet? set, FullDuckDefinition? def, int count) GetDuckSetInfoForParts(string headID, string bodyID, string wingID)
    {
        foreach (DuckSet set in Sets)
        {
            foreach (FullDuckDefinition duck in set.DuckCombinations)
            {
                int count = (duck.HeadPartId == headID ? 1 : 0) + (duck.BodyPartId == bodyID ? 1 : 0) + (duck.WingPartId == wingID ? 1 : 0);
                if (count >= 2)
                    return (set, duck, count);
            }
        }
        return (null, null, 0);
    }

    /// <summary>The first full duck, over the sets and their full ducks in order, that uses the part.</summary>
    public FullDuckDefinition? GetGrimoireDuckWithPart(string partId) => GetSetAndGrimoireDuckWithPart(partId).def;

    public (DuckSet? set, FullDuckDefinition? def) GetSetAndGrimoireDuckWithPart(string partId)
    {
        foreach (DuckSet set in Sets)
        {
            foreach (FullDuckDefinition duck in set.DuckCombinations)
            {
                if (duck.ContainsPartID(partId))
                    return (set, duck);
            }
        }
        return (null, null);
    }

    /// <summary>The set of the first full duck that uses the part.</summary>
    public DuckSet? GetDuckSetWithPart(string partId) => GetSetAndGrimoireDuckWithPart(partId).set;

    /// <summary>Every full duck's body, wing and head ids in order, duplicates kept; empty (logged) for an unknown set.</summary>
    public List<string> GetPartsForSet(string id)
    {
        var parts = new List<string>();
        if (GetSetById(id) is not DuckSet set)
        {
            Log.Error(LogID.BALANCING, "Couldn't find set for setID {0}", id);
            return parts;
        }
        foreach (FullDuckDefinition duck in set.DuckCombinations)
        {
            parts.Add(duck.BodyPartId);
            parts.Add(duck.WingPartId);
            parts.Add(duck.HeadPartId);
        }
        return parts;
    }
}
