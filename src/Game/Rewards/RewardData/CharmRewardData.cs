using Engine.Scenes;
using Engine.Hosting;
using Tarnwick.Logging;

namespace KIV;

/// <summary>Parts of one charm as a reward item; items of the same charm merge.</summary>
internal sealed class CharmPartRewardData(int charmID, int quantity) : RewardData
{
    public const string SaveKey = "RCP";
    private const string CharmKey = "CPI";
    private const string QuantityKey = "CPQ";

    private int m_charmID = charmID;
    private int m_quantity = quantity;

    public int CharmID => m_charmID;

    public override int GetQuantity() => m_quantity;

    public override string GetSaveKey() => SaveKey;

    public override REWARD_TYPE GetRewardType() => REWARD_TYPE.CHARM_PARTS;

    /// <summary>The parts go to the inventory through the charm collection, which unlocks the charm with its first parts.</summary>
    public override void ClaimRewardData() => CharmManager.Instance.IncrementCharmParts(m_charmID, m_quantity);

    public override bool TryCombineRewards(RewardData other)
    {
        if (!IsSameKind(other) || ((CharmPartRewardData)other).m_charmID != m_charmID)
            return false;
        m_quantity += ((CharmPartRewardData)other).m_quantity;
        return true;
    }

    public override void SaveData(IDictionary<string, string> map)
    {
        map[CharmKey] = Decimal(m_charmID);
        map[QuantityKey] = Decimal(m_quantity);
    }

    public override void Load(IReadOnlyDictionary<string, object?> map)
    {
        m_charmID = ReadInt(map, CharmKey, m_charmID);
        m_quantity = ReadInt(map, QuantityKey, m_quantity);
    }
}

/// <summary>A whole charm as a reward item (only ever read from a record); its quantity is not saved.</summary>
internal sealed class CharmRewardData(int charmID, int quantity) : RewardData
{
    public const string SaveKey = "RCK";
    private const string CharmKey = "CidK";

    private int m_charmRewardID = charmID;
    private int m_quantity = quantity;

    public int CharmID => m_charmRewardID;

    public override int GetQuantity() => m_quantity;

    public override string GetSaveKey() => SaveKey;

    public override REWARD_TYPE GetRewardType() => REWARD_TYPE.CHARM;

    public override void ClaimRewardData() => Inventory.Current(EngineHost.Current)?.IncrementCharmData(m_charmRewardID, m_quantity);

    public override void SaveData(IDictionary<string, string> map) => map[CharmKey] = Decimal(m_charmRewardID);

    public override void Load(IReadOnlyDictionary<string, object?> map)
    {
        m_charmRewardID = ReadInt(map, CharmKey, m_charmRewardID);
        m_quantity = 0;
    }
}

/// <summary>A customisation item (a nest skin) as a reward item; items of the same type and id merge.</summary>
internal sealed class CustomisationRewardData(CustomisationData.CustomisableType type, int id, int quantity) : RewardData
{
    public const string SaveKey = "RCC";
    private const string TypeKey = "CI";
    private const string IdKey = "CD";
    private const string QuantityKey = "CQ";

    private CustomisationData.CustomisableType m_customisationType = type;
    private int m_customisationID = id;
    private int m_quantity = quantity;

    public CustomisationRewardData(int type, int id, int quantity)
        : this((CustomisationData.CustomisableType)type, id, quantity)
    {
    }

    public CustomisationData.CustomisableType CustomisationType => m_customisationType;

    public int CustomisationID => m_customisationID;

    public new int Quantity => m_quantity;

    public override string GetSaveKey() => SaveKey;

    public override REWARD_TYPE GetRewardType() => REWARD_TYPE.CUSTOMISATION;

    public override void ClaimRewardData() =>
        Game.GameContext.Instance?.CustomisationManager.OrNull()?.CustomisationPurchased(m_customisationID, m_quantity);

    public override bool TryCombineRewards(RewardData other)
    {
        if (!IsSameKind(other) || other is not CustomisationRewardData item
            || item.m_customisationType != m_customisationType || item.m_customisationID != m_customisationID)
            return false;
        m_quantity += item.m_quantity;
        return true;
    }

    public override void SaveData(IDictionary<string, string> map)
    {
        map[TypeKey] = m_customisationType.ToString();
        map[IdKey] = Decimal(m_customisationID);
        map[QuantityKey] = Decimal(m_quantity);
    }

    public override void Load(IReadOnlyDictionary<string, object?> map)
    {
        if (Text(map, TypeKey) is { Length: > 0 } name && !char.IsAsciiDigit(name[0])
            && Enum.TryParse(name, ignoreCase: false, out CustomisationData.CustomisableType type))
            m_customisationType = type;
        m_customisationID = ReadInt(map, IdKey, m_customisationID);
        m_quantity = ReadInt(map, QuantityKey, m_quantity);
    }
}

/// <summary>Player experience as a reward item: credited when the battle made it, so the claim pays nothing.</summary>
internal sealed class PlayerXPRewardData(int xpGained) : RewardData
{
    public const string SaveKey = "RPXP";
    private const string XPKey = "xpXG";

    private int m_xpGained = xpGained;

    public int XPGained => m_xpGained;

    public void AddXP(int delta) => m_xpGained += delta;

    public override string GetSaveKey() => SaveKey;

    public override REWARD_TYPE GetRewardType() => REWARD_TYPE.PLAYER_XP;

    public override void ClaimRewardData()
    {
    }

    public override void SaveData(IDictionary<string, string> map)
    {
        if (m_xpGained != 0)
            map[XPKey] = Decimal(m_xpGained);
    }

    public override void Load(IReadOnlyDictionary<string, object?> map) => m_xpGained = ReadInt(map, XPKey, m_xpGained);
}

/// <summary>
/// A gacha as an item. Bundles expand a gacha into its drawn charm parts when they are built, so
/// this only comes from a record; claiming it pays nothing and says so.
/// </summary>
internal sealed class GachaRewardData(int gachaID) : RewardData
{
    public const string SaveKey = "RG";

    private int m_gachaID = gachaID;

    public int GachaID => m_gachaID;

    public override string GetSaveKey() => SaveKey;

    public override REWARD_TYPE GetRewardType() => REWARD_TYPE.GACHA;

    public override void ClaimRewardData() =>
        Log.Warning(LogID.GACHA, "A gacha reward item ({0}) was claimed; gachas are drawn when their bundle is made, so it pays nothing", Decimal(m_gachaID));

    public override void SaveData(IDictionary<string, string> map)
    {
    }

    public override void Load(IReadOnlyDictionary<string, object?> map) => m_gachaID = 0;
}
