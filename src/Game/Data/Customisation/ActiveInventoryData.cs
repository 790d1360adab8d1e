namespace KIV;

/// <summary>One nest slot: its key ("nest1".."nest4"), the 1-based number of its nest and the key of its name.</summary>
internal sealed class ActiveInventoryDataItem
{
    public string m_itemId = string.Empty;
    public int m_itemIndex = -1;
    public string m_displayNameKey = string.Empty;

    public ActiveInventoryDataItem()
    {
    }

    public ActiveInventoryDataItem(string itemId, int itemIndex, string displayNameKey)
    {
        m_itemId = itemId;
        m_itemIndex = itemIndex;
        m_displayNameKey = displayNameKey;
    }

    public string ItemId => m_itemId;

    public int ItemIndex => m_itemIndex;

    public string DisplayNameKey => m_displayNameKey;
}

/// <summary>The slots of the colony's nests.</summary>
internal sealed class ActiveInventoryData
{
    public const string SlotNameKey = KIV.Localisation.NestKeys.SlotName;

    public List<ActiveInventoryDataItem> m_inventoryDatas = [];

    /// <summary>The four nest slots the hub has: the three standard nests and the premium one.</summary>
    public static ActiveInventoryData NestSlots() => new()
    {
        m_inventoryDatas =
        [
            new(CustomisationManager.s_defaultNest1, 1, SlotNameKey),
            new(CustomisationManager.s_defaultNest2, 2, SlotNameKey),
            new(CustomisationManager.s_defaultNest3, 3, SlotNameKey),
            new(CustomisationManager.s_premiumNest, 4, SlotNameKey),
        ],
    };
}
