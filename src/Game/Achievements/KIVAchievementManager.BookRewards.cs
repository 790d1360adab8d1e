using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Hosting;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>A pending part-found reward's key: the part and its type.</summary>
internal readonly record struct PartGrimoireKey(string PartId, PartType Type);

/// <summary>
/// The collection book's rewards: a full duck hatched at its set's tier, and a part found for the
/// first time, each queue one soft-currency reward whose amount is the reward row "grimoire_duck_{tier}"
/// or "grimoire_part_{rarity}". The pending rewards are one list, saved as "DA" and "DPA"; the book
/// shows them as stickers and pays them when tapped.
/// </summary>
internal sealed partial class KIVAchievementManager
{
    public const string DuckRewardRow = "grimoire_duck_{0}";
    public const string PartRewardRow = "grimoire_part_{0}";

    private enum BookRewardKind
    {
        Duck,
        Part,
    }

    /// <summary>A pending reward: a full duck at a tier, or a part and its type number.</summary>
    private readonly record struct PendingBookReward(BookRewardKind Kind, string Id, int Number);

    private readonly List<PendingBookReward> m_bookRewards = [];
    private readonly HashSet<PendingBookReward> m_bookRewardIndex = [];
    private readonly HashSet<string> m_reportedMissingRows = new(StringComparer.Ordinal);

    /// <summary>The book's part pools: the run's unless a test gives its own.</summary>
    internal DuckPartPoolManager? PartPools
    {
        get => m_partPools ?? GameContext.For(RunHost)?.DuckPartPoolManager;
        set
        {
            m_partPools = value;
            m_lookupHost = null;
        }
    }

    private DuckPartPoolManager? m_partPools;

    private SetTierManager? SetTiers => GameContext.For(RunHost)?.SetTierManager;

    private DuckSetDatabase? SetDatabase => Book?.SetDatabase;

    // ---- what queueing asks of the run, looked up once a frame: the book queues in bulk at a first load ----

    private EngineHost? m_lookupHost;
    private int m_lookupFrame;
    private DuckPartPoolManager? m_framePools;
    private SetTierManager? m_frameTiers;
    private RewardsBalancingData? m_frameTable;

    /// <summary>The pools, set tiers and rewards table of this frame (asked again while one is missing).</summary>
    private void TakeFrameLookups()
    {
        EngineHost? host = RunHost;
        int frame = host?.Time.Frame ?? 0;
        if (host != null && ReferenceEquals(host, m_lookupHost) && frame == m_lookupFrame
            && m_framePools != null && m_frameTiers != null && m_frameTable != null)
            return;
        m_lookupHost = host;
        m_lookupFrame = frame;
        GameContext? context = GameContext.For(host);
        m_framePools = m_partPools ?? context?.DuckPartPoolManager;
        m_frameTiers = context?.SetTierManager;
        m_frameTable = RewardsTable;
    }

    // ---- queueing ----

    /// <summary>
    /// Queues the duck-completion reward of a hatched full duck whose part tiers all reach its set's
    /// tier and that is not yet collected at that tier. Called before the set records the hatch.
    /// </summary>
    public void AddDuckCheevo(DuckV2 duck)
    {
        m_collectionDirty = true;
        if (duck?.DNA is not DuckDNA dna || SetDatabase is not DuckSetDatabase sets)
            return;
        if (FullDuckOf(sets, dna) is not { } full)
            return;
        TakeFrameLookups();
        SetTierManager? tiers = m_frameTiers;
        int tier = tiers?.GetSetTier(full.Set.Id) ?? 0;
        if (Math.Min(dna.HeadTier, Math.Min(dna.BodyTier, dna.WingTier)) < tier)
            return;
        if (tiers?.DuckCollectedAtHighestTier(full.Index, full.Set.Id) == true)
            return;
        if (RewardRow(m_frameTable, DuckRowId(tier)) != null)
            Enqueue(new PendingBookReward(BookRewardKind.Duck, full.Definition.Id, tier));
    }

    /// <summary>A full duck, its set and its index there.</summary>
    private sealed record FullDuck(DuckSetDatabase.DuckSet Set, DuckSetDatabase.FullDuckDefinition Definition, int Index);

    private DuckSetDatabase? m_fullDucksOf;
    private readonly Dictionary<(VisualTrait?, VisualTrait?, VisualTrait?), FullDuck> m_fullDucks = new(PartsComparer.Instance);

