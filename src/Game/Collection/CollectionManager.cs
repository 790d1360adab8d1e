using Engine.Tasks;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The collection book ("Ducktionary"): every part the player obtained and at which tier, how
/// often each full duck of the sets was obtained and hatched, the hole monsters seen and beaten,
/// the "new" badges, and (in the unlocking half) which sets are unlocked. It records every new
/// duck, labels each hatched duck against what it holds and feeds the set tiers.
/// </summary>
internal partial class CollectionManager
{
    private readonly Dictionary<string, PartData> m_partsUnlocked = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_setPartsUnlocked = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_monstersSeen = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_grimoireDucksCompleted = new(StringComparer.Ordinal);
    private readonly Dictionary<string, uint> m_monstersDefeated = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_setMascots = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_activeBadges = new(StringComparer.Ordinal);
    private int m_fullDuckCompletedCount;
    private CancellationTokenSource m_life = new();

    public CollectionManager(DuckSetDatabase? sets = null) => SetDatabase = sets ?? new DuckSetDatabase();

    /// <summary>A part's record: how often it was seen and the tier of its last sighting.</summary>
    internal readonly record struct PartData(int TimesSeen, int HighestTier)
    {
        public override string ToString() => FormattableString.Invariant($"{TimesSeen}:{HighestTier}");
    }

    /// <summary>The set catalogue.</summary>
    public DuckSetDatabase SetDatabase { get; }

    public DuckSetDatabase DuckSetDatabase => SetDatabase;

    public IReadOnlyDictionary<string, PartData> PartsUnlocked => m_partsUnlocked;

    public IReadOnlyCollection<string> ActiveBadges => m_activeBadges;

    /// <summary>Where part and full-duck achievements go: the run's achievement manager unless set (none: nowhere).</summary>
    public ICollectionAchievements? Achievements
    {
        get => m_achievements ?? (KIVAchievementManager.Exists ? KIVAchievementManager.Instance : null);
        set => m_achievements = value;
    }

    private ICollectionAchievements? m_achievements;

    /// <summary>Raised whenever the badges may have changed, and after a load.</summary>
    public event Action? OnBadgeListUpdated;

    /// <summary>
    /// Raised once the heads-up display exists, after the first time a full duck was obtained:
    /// the display shows its set-progress toast for the (set, full duck).
    /// </summary>
    public event Action<DuckSetDatabase.DuckSet, DuckSetDatabase.FullDuckDefinition>? OnSetProgressToast;

    /// <summary>Ends the book's waits (the scene is going).</summary>
    public void Close() => m_life.Cancel();

    private static GameContext? Context => GameContext.Instance;

    private static SetTierManager? Tiers => Context?.SetTierManager;

    private static void MarkProfileDirty() => Context?.PlayerProfile?.MarkAsDirty();

    // ---- recording ----

    /// <summary>Records a new colony duck, hatched or granted: its parts, the sets they unlock and, when it is one, its full duck.</summary>
    public void CheckDuckDna(DuckDNA dna)
    {
        ArgumentNullException.ThrowIfNull(dna);
        string head = dna.HeadTrait?.m_stringID ?? string.Empty, body = dna.BodyTrait?.m_stringID ?? string.Empty, wing = dna.WingTrait?.m_stringID ?? string.Empty;
        UnlockPart(head, "Parts", "Head", dna.HeadTier);
        UnlockPart(body, "Parts", "Body", dna.BodyTier);
        UnlockPart(wing, "Parts", "Wing", dna.WingTier);
        if (IsUsingGrimoireProgression)
        {
            TryUnlockSetForPart(head);
            TryUnlockSetForPart(body);
            TryUnlockSetForPart(wing);
        }
        (DuckSetDatabase.DuckSet? set, DuckSetDatabase.FullDuckDefinition? duck) = SetDatabase.GetSetForDuck(head, body, wing);
        if (set is null || duck is null)
            return;
        bool first = !m_setPartsUnlocked.ContainsKey(duck.Id);
        if (first)
        {
            m_activeBadges.Add(duck.Id);
            OnBadgeListUpdated?.Invoke();
            IncrementGrimoireDucksSinceNewSet();
            Context?.CloudSaveManager?.BroadSave(true);
        }
        UnlockDuck(set, duck);
        if (first)
            ShowToastWhenFrameExists(set, duck).Forget();
        if (Tiers?.IsSetTierUpgradable(set.Id) == true)
            SendProgress("Unlock", "Set", set.Id, FormattableString.Invariant($"Fullset~{SetTier(set.Id) + 1}"));
    }

    private static int SetTier(string setId) => Tiers?.GetSetTier(setId) ?? 0;

