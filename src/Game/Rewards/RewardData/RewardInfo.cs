using System.Globalization;
using Engine.Hosting;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Services;

namespace KIV;

/// <summary>
/// A reward bundle: typed items in order, built from a reward row, from a league reward or item by
/// item. An added item merges into a like item when its kind allows. A bundle pays out once: its
/// first claim pays every item in order (an item whose payout throws is logged and skipped), a
/// later claim pays nothing. Saved as {"RI": the item records}; its reward id is not saved.
/// </summary>
internal sealed class RewardInfo
{
    public const string s_leaderBoardRewardPCID = "Flockcoins";
    public const string s_leaderBoardRewardGachaID = "Gacha";
    public const string LeaderboardGachaSource = "Gacha~{0}~{1}";

    private List<RewardData>? m_rewards = [];
    private readonly Dictionary<Type, RewardData> m_cachedRewards = [];

    // a league reward's gacha, granted by id when the bundle is claimed (kept in memory only)
    private string? m_leaderboardGachaID;

    /// <summary>A bundle of the items, merged as they are added.</summary>
    public RewardInfo(params RewardData[] rewards) => AddRewardData(rewards.ToList());

    /// <summary>The row's prizes as items (a gacha prize is drawn now); an empty bundle, with an error, for no row.</summary>
    /// <exception cref="FormatException">An item prize's primary data is not a whole number.</exception>
    public RewardInfo(RewardsBalancingData.RewardBalancingData? row)
    {
        if (row == null)
        {
            Log.Error(LogID.REWARDS, "Tried to create new RewardInfo but RewardBalancingData was null!");
            return;
        }
        RewardID = row.RewardID;
        CreateAllRewardList(row.Data);
    }

    /// <summary>
    /// A league reward: the premium currency each item's data names under "Flockcoins" (with the
    /// tier as its source), and the gacha named under "Gacha", which the claim grants once.
    /// </summary>
    public RewardInfo(Reward reward, int tier)
    {
        ArgumentNullException.ThrowIfNull(reward);
        foreach (Reward.Item item in reward.Items)
        {
            if (ParseObject(item.Data) is not { } data)
            {
                Log.Error(LogID.REWARDS, "A league reward item's data is not a JSON object; it is skipped");
                continue;
            }
            if (data.TryGetValue(s_leaderBoardRewardPCID, out object? coins) && WholeNumber(coins) is long count)
            {
                var pc = new PCRewardData(count);
                pc.SetLeaderboard_ANX(tier);
                AddRewardData(pc);
            }
            if (data.TryGetValue(s_leaderBoardRewardGachaID, out object? gacha) && gacha is string gachaID)
                m_leaderboardGachaID = gachaID;
        }
    }

    /// <summary>The balancing reward id the bundle was built from; none for one built by code.</summary>
    public string? RewardID { get; set; }

    public List<RewardData> Rewards => m_rewards ??= [];

    /// <summary>The bundle has been claimed (it pays nothing more).</summary>
    public bool IsClaimed { get; private set; }

    /// <summary>A league reward's gacha id, granted when the bundle is claimed.</summary>
    public string? LeaderboardGachaID => m_leaderboardGachaID;

    // ---- adding ----

    /// <summary>Adds one item, merged into a like item when its kind allows; the item's bundle becomes this one either way.</summary>
    public void AddRewardData(RewardData item)
    {
        ArgumentNullException.ThrowIfNull(item);
        CombineRewards([item]);
        item.SetRewardInfo(this);
    }

    /// <summary>Adds the items, merging, then makes this the bundle of every item it holds.</summary>
    public void AddRewardData(List<RewardData> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        CombineRewards(items);
        foreach (RewardData item in Rewards)
            item.SetRewardInfo(this);
    }

    /// <summary>Adds the row's prizes; nothing for no row.</summary>
    public void AddRewardData(RewardsBalancingData.RewardBalancingData? row)
    {
        if (row != null)
            CreateAllRewardList(row.Data);
    }

    public void AddAdditionalRewards(RewardsBalancingData.RewardBalancingData? row) => AddRewardData(row);

    public void CreateAllRewardList(IReadOnlyList<RewardsBalancingData.SingleRewardBalancingData>? prizes)
    {
        if (prizes == null)
            return;
        foreach (RewardsBalancingData.SingleRewardBalancingData prize in prizes)
        {
            if (TryCreateRewardData(prize, out List<RewardData>? items))
                AddRewardData(items);
        }
    }

    /// <summary>The items of one prize; false for a prize kind that makes no item here.</summary>
    /// <exception cref="FormatException">An item prize's primary data is not a whole number.</exception>
    public static bool TryCreateRewardData(RewardsBalancingData.SingleRewardBalancingData prize, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out List<RewardData>? items)
    {
        ArgumentNullException.ThrowIfNull(prize);
        items = [];
        switch (prize.Type)
        {
            case REWARD_TYPE.PC:
                items.Add(new PCRewardData(prize.Quantity));
                return true;
            case REWARD_TYPE.SC:
                items.Add(new SCRewardData(prize.Quantity));
                return true;
            case REWARD_TYPE.CUSTOMISATION:
                items.Add(new CustomisationRewardData(Int(prize.PrimaryData), prize.SecondaryData, prize.Quantity));
                return true;
            case REWARD_TYPE.CHARM_PARTS:
                items.Add(new CharmPartRewardData(Int(prize.PrimaryData), prize.Quantity));
                return true;
            case REWARD_TYPE.EGG:
                items.Add(new EggRewardData(prize.PrimaryData ?? string.Empty, prize.Quantity));
                return true;
            case REWARD_TYPE.EGG_SOTW_RESERVED:
                items.Add(new SpecialEggRewardData(prize.PrimaryData ?? string.Empty, prize.Quantity));
                return true;
            case REWARD_TYPE.GACHA:
                if (GameContext.Instance?.GachaManager is { } gacha)
                    items.AddRange(gacha.GetGachaRewards(prize.PrimaryData ?? string.Empty));
                else
                    Log.Error(LogID.GACHA, "No gacha manager draws the gacha {0}; the prize gives nothing", prize.PrimaryData ?? string.Empty);
                return true;
            default:
                items = null;
                return false;
        }
    }