    /// <summary>The full duck of those parts (found once per parts: the book asks in bulk).</summary>
    private FullDuck? FullDuckOf(DuckSetDatabase sets, DuckDNA dna)
    {
        if (!ReferenceEquals(sets, m_fullDucksOf))
        {
            m_fullDucks.Clear();
            m_fullDucksOf = sets;
        }
        var key = (dna.HeadTrait, dna.BodyTrait, dna.WingTrait);
        if (m_fullDucks.TryGetValue(key, out FullDuck? found))
            return found;
        (DuckSetDatabase.DuckSet? set, DuckSetDatabase.FullDuckDefinition? def) = sets.GetSetForDuck(dna);
        if (set is null || def is null)
            return null;
        found = new FullDuck(set, def, set.GetIndexOfDuck(def));
        m_fullDucks[key] = found;
        return found;
    }

    /// <summary>Three parts compared as the objects they are (a part's id does not change).</summary>
    private sealed class PartsComparer : IEqualityComparer<(VisualTrait?, VisualTrait?, VisualTrait?)>
    {
        public static readonly PartsComparer Instance = new();

        public bool Equals((VisualTrait?, VisualTrait?, VisualTrait?) x, (VisualTrait?, VisualTrait?, VisualTrait?) y)
            => ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2) && ReferenceEquals(x.Item3, y.Item3);

