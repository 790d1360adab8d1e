using System.Globalization;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// One typed item of a reward bundle. Each kind pays itself out when claimed and writes its own
/// record: "RIK" with the kind's save key first, then the kind's own keys. Items are made by the
/// features, by a bundle from a reward row, or from a saved record by <see cref="CreateRewardData"/>.
/// </summary>
internal abstract class RewardData
{
    public const string RewardTypeKey = "RIK";

    protected RewardInfo? m_rewardInfo;

    /// <summary>Raised just before the payout.</summary>
    public event Action? OnPreClaim;

    /// <summary>Raised just after the payout.</summary>
    public event Action? OnRewardClaimed;

    /// <summary>The kind of the item (<see cref="GetRewardType"/>).</summary>
    public REWARD_TYPE RewardType => GetRewardType();

    /// <summary>How many the item shows (<see cref="GetQuantity"/>).</summary>
    public int Quantity => GetQuantity();

    /// <summary>The bundle the item was last added to (a back reference).</summary>
    public RewardInfo? RewardInfo => m_rewardInfo;

    public void Save(IDictionary<string, string> map, bool optimisedSave)
    {
        ArgumentNullException.ThrowIfNull(map);
        map[RewardTypeKey] = GetSaveKey();
        SaveData(map);
    }

    public abstract string GetSaveKey();

    public abstract void ClaimRewardData();

    public abstract REWARD_TYPE GetRewardType();

    /// <summary>Absorbs <paramref name="other"/> when it is of exactly this kind and the kind allows it.</summary>
    public virtual bool TryCombineRewards(RewardData other) => false;

    public virtual int GetQuantity() => 1;

    /// <summary>Reads the kind's keys of a record.</summary>
    /// <exception cref="RewardRecordException">A value is present but does not read.</exception>
    public abstract void Load(IReadOnlyDictionary<string, object?> map);

    public abstract void SaveData(IDictionary<string, string> map);

    /// <summary>Pays the item out, between <see cref="OnPreClaim"/> and <see cref="OnRewardClaimed"/>.</summary>
    public void ClaimReward()
    {
        OnPreClaim?.Invoke();
        ClaimRewardData();
        OnRewardClaimed?.Invoke();
    }

    public void SetRewardInfo(RewardInfo? bundle) => m_rewardInfo = bundle;

    /// <summary>Whether <paramref name="other"/> is exactly of this item's kind (a subclass does not count).</summary>
    protected bool IsSameKind(RewardData other) => other is not null && other.GetType() == GetType();

    /// <summary>
    /// The item a saved record names by its "RIK", loaded from the record; none, with an error,
    /// for a record without "RIK", of an unknown kind, or with a value that does not read.
    /// </summary>
    public static RewardData? CreateRewardData(IReadOnlyDictionary<string, object?> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (!map.TryGetValue(RewardTypeKey, out object? kind))
        {
            Log.Error(LogID.REWARDS, "Couldn't create reward data from save. Check RewardTypeKey is added");
            return null;
        }
        string? key = kind as string;
        RewardData? item = key switch
        {
            PCRewardData.SaveKey => new PCRewardData(0),
            SCRewardData.SaveKey => new SCRewardData(0),
            CharmRewardData.SaveKey => new CharmRewardData(0, 0),
            CharmPartRewardData.SaveKey => new CharmPartRewardData(0, 0),
            CustomisationRewardData.SaveKey => new CustomisationRewardData(0, 0, 0),
            PlayerXPRewardData.SaveKey => new PlayerXPRewardData(0),
            GachaRewardData.SaveKey => new GachaRewardData(0),
            SpecialEggRewardData.SaveKey => new SpecialEggRewardData(),
            EggRewardData.SaveKey => new EggRewardData(),
            PVPEggRewardData.SaveKey => new PVPEggRewardData(),
            DuckRewardData.SaveKey => new DuckRewardData(new DuckDNA(), forceHatch: false),
            _ => null,
        };
        if (item == null)
        {
            Log.Error(LogID.REWARDS, "Couldn't create reward data for type: " + key + ", does it need to be added to the static load function?");
            return null;
        }
        try
        {
            item.Load(map);
        }
        catch (RewardRecordException e)
        {
            Log.Error(LogID.REWARDS, "The saved {0} reward item is dropped: {1}", key!, e.Message);
            return null;
        }
        return item;
    }

    // ---- record readers ----

    /// <summary>The text of a present value (a number reads as its digits), or none.</summary>
    protected static string? Text(IReadOnlyDictionary<string, object?> map, string key) =>
        map.TryGetValue(key, out object? value) && value is not null ? SavedRecord.TextOf(value) : null;

    /// <summary>The whole number under a present key, else <paramref name="current"/>.</summary>
    /// <exception cref="RewardRecordException">The value is present but not a 32-bit whole number.</exception>
    protected static int ReadInt(IReadOnlyDictionary<string, object?> map, string key, int current)
    {
        if (Text(map, key) is not { } text)
            return current;
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new RewardRecordException(key, text);
    }

    /// <summary>The JSON object of a present text value, or none when absent.</summary>
    /// <exception cref="RewardRecordException">The value is present but not the JSON text of an object.</exception>
    protected static Dictionary<string, string>? ReadObject(IReadOnlyDictionary<string, object?> map, string key)
    {
        if (Text(map, key) is not { } text)
            return null;
        return SavedJson.ParseOrNull(text) is Dictionary<string, object?> parsed
            ? parsed.Where(p => p.Value is not null).ToDictionary(p => p.Key, p => SavedRecord.TextOf(p.Value), StringComparer.Ordinal)
            : throw new RewardRecordException(key, text);
    }

    protected static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A value of a saved reward record that does not read.</summary>
internal sealed class RewardRecordException(string key, string text)
    : Exception(string.Create(CultureInfo.InvariantCulture, $"its \"{key}\" does not read"))
{
    public string Key { get; } = key;

    /// <summary>The value that did not read (kept out of the message, as saved values are).</summary>
    public string Text { get; } = text;
}
