using Engine.Scenes;
using Game;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// Builds one nest: its price on the buy button, the nest's badges, and the button to the store
/// when a premium-currency nest cannot be afforded. A successful spend raises the nest manager's
/// build, shows the nest banner under the scripted nest flow and closes the popup.
/// </summary>
internal sealed class BuildObjectPopup : KIVPopup
{
    public const string PopupViewName = "BuildObjectPopup";
    public const string SpendSource = "BuildingLevel~Nest~{0}";

    public KIVCurrencySpendButton? m_buildBuildingButton;
    public NestbadgingController? m_nestbadgingController;
    public SceneObject? m_storeUpsell;
    private BuildingPopupEnterParams? m_enterParams;

    internal BuildingPopupEnterParams? Params => m_enterParams;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        m_enterParams = viewEnterParams as BuildingPopupEnterParams;
        if (m_buildBuildingButton.IsAlive())
        {
            m_buildBuildingButton.OnPurchaseCallback -= OnBuildButtonSpend;
            m_buildBuildingButton.OnPurchaseCallback += OnBuildButtonSpend;
        }
        Refresh();
    }

    public override void OnViewExit()
    {
        if (m_buildBuildingButton.IsAlive())
            m_buildBuildingButton.OnPurchaseCallback -= OnBuildButtonSpend;
        base.OnViewExit();
    }

    /// <summary>Back from the store (or any popup above): the wallet may have changed.</summary>
    public override void OnFocusRegained()
    {
        base.OnFocusRegained();
        Refresh();
    }

    public void Refresh()
    {
        if (m_enterParams?.NestData is not { } data)
            return;
        // plain texts of the popup's own: the button's label is not a rich text
        m_buildBuildingButton.OrNull()?.SetTextKeyOverride(data.CurrencyType switch
        {
            CurrencyTypes.SOFT => KIV.Localisation.NestKeys.BuildCostSoft,
            CurrencyTypes.PREMIUM => KIV.Localisation.NestKeys.BuildCostPremium,
            _ => KIV.Localisation.NestKeys.BuildFree,
        });
        m_buildBuildingButton.OrNull()?.SetCostData(data.CurrencyType, data.BuildCost,
            string.Format(System.Globalization.CultureInfo.InvariantCulture, SpendSource, data.NestIndex));
        bool affordable = data.CurrencyType is CurrencyTypes.FREE || KIVWallet.For(Host).GetCurrencyValue(data.CurrencyType) >= data.BuildCost;
        if (!affordable)
        {
            m_storeUpsell.OrNull()?.SetActive(data.CurrencyType == CurrencyTypes.PREMIUM);
            m_nestbadgingController.OrNull()?.ClearBadging();
        }
        else
        {
            m_storeUpsell.OrNull()?.SetActive(false);
            m_nestbadgingController.OrNull()?.Badge(data);
        }
    }

    /// <summary>The buy button's answer: on a spend the nest is built, the banner shows under the scripted flow, and the popup closes.</summary>
    public void OnBuildButtonSpend(bool success)
    {
        if (!success || m_enterParams?.NestData is not { } data)
            return;
        NestManager? nests = GameContext.For(Host)?.NestManager.OrNull();
        nests?.RaiseBuildNest(data.NestIndex);
        if (nests != null && Nest.ScriptedNestFlow(Host))
            ShowNestBanner(nests);
        ClosePopup();
    }

    private void ShowNestBanner(NestManager nests)
    {
        BannerMessage? banner = GameContext.For(Host)?.UIFrame.OrNull()?.GetInChildren<BannerMessage>(includeInactive: true);
        if (banner == null)
            return;
        banner.AvailableNestCount ??= nests.GetAvailableNestCount;
        banner.InitText();
    }

    /// <summary>To the store (the hub's store opening; its currency tab comes with the store's own work).</summary>
    public void OnStoreUpsellPressed() => HubServices.For(Host).GoToStore();

    public override void ClosePopup() => FlowManager.For(Host)?.ClosePopup();

    /// <summary>The nest to build.</summary>
    internal sealed class BuildingPopupEnterParams : ViewEnterParams
    {
        public NestData? NestData { get; init; }
    }
}
