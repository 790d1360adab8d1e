using Engine.Tasks;
using Game;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The unlocking half of the book. Under progression, breeding draws only from the parts of
/// unlocked sets, the unique parts once earned, and the cursed heads. Sets unlock at the start
/// (authored defaults or the remote start sets), after a remote number of first-time full ducks
/// ("Natural"), when a new duck carries a part of a locked set ("PvP"), and when the set of the
/// week begins ("SOTW"). The unlocked-part lists are rebuilt, never saved.
/// </summary>
internal partial class CollectionManager
{
    public const string NaturalUnlock = "Natural";
    public const string PvPUnlock = "PvP";
    public const string SOTWUnlock = "SOTW";
    public const string SetFoundTrigger = "GoToDuckSetFoundPopup";
    public const string SetFoundViewName = "DuckSetFoundPoup";

    private readonly List<VisualTrait> m_unlockedTraitsHeads = [];
    private readonly List<VisualTrait> m_unlockedTraitsBody = [];
    private readonly List<VisualTrait> m_unlockedTraitsWings = [];
    private readonly List<string> m_recentlyUnlockedSets = [];
    private int m_grimoireDucksSinceNewSet;
    private bool m_unlockedUniqueParts;

    /// <summary>Whether sets unlock one by one and breeding draws only from the unlocked parts.</summary>
    public bool IsUsingGrimoireProgression { get; set; } = true;

    /// <summary>The ids of the unlocked sets, in unlock order.</summary>
    public List<string> UnlockedSets { get; } = [];

    /// <summary>The number of sets in the database when the book was last saved.</summary>
    public int TotalSets { get; set; }

    /// <summary>Sets unlocked since the sets-found popup last closed (the popup empties it).</summary>
    public List<string> RecentlyUnlockedSets => m_recentlyUnlockedSets;

    public int GrimoireDucksSinceNewSet => m_grimoireDucksSinceNewSet;

    /// <summary>Distinct hatched full ducks needed for the unique parts.</summary>
    public int m_grimoireDucksRequiredForUniqueParts = 100;

    public bool UnlockedUniqueParts => m_unlockedUniqueParts;

    /// <summary>The unique-part groups; the part catalogue's when none was given.</summary>
    public UniquePartIdentifierDatabase? UniquePartIdentifierDatabase { get; set; }

    private UniquePartIdentifierDatabase? UniqueParts => UniquePartIdentifierDatabase ?? Context?.DuckPartPoolManager?.UniqueParts;

    public bool IsSetUnlocked(string setID) => UnlockedSets.Contains(setID, StringComparer.Ordinal);

    /// <summary>The unlocked parts of a slot: Head, Body, anything else the wings.</summary>
    public List<VisualTrait> GetUnlockedTraits(PartType type) => type switch
    {
        PartType.Head => m_unlockedTraitsHeads,
        PartType.Body => m_unlockedTraitsBody,
        _ => m_unlockedTraitsWings,
    };

    /// <summary>The scene has started: the cursed heads, then a full rebuild.</summary>
    public void OnSceneStarted()
    {
        AddCursedHeads();
        UpdateUnlockedTraits();
    }

    /// <summary>A set unlocked from the start: its authored flag, unless the starting sets are limited.</summary>
    public bool AddDefaultSets(DuckSetDatabase.DuckSet duckSet)
    {
        ArgumentNullException.ThrowIfNull(duckSet);
        return !IsFlagOn(FeatureFlag.STARTING_SETS_LIMITATION_2) && duckSet.DefaultUnlockSet;
    }

    /// <summary>The feature flags the book reads; the remote configuration's (its defaults until it completes) unless set.</summary>
    public Func<FeatureFlag, bool>? FeatureFlags { get; set; }

    private bool IsFlagOn(FeatureFlag flag)
    {
        if (FeatureFlags is not null)
            return FeatureFlags(flag);
        return Context?.RemoteConfigManager is { Complete: true } remote ? remote.IsFeatureEnabled(flag) : flag.GetDefault();
    }

    /// <summary>
    /// Adds every unlocked set (default, already unlocked, or a remote start set) to the unlocked
    /// sets and all of its parts to the unlocked lists, then the unique parts when earned and the
    /// cursed heads. Parts already held are not added twice.
    /// </summary>
    public void UpdateUnlockedTraits()
    {
        IReadOnlyList<string> startSets = Context?.MutationRemoteConfig?.StartSets ?? [];
        DuckPartPoolManager? pools = Context?.DuckPartPoolManager;
        foreach (DuckSetDatabase.DuckSet set in SetDatabase.Sets)
        {
            if (!AddDefaultSets(set) && !IsSetUnlocked(set.Id) && !startSets.Contains(set.Id, StringComparer.Ordinal))
                continue;
            if (!IsSetUnlocked(set.Id))
                UnlockedSets.Add(set.Id);
            if (pools is null)
                continue;
            foreach (DuckSetDatabase.FullDuckDefinition duck in set.DuckCombinations)
            {
                AddOnce(m_unlockedTraitsHeads, pools.HeadPool.GetTrait(duck.HeadPartId));
                AddOnce(m_unlockedTraitsBody, pools.BodyPool.GetTrait(duck.BodyPartId));
                AddOnce(m_unlockedTraitsWings, pools.WingPool.GetTrait(duck.WingPartId));
            }
        }
        if (m_unlockedUniqueParts)
            AddUniqueParts();
        AddCursedHeads();
    }

    private static void AddOnce(List<VisualTrait> list, VisualTrait? part)
    {
        if (part is not null && !list.Contains(part))
            list.Add(part);
    }

