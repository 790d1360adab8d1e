namespace KIV;

/// <summary>
/// One typed item of a reward bundle. Least form until the economy's own work replaces it: its kind
/// and its quantity.
/// </summary>
internal class RewardData
{
    public RewardData(REWARD_TYPE rewardType, int quantity)
    {
        RewardType = rewardType;
        Quantity = quantity;
    }

    public REWARD_TYPE RewardType { get; }

    public int Quantity { get; }

    public int GetQuantity() => Quantity;
}

/// <summary>A bundle's premium currency.</summary>
internal sealed class PCRewardData : RewardData
{
    public PCRewardData(long pcCount)
        : base(REWARD_TYPE.PC, (int)Math.Clamp(pcCount, int.MinValue, int.MaxValue)) => PCCount = pcCount;

    public long PCCount { get; }
}

/// <summary>A reward bundle of typed items (least form: the items, in order).</summary>
internal sealed class RewardInfo
{
    public RewardInfo(params RewardData[] rewards) => Rewards = [.. rewards];

    public List<RewardData> Rewards { get; }

    /// <summary>The bundle's first item of type <typeparamref name="T"/>, or none.</summary>
    public T? GetRewardData<T>() where T : RewardData => Rewards.OfType<T>().FirstOrDefault();
}
