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

/// <summary>
/// Eggs of one rarity as a reward item (least form: the rarity, the genomes once drawn, the
/// quantity), with the look and the rarity's name the reward views show.
/// </summary>
internal class EggRewardData : RewardData
{
    public DuckRarity m_rarity;
    public List<DuckDNA> m_rewardDNA = [];

    public EggRewardData(DuckRarity rarity, int quantity)
        : this(REWARD_TYPE.EGG, rarity, quantity)
    {
    }

    protected EggRewardData(REWARD_TYPE type, DuckRarity rarity, int quantity)
        : base(type, quantity) => m_rarity = rarity;

    /// <summary>The regular-egg look of the rarity.</summary>
    public virtual EggSpriteSet? GetEggSprite() => EggLooks.For(Engine.Hosting.EngineHost.Current).Mapper.GetRegularEggSprite(m_rarity);

    /// <summary>The text key of the rarity's name.</summary>
    public virtual string GetEggRarity() => string.Format(System.Globalization.CultureInfo.InvariantCulture, Localisation.GeneralKeys.DuckRarity, m_rarity.ToString().ToLowerInvariant());
}

/// <summary>A set-of-the-week egg as a reward item: the reward egg look and the set egg's name.</summary>
internal sealed class SpecialEggRewardData : EggRewardData
{
    public const string RARITY_KEY_SOTW = Localisation.DuckKeys.SpotlightEgg;

    public SpecialEggRewardData(SPECIAL_EGG eggType, int quantity)
        : base(REWARD_TYPE.EGG_SOTW_RESERVED, DuckRarity.Epic, quantity) => EggType = eggType;

    public SPECIAL_EGG EggType { get; }

    public override EggSpriteSet? GetEggSprite() => EggLooks.For(Engine.Hosting.EngineHost.Current).Mapper.GetRewardEggSprite();

    public override string GetEggRarity() => RARITY_KEY_SOTW;
}