    private void UnlockDuck(DuckSetDatabase.DuckSet set, DuckSetDatabase.FullDuckDefinition duck)
    {
        if (m_setPartsUnlocked.TryGetValue(duck.Id, out int count))
        {
            m_setPartsUnlocked[duck.Id] = count + 1;
            return;
        }
        m_setPartsUnlocked[duck.Id] = 1;
        SendProgress("Unlock", "Set", set.Id, FormattableString.Invariant($"{duck.Id}~{SetTier(set.Id) + 1}~0"));
    }

    private async Task ShowToastWhenFrameExists(DuckSetDatabase.DuckSet set, DuckSetDatabase.FullDuckDefinition duck)
    {
        await FrameTask.WaitUntil(static () => Context?.UIFrame is not null, m_life.Token).ConfigureAwait(true);
        OnSetProgressToast?.Invoke(set, duck);
    }

    /// <summary>Records one part as seen at a tier; the subject type follows the part type (other types are ignored).</summary>
    public void UnlockPartsByString(string partID, PartType partType, int tier)
    {
        string? subjectType = partType switch
        {
            PartType.Head => "Head",
            PartType.Body => "Body",
            PartType.Wing => "Wing",
            _ => null,
        };
        if (subjectType is not null)
            UnlockPart(partID, "Parts", subjectType, tier);
    }

    // A seen part takes this sighting's tier; a first one is recorded at tier 0 and announced.
    private void UnlockPart(string id, string subject, string subjectType, int tier)
    {
        if (m_partsUnlocked.TryGetValue(id, out PartData data))
        {
            m_partsUnlocked[id] = new PartData(data.TimesSeen + 1, tier);
            return;
        }
        PartType type = subjectType switch { "Head" => PartType.Head, "Body" => PartType.Body, _ => PartType.Wing };
        Achievements?.AddPartCheevo(id, type);
        m_partsUnlocked[id] = new PartData(1, 0);
        SendProgress("Unlock", subject, subjectType, id);
    }

    /// <summary>Counts a hatched full duck: its hatch count, its achievement, its bit in the set's tier mask, then the unique parts.</summary>
    public void UpdateGrimoireDucksCompleted(DuckV2 duck)
    {
        ArgumentNullException.ThrowIfNull(duck);
        if (duck.DNA is not DuckDNA dna)
            return;
        (DuckSetDatabase.DuckSet? set, DuckSetDatabase.FullDuckDefinition? def) = SetDatabase.GetSetForDuck(dna);
        if (set is null || def is null)
            return;
        m_grimoireDucksCompleted[def.Id] = m_grimoireDucksCompleted.GetValueOrDefault(def.Id) + 1;
        Achievements?.AddDuckCheevo(duck);
        Tiers?.UpdateSetDuckCount(duck, set, def);
        TryUnlockUniqueParts();
    }

    /// <summary>Adds one to the hatch count of a full duck id (migrations and part swaps).</summary>
    public void UpdateGrimoireDucksCompleted(string id) => m_grimoireDucksCompleted[id] = m_grimoireDucksCompleted.GetValueOrDefault(id) + 1;

    /// <summary>
    /// The hatch of a new colony duck, as the egg calls it: the label is taken first, then the
    /// duck is recorded and counted as hatched. Returns the label the duck keeps.
    /// </summary>
    public DuckLabels RecordHatchedDuck(DuckV2 duck)
    {
        DuckLabels label = RecordNewDuck(duck);
        UpdateGrimoireDucksCompleted(duck);
        return label;
    }

    /// <summary>A duck granted by a reward: labelled and recorded, not counted as hatched.</summary>
    public DuckLabels RecordNewDuck(DuckV2 duck)
    {
        ArgumentNullException.ThrowIfNull(duck);
        if (duck.DNA is not DuckDNA dna)
            return DuckLabels.UNKNOWN;
        DuckLabels label = GetDuckLabel(duck);
        CheckDuckDna(dna);
        return label;
    }

    /// <summary>How the duck stands against the collection (taken before the duck is recorded).</summary>
    public DuckLabels GetDuckLabel(DuckV2 duck)
    {
        ArgumentNullException.ThrowIfNull(duck);
        if (duck.DNA is not DuckDNA dna)
            return DuckLabels.UNKNOWN;
        (DuckSetDatabase.DuckSet? set, DuckSetDatabase.FullDuckDefinition? def, int count) = SetDatabase.GetDuckSetInfoForParts(dna);
        if (count == 3)
            return DuckLabels.Set;
        bool matchedCollected = set is not null && def is not null && IsDuckCollectedAtHighestTier(set, def);
        bool allCollected = IsPartSetElementCollected(dna.HeadTrait?.m_stringID ?? string.Empty)
            && IsPartSetElementCollected(dna.BodyTrait?.m_stringID ?? string.Empty)
            && IsPartSetElementCollected(dna.WingTrait?.m_stringID ?? string.Empty);
        if (allCollected)
            return DuckLabels.Duplicate;
        if (matchedCollected)
            return DuckLabels.Hybrid;
        return count == 2 ? DuckLabels.HybridSet : DuckLabels.Hybrid;
    }