    private static int Int(string? text) => int.Parse(text ?? string.Empty, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>Each new item in order is absorbed by the first item that takes it, else appended.</summary>
    public void CombineRewards(List<RewardData> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        List<RewardData> rewards = Rewards;
        foreach (RewardData item in items)
        {
            bool absorbed = false;
            foreach (RewardData existing in rewards)
            {
                if (existing.TryCombineRewards(item))
                {
                    absorbed = true;
                    break;
                }
            }
            if (!absorbed)
                rewards.Add(item);
        }
    }

    // ---- claiming ----

    /// <summary>
    /// Pays every item, first to last, once: a later call pays nothing (false). An item whose
    /// payout throws is logged with its kind and skipped; the rest are paid. A league reward's
    /// gacha is granted here.
    /// </summary>
    public bool ClaimRewardInfo()
    {
        if (IsClaimed)
        {
            Log.Error(LogID.REWARDS, "A reward bundle{0} was claimed again; it pays nothing", RewardID is null ? string.Empty : " (" + RewardID + ")");
            return false;
        }
        IsClaimed = true;
        if (m_rewards != null)
        {
            foreach (RewardData item in m_rewards)
            {
                try
                {
                    item.ClaimReward();
                }
                // one failing payout must not keep the rest of the bundle from the player
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.Error(LogID.REWARDS, "The {0} item of a reward bundle failed to pay out and is skipped: {1}", item.GetRewardType().ToString(), e.ToString());
                }
            }
        }
        if (m_leaderboardGachaID is { } gachaID)
        {
            string source = string.Format(CultureInfo.InvariantCulture, LeaderboardGachaSource, "Leaderboard", gachaID);
            GameContext.Instance?.RewardManager?.ClaimRewards(gachaID, source);
        }
        return true;
    }

    // ---- lookups ----

    /// <summary>The first item that is a <typeparamref name="T"/> (a subclass counts), kept once found.</summary>
    public T? GetRewardData<T>() where T : RewardData
    {
        if (m_rewards == null)
        {
            Log.Error(LogID.REWARDS, "Tried to get reward data but m_rewards was null!");
            return null;
        }
        if (m_cachedRewards.TryGetValue(typeof(T), out RewardData? cached))
            return (T)cached;
        foreach (RewardData item in m_rewards)
        {
            if (item is T found)
            {
                m_cachedRewards[typeof(T)] = found;
                return found;
            }
        }
        return null;
    }

    public bool TryGetRewardData<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? item) where T : RewardData
    {
        item = GetRewardData<T>();
        return item != null;
    }

    /// <summary>The items of exactly the kind <typeparamref name="T"/> (a subclass does not count).</summary>
    public List<T> GetAllRewardData<T>() where T : RewardData =>
        m_rewards == null ? [] : m_rewards.Where(r => r.GetType() == typeof(T)).Cast<T>().ToList();

    public bool TryGetAllRewardData<T>(out List<T> items) where T : RewardData
    {
        items = GetAllRewardData<T>();
        return items.Count > 0;
    }

    public bool HasRewardData<T>() where T : RewardData => m_rewards?.Any(r => r.GetType() == typeof(T)) == true;

    // ---- save form ----

    public void Save(IDictionary<string, string> map, bool optimisedSave)
    {
        ArgumentNullException.ThrowIfNull(map);
        var texts = new List<object>(Rewards.Count);
        foreach (RewardData item in Rewards)
        {
            var record = new Dictionary<string, string>(StringComparer.Ordinal);
            item.Save(record, optimisedSave);
            texts.Add(JSON.Serialise(record));
        }
        map[ProfileConstants.RewardInfo] = JSON.Serialise(texts);
    }

    /// <summary>
    /// Replaces the items with those of the record, as stored (no merging). False, with an error,
    /// when "RI" is not a list; an element that is not an object, or an item that does not read,
    /// is dropped with an error.
    /// </summary>
    public bool Load(IReadOnlyDictionary<string, object?> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (!map.TryGetValue(ProfileConstants.RewardInfo, out object? value) || value is null)
            return true;
        string text = SavedRecord.TextOf(value);
        if (SavedJson.ParseOrNull(text) is not List<object?> list)
        {
            Log.Error(LogID.REWARDS, "A saved reward bundle's \"RI\" is not a list; the bundle is dropped");
            return false;
        }
        m_rewards = [];
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is null || ParseObject(SavedRecord.TextOf(list[i])) is not { } record)
            {
                Log.Error(LogID.REWARDS, "Item {0} of a saved reward bundle is not an object; it is dropped", i.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            if (RewardData.CreateRewardData(record) is { } item)
                m_rewards.Add(item);
        }
        return true;
    }

    /// <summary>The JSON object of a text, or none.</summary>
    internal static Dictionary<string, object?>? ParseObject(string? text) =>
        text is null ? null : SavedJson.ParseOrNull(text) as Dictionary<string, object?>;

    private static long? WholeNumber(object? value) => value switch
    {
        long n => n,
        int n => n,
        double d when d == Math.Floor(d) && d >= long.MinValue && d <= long.MaxValue => (long)d,
        _ => null,
    };
}
