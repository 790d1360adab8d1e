using System.Globalization;

namespace KIV;

/// <summary>
/// The soft-currency rewards waiting for full ducks collected at a tier, and their claim. Least
/// form until the collection achievements fill them: a reward is set from outside and claimed once.
/// </summary>
internal sealed partial class KIVAchievementManager
{
    private readonly Dictionary<string, long> m_pendingDuckRewards = new(StringComparer.Ordinal);

    private static string DuckRewardKey(string duckId, int tier) => duckId + "~" + tier.ToString(CultureInfo.InvariantCulture);

    private long PendingDuckReward(string duckId, int tier)
        => m_pendingDuckRewards.TryGetValue(DuckRewardKey(duckId, tier), out long amount) ? amount : -1;

    /// <summary>Puts a reward of that amount on the full duck at that tier (0 or less removes it).</summary>
    public void SetPendingDuckReward(string duckId, int tier, long amount)
    {
        if (amount > 0)
            m_pendingDuckRewards[DuckRewardKey(duckId, tier)] = amount;
        else
            m_pendingDuckRewards.Remove(DuckRewardKey(duckId, tier));
    }

    /// <summary>Pays the full duck's pending reward into the wallet as soft currency, forgets it and
    /// tells the listeners; 0, with nothing paid, when none is pending.</summary>
    public long ClaimDuckReward(string duckId, int tier)
    {
        if (!m_pendingDuckRewards.Remove(DuckRewardKey(duckId, tier), out long amount))
            return 0;
        KIVWallet.For(Host).AddValue(amount, CurrencyTypes.SOFT);
        OnDuckCheevoCollected?.Invoke();
        OnCheevoCollected?.Invoke();
        return amount;
    }

    /// <summary>A duck-completion reward waits for some full duck.</summary>
    public bool ShouldBadgeGrimoire => m_pendingDuckRewards.Count > 0;

    /// <summary>A duck-completion reward waits for a full duck of the set, at any tier.</summary>
    public bool IsSetBadged(DuckSetDatabase.DuckSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        foreach (string key in m_pendingDuckRewards.Keys)
        {
            string id = key[..key.LastIndexOf('~')];
            if (set.GetDuckFromId(id) != null)
                return true;
        }
        return false;
    }

    /// <summary>A duck-completion reward waits for a full duck of the set at that tier.</summary>
    public bool IsTierBadged(DuckSetDatabase.DuckSet set, int tier)
    {
        ArgumentNullException.ThrowIfNull(set);
        return set.DuckCombinations.Exists(d => m_pendingDuckRewards.ContainsKey(DuckRewardKey(d.Id, tier)));
    }

    // ---- part-found rewards ----

    private readonly Dictionary<(string PartId, PartType Type), long> m_pendingPartRewards = [];

    private long PendingPartReward(string partId, int partType)
        => m_pendingPartRewards.TryGetValue((partId, (PartType)partType), out long amount) ? amount : -1;

    /// <summary>The pending part-found rewards (the map itself: the parts page reads it as it changes).</summary>
    public Dictionary<(string PartId, PartType Type), long> GetPendingPartRewards() => m_pendingPartRewards;

    /// <summary>Puts a soft-currency reward on the first find of a part (0 or less removes it).</summary>
    public void SetPendingPartReward(string partId, PartType type, long amount)
    {
        if (amount > 0)
            m_pendingPartRewards[(partId, type)] = amount;
        else
            m_pendingPartRewards.Remove((partId, type));
    }

    /// <summary>A part-found reward waits.</summary>
    public bool ShouldPartBadgeGrimoire => m_pendingPartRewards.Count > 0;

    /// <summary>Pays every pending part-found reward into the wallet and forgets them; the total paid.</summary>
    public long ClaimAllPartRewards()
    {
        long total = 0;
        foreach (long amount in m_pendingPartRewards.Values)
            total += amount;
        ClearAllPartData();
        if (total > 0)
            KIVWallet.For(Host).AddValue(total, CurrencyTypes.SOFT);
        return total;
    }

    public void ClearAllPartData() => m_pendingPartRewards.Clear();

    public void RaisePartCheevoCollected() => OnPartCheevoCollected?.Invoke();
}
