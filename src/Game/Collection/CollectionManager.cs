namespace KIV;

/// <summary>
/// The collection book, as far as the genetics reads it: the set database, the progression mode
/// and its unlocked parts, the parts obtained so far and the completed full ducks. The book's own
/// screens and rules grow on this.
/// </summary>
internal partial class CollectionManager
{
    private readonly Dictionary<PartType, List<VisualTrait>> m_unlocked = new();
    private readonly Dictionary<string, int> m_obtainedTiers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_completed = new(StringComparer.Ordinal);

    public CollectionManager(DuckSetDatabase? sets = null) => DuckSetDatabase = sets ?? new DuckSetDatabase();

    public DuckSetDatabase DuckSetDatabase { get; }

    /// <summary>Whether the book's progression limits the parts breeding and random picks may use (off for now).</summary>
    public bool IsUsingGrimoireProgression { get; set; }

    /// <summary>The book's unlocked parts of a type, in the book's order.</summary>
    public List<VisualTrait> GetUnlockedTraits(PartType type)
        => m_unlocked.TryGetValue(type, out List<VisualTrait>? list) ? list : m_unlocked[type] = [];

    /// <summary>The part was seen at least once.</summary>
    public bool HasObtainedPart(string partId) => m_obtainedTiers.ContainsKey(partId);

    public bool HasObtainedPartAtTier(string partId, int tier) => m_obtainedTiers.TryGetValue(partId, out int best) && best >= tier;

    /// <summary>Records the part as found at that tier.</summary>
    public void UnlockPartsByString(string partID, PartType partType, int tier)
    {
        m_obtainedTiers[partID] = m_obtainedTiers.TryGetValue(partID, out int best) ? Math.Max(best, tier) : tier;
    }

    /// <summary>The (set, full duck) whose three part ids are these, or (none, none).</summary>
    public (DuckSetDatabase.DuckSet? set, DuckSetDatabase.FullDuckDefinition? fullDuck) GetDuckSetInfo(string headID, string bodyID, string wingID)
    {
        foreach (DuckSetDatabase.DuckSet set in DuckSetDatabase.Sets)
        {
            foreach (DuckSetDatabase.FullDuckDefinition duck in set.DuckCombinations)
            {
                if (duck.HeadPartId == headID && duck.BodyPartId == bodyID && duck.WingPartId == wingID)
                    return (set, duck);
            }
        }
        return (null, null);
    }

    public int GrimoireDuckTimesCompleted(string id) => m_completed.GetValueOrDefault(id);

    /// <summary>Whether the book records the full duck as unlocked (completed at least once).</summary>
    public bool HasUnlockedDuck(DuckSetDatabase.FullDuckDefinition fullDuck)
        => fullDuck is not null && GrimoireDuckTimesCompleted(fullDuck.Id) > 0;

    /// <summary>
    /// Rebuilds the unlocked parts from the starting sets of the remote values: every part of their
    /// full ducks that the part catalogue knows, sets and full ducks in order, each part once.
    /// </summary>
    public void UpdateUnlockedTraits()
    {
        m_unlocked.Clear();
        Game.GameContext? context = Game.GameContext.Instance;
        DuckPartPoolManager? pools = context?.DuckPartPoolManager;
        if (pools is null || context?.MutationRemoteConfig is not MutationRemoteConfig remote)
            return;
        foreach (string setId in remote.StartSets)
        {
            if (DuckSetDatabase.GetSetById(setId) is not DuckSetDatabase.DuckSet set)
                continue;
            foreach (DuckSetDatabase.FullDuckDefinition duck in set.DuckCombinations)
            {
                foreach ((PartType type, string id) in new[] { (PartType.Head, duck.HeadPartId), (PartType.Body, duck.BodyPartId), (PartType.Wing, duck.WingPartId) })
                {
                    List<VisualTrait> list = GetUnlockedTraits(type);
                    if (pools.GetTrait(type, id) is VisualTrait part && !list.Contains(part))
                        list.Add(part);
                }
            }
        }
    }

    /// <summary>Updates the completed full ducks for a full duck id.</summary>
    public void UpdateGrimoireDucksCompleted(string id)
    {
        DuckSetDatabase.FullDuckDefinition? duck = DuckSetDatabase.Sets.SelectMany(s => s.DuckCombinations).FirstOrDefault(d => d.Id == id);
        if (duck is not null && HasObtainedPart(duck.HeadPartId) && HasObtainedPart(duck.BodyPartId) && HasObtainedPart(duck.WingPartId))
            m_completed[id] = Math.Max(1, m_completed.GetValueOrDefault(id));
    }
}