    // ---- monsters ----

    public void OnMonsterSeen(string id)
    {
        if (m_monstersSeen.TryGetValue(id, out int seen))
        {
            m_monstersSeen[id] = seen + 1;
        }
        else
        {
            m_monstersSeen[id] = 1;
            SendProgress("Unlock", "HoleEvent", "Monster", id);
        }
        Achievements?.UpdateCollectionAchievements();
    }

    public void OnMonsterDefeated(string id) => m_monstersDefeated[id] = m_monstersDefeated.GetValueOrDefault(id) + 1;

    public int MonstersSeenCount() => m_monstersSeen.Count;

    public int GetMonsterSeenCount(string id) => m_monstersSeen.GetValueOrDefault(id);

    public uint GetMonsterKillCount(string id) => m_monstersDefeated.GetValueOrDefault(id);

    // ---- queries ----

    public bool HasObtainedPart(string partId) => m_partsUnlocked.TryGetValue(partId, out PartData d) && d.TimesSeen > 0;

    public bool HasObtainedPartAtTier(string partId, int tier) => m_partsUnlocked.TryGetValue(partId, out PartData d) && d.HighestTier >= tier;

    public int GetPartCount(string partId) => m_partsUnlocked.TryGetValue(partId, out PartData d) ? d.TimesSeen : 0;

    /// <summary>The parts of that type's pool (of that rarity, when given) that have a record.</summary>
    public int GetPartsSeenCount(PartType partType, DuckRarity? rarity = null)
    {
        if (Context?.DuckPartPoolManager is not DuckPartPoolManager pools || partType is not (PartType.Head or PartType.Body or PartType.Wing))
            return 0;
        return pools.GetPoolForType(partType).m_traits.Count(p => (rarity is null || p.m_rarity == rarity) && m_partsUnlocked.ContainsKey(p.m_stringID));
    }

    /// <summary>The full duck was obtained at least once.</summary>
    public bool IsSetElementCollected(string definitionId) => m_setPartsUnlocked.GetValueOrDefault(definitionId) > 0;

    /// <summary>The full duck is collected at its set's current tier.</summary>
    public bool IsSetElementCollected(DuckSetDatabase.FullDuckDefinition definition, DuckSetDatabase.DuckSet set) => IsDuckCollectedAtHighestTier(set, definition);

    public bool IsDuckCollectedAtHighestTier(DuckSetDatabase.DuckSet set, DuckSetDatabase.FullDuckDefinition duckDefinition)
    {
        ArgumentNullException.ThrowIfNull(set);
        ArgumentNullException.ThrowIfNull(duckDefinition);
        return Tiers?.DuckCollectedAtHighestTier(set.GetIndexOfDuck(duckDefinition), set.Id) == true;
    }

    /// <summary>The first full duck using the part is collected at its set's tier; false when none uses it.</summary>
    public bool IsPartSetElementCollected(string partID)
        => SetDatabase.GetSetAndGrimoireDuckWithPart(partID) is ({ } set, { } def) && IsDuckCollectedAtHighestTier(set, def);

    public bool HasUnlockedDuck(DuckSetDatabase.FullDuckDefinition duck) => duck is not null && HasUnlockedDuck(duck.Id);

    public bool HasUnlockedDuck(string duckID) => m_setPartsUnlocked.ContainsKey(duckID);

    public int GetSetPartCount(string duckID) => m_setPartsUnlocked.GetValueOrDefault(duckID);

    public int GrimoireDuckTimesCompleted(string GdId) => m_grimoireDucksCompleted.GetValueOrDefault(GdId);

    /// <summary>The full ducks of the database obtained ever: recounted and stored with <paramref name="refresh"/>, else the stored count.</summary>
    public int GetFullDuckCount(bool refresh)
    {
        if (refresh)
            m_fullDuckCompletedCount = CompletedGrimoirDucks();
        return m_fullDuckCompletedCount;
    }

    /// <summary>Sets all of whose full ducks were obtained ever (a set without full ducks counts).</summary>
    public int CompletedSetCount() => SetDatabase.Sets.Count(s => s.DuckCombinations.All(d => IsSetElementCollected(d.Id)));

    public int CompletedGrimoirDucks() => SetDatabase.Sets.Sum(s => s.DuckCombinations.Count(d => IsSetElementCollected(d.Id)));

    /// <summary>The set's chosen mascot, else its authored one; none for an unknown set or a mascot index out of range.</summary>
    public string? GetMascotForSet(string setId)
    {
        if (m_setMascots.TryGetValue(setId, out string? chosen))
            return chosen;
        return SetDatabase.GetSetById(setId)?.GetDuckMascotForSet()?.Id;
    }