        public int GetHashCode((VisualTrait?, VisualTrait?, VisualTrait?) parts)
            => HashCode.Combine(RuntimeHelpers.GetHashCode(parts.Item1), RuntimeHelpers.GetHashCode(parts.Item2), RuntimeHelpers.GetHashCode(parts.Item3));
    }

    /// <summary>Queues the part-found reward of a newly found part, by its rarity.</summary>
    public void AddPartCheevo(string partId, PartType partType)
    {
        m_collectionDirty = true;
        if (string.IsNullOrEmpty(partId) || partType is not (PartType.Head or PartType.Body or PartType.Wing))
            return;
        TakeFrameLookups();
        if (m_framePools?.GetPoolForType(partType).GetTrait(partId) is not { } part)
            return;
        if (PartRow(m_frameTable, part.Rarity) != null)
            Enqueue(new PendingBookReward(BookRewardKind.Part, partId, (int)partType));
    }

    /// <summary>Queues the reward of the full duck at that tier, when its row exists (once).</summary>
    internal void QueueDuckReward(string duckId, int tier)
    {
        if (RewardRow(DuckRowId(tier)) != null)
            Enqueue(new PendingBookReward(BookRewardKind.Duck, duckId, tier));
    }

    private void Enqueue(PendingBookReward reward)
    {
        if (m_bookRewardIndex.Add(reward))
            m_bookRewards.Add(reward);
    }

    private bool Dequeue(PendingBookReward reward)
    {
        if (!m_bookRewardIndex.Remove(reward))
            return false;
        m_bookRewards.Remove(reward);
        return true;
    }

    // the row ids made once: the book asks for them in bulk at a first load
    private static readonly string[] s_duckRowIds = [.. Enumerable.Range(0, 8).Select(t => string.Format(CultureInfo.InvariantCulture, DuckRewardRow, t))];
    private static readonly string[] s_partRowIds = [.. Enumerable.Range(0, (int)DuckRarity.Cursed + 1)
        .Select(r => string.Format(CultureInfo.InvariantCulture, PartRewardRow, ((DuckRarity)r).ToString().ToLowerInvariant()))];

    private static string DuckRowId(int tier)
        => tier >= 0 && tier < s_duckRowIds.Length ? s_duckRowIds[tier] : string.Format(CultureInfo.InvariantCulture, DuckRewardRow, tier);

    private static string PartRowId(DuckRarity rarity)
        => rarity >= 0 && (int)rarity < s_partRowIds.Length ? s_partRowIds[(int)rarity] : string.Format(CultureInfo.InvariantCulture, PartRewardRow, (int)rarity);

    private RewardsBalancingData? m_rowsOf;
    private readonly Dictionary<string, RewardsBalancingData.RewardBalancingData?> m_rows = new(StringComparer.Ordinal);
    private readonly RewardsBalancingData.RewardBalancingData?[] m_partRows = new RewardsBalancingData.RewardBalancingData?[s_partRowIds.Length];
    private readonly bool[] m_partRowsTaken = new bool[s_partRowIds.Length];

    /// <summary>The reward row, or none with one error per missing row (none, quietly, while there is no table: its loader reports that).</summary>
    private RewardsBalancingData.RewardBalancingData? RewardRow(string rowId) => RewardRow(RewardsTable, rowId);

    private RewardsBalancingData.RewardBalancingData? RewardRow(RewardsBalancingData? table, string rowId)
    {
        if (table == null)
            return null;
        UseRowsOf(table);
        if (m_rows.TryGetValue(rowId, out RewardsBalancingData.RewardBalancingData? row))
            return row;
        row = table.GetRewardData(rowId);
        m_rows[rowId] = row;
        if (row == null && m_reportedMissingRows.Add(rowId))
            Log.Error(LogID.ACHIEVEMENTS, "The book reward row {0} is missing; nothing is queued for it", rowId);
        return row;
    }

    /// <summary>The part-found row of a rarity, kept by rarity once taken.</summary>
    private RewardsBalancingData.RewardBalancingData? PartRow(RewardsBalancingData? table, DuckRarity rarity)
    {
        if (table == null)
            return null;
        if (rarity < 0 || (int)rarity >= m_partRows.Length)
            return RewardRow(table, PartRowId(rarity));
        UseRowsOf(table);
        int index = (int)rarity;
        if (!m_partRowsTaken[index])
        {
            m_partRows[index] = RewardRow(table, s_partRowIds[index]);
            m_partRowsTaken[index] = true;
        }
        return m_partRows[index];
    }

    private void UseRowsOf(RewardsBalancingData table)
    {
        if (ReferenceEquals(table, m_rowsOf))
            return;
        m_rows.Clear();
        Array.Clear(m_partRows);
        Array.Clear(m_partRowsTaken);
        m_rowsOf = table;
    }

    /// <summary>The row of a pending reward; none for a duck or part the game does not know.</summary>
    private string? RowIdOf(PendingBookReward reward)
    {
        if (reward.Kind == BookRewardKind.Duck)
            return SetDatabase?.GetDuckDefinitionByID(reward.Id) != null ? DuckRowId(reward.Number) : null;
        return (PartType)reward.Number is PartType.Head or PartType.Body or PartType.Wing
            && PartPools?.GetTrait((PartType)reward.Number, reward.Id) is { } part ? PartRowId(part.Rarity) : null;
    }

    /// <summary>The reward's bundle, its soft currency tagged with its row; none when it cannot be paid.</summary>
    private RewardInfo? BundleOf(PendingBookReward reward)
    {
        if (RowIdOf(reward) is not string rowId || RewardRow(rowId) is not { } row)
            return null;
        var bundle = new RewardInfo(row) { RewardID = rowId };
        foreach (ACurrencyRewardData currency in bundle.Rewards.OfType<ACurrencyRewardData>())
            currency.SetGrimoire_ANX(rowId);
        return bundle;
    }

    private long AmountOf(PendingBookReward reward)
    {
        if (!m_bookRewardIndex.Contains(reward) || BundleOf(reward) is not { } bundle)
            return -1;
        return bundle.GetAllRewardData<SCRewardData>().Sum(r => r.SCCount);
    }

    /// <summary>The book's stickers wait for the book's button tutorial.</summary>
    private bool BookTutorialDone()
    {
        if (GameContext.For(RunHost)?.TutorialManager is { } tutorials)
            return tutorials.IsTutorialFinished(RewardBadgeIcon.GrimoireTutorial);
        return StoreValues.Store is { } store && ProfileStore.GetInt(store, TutorialStatePrefix + RewardBadgeIcon.GrimoireTutorial) > 0;
    }

    // ---- reading ----

    /// <summary>The soft-currency amount of a pending part-found reward; -1 when none, or before the book's tutorial.</summary>
    public long CheckForPartReward(string partId, int partType)
        => BookTutorialDone() ? AmountOf(new PendingBookReward(BookRewardKind.Part, partId, partType)) : -1;

    /// <summary>The soft-currency amount of a pending full-duck reward; -1 when none, or before the book's tutorial.</summary>
    public long CheckForDuckReward(string duckId, int tier)
        => BookTutorialDone() ? AmountOf(new PendingBookReward(BookRewardKind.Duck, duckId, tier)) : -1;

    /// <summary>The pending part-found rewards and their bundles (a part the game does not know is left out).</summary>
    public Dictionary<PartGrimoireKey, RewardInfo> GetPendingPartRewards()
    {
        var map = new Dictionary<PartGrimoireKey, RewardInfo>();
        foreach (PendingBookReward reward in m_bookRewards)
        {
            if (reward.Kind == BookRewardKind.Part && BundleOf(reward) is { } bundle)
                map[new PartGrimoireKey(reward.Id, (PartType)reward.Number)] = bundle;
        }
        return map;
    }

    /// <summary>A duck-completion reward waits for some full duck.</summary>
    public bool ShouldBadgeGrimoire => m_bookRewards.Exists(r => r.Kind == BookRewardKind.Duck);

    /// <summary>A part-found reward waits.</summary>
    public bool ShouldPartBadgeGrimoire => m_bookRewards.Exists(r => r.Kind == BookRewardKind.Part);

    /// <summary>A duck-completion reward waits for a full duck of the set, at any tier.</summary>
    public bool IsSetBadged(DuckSetDatabase.DuckSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        return m_bookRewards.Exists(r => r.Kind == BookRewardKind.Duck && set.GetDuckFromId(r.Id) != null);
    }

    /// <summary>A duck-completion reward waits for a full duck of the set at that tier.</summary>
    public bool IsTierBadged(DuckSetDatabase.DuckSet set, int tier)
    {
        ArgumentNullException.ThrowIfNull(set);
        return m_bookRewards.Exists(r => r.Kind == BookRewardKind.Duck && r.Number == tier && set.GetDuckFromId(r.Id) != null);
    }

    // ---- collecting ----

    /// <summary>
    /// Pays the pending reward of the full duck at that tier (else a pending part reward of that id),
    /// removes it and tells the listeners; the removal and the payment reach the same save. A
    /// reward of a duck or part the game does not know is removed unpaid, with an error. The amount
    /// paid: 0 when nothing was pending.
    /// </summary>
    public long CollectDuckReward(string id, int tier)
    {
        var duck = new PendingBookReward(BookRewardKind.Duck, id, tier);
        PendingBookReward? found = m_bookRewardIndex.Contains(duck) ? duck : null;
        found ??= m_bookRewards.Find(r => r.Kind == BookRewardKind.Part && r.Id == id) is { Id: not null } part ? part : null;
        if (found is not PendingBookReward reward)
            return 0;
        long paid = Pay(reward);
        if (reward.Kind == BookRewardKind.Part)
            OnPartCheevoCollected?.Invoke();
        else
            OnDuckCheevoCollected?.Invoke();
        OnCheevoCollected?.Invoke();
        return paid;
    }

    /// <summary>Pays every pending part-found reward and removes them; the soft currency paid.</summary>
    public long ClaimAllPartRewards()
    {
        long total = 0;
        foreach (PendingBookReward reward in m_bookRewards.Where(r => r.Kind == BookRewardKind.Part).ToList())
            total += Pay(reward);
        return total;
    }

    private long Pay(PendingBookReward reward)
    {
        RewardInfo? bundle = BundleOf(reward);
        Dequeue(reward);
        if (bundle == null)
        {
            Log.Error(LogID.ACHIEVEMENTS, "The book reward of {0} ({1}) names nothing the game knows or has no row; it is removed unpaid", reward.Id, reward.Number);
            return 0;
        }
        long amount = bundle.GetAllRewardData<SCRewardData>().Sum(r => r.SCCount);
        bundle.ClaimRewardInfo();
        GameContext.For(RunHost)?.PlayerProfile?.MarkAsDirty();
        return amount;
    }

    /// <summary>Forgets every pending part-found reward, unpaid.</summary>
    public void ClearAllPartData()
    {
        foreach (PendingBookReward reward in m_bookRewards.Where(r => r.Kind == BookRewardKind.Part).ToList())
            Dequeue(reward);
    }

    public void RaisePartCheevoCollected() => OnPartCheevoCollected?.Invoke();

    // ---- saved form ----

    private string SaveBookRewards(BookRewardKind kind)
        => Utils.SaveListToJSON(m_bookRewards.Where(r => r.Kind == kind).Select(r => r.Id + "~" + r.Number.ToString(CultureInfo.InvariantCulture)));

    private void LoadBookRewards(IReadOnlyDictionary<string, object?> values)
    {
        m_bookRewards.Clear();
        m_bookRewardIndex.Clear();
        foreach ((string id, int number) in ReadPairs(values, ProfileConstants.DuckSetAchievement))
            Enqueue(new PendingBookReward(BookRewardKind.Duck, id, number));
        foreach ((string id, int number) in ReadPairs(values, ProfileConstants.DuckPartAchievement))
            Enqueue(new PendingBookReward(BookRewardKind.Part, id, number));
    }
}
