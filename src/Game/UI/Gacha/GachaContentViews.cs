using System.Globalization;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.AssetBundles;
using Tarnwick.Logging;
using Tarnwick.UI;
using Keys = KIV.Localisation.RewardKeys;

namespace KIV;

/// <summary>
/// One line of what a product gives, in its odds popup: an egg line (the egg's picture and count)
/// or a gacha line (the charm icon and the number of parts, or their range).
/// </summary>
internal sealed class GachaContentUI : Component
{
    public const string RANGEQUANTITYKEY = Keys.RangeQuantity;
    public const string SINGLEQUANTITYKEY = Keys.SingleQuantity;
    public const string EGGKEY = Keys.Eggs;
    public const string CHARMKEY = Keys.Charms;

    public LocaliseText? m_quantity;
    public LocaliseText? m_type;
    public SceneObject? m_charmIcon;
    public Image? m_eggIcon;

    private ImageBundleReceiver? m_receiver;
    private BundleResourceFieldScope? m_scope;

    /// <summary>The egg look last loaded; none before.</summary>
    internal EggSpriteSet? EggLook { get; private set; }

    /// <summary>A reward row's line: its quantity, its kind, and for an egg its picture.</summary>
    public void Show(RewardsBalancingData.SingleRewardBalancingData row)
    {
        ArgumentNullException.ThrowIfNull(row);
        m_quantity.OrNull()?.SetText(m_quantity!.Key, row.Quantity.ToString(CultureInfo.InvariantCulture));
        SetTypeValues(row.Type);
        SetEggSprite(row);
    }

    /// <summary>A gacha line: one number when the gacha always gives as many parts, else the range.</summary>
    public void Show(REWARD_TYPE type, GachaRewardBalancingData gacha)
    {
        ArgumentNullException.ThrowIfNull(gacha);
        (int lowest, int highest) = Totals(gacha);
        if (lowest != highest)
            m_quantity.OrNull()?.SetText(RANGEQUANTITYKEY, lowest.ToString(CultureInfo.InvariantCulture), highest.ToString(CultureInfo.InvariantCulture));
        else
            m_quantity.OrNull()?.SetText(SINGLEQUANTITYKEY, lowest.ToString(CultureInfo.InvariantCulture));
        SetTypeValues(type);
    }

    /// <summary>
    /// What a gacha can give: its pulls times the smallest and times the largest quantity of the
    /// entries it can draw (the draw gives an entry's largest quantity); (0, 0) with nothing to draw.
    /// </summary>
    public static (int Lowest, int Highest) Totals(GachaRewardBalancingData gacha)
    {
        ArgumentNullException.ThrowIfNull(gacha);
        List<int> amounts = [.. gacha.Pool.Where(e => e.Chance >= 1).Select(e => e.QuantityMax).Order()];
        if (amounts.Count == 0)
            return (0, 0);
        int pulls = Math.Max(0, gacha.PullQuantity);
        return (pulls * amounts[0], pulls * amounts[^1]);
    }

    /// <summary>The egg icon only for eggs, the charm icon only for gachas; the kind's name, hidden for any other kind.</summary>
    public void SetTypeValues(REWARD_TYPE type)
    {
        EngineUtils.SetActiveSafe(m_eggIcon?.SceneObject, type == REWARD_TYPE.EGG);
        EngineUtils.SetActiveSafe(m_charmIcon, type == REWARD_TYPE.GACHA);
        string? key = type switch
        {
            REWARD_TYPE.EGG => EGGKEY,
            REWARD_TYPE.GACHA => CHARMKEY,
            _ => null,
        };
        EngineUtils.SetActiveSafe(m_type?.SceneObject, key != null);
        if (key != null)
            m_type.OrNull()?.SetText(key);
    }

    /// <summary>An egg line's picture: the first tap sprite of its rarity's regular egg look, loaded without waiting.</summary>
    public void SetEggSprite(RewardsBalancingData.SingleRewardBalancingData row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (row.Type is not (REWARD_TYPE.EGG or REWARD_TYPE.EGG_SOTW_RESERVED))
            return;
        if (!TryRarity(row.PrimaryData, out DuckRarity rarity))
        {
            Log.Warning(LogID.REWARDS, "The egg line \"{0}\" names no egg rarity; its picture is not shown", row.PrimaryData ?? string.Empty);
            return;
        }
        if (EggLooks.For(Host).Mapper.GetRegularEggSprite(rarity) is { } look)
            LoadEggSprite(look);
    }

