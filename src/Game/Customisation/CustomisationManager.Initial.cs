using Game;

namespace KIV;

/// <summary>The starting skins and the premium nest's default.</summary>
internal sealed partial class CustomisationManager
{
    /// <summary>How many times the starting skins were given in this run.</summary>
    public int InitialCustomisationsGiven { get; private set; }

    /// <summary>
    /// Tops the default skin up to <see cref="DEFAULT_NEST_COUNT"/> copies, puts it on the three
    /// standard slots that have no skin yet, and lists the premium skin (0 copies) when absent.
    /// </summary>
    public void GiveInitialCustomisation()
    {
        InitialCustomisationsGiven++;
        Inventory? inventory = Inventory.Current(Host);
        if (inventory != null && inventory.GetCustomisationDataCount(DEFAULT_NEST_ID) < DEFAULT_NEST_COUNT)
            inventory.SetCustomisationDataCount(DEFAULT_NEST_ID, DEFAULT_NEST_COUNT);
        if (GameContext.For(Host)?.ActiveInventoryManager is { } active && GetCustomisationItem(DEFAULT_NEST_ID) is { } item)
        {
            active.TrySetDefaultCustomisationForID(s_defaultNest1, item);
            active.TrySetDefaultCustomisationForID(s_defaultNest2, item);
            active.TrySetDefaultCustomisationForID(s_defaultNest3, item);
        }
        inventory?.SetCustomisationDataCountIfNotInInventory(PREMIUM_NEST_ID, 0);
    }

    /// <summary>When the main screen opens: an owned extra nest gets the premium skin unless its slot has one.</summary>
    public void CheckForIAPOnGameStart()
    {
        if (!KIVPurchasing.Exists || !KIVPurchasing.Instance.OwnsProduct(nameof(KIVPurchasing.PurchasesType.ExtraNest1)))
            return;
        if (GameContext.For(Host)?.ActiveInventoryManager is { } active && GetCustomisationItem(PREMIUM_NEST_ID) is { } item)
            active.TrySetDefaultCustomisationForID(s_premiumNest, item);
    }
}