    private IEnumerable<(PartType type, VisualTrait part)> UniqueGroupParts()
    {
        DuckPartPoolManager? pools = Context?.DuckPartPoolManager;
        if (pools is null || UniqueParts is not UniquePartIdentifierDatabase unique)
            yield break;
        foreach (UniquePartIdentifierDatabase.UniqueParts group in unique.m_allUniqueDuckParts)
        {
            if (group.DuckPartType is not (PartType.Head or PartType.Body or PartType.Wing))
                continue;
            foreach (string id in group.TraitList)
            {
                if (pools.GetTrait(group.DuckPartType, id) is VisualTrait part)
                    yield return (group.DuckPartType, part);
            }
        }
    }

    // Every part of every group, each once; cursed heads come in through AddCursedHeads.
    private void AddUniqueParts()
    {
        foreach ((PartType type, VisualTrait part) in UniqueGroupParts())
        {
            if (type != PartType.Head || part.m_rarity != DuckRarity.Cursed)
                AddOnce(GetUnlockedTraits(type), part);
        }
    }

    private void AddCursedHeads()
    {
        foreach ((PartType type, VisualTrait part) in UniqueGroupParts())
        {
            if (type == PartType.Head && part.m_rarity == DuckRarity.Cursed)
                AddOnce(m_unlockedTraitsHeads, part);
        }
    }

    /// <summary>Unlocks one set (rebuilds, announces, marks the profile dirty); false when it was unlocked already.</summary>
    public bool TryUnlockNewSet(string newSetID, string unlockMethod)
    {
        if (IsSetUnlocked(newSetID))
            return false;
        UnlockedSets.Add(newSetID);
        m_grimoireDucksSinceNewSet = 0;
        UpdateUnlockedTraits();
        SendProgress("Available", "Set", unlockMethod, newSetID);
        MarkProfileDirty();
        m_recentlyUnlockedSets.Add(newSetID);
        return true;
    }

    /// <summary>Unlocks the first locked set in database order, by "Natural"; nothing when every set is unlocked.</summary>
    public void UnlockNextSet()
    {
        if (UnlockedSets.Count >= SetDatabase.Sets.Count)
            return;
        foreach (DuckSetDatabase.DuckSet set in SetDatabase.Sets)
        {
            if (TryUnlockNewSet(set.Id, NaturalUnlock))
                return;
        }
    }

    /// <summary>Counts a first-time full duck; the remote count of them unlocks the next set.</summary>
    public void IncrementGrimoireDucksSinceNewSet()
    {
        m_grimoireDucksSinceNewSet++;
        int needed = Context?.MutationRemoteConfig?.SetUnlockDuckCount ?? 0;
        if (m_grimoireDucksSinceNewSet >= needed)
            UnlockNextSet();
    }

    /// <summary>Unlocks the set using the part, by "PvP"; false when no set uses it or it was unlocked.</summary>
    public bool TryUnlockSetForPart(string partID)
        => SetDatabase.GetDuckSetWithPart(partID) is DuckSetDatabase.DuckSet set && TryUnlockNewSet(set.Id, PvPUnlock);

    /// <summary>Unlocks the unique parts once enough distinct full ducks were hatched.</summary>
    public void TryUnlockUniqueParts()
    {
        if (m_unlockedUniqueParts || m_grimoireDucksCompleted.Count < m_grimoireDucksRequiredForUniqueParts)
            return;
        m_unlockedUniqueParts = true;
        UpdateUnlockedTraits();
        MarkProfileDirty();
    }

    /// <summary>Switches progression; switching it on rebuilds the unlocked parts.</summary>
    public void SetUsingGrimoireProgression(bool usingProgression)
    {
        if (IsUsingGrimoireProgression == usingProgression)
            return;
        IsUsingGrimoireProgression = usingProgression;
        if (usingProgression)
            UpdateUnlockedTraits();
    }

    /// <summary>Called by the sets-found popup when it closes.</summary>
    public void ClearRecentlyUnlockedSets() => m_recentlyUnlockedSets.Clear();

    /// <summary>
    /// Announces the recently unlocked sets: opens the sets-found popup with the list itself and
    /// waits until it has opened and closed again (or the token ends the wait).
    /// </summary>
    public async Task TryShowSetDiscoveredPopup(CancellationToken destroyTokenToken)
    {
        FlowManager? flow = FlowManager.Instance;
        if (!IsUsingGrimoireProgression || m_recentlyUnlockedSets.Count == 0 || flow is null || flow.IsTransitioning)
            return;
        flow.Trigger(SetFoundTrigger, new DuckSetFoundPopup.EnterParams { SetIDs = m_recentlyUnlockedSets });
        try
        {
            await FrameTask.WaitUntil(() => flow.CurrentView?.ViewDefinition?.ViewName == SetFoundViewName, destroyTokenToken).ConfigureAwait(true);
            await FrameTask.WaitUntil(() => flow.CurrentView?.ViewDefinition?.ViewName != SetFoundViewName, destroyTokenToken).ConfigureAwait(true);
        }
        catch (OperationCanceledException)
        {
            // the caller went; the popup closes on its own
        }
    }

    private void ResetUnlocking()
    {
        m_unlockedTraitsHeads.Clear();
        m_unlockedTraitsBody.Clear();
        m_unlockedTraitsWings.Clear();
        m_recentlyUnlockedSets.Clear();
        UnlockedSets.Clear();
        m_grimoireDucksSinceNewSet = 0;
        m_unlockedUniqueParts = false;
        IsUsingGrimoireProgression = true;
        TotalSets = 0;
        AddCursedHeads();
    }
}
