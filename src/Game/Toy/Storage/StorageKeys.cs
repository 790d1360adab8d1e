using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>The storage screen's texts: lamp names, capacity and lock texts, its buttons and the rename popup.</summary>
[LocalisationKeyList]
internal static class StorageKeys
{
    /// <summary>{0}: the lamp's 1-based number.</summary>
    [LocalisationKey(1)]
    public const string LampNumber = "lamp.number";

    /// <summary>{0}: the player's name for the lamp (escaped).</summary>
    [LocalisationKey(1)]
    public const string LampCustomName = "lamp.custom_name";

    /// <summary>{0}: the lamp's name (escaped; may be empty).</summary>
    [LocalisationKey(1)]
    public const string LampLocked = "lamp.locked";

    /// <summary>{0}: the 1-based number of the lamp to buy first.</summary>
    [LocalisationKey(1)]
    public const string UnlockCondition = "lamp.unlock_condition";

    public const string LockedInfo = "lamp.locked_info";
    public const string Full = "lamp.full";
    public const string Buy = "lamp.buy";
    public const string BuyPending = "lamp.buy_pending";
    public const string Evict = "lamp.evict";
    public const string OfferBubble = "lamp.offer_bubble";
    public const string RenameTitle = "lamp.rename_title";
    public const string RenameConfirm = "lamp.rename_confirm";
    public const string OfferTimer = "fto.timer";
    public const string OfferPending = "fto.pending";
    public const string OfferCollect = "fto.collect";
}