    private void LoadEggSprite(EggSpriteSet look)
    {
        EggLook = look;
        if (!m_eggIcon.IsAlive() || look.TapSprites.Count == 0 || !look.TapSprites[0].IsValid())
            return;
        m_receiver ??= new ImageBundleReceiver();
        m_receiver.SetBundleHandler(m_eggIcon);
        m_scope?.Dispose();
        m_scope = new BundleResourceFieldScope();
        m_receiver.LoadFromResourceField(m_scope, look.TapSprites[0]);
        SpriteLoads.Run(m_scope, LogID.REWARDS, "An egg picture").Forget();
    }

    /// <summary>A rarity written as its number or its name.</summary>
    internal static bool TryRarity(string? text, out DuckRarity rarity)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number) && Enum.IsDefined((DuckRarity)number))
            rarity = (DuckRarity)number;
        else if (!Enum.TryParse(text, ignoreCase: true, out rarity) || int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            rarity = DuckRarity.Unknown;
        return rarity != DuckRarity.Unknown;
    }

    protected override void OnDestroy()
    {
        m_scope?.Dispose();
        m_scope = null;
        base.OnDestroy();
    }
}

/// <summary>
/// The number of parts a reward's gacha gives, as its table writes it ("tooltip_parts_count"), for a
/// reward row or a league reward; hidden when there is no gacha to tell of.
/// </summary>
internal sealed class GachaCountRewardBalancingDataView : Component,
    IInformationView<RewardsBalancingData.RewardBalancingData>, IInformationView<KIVLeaderboard.LeaderboardRewardInfo>
{
    public LocaliseText? m_localiseTextBase;

    /// <summary>The tables (the run's unless a test gives its own).</summary>
    internal RewardsBalancingData? RewardsTable { get; set; }

    internal GachaRewardsBalancingData? GachaTable { get; set; }

    public void Show(RewardsBalancingData.RewardBalancingData value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.GetRewardOfType(REWARD_TYPE.GACHA) is not { } gacha)
        {
            SceneObject.SetActive(false);
            return;
        }
        ShowFromGachaID(gacha.PrimaryData);
    }

    /// <summary>A league reward: its gacha field holds a reward id.</summary>
    public void Show(KIVLeaderboard.LeaderboardRewardInfo value)
    {
        ArgumentNullException.ThrowIfNull(value);
        ShowFromRewardID(value.m_gachaID);
    }

    public void ShowFromRewardID(string? rewardID)
    {
        if (string.IsNullOrEmpty(rewardID) || (RewardsTable ?? GameContext.For(Host)?.RewardManager.OrNull()?.RewardsTable)?.GetRewardData(rewardID) is not { } row)
        {
            SceneObject.SetActive(false);
            return;
        }
        Show(row);
    }

    public void ShowFromGachaID(string? gachaID)
    {
        if (string.IsNullOrEmpty(gachaID))
        {
            SceneObject.SetActive(false);
            return;
        }
        ShowFromGachaData((GachaTable ?? NestTables.Get<GachaRewardsBalancingData>(Host))?.GetGachaData(gachaID));
    }

    public void ShowFromGachaData(GachaRewardBalancingData? gacha)
    {
        if (gacha == null)
        {
            SceneObject.SetActive(false);
            return;
        }
        SceneObject.SetActive(true);
        m_localiseTextBase.OrNull()?.SetText(m_localiseTextBase!.Key, gacha.TooltipPartsCount);
    }
}

/// <summary>Shown exactly when a bundle holds a gacha; a league reward without a gacha hides it.</summary>
internal sealed class GachaPullsRewardInformationView : Component, IInformationView<RewardInfo>, IInformationView<KIVLeaderboard.LeaderboardRewardInfo>
{
    public void Show(RewardInfo value)
    {
        ArgumentNullException.ThrowIfNull(value);
        SceneObject.SetActive(value.GetRewardData<GachaRewardData>() != null);
    }

    public void Show(KIVLeaderboard.LeaderboardRewardInfo value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.m_gachaID.Length == 0)
            SceneObject.SetActive(false);
    }
}