    public (DuckSetDatabase.DuckSet? set, DuckSetDatabase.FullDuckDefinition? fullDuck) GetDuckSetInfo(DuckV2 duck)
        => duck?.DNA is DuckDNA dna ? SetDatabase.GetSetForDuck(dna) : (null, null);

    /// <summary>The (set, full duck) whose three part ids are these, or (none, none).</summary>
    public (DuckSetDatabase.DuckSet? set, DuckSetDatabase.FullDuckDefinition? fullDuck) GetDuckSetInfo(string headID, string bodyID, string wingID)
        => SetDatabase.GetSetForDuck(headID, bodyID, wingID);

    public (DuckSetDatabase.DuckSet? set, DuckSetDatabase.FullDuckDefinition? def, int count) GetDuckSetInfoForParts(DuckV2 duck)
        => duck?.DNA is DuckDNA dna ? SetDatabase.GetDuckSetInfoForParts(dna) : (null, null, 0);

    public (DuckSetDatabase.DuckSet? set, DuckSetDatabase.FullDuckDefinition? def, int count) GetDuckSetInfoForParts(string headID, string bodyID, string wingID)
        => SetDatabase.GetDuckSetInfoForParts(headID, bodyID, wingID);

    // ---- badges ----

    public void AddSetToBeBadged(string setID)
    {
        m_activeBadges.Add(setID);
        OnBadgeListUpdated?.Invoke();
    }

    public void ClearBadgeForSetOrDuck(string setId)
    {
        m_activeBadges.Remove(setId);
        OnBadgeListUpdated?.Invoke();
    }

    public bool IsSetUpgradeBadged(string setID) => m_activeBadges.Contains(setID);

    public bool IsSetBadged(DuckSetDatabase.DuckSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        return set.DuckCombinations.Any(d => m_activeBadges.Contains(d.Id) || m_activeBadges.Contains(set.Id));
    }

    // ---- analytics ----

    private static void SendProgress(string type, string subject, string subjectType, string subjectId)
        => AnalyticsManager.SendProgress(type, subject, subjectType, subjectId, withSotWStatus: true);

    // ---- repairs ----

    public int RectifyCount { get; private set; }

    public int SetCollectionMigrations { get; private set; }

    /// <summary>Gives every obtained full duck a hatch count and every hatched one an obtained count; marks the profile dirty.</summary>
    public void RectifyDuckCollection()
    {
        RectifyCount++;
        foreach (string id in m_setPartsUnlocked.Keys.ToList())
            m_grimoireDucksCompleted.TryAdd(id, 1);
        foreach (string id in m_grimoireDucksCompleted.Keys.ToList())
            m_setPartsUnlocked.TryAdd(id, 1);
        MarkProfileDirty();
    }

    /// <summary>Marks every hatched full duck as a tier-0 collection of its set and tries to raise the set.</summary>
    public void MigrateDataToSetCollections()
    {
        SetCollectionMigrations++;
        foreach (string id in m_grimoireDucksCompleted.Keys.ToList())
        {
            (DuckSetDatabase.DuckSet? set, DuckSetDatabase.FullDuckDefinition? def) = SetDatabase.GetDuckSetAndDefinitionByID(id);
            if (set is null || def is null)
            {
                Log.Error(LogID.PLAYER_PROFILE, "unable to find set for {0}", id);
                continue;
            }
            Tiers?.SaveMigrationUpdateDuckCount(set, def);
            Tiers?.TryUpgradeSetTier(set.Id);
        }
    }

    public const string OldCollectKey = "Oldcollect";

    /// <summary>Once per install: the part-found achievement for every recorded part.</summary>
    public void UpdateRewardForOldUsers()
    {
        var store = ProfileStore.Current;
        if (store.GetBool(OldCollectKey, false))
            return;
        DuckPartPoolManager? pools = Context?.DuckPartPoolManager;
        foreach (string id in m_partsUnlocked.Keys)
            Achievements?.AddPartCheevo(id, pools?.TypeForTraitId(id) ?? PartType.Body);
        store.SetBool(OldCollectKey, true);
    }

    /// <summary>Forgets everything held (a reboot into another profile), so the next load holds only that profile's records.</summary>
    public void ResetForOtherProfile()
    {
        m_partsUnlocked.Clear();
        m_setPartsUnlocked.Clear();
        m_monstersSeen.Clear();
        m_grimoireDucksCompleted.Clear();
        m_monstersDefeated.Clear();
        m_setMascots.Clear();
        m_activeBadges.Clear();
        m_fullDuckCompletedCount = 0;
        ResetUnlocking();
        OnBadgeListUpdated?.Invoke();
    }
}
